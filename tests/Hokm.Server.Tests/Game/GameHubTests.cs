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
    public void Creating_a_room_answers_created_on_the_users_rooms_queue(string type)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");

        Assert.Null(bed.Hub.CreateRoom("a", type));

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
    public void Unknown_table_types_and_unknown_users_are_refused_on_the_error_queue(string? type)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");

        Assert.NotNull(bed.Hub.CreateRoom("a", type));
        Assert.NotNull(bed.Hub.CreateRoom("nobody", "1"));

        Assert.Equal(["a", "nobody"], bed.Outbox.Messages.Select(m => m.UserId));
        Assert.All(bed.Outbox.Messages, m => Assert.Equal(Destinations.UserError, m.Destination));
        Assert.All(bed.Outbox.Messages, m => Assert.Null(m.Event));
        Assert.All(bed.Outbox.Messages, m => Assert.False(string.IsNullOrEmpty(m.Json["error"]?.GetValue<string>())));
    }

    [Fact]
    public void Humans_waiting_for_the_same_league_sit_together_as_partners_and_bots_fill_the_rest()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        bed.AddPlayer("b");
        bed.AddPlayer("c");
        var roomA = bed.CreateAndStart("a", "2");
        var roomB = bed.CreateAndStart("b", "2");
        var roomC = bed.CreateAndStart("c", "3");

        var matching = bed.Outbox.Named("Matching").ToList();
        Assert.Equal(3, matching.Count);
        Assert.Equal(matching[0].Json["groupId"].Str(), matching[1].Json["groupId"].Str());
        Assert.NotEqual(matching[0].Json["groupId"].Str(), matching[2].Json["groupId"].Str());
        Assert.Empty(bed.Outbox.Named("Starting"));

        bed.RunFor(bed.Settings.MatchmakingWait + GameTestBed.Step);

        var matchId = bed.MatchIdOfRoom(roomA);
        Assert.Equal(matchId, bed.MatchIdOfRoom(roomB));
        Assert.NotEqual(matchId, bed.MatchIdOfRoom(roomC));
        var match = bed.Hub.FindMatch(matchId)!;
        Assert.Equal(["a", "b"], new[] { match.Seats[0].UserId, match.Seats[2].UserId });
        Assert.True(match.Seats[1].IsBot && match.Seats[3].IsBot);
        Assert.Equal(2, bed.Hub.LiveMatches);
    }

    [Fact]
    public void The_bots_at_one_table_never_share_a_name()
    {
        using var bed = new GameTestBed();
        for (var game = 0; game < 30; game++)
        {
            var user = "solo" + game;
            bed.AddPlayer(user);
            var room = bed.CreateAndStart(user);
            bed.RunFor(bed.Settings.MatchmakingWait + GameTestBed.Step);
            var match = bed.Hub.FindMatch(bed.MatchIdOfRoom(room))!;
            var names = match.Seats.Select(s => s.Player.Name).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
        }
    }

    [Fact]
    public void Four_humans_fill_a_match_at_once_and_it_starts_when_all_are_ready()
    {
        using var bed = new GameTestBed();
        var users = new[] { "a", "b", "c", "d" };
        foreach (var u in users)
            bed.AddPlayer(u);
        var rooms = users.Select(u => bed.CreateAndStart(u)).ToList();

        var matchId = bed.MatchIdOfRoom(rooms[0]);
        Assert.All(rooms, r => Assert.Equal(matchId, bed.MatchIdOfRoom(r)));
        foreach (var u in users.Take(3))
            Assert.Null(bed.Hub.Ready(u, matchId));
        Assert.Empty(bed.Outbox.Named("Started"));

        Assert.Null(bed.Hub.Ready("d", matchId));

        Assert.Equal(4, bed.Outbox.Named("Started").Count());
        Assert.All(users, u => Assert.Equal(950, bed.Economy.GemsOf(u)));
    }

    [Fact]
    public void A_match_starts_without_the_humans_who_never_sent_ready()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var room = bed.CreateAndStart("a");
        bed.RunFor(bed.Settings.MatchmakingWait + GameTestBed.Step);
        Assert.Empty(bed.Outbox.Named("Started"));

        Assert.True(bed.RunUntil(() => bed.Outbox.Named("Started").Any(), bed.Settings.ReadyTimeout + TimeSpan.FromSeconds(1)));
        Assert.Equal("a", bed.Outbox.Named("Started").Single().UserId);
        Assert.NotNull(bed.Hub.FindMatch(bed.MatchIdOfRoom(room)));
    }

    [Fact]
    public void A_cancelled_room_is_never_matched()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var room = bed.CreateAndStart("a");

        Assert.Null(bed.Hub.CancelRoom("a", room));
        bed.RunFor(bed.Settings.MatchmakingWait * 3);

        Assert.Empty(bed.Outbox.Named("Starting"));
        Assert.Equal(0, bed.Hub.LiveMatches);
        Assert.NotNull(bed.Hub.StartRoom("a", room));
    }

    [Fact]
    public void A_room_left_unstarted_is_forgotten_after_its_lifetime()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        Assert.Null(bed.Hub.CreateRoom("a", "2"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();

        bed.RunFor(bed.Settings.RoomLifetime + GameTestBed.Step);

        Assert.NotNull(bed.Hub.StartRoom("a", room));
    }

    [Fact]
    public void Starting_a_table_needs_the_fee_in_gems_and_only_the_creator_starts_or_cancels()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("poor", gems: 49);
        bed.AddPlayer("other");
        Assert.Null(bed.Hub.CreateRoom("poor", "1"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();

        Assert.NotNull(bed.Hub.StartRoom("poor", room));
        Assert.NotNull(bed.Hub.StartRoom("other", room));
        Assert.NotNull(bed.Hub.CancelRoom("other", room));
        Assert.Empty(bed.Outbox.Named("Matching"));

        Assert.Null(bed.Hub.CreateRoom("poor", "free"));
        var freeRoom = bed.Outbox.Messages[^1].Json["roomId"].Str();
        Assert.Null(bed.Hub.StartRoom("poor", freeRoom));
        Assert.Single(bed.Outbox.Named("Matching"));
    }

    [Fact]
    public void A_friendly_room_invites_a_friend_who_joins_and_the_match_starts_with_both()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        bed.AddPlayer("b");
        Assert.Null(bed.Hub.CreateRoom("a", "friendly"));
        var room = bed.Outbox.Messages[^1].Json["roomId"].Str();

        Assert.Null(bed.Hub.InviteToRoom("a", room, "b"));
        var invited = bed.Outbox.Messages[^1];
        Assert.Equal(("b", Destinations.UserRooms, "Invited", room), (invited.UserId, invited.Destination, invited.Event, invited.Json["roomId"].Str()));
        Assert.Null(bed.Hub.JoinRoom("b", room));
        var joined = bed.Outbox.Messages[^1];
        Assert.Equal((Destinations.RoomTopic(room), "Joined", "b"), (joined.Destination, joined.Event, joined.Json["userId"].Str()));
        Assert.Null(bed.Hub.StartRoom("a", room));

        var match = bed.Hub.FindMatch(bed.MatchIdOfRoom(room))!;
        Assert.Equal(["a", "b"], new[] { match.Seats[0].UserId, match.Seats[2].UserId });
        Assert.False(match.BooksEconomy);
    }

    [Fact]
    public void Another_players_match_is_refused_to_an_outsider()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        bed.AddPlayer("x");
        var room = bed.CreateAndStart("a");
        bed.RunFor(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchId = bed.MatchIdOfRoom(room);
        Assert.Null(bed.Hub.Ready("a", matchId));
        var before = bed.Outbox.Messages.Count;

        Assert.NotNull(bed.Hub.Ready("x", matchId));
        Assert.NotNull(bed.Hub.Fetch("x", matchId));
        Assert.NotNull(bed.Hub.Play("x", matchId, "d2"));
        Assert.NotNull(bed.Hub.SelectHokm("x", matchId, "d"));
        Assert.NotNull(bed.Hub.Emoji("x", matchId, 1));
        Assert.NotNull(bed.Hub.Fetch("a", "no-such-match"));

        var after = bed.Outbox.Messages.Skip(before).ToList();
        Assert.Equal(6, after.Count);
        Assert.All(after, m => Assert.Equal((Destinations.UserError, (string?)null), (m.Destination, m.Event)));
    }

    [Fact]
    public void Emoji_and_dialog_are_relayed_to_the_match_and_fetch_answers_on_the_players_queue()
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var room = bed.CreateAndStart("a");
        bed.RunFor(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchId = bed.MatchIdOfRoom(room);
        Assert.Null(bed.Hub.Ready("a", matchId));

        Assert.Null(bed.Hub.Emoji("a", matchId, 4));
        Assert.Null(bed.Hub.Dialog("a", matchId, 7));
        Assert.Null(bed.Hub.Fetch("a", matchId));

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
    public void In_a_whole_game_no_player_ever_sees_another_hand_and_rewards_are_booked_before_they_are_announced()
    {
        using var bed = new GameTestBed(tables: [new GameTable(50, 2, 10, 90, 10, 2, 0, -5)]);
        bed.AddPlayer("a");
        bed.AddPlayer("b");
        var roomA = bed.CreateAndStart("a");
        bed.CreateAndStart("b");
        bed.RunFor(bed.Settings.MatchmakingWait + GameTestBed.Step);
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
            Assert.Null(bed.Hub.Ready(u, matchId));

        Assert.True(bed.RunUntil(() => match.Phase == MatchPhase.GameEnded, Limit));
        Assert.Null(bed.Hub.Fetch("a", matchId));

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
}
