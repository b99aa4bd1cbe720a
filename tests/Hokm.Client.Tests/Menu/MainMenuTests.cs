/*
 * Drives the opened main menu through a MenuTestBed and checks its panels, footer, header,
 * settings and connection notices. Each test opens its own bed, acts by tapping nodes, pressing
 * keys or calling the menu directly, and reads the result at once or after RunFor has let the
 * animation play out. The measure shared by the navigation tests is menu.panelHistory, a list that
 * starts with the main panel and ends with the panel opened last. Starting figures such as Sara,
 * 500 gems and 320 points come from the bed, so a test that needs others changes the record or the
 * store after opening.
 */
using System.Numerics;
using Hokm.Client.Menu;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu;

public class MainMenuTests
{
    [Fact]
    public async Task The_header_menu_slides_its_items_in_and_puts_them_back_when_closed()
    {
        await using var bed = await MenuTestBed.Open();
        var menu = bed.Menu;
        bed.Host.Tap(bed.Find("ButtonSettings"));
        // Skip(1) leaves out the first child of Items, which is not held to the sliding positions.
        var items = bed.Find("Items").Children.Skip(1).ToList();
        // No time has run since the tap, so the items must still stand exactly at the out
        // position; after the slide they are compared to one decimal only.
        Assert.All(items, i => Assert.Equal(MainMenuHandler.HeaderItemOutX, i.Position.X));

        bed.Host.RunFor(0.7f);
        Assert.All(items, i => Assert.Equal(MainMenuHandler.HeaderItemInX, i.Position.X, 1));
        // The header menu is stacked on the main panel, which stays active beneath it, whereas a
        // panel opened through ShowPanel hides the main one.
        Assert.Equal([menu.MainPanel!, menu.HeaderMenuPanel!], menu.panelHistory);
        Assert.True(menu.MainPanel!.Active);
        var box = bed.Find("Items").WorldBounds;
        Assert.All(items, i => Assert.True(box.Contains(i.WorldCenter), i.Name + " stands outside the drop-down"));

        bed.Host.Press(Key.Escape);
        // Escape puts the items back without any time passing, so the next opening can slide them
        // in from the out position again.
        Assert.All(items, i => Assert.Equal(MainMenuHandler.HeaderItemOutX, i.Position.X));
        Assert.Equal([menu.MainPanel!], menu.panelHistory);
    }

    [Fact]
    public async Task The_menu_opens_on_the_main_panel_with_the_home_button_selected_and_the_players_figures()
    {
        await using var bed = await MenuTestBed.Open();
        var menu = bed.Menu;

        Assert.Equal([menu.MainPanel!], menu.panelHistory);
        Assert.True(menu.MainPanel!.Active);
        Assert.Equal("ButtonHome", menu.previousButton!.Name);
        // A selected footer button is scaled to 0.8 and an unselected one to 0.6.
        Assert.Equal(new Vector2(0.8f), menu.previousButton.Scale);
        Assert.True(menu.footerCanvas!.Interactable);
        // The values are matched by position to the node names. The level is in Persian because
        // the bed opens in that language unless told otherwise.
        Assert.Equal(["Sara", "500", "320", "سطح 3"], new[] { "PlayerName", "GemNumber", "Rankscore", "Level" }.Select(n => bed.Find(n).GetComponent<Text>()!.Value));
        Assert.All(new[] { "ButtonFriends", "ButtonChat", "ButtonLeaderboard" }, n => Assert.True(bed.Find(n).Interactable));
        Assert.Null(bed.Find("ButtonChat").Find("Soon"));
    }

