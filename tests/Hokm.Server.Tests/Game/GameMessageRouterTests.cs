using Hokm.Protocol;
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class GameMessageRouterTests
{
    [Theory]
    [InlineData("""{"type":"3"}""")]
    [InlineData("""{"type":3}""")]
    public void Create_reads_the_type_written_as_text_or_number(string body)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var router = new GameMessageRouter(bed.Hub);

        Assert.True(router.TryHandle("a", "/app/rooms/create", body));

        Assert.Equal("Created", bed.Outbox.Messages.Single().Event);
    }

    [Theory]
    [InlineData("/app/chats/general/send")]
    [InlineData("/app/rooms/")]
    [InlineData("/app/rooms/r1")]
    [InlineData("/app/rooms/r1/start/extra")]
    [InlineData("/app/matches/m1/teleport")]
    [InlineData("/topic/matches/m1")]
    public void Other_destinations_are_left_to_the_caller(string destination)
    {
        using var bed = new GameTestBed();
        Assert.False(new GameMessageRouter(bed.Hub).TryHandle("a", destination, "{}"));
        Assert.Empty(bed.Outbox.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"card":{"x":1}}""")]
    [InlineData("""{"emoji":"-3"}""")]
    public void Malformed_bodies_are_refused_without_harm(string body)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var router = new GameMessageRouter(bed.Hub);
        var room = bed.CreateAndStart("a");
        bed.RunFor(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchId = bed.MatchIdOfRoom(room);
        Assert.True(router.TryHandle("a", $"/app/matches/{matchId}/ready", ""));
        var match = bed.Hub.FindMatch(matchId)!;
        var before = bed.Outbox.Messages.Count;

        foreach (var action in new[] { "play", "selectHokm", "emoji", "dialog" })
            Assert.True(router.TryHandle("a", $"/app/matches/{matchId}/{action}", body));
        Assert.True(router.TryHandle("a", "/app/rooms/create", body));

        Assert.Equal(MatchPhase.SelectHokm, match.Phase);
        // The play, the hokm and the room each draw a refusal; an emoji or quick message without a readable index is dropped.
        var answers = bed.Outbox.Messages.Skip(before).ToList();
        Assert.Equal(3, answers.Count);
        Assert.All(answers, m => Assert.Equal(("a", Destinations.UserError), (m.UserId, m.Destination)));
        Assert.All(answers, m => Assert.False(string.IsNullOrEmpty(m.Json["error"]?.GetValue<string>())));
    }

    [Fact]
    public void Match_destinations_reach_the_match()
    {
        using var bed = new GameTestBed();
        var users = new[] { "a", "b", "c", "d" };
        foreach (var u in users)
            bed.AddPlayer(u);
        var router = new GameMessageRouter(bed.Hub);
        var rooms = users.Select(u => bed.CreateAndStart(u)).ToList();
        var matchId = bed.MatchIdOfRoom(rooms[0]);
        var match = bed.Hub.FindMatch(matchId)!;

        foreach (var u in users)
            Assert.True(router.TryHandle(u, $"/app/matches/{matchId}/ready", ""));
        var hakem = match.Seats[match.Hakem].UserId;
        Assert.True(router.TryHandle(hakem, $"/app/matches/{matchId}/selectHokm", """{"cardType":"p"}"""));
        Assert.True(bed.RunUntil(() => match.Phase == MatchPhase.Turn, TimeSpan.FromMinutes(1)));
        var card = match.Seats[match.TurnSeat].Hand[0];
        Assert.True(router.TryHandle(match.Seats[match.TurnSeat].UserId, $"/app/matches/{matchId}/play", $$"""{"card":"{{card.Code}}"}"""));
        Assert.True(router.TryHandle("a", $"/app/matches/{matchId}/emoji", """{"emoji":2}"""));
        Assert.True(router.TryHandle("b", $"/app/matches/{matchId}/dialog", """{"dialog":"5"}"""));
        Assert.True(router.TryHandle("c", $"/app/matches/{matchId}/fetch", ""));

        Assert.Equal('p', match.Hokm);
        Assert.Equal(card.Code, bed.Outbox.Named("Played").Single().Json["card"].Str());
        Assert.Equal(2, bed.Outbox.Named("emoji").Single().Json["emoji"].Int());
        Assert.Equal(5, bed.Outbox.Named("dialog").Single().Json["dialog"].Int());
        var snapshot = bed.Outbox.Messages[^1];
        Assert.Equal(("c", "fetch"), (snapshot.UserId, snapshot.Json["action"].Str()));
    }
}
