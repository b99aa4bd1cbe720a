using Hokm.Protocol;
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class GameHubTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(30);

    [Theory]
    [InlineData("1")]
    [InlineData("5")]
    [InlineData("6")]
    [InlineData("free")]
    [InlineData("friendly")]
    public async Task Creating_a_room_answers_created_on_the_users_rooms_queue(string type)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");

        Assert.Null(await bed.Hub.CreateRoomAsync("a", type));

        var created = Assert.Single(bed.Outbox.Messages);
        Assert.Equal(("a", Destinations.UserRooms, "Created"), (created.UserId, created.Destination, created.Event));
        Assert.Equal(24, created.Json["roomId"].Str().Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("-1")]
    [InlineData("league")]
    public async Task Unknown_table_types_and_unknown_users_are_refused_on_the_error_queue(string? type)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");

        Assert.NotNull(await bed.Hub.CreateRoomAsync("a", type));
        Assert.NotNull(await bed.Hub.CreateRoomAsync("nobody", "1"));

        Assert.Equal(["a", "nobody"], bed.Outbox.Messages.Select(m => m.UserId));
        Assert.All(bed.Outbox.Messages, m => Assert.Equal(Destinations.UserError, m.Destination));
        Assert.All(bed.Outbox.Messages, m => Assert.Null(m.Event));
        Assert.All(bed.Outbox.Messages, m => Assert.False(string.IsNullOrEmpty(m.Json["error"]?.GetValue<string>())));
    }

    [Fact]
    public async Task Humans_waiting_for_the_same_league_sit_together_as_partners_and_bots_fill_the_rest()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        bed.AddPlayer("b");
        bed.AddPlayer("c");
        var roomA = await bed.CreateAndStartAsync("a", "2");
        var roomB = await bed.CreateAndStartAsync("b", "2");
        var roomC = await bed.CreateAndStartAsync("c", "3");

        var matching = bed.Outbox.Named("Matching").ToList();
        Assert.Equal(3, matching.Count);
        Assert.Equal(matching[0].Json["groupId"].Str(), matching[1].Json["groupId"].Str());
        Assert.NotEqual(matching[0].Json["groupId"].Str(), matching[2].Json["groupId"].Str());
        Assert.Empty(bed.Outbox.Named("Starting"));

        await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);

        var matchId = bed.MatchIdOfRoom(roomA);
        Assert.Equal(matchId, bed.MatchIdOfRoom(roomB));
        Assert.NotEqual(matchId, bed.MatchIdOfRoom(roomC));
        var match = bed.Hub.FindMatch(matchId)!;
        Assert.Equal(["a", "b"], new[] { match.Seats[0].UserId, match.Seats[2].UserId });
        Assert.True(match.Seats[1].IsBot && match.Seats[3].IsBot);
        Assert.Equal(2, bed.Hub.LiveMatches);
    }

    [Fact]
    public async Task The_bots_at_one_table_never_share_a_name()
    {
        using var bed = new GameTestBed();
        for (var game = 0; game < 30; game++)
        {
            var user = "solo" + game;
            bed.AddPlayer(user);
            var room = await bed.CreateAndStartAsync(user);
            await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);
            var match = bed.Hub.FindMatch(bed.MatchIdOfRoom(room))!;
            var names = match.Seats.Select(s => s.Player.Name).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
        }
    }

    [Fact]
    public async Task Four_humans_fill_a_match_at_once_and_it_starts_when_all_are_ready()
    {
        using var bed = new GameTestBed();
        var users = new[] { "a", "b", "c", "d" };
        foreach (var u in users)
            bed.AddPlayer(u);
        var rooms = new List<string>();
        foreach (var u in users)
            rooms.Add(await bed.CreateAndStartAsync(u));

        var matchId = bed.MatchIdOfRoom(rooms[0]);
        Assert.All(rooms, r => Assert.Equal(matchId, bed.MatchIdOfRoom(r)));
        foreach (var u in users.Take(3))
            Assert.Null(await bed.Hub.ReadyAsync(u, matchId));
        Assert.Empty(bed.Outbox.Named("Started"));

        Assert.Null(await bed.Hub.ReadyAsync("d", matchId));
        await bed.SettleAsync();

        Assert.Equal(4, bed.Outbox.Named("Started").Count());
        Assert.All(users, u => Assert.Equal(950, bed.Economy.GemsOf(u)));
    }

    [Fact]
    public async Task A_match_starts_without_the_humans_who_never_sent_ready()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var room = await bed.CreateAndStartAsync("a");
        await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);
        Assert.Empty(bed.Outbox.Named("Started"));

        Assert.True(await bed.RunUntilAsync(() => bed.Outbox.Named("Started").Any(), bed.Settings.ReadyTimeout + TimeSpan.FromSeconds(1)));
        Assert.Equal("a", bed.Outbox.Named("Started").Single().UserId);
        Assert.NotNull(bed.Hub.FindMatch(bed.MatchIdOfRoom(room)));
    }

    [Fact]
    public async Task A_cancelled_room_is_never_matched()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var room = await bed.CreateAndStartAsync("a");

        Assert.Null(await bed.Hub.CancelRoomAsync("a", room));
        await bed.RunForAsync(bed.Settings.MatchmakingWait * 3);

        Assert.Empty(bed.Outbox.Named("Starting"));
        Assert.Equal(0, bed.Hub.LiveMatches);
        Assert.NotNull(await bed.Hub.StartRoomAsync("a", room));
    }

    [Fact]
    public async Task A_room_left_unstarted_is_forgotten_after_its_lifetime()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        Assert.Null(await bed.Hub.CreateRoomAsync("a", "2"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();

        await bed.RunForAsync(bed.Settings.RoomLifetime + GameTestBed.Step);

        Assert.NotNull(await bed.Hub.StartRoomAsync("a", room));
    }

    [Fact]
    public async Task Starting_a_table_needs_the_fee_in_gems_and_only_the_creator_starts_or_cancels()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("poor", gems: 49);
        bed.AddPlayer("other");
        Assert.Null(await bed.Hub.CreateRoomAsync("poor", "1"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();

        Assert.NotNull(await bed.Hub.StartRoomAsync("poor", room));
        Assert.NotNull(await bed.Hub.StartRoomAsync("other", room));
        Assert.NotNull(await bed.Hub.CancelRoomAsync("other", room));
        Assert.Empty(bed.Outbox.Named("Matching"));

        Assert.Null(await bed.Hub.CreateRoomAsync("poor", "free"));
        var freeRoom = bed.Outbox.Messages[^1].Json["roomId"].Str();
        Assert.Null(await bed.Hub.StartRoomAsync("poor", freeRoom));
        Assert.Single(bed.Outbox.Named("Matching"));
    }

    [Fact]
    public async Task A_friendly_room_invites_a_friend_who_joins_and_the_match_starts_with_both()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        bed.AddPlayer("b");
        Assert.Null(await bed.Hub.CreateRoomAsync("a", "friendly"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();

        Assert.Null(await bed.Hub.InviteToRoomAsync("a", room, "b"));
        var invited = bed.Outbox.Messages[^1];
        Assert.Equal(("b", Destinations.UserRooms, "Invited", room), (invited.UserId, invited.Destination, invited.Event, invited.Json["roomId"].Str()));
        Assert.Null(await bed.Hub.JoinRoomAsync("b", room));
        var joined = bed.Outbox.Messages[^1];
        Assert.Equal((Destinations.RoomTopic(room), "Joined", "b"), (joined.Destination, joined.Event, joined.Json["userId"].Str()));
        Assert.Null(await bed.Hub.StartRoomAsync("a", room));

        var match = bed.Hub.FindMatch(bed.MatchIdOfRoom(room))!;
        Assert.Equal(["a", "b"], new[] { match.Seats[0].UserId, match.Seats[2].UserId });
        Assert.False(match.BooksEconomy);
    }

    [Fact]
    public async Task A_result_held_up_in_the_database_holds_up_neither_its_own_table_nor_another()
    {
        HeldResultEconomyBook? held = null;
        using var bed = new GameTestBed(economy: real => held = new HeldResultEconomyBook(real));
        bed.AddPlayer("a");
        bed.AddPlayer("b");
        var roomA = await bed.CreateAndStartAsync("a");
        await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchA = bed.MatchIdOfRoom(roomA);
        held!.HeldMatch = matchA;
        Assert.Null(await bed.Hub.ReadyAsync("a", matchA));
        try
        {
            Assert.True(await bed.TickUntilAsync(() => held.Held.IsCompleted, Limit));
            Assert.Null(await bed.Hub.CreateRoomAsync("b", "friendly"));
            var roomB = bed.Outbox.Messages.Last(m => m.UserId == "b" && m.Event == "Created").Json["roomId"].Str();
            Assert.Null(await bed.Hub.StartRoomAsync("b", roomB));
            var matchB = bed.MatchIdOfRoom(roomB);
            Assert.Null(await bed.Hub.ReadyAsync("b", matchB));

            Assert.True(await bed.TickUntilAsync(() => PlaysOn(bed, matchB) >= 8, Limit));
            Assert.Null(await bed.Hub.FetchAsync("a", matchA));
            Assert.DoesNotContain(bed.Outbox.Messages, m => m.Destination == Destinations.MatchTopic(matchA) && m.Event == "GameEnded");
        }
        finally
        {
            held.Release();
        }
        Assert.True(await bed.RunUntilAsync(() => bed.Hub.FindMatch(matchA)?.Phase is null or MatchPhase.GameEnded, Limit));
        Assert.Single(bed.Outbox.Messages, m => m.Destination == Destinations.MatchTopic(matchA) && m.Event == "GameEnded");
    }

    private static int PlaysOn(GameTestBed bed, string matchId) =>
        bed.Outbox.Messages.Count(m => m.Destination == Destinations.MatchTopic(matchId) && m.Event == "Played");

    [Fact]
    public async Task Another_players_match_is_refused_to_an_outsider()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        bed.AddPlayer("x");
        var room = await bed.CreateAndStartAsync("a");
        await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchId = bed.MatchIdOfRoom(room);
        Assert.Null(await bed.Hub.ReadyAsync("a", matchId));
        await bed.SettleAsync();
        var before = bed.Outbox.Messages.Count;

        Assert.NotNull(await bed.Hub.ReadyAsync("x", matchId));
        Assert.NotNull(await bed.Hub.FetchAsync("x", matchId));
        Assert.NotNull(await bed.Hub.PlayAsync("x", matchId, "d2"));
        Assert.NotNull(await bed.Hub.SelectHokmAsync("x", matchId, "d"));
        Assert.NotNull(await bed.Hub.EmojiAsync("x", matchId, 1));
        Assert.NotNull(await bed.Hub.FetchAsync("a", "no-such-match"));

        var after = bed.Outbox.Messages.Skip(before).ToList();
        Assert.Equal(6, after.Count);
        Assert.All(after, m => Assert.Equal((Destinations.UserError, (string?)null), (m.Destination, m.Event)));
    }

    [Fact]
    public async Task Emoji_and_dialog_are_relayed_to_the_match_and_fetch_answers_on_the_players_queue()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var room = await bed.CreateAndStartAsync("a");
        await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchId = bed.MatchIdOfRoom(room);
        Assert.Null(await bed.Hub.ReadyAsync("a", matchId));
        await bed.SettleAsync();

        Assert.Null(await bed.Hub.EmojiAsync("a", matchId, 4));
        Assert.Null(await bed.Hub.DialogAsync("a", matchId, 7));
        Assert.Null(await bed.Hub.FetchAsync("a", matchId));

        var emoji = bed.Outbox.Named("emoji").Single();
        Assert.Equal((Destinations.MatchTopic(matchId), "a", 4), (emoji.Destination, emoji.Json["userId"].Str(), emoji.Json["emoji"].Int()));
        var dialog = bed.Outbox.Named("dialog").Single();
        Assert.Equal(("a", 7), (dialog.Json["userId"].Str(), dialog.Json["dialog"].Int()));
        var snapshot = bed.Outbox.Messages[^1];
        Assert.Equal(("a", Destinations.MatchQueue(matchId), "SelectHokm"), (snapshot.UserId, snapshot.Destination, snapshot.Event));
        Assert.NotNull(snapshot.Json["action"]);
    }

    /// <summary>
    /// Two humans who never act play a whole league game through the server's time-out plays; at every message a player
    /// receives, no card in it may be in another seat's hand, and each hand a player is sent must be exactly its own.
    /// </summary>
    [Fact]
    public async Task In_a_whole_game_no_player_ever_sees_another_hand_and_rewards_are_booked_before_they_are_announced()
    {
        using var bed = new GameTestBed(tables: [new GameTable(50, 2, 10, 90, 10, 2, 0, -5)]);
        bed.AddPlayer("a");
        bed.AddPlayer("b");
        var roomA = await bed.CreateAndStartAsync("a");
        await bed.CreateAndStartAsync("b");
        await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchId = bed.MatchIdOfRoom(roomA);
        var match = bed.Hub.FindMatch(matchId)!;
        var checkedMessages = 0;
        var bookedFirst = false;
        bed.Outbox.OnSent = sent =>
        {
            var recipients = sent.UserId is { } one ? [one] : match.Seats.Select(s => s.UserId).ToArray();
            foreach (var recipient in recipients)
            {
                var others = match.Seats.Where(s => s.UserId != recipient).SelectMany(s => s.Hand).ToHashSet();
                Assert.DoesNotContain(MatchTestKit.CardsIn(sent.Json), others.Contains);
                checkedMessages++;
            }
            if (sent.Event is "Started" or "SetStarted")
                Assert.Equal(match.SeatOf(sent.UserId!)!.Hand.Select(c => c.Code), sent.Json["cards"]!.AsArray().Select(c => c.Str()));
            if (sent.Event == "GameEnded")
                bookedFirst = new[] { "a", "b" }.All(u => bed.Account(u)!.Xp > 0 || bed.Account(u)!.Level > 1);
        };
        foreach (var u in new[] { "a", "b" })
            Assert.Null(await bed.Hub.ReadyAsync(u, matchId));

        Assert.True(await bed.RunUntilAsync(() => match.Phase == MatchPhase.GameEnded, Limit));
        Assert.Null(await bed.Hub.FetchAsync("a", matchId));

        Assert.True(bookedFirst);
        Assert.True(checkedMessages > 100);
        var winnerTeam = match.PointsOf(0) >= 2 ? 0 : 1;
        var aWon = match.SeatOf("a")!.Team == winnerTeam;
        var a = bed.Account("a")!;
        // Fee 50, a win 90, and the first game of the day pays the built-in streak's day-one 10 gems, won or lost.
        Assert.Equal(aWon ? 1000 - 50 + 90 + 10 : 1000 - 50 + 10, a.Gem);
        Assert.Equal(aWon ? 10 : 0, a.Score);
        Assert.Equal(bed.Account("b"), a with { UserId = "b" });
        Assert.Equal(2, bed.Outbox.Messages.Count(m => m.Event == "Kicked"));
    }

    [Fact]
    public async Task An_ended_match_answers_its_seated_players_with_its_end_until_it_is_forgotten()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        bed.AddPlayer("outsider");
        var matchId = bed.MatchIdOfRoom(await bed.CreateAndStartAsync("a", "friendly"));
        Assert.Null(await bed.Hub.ReadyAsync("a", matchId));
        Assert.True(await bed.RunUntilAsync(() => bed.Hub.FindMatch(matchId) is null, Limit));

        Assert.True(bed.Hub.IsSeatedIn("a", matchId));
        Assert.False(bed.Hub.IsSeatedIn("outsider", matchId));
        Assert.Null(await bed.Hub.FetchAsync("a", matchId));
        var fetched = bed.Outbox.Messages.Last(m => m.Destination == Destinations.MatchQueue(matchId));
        Assert.Equal(("a", "fetch", "GameEnded"), (fetched.UserId, (string?)fetched.Json["action"], fetched.Event));
        Assert.NotNull(fetched.Json["winner"]?["id"]);
        Assert.Equal("not seated in this match", await bed.Hub.FetchAsync("outsider", matchId));
        Assert.Equal("no such match", await bed.Hub.PlayAsync("a", matchId, "S2"));

        bed.Clock.Advance(bed.Settings.RoomLifetime + TimeSpan.FromMinutes(1));
        await bed.RunForAsync(GameTestBed.Step);

        Assert.False(bed.Hub.IsSeatedIn("a", matchId));
        Assert.Equal("no such match", await bed.Hub.FetchAsync("a", matchId));
    }
}
