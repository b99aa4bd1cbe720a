/*
 * Drives the first-run tutorial through an opened menu with taps and key presses, then checks the
 * screen, the settings store and the profile updates a scripted HTTP server received. FirstMenu
 * builds the new-player state for the Persian and English runs, while the returning-player test
 * opens its own menu. Animations are moved on by running the host for a stretch of time, but
 * requests need StepUntilSent, which also lets real time pass. Tutorial reads a static instance,
 * so a menu must be open before it is used.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hokm.Client.Menu;
using Hokm.Client.Tests.Api;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu;

public class TutorialTests
{
    private const string GuestName = "Guest77";

    /// <summary>A new player's first menu, with the API client sending to a scripted server that answers the profile update.</summary>
    private static async Task<(MenuTestBed Bed, ScriptedApiServer Server)> FirstMenu(int language, int answer = 200)
    {
        var server = await ScriptedApiServer.StartAsync();
        // The answer is scripted before the menu opens, because the client may post to the account
        // route while the menu is still starting.
        server.On("POST api/account", answer);
        var bed = await MenuTestBed.Open(language, firstRun: true, before: b =>
        {
            // Zero games marks a new player; the returning-player test also opens with firstRun
            // but has 40 games and gets no tutorial.
            b.Infos.games = 0;
            b.Infos.PlayerName = GuestName;
            b.Infos.rulePanel = true;
            b.Store.SetString("playerName", GuestName);
            b.Net.ServerAddress = server.BaseAddress;
            b.Net.SetHttpeClient(0, 0);
        });
        return (bed, server);
    }

    private static TutorialManager Tutorial => TutorialManager.instance ?? throw new InvalidOperationException("no tutorial");

    private static void TypeName(MenuTestBed bed, string name)
    {
        bed.Host.Tap(Tutorial.PlayerName!.Node);
        // The loop walks the string as it was at the start, so it presses Backspace once per
        // original character even though Text shrinks meanwhile. "Guest77" takes seven presses.
        foreach (var _ in Tutorial.PlayerName.Text)
            bed.Host.Press(Key.Backspace);
        bed.Host.Type(name);
    }

    /// <summary>
    /// Alternates host frames with one-millisecond sleeps, since the request travels on real time
    /// while the menu moves only by frames. After ten seconds it gives up without throwing, so a
    /// missing request shows up in the caller's later asserts. The closing 0.2 seconds give the
    /// menu frames in which to handle the answer.
    /// </summary>
    private static void StepUntilSent(MenuTestBed bed, ScriptedApiServer server, int count)
    {
        var watch = Stopwatch.StartNew();
        while (server.To("POST api/account").Count < count && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            bed.Host.Step();
            Thread.Sleep(1);
        }
        bed.Host.RunFor(0.2f);
    }

    /// <summary>
    /// The index is zero-based and counts account posts from the server's start, so index 1 is the
    /// second one, where the tests expect the tutorial's name and avatar.
    /// </summary>
    private static JsonNode SentBody(ScriptedApiServer server, int index) => JsonNode.Parse(server.To("POST api/account")[index].Body)!;

    [Fact]
    public async Task In_Persian_the_tutorial_asks_for_an_avatar_and_a_name_shows_the_rules_and_hands_the_menu_over()
    {
        var (bed, server) = await FirstMenu(language: 0);
        // These disposals run in reverse order of declaration, so the bed closes before the server
        // it talks to.
        await using var _server = server;
        await using var _bed = bed;
        var tutorial = Tutorial;

        bed.Host.RunFor(0.3f);
        Assert.True(tutorial.IsRunning);
        // While the tutorial runs, the panel queue must offer nothing, or another panel could open
        // over it.
        Assert.Null(PanelManager.instance!.GetFirstPanelToShow());
        Assert.Equal((0f, 1f), (bed.Menu.footerCanvas!.Opacity, tutorial.tutorialCanvasGroup!.Alpha));
        Assert.Equal(1f, tutorial.helpNotes[0].Scale.X, 2);
        // The next button stays at scale 0 until an avatar is picked, which makes the choice a
        // required step.
        Assert.Equal(0f, tutorial.nextBtn!.Node.Scale.X);
        Assert.Equal(GuestName, tutorial.PlayerName!.Text);
        Assert.Equal(1, bed.Store.GetInt("userEnteredToGame"));

        bed.Host.Tap(tutorial.SelectCharacterAnimation!.characters[5]);
        bed.Host.RunFor(0.4f);
        Assert.Equal(5, bed.Store.GetInt("avatar"));
        Assert.False(tutorial.helpNotes[0].Active);
        Assert.Equal(1f, tutorial.nextBtn.Node.Scale.X, 2);

        bed.Host.Tap(tutorial.nextBtn.Node);
        bed.Host.RunFor(1f);
        // The first next locks the avatars, so the choice of 5 can't change during the name step.
        Assert.All(tutorial.SelectCharacterAnimation.characters, b => Assert.False(b.Interactable));
        Assert.True(tutorial.helpNotes[1].Active && tutorial.helpNotes[2].Active);

        TypeName(bed, "Parisa");
        bed.Host.Tap(tutorial.nextBtn.Node);
        bed.Host.RunFor(1f);
        Assert.True(tutorial.rulesPanel!.Node.Active);
        // Reaching the rules does not yet count as finished: the key is written only after the
        // panel is closed.
        Assert.False(bed.Store.HasKey("tutorial"));
        Assert.Equal((0f, 0f), (bed.Menu.footerCanvas.Opacity, tutorial.tutorialCanvasGroup.Alpha));

        bed.Host.Tap(bed.Find("RulesCloseButton"));
        StepUntilSent(bed, server, 2);
        bed.Host.RunFor(1.6f);

        Assert.Equal(1, bed.Store.GetInt("tutorial"));
        Assert.Equal("Parisa", bed.Store.GetString("playerName"));
        Assert.Equal("""{"name":"Parisa","avatar":5}""", SentBody(server, 1).ToJsonString());
        Assert.Equal("Parisa", bed.Infos.PlayerName);
        Assert.Equal("Parisa", bed.Find("PlayerName").GetComponent<Text>()!.Value);
        Assert.False(tutorial.rulesPanel.Node.Active);
        Assert.False(tutorial.IsRunning);
        Assert.True(bed.Menu.IsReady);
        Assert.Equal(1f, bed.Menu.footerCanvas.Opacity);
        Assert.True(bed.Menu.MainPanel!.Active);
    }

    [Fact]
    public async Task In_English_the_second_next_finishes_without_the_rules_and_an_empty_name_keeps_the_record_name()
    {
        // The 500 answer makes the profile update fail, to show that the tutorial still completes.
        var (bed, server) = await FirstMenu(language: 1, answer: 500);
        await using var _server = server;
        await using var _bed = bed;
        var tutorial = Tutorial;
        Assert.Equal("Player Name", tutorial.PlayerName!.Placeholder);

        bed.Host.Tap(tutorial.SelectCharacterAnimation!.characters[2]);
        bed.Host.RunFor(0.4f);
        bed.Host.Tap(tutorial.nextBtn!.Node);
        bed.Host.RunFor(0.6f);
        // Typing an empty name only erases the suggested one, leaving the field blank.
        TypeName(bed, "");
        bed.Host.Tap(tutorial.nextBtn.Node);
        Assert.False(tutorial.rulesPanel!.Node.Active);
        StepUntilSent(bed, server, 2);
        bed.Host.RunFor(1.6f);

        Assert.False(tutorial.rulesPanel.Node.Active);
        Assert.Equal(1, bed.Store.GetInt("tutorial"));
        Assert.Equal(GuestName, bed.Store.GetString("playerName"));
        Assert.Equal("""{"name":"Guest77","avatar":2}""", SentBody(server, 1).ToJsonString());
        // Avatar 2 was sent but refused, so the player record must not take it over.
        Assert.NotEqual(2, bed.Infos.avatar);
        Assert.True(bed.Menu.IsReady);
    }

    [Fact]
    public async Task A_returning_player_without_the_tutorial_key_gets_no_tutorial_but_the_footer_and_main_panel_come_back()
    {
        // With awaitReady off the bed does not wait for the menu, so the asserts below show it is
        // ready straight after opening.
        await using var bed = await MenuTestBed.Open(firstRun: true, awaitReady: false, before: b =>
        {
            b.Infos.games = 40;
            b.Infos.PlayerName = "Sara";
        });

        Assert.False(TutorialManager.instance!.Node.Active);
        Assert.False(TutorialManager.instance.IsRunning);
        Assert.True(bed.Menu.IsReady);
        Assert.True(bed.Menu.footerCanvas!.Interactable);
        Assert.Equal(1f, bed.Menu.footerCanvas.Opacity);
        Assert.True(bed.Menu.MainPanel!.Active);
        Assert.False(bed.Store.HasKey("tutorial"));
        Assert.False(bed.Store.HasKey("userEnteredToGame"));
    }
}
