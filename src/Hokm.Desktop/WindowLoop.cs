using System.Diagnostics;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;
using Raylib_cs;

namespace Hokm.Desktop;

/// <summary>
/// The game in a resizable window: each frame reads input, runs the game, draws and presents it, plays its sound and
/// follows the window's minimised and focused state.
/// </summary>
public sealed class WindowLoop
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>The pace while the picture changes only in small areas (a floating icon, a pulsing marker) or not at
    /// all and the player does nothing: such slow loops look much the same at a third of the rate and cost a third.</summary>
    private const double CalmFrameSeconds = 1.0 / 20;

    /// <summary>Changes up to this share of the frame's pixels count as small.</summary>
    private const double SmallChange = 0.02;

    private readonly DesktopApp app;
    private readonly RaylibInput input = new();
    private bool captureRequested;
    private bool minimised;
    private bool focused = true;
    private bool presentedOnce;
    private string? reportedScreen;

    public WindowLoop(DesktopApp app)
    {
        this.app = app;
        input.KeyPressed += key => captureRequested |= key == Key.F12;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "Hokm");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hokm: the window could not be opened (no OpenGL 3.3 on this display?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        ClientApp.Clipboard = new RaylibClipboard();
        Raylib.SetWindowMinSize(DesktopApp.MinimumWidth, DesktopApp.MinimumHeight);
        if (!MouseButtonEvents.Install())
            Log.Warning("Mouse buttons are read once a frame: a click shorter than a frame may be missed");
        var audio = OpenAudio();
        var presenter = new WindowPresenter();
        try
        {
            return Loop(presenter, audio);
        }
        finally
        {
            app.Host.Audio = new NullAudio();
            audio?.Dispose();
            if (Raylib.IsAudioDeviceReady())
                Raylib.CloseAudioDevice();
            presenter.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop(WindowPresenter presenter, RaylibAudio? audio)
    {
        // Measured here rather than taken from raylib, whose frame time only advances with drawn frames.
        var last = Raylib.GetTime();
        while (true)
        {
            if (Raylib.WindowShouldClose() && app.ConfirmWindowClose?.Invoke() != false)
                return 0;
            var now = Raylib.GetTime();
            var delta = (float)(now - last);
            last = now;
            var width = Math.Max(1, Raylib.GetRenderWidth());
            var height = Math.Max(1, Raylib.GetRenderHeight());
            app.UseFrame(presenter.Resize(width, height));
            FollowWindowState();
            app.Host.Viewport.Set(width, height);
            var touched = input.Poll(app.Host, width / (float)Math.Max(1, Raylib.GetScreenWidth()), height / (float)Math.Max(1, Raylib.GetScreenHeight()));
            if (app.Step(delta) is { } stop)
                return stop;
            audio?.Update();
            if (minimised)
            {
                WaitUntil(now + CalmFrameSeconds);
                Raylib.PollInputEvents();
                continue;
            }
            var shows = presenter.Prepare(app.Renderer, app.Host);
            var calm = !touched && presenter.ChangedPixels <= SmallChange * width * height;
            WaitUntil(now + (calm ? CalmFrameSeconds : FrameSeconds));
            // Showing a frame swaps the buffers, which is also where raylib reads input; otherwise it is read here.
            if (shows)
                presenter.Display();
            else
                Raylib.PollInputEvents();
            ReportFirstFrame();
            if (captureRequested)
            {
                captureRequested = false;
                app.CaptureFrame();
            }
            if (app.Presented() is { } done)
                return done;
        }
    }

    /// <summary>
    /// Keeps the pace by sleeping: raylib's own frame limiter spins through the end of every wait, which alone cost
    /// a few percent of a core at 60 frames a second.
    /// </summary>
    private static void WaitUntil(double time)
    {
        var left = time - Raylib.GetTime();
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Start-up figures for the log: the first frame at all, and the first one showing each screen.</summary>
    private void ReportFirstFrame()
    {
        var screen = app.Host.Screens.ActiveName;
        if (presentedOnce && screen == reportedScreen)
            return;
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (!presentedOnce)
        {
            presentedOnce = true;
            Log.Info(FormattableString.Invariant($"First frame presented {sinceStart:F0} ms after the process started"));
        }
        if (screen is not null && screen != reportedScreen)
        {
            reportedScreen = screen;
            Log.Info(FormattableString.Invariant($"First frame of the {screen} screen presented {sinceStart:F0} ms after the process started"));
        }
    }

    /// <summary>Minimising the window sends the app to the background; restoring it brings it back.</summary>
    private void FollowWindowState()
    {
        var nowMinimised = Raylib.IsWindowMinimized();
        var nowFocused = Raylib.IsWindowFocused() && !nowMinimised;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            AppLifecycle.SetFocus(focused);
        }
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            Log.Info(minimised ? "Window minimised: the app is paused" : "Window restored: the app resumes");
            AppLifecycle.SetPaused(minimised);
        }
    }

    private RaylibAudio? OpenAudio()
    {
        // raylib's own warning and ALSA's errors would otherwise fill the error output when there is no device.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        NativeErrorOutput.Silenced(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: the game runs silent");
            app.Host.Audio = new NullAudio();
            return null;
        }
        var audio = new RaylibAudio(app.SoundsFolder);
        app.Host.Audio = audio;
        app.StartMusic();
        return audio;
    }
}
