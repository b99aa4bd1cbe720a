using System.Diagnostics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Testing;

/// <summary>
/// The real client on a test host: a fresh settings store and data folder, the client's start-up on the host, and
/// stepping of frames until something a real server answered has arrived. Disposing destroys the long-lived objects,
/// so the next test's start registers its own.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public ClientHarness(string serverAddress, Action<BuildSettings>? configure = null)
    {
        DataDir = Directory.CreateTempSubdirectory("hokm-client-test-").FullName;
        Settings = new BuildSettings { ServerUrl = serverAddress, DataDir = DataDir };
        configure?.Invoke(Settings);
        PlayerPrefs.Store = Store;
        CheckInternetConnection.Network = Network;
        NetHandler.RealtimeChannel = null;
        // A test that did not go through this harness may have left its API client behind on a host nobody drives.
        NetHandler.instance?.Node.Destroy();
        Host = new TestHost();
    }

    public TestHost Host { get; }

    public MemorySettingsStore Store { get; } = new();

    public SwitchableNetwork Network { get; } = new();

    public BuildSettings Settings { get; }

    public RecordingRealtimeChannel Channel { get; } = new();

    public string DataDir { get; }

    public CanvasLoadingUI Ui => CanvasLoadingUI.instance ?? throw new InvalidOperationException("the start screen is not open");

    public NetHandler Api => NetHandler.instance ?? throw new InvalidOperationException("the API client is not registered");

    public Infos Infos => Infos.Instance ?? throw new InvalidOperationException("the player record does not exist");

    public void Start()
    {
        ClientApp.Start(Host, Settings);
        // The real channel would try to open a socket on the scripted server; these tests only see what it was asked.
        NetHandler.RealtimeChannel = Channel;
        // One frame builds the start screen, the next starts its behaviours.
        Host.StepFrames(2);
    }

    /// <summary>Steps frames until the condition holds or the real time runs out; answers from the server arrive in real time.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for a stretch of real time, for waiting out the real time-outs of HTTP attempts.</summary>
    public void RunForReal(double realSeconds) => RunUntil(() => false, realSeconds);

    /// <summary>
    /// Steps the manual clock frame by frame through <paramref name="gameSeconds"/>, with a moment for real I/O between
    /// frames, for checking that something does not happen: a check made after it holds well past the moment the client
    /// would have done it (its scene changes and panels wait well under a second of game time).
    /// </summary>
    public void RunPast(float gameSeconds)
    {
        for (var frame = 0; frame * TestHost.DefaultStep < gameSeconds; frame++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var node in Host.PersistentRoot.Children.ToList())
            node.Destroy();
        NetHandler.RealtimeChannel = null;
        CheckInternetConnection.Network = new DesktopNetworkStatus();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
