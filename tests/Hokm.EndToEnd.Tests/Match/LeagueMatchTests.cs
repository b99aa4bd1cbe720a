/*
 * Plays one whole league game between the real client and the in-process server, then checks the
 * recorded socket frames, the table player's own notes and the booked account against each other.
 * InitializeAsync brings the client to a connected menu; the test then makes a TablePlayer the
 * channel's table and steps frames until it reports a game winner. The helpers parse the recorded
 * frames anew on each call, so they reflect whatever has arrived by then.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Engine;
using StompFrame = Hokm.Client.Realtime.StompFrame;

namespace Hokm.EndToEnd.Tests.Match;

public sealed class LeagueMatchTests : IAsyncLifetime
{
    /// <summary>
    /// One-based: 1 reads Rooms[0] for the fee and rewards, while SendCreate is given the 1 itself.
    /// </summary>
    private const int League = 1;
    private ClientAgainstServer run = null!;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync();
        run.StartClient();
        // A receipt id held by the client only shows that the subscription was sent; the matching
        // RECEIPT shows that the server has handled it.
        run.RunUntil(() => run.Host.Screens.ActiveName == "Menu" && run.Socket is { IsStompConnected: true, errorRecipte.Length: > 0 }
            && Receipts().Contains(run.Socket.errorRecipte), 30, "menu with a connected socket");
    }

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public void A_league_game_against_three_bots_is_played_to_its_end_and_booked_on_the_account()
    {
        // Taken before the game is created, because the booking checks at the end work from these
        // values.
        var before = (run.Infos.gem, run.Infos.level, run.Infos.xp, run.Infos.score);
        var room = run.Api.Rooms[League - 1];
        var player = run.Host.PersistentRoot.Add(new Node("Table")).AddComponent(new TablePlayer());
        // Must be set before SendCreate, so that the channel's table calls reach this player from
        // the start of the match.
        run.Socket.Table = player;
        // Asks for a snapshot in the middle of play. TablePlayer runs this once, which is why
        // exactly one "/fetch" and one "action" message are expected below.
        player.AfterFirstPlay = run.Socket.Fetch;
        var watch = Stopwatch.StartNew();

        run.Socket.SendCreate(League, friendly: false, chatMatch: false);
        run.RunUntil(() => player.GameWinner is not null, 120, "the end of the game");
        var played = watch.Elapsed;

        var events = Events();
        // Other events are filtered out first, so only the relative order of these four names
        // counts.
        Assert.Equal(["Created", "Matching", "Starting", "Started"], events.Where(e => e is "Created" or "Matching" or "Starting" or "Started").Take(4));
        Assert.Equal("GameEnded", events[^1]);
        var sent = run.Sockets.SentFrames().Where(f => f.Command == StompFrame.SEND).Select(f => f["destination"]).ToList();
        Assert.Single(sent, d => d.EndsWith("/ready", StringComparison.Ordinal));
        Assert.Single(sent, d => d.EndsWith("/fetch", StringComparison.Ordinal));
        Assert.Single(run.Sockets.ReceivedFrames(), f => f.Command == "MESSAGE" && f.Body.Contains("\"action\"", StringComparison.Ordinal));
        Assert.Equal("/app/matches/" + run.Socket.matchId + "/ready", sent.Single(d => d.EndsWith("/ready", StringComparison.Ordinal)));
        Assert.True(ReadyCameAfterBothMatchReceipts());
        Assert.Equal(4, run.Socket.users.Count);
        Assert.Equal(3, run.Socket.users.Count(u => u.IsBot));
        Assert.Equal(run.Infos.UserId, run.Socket.users[0].userid);
        Assert.NotEmpty(player.Sent);
        // A play the server refused may only be one that came after the turn's deadline (the fast pace allows 300 ms);
        // the cards the player chose from the hand the channel holds must always be its own and legal.
        var refusals = ErrorsReceived();
        Assert.All(refusals, r => Assert.Contains(r, (string[])["not your turn", "the time to name the hokm is over"]));
        // Each late play is a sent card without a confirmation: with 40 sent and 2 late, 38 must
        // be found in Confirmed.
        var latePlays = refusals.Count(r => r == "not your turn");
        Assert.Equal(player.Sent.Count - latePlays, player.Sent.Count(player.Confirmed.Contains));
        Assert.NotEmpty(player.Sent.Intersect(player.Confirmed));
        Assert.Equal(player.HokmsSent.Count, sent.Count(d => d.EndsWith("/selectHokm", StringComparison.Ordinal)));
        AssertOnlyOwnHandWasReceived();

        var won = player.GameWinner == 0;
        // The answer arrives while frames are stepped, so the next line waits until gems, xp or
        // level differ from the values taken before the game.
        run.Api.GetUserinfo(0);
        run.RunUntil(() => run.Infos.gem != before.gem || run.Infos.xp != before.xp || run.Infos.level != before.level, 15, "the booked account");
        // For example, 500 gems less a fee of 100, plus a reward of 180 and a streak step of 20,
        // must give 600.
        Assert.Equal(before.gem - room.roomfee + (won ? room.roomwinreward : room.roomlosereward) + FirstDayStreakGems(), run.Infos.gem);
        // The score stops at zero: 3 with a room score of -5 gives 0, not -2.
        Assert.Equal(Math.Max(0, before.score + (won ? room.roomwinscore : room.roomlosescore)), run.Infos.score);
        // Compared as a pair, so a change in either level or xp is enough.
        Assert.NotEqual((before.level, before.xp), (run.Infos.level, run.Infos.xp));
        Assert.Empty(run.Host.Errors);
        Console.WriteLine($"fast-pace league game: {played.TotalSeconds:F1} s, {player.SetsEnded} set(s), {player.Confirmed.Count} plays by the player ({player.Sent.Count} sent, {latePlays} late), hokm named {player.HokmsSent.Count} time(s), won: {won}");
    }

    /// <summary>
    /// Every list of card codes in every MESSAGE the client received is part of the hand the server dealt it: the
    /// "Started" and "SetStarted" of the player's own queue, or a subset of the hand last dealt that way.
    /// </summary>
    private void AssertOnlyOwnHandWasReceived()
    {
        // Starts empty, so a card list that arrives before the first deal fails the check.
        var hand = new HashSet<string>();
        foreach (var frame in run.Sockets.ReceivedFrames().Where(f => f.Command == "MESSAGE"))
        {
            var body = JsonNode.Parse(frame.Body)!.AsObject();
            var name = body["event"]?.GetValue<string>();
            // The "action" test applies to both names: a message carrying "action" is not taken as
            // a deal and has its cards checked against the current hand.
            if (name is "Started" or "SetStarted" && !body.ContainsKey("action"))
            {
                Assert.StartsWith("/user/queue/", frame["destination"], StringComparison.Ordinal);
                // Replaces the hand instead of adding to it, so cards left from an earlier set no
                // longer pass.
                hand = [.. body["cards"]!.AsArray().Select(c => c!.GetValue<string>())];
                Assert.Equal(13, hand.Count);
                continue;
            }

            foreach (var cards in CardLists(body))
                Assert.True(cards.All(hand.Contains), "a message showed cards that are not the player's: " + frame.Body);
        }
    }

    /// <summary>
    /// Walks the whole message at any depth and yields each array of card codes as one list. A card
    /// standing alone as a string is not in an array and yields nothing, so plays by other seats do
    /// not count as shown hands.
    /// </summary>
    private static IEnumerable<List<string>> CardLists(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var member in o)
                    foreach (var list in CardLists(member.Value))
                        yield return list;
                break;
            // The count test is needed because All is true for an empty array. Empty or mixed
            // arrays fall to the next case, which searches their items.
            case JsonArray a when a.Count > 0 && a.All(IsCardCode):
                yield return a.Select(c => c!.GetValue<string>()).ToList();
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var list in CardLists(item))
                        yield return list;
                break;
        }
    }

    /// <summary>
    /// One of four suit letters, then one or two digits: "p7" and "k13" pass, "x7" and "p" do not.
    /// The number's range is not checked.
    /// </summary>
    private static bool IsCardCode(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length is 2 or 3 && "pdgk".Contains(s[0]) && s[1..].All(char.IsAsciiDigit);

    /// <summary>
    /// Needs the receipts of both match subscriptions among the received frames, and the channel's
    /// firstready flag set.
    /// </summary>
    private bool ReadyCameAfterBothMatchReceipts()
    {
        var socket = run.Socket;
        var receipts = Receipts();
        return receipts.Contains(socket.recipteEventSubMatch) && receipts.Contains(socket.recipteEventSubMatch2) && socket.firstready;
    }

    /// <summary>
    /// A message without an "error" member is returned as its whole body, so a failed assertion
    /// shows the text.
    /// </summary>
    private List<string> ErrorsReceived() =>
        run.Sockets.ReceivedFrames().Where(f => f.Command == "MESSAGE" && f["destination"] == "/user/queue/error")
            .Select(f => JsonNode.Parse(f.Body)?["error"]?.GetValue<string>() ?? f.Body).ToList();

    /// <summary>
    /// Messages without an event name are dropped, so the last entry is the last named event.
    /// </summary>
    private List<string> Events() =>
        run.Sockets.ReceivedFrames().Where(f => f.Command == "MESSAGE")
            .Select(f => JsonNode.Parse(f.Body)?["event"]?.GetValue<string>() ?? "").Where(e => e.Length > 0).ToList();

    private List<string> Receipts() =>
        run.Sockets.ReceivedFrames().Where(f => f.Command == "RECEIPT").Select(f => f["receipt-id"]).ToList();

    /// <summary>A new player's first game is the first of a streak day, and the server pays that day's step with it.</summary>
    private int FirstDayStreakGems() => run.Api.striks.FirstOrDefault(s => s.day == 1)?.Gem ?? 0;
}
