using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Client.Realtime;
using Hokm.Server;
using Hokm.Server.Game;
using Microsoft.Extensions.Logging;
using static Hokm.Testing.ScriptedDecks;

namespace Hokm.Client.Tests.Realtime;

/// <summary>
/// The channel against the real game server at its fast pace, on a free table (one point ends the game) dealt from a
/// chosen deck in which every seat holds one whole suit. The hakem names its own suit and takes all seven tricks, so
/// what the table must be told follows from the deal alone, and a change on either side of the protocol that breaks
/// the other fails here. The server's clock is held while the player is to act, so a fetch then finds the match in a
/// known phase and its snapshot's table calls are written out in full.
/// </summary>
public sealed class MatchAgainstServerTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-match-tests", Guid.NewGuid().ToString("N"));
    private readonly TableRecorder table = new();
    private readonly ScriptedDecks decks = new();
    private readonly HoldableClock clock = new();
    private ServerHost server = null!;
    private ChannelTestBed bed = null!;
    private string userId = "";

    private SocketHandler Socket => bed.Socket;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(folder, "server.db"),
            Pace = ServerOptions.FastPace,
            Decks = decks,
            Clock = clock,
            Logging = logging => logging.ClearProviders(),
        });
        var guest = await GuestAccount.RegisterAsync(server.BaseAddress);
        userId = guest.UserId;
        var token = guest.Token;
        bed = new ChannelTestBed(SocketHandler.SocketUrlFor(server.BaseAddress.AbsoluteUri), userId, token: token);
        bed.WaitConnected();
        Socket.Table = table;
        Socket.TableMenu = table;
    }

    public async Task DisposeAsync()
    {
        bed.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// <paramref name="suits"/> gives the whole suit each seat holds, seat 0 (the player) first; <paramref name="hakem"/>
    /// wins the ace draw. The expected calls are written out for each case.
    /// </summary>
    [Theory]
    [InlineData(0, "pdgk", "FetchRoundPointHokm 3 0 0 0")]
    [InlineData(1, "pgdk", "FetchRoundPointHokm 0 0 3 0")]
    public void A_scripted_seven_nil_game_reaches_the_table_seat_by_seat_and_team_by_team(int hakem, string suits, string snapshotAtFourthTurn)
    {
        decks.Add(AceDrawTo(hakem), Dealing(hakem, WholeSuit(suits[0]), WholeSuit(suits[1]), WholeSuit(suits[2]), WholeSuit(suits[3])));
        var own = WholeSuit(suits[0]).Split(' ');
        var toPlay = new Stack<string>(own);
        var hokmSent = false;
        List<string>? hokmSnapshot = null;
        List<string>? turnSnapshot = null;
        List<string>? nextOwnTurn = null;
        string? nextTurnEnd = null;
        var nextTurnTimer = default(DateTime);
        Socket.SendCreate(6, friendly: false, chatMatch: false);

        bed.StepInRealTime(() => table.Calls.Any(c => c.StartsWith("FinalResults", StringComparison.Ordinal)), "the game's end", 60, () =>
        {
            if (!hokmSent && Socket.Hakem == userId)
            {
                hokmSnapshot = SnapshotWhileHeld("HideConnectionErrorPanel");
                Assert.True(table.initTheGameIsLive);
                Socket.SendHokm(suits[0].ToString());
                hokmSent = true;
            }
            // The snapshot replays the turn it was taken in, which starts the player's timer once more.
            var ownTurns = table.Calls.Count(c => c == "ActivateUserTimer 0") - (turnSnapshot is null ? 0 : 1);
            if (Socket.playerTurn && toPlay.Count > 0 && ownTurns > own.Length - toPlay.Count)
            {
                if (toPlay.Count == 10 && turnSnapshot is null)
                    turnSnapshot = SnapshotWhileHeld("ActivateUserTimer 0");
                else if (toPlay.Count == 9 && nextOwnTurn is null)
                {
                    nextOwnTurn = CallsOfLastOwnTurn();
                    nextTurnEnd = LastTurnEndTime();
                    nextTurnTimer = Socket.userTimer;
                }
                Socket.SendCard(toPlay.Pop());
            }
        });

        var winner = hakem % 2;
        Assert.Equal(own, Socket.cards);
        Assert.Equal(userId, Socket.users[0].userid);
        Assert.All(Socket.users.Skip(1), u => Assert.True(u.IsBot));
        Assert.Equal(Socket.PlayerTeamId, Socket.users[2].TeamId);
        Assert.All(new[] { Socket.users[1], Socket.users[3] }, u => Assert.NotEqual(Socket.PlayerTeamId, u.TeamId));
        Assert.True(Socket.UsersInfo);
        Assert.Equal(hakem, Socket.HakemIndex);
        Assert.Equal(hakem == 0, hokmSent);
        Assert.Contains("UpdateHokmSymbol " + suits[hakem], table.Calls);

        var plays = table.Calls.Where(c => c.StartsWith("SelectedCardByUserOrBot", StringComparison.Ordinal)).Select(c => c.Split(' ')).ToList();
        Assert.Equal(21, plays.Count);
        Assert.All(plays, p => Assert.Equal(suits[int.Parse(p[2], CultureInfo.InvariantCulture)], p[1][0]));
        Assert.Equal([7, 7, 7], plays.GroupBy(p => p[2]).OrderBy(g => g.Key).Select(g => g.Count()));
        var ownPlays = table.Calls.Where(c => c.StartsWith("PlayerCardFromServer", StringComparison.Ordinal)).Select(c => c.Split(' ')[1]).ToList();
        Assert.Equal(7, ownPlays.Count);
        Assert.All(ownPlays, card => Assert.Contains(card, own));

        Assert.Equal(Enumerable.Range(1, 7).Select(tricks => $"WhoIsWinner {winner} {tricks}"),
            table.Calls.Where(c => c.StartsWith("WhoIsWinner", StringComparison.Ordinal)));
        Assert.Equal([$"SetEndedResults {winner} 2 2", $"FinalResults {winner} 2"],
            table.Calls.Where(c => c.StartsWith("SetEndedResults", StringComparison.Ordinal) || c.StartsWith("FinalResults", StringComparison.Ordinal)));
        Assert.DoesNotContain(bed.Sockets.ReceivedFrames(), f => f["destination"] == Hokm.Protocol.Destinations.UserError);

        AssertRoomAndMatchFrames();
        AssertSnapshots(hakem, suits, own, hokmSnapshot, turnSnapshot, snapshotAtFourthTurn);
        var hokm = suits[hakem];
        Assert.Equal(["HideLoading", "CoverSetHokmSprite " + hokm, "UpdateHokmSymbol " + hokm, "ActivateUserTimer 0", "ActivatePlayerCards"], nextOwnTurn);
        Assert.Equal(DateTime.Parse(nextTurnEnd!, CultureInfo.InvariantCulture), nextTurnTimer);
    }

    /// <summary>The snapshot in the hakem's choice, and the one on the player's fourth turn with what lay on the table.</summary>
    private void AssertSnapshots(int hakem, string suits, string[] own, List<string>? hokmSnapshot, List<string>? turnSnapshot, string scoresAtFourthTurn)
    {
        var hokm = suits[hakem];
        if (hakem == 0)
            Assert.Equal(["GetFastAllRemainedCardsAfterMatch", "ShowCardsInHands", "FetchGetCardList " + string.Join(",", own),
                "FetchRoundPointHokm 0 0 0 0", "HideConnectionErrorPanel"], hokmSnapshot);
        else
            Assert.Null(hokmSnapshot);

        List<string> onTable = [];
        if (hakem != 0)
        {
            var lastThree = table.Calls.Where(c => c.StartsWith("SelectedCardByUserOrBot", StringComparison.Ordinal)).Skip(9).Take(3)
                .Select(c => "FetchCurrentCardsOnTable" + c["SelectedCardByUserOrBot".Length..]);
            onTable = ["ResetAllDataForNextRound", .. lastThree];
        }
        var afterFetch = hakem == 0 ? new[] { "ActivatePlayerCards" } : [];
        Assert.Equal([
            "FetchGetCardList " + string.Join(",", own.Take(10)), scoresAtFourthTurn, .. onTable, "HideConnectionErrorPanel",
            "HideLoading", "CoverSetHokmSprite " + hokm, "UpdateHokmSymbol " + hokm, "ActivateUserTimer 0", .. afterFetch], turnSnapshot);
    }

    /// <summary>From the first frame after CONNECTED's two subscriptions up to the ready message, with the server's own ids.</summary>
    private void AssertRoomAndMatchFrames()
    {
        var (room, match) = (Socket.roomId, Socket.matchId);
        Assert.NotEqual("", room);
        Assert.NotEqual("", match);
        Assert.NotEqual("", Socket.groupId);
        var frames = bed.Sockets.SentFrames().Select(f => f.Command + " " + f["destination"]).ToList();
        var ready = frames.IndexOf("SEND /app/matches/" + match + "/ready");
        Assert.Equal(["CONNECT ", "SUBSCRIBE /user/queue/rooms", "SUBSCRIBE /user/queue/error", "SEND /app/rooms/create",
            "SUBSCRIBE /topic/rooms/" + room, "SUBSCRIBE /user/queue/rooms/" + room, "SEND /app/rooms/" + room + "/start",
            "SUBSCRIBE /topic/matches/" + match, "SUBSCRIBE /user/queue/matches/" + match, "SEND /app/matches/" + match + "/ready"],
            frames.Take(ready + 1));
    }

    /// <summary>
    /// Holds the server's clock, so the match waits for the player, fetches, and returns the table calls from the
    /// snapshot on, up to the one that ends its replay.
    /// </summary>
    private List<string> SnapshotWhileHeld(string lastCall)
    {
        clock.Hold();
        try
        {
            var from = table.Calls.Count;
            var snapshots = Snapshots();
            Socket.Fetch();
            bed.StepUntil(() => Snapshots() > snapshots && table.Calls.Skip(from).SkipWhile(c => c != "HideConnectionErrorPanel").Contains(lastCall),
                what: "snapshot");
            return table.Calls.Skip(from).ToList();
        }
        finally
        {
            clock.Release();
        }
    }

    private List<string> CallsOfLastOwnTurn()
    {
        var start = table.Calls.FindLastIndex(c => c == "HideLoading");
        return table.Calls.Skip(start).ToList();
    }

    private string LastTurnEndTime() =>
        JsonNode.Parse(bed.Sockets.ReceivedFrames().Last(f => f.Body.Contains("\"event\":\"Turn\"", StringComparison.Ordinal)
            && !f.Body.Contains("\"action\"", StringComparison.Ordinal)).Body)!["endTime"]!.GetValue<string>();

    private int Snapshots() => bed.Sockets.ReceivedFrames().Count(f => f.Body.Contains("\"action\"", StringComparison.Ordinal));
}
