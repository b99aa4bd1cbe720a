using System.Globalization;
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
/// the other fails here.
/// </summary>
public sealed class MatchAgainstServerTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-match-tests", Guid.NewGuid().ToString("N"));
    private readonly TableRecorder table = new();
    private readonly ScriptedDecks decks = new();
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
        string? snapshotScores = null;
        Socket.SendCreate(6, friendly: false, chatMatch: false);

        bed.StepInRealTime(() => table.Calls.Any(c => c.StartsWith("FinalResults", StringComparison.Ordinal)), "the game's end", 60, () =>
        {
            if (!hokmSent && Socket.Hakem == userId)
            {
                Socket.SendHokm(suits[0].ToString());
                hokmSent = true;
            }
            var ownTurns = table.Calls.Count(c => c == "ActivateUserTimer 0");
            if (Socket.playerTurn && toPlay.Count > 0 && ownTurns > own.Length - toPlay.Count)
            {
                if (toPlay.Count == 10 && snapshotScores is null)
                {
                    Socket.Fetch();
                    bed.StepUntil(() => table.Calls.Any(c => c.StartsWith("FetchRoundPointHokm", StringComparison.Ordinal)), what: "snapshot");
                    snapshotScores = table.Calls.Last(c => c.StartsWith("FetchRoundPointHokm", StringComparison.Ordinal));
                }
                Socket.SendCard(toPlay.Pop());
            }
        });

        var winner = hakem % 2;
        Assert.Equal(own, Socket.cards);
        Assert.Equal(userId, Socket.users[0].userid);
        Assert.All(Socket.users.Skip(1), u => Assert.True(u.IsBot));
        Assert.Equal(hakem, Socket.HakemIndex);
        Assert.Equal(hakem == 0, hokmSent);
        Assert.Contains("UpdateHokmSymbol " + suits[hakem], table.Calls);
        Assert.Equal(snapshotAtFourthTurn, snapshotScores);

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
        Assert.DoesNotContain(bed.Sockets.ReceivedFrames(), f => f["destination"] == Hokm.Protocol.Destinations.UserError && !f.Body.Contains("turn", StringComparison.Ordinal));
    }
}