    [Fact]
    public async Task The_panel_history_pushes_once_steps_back_only_above_the_main_panel_and_clears_to_it()
    {
        await using var bed = await MenuTestBed.Open();
        var menu = bed.Menu;
        var main = menu.MainPanel!;
        var settings = menu.SettingPanel!;
        var matchmaking = menu.MatchMakingPanel!;

        // With only the main panel in the history, stepping back changes nothing, so the list
        // can't become empty.
        menu.BackToPreviousPanel();
        Assert.Equal([main], menu.panelHistory);
        Assert.True(main.Active);

        menu.ShowPanel(settings);
        // Showing the panel that is already in front must not push it a second time, or one step
        // back would seem to do nothing.
        menu.ShowPanel(settings);
        menu.ShowPanel(matchmaking);
        Assert.Equal([main, settings, matchmaking], menu.panelHistory);
        Assert.Equal((false, false, true), (main.Active, settings.Active, matchmaking.Active));
        // The particle system is off while another panel covers the main one and comes on again
        // when the history is cleared.
        Assert.False(menu.backLeagueParticleSystem!.Active);

        menu.BackToPreviousPanel();
        Assert.Equal([main, settings], menu.panelHistory);
        Assert.Equal((true, false), (settings.Active, matchmaking.Active));

        menu.ShowPanel(matchmaking);
        // Two panels lie above the main one here, so clearing has to drop both at once, where a
        // step back would uncover the settings.
        menu.ClearHistory();
        Assert.Equal([main], menu.panelHistory);
        Assert.Equal((true, false, false), (main.Active, settings.Active, matchmaking.Active));
        Assert.True(menu.backLeagueParticleSystem.Active);
    }

    [Fact]
    public async Task Closing_the_settings_returns_to_the_main_panel_even_when_opened_from_another_panel()
    {
        await using var bed = await MenuTestBed.Open();
        var menu = bed.Menu;
        menu.ShowPanel(menu.MatchMakingPanel!);

        // The history is main, matchmaking, settings at this point. The close button must end at
        // main alone, not one step back at matchmaking.
        menu.OpenSettingPanel(true);
        Assert.Equal([menu.MainPanel!, menu.MatchMakingPanel!, menu.SettingPanel!], menu.panelHistory);
        bed.Host.RunFor(0.6f);
        bed.Host.Tap(bed.Find("ButtonClose"));
        bed.Host.RunFor(0.5f);

        Assert.Equal([menu.MainPanel!], menu.panelHistory);
        Assert.True(menu.MainPanel!.Active);
    }

    [Fact]
    public async Task Pressing_the_selected_footer_button_again_only_pops_its_panel_while_another_button_takes_the_selection()
    {
        await using var bed = await MenuTestBed.Open();
        var menu = bed.Menu;
        var home = bed.Find("ButtonHome");
        // Kept because taking the selection also reorders the footer's children: the chat button
        // ends at sibling index 3 below.
        var siblingIndex = home.SiblingIndex;

        bed.Host.Tap(home);
        // Home is already selected, so the tap must start no tween on it and leave both the
        // selection and the sibling order alone.
        Assert.False(bed.Host.Tweens.IsTweening(home));
        Assert.Same(home, menu.previousButton);
        Assert.Equal(siblingIndex, home.SiblingIndex);

        var chat = bed.Find("ButtonChat");
        // Passing null as the second argument still moves the selection, which lets the footer's
        // look be checked apart from any panel.
        menu.HandleButtonPress(chat, null);
        bed.Host.RunFor(0.6f);
        Assert.Same(chat, menu.previousButton);
        Assert.Equal(new Vector2(0.8f), chat.Scale);
        Assert.Equal(new Vector2(0.6f), home.Scale);
        Assert.Equal(3, chat.SiblingIndex);
        Assert.False(home.Find("Shadow")!.Active);
        Assert.True(chat.Find("Shadow")!.Active);
        Assert.Equal(0f, home.FindDeep("SubIcon1")!.Rotation, 3);
    }

