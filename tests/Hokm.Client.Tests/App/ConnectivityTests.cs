/*
 * Checks what the client does when the network goes away and returns, both during the start and on
 * a loaded screen. Tests for the loaded case call ClientOnScreen to hold a client at maintenance
 * and swap in a plain screen, switch Network.IsReachable, and let PanelWatch step frames and count
 * panel changes. The realtime channel is a recording one, so reconnections are counted and not
 * made. The start tests build their own server and client.
 */
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Realtime;
using Hokm.Client.Tests.Api;
using Hokm.Engine;

namespace Hokm.Client.Tests.App;

public class ConnectivityTests
{
    /// <summary>A client held at the maintenance panel, with test screens "Menu" and "Game" that record their panels.</summary>
    private static async Task<(ScriptedApiServer Server, ClientHarness Client, RecordingRealtimeChannel Channel)> ClientOnScreen(string screen)
    {
        // Server and client are handed to the caller, who must dispose both.
        var server = await ScriptedApiServer.StartAsync();
        // The maintenance answer stops the start there, so it does not load a screen of its own
        // over the one the test chooses.
        server.On("POST api/launch", 200, "{\"maintenance\":true}");
        var client = new ClientHarness(server.BaseAddress);
        foreach (var name in new[] { "Menu", "Game" })
            client.Host.Screens.Register(name, root => root.Add(new Node("reconnectPanel") { Active = false }).AddComponent(new Reconnect(name)));
        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.Maintenance.Active));
        var channel = client.Channel;
        // Presents the channel as already running, the state in which a loss during a game leads
        // to a reconnection.
        channel.IsRunning = true;
        client.Host.Screens.Load(screen);
        // Lets the new screen settle before PanelWatch looks up its panel.
        client.Host.StepFrames(2);
        return (server, client, channel);
    }

    /// <summary>Watches the active screen's reconnect panel while frames run and counts how often it opened and closed.</summary>
    private sealed class PanelWatch(ClientHarness client)
    {
        /// <summary>
        /// Looked up once, at construction, so a watch must be created after the wanted screen is
        /// active and is of no use after a screen change.
        /// </summary>
        private readonly Reconnect panel = Reconnect.Of(client.Host.Screens.ActiveName)!;
        /// <summary>
        /// Kept between calls of RunFor, so a panel left open by one call is not counted as opened
        /// again by the next.
        /// </summary>
        private bool wasShown;

        public int Shown { get; private set; }

        public int Closed { get; private set; }

        public void RunFor(float seconds)
        {
            // Goes frame by frame because only a change between two frames counts; a look at the
            // end would miss a panel that opened and closed in between.
            for (var t = 0f; t < seconds; t += TestHost.DefaultStep)
            {
                client.Host.Step();
                var shown = panel.Node.Active;
                Shown += shown && !wasShown ? 1 : 0;
                Closed += !shown && wasShown ? 1 : 0;
                wasShown = shown;
            }
        }
    }

    private static CheckInternetConnection Monitor(ClientHarness client) =>
        client.Api.Node.GetComponent<CheckInternetConnection>()!;

    [Fact]
    public async Task Without_network_nothing_is_sent_and_the_start_screen_reloads_every_second_until_it_returns()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, "{\"maintenance\":true}");
        using var client = new ClientHarness(server.BaseAddress);
        client.Network.IsReachable = false;
        var loads = 0;
        // Subscribed before Start so that the first load is counted. In 3.5 seconds that gives 4:
        // the first load and the reloads after 1, 2 and 3 seconds.
        client.Host.Screens.Loaded += name => loads += name == "Loading" ? 1 : 0;

        client.Start();
        client.Host.RunFor(3.5f);

        // Without network the API client is not even created, which is why the server sees no
        // request.
        Assert.DoesNotContain(client.Host.PersistentRoot.Children, n => n.Name == "NetHandler");
        Assert.Equal(4, loads);
        Assert.Empty(server.Requests);

        client.Network.IsReachable = true;
        Assert.True(client.RunUntil(() => CanvasLoadingUI.instance is { Maintenance.Active: true }));
        Assert.Single(server.Requests);
        Assert.Same(client.Host.PersistentRoot, client.Api.Node.Parent);
    }

    /// <summary>
    /// A loss of 1.5 seconds stays within the grace time. The remaining time has dropped below 1 by
    /// then and must be back at the full GraceSeconds once the network returns, so short losses do
    /// not add up.
    /// </summary>
    [Fact]
    public async Task A_short_loss_shows_no_panel_and_restores_the_grace_time()
    {
        var (server, client, _) = await ClientOnScreen("Menu");
        // Variables from a deconstruction cannot be declared with using, so these aliases take
        // over disposal; the client goes first and the server last.
        await using var _server = server;
        using var _client = client;

        var watch = new PanelWatch(client);
        client.Network.IsReachable = false;
        watch.RunFor(1.5f);
        Assert.True(Monitor(client).time < 1f);
        client.Network.IsReachable = true;
        watch.RunFor(0.1f);

        Assert.Equal(0, watch.Shown);
        Assert.Equal(CheckInternetConnection.GraceSeconds, Monitor(client).time);
        Assert.True(Monitor(client).InternetConnection);
    }

    /// <summary>
    /// Outside a game the return of the network only clears the monitor's reconnect flag: the
    /// channel gets no call and the panel is still open at the end.
    /// </summary>
    [Fact]
    public async Task A_long_loss_on_the_menu_shows_the_panel_once_and_asks_no_reconnection()
    {
        var (server, client, channel) = await ClientOnScreen("Menu");
        await using var _server = server;
        using var _client = client;

        var watch = new PanelWatch(client);
        client.Network.IsReachable = false;
        watch.RunFor(3f);
        Assert.Equal(1, watch.Shown);
        Assert.True(Monitor(client).reconnect);
        client.Network.IsReachable = true;
        watch.RunFor(0.1f);

        Assert.False(Monitor(client).reconnect);
        Assert.Equal(0, channel.Reconnects);
        Assert.Equal(0, watch.Closed);
    }

    /// <summary>
    /// The same kind of loss as on the menu, but here the return also closes the panel and asks the
    /// channel for one reconnection.
    /// </summary>
    [Fact]
    public async Task A_loss_during_a_game_closes_the_tables_panel_and_reconnects_once_when_back()
    {
        var (server, client, channel) = await ClientOnScreen("Game");
        await using var _server = server;
        using var _client = client;

        var watch = new PanelWatch(client);
        client.Network.IsReachable = false;
        watch.RunFor(2.5f);
        client.Network.IsReachable = true;
        watch.RunFor(0.2f);

        Assert.Equal((1, 1, 1), (watch.Shown, watch.Closed, channel.Reconnects));
    }

    [Fact]
    public async Task The_connection_error_button_restarts_the_whole_start_with_a_new_API_client()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 500, "{}");
        using var client = new ClientHarness(server.BaseAddress);
        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.NetworkErorr.Active));
        // Kept to tell the old API client from the one the retry creates.
        var first = client.Api;

        client.Host.Tap(client.Ui.NetworkErorr.FindDeep("RetryButton")!);
        Assert.True(first.Node.IsDestroyed);
        // All conditions are needed: the error panel was already active before the tap, so only a
        // different client and a second launch request prove that the start ran again.
        Assert.True(client.RunUntil(() => NetHandler.instance is { } api && api != first && server.Requests.Count == 2 && client.Ui.NetworkErorr.Active));
        Assert.Single(client.Host.PersistentRoot.Children, n => n.Name == "NetHandler");
    }
}
