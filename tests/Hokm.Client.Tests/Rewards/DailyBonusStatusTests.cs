/*
 * Checks how Infos.ReadDailyBonus turns a daily-bonus answer into the fields the menu reads.
 * Status builds a well-formed answer, and each test changes one part of it, hands it over and
 * compares the fields. The members are handled in the order wheel, ladder, streak, bundle, which
 * matters because a bad member throws and leaves the earlier fields written.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Api;

namespace Hokm.Client.Tests.Rewards;

public sealed class DailyBonusStatusTests
{
    /// <summary>
    /// Day 4 is missing on purpose for the rows below: going from 3 to 4 makes the login available
    /// without a reward, while 4 to 5 brings both.
    /// </summary>
    private static readonly List<Strik> Steps = [new() { day = 1, Gem = 10 }, new() { day = 2, Gem = 20 }, new() { day = 3, chat = 1 }, new() { day = 5, Gem = 60 }];

    private static JsonObject Status(bool wheelCooldown = false, long wheelTtl = 0, int wheelIndex = 0, int streak = 2, bool streakCooldown = true) => new()
    {
        ["wheel"] = new JsonObject { ["cooldown"] = wheelCooldown, ["ttl"] = wheelTtl, ["index"] = wheelIndex },
        ["ladder"] = new JsonObject { ["index"] = 3, ["ttl"] = 7000 },
        ["streak"] = new JsonObject { ["index"] = streak, ["cooldown"] = streakCooldown },
        ["bundle"] = new JsonObject { ["index"] = 2, ["ttl"] = 9000 },
    };

    /// <summary>Day seen before, status day, first flag → loginAvailable, loginRewardAvailable, and the day kept for the next look.</summary>
    [Theory]
    [InlineData(1, 2, 0, true, true, 2)]
    [InlineData(3, 4, 0, true, false, 4)]
    [InlineData(4, 5, 0, true, true, 5)]
    [InlineData(4, 5, 1, false, false, 5)]
    [InlineData(2, 2, 0, false, false, 2)]
    [InlineData(3, 0, 0, false, false, 0)]
    [InlineData(0, 1, 0, true, true, 1)]
    public void The_streak_panel_is_due_only_when_the_day_grew_between_two_looks_of_one_run(int seen, int day, int first, bool available, bool reward, int kept)
    {
        // The kept day stands for the previous look. With 4 kept and day 5 in the answer the day
        // grew, but a first flag of 1 still suppresses both results and only moves the kept day to
        // 5.
        var infos = new Infos { loginDayCountertemp = seen };

        infos.ReadDailyBonus(Status(streak: day, streakCooldown: !available), first, Steps);

        Assert.Equal((day, available, reward, kept), (infos.loginDayCounter, infos.loginAvailable, infos.loginRewardAvailable, infos.loginDayCountertemp));
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, false)]
    public void The_wheel_is_available_when_it_is_not_cooling_down_and_no_spin_was_used(bool cooldown, int index, bool available)
    {
        var infos = new Infos();

        infos.ReadDailyBonus(Status(wheelCooldown: cooldown, wheelTtl: 1234, wheelIndex: index), 0, Steps);

        // Apart from the availability, the expected figures are those Status supplies, so they
        // must be copied even when the wheel can't be spun.
        Assert.Equal((available, 1234L, (short)3, 7000L, 2, 9000L), (infos.chanceWheelAvailable, infos.nextWheelTTL, (short)infos.video3MultiCount, infos.nextLadderTTL, infos.videoCount, infos.nextBundleTTL));
    }

    /// <summary>The member that breaks the answer, and how many of the eight fields in answer order took their new value.</summary>
    [Theory]
    [InlineData("wheel.cooldown", 0)]
    [InlineData("wheel.index", 2)]
    [InlineData("ladder.index", 2)]
    [InlineData("ladder.ttl", 3)]
    [InlineData("streak.index", 4)]
    [InlineData("streak.cooldown", 5)]
    [InlineData("bundle.ttl", 7)]
    public void A_bad_member_stops_the_handling_there_and_keeps_what_was_already_written(string member, int written)
    {
        // Day 4 against a kept day of 3 makes loginAvailable turn true although the streak's
        // cooldown is left at true; the bundle.ttl row needs that to reach 7.
        var body = Status(wheelTtl: 1234, streak: 4);
        var parts = member.Split('.');
        body[parts[0]]![parts[1]] = "not a number";
        // The starting values differ from everything in the answer, so a field that matches below
        // must have been written by this call.
        var infos = new Infos { chanceWheelAvailable = false, nextWheelTTL = -1, video3MultiCount = -1, nextLadderTTL = -1, loginDayCounter = -1, loginDayCountertemp = 3, videoCount = -1, nextBundleTTL = -1 };

        Assert.Throws<FormatException>(() => infos.ReadDailyBonus(body, 0, Steps));

        bool[] changed =
        [
            infos.chanceWheelAvailable, infos.nextWheelTTL == 1234, infos.video3MultiCount == 3, infos.nextLadderTTL == 7000,
            infos.loginDayCounter == 4, infos.loginAvailable, infos.videoCount == 2, infos.nextBundleTTL == 9000,
        ];
        // Only the unbroken run from the start counts. A bad wheel.index gives 2, since the
        // availability is first set from the cooldown and the time is stored before the index is
        // read.
        Assert.Equal(written, changed.TakeWhile(c => c).Count());
        // The kept day is written after everything else, so a failed answer leaves it at 3 and the
        // next good one can still see the day grow.
        Assert.Equal(3, infos.loginDayCountertemp);
    }
}
