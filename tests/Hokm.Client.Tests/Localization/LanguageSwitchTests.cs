/*
 * Tests the switch between Persian and English, which is kept in two preferences that must agree:
 * the integer "Language" (0 Persian, 1 English) and the string "language" ("fa" or "en"). Two
 * tests switch a whole menu and a whole table and read the same text objects before and after,
 * which shows that they are rewritten in place. The others attach a manager, or call the default
 * choice, over a fresh MemorySettingsStore. The store, the manager instances and the change events
 * are static, so the store is replaced before a manager is attached and handlers are removed in a
 * finally block.
 */
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Tests.App;
using Hokm.Client.Tests.Menu;
using Hokm.Client.Tests.Table;
using Hokm.Engine;

namespace Hokm.Client.Tests.Localization;

public class LanguageSwitchTests
{
    [Fact]
    public async Task The_settings_toggle_rewrites_the_menus_bound_and_paired_texts_and_keeps_both_settings_agreed()
    {
        await using var bed = await MenuTestBed.Open();
        var title = bed.Find("SettingPanel").Find("Card/Title")!.GetComponent<Text>()!;
        var caption = bed.Find("LanguageCaption");
        Assert.Equal("تنظیمات", title.Value);
        Assert.NotNull(title.Node.GetComponent<LocalizedTextAuto>());
        // Kept as the reference for mirroring: English must put the caption at the exact negative
        // of this x, and switching back must restore it.
        var persianX = caption.Position.X;

        bed.OpenSettings();
        // Gives the settings panel host time to open before its toggle is tapped.
        bed.Host.RunFor(0.6f);
        bed.Host.Tap(bed.Find("LanguageToggle"));

        // One tap has to move both preferences; checking them as a pair catches a switch that
        // changes only one.
        Assert.Equal((1, "en"), (bed.Store.GetInt("Language"), bed.Store.GetString("language")));
        Assert.Equal("Settings", title.Value);
        Assert.Equal(("Language", TextAlign.Left), (caption.GetComponent<Text>()!.Value, caption.GetComponent<Text>()!.Align));
        Assert.Equal(-persianX, caption.Position.X);

        bed.Host.Tap(bed.Find("LanguageToggle"));
        Assert.Equal((0, "fa"), (bed.Store.GetInt("Language"), bed.Store.GetString("language")));
        Assert.Equal("تنظیمات", title.Value);
        Assert.Equal(persianX, caption.Position.X);
    }

