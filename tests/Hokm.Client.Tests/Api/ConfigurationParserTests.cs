/*
 * Checks how ParseConfiguration spreads one configuration tree over the Api and Infos objects of a
 * RecordFixture. Each test edits the sample tree, passes it to Parsed and reads rooms, wheel,
 * rewards, adverts, splash and prizes from the fixture. Parsing is split into separate runs: a bad
 * member ends its own run at that point, keeps what that run had already copied and does not stop
 * the others. The failure tests therefore check both the values before the bad member and the
 * results of the other runs.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Api;

namespace Hokm.Client.Tests.Api;

public class ConfigurationParserTests
{
    /// <summary>
    /// ParseConfiguration takes no argument and reads responseMeta, so the tree must be assigned
    /// before the call. The market is fixed when the fixture is built.
    /// </summary>
    private static RecordFixture Parsed(JsonObject tree, string market = "bazaar")
    {
        var f = new RecordFixture(market);
        f.Api.responseMeta = tree;
        f.Api.ParseConfiguration();
        return f;
    }

    /// <summary>
    /// The last entry is left out whatever it holds, so a single entry gives no room and an empty
    /// array is no error. Turns are numbered from 1, so with 7 entries the rooms must show 1 to 6
    /// in order.
    /// </summary>
    [Theory]
    [InlineData(7, 6)]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Every_table_but_the_last_becomes_a_room(int entries, int rooms)
    {
        var tree = SampleResponses.Configuration();
        tree["tables"] = new JsonArray(Enumerable.Range(0, entries).Select(i => (JsonNode)SampleResponses.Table(10 * i, i + 1)).ToArray());

        var f = Parsed(tree);

        Assert.Equal(rooms, f.Api.Rooms.Count);
        Assert.Equal(Enumerable.Range(1, rooms), f.Api.Rooms.Select(r => r.roomturns));
    }

    /// <summary>
    /// With "win" and "lose" removed, an attempt to read them would end the parse; the paid room
    /// that follows proves it went on. The third table is only there to be the last one, which
    /// never becomes a room.
    /// </summary>
    [Fact]
    public void A_table_with_a_null_fee_is_free_and_its_rewards_are_not_read()
    {
        var tree = SampleResponses.Configuration();
        var free = SampleResponses.Table(null, 3);
        free.Remove("win");
        free.Remove("lose");
        tree["tables"] = new JsonArray(free, SampleResponses.Table(50, 5), SampleResponses.Table(1, 1));

        var f = Parsed(tree);

        var r = f.Api.Rooms[0];
        Assert.Equal((0, 3, 0, 0, 0, 0, 0, 0), (r.roomfee, r.roomturns, r.roomwinpoint, r.roomwinreward, r.roomwinscore, r.roomlosepoint, r.roomlosereward, r.roomlosescore));
        var paid = f.Api.Rooms[1];
        Assert.Equal((50, 5, 10, 20, 30, 1, 2, -3), (paid.roomfee, paid.roomturns, paid.roomwinpoint, paid.roomwinreward, paid.roomwinscore, paid.roomlosepoint, paid.roomlosereward, paid.roomlosescore));
    }

    /// <summary>
    /// Only the table before the broken one is kept. The valid third table is not picked up
    /// afterwards, since the error ends the loop instead of skipping an entry.
    /// </summary>
    [Fact]
    public void A_table_without_a_fee_member_stops_the_rooms_there_while_the_other_parsers_finish()
    {
        var tree = SampleResponses.Configuration();
        var broken = SampleResponses.Table(5, 2);
        broken.Remove("fee");
        tree["tables"] = new JsonArray(SampleResponses.Table(1, 1), broken, SampleResponses.Table(3, 3), SampleResponses.Table(4, 4));

        var f = Parsed(tree);

        Assert.Single(f.Api.Rooms);
        Assert.Equal(3, f.Api.chancWheel.Count);
        Assert.Equal("false", f.Infos.splashBackUrl);
        Assert.Equal(100, f.Infos.WeeklyLeaderBoardR3);
    }

    [Fact]
    public void Rewards_schedules_and_advert_amounts_are_copied_in_order()
    {
        var f = Parsed(SampleResponses.Configuration());

        Assert.Equal(new[] { (10, 0), (0, 30), (5, 60) }, f.Api.chancWheel.Select(w => (w.gem, w.chat)));
        Assert.Equal(new[] { 5, 10 }, f.Api.Pelekan);
        Assert.Equal(new[] { (1, 10, 0), (2, 0, 15) }, f.Api.striks.Select(s => (s.day, s.Gem, s.chat)));
        Assert.Equal((true, 6, 3, 40, 8, 4), (f.Infos.firstWheelAd, f.Infos.wheelAdTimer, f.Infos.shopadnumber, f.Infos.shopadreward, f.Infos.endGameGemReward, f.Infos.bannerGemReward));
    }

    [Fact]
    public void Advertisement_chat_splash_and_prizes_are_copied()
    {
        var f = Parsed(SampleResponses.Configuration());

        Assert.Equal((1.25, true, false), (f.Infos.adcpm, f.Infos.adBanner, f.Infos.adBannerTapsell));
        Assert.Equal(("false", "https://example/b"), (f.Infos.linkImageBanner, f.Infos.linkBanner));
        Assert.True(f.Api.chatDisabled);
        Assert.Equal(2.5, f.Infos.chatTimeoutSec);
        Assert.True(f.Infos.rulePanel);
        // A splash that is switched off is stored as the text "false", not as an empty string;
        // empty means the member was never parsed.
        Assert.Equal("false", f.Infos.splashBackUrl);
        Assert.Equal((500, 300, 100), (f.Infos.WeeklyLeaderBoardR1, f.Infos.WeeklyLeaderBoardR2, f.Infos.WeeklyLeaderBoardR3));
    }

    /// <summary>
    /// The whole banner object is replaced, so the link members are missing as well. They stay ""
    /// and raise no error because they are read only when the banner is enabled, while tapsell is
    /// read either way.
    /// </summary>
    [Fact]
    public void A_switched_off_banner_leaves_its_links_empty_but_still_reads_tapsell()
    {
        var tree = SampleResponses.Configuration();
        tree["advertisement"]!["banner"] = new JsonObject { ["enabled"] = false, ["tapsell"] = true };

        var f = Parsed(tree);

        Assert.Equal(("", "", false, true), (f.Infos.linkImageBanner, f.Infos.linkBanner, f.Infos.adBanner, f.Infos.adBannerTapsell));
    }

    /// <summary>
    /// The chat flag is given as text here, so this also covers reading "False" as a boolean.
    /// </summary>
    [Fact]
    public void A_switched_on_splash_gives_its_address_and_a_switched_off_chat_keeps_false()
    {
        var tree = SampleResponses.Configuration();
        tree["splash"]!["enabled"] = true;
        tree["chat"]!["enabled"] = "False";

        var f = Parsed(tree);

        Assert.Equal("https://cdn.example/s.png", f.Infos.splashBackUrl);
        Assert.False(f.Api.chatDisabled);
    }

    /// <summary>
    /// The entries of the other two markets are removed, so a parser that touched them would fail
    /// before reaching the prizes. rulePanel is true for the default market and false for this one,
    /// which shows that the right entry was used.
    /// </summary>
    [Fact]
    public void Only_the_builds_market_is_read()
    {
        var tree = SampleResponses.Configuration();
        var markets = tree["client"]!["markets"]!.AsObject();
        markets.Remove("bazaar");
        markets.Remove("google");

        var f = Parsed(tree, "myket");

        Assert.False(f.Infos.rulePanel);
        Assert.Equal((500, 300, 100), (f.Infos.WeeklyLeaderBoardR1, f.Infos.WeeklyLeaderBoardR2, f.Infos.WeeklyLeaderBoardR3));
    }

    /// <summary>
    /// Adverts are read before the splash settings in the same run. The splash address is therefore
    /// still "", not "false", while rooms and rewards come from other runs and are complete.
    /// </summary>
    [Fact]
    public void A_bad_advertisement_member_ends_that_thread_before_the_settings()
    {
        var tree = SampleResponses.Configuration();
        tree["advertisement"]!["cpm"] = "cheap";

        var f = Parsed(tree);

        Assert.Equal(0d, f.Infos.adcpm);
        Assert.Equal("", f.Infos.splashBackUrl);
        Assert.Equal(3, f.Api.Rooms.Count);
        Assert.Equal(2, f.Api.Pelekan.Count);
    }

    /// <summary>
    /// 40000 is above 32767, the largest signed 16-bit value. The wheel entries and firstWheelAd
    /// are copied before the interval and stay; Pelekan comes after it and stays empty.
    /// </summary>
    [Fact]
    public void A_wheel_interval_outside_16_bits_stops_the_rewards_after_the_wheel()
    {
        var tree = SampleResponses.Configuration();
        tree["rewards"]!["chanceWheel"]!["intervalHour"] = 40000;

        var f = Parsed(tree);

        Assert.Equal(3, f.Api.chancWheel.Count);
        Assert.True(f.Infos.firstWheelAd);
        Assert.Empty(f.Api.Pelekan);
    }
}
