using System.Diagnostics;
using System.Runtime.InteropServices;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Desktop.Autopilot;
using Hokm.Engine;
using Hokm.Engine.Skia;
using Hokm.Engine.Skia.Art;
using Hokm.Server;

namespace Hokm.Desktop;

/// <summary>
/// One run of the game on the desktop: the data folder with its settings and log, the embedded server unless another
/// one was named, the game host with the client on it, and the frame loop in a window or off-screen.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The smallest window the game lets itself be resized to: below it the smallest texts stop being legible.</summary>
    public const int MinimumWidth = 960;

    public const int MinimumHeight = 540;

    /// <summary>The music track's clip: assets/sounds/music.ogg, made by tools/make-music.sh.</summary>
    public const string MusicClip = "music";

    private const double AutosaveSeconds = 2.0;
    private const float ScreenSettleSeconds = 3f;

    /// <summary>The music level of the sound settings until the player sets one.</summary>
    private const float DefaultMusicLevel = 0.2f;
    private const float LongestFrame = 0.25f;

    private readonly DesktopOptions options;
    private readonly JsonFileSettingsStore store;
    private readonly LogFile logFile;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<PosixSignalRegistration> signals = new();
    private readonly RendererWarmUp warmUp;
    private Task<ServerHost>? server;
    private string? embeddedUrl;
    private double lastAutosave;
    private volatile bool quitRequested;
    private BuildSettings? pendingStart;
    private MomentCapture? moments;
    private MomentCapture? menuPanels;
    private MomentCapture? rewardMoments;

    /// <summary>
    /// Asked when the player closes the window; false keeps the game running (to ask "Leave the game?" during a match,
    /// say, and quit later through the client's own request). Unset, the window closes at once.
    /// </summary>
    public Func<bool>? ConfirmWindowClose { get; set; }

    private DesktopApp(DesktopOptions options)
    {
        this.options = options;
        logFile = new LogFile(options.DataDir);
        // The slowest part of a start runs on a worker while the rest of the app and the window are made.
        StartEmbeddedServer();
        warmUp = new RendererWarmUp();
        store = new JsonFileSettingsStore(options.DataDir);
        PlayerPrefs.Store = store;
        Host = new GameHost(new SystemClock()) { Error = Log.Exception };
        var images = new ImageLibrary();
        GameArt.Register(images);
        Renderer = new SkiaRenderer(FontLibrary.Load(Assets.FontsFolder), images);
        Watch = new ScreenWatch(Host, options.CaptureDir, options.QuitOn, options.TimeoutSeconds, () => Now);
        // Once a new screen has settled, what the last one held is collected and its memory given back.
        Host.Screens.Loaded += _ => Host.Tweens.Delay(ScreenSettleSeconds, NativeHeap.GiveBack).SetUnscaled();
    }

    public GameHost Host { get; }

    public SkiaRenderer Renderer { get; }

    public ScreenWatch Watch { get; }

    public string SoundsFolder => Path.Combine(Assets.Root, "assets", "sounds");

    /// <summary>Real seconds since the program started.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Runs the game with <paramref name="options"/> and returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        if (!options.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("hokm: no display to open a window on (DISPLAY is not set); run it from a desktop session, or add --headless");
            return DesktopCommandLine.UsageError;
        }
        DesktopApp app;
        try
        {
            app = new DesktopApp(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"hokm: cannot use the data folder {options.DataDir}: {e.Message}");
            return 1;
        }
        using (app)
        {
            try
            {
                return app.Play();
            }
            catch (Exception e)
            {
                // Whatever broke the frame loop, the log gets the details and the settings are still saved on the way out.
                Log.Exception(e);
                Console.Error.WriteLine($"hokm: stopped by an unexpected error: {e.GetType().Name}: {e.Message} (details in {Path.Combine(options.DataDir, LogFile.FileName)})");
                return 1;
            }
        }
    }

    public void Dispose()
    {
        signals.ForEach(s => s.Dispose());
        store.Save();
        Renderer.Dispose();
        if (server is not null)
            StopServer(server);
        logFile.Dispose();
    }

    /// <summary>One frame of game logic; returns the exit code once the program should stop.</summary>
    public int? Step(float deltaSeconds)
    {
        StartClientOnceServerIsUp();
        Host.Frame(Math.Clamp(deltaSeconds, 0f, LongestFrame));
        if (Now - lastAutosave >= AutosaveSeconds)
        {
            lastAutosave = Now;
            store.SaveIfDirty();
        }
        return quitRequested && moments?.Pending != true && menuPanels?.Pending != true && rewardMoments?.Pending != true ? 0 : Watch.ExitCode;
    }

    /// <summary>The buffer frames are drawn into, for captures; set again whenever it is replaced.</summary>
    public void UseFrame(OffscreenFrame frame) => Watch.SaveFrame = frame.SavePng;

    /// <summary>
    /// Starts the music track, looping under every screen at the player's music level. It lives on the persistent
    /// root, tagged as the music, where the sound settings find it to set its level and fade it.
    /// </summary>
    public void StartMusic()
    {
        var node = Host.PersistentRoot.Add(new Node("Music") { Tag = AudioManager.MusicTag });
        var level = PlayerPrefs.GetFloat(AudioManager.MusicVolKey, DefaultMusicLevel);
        node.AddComponent(new SoundSource { Clip = MusicClip, Loop = true, Volume = level }).Play();
    }

    /// <summary>After a frame has been drawn and shown.</summary>
    public int? Presented()
    {
        warmUp.Start();
        Watch.AfterFrame();
        return Watch.ExitCode;
    }

    /// <summary>F12: writes the frame on screen.</summary>
    public void CaptureFrame()
    {
        if (Watch.CaptureNow(Path.Combine(options.DataDir, "captures")) is { } file)
            Log.Info($"Frame written to {file}");
    }

    private int Play()
    {
        Log.Info($"Hokm {typeof(DesktopApp).Assembly.GetName().Version} starting; data in {options.DataDir}");
        var settings = BuildSettings();
        if (options.Language is { } language)
        {
            Texts.Switch((LocalizationManager.Language)language);
        }
        ErrorHandler.Create(Host);
        ClientApp.PictureEncoder = new SkiaPictureEncoder();
        NotificationManager.Service = new DesktopNotifications(options.DataDir, NotificationManager.ShowToast, NotificationManager.HideToast);
        ClientApp.QuitRequested += () => quitRequested = true;
        // During a match the table asks "Leave the game?" first and the window stays open.
        ConfirmWindowClose = () => !ClientApp.InterceptClose();
        ClientApp.OpenUrlRequested += LinkOpener.Open;
        if (options.CaptureMoments)
            moments = MomentCapture.Attach(Host, Watch);
        if (options.CaptureDir is not null)
        {
            AdvertCapture.Attach(Host, Watch);
            menuPanels = MomentCapture.AttachMenuPanels(Host, Watch);
            rewardMoments = MomentCapture.AttachRewardMoments(Host, Watch);
        }
        if (options.Autopilot)
            AutopilotPlayer.Attach(Host, options.Games, Console.Out);
        if (options.SocialTour)
            SocialTour.Attach(Host, Console.Out);
        QuitOnSignals();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Exception(e.ExceptionObject as Exception ?? new InvalidOperationException("unknown failure"));
        TaskScheduler.UnobservedTaskException += (_, e) => Log.Warning($"A background task failed unobserved: {e.Exception.GetBaseException().Message}");
        pendingStart = settings;
        return options.Headless ? new HeadlessLoop(this).Run() : new WindowLoop(this).Run();
    }

    /// <summary>
    /// The client's first request must find the embedded server listening, so the client starts on the first frame
    /// after the server is up (and the renderer warmed up); the window opens meanwhile. A server that failed to start
    /// was logged, and the client then shows its connection error.
    /// </summary>
    private void StartClientOnceServerIsUp()
    {
        if (pendingStart is not { } settings || server is { IsCompleted: false } || !warmUp.IsDone)
            return;
        pendingStart = null;
        if (server is not null)
            Log.Info(server.IsCompletedSuccessfully ? $"Embedded server listening at {settings.ServerUrl}" : "The embedded server did not start");
        try
        {
            ClientApp.Start(Host, settings);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Ctrl+C and SIGTERM end the frame loop normally, so the settings are saved and the server stopped.</summary>
    private void QuitOnSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                quitRequested = true;
            }));
        }
    }

    private BuildSettings BuildSettings()
    {
        var settings = Client.App.BuildSettings.Load(options.DataDir);
        settings.LanguageFromCommandLine = options.Language;
        if (options.FastPace)
            settings.Advertising.WatchSeconds = StandInAdvertOptions.FastAdvertSeconds;
        if (options.Market is { } market)
            settings.Market = market;
        settings.ServerUrl = options.ServerUrl ?? embeddedUrl!;
        return settings;
    }

    private void StartEmbeddedServer()
    {
        if (options.ServerUrl is not null)
        {
            // The embedded server needs no network; a remote one is out of reach while the machine is offline.
            if (!new Uri(options.ServerUrl).IsLoopback)
                CheckInternetConnection.Network = new SystemNetworkStatus();
            return;
        }
        var port = FreePort.Pick();
        embeddedUrl = FormattableString.Invariant($"http://127.0.0.1:{port}/");
        var starting = Task.Run(() => EmbeddedServer.StartAsync(options, port));
        server = starting;
        server.ContinueWith(t => Log.Exception(t.Exception!.GetBaseException()), TaskContinuationOptions.OnlyOnFaulted);
        ClientApp.StandInIdentityMint = email => EmbeddedServer.MintStandInToken(starting, email);
    }

    private static void StopServer(Task<ServerHost> starting)
    {
        try
        {
            if (starting.Wait(TimeSpan.FromSeconds(10)))
                starting.Result.StopAsync().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // It never started; the failure was logged when it happened.
        }
    }
}
