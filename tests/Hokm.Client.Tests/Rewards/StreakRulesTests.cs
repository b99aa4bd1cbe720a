/*
 * Checks the rules behind the daily streak: where the progress bar stands, whether today's step
 * can still be earned and which picture a gem amount gets. The rules are called directly with
 * plain values, and the current time is passed in, so the results do not hang on the clock.
 */
using Hokm.Client.Api;
using Hokm.Client.Rewards;

namespace Hokm.Client.Tests.Rewards;

public sealed class StreakRulesTests
{
    private static readonly List<Strik> Week = Enumerable.Range(1, 7).Select(d => new Strik { day = d, Gem = 10 * d }).ToList();

    /// <summary>
    /// Steps share the bar equally whatever the days between them. Day 4 lies halfway between day 3
    /// at 0.5 and day 5 at 0.75, hence 0.625. Days outside the list are held at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 5, 7 }, 4, 0.625f)]
    [InlineData(new[] { 1, 2, 3, 5, 7 }, 1, 0f)]
    [InlineData(new[] { 1, 2, 3, 5, 7 }, 7, 1f)]
    [InlineData(new[] { 1, 2, 3, 5, 7 }, 12, 1f)]
    [InlineData(new[] { 1, 2, 3, 5, 7 }, 0, 0f)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 4, 1f / 3f)]
    [InlineData(new[] { 3, 3 }, 3, 0f)]
    [InlineData(new[] { 5 }, 5, 0f)]
    [InlineData(new int[0], 2, 0f)]
    public void The_bar_spaces_the_steps_evenly_and_stays_empty_where_the_days_leave_no_gap(int[] days, int day, float position) =>
        Assert.Equal(position, StreakRules.SliderPosition(days, day), 4);

    /// <summary>Last game and now, local time: tomorrow's step is still to earn once midnight has passed since the last game.</summary>
    [Theory]
    [InlineData("2026-03-01 23:59:00", "2026-03-02 00:01:00", 3, true)]
    [InlineData("2026-03-02 00:00:00", "2026-03-02 23:59:59", 3, false)]
    [InlineData("2026-02-27 10:00:00", "2026-03-02 10:00:00", 3, true)]
    [InlineData("2026-03-01 10:00:00", "2026-03-02 10:00:00", 7, false)]
    [InlineData("0001-01-01 00:00:00", "2026-03-02 10:00:00", 0, true)]
    public void A_step_is_still_to_earn_until_the_first_game_of_the_local_day(string lastGame, string now, int day, bool available) =>
        Assert.Equal(available, StreakRules.RewardAvailable(Week, day, DateTime.Parse(lastGame, System.Globalization.CultureInfo.InvariantCulture),
            DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Upper bounds belong to the lower tier: 400 is still tier 2 and 401 is tier 3. Zero and
    /// negative amounts give tier 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(1, 1)]
    [InlineData(100, 1)]
    [InlineData(150, 2)]
    [InlineData(400, 2)]
    [InlineData(401, 3)]
    [InlineData(1000, 3)]
    [InlineData(1001, 4)]
    public void A_card_takes_the_picture_of_its_gem_tier(int gems, int tier) => Assert.Equal(tier, StreakRules.GemTier(gems));
}
