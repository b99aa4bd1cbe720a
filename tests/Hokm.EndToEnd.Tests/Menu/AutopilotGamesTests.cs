using Hokm.EndToEnd.Tests.Desktop;

namespace Hokm.EndToEnd.Tests.Menu;

public sealed class AutopilotGamesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-autopilot-").FullName;

    [Fact]
    public async Task The_desktop_autopilot_plays_the_number_of_games_asked_reports_each_and_the_rewards_it_took_and_exits_with_zero()
    {
        var (code, output, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--autopilot", "--games", "2", "--pace", "fast", "--data-dir", folder], timeoutSeconds: 240);

        Assert.True(code == 0, $"exit code {code}: {err}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var games = lines.Where(l => l.StartsWith("game ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, games.Count);
        for (var i = 0; i < games.Count; i++)
            Assert.Matches($"^game {i + 1} finished: (won|lost)$", games[i]);
        // A new player's first run: the wheel through the shortcuts box, and day 1 of the streak after the first game.
        Assert.Equal(["reward: wheel", "game 1", "reward: streak day 1 +10 gems", "game 2"], lines.Select(Kind));
    }

    private static string Kind(string line) =>
        line.StartsWith("reward: wheel", StringComparison.Ordinal) ? "reward: wheel" : line.StartsWith("game ", StringComparison.Ordinal) ? line[..6] : line;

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
