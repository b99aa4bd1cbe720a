/*
 * Checks what Escape, Enter and the arrow keys do on the main menu and while a question or panel
 * lies over it. Keys are pressed on the bed's host, and time is run on wherever the carousel or a
 * panel has to move before the next check.
 */
using Hokm.Client.App;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu;

public class MenuKeysTests
{
    [Fact]
    public async Task Esc_asks_whether_to_quit_and_Enter_then_quits_while_Esc_stays()
    {
        await using var bed = await MenuTestBed.Open();
        var quits = 0;
        void Quit() => quits++;
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when an assertion fails.
        ClientApp.QuitRequested += Quit;
        try
        {
            bed.Host.Press(Key.Escape);
            Assert.True(bed.Menu.IsAskingToQuit);
            bed.Host.Press(Key.Escape);
            Assert.False(bed.Menu.IsAskingToQuit);
            Assert.Equal(0, quits);
            bed.Host.Press(Key.Escape);
            bed.Host.Press(Key.Enter);
            Assert.False(bed.Menu.IsAskingToQuit);
            Assert.Equal(1, quits);
        }
        finally
        {
            ClientApp.QuitRequested -= Quit;
        }
    }

    [Fact]
    public async Task Arrows_move_the_carousel_and_Enter_plays_the_table_in_view()
    {
        // Ten gems are too few for the table in view, so Enter brings up the not-enough-gems panel
        // instead of a match.
        await using var bed = await MenuTestBed.Open(gems: 10);
        var start = bed.Carousel.currentSnapIndex;
        bed.Host.Press(Key.Right);
        bed.Host.RunFor(0.6f);
        Assert.Equal(start + 1, bed.Carousel.currentSnapIndex);
        bed.Host.Press(Key.Left);
        bed.Host.RunFor(0.6f);
        Assert.Equal(start, bed.Carousel.currentSnapIndex);

        bed.Host.Press(Key.Enter);
        bed.Host.RunFor(0.4f);
        Assert.True(bed.Menu.NotEnoughGemsPanel!.Active);
        // While that panel is up the arrow must not reach the carousel, and the next Enter closes
        // the panel rather than playing again.
        bed.Host.Press(Key.Right);
        bed.Host.RunFor(0.6f);
        Assert.Equal(start, bed.Carousel.currentSnapIndex);
        bed.Host.Press(Key.Enter);
        Assert.False(bed.Menu.NotEnoughGemsPanel.Active);
        Assert.False(bed.Menu.IsAskingToQuit);
    }
}
