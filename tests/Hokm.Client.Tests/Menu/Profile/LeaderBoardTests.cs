/*
 * Drives the leaderboard panel through a headless menu and checks rows, own row, prizes, tabs and
 * countdown text. The async tests start from OpenBoard, which taps the footer button and hands
 * back the menu bed with the live board. They then pass a server-shaped answer straight to
 * FillBoard, so no request is needed, and read the outcome from the scene nodes. The caller owns
 * the returned bed and must dispose it. The countdown arithmetic is also tested without a menu,
 * through the static DaysLeft.
 */
using System.Globalization;
using Hokm.Client.Menu.Profile;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu.Profile;

public sealed class LeaderBoardTests
{
    /// <summary>
    /// Tab numbers start at 1, and the footer button already opens tab 1, so ChangeTab is called
    /// just for the others. Language 0 gives Persian texts and 1 English.
    /// </summary>
    private static async Task<(MenuTestBed Bed, LeaderBoard Board)> OpenBoard(int tab = 1, int language = 0)
    {
        var bed = await MenuTestBed.Open(language, before: b =>
        {
            // These values go in before the menu opens. The three weekly prizes differ, so a test
            // can tell from the amount which place a row was paid for.
            b.Infos.UserId = "me";
            b.Store.SetString("playerName", "Sara");
            b.Infos.WeeklyLeaderBoardR1 = 300;
            b.Infos.WeeklyLeaderBoardR2 = 200;
            b.Infos.WeeklyLeaderBoardR3 = 100;
        });
        bed.Host.Tap(bed.Find("ButtonLeaderboard"));
        // The tap needs host time to take effect, so the static instance is read after this run.
        bed.Host.RunFor(0.6f);
        var board = LeaderBoard.instance!;
        if (tab != 1)
            board.ChangeTab(tab);
        return (bed, board);
    }

    /// <summary>
    /// Reads the texts the player would see, in display order, which lets one comparison cover
    /// order, place, name and score.
    /// </summary>
    private static List<(string Rank, string Name, string Score)> Rows(LeaderBoard board) =>
        board.Parent!.Rows.Select(r => r.GetComponent<ButtonLeaderboardelement>()!)
            .Select(e => (e.Rank!.Value, e.PlayerName!.Value, e.Score!.Value)).ToList();

    [Fact]
    public async Task The_footer_opens_the_weekly_board_and_ties_keep_the_servers_order_with_places_by_position()
    {
        var (bed, board) = await OpenBoard();
        await using var _ = bed;
        Assert.True(bed.Menu.LeaderboardsPanel!.Active);
        Assert.Equal(1, board.TabIndex);
        Assert.Equal(0, board.tabs!.Index);
        Assert.True(board.Timeobject!.Active);

        // The first two rows tie on 50 points yet must get places 1 and 2: the place comes from
        // the position in the answer, not from comparing scores.
        board.FillBoard(BoardFixture.Answer("""["a", 1, "Ali", 50], ["b", 2, "Bita", 50], ["c", 3, "Cyrus", 40]"""));

        Assert.Equal([("1", "Ali", "50"), ("2", "Bita", "50"), ("3", "Cyrus", "40")], Rows(board));
        Assert.False(board.PlayerLeaderBoardElement!.Node.Active);
        Assert.False(bed.Find("Empty").Active);

        // Switching tabs must drop the old rows before a new answer arrives, and hide the
        // countdown, which belongs to the weekly tab. TabIndex counts from 1 and tabs.Index from
        // 0, so tab 2 is index 1.
        board.ChangeTab(2);
        Assert.Empty(board.Parent!.Rows);
        Assert.False(board.Timeobject.Active);
        Assert.Equal(1, board.tabs.Index);

        bed.Host.Tap(bed.Find("ButtonHome"));
        bed.Host.RunFor(0.6f);
        Assert.Equal([bed.Menu.MainPanel!], bed.Menu.panelHistory);
        Assert.False(bed.Menu.LeaderboardsPanel.Active);
        Assert.Empty(bed.Host.Errors);
    }

    [Fact]
    public async Task A_row_without_an_avatar_stays_on_the_board_and_only_a_row_that_does_not_convert_is_skipped()
    {
        var (bed, board) = await OpenBoard(tab: 2);
        await using var _ = bed;

        // The second row is too short and the third has an avatar that is no number, so both are
        // skipped. They still use up places 2 and 3, which is why the last row shows 4. An empty
        // avatar is accepted.
        board.FillBoard(BoardFixture.Answer("""["a", "", "NoAvatar", 30], ["b"], ["c", "x", "Bad", 5], ["d", 4, "Dara", 3]"""));

        Assert.Equal([("1", "NoAvatar", "30"), ("4", "Dara", "3")], Rows(board));
    }

    [Fact]
    public async Task An_empty_board_says_so()
    {
        var (bed, board) = await OpenBoard(tab: 3);
        await using var _ = bed;
        board.FillBoard(BoardFixture.Answer(""));
        Assert.True(bed.Find("Empty").Active);
    }

