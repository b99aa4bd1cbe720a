/*
 * Plays scripted table scenes on a TableTestBed and saves pictures of them as 1280 by 720 PNG
 * files. Both tests repeat one cycle: change the table through the dealer or the socket, let
 * simulated time run until the effect is on view, then call the local Shot function, which renders
 * the host and writes a file. The first test follows one set to the game result; the second shows
 * the cues once per language. The order matters, since later pictures build on the state left by
 * earlier ones. The assertions check only that the last picture exists, so how the pictures look
 * is left to the eye.
 */
using Hokm.Engine.Skia;
using Hokm.Engine.Skia.Art;

namespace Hokm.Client.Tests.Table;

/// <summary>
/// Off-screen pictures of the table at its main moments, written to the folder in HOKM_RENDER_DIR for a look by eye
/// (otherwise to a temporary folder that is removed afterwards).
/// </summary>
public sealed class TableShots
{
    [Fact]
    public void RendersTheMainMomentsOfASet()
    {
        using var bed = new TableTestBed(hakemSeat: 0, shuffle: 5);
        using var images = new ImageLibrary();
        GameArt.Register(images);
        using var renderer = new SkiaRenderer(FontLibrary.Load(Assets.FontsFolder), images);
        using var frame = new OffscreenFrame(1280, 720);
        // An unset and an empty variable both give null here, and null later decides that the
        // folder is deleted.
        var kept = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : null;
        var folder = kept ?? Path.Combine(Path.GetTempPath(), "table-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Takes no time into account itself, so the wait before each call decides which moment of
        // an animation the picture shows.
        void Shot(string name)
        {
            frame.Render(renderer, bed.Host);
            frame.SavePng(Path.Combine(folder, name + ".png"));
        }
        bed.Host.RunFor(1.9f);
        Shot("1a-ace-draw");
        bed.Host.RunFor(3.4f);
        Shot("1b-deal");
        bed.RunToHokmChoice();
        bed.Host.RunFor(3f);
        Shot("2-hokm-chooser");
        bed.Socket.Hokm = "d";
        bed.Dealer.initTheGameIsLive = false;
        // Waits for the state in which shuffling is over and the hand is being put in order,
        // because the plays below need a dealt table.
        bed.Host.RunUntil(() => !bed.Dealer.shuffleCardsBool && bed.Dealer.reorganizeCardsBool, 40f);
        bed.Host.RunFor(1f);
        // Seats 1 and 2 have played and seat 3 has not, so the picture shows a half-filled trick
        // with the turn on seat 0.
        bed.Dealer.SelectedCardByUserOrBot("d5", 1);
        bed.Dealer.SelectedCardByUserOrBot("d13", 2);
        bed.Host.RunFor(0.5f);
        bed.Turn(0);
        Hokm.Client.Table.GameMenuHandler.instance!.ShowEmoji(1, 3);
        Hokm.Client.Table.GameMenuHandler.instance.SuggestFromServer([0, 4, 9]);
        bed.Host.RunFor(1.6f);
        Shot("3-mid-trick");
        bed.Dealer.SelectedCardByUserOrBot("p5", 3);
        bed.Host.RunFor(0.5f);
        bed.Dealer.WhoIsWinner(0, 1);
        bed.Host.RunFor(4f);
        Shot("4-trick-collected");
        bed.Dealer.SetEndedResults(0, 1, 1);
        // The round result opens about three seconds after SetEndedResults, so 3.6 seconds catches
        // it open. The game result below takes about four, hence 4.8.
        bed.Host.RunFor(3.6f);
        Shot("5-set-result");
        bed.Dealer.FinalResults(0, 1);
        bed.Host.RunFor(4.8f);
        Shot("6-game-result");
        Assert.True(File.Exists(Path.Combine(folder, "6-game-result.png")));
        // Only the temporary folder is removed. This comes after the assertion, so a failed run
        // leaves its pictures behind.
        if (kept is null)
            Directory.Delete(folder, recursive: true);
    }
}

/// <summary>Off-screen pictures of the table's cues in both languages, for a look by eye (folder from HOKM_RENDER_DIR, else a new temporary one).</summary>
public sealed class TableCueShots
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RendersTheCues(int language)
    {
        // The bed starts unopened so that the language is stored before Open builds the table.
        var bed = new TableTestBed(hakemSeat: 1, open: false);
        Hokm.Client.Platform.PlayerPrefs.SetInt("Language", language);
        bed.Open();
        bed.Socket.heartbeat = 2;
        using var images = new ImageLibrary();
        GameArt.Register(images);
        using var renderer = new SkiaRenderer(FontLibrary.Load(Assets.FontsFolder), images);
        using var frame = new OffscreenFrame(1280, 720);
        var folder = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : Directory.CreateTempSubdirectory("table-cues-").FullName;
        Directory.CreateDirectory(folder);
        // Prefixes the file names, so the two runs can share one folder without overwriting each
        // other.
        var tag = language == 1 ? "en" : "fa";
        void Shot(string name)
        {
            frame.Render(renderer, bed.Host);
            frame.SavePng(Path.Combine(folder, tag + "-" + name + ".png"));
        }
        // Marks the server as heard from just now. It is called around the waits to hold off the
        // connection cue, and left out before picture 5, where 0.3 + 3.2 = 3.5 seconds pass in
        // silence.
        void Fresh() => bed.Socket.lastRecive = bed.Host.Clock.LocalNow;
        bed.RunToHokmChoice();
        // The condition also refreshes the receive time at each check, so a long wait does not
        // count as silence.
        bed.Host.RunUntil(() => { Fresh(); return bed.Dealer.hokmCardAnimation.othersSelectHokmPanel.Active; }, 5f);
        bed.Host.RunFor(1.4f);
        Shot("1-hokm-wait");
        bed.Socket.Hokm = "p";
        bed.Dealer.initTheGameIsLive = false;
        bed.Host.RunUntil(() => { Fresh(); return !bed.Dealer.shuffleCardsBool && bed.Dealer.reorganizeCardsBool; }, 40f);
        bed.Host.RunFor(1f);
        Fresh();
        bed.Dealer.SelectedCardByUserOrBot("d5", 1);
        bed.Dealer.SelectedCardByUserOrBot("d13", 2);
        bed.Dealer.SelectedCardByUserOrBot("d4", 3);
        bed.Host.RunFor(0.5f);
        Fresh();
        bed.Socket.userTimer = bed.Host.Clock.LocalNow.AddSeconds(9);
        bed.Turn(0, 9f);
        bed.Host.RunFor(1.2f);
        Shot("2-turn-cue");
        // Seat 0's card comes from the server instead of a tap, which sets up the late notice.
        bed.Dealer.PlayerCardFromServer("d10");
        Hokm.Client.Table.GameMenuHandler.instance!.ShowKicked();
        bed.Host.RunFor(0.6f);
        Shot("3-late-notice");
        Hokm.Client.Table.GameMenuHandler.instance.HideKicked();
        bed.Dealer.WhoIsWinner(0, 1);
        bed.Host.RunFor(4f);
        Fresh();
        // The key is held down while the picture is taken and released afterwards. A trick must
        // already have been collected for there to be a last one to show.
        bed.Host.Input.KeyDown(Hokm.Engine.Key.L);
        bed.Host.RunFor(0.3f);
        Shot("4-last-trick");
        bed.Host.Input.KeyUp(Hokm.Engine.Key.L);
        bed.Host.RunFor(3.2f);
        Shot("5-connection-lost");
        bed.Socket.stopEveryMatchRecive = true;
        // This message carries a whole table state: five cards in hand, hokm p, won rounds 3 to 1,
        // one card already played and a deadline ten seconds ahead.
        bed.Receive("{\"action\":\"fetch\",\"event\":\"Turn\",\"hakem\":\"u1\",\"cards\":[\"d2\",\"d9\",\"p7\",\"g5\",\"k3\"],\"hokm\":\"p\","
            + "\"teams\":[{\"id\":\"A\",\"wonRounds\":3,\"points\":0},{\"id\":\"B\",\"wonRounds\":1,\"points\":0}],\"played\":{\"u1\":\"g9\"},"
            + "\"userId\":\"u2\",\"endTime\":\"" + bed.EndTime(10f) + "\"}");
        bed.Host.RunFor(1f);
        Shot("6-recap");
        bed.Host.Press(Hokm.Engine.Key.Escape);
        bed.Host.RunFor(0.4f);
        Shot("7-leave-dialog");
        Assert.True(File.Exists(Path.Combine(folder, tag + "-7-leave-dialog.png")));
    }
}