    [Fact]
    public async Task A_long_name_is_cut_to_ten_characters_and_the_header_follows_a_refreshed_account()
    {
        await using var bed = await MenuTestBed.Open();
        // Eleven letters, one over the limit: the first ten are kept and three dots added. The
        // ten-letter name checked at the end comes back unchanged.
        bed.Infos.PlayerName = "Abcdefghijk";
        bed.Infos.level = 4;
        bed.Infos.score = 355;
        bed.Store.SetInt("Gem", 640);
        // One step is enough for the header to pick up the new values; nothing tells it to
        // refresh. The gems come from the store, the other figures from the record.
        bed.Host.Step();

        Assert.Equal("Abcdefghij...", bed.Find("PlayerName").GetComponent<Text>()!.Value);
        Assert.Equal(("640", "355", "سطح 4"), (bed.Find("GemNumber").GetComponent<Text>()!.Value,
            bed.Find("Rankscore").GetComponent<Text>()!.Value, bed.Find("Level").GetComponent<Text>()!.Value));
        Assert.Equal("Abcdefghij", Header.ShortName("Abcdefghij"));
    }

    [Fact]
    public async Task The_language_toggle_stores_the_choice_and_rewrites_the_visible_texts()
    {
        await using var bed = await MenuTestBed.Open();
        // Fetched before the switch, so the later check proves that the same Text object is
        // rewritten in place.
        var title = bed.Find("SettingPanel").Find("Card/Title")!.GetComponent<Text>()!;
        Assert.Equal("تنظیمات", title.Value);

        bed.OpenSettings();
        bed.Host.RunFor(0.6f);
        bed.Host.Tap(bed.Find("LanguageToggle"));

        // Language 1 is English and 0 is Persian. The toggle's caption names the language it would
        // switch to, hence the Persian word once English is on.
        Assert.Equal(1, bed.Store.GetInt("Language"));
        Assert.Equal("Settings", title.Value);
        Assert.Equal("Level 3", bed.Find("Level").GetComponent<Text>()!.Value);
        Assert.Equal("Soldiers' League", bed.Find("LeagueName1").GetComponent<Text>()!.Value);
        Assert.Equal("فارسی", bed.Find("LanguageToggle").Find("Caption")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public async Task The_settings_steps_and_switch_go_through_the_audio_manager()
    {
        await using var bed = await MenuTestBed.Open();
        bed.OpenSettings();
        bed.Host.RunFor(0.6f);

        bed.Host.Tap(bed.Find("MusicUp"));
        bed.Host.Tap(bed.Find("SoundDown"));
        bed.Host.Tap(bed.Find("VibrationToggle"));
        // Gives the vibration knob and the sound bar time to reach their new places; the bar's
        // fill must then match the stored volume of 0.8.
        bed.Host.RunFor(0.6f);

        Assert.Equal(0.2f, bed.Store.GetFloat("MusicVol"), 4);
        Assert.Equal(0.8f, bed.Store.GetFloat("SoundVol"), 4);
        Assert.Equal(1, bed.Store.GetInt("NoVib"));
        Assert.Equal(-50f, bed.Find("Knob").Position.X, 2);
        Assert.Equal(0.8f, bed.Find("SoundFill").GetComponent<Shape>()!.FillAmount, 2);
    }

    [Fact]
    public async Task Reconnecting_and_the_connection_error_never_show_at_once()
    {
        await using var bed = await MenuTestBed.Open();
        var reconnect = bed.Find("Reconnect");
        // The order matters: the error must hide a reconnect notice already showing, and a
        // reconnect asked for while the error is up must stay hidden.
        bed.Menu.ShowReconnectPanel();
        Assert.True(reconnect.Active);
        bed.Menu.OpenErrorconnection();
        Assert.True(bed.Menu.ConnectionError!.Active);
        Assert.False(reconnect.Active);
        bed.Menu.ShowReconnectPanel();
        Assert.False(reconnect.Active);
        bed.Host.Press(Key.Escape);
        Assert.False(bed.Menu.ConnectionError.Active);
        // The Escape that closes the error is used up by it, though on the bare menu the same key
        // asks whether to quit.
        Assert.False(bed.Menu.IsAskingToQuit);
    }
}