    [Fact]
    public void A_live_switch_on_the_table_rewrites_its_bound_paired_and_composed_texts_and_mirrors_the_score_board()
    {
        var bed = new TableTestBed();
        var root = bed.Host.Screens.ActiveRoot!;
        var connection = GameMenuHandler.instance!.ConnectionError.Find("Box/Message")!.GetComponent<Text>()!;
        var us = root.FindDeep("UsCaption")!;
        Assert.Equal(("ما", 70f), (us.GetComponent<Text>()!.Value, us.Position.X));
        Assert.Equal("مشکل در اتصال", connection.Value);
        // The numbers are indexes into the quick message lists, so the first slot shows entry 4.
        // After the switch the same slot must show entry 4 of the English list.
        bed.Receive("{\"event\":\"Suggest\",\"suggest\":[4,9,1]}");
        var suggestion = MessageManager.instance!.msgRtls[0];
        Assert.Equal(QuickMessages.Persian[4], suggestion.Value);
        // The table has to reach the trump choice first, so that the chooser's title is on screen
        // in Persian when the language changes.
        bed.RunToHokmChoice();
        var chooserTitle = bed.Dealer.selectHokm.content.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("حکم رو انتخاب کن", chooserTitle.Value);

        // The lambda reads Texts.English when it runs, not when it is passed, so running it again
        // gives the message for the language then in force. A string built beforehand would stay
        // Persian.
        GameMenuHandler.instance!.ShowRoundResult(() => CardDealer.SetResultMessage(1, true, Texts.English));
        var roundTitle = GameMenuHandler.instance.gameResultPanels[0].Children[1].Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("این دست رو بردین!", roundTitle.Value);

        LocalizationManager.Instance!.ToggleLanguage();

        // Mirroring negates x: the caption goes from 70 to -70, while the round score at 0 stays
        // at 0 in both languages.
        Assert.Equal(("Us", -70f), (us.GetComponent<Text>()!.Value, us.Position.X));
        Assert.Equal("Them", root.FindDeep("ThemCaption")!.GetComponent<Text>()!.Value);
        Assert.Equal("Choose the trump suit", chooserTitle.Value);
        Assert.Equal("Connection problem", connection.Value);
        Assert.Equal("Victory!", bed.Dealer.winPanel.Find("Card/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(0f, bed.Dealer.teamRoundScoreTxt.Node.Position.X);
        Assert.Equal("Connection lost — reconnecting…", root.FindDeep("ConnectionLost")!.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal("Leave the game?", root.FindDeep("LeaveDialog")!.FindDeep("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(QuickMessages.English[4], suggestion.Value);
        Assert.Equal("You won this set!", roundTitle.Value);

        // The way back goes through the other manager, which shows that a switch made by either
        // one reaches the same texts and positions.
        LanguageManager.Instance!.SetFarsi();
        Assert.Equal(QuickMessages.Persian[4], suggestion.Value);
        Assert.Equal(("ما", 70f, 0f), (us.GetComponent<Text>()!.Value, us.Position.X, bed.Dealer.teamRoundScoreTxt.Node.Position.X));
    }

    [Fact]
    public void SetLanguage_moves_both_settings_and_ignores_the_language_in_force_in_any_case()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        var host = new TestHost();
        var labels = host.PersistentRoot.Add(new Node("LanguageManager")).AddComponent(new LanguageManager());
        var notices = new List<string>();
        void Record(string language) => notices.Add(language);
        LanguageManager.OnLanguageChanged += Record;
        try
        {
            Assert.Equal("fa", PlayerPrefs.GetString("language"));
            // Persian is already in force, so "FA" must count as the same language despite its
            // case and raise no notice.
            labels.SetLanguage("FA");
            Assert.Empty(notices);

            labels.SetEnglish();
            Assert.Equal((1, "en", "en"), (PlayerPrefs.GetInt("Language"), PlayerPrefs.GetString("language"), labels.GetCurrentLanguage()));
            labels.SetLanguage("EN");
            // Still one notice after two calls: SetEnglish raised it, and "EN" named the language
            // already in force.
            Assert.Equal(["en"], notices);
        }
        finally
        {
            LanguageManager.OnLanguageChanged -= Record;
        }
    }

    [Fact]
    public void A_stored_text_setting_that_disagrees_is_mended_from_the_language_setting_at_start()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        // The disagreement must be stored before the manager is attached, because the mending
        // happens at its start. The integer wins: 1 turns the stored "fa" into "en".
        PlayerPrefs.SetInt("Language", 1);
        PlayerPrefs.SetString("language", "fa");
        var host = new TestHost();
        host.PersistentRoot.Add(new Node("LocalizationManager")).AddComponent(new LocalizationManager());

        Assert.Equal("en", PlayerPrefs.GetString("language"));
        Assert.Equal(LocalizationManager.Language.English, LocalizationManager.Instance!.CurrentLanguage);
        // The toggle's label offers the language to change to, not the one in force.
        Assert.Equal("🇬🇧 Switch to Farsi", LocalizationManager.Instance.GetLanguageToggleLabel());
    }

    /// <summary>
    /// A stored choice wins over everything: 0 stays 0 in London and 1 stays 1 in Tehran. With
    /// nothing stored, only the "google" market outside Iran's time zone gives English; "bazaar"
    /// gives Persian even in London.
    /// </summary>
    [Theory]
    [InlineData("google", "Asia/Tehran", null, 0)]
    [InlineData("google", "Europe/London", null, 1)]
    [InlineData("google", "Europe/London", 0, 0)]
    [InlineData("bazaar", "Europe/London", null, 0)]
    [InlineData("google", "Asia/Tehran", 1, 1)]
    public void The_first_start_picks_the_language_by_country_and_a_later_start_keeps_the_choice(string market, string zone, int? stored, int expected)
    {
        // The country is judged by the time zone, so the zone has to be in place before the
        // default is chosen.
        using var scope = new TimeZoneScope(zone);
        PlayerPrefs.Store = new MemorySettingsStore();
        // Null leaves the key absent, which is not the same as storing 0: for "google" in London
        // the first gives English and the second keeps Persian.
        if (stored is { } language)
            PlayerPrefs.SetInt("Language", language);

        LocalizationManager.ChooseDefaultLanguage(market);

        // The fallback of -1 tells a missing key from Persian's 0, so a choice that was never
        // stored fails the test.
        Assert.Equal(expected, PlayerPrefs.GetInt("Language", -1));
    }

    [Fact]
    public void Toggling_twice_returns_to_the_first_language()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        var host = new TestHost();
        var manager = host.PersistentRoot.Add(new Node("LocalizationManager")).AddComponent(new LocalizationManager());
        var switches = 0;
        void Count() => switches++;
        LocalizationManager.OnLanguageChanged += Count;
        try
        {
            manager.ToggleLanguage();
            Assert.Equal(1, PlayerPrefs.GetInt("Language"));
            manager.ToggleLanguage();
            // The count of 2 shows one notice for each toggle, though both preferences change each
            // time.
            Assert.Equal((0, "fa", 2), (PlayerPrefs.GetInt("Language"), PlayerPrefs.GetString("language"), switches));
        }
        finally
        {
            LocalizationManager.OnLanguageChanged -= Count;
        }
    }
}
