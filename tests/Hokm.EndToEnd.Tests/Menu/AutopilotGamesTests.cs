/*
 * Runs the desktop program headless on its autopilot for two games and judges it only by what it
 * leaves behind: the exit code, the printed lines and the captured pictures. The order of the
 * printed lines carries most of the proof, since the test cuts the output at the two game lines
 * and checks what stands before, between and after them. One temporary folder holds both the
 * program's data and its captures, and is deleted afterwards.
 */
using Hokm.Client.Menu;
using Hokm.EndToEnd.Tests.Desktop;

namespace Hokm.EndToEnd.Tests.Menu;

public sealed class AutopilotGamesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-autopilot-").FullName;

    [Fact]
    public async Task The_desktop_autopilot_finishes_the_tutorial_plays_the_number_of_games_asked_reports_each_and_its_rewards_passes_the_rank_panel_and_exits_with_zero()
    {
        var (code, output, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--autopilot", "--games", "2", "--pace", "fast", "--data-dir", folder, "--capture", Path.Combine(folder, "captures")],
            timeoutSeconds: 240);

        Assert.True(code == 0, $"exit code {code}: {err}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("tutorial finished", lines[0]);
        var games = lines.Where(l => l.StartsWith("game ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, games.Count);
        // The loop index starts at 0 and the printed numbers at 1, so games[0] must read "game 1
        // finished: won" or "game 1 finished: lost". The numbers also make the two lines differ,
        // which the slicing below relies on.
        for (var i = 0; i < games.Count; i++)
            Assert.Matches($"^game {i + 1} finished: (won|lost)$", games[i]);
        // The first game always moves the score off "none", so the rank panel comes before the second game.
        var betweenGames = lines.SkipWhile(l => l != games[0]).Skip(1).TakeWhile(l => l != games[1]).ToList();
        Assert.Contains("panel: RankPanel", betweenGames);
        Assert.DoesNotContain(lines, l => l is "post-game panel: RankPanel" or "post-game panel: LeaderboardRewardPanel");
        // Every line left over must name a real panel. Enum.Parse throws on an unknown name but
        // accepts a bare number, so IsDefined is what rejects a line such as "panel: 9999".
        Assert.All(lines.Skip(1).Except(games).Where(l => !l.StartsWith("post-game panel: ", StringComparison.Ordinal) && !l.StartsWith("reward: ", StringComparison.Ordinal)), l => Assert.True(
            l.StartsWith("panel: ", StringComparison.Ordinal) && Enum.IsDefined(Enum.Parse<PanelIndex>(l["panel: ".Length..])), l));
        Assert.Contains("panel: StrikePanel", lines.SkipWhile(l => l != games[0]));
        // A new player's first run: the wheel through the shortcuts box before the first game, day 1 of the streak after it.
        Assert.Contains(lines.TakeWhile(l => l != games[0]), l => l.StartsWith("reward: wheel ", StringComparison.Ordinal));
        Assert.Contains("reward: streak day 1 +10 gems", betweenGames);
        // The slice drops a three-character prefix and ".png", so "01-Menu-RankPanel.png" becomes
        // "Menu-RankPanel".
        var menuPanels = Directory.GetFiles(Path.Combine(folder, "captures"), "*-Menu-*.png").Select(f => Path.GetFileName(f)[3..^4]).ToList();
        Assert.Contains("Menu-Tutorial", menuPanels);
        Assert.Contains("Menu-StrikePanel", menuPanels);
        Assert.Contains("Menu-RankPanel", menuPanels);
        // Distinct drops repeats, so the lists match only if no menu picture was taken twice.
        Assert.Equal(menuPanels.Distinct(), menuPanels);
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
