using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hokm.EndToEnd.Tests.Desktop;
using Hokm.Server;
using Hokm.Server.Configuration;

namespace Hokm.EndToEnd.Tests.Menu;

/// <summary>
/// The desktop program on its autopilot against a real server whose new players start with no gems at all: the only
/// way back to a table is to watch adverts, as a person would, and every gem the account holds is one a reward booked.
/// </summary>
public sealed partial class AdvertsOnlyTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-adverts-only-").FullName;
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        var config = JsonNode.Parse(ConfigTree.Load(null).Root.GetRawText())!.AsObject();
        config["server"]!["newPlayer"]!["gem"] = 0;
        // The wheel's free spin lands only on chat days here, so only adverts can pay the fee.
        foreach (var slot in config["rewards"]!["chanceWheel"]!["items"]!.AsArray())
            slot!["weight"] = slot["gem"] is null ? 1 : 0;
        var path = Path.Combine(folder, "config.json");
        await File.WriteAllTextAsync(path, config.ToJsonString());
        server = await RunningServer.StartAsync(path, pace: ServerOptions.FastPace);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"^reward: (.+) \+(\d+) gems$")]
    private static partial Regex RewardLine();

    [Fact]
    public async Task A_player_with_no_gems_reaches_a_playable_table_through_adverts_alone_and_holds_exactly_the_booked_rewards_less_the_fee()
    {
        var data = Path.Combine(folder, "client");
        var (code, output, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--autopilot", "--pace", "fast", "--server", server.Http.BaseAddress!.AbsoluteUri, "--data-dir", data, "--quit-on", "Game",
                "--timeout", "150"],
            timeoutSeconds: 180);

        Assert.True(code == 0, $"exit code {code}: {output}\n{err}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var rewards = lines.Select(l => RewardLine().Match(l)).Where(m => m.Success).Select(m => (What: m.Groups[1].Value, Gems: int.Parse(m.Groups[2].Value))).ToList();
        var defaults = ConfigTree.Load(null).Root;
        Assert.Contains(rewards, r => r.What.StartsWith("ladder", StringComparison.Ordinal) || r.What == "free-gem bundle");
        Assert.DoesNotContain(lines, l => l.StartsWith("autopilot: no league table", StringComparison.Ordinal));

        var settings = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(data, "settings.json")))!;
        var token = settings["Token"]!["string"]!.GetValue<string>();
        var account = await server.AccountAsync(token);
        var fee = defaults.GetProperty("tables")[0].GetProperty("fee").GetInt32();
        Assert.Equal(rewards.Sum(r => r.Gems) - fee, account["gem"]!.GetValue<int>());
    }
}
