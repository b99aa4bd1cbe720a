using System.Text.Json.Nodes;
using Hokm.Client.Realtime;
using Hokm.Server;
using Hokm.Server.Game;
using Microsoft.Extensions.Logging;
using static Hokm.Testing.ScriptedDecks;

namespace Hokm.Client.Tests.Realtime;

/// <summary>
/// The channel against the real game server at its fast pace, on a free table (one point ends the game) dealt from a
/// chosen deck: the player wins the ace draw and holds every spade, the seat after it every heart, the partner every
/// club and the last seat every diamond. What the table must be told follows from that deal alone, so a change on
/// either side of the protocol that breaks the other fails here.
/// </summary>
public sealed class MatchAgainstServerTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-match-tests", Guid.NewGuid().ToString("N"));
    private readonly TableRecorder table = new();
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
            Decks = new ScriptedDecks(AceDrawTo(0), Dealing(0, WholeSuit('p'), WholeSuit('d'), WholeSuit('g'), WholeSuit('k'))),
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

    [Fact]
    public void A_scripted_seven_nil_game_reaches_the_table_seat_by_seat_and_team_by_team()
    {
        var spades = WholeSuit('p').Split(' ');
        var toPlay = new Stack<string>(spades);
        var hokmSent = false;
        string? snapshotScores = null;
        Socket.SendCreate(6, friendly: false, chatMatch: false);

        bed.StepInRealTime(() => table.Calls.Any(c => c.StartsWith("FinalResults", StringComparison.Ordinal)), "the game's end", 60, () =>
        {
            if (!hokmSent && Socket.Hakem == userId)
            {
                Socket.SendHokm("p");
                hokmSent = true;
            }
            var ownTurns = table.Calls.Count(c => c == "ActivateUserTimer 0");
            if (Socket.playerTurn && toPlay.Count > 0 && ownTurns > spades.Length - toPlay.Count)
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

        Assert.Equal(spades, Socket.cards);
        Assert.Equal(userId, Socket.users[0].userid);
        Assert.All(Socket.users.Skip(1), u => Assert.True(u.IsBot));
        Assert.Equal(0, Socket.HakemIndex);
        Assert.Contains("UpdateHokmSymbol p", table.Calls);
        Assert.Equal("FetchRoundPointHokm 3 0 0 0", snapshotScores);

        var plays = table.Calls.Where(c => c.StartsWith("SelectedCardByUserOrBot", StringComparison.Ordinal)).Select(c => c.Split(' ')).ToList();
        Assert.Equal(21, plays.Count);
        Assert.All(plays, p => Assert.Equal(p[2] switch { "1" => 'd', "2" => 'g', "3" => 'k', _ => '?' }, p[1][0]));
        Assert.Equal([7, 7, 7], plays.GroupBy(p => p[2]).OrderBy(g => g.Key).Select(g => g.Count()));
        var own = table.Calls.Where(c => c.StartsWith("PlayerCardFromServer", StringComparison.Ordinal)).Select(c => c.Split(' ')[1]).ToList();
        Assert.Equal(7, own.Count);
        Assert.All(own, card => Assert.Contains(card, spades));

        Assert.Equal(["WhoIsWinner 0 1", "WhoIsWinner 0 2", "WhoIsWinner 0 3", "WhoIsWinner 0 4", "WhoIsWinner 0 5", "WhoIsWinner 0 6", "WhoIsWinner 0 7"],
            table.Calls.Where(c => c.StartsWith("WhoIsWinner", StringComparison.Ordinal)));
        Assert.Equal(["SetEndedResults 0 2 2", "FinalResults 0 2"],
            table.Calls.Where(c => c.StartsWith("SetEndedResults", StringComparison.Ordinal) || c.StartsWith("FinalResults", StringComparison.Ordinal)));
        Assert.DoesNotContain(bed.Sockets.ReceivedFrames(), f => f["destination"] == Hokm.Protocol.Destinations.UserError && !f.Body.Contains("turn", StringComparison.Ordinal));
    }
}
