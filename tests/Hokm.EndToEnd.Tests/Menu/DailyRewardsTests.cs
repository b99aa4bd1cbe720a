using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Client.Table;
using Hokm.Desktop.Autopilot;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Menu;

/// <summary>
/// The daily rewards across two starts of the real client a day apart, against the real server whose clock is moved
/// on by that day: the scripted player spins the wheel and plays, and the next day's streak panel pays day 2.
/// </summary>
public sealed class DailyRewardsTests : IAsyncLifetime
{
    private readonly MovableClock clock = new();
    private readonly StringWriter output = new();
    private ClientAgainstServer run = null!;
    private AutopilotPlayer? player;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync(clock: clock);
        StartClient(null);
    }

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public async Task A_wheel_spin_and_the_next_days_streak_credit_what_the_server_booked()
    {
        Play();
        var wheel = Until("reward: wheel");
        player!.Node.Destroy();
        Assert.Equal(await ServerGemsAsync(), run.Infos.gem);

        Play();
        Until("reward: streak day 1 +10 gems");
        player.Node.Destroy();
        Assert.Equal(await ServerGemsAsync(), run.Infos.gem);

        clock.Offset = TimeSpan.FromDays(1);
        StartClient(run.Host.Clock.LocalNow.AddDays(1));
        Play();
        run.RunUntil(() => StrikePanel.instance is { Node.Active: true } panel && panel.Node.Host == run.Host, 180, "the streak panel of day 2");
        var header = run.Host.Screens.ActiveRoot!.FindDeep("GemPill")!.Find("GemNumber")!.GetComponent<Text>()!;
        var held = int.Parse(header.Value);
        Until("reward: streak day 2 +20 gems");
        run.RunUntil(() => RewardSystem.HeldGems == 0 && RewardSystem.instance is { IsFlying: false }, 20, "the gems landing");
        var landed = int.Parse(header.Value);
        player.Node.Destroy();

        Assert.Equal(20, landed - held);
        Assert.Equal(await ServerGemsAsync(), landed);
        Assert.Equal(2, run.Infos.loginDayCounter);
        Assert.Matches("^reward: wheel (\\+\\d+ gems|\\d+ days? chat)$", wheel);
        Assert.Empty(run.Host.Errors);
    }

    private void StartClient(DateTime? localNow)
    {
        if (localNow is { } now)
            run.RestartClient(now);
        else
            run.StartClient();
        GameScreen.Register(run.Host);
    }

    private void Play() => player = AutopilotPlayer.Attach(run.Host, 1, output);

    /// <summary>Runs until the scripted player has printed a line that starts with <paramref name="start"/>.</summary>
    private string Until(string start)
    {
        string? Line() => output.ToString().Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
        run.RunUntil(() => Line() is not null, 180, start);
        var line = Line()!;
        output.GetStringBuilder().Clear();
        return line;
    }

    private async Task<int> ServerGemsAsync()
    {
        using var http = new HttpClient { BaseAddress = run.Server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", PlayerPrefs.GetString("Token"));
        var account = JsonNode.Parse(await http.GetStringAsync("api/account"))!;
        return account["gem"]!.GetValue<int>();
    }

    /// <summary>The system clock moved on by an offset the test sets, as a day passing would.</summary>
    private sealed class MovableClock : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
    }
}
