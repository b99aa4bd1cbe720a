/*
 * Checks the objects that outlive a screen change, chiefly the API client and the player record,
 * along with the loading overlay, the delayed screen change and the escaping of path segments.
 * Most tests begin with HeldAtMaintenance, which stops the start at a point where these objects
 * exist and no further step runs. Two tests build the client themselves because they must set
 * printLogs, the gate that decides whether certain answers are used.
 */
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Tests.Api;
using Hokm.Engine;

namespace Hokm.Client.Tests.App;

public class LongLivedObjectsTests
{
    /// <summary>
    /// Ownership of both results passes to the caller, which disposes the client before the server.
    /// </summary>
    private static async Task<(ScriptedApiServer Server, ClientHarness Client)> HeldAtMaintenance()
    {
        var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, "{\"maintenance\":true}");
        var client = new ClientHarness(server.BaseAddress);
        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.Maintenance.Active));
        return (server, client);
    }

    [Fact]
    public async Task A_second_API_client_and_player_record_remove_themselves()
    {
        var (server, client) = await HeldAtMaintenance();
        await using var _server = server;
        using var _client = client;
        var first = client.Api;
        var infos = client.Infos;

        // The second record is added by hand; loading the start screen again is what would bring
        // in a second API client.
        var second = client.Host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        client.Host.Screens.Load("Loading");
        client.Host.StepFrames(3);

        Assert.True(second.IsDuplicate);
        Assert.True(second.Node.IsDestroyed);
        Assert.Same(infos, Infos.Instance);
        Assert.Same(first, NetHandler.instance);
        Assert.Single(client.Host.PersistentRoot.Children, n => n.Name == "NetHandler");
        // One request in all means the reload did not launch a second time.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The two runs bracket the limit: still shown after 9.9 seconds, gone after 10.1, with Hidden
    /// raised once.
    /// </summary>
    [Fact]
    public async Task The_loading_overlay_hides_itself_after_ten_seconds()
    {
        var (server, client) = await HeldAtMaintenance();
        await using var _server = server;
        using var _client = client;
        var hidden = 0;
        client.Ui.LoadingPanel.Hidden += () => hidden++;

        client.Api.OpenLoading();
        client.Host.RunFor(9.9f);
        Assert.True(client.Ui.LoadingPanel.Node.Active);
        client.Host.RunFor(0.2f);

        Assert.False(client.Ui.LoadingPanel.Node.Active);
        Assert.Equal((1, Loading.MaxSeconds), (hidden, client.Ui.LoadingPanel.time));
        // After 5 seconds the overlay is closed and opened again, and the countdown must be full,
        // with no time carried over from the earlier showing.
        client.Api.OpenLoading();
        client.Host.RunFor(5f);
        client.Api.CloseLoading();
        client.Api.OpenLoading();
        Assert.Equal(Loading.MaxSeconds, client.Ui.LoadingPanel.time);
    }

    /// <summary>
    /// The checks fall at 0.15 and 0.25 seconds, on either side of the delay of 0.2.
    /// </summary>
    [Fact]
    public async Task Changing_screen_waits_a_fifth_of_a_second_of_real_time()
    {
        var (server, client) = await HeldAtMaintenance();
        await using var _server = server;
        using var _client = client;
        var change = client.Api.StartCoroutine(client.Api.ChangeScene("Menu"));

        client.Host.RunFor(0.15f);
        Assert.Equal("Loading", client.Host.Screens.ActiveName);
        client.Host.RunFor(0.1f);

        Assert.Equal("Menu", client.Host.Screens.ActiveName);
        Assert.True(change.IsDone);
    }

    [Fact]
    public async Task The_record_notes_a_visit_of_the_social_screen()
    {
        var (server, client) = await HeldAtMaintenance();
        await using var _server = server;
        using var _client = client;
        // An empty screen is enough, since the record goes by the active screen's name.
        client.Host.Screens.Register("Social", _ => { });

        client.Host.StepFrames(2);
        Assert.False(client.Infos.socialScene);
        client.Host.Screens.Load("Social");
        client.Host.StepFrames(2);

        Assert.True(client.Infos.socialScene);
    }

    /// <summary>
    /// The request goes out in both cases. With printLogs false the answer 1234567 is ignored and
    /// the server time stays 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1234567L)]
    [InlineData(false, 0L)]
    public async Task The_server_clock_is_read_only_while_the_gate_is_open(bool printLogs, long expected)
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, "{\"maintenance\":true}");
        server.On("GET api/time", 200, "{\"time\":1234567}");
        using var client = new ClientHarness(server.BaseAddress, s => s.printLogs = printLogs);
        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.Maintenance.Active));

        client.Api.CheckTime();
        Assert.True(client.RunUntil(() => server.To("GET api/time").Count == 1));
        // An open gate waits for the answer; a closed one is given a while to show it ignores it.
        client.RunUntil(() => client.Infos.ServerTime != 0, printLogs ? 15 : 0.3);

        Assert.Equal(expected, client.Infos.ServerTime);
    }

    [Fact]
    public async Task With_the_gate_closed_a_guest_registration_never_completes()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        // A normal launch answer, unlike maintenance, lets the start go on to guest registration.
        server.On("POST api/launch", 200, SampleResponses.Launch().ToJsonString());
        server.On("POST api/register", 200, "{\"id_token\":\"guest-token\"}");
        using var client = new ClientHarness(server.BaseAddress, s => s.printLogs = false);

        client.Start();
        Assert.True(client.RunUntil(() => server.To("POST api/register").Count == 1));
        // Gives a late completion time to show; the absent token and the progress held at 30% then
        // prove that the answer was not used.
        client.RunPast(10);

        Assert.False(client.Store.HasKey("Token"));
        Assert.Equal("30%", client.Ui.progressBarProgressNumber.Value);
    }

    /// <summary>
    /// Slashes, question marks, hashes and spaces are escaped while dots stay. "user 42/../admin"
    /// thus cannot climb to another path, because its slashes become %2F.
    /// </summary>
    [Theory]
    [InlineData("user 42/../admin", "user%2042%2F..%2Fadmin")]
    [InlineData("weekly", "weekly")]
    [InlineData("a?b#c", "a%3Fb%23c")]
    public void Values_put_into_a_request_path_stay_one_segment(string value, string segment) =>
        Assert.Equal(segment, NetHandler.Segment(value));
}
