using Hokm.EndToEnd.Tests.Desktop;

namespace Hokm.EndToEnd.Tests.Menu;

public sealed class AutopilotGamesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-autopilot-").FullName;

    [Fact]
    public async Task The_desktop_autopilot_plays_the_number_of_games_asked_reports_each_and_exits_with_zero()
    {
        var (code, output, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--autopilot", "--games", "2", "--pace", "fast", "--data-dir", folder], timeoutSeconds: 240);

        Assert.True(code == 0, $"exit code {code}: {err}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        for (var i = 0; i < lines.Length; i++)
            Assert.Matches($"^game {i + 1} finished: (won|lost)$", lines[i]);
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
