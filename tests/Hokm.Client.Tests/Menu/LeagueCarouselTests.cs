/*
 * Tests the menu's row of league cards: moving it by swipe, mouse wheel and arrow buttons, and
 * what the cards and league names show. Each test opens a menu, makes a move and then runs host
 * time, because the row slides to its card and ignores further moves meanwhile. The result is read
 * from currentSnapIndex and from the x of content, which goes 600 units to the left per card.
 * Index 0 is the first card and 4 the last.
 */
using System.Numerics;
using Hokm.Client.Menu;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu;

public class LeagueCarouselTests
{
    private static Vector2 CardCentre(MenuTestBed bed) => bed.Find("LeagueArea").WorldCenter;

    /// <summary>
    /// Ten units either way leave the row where it is and -11 moves it. A long swipe of -200 still
    /// moves only one card, so distance beyond the threshold adds nothing.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0)]
    [InlineData(10f, 0)]
    [InlineData(-11f, 1)]
    [InlineData(-200f, 1)]
    public async Task A_swipe_moves_the_row_only_beyond_ten_units(float distance, int expectedCard)
    {
        await using var bed = await MenuTestBed.Open();
        var from = CardCentre(bed) + new Vector2(0f, 150f);

        bed.Host.Drag(from, from + new Vector2(distance, 0f), 4);
        // Lets the slide finish; before that the index is already the new one while the row is
        // still on its way.
        bed.Host.RunFor(0.6f);

        Assert.Equal(expectedCard, bed.Carousel.currentSnapIndex);
        Assert.Equal(bed.Carousel.snapPositions[expectedCard], bed.Carousel.content!.Position.X, 1);
    }

    [Fact]
    public async Task The_mouse_wheel_over_a_card_moves_the_row_one_card_a_notch()
    {
        await using var bed = await MenuTestBed.Open();

        // A negative notch goes to the next card and a positive one back to the previous.
        bed.Host.Input.Wheel(CardCentre(bed), -1f);
        bed.Host.RunFor(0.6f);
        Assert.Equal(1, bed.Carousel.currentSnapIndex);

        bed.Host.Input.Wheel(CardCentre(bed), 1f);
        bed.Host.RunFor(0.6f);
        Assert.Equal(0, bed.Carousel.currentSnapIndex);
    }

    [Fact]
    public async Task The_arrow_buttons_are_disabled_at_the_ends_of_the_row()
    {
        await using var bed = await MenuTestBed.Open();
        var carousel = bed.Carousel;
        // Slot 0 of the array holds the next button and slot 1 the previous one.
        var (next, previous) = (carousel.leftRightButtons[0]!, carousel.leftRightButtons[1]!);
        Assert.Equal((true, false), (next.Interactable, previous.Interactable));

        for (var i = 0; i < 4; i++)
        {
            bed.Host.Tap(next.Node);
            // Without this wait the next tap would fall into the running slide and be ignored, and
            // four taps would not reach card 4.
            bed.Host.RunFor(0.6f);
        }

        Assert.Equal(4, carousel.currentSnapIndex);
        Assert.Equal((false, true), (next.Interactable, previous.Interactable));
        // Four cards at 600 units each give -2400.
        Assert.Equal(-2400f, carousel.content!.Position.X, 1);
        Assert.True(bed.Find("League4").Find("PlayButton")!.ActiveInHierarchy);
        Assert.False(bed.Find("League3").Interactable);
    }

    [Fact]
    public async Task A_second_move_during_a_snap_is_ignored_but_the_buttons_are_refreshed()
    {
        await using var bed = await MenuTestBed.Open();
        var carousel = bed.Carousel;
        carousel.MoveToNext();
        // One step is enough to put the row into its slide without finishing it.
        bed.Host.Step();
        Assert.True(carousel.activeSnapping);

        carousel.MoveToPrevious();
        // The index had moved to 1 as soon as the first move began, and the ignored move must not
        // take it back. Card 1 has a neighbour on both sides, so both buttons are enabled.
        Assert.Equal(1, carousel.currentSnapIndex);
        Assert.True(carousel.leftRightButtons[0]!.Interactable);
        Assert.True(carousel.leftRightButtons[1]!.Interactable);

        bed.Host.RunFor(0.6f);
        Assert.False(carousel.activeSnapping);
        Assert.Equal(-600f, carousel.content!.Position.X, 1);
    }

    [Fact]
    public async Task The_cards_show_the_tables_in_english_and_persian()
    {
        await using var bed = await MenuTestBed.Open(language: 1);
        var card = bed.Carousel.RoomInfoText_[0];
        // The texts are compared exactly, including the trailing spaces around the numbers.
        Assert.Equal("Entry Fee: 100 ", card.fee!.Value);
        Assert.Equal("1  Win Sets: ", card.Turns!.Value);
        Assert.Equal(("180", "2", "10", "-5"), (card.TextReward!.Value, card.TextPoint!.Value, card.TextWinScore!.Value, card.TextLoseScore!.Value));
        Assert.False(bed.Carousel.rtlTextHidden[0].Active);

        // Persian drops the caption from the fee text and leaves the bare number; the nodes in
        // rtlTextHidden, off in English, are switched on.
        bed.Menu.ToggleLanguage();
        Assert.Equal("100", card.fee.Value);
        Assert.Equal(" شرط پیروزی: 1 دست ", card.Turns.Value);
        Assert.Equal(35f, card.fee.FontSize);
        Assert.True(bed.Carousel.rtlTextHidden[0].Active);
        Assert.Equal("لیگ تازه کاران", bed.Find("LeagueName0").GetComponent<Text>()!.Value);
    }

    [Fact]
    public async Task The_league_name_of_the_card_in_view_fades_in_and_the_one_left_fades_out()
    {
        await using var bed = await MenuTestBed.Open();
        bed.Host.RunFor(0.4f);
        Assert.Equal(1f, bed.Find("LeagueName0").Opacity, 2);
        Assert.Equal(0f, bed.Find("LeagueName1").Opacity, 2);

        bed.Host.Tap(bed.Find("ButtonNext"));
        bed.Host.RunFor(0.4f);
        Assert.Equal(0f, bed.Find("LeagueName0").Opacity, 2);
        // The two fades are not symmetrical: 0.4 seconds after the tap the old name is gone while
        // the new one is below half, and it needs the further 0.5 seconds to become full.
        Assert.True(bed.Find("LeagueName1").Opacity < 0.5f);
        bed.Host.RunFor(0.5f);
        Assert.Equal(1f, bed.Find("LeagueName1").Opacity, 2);
    }

    [Fact]
    public async Task A_swipe_while_a_pop_up_is_open_does_not_move_the_row()
    {
        // With no gems the first table's fee of 100 cannot be paid, so tapping Play opens a notice
        // that sets dontLetScroll. The drag of 200 units would otherwise be far enough to move the
        // row.
        await using var bed = await MenuTestBed.Open(gems: 0);
        bed.Host.Tap(bed.Find("League0").Find("PlayButton")!);
        Assert.True(bed.Menu.dontLetScroll);

        var from = CardCentre(bed) + new Vector2(0f, 150f);
        bed.Host.Drag(from, from - new Vector2(200f, 0f), 4);
        bed.Host.RunFor(0.6f);

        Assert.Equal(0, bed.Carousel.currentSnapIndex);
    }
}
