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
        var kept = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : null;
        var folder = kept ?? Path.Combine(Path.GetTempPath(), "table-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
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
        bed.Host.RunUntil(() => !bed.Dealer.shuffleCardsBool && bed.Dealer.reorganizeCardsBool, 40f);
        bed.Host.RunFor(1f);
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
        bed.Host.RunFor(3.6f);
        Shot("5-set-result");
        bed.Dealer.FinalResults(0, 1);
        bed.Host.RunFor(4.8f);
        Shot("6-game-result");
        Assert.True(File.Exists(Path.Combine(folder, "6-game-result.png")));
        if (kept is null)
            Directory.Delete(folder, recursive: true);
    }
}
