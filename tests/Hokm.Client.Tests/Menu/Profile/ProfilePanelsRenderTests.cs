/*
 * Renders eleven panel scenes in two languages and fails if a text overflows its box or the host
 * logged an error. For each case Prepare writes the player's figures before the menu opens, Stage
 * brings the wanted panel on screen, and the shared drawing helper checks the texts and writes the
 * frame. Scenes reached through the opening chain need their data in Prepare, since the chain runs
 * as the menu opens; the others are opened by Stage. Dispose removes the frames unless a folder
 * was configured.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Platform;
using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.Client.Tests.Menu.Profile;

/// <summary>
/// Draws the profile, board and post-game panels off-screen in both languages: every one-line text must fit its box,
/// and the frames are written as PNG files (kept in $HOKM_RENDER_DIR when set) for a person to look at.
/// </summary>
public sealed class ProfilePanelsRenderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every scene has its own renderer
    /// and releases it in Dispose.
    /// </summary>
    private readonly SkiaRenderer renderer = new(FontLibrary.Bundled, new ImageLibrary());
    /// <summary>
    /// An empty variable counts as unset. Null also tells Dispose that the folder is temporary and
    /// may be deleted.
    /// </summary>
    private readonly string? kept = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : null;
    private readonly string folder;

    public ProfilePanelsRenderTests()
    {
        // The random suffix gives each case its own folder, so deleting one cannot remove the
        // frames of another case still running.
        folder = kept ?? Path.Combine(Path.GetTempPath(), "hokm-profile-renders-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// Pairs every scene with language 0 (Persian) and 1 (English), which makes 22 cases. A new
    /// scene name also needs a branch in Stage, or it falls to the default wait.
    /// </summary>
    public static TheoryData<string, int> Scenes()
    {
        var scenes = new TheoryData<string, int>();
        foreach (var scene in new[] { "board", "league-board", "profile", "other", "ranks", "rank-up", "rank-down", "levelup", "prize", "avatar", "sent" })
        {
            scenes.Add(scene, 0);
            scenes.Add(scene, 1);
        }
        return scenes;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task Every_text_of_the_panel_fits_its_box_and_the_frame_is_drawn(string scene, int language)
    {
        // The rank and prize panels are the opening chain's, which holds the menu until they are tapped away.
        await using var bed = await MenuTestBed.Open(language, before: b => Prepare(b, scene), awaitReady: scene is not ("prize" or "rank-up" or "rank-down"));
        Stage(bed, scene);

        using var frame = MenuRenderTests.DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"profile-{scene}-{(language == 1 ? "en" : "fa")}.png"));
        Assert.Empty(bed.Host.Errors);
    }

    /// <summary>
    /// Runs before the menu is built, because the opening chain reads these values while opening.
    /// The shared figures come first; the switch then adds what a single scene needs.
    /// </summary>
    private static void Prepare(MenuTestBed bed, string scene)
    {
        bed.Infos.UserId = "me";
        bed.Infos.games = 7;
        bed.Infos.win = 3;
        bed.Infos.friend = 4;
        bed.Infos.Medal1 = 2;
        bed.Infos.WeeklyLeaderBoardR1 = 300;
        bed.Infos.WeeklyLeaderBoardR2 = 200;
        bed.Infos.WeeklyLeaderBoardR3 = 100;
        bed.Store.SetInt("avatar", 5);
        bed.Store.SetString("playerName", "Sara");
        switch (scene)
        {
            case "rank-up":
                bed.Store.SetInt("BeforeGameLeague", 0);
                bed.Store.SetInt("BeforeGameScore", 240);
                break;
            case "rank-down":
                // Falling from 510 to 480 takes the player from league 2 to league 1, which gives
                // the demotion picture.
                bed.Store.SetInt("BeforeGameLeague", 2);
                bed.Store.SetInt("BeforeGameScore", 510);
                bed.Infos.score = 480;
                break;
            case "prize":
                bed.Infos.WeeklyRankReward = 2;
                bed.Infos.WeeklyScoreReward = 200;
                break;
            case "levelup":
                bed.Store.SetInt("BeforeGameScore", 320);
                bed.Store.SetInt("TemCurrentXp", 12);
                bed.Store.SetInt("TemTargetXp", 14);
                bed.Infos.level = 4;
                bed.Infos.xp = 8;
                bed.Infos.xpTarget = 30;
                break;
        }
        // These three scenes follow a finished game, so the two static calls must be made as after
        // a real one. The prize scene needs no game, just the pending weekly reward.
        if (scene is "rank-up" or "rank-down" or "levelup")
        {
            bed.Infos.loading = false;
            PostGamePanels.OnLeftMatch();
            PostGamePanels.OnAccountRequested();
        }
    }

    private static void Stage(MenuTestBed bed, string scene)
    {
        switch (scene)
        {
            case "board":
            case "league-board":
                bed.Menu.OpenLeaderboardsPanel();
                if (scene == "league-board")
                    LeaderBoard.instance!.ChangeTab(3);
                // Fifty rows plus an own row ranked 51 give the fullest board. The reset lies 60
                // hours ahead, so the countdown has a text to fit as well.
                LeaderBoard.instance!.FillBoard(BoardFixture.Answer(BoardFixture.Top50(), """["me", 5, "Sara", 12, 51]""",
                    bed.Host.Clock.LocalNow.AddHours(60).ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ")));
                bed.Host.RunFor(0.6f);
                break;
            case "profile":
                bed.Menu.OpenProfilePanel(true);
                bed.Host.RunFor(0.6f);
                break;
            case "other":
                // The panel reads the shared OtherInfos instance, so it has to be filled before
                // the panel opens.
                NetHandler.ReadOtherProfile(JsonNode.Parse("""
                    {"name":"Bahram the Brave","avatar":"","xp":20,"win":12,"loss":8,"league":3,"level":5,"friends":9,"medal":{"items":{"1":1,"2":3,"3":0}}}
                    """)!, "u7", OtherInfos.Instance);
                bed.Menu.OpenOtherProfilePanel(true);
                bed.Host.RunFor(0.6f);
                break;
            case "ranks":
                bed.Menu.OpenRanksPanel(true);
                bed.Host.RunFor(0.6f);
                break;
            case "avatar":
                bed.Menu.OpenSelectCharacterPanel(true);
                bed.Host.RunFor(0.6f);
                break;
            case "sent":
                bed.Menu.OpenFriendlyRequestPanel(true);
                bed.Host.RunFor(0.6f);
                break;
            default:
                // Covers rank-up, rank-down, levelup and prize, which the opening chain shows by
                // itself. The wait lets the first panel open and its animation advance before the
                // frame is drawn.
                bed.Host.RunFor(PostGamePanels.FirstPanelDelay + 3.5f);
                break;
        }
    }

    public void Dispose()
    {
        renderer.Dispose();
        // A configured folder is kept for viewing. The existence check covers a case that failed
        // before any frame was written.
        if (kept is null && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
