using Hokm.EndToEnd.Tests.Desktop;

namespace Hokm.EndToEnd.Tests.Menu;

public sealed class AutopilotGamesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-autopilot-").FullName;

    [Fact]
    public async Task The_desktop_autopilot_plays_the_number_of_games_asked_reports_each_and_its_rewards_passes_the_rank_panel_and_exits_with_zero()
    {
        var (code, output, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--autopilot", "--games", "2", "--pace", "fast", "--data-dir", folder], timeoutSeconds: 240);

        Assert.True(code == 0, $"exit code {code}: {err}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var games = lines.Where(l => l.StartsWith("game ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, games.Count);
        for (var i = 0; i < games.Count; i++)
            Assert.Matches($"^game {i + 1} finished: (won|lost)$", games[i]);
        // The first game always moves the score off "none", so the rank panel comes before the second game.
        var betweenGames = lines.SkipWhile(l => l != games[0]).Skip(1).TakeWhile(l => l != games[1]).ToList();
        Assert.Contains("post-game panel: RankPanel", betweenGames);
        // A new player's first run: the wheel through the shortcuts box before the first game, day 1 of the streak after it.
        Assert.Contains(lines.TakeWhile(l => l != games[0]), l => l.StartsWith("reward: wheel ", StringComparison.Ordinal));
        Assert.Contains("reward: streak day 1 +10 gems", betweenGames);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