    /// <summary>
    /// An empty "me" and a score of 0 both hide the own row, even with rank 3 given. A score of 12
    /// with rank 51 shows it below the fifty listed rows, with the rank taken from "me" and not
    /// from a position.
    /// </summary>
    [Theory]
    [InlineData("[]", false, "")]
    [InlineData("""["me", 5, "Sara", 0, 3]""", false, "")]
    [InlineData("""["me", 5, "Sara", 12, 51]""", true, "51")]
    public async Task The_players_own_row_follows_me_and_a_player_ranked_51st_still_sees_it_under_the_top_50(string me, bool shown, string rank)
    {
        var (bed, board) = await OpenBoard(tab: 2);
        await using var _ = bed;

        board.FillBoard(BoardFixture.Answer(BoardFixture.Top50(), me));

        Assert.Equal(50, board.Parent!.Rows.Count);
        var own = board.PlayerLeaderBoardElement!;
        Assert.Equal(shown, own.Node.Active);
        if (shown)
        {
            Assert.Equal((rank, "Sara", "12"), (own.Rank!.Value, own.PlayerName!.Value, own.Score!.Value));
            Assert.Equal("me", own.Userid);
        }
    }

    /// <summary>
    /// The rank doubles as the number of rows built, so the row under test is the last one. Rank
    /// "2" on tab 1 builds two rows and expects R2 with 200, the second weekly prize. Place 4, or
    /// another tab, expects no prize node at all.
    /// </summary>
    [Theory]
    [InlineData(1, "2", "R2", "200", "Star")]
    [InlineData(1, "4", null, null, "Star")]
    [InlineData(2, "2", null, null, "Star")]
    [InlineData(3, "1", null, null, "Crown")]
    public async Task Places_1_to_3_of_the_weekly_board_show_their_prize_and_the_league_board_a_crown(int tab, string rank, string? prize, string? gems, string icon)
    {
        var (bed, board) = await OpenBoard(tab);
        await using var _ = bed;
        var rows = string.Join(",", Enumerable.Range(1, int.Parse(rank, CultureInfo.InvariantCulture)).Select(i => $"""["u{i}", 0, "P{i}", {100 - i}]"""));

        board.FillBoard(BoardFixture.Answer(rows));

        var row = board.Parent!.Rows[^1].GetComponent<ButtonLeaderboardelement>()!;
        var shownPrizes = new[] { row.R1!, row.R2!, row.R3! }.Where(p => p.Active).Select(p => p.Name).ToList();
        Assert.Equal(prize is null ? [] : [prize], shownPrizes);
        if (gems is not null)
            Assert.Equal(gems, row.R2Reward!.Value);
        Assert.True(row.img!.Find(icon)!.Active);
    }

    /// <summary>
    /// A day that has begun counts as a whole one: 1441 minutes give 2, 1439 give 1, and 10079, one
    /// minute short of a week, give 7. A reset already 10 minutes past still gives 1, so the text
    /// does not fall to zero or below.
    /// </summary>
    [Theory]
    [InlineData(36 * 60, 2)]
    [InlineData(10, 1)]
    [InlineData(24 * 60 + 1, 2)]
    [InlineData(24 * 60 - 1, 1)]
    [InlineData(7 * 24 * 60 - 1, 7)]
    [InlineData(-10, 1)]
    public void The_days_left_count_the_day_under_way(int minutesAhead, int days)
    {
        var now = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(days, LeaderBoard.DaysLeft(now.AddMinutes(minutesAhead), now));
    }

    [Theory]
    [InlineData(0, "2 روز ")]
    [InlineData(1, "2 Days")]
    public async Task The_weekly_tab_shows_the_days_left_from_the_servers_reset_in_the_language_in_force(int language, string text)
    {
        var (bed, board) = await OpenBoard(language: language);
        await using var _ = bed;
        // The reset is built from the host's own clock, so the result does not depend on the day
        // the test runs. It is converted to UTC because the text ends in Z. 36 hours are a day and
        // a half, which reads as 2.
        var reset = bed.Host.Clock.LocalNow.AddHours(36).ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

        board.FillBoard(BoardFixture.Answer("", reset: reset));

        Assert.Equal(text, board.faEnObj!.Value);
    }

    [Fact]
    public async Task Tapping_the_players_own_row_opens_the_own_profile_without_a_request()
    {
        var (bed, board) = await OpenBoard(tab: 2);
        await using var _ = bed;
        board.FillBoard(BoardFixture.Answer("""["x", 1, "Xerxes", 90]""", """["me", 5, "Sara", 12, 2]"""));

        // The own row carries the player's own id, so the tap must lead to the own profile panel
        // and leave the other player's panel closed.
        bed.Host.Tap(board.PlayerLeaderBoardElement!.Node);
        bed.Host.RunFor(0.5f);

        Assert.True(bed.Menu.ProfilPanel!.Active);
        Assert.False(bed.Menu.otherProfile!.Active);
        Assert.Equal("Sara", bed.Menu.ProfilPanel.FindDeep("PlayerName")!.GetComponent<Text>()!.Value);
    }
}
