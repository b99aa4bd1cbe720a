using System.Globalization;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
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

        // The autopilot plays the real table and goes through the opening chain itself.
        GameScreen.Register(run.Host);
        run.RunUntilMenuConnected(takeChain: false);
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
        // Before its first game the autopilot names the opening chain's panels it dismissed and takes the day's wheel spin.
        Assert.All(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries),
            l => Assert.Matches("^(panel: |reward: wheel )", l));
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
        // The wheel's prize already changed the gems before the game; the streak panel of day 1 opens the chain only
        // once the account and the daily status have been fetched again after it, and the autopilot takes its reward.
        run.RunUntil(() => run.Host.Screens.ActiveName == MenuScreen.Name && MainMenuHandler.instance is { IsReady: true }
            && output.ToString().Contains("reward: streak day 1 ", StringComparison.Ordinal), 20, "the menu with the refreshed account");

        var won = output.ToString().Contains("won", StringComparison.Ordinal);
        Assert.True(before.gem - room.roomfee + (won ? room.roomwinreward : room.roomlosereward) + FirstDayStreakGems() + WheelGems(output) == run.Infos.gem,
            $"{run.Infos.gem} gems after {before.gem} and {output}");
        // The header holds the streak's gems back until they have flown in from the streak panel.
        run.RunUntil(() => RewardSystem.HeldGems == 0 && RewardSystem.instance is { IsFlying: false }, 20, "the streak's gems landing");
        var header = run.Host.Screens.ActiveRoot!;
        run.Host.Step();
        Assert.Equal(run.Infos.gem.ToString(CultureInfo.InvariantCulture), header.FindDeep("GemNumber")!.GetComponent<Text>()!.Value);
        Assert.Equal(run.Infos.score.ToString(CultureInfo.InvariantCulture), header.FindDeep("Rankscore")!.GetComponent<Text>()!.Value);
        Assert.Empty(run.Host.Errors);
    }

    /// <summary>The gems of the wheel spin the autopilot took before the game, as it reported them.</summary>
    private static int WheelGems(StringWriter output) =>
        System.Text.RegularExpressions.Regex.Match(output.ToString(), @"reward: wheel \+(\d+) gems") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;

    /// <summary>A new player's first game is the first of a streak day, and the server pays that day's step with it.</summary>
    private int FirstDayStreakGems() => run.Api.striks.FirstOrDefault(s => s.day == 1)?.Gem ?? 0;
}
