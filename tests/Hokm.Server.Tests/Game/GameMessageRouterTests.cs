/*
 * Drives GameMessageRouter against the hub of a GameTestBed and judges it by two things: the flag
 * TryHandleAsync returns and the messages the bed's outbox recorded. True means the router took
 * the destination, even when the request was then refused; false leaves it to the caller. Refusals
 * therefore show only as messages to the sender. Tests that need a match first start rooms, then
 * read the match id from the "Starting" message and send ready.
 */
using Hokm.Protocol;
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class GameMessageRouterTests
{
    [Theory]
    [InlineData("""{"type":"3"}""")]
    [InlineData("""{"type":3}""")]
    public async Task Create_reads_the_type_written_as_text_or_number(string body)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var router = new GameMessageRouter(bed.Hub, bed.Outbox);

        Assert.True(await router.TryHandleAsync("a", "/app/rooms/create", Json(body)));

        // Single also fails on a second message, so a successful create must answer with one
        // "Created" and nothing else.
        Assert.Equal("Created", bed.Outbox.Messages.Single().Event);
    }

    /// <summary>
    /// Bodies go through the server's own reader, so a null here is what the router is handed when
    /// the text is not a JSON object.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject? Json(string body) => Hokm.Server.Stomp.StompJsonBody.ReadObject(body);

    [Theory]
    [InlineData("/app/chats/general/send")]
    [InlineData("/app/rooms/")]
    [InlineData("/app/rooms/r1")]
    [InlineData("/app/rooms/r1/start/extra")]
    [InlineData("/app/matches/m1/teleport")]
    [InlineData("/topic/matches/m1")]
    public async Task Other_destinations_are_left_to_the_caller(string destination)
    {
        using var bed = new GameTestBed();
        // No player is added: the router has to turn these down on the destination alone, without
        // sending an error.
        Assert.False(await new GameMessageRouter(bed.Hub, bed.Outbox).TryHandleAsync("a", destination, Json("{}")));
        Assert.Empty(bed.Outbox.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"card":{"x":1}}""")]
    [InlineData("""{"emoji":"-3"}""")]
    public async Task Malformed_bodies_are_refused_without_harm(string body)
    {
        using var bed = new GameTestBed();
        bed.AddPlayer("a");
        var router = new GameMessageRouter(bed.Hub, bed.Outbox);
        var room = await bed.CreateAndStartAsync("a");
        // One user cannot fill the table, so the clock must pass the matchmaking wait, plus one 10
        // ms step, before "Starting" is sent and the match id can be read.
        await bed.RunForAsync(bed.Settings.MatchmakingWait + GameTestBed.Step);
        var matchId = bed.MatchIdOfRoom(room);
        Assert.True(await router.TryHandleAsync("a", $"/app/matches/{matchId}/ready", Json("")));
        await bed.SettleAsync();
        var match = bed.Hub.FindMatch(matchId)!;
        // Counted after the ready has settled, so that the messages of the setup stay out of the
        // answers checked below.
        var before = bed.Outbox.Messages.Count;

        foreach (var action in new[] { "play", "selectHokm", "emoji", "dialog" })
            Assert.True(await router.TryHandleAsync("a", $"/app/matches/{matchId}/{action}", Json(body)));
        Assert.True(await router.TryHandleAsync("a", "/app/rooms/create", Json(body)));

        // The clock is not stepped after the ready, so a timeout cannot explain a changed phase; a
        // change would mean that a malformed body got through.
        Assert.Equal(MatchPhase.SelectHokm, match.Phase);
        // A body that is no JSON object at all is refused wherever it goes. Otherwise the play, the hokm and the room
        // each draw a refusal, and an emoji or quick message without a readable index is dropped.
        var answers = bed.Outbox.Messages.Skip(before).ToList();
        Assert.Equal(Json(body) is null ? 5 : 3, answers.Count);
        // The destination and user are compared together: a refusal goes to the sender's own error
        // queue, not to the table.
        Assert.All(answers, m => Assert.Equal(("a", Destinations.UserError), (m.UserId, m.Destination)));
        Assert.All(answers, m => Assert.False(string.IsNullOrEmpty(m.Json["error"]?.GetValue<string>())));
    }

    [Fact]
    public async Task Match_destinations_reach_the_match()
    {
        using var bed = new GameTestBed();
        var users = new[] { "a", "b", "c", "d" };
        foreach (var u in users)
            bed.AddPlayer(u);
        var router = new GameMessageRouter(bed.Hub, bed.Outbox);
        var rooms = new List<string>();
        foreach (var u in users)
            rooms.Add(await bed.CreateAndStartAsync(u));
        // Four started rooms fill a match at once, so the id is there without stepping the clock,
        // unlike with a lone player.
        var matchId = bed.MatchIdOfRoom(rooms[0]);
        var match = bed.Hub.FindMatch(matchId)!;

        foreach (var u in users)
            Assert.True(await router.TryHandleAsync(u, $"/app/matches/{matchId}/ready", Json("")));
        await bed.SettleAsync();
        // Read only after all four are ready and the hub has settled; the router call must come
        // from whichever user holds this seat.
        var hakem = match.Seats[match.Hakem].UserId;
        Assert.True(await router.TryHandleAsync(hakem, $"/app/matches/{matchId}/selectHokm", Json("""{"cardType":"p"}""")));
        // Stops at the first step that reaches Turn, before a card is played, and gives false
        // after a minute of stepped time.
        Assert.True(await bed.RunUntilAsync(() => match.Phase == MatchPhase.Turn, TimeSpan.FromMinutes(1)));
        // The first card will do because the trick is still empty, so there is no led suit to
        // follow.
        var card = match.Seats[match.TurnSeat].Hand[0];
        Assert.True(await router.TryHandleAsync(match.Seats[match.TurnSeat].UserId, $"/app/matches/{matchId}/play", Json($$"""{"card":"{{card.Code}}"}""")));
        Assert.True(await router.TryHandleAsync("a", $"/app/matches/{matchId}/emoji", Json("""{"emoji":2}""")));
        Assert.True(await router.TryHandleAsync("b", $"/app/matches/{matchId}/dialog", Json("""{"dialog":"5"}""")));
        Assert.True(await router.TryHandleAsync("c", $"/app/matches/{matchId}/fetch", Json("")));

        Assert.Equal('p', match.Hokm);
        // Single holds because the clock stands still after the play, leaving no time for another
        // seat to move.
        Assert.Equal(card.Code, bed.Outbox.Named("Played").Single().Json["card"].Str());
        Assert.Equal(2, bed.Outbox.Named("emoji").Single().Json["emoji"].Int());
        // The index was sent as the text "5" but must go out as a number, since Int throws on a
        // string.
        Assert.Equal(5, bed.Outbox.Named("dialog").Single().Json["dialog"].Int());
        // The fetch has to stay the last call above, because its snapshot is taken as the last
        // recorded message.
        var snapshot = bed.Outbox.Messages[^1];
        Assert.Equal(("c", "fetch"), (snapshot.UserId, snapshot.Json["action"].Str()));
    }
}
