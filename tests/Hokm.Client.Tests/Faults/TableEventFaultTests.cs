/*
 * Hands the table malformed or extreme server events, and seats with unreadable scores, and
 * asserts that nothing is raised. Each test drives a TableTestBed to a known state, applies the
 * bad input, runs host time forward, then checks both the host's Errors and the lines gathered in
 * logged. Record collects those lines through the static Log.MessageLogged, joined in the
 * constructor and left in Dispose. xUnit builds a new instance for each case, so logged starts
 * empty every time.
 */
using Hokm.Client.Platform;
using Hokm.Client.Tests.Table;

namespace Hokm.Client.Tests.Faults;

/// <summary>
/// Events that parse but carry values no honest server sends, handed to the real table with its full hand dealt: the
/// table may ignore them or show them, but nothing may be raised, now or in the animations that follow.
/// </summary>
public sealed class TableEventFaultTests : IDisposable
{
    /// <summary>
    /// Filled from before the bed is built, so an error logged while the table is being set up
    /// fails the case too.
    /// </summary>
    private readonly List<(LogType Type, string Text)> logged = new();

    public TableEventFaultTests() => Log.MessageLogged += Record;

    public static TheoryData<string> Events => new()
    {
        "{\"event\":\"Played\",\"id\":\"u1\",\"card\":\"zz\"}",
        "{\"event\":\"Played\",\"id\":\"u1\",\"card\":\"\"}",
        "{\"event\":\"Played\",\"id\":\"u2\",\"card\":\"p99999999999\"}",
        "{\"event\":\"Played\",\"id\":\"u3\",\"card\":\"k3\"}",
        "{\"event\":\"Played\",\"id\":\"u0\",\"card\":\"g14\"}",
        "{\"event\":\"Played\",\"id\":\"u0\",\"card\":\"x\"}",
        "{\"event\":\"Turn\",\"userId\":\"u0\",\"endTime\":\"0001-01-01T00:00:00\"}",
        "{\"event\":\"Turn\",\"userId\":\"u2\",\"endTime\":\"9999-12-31T23:59:59\"}",
        "{\"event\":\"RoundEnded\",\"winner\":{\"id\":\"A\",\"wonRounds\":-5}}",
        "{\"event\":\"RoundEnded\",\"winner\":{\"id\":\"Z\",\"wonRounds\":32767}}",
        "{\"event\":\"SetEnded\",\"winner\":{\"id\":\"B\",\"points\":-32768,\"setPoints\":32767}}",
        "{\"event\":\"GameEnded\",\"winner\":{\"id\":\"A\",\"points\":32767,\"setPoints\":-1}}",
        "{\"event\":\"emoji\",\"userId\":\"u1\",\"emoji\":30000}",
        "{\"event\":\"emoji\",\"userId\":\"u2\",\"emoji\":-1}",
        "{\"event\":\"dialog\",\"userId\":\"u3\",\"dialog\":30000}",
        "{\"event\":\"dialog\",\"userId\":\"u1\",\"dialog\":-7}",
        "{\"event\":\"Suggest\",\"suggest\":[-1,99999,2147483647]}",
        "{\"event\":\"HokmSelected\",\"hokm\":\"q\"}",
        "{\"event\":\"SelectHokm\",\"id\":\"u3\",\"endTime\":\"0001-01-01T00:00:00\"}",
        "{\"event\":\"SetStarted\",\"cards\":[\"zz\",\"p2\",\"p2\",\"\"]}",
        "{\"action\":\"fetch\",\"event\":\"Turn\",\"hakem\":\"u9\",\"cards\":[\"zz\",\"\"],\"hokm\":\"w\","
            + "\"teams\":[{\"id\":\"A\",\"wonRounds\":-3,\"points\":32767},{\"id\":\"B\",\"wonRounds\":99,\"points\":-1}],"
            + "\"played\":{\"u1\":\"zz\",\"u2\":\"\",\"u3\":\"p99\"},\"userId\":\"u1\",\"endTime\":\"x\"}",
    };

    /// <summary>
    /// The event is static: a handler left on it would keep this instance alive and go on recording
    /// the messages of later tests.
    /// </summary>
    public void Dispose() => Log.MessageLogged -= Record;

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_with_impossible_values_raises_nothing_on_the_table(string body)
    {
        using var bed = new TableTestBed();
        bed.RunToFullHand();
        bed.Turn(1);

        bed.Receive(body);
        // Eight seconds of host time let work that the event started run on, so an error raised in
        // a later step is caught as well as one raised inside Receive.
        bed.Host.RunFor(8f);

        Assert.Empty(bed.Host.Errors);
        // Checked besides Errors because a fault may be only logged. Warnings and plain messages
        // pass, so the table is free to report that it ignored an event.
        Assert.DoesNotContain(logged, l => l.Type is LogType.Exception or LogType.Error or LogType.Assert);
        bed.Host.PersistentRoot.Find("SocketHandler")?.Destroy();
    }

    /// <summary>
    /// None of the four scores is an int: 99999999999 and its negative lie beyond the 2147483647
    /// limit, and the other two are not numbers.
    /// </summary>
    [Theory]
    [InlineData("99999999999")]
    [InlineData("-99999999999")]
    [InlineData("lots")]
    [InlineData("")]
    public void A_seat_with_a_score_no_league_fits_still_gets_its_place_at_the_table(string score)
    {
        // The table is left unopened so that the score can be replaced first; Open then meets the
        // bad value while it sets out the seats.
        using var bed = new TableTestBed(open: false);
        bed.Socket.users[1].score = score;

        bed.Open();
        bed.Host.RunFor(2f);

        Assert.NotNull(bed.Host.Screens.ActiveRoot);
        Assert.Empty(bed.Host.Errors);
        Assert.DoesNotContain(logged, l => l.Type is LogType.Exception or LogType.Error or LogType.Assert);
        bed.Host.PersistentRoot.Find("SocketHandler")?.Destroy();
    }

    private void Record(string text, string stackTrace, LogType type) => logged.Add((type, text));
}
