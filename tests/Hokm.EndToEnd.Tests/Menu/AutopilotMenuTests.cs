using System.Globalization;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Desktop.Autopilot;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Menu;

public sealed class AutopilotMenuTests : IAsyncLifetime
{
    private ClientAgainstServer run = null!;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync();
        run.StartClient();

        // The autopilot plays the real table.
        GameScreen.Register(run.Host);
        run.RunUntilMenuConnected();
    }

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public void The_autopilot_chooses_the_first_affordable_table_by_tapping_and_reaches_the_table()
    {
        var expected = run.Api.Rooms.FindIndex(r => r.roomfee <= run.Infos.gem);
        Assert.True(expected >= 0);
        using var output = new StringWriter();
        AutopilotPlayer.Attach(run.Host, 1, output);

        run.RunUntil(() => run.Host.Screens.ActiveName == "Game", 40, "the table");

        Assert.Equal(expected, PlayerPrefs.GetInt(MainMenuHandler.SelectedLeagueKey, -1));
        Assert.Equal(expected + 1, run.Socket.activeLeauge);
        // Before its first game the autopilot only names the opening chain's panels it dismissed.
        Assert.All(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("panel: ", l, StringComparison.Ordinal));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void After_a_game_the_menu_refreshes_the_account_and_its_header_shows_the_booked_figures()
    {
        var before = (run.Infos.gem, run.Infos.score);
        var room = run.Api.Rooms[0];
        using var output = new StringWriter();
        AutopilotPlayer.Attach(run.Host, 1, output);

        run.RunUntil(() => output.ToString().Contains("finished", StringComparison.Ordinal), 120, "the end of the game");
        run.RunUntil(() => run.Host.Screens.ActiveName == MenuScreen.Name && MainMenuHandler.instance is { IsReady: true }
            && run.Infos.gem != before.gem, 20, "the menu with the refreshed account");

        var won = output.ToString().Contains("won", StringComparison.Ordinal);
        Assert.Equal(before.gem - room.roomfee + (won ? room.roomwinreward : room.roomlosereward) + FirstDayStreakGems(), run.Infos.gem);
        var header = run.Host.Screens.ActiveRoot!;
        run.Host.Step();
        Assert.Equal(run.Infos.gem.ToString(CultureInfo.InvariantCulture), header.FindDeep("GemNumber")!.GetComponent<Text>()!.Value);
        Assert.Equal(run.Infos.score.ToString(CultureInfo.InvariantCulture), header.FindDeep("Rankscore")!.GetComponent<Text>()!.Value);
        Assert.Empty(run.Host.Errors);
    }

    /// <summary>A new player's first game is the first of a streak day, and the server pays that day's step with it.</summary>
    private int FirstDayStreakGems() => run.Api.striks.FirstOrDefault(s => s.day == 1)?.Gem ?? 0;
}
