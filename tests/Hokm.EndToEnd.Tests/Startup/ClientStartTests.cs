/*
 * Starts the client twice over one data folder and checks that the second start finds the account
 * the first one made. StartToMenu puts a new settings store and network status into static fields,
 * starts the app and steps it to the menu. Because the app keeps its state in statics, Quit has to
 * clear the first run before the second begins.
 */
using System.Diagnostics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;
using Hokm.Server;

namespace Hokm.EndToEnd.Tests.Startup;

/// <summary>The real client on a test host against the real server on the loopback address, from an empty data folder.</summary>
public sealed class ClientStartTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-e2e-start-").FullName;
    private ServerHost server = null!;

    private string DataDir => Path.Combine(folder, "client");

    public async Task InitializeAsync() =>
        server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(folder, "server.db"),
            Pace = ServerOptions.FastPace,
        });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            // Deleted only after the server has let go of its database. A file that is still held
            // raises IOException, which is swallowed so that cleanup can't fail the test.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One run of the app: a fresh host over the data folder's settings file, stepped until it reaches the menu.</summary>
    private TestHost StartToMenu()
    {
        // A new store reads the file again, so the second start sees only what the first one saved
        // to disk.
        PlayerPrefs.Store = new JsonFileSettingsStore(DataDir);
        CheckInternetConnection.Network = new DesktopNetworkStatus();
        var host = new TestHost();
        ClientApp.Start(host, new BuildSettings { ServerUrl = server.BaseAddress.ToString(), DataDir = DataDir });
        Assert.True(RunUntil(host, () => host.Screens.ActiveName == "Menu"), "the client never reached the menu");
        return host;
    }

    /// <summary>
    /// Tests the condition before the first step and returns false on timeout, leaving the message
    /// to the caller. The limit is wall-clock time, and the short sleep gives the network work time
    /// between frames.
    /// </summary>
    private static bool RunUntil(TestHost host, Func<bool> condition, double realSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static void Quit(TestHost host)
    {
        // Iterates over a copy, because destroying a node can change the list of children.
        foreach (var node in host.PersistentRoot.Children.ToList())
            node.Destroy();
        host.Step();
    }

    [Fact]
    public void A_first_start_registers_a_guest_and_a_second_start_reuses_its_token()
    {
        var first = StartToMenu();
        var infos = Infos.Instance!;
        var token = PlayerPrefs.GetString("Token");
        var userId = infos.UserId;
        Assert.NotEmpty(token);
        Assert.NotEmpty(userId);
        Assert.NotEmpty(infos.PlayerName);
        Assert.NotEmpty(infos.playerFriendCode);
        Assert.Equal(1, PlayerPrefs.GetInt("ChangeServer"));
        Assert.NotEmpty(NetHandler.instance!.Rooms);
        var shownName = first.Screens.ActiveRoot!.FindDeep("PlayerName")!.GetComponent<Text>()!;
        // The menu can be active before its label is filled, so the name is awaited and not read
        // at once.
        Assert.True(RunUntil(first, () => shownName.Value == Hokm.Client.Menu.Header.ShortName(infos.PlayerName)), "the menu never showed the player's name");
        Assert.True(RunUntil(first, () => SocketHandler.instance is { IsStompConnected: true }), "the realtime channel never connected");
        Assert.Empty(first.Errors);
        Quit(first);

        var second = StartToMenu();

        Assert.Equal(token, PlayerPrefs.GetString("Token"));
        Assert.Equal(userId, Infos.Instance!.UserId);
        // One login per start: the count of 2 shows that both runs wrote to the same settings.
        Assert.Equal(2, PlayerPrefs.GetInt("LoginCounter"));
        Assert.Empty(second.Errors);
        Quit(second);
    }
}
