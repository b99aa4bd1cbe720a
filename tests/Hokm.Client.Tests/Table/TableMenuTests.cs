/*
 * Checks the analytics events sent at the start of a game, the count of games played today, and
 * the messages, emoji and kicked notice at the table. The analytics and counting tests call static
 * methods and read the preferences, so each starts with an empty in-memory store. The message
 * tests open a TableTestBed, feed it server events and look at the bubbles and the frames sent.
 */
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Table;

namespace Hokm.Client.Tests.Table;

public sealed class TableMenuTests
{
    public TableMenuTests()
    {
        // The analytics read the league tables of a live API client; one left by another test would change the fee.
        NetHandler.instance?.Node.Destroy();
    }

    [Fact]
    public void FirstLeagueGameWithAHumanPartnerSendsTheFtueEventsAndKeepsTheLabels()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetInt("LoginCounter", 3);
        var record = new Infos { games = 0, level = 2 };
        // Odd seats are bots, so the partner in seat 2 is human, and the label reads 2Pv2B.
        var users = Enumerable.Range(0, 4).Select(i => new user { userid = "u" + i, IsBot = i % 2 == 1 }).ToList();
        var events = GameElementsHandler.StartEvents(users, record, null);
        // No league has been chosen, which gives Table1. Level 2 ends the progression line, and
        // the login counter of 3 appears as Login3.
        Assert.Equal(
            [
                "progression start Table1 2",
                "resource sink Gem 0 Games Table1",
                "design (FTUE)Match:1:Table1:2Pv2B",
                "design (FTUE)FirstMatch:Login3:Table1:2Pv2B",
                "design Games:2Pv2B:Table1",
            ],
            events);
        // The record keeps both labels without the leading word design, which belongs only to the
        // event list.
        Assert.Equal("(FTUE)Match:1:Table1:2Pv2B", record.FTUEeventMatchs);
        Assert.Equal("(FTUE)FirstMatch:Login3:Table1:2Pv2B", record.FTUEeventFirstMatchs);
    }

    [Fact]
    public void BotPartnerAfterTwentyGamesSendsOnlyTheGamesEvent()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        // Leagues count from zero in the preferences and from one in the label, so 2 becomes
        // Table3.
        PlayerPrefs.SetInt("SelectedLeague", 2);
        var users = Enumerable.Range(0, 4).Select(i => new user { userid = "u" + i, IsBot = i == 2 }).ToList();
        var events = GameElementsHandler.StartEvents(users, new Infos { games = 25 }, null);
        // With 25 games on the record the FTUE events fall away. Only design events are filtered,
        // so the other kinds do not disturb the check.
        Assert.Equal("design Games:1PV2B:Table3", Assert.Single(events, e => e.StartsWith("design", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, 2, 3)]
    [InlineData(-1, 2, 1)]
    public void GamesTodayGrowOnTheSameDayAndRestartOnANewOne(int daysSinceLastGame, int before, int after)
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetInt("numOfPlayed", before);
        var now = new DateTime(2026, 3, 1, 18, 0, 0);
        // The last game was at 8:00, ten hours before now, on the same day or the day before. On
        // the same day 2 grows to 3; after a change of date the count restarts at 1, since the
        // game being counted is the first.
        GameMenuHandler.CountGamesToday(new Infos { lastGamePlay = now.AddDays(daysSinceLastGame).AddHours(-10) }, now);
        Assert.Equal(after, PlayerPrefs.GetInt("numOfPlayed"));
    }

    [Fact]
    public void SuggestedMessagesShowInEnglishAndSendTheTappedOne()
    {
        using var bed = new TableTestBed(open: false);
        PlayerPrefs.SetInt("Language", 1);
        bed.Open();
        // The numbers are places in the QuickMessages list, and the boxes show them in the order
        // the server sent them.
        bed.Receive("{\"event\":\"Suggest\",\"suggest\":[4,9,1]}");
        var messages = MessageManager.instance!;
        Assert.Equal([QuickMessages.English[4], QuickMessages.English[9], QuickMessages.English[1]], messages.msgRtls.Select(t => t.Value));
        bed.Host.RunFor(1.6f);
        bed.Host.Tap(messages.msgBoxs[1]);
        bed.Host.Step();
        var sent = Assert.Single(bed.Sent.Frames, f => f.Contains("/dialog", StringComparison.Ordinal));
        // What goes out is the message's number, not its text, so each receiver can show it in
        // their own language.
        Assert.Contains("{\"dialog\":9}", sent, StringComparison.Ordinal);
        // The player's own bubble shows the message as well, without waiting for an answer from
        // the server.
        Assert.Equal(QuickMessages.English[9], GameMenuHandler.instance!.msgBox.msgRtlText.Value);
        Assert.True(GameMenuHandler.instance.msgBox.Node.Active);
    }

    [Fact]
    public void SeatBubblesFollowTheSendersSeatAndKickedNoticeHidesOnPlay()
    {
        using var bed = new TableTestBed();
        bed.Receive("{\"event\":\"emoji\",\"userId\":\"u3\",\"emoji\":2}");
        // The sender u3 sits in seat 3, and the bubbles are indexed by seat.
        var bubble = GameMenuHandler.instance!.msgBoxArray[3];
        Assert.True(bubble.Node.Active);
        Assert.Equal("assets/emoji/2.png", bubble.emojiImg.Source);
        bed.Host.RunFor(2f);
        Assert.False(bubble.Node.Active);
        bed.Receive("{\"event\":\"Kicked\"}");
        Assert.True(GameMenuHandler.instance.kicked.Active);
        // The turn is given to the player first, so that the card below counts as a play of their
        // own; playing again takes the notice away.
        bed.Socket.turn = 0;
        bed.Socket.SendCard("p2");
        Assert.False(GameMenuHandler.instance.kicked.Active);
    }
}
