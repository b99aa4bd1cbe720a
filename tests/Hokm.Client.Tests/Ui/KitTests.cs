/*
 * Checks the shared interface pieces built by Kit: popups, lists, tabs, text inputs, countdowns,
 * bars, avatars and badges. Each test that needs nodes gets a host and an empty screen from
 * Screen(), builds a piece on that screen and reads its nodes back. Where a piece animates or
 * reacts to taps, the test drives it through the host's simulated time. Language changes go
 * through Texts.Switch, and pieces already built must follow them without being rebuilt.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Tests.Ui;

public class KitTests
{
    /// <summary>
    /// The settings store is static, so a new in-memory one is set before the host is created. This
    /// keeps settings from passing between tests.
    /// </summary>
    private static (TestHost Host, Node Screen) Screen()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        var host = new TestHost();
        return (host, host.Root.Add(new Node("Screen") { Size = Viewport.DesignSize }));
    }

    [Fact]
    public void A_popup_springs_open_and_shrinks_away_before_it_hides()
    {
        var (host, screen) = Screen();
        var popup = Kit.Popup(screen, "Notice", new Vector2(600f, 400f));
        var closed = 0;
        Assert.False(popup.IsOpen);

        popup.Open();
        // Opening starts from fully transparent and the closed scale, and only time moves it on.
        // The extra 0.05 seconds in the waits carries the run past the end of the animation.
        Assert.Equal((0f, Popup.ClosedScale), (popup.Backdrop.Opacity, popup.Card.Scale.X));
        host.RunFor(Popup.OpenSeconds + 0.05f);
        Assert.Equal((Kit.BackdropOpacity, 1f), (popup.Backdrop.Opacity, popup.Card.Scale.X), new ApproxPair());

        popup.Close(() => closed++);
        // The popup still counts as open while it shrinks. It hides and runs the callback only at
        // the end, and the callback must run exactly once.
        Assert.True(popup.IsOpen);
        host.RunFor(Popup.CloseSeconds + 0.05f);
        Assert.Equal((false, 1), (popup.IsOpen, closed));
    }

    [Fact]
    public void A_scrolling_list_stacks_its_rows_from_the_top_and_scrolls_past_the_view()
    {
        var (_, screen) = Screen();
        var list = Kit.ScrollList(screen, "Friends", Vector2.Zero, new Vector2(500f, 300f), spacing: 10f);
        for (var i = 0; i < 5; i++)
            list.Add(new Node("Row" + i) { Size = new Vector2(500f, 100f) });

        // Five rows of 100 and four gaps of 10 make 540. Positions are measured from the centre
        // with y upwards, so the top row sits at 540 / 2 - 50 = 220 and each next one 110 lower.
        // The view is 300 high, which leaves 540 - 300 = 240 to scroll.
        Assert.Equal(540f, list.View.Content.Size.Y);
        Assert.Equal(new[] { 220f, 110f, 0f, -110f, -220f }, list.Rows.Select(r => r.Position.Y));
        Assert.Equal(240f, list.View.MaxOffset.Y);
        list.Clear();
        Assert.Empty(list.Rows);
    }

    [Fact]
    public void Tabs_select_one_at_a_time_and_report_the_choice()
    {
        var (host, screen) = Screen();
        var tabs = Kit.Tabs(screen, "Boards", Vector2.Zero, new Vector2(200f, 80f), ("هفتگی", "Weekly"), ("کل", "All time"));
        var chosen = new List<int>();
        tabs.Selected += chosen.Add;

        host.Tap(tabs.Buttons[1]);
        // Tapping the tab that is already selected must not report again, so the list of choices
        // holds a single 1.
        host.Tap(tabs.Buttons[1]);

        Assert.Equal(1, tabs.Index);
        Assert.Equal([1], chosen);
        Assert.Equal(("هفتگی", 0.55f), (tabs.Buttons[0].Find("Caption")!.GetComponent<Text>()!.Value, tabs.Buttons[0].Opacity));
    }

    [Fact]
    public void A_text_input_takes_no_more_than_its_limit_and_its_placeholder_follows_the_language()
    {
        var (_, screen) = Screen();
        var input = Kit.TextInput(screen, "Message", Vector2.Zero, new Vector2(600f, 80f), 5, ("پیام", "Message"));

        // Text set from code is cut to the limit of five as well, not only typed text.
        input.Text = "abcdefgh";
        Assert.Equal(("abcde", "پیام"), (input.Text, input.Placeholder));
        Texts.Switch(LocalizationManager.Language.English);
        Assert.Equal("Message", input.Placeholder);
    }

    /// <summary>
    /// The format widens at one hour and again at one day. 90061 seconds is 86400 + 3600 + 60 + 1,
    /// so one day and 1:01:01, with the hours unpadded once days are shown. A time already past
    /// shows as zero instead of a negative value.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(90, "01:30")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86400, "01 روز و 0:00:00")]
    [InlineData(90061, "01 روز و 1:01:01")]
    [InlineData(-5, "00:00")]
    public void The_countdown_format_grows_with_the_time_left(int seconds, string text)
    {
        // The expected day text is Farsi, so the language is fixed first instead of relying on
        // what an earlier test left.
        Texts.Switch(LocalizationManager.Language.Farsi);
        Assert.Equal(text, CountdownLabel.Format(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void A_countdown_label_ticks_to_zero_and_says_so_once()
    {
        var (host, screen) = Screen();
        var countdown = Kit.Countdown(screen, "Wheel", Vector2.Zero, new Vector2(200f, 50f), TypeScale.Body, Palette.Cream);
        var finished = 0;
        countdown.Finished += () => finished++;
        // Setting End writes the text at once, before the host takes a step. The handler is
        // attached beforehand so that the finish can't be missed.
        countdown.End = host.Clock.LocalNow.AddSeconds(2);
        var text = countdown.Node.GetComponent<Text>()!;
        Assert.Equal("00:02", text.Value);

        host.RunFor(2.5f);
        Assert.Equal(("00:00", 1), (text.Value, finished));
    }

    [Fact]
    public void Progress_avatar_ring_and_badge_take_their_values()
    {
        var (_, screen) = Screen();
        var bar = Kit.ProgressBar(screen, "Xp", Vector2.Zero, new Vector2(400f, 30f));
        // Values above the range are held at 1. NaN needs its own care, because comparisons with
        // it are false and an ordinary clamp lets it through; here it becomes 0.
        bar.Value = 1.7f;
        Assert.Equal(1f, bar.Fill.FillAmount);
        bar.Value = float.NaN;
        Assert.Equal(0f, bar.Value);

        var avatar = Kit.Avatar(screen, "Me", Vector2.Zero, 120f);
        Kit.SetAvatarLeague(avatar, 3);
        Assert.Equal(Palette.LeagueColors[3].Top, avatar.Find("Ring")!.GetComponent<Shape>()!.Fill!.Colors[0]);
        Assert.Equal("12", Kit.Badge(screen, "Unread", Vector2.Zero, "12").Value);
    }

    [Fact]
    public void The_contributing_guides_example_panel_builds_opens_and_follows_a_switch()
    {
        var (host, screen) = Screen();
        // Three names must give three rows. The title and the button caption hold both languages,
        // so the switch below changes them in the open panel.
        var popup = BuildFriendsPanel(screen, ["Sara", "Nima", "Leila"]);
        popup.Open();
        host.RunFor(0.4f);
        var title = popup.Card.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal(("دوستان", 3), (title.Value, popup.Card.Find("List")!.GetComponent<ScrollList>()!.Rows.Count));

        Texts.Switch(LocalizationManager.Language.English);
        Assert.Equal(("Friends", "Close"), (title.Value, popup.Card.Find("Close/Caption")!.GetComponent<Text>()!.Value));
        host.Tap(popup.Card.Find("Close")!);
        host.RunFor(0.3f);
        Assert.False(popup.IsOpen);
    }

    /// <summary>The example of CONTRIBUTING.md, letter for letter.</summary>
    private static Popup BuildFriendsPanel(Node screen, IEnumerable<string> names)
    {
        var popup = Kit.Popup(screen, "FriendsPanel", new Vector2(900f, 760f));
        Kit.Line(popup.Card, "Title", new Vector2(0f, 320f), new Vector2(700f, 80f), TypeScale.Title, Palette.Gold).Pair("دوستان", "Friends");
        Kit.Label(popup.Card, "Message", "", new Vector2(0f, 240f), new Vector2(760f, 60f), TypeScale.Body, Palette.Cream)
            .Pair("با دوستانت بازی کن", "Play with your friends");
        var list = Kit.ScrollList(popup.Card, "List", new Vector2(0f, -20f), new Vector2(760f, 420f));
        foreach (var name in names)
        {
            var row = list.Row("Friend", 90f);
            Kit.Solid(row, "Back", Vector2.Zero, row.Size, Palette.Panel, 20f);
            // A player's name is set as a plain value and not as a language pair, so a language
            // switch leaves it alone.
            Kit.Line(row, "Name", Vector2.Zero, new Vector2(700f, 60f), TypeScale.Body, Palette.Cream).Value = name;
        }
        Kit.GoldButton(popup.Card, "Close", "بستن", "Close", new Vector2(0f, -300f), new Vector2(320f, 90f), () => popup.Close());
        return popup;
    }

    /// <summary>
    /// Compares the end of an animation with a tolerance of 0.01, since a spring need not land on
    /// the exact float.
    /// </summary>
    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.01f && Math.Abs(a.Item2 - b.Item2) < 0.01f;

        /// <summary>
        /// Values that count as equal must share a hash code. With a tolerance only a constant can
        /// promise that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
