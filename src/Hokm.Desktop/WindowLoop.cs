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
    private const int TargetFps = 60;
    private const double FrameSeconds = 1.0 / TargetFps;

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
        Raylib.SetTargetFPS(TargetFps);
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
        // The close button ends the loop unless the screen asks the player first (leaving a match does).
        while (!Raylib.WindowShouldClose() || ClientApp.InterceptClose())
        {
            var now = Raylib.GetTime();
            var delta = (float)(now - last);
            last = now;
            var width = Math.Max(1, Raylib.GetRenderWidth());
            var height = Math.Max(1, Raylib.GetRenderHeight());
            app.UseFrame(presenter.Resize(width, height));
            FollowWindowState();
            app.Host.Viewport.Set(width, height);
            input.Poll(app.Host, width / (float)Math.Max(1, Raylib.GetScreenWidth()), height / (float)Math.Max(1, Raylib.GetScreenHeight()));
            if (app.Step(delta) is { } stop)
                return stop;
            audio?.Update();
            if (minimised)
            {
                Raylib.WaitTime(1 / 30.0);
                Raylib.PollInputEvents();
                continue;
            }
            if (!presenter.Present(app.Renderer, app.Host))
                WaitOutFrame(now);
            ReportFirstFrame();
            if (captureRequested)
            {
                captureRequested = false;
                app.CaptureFrame();
            }
            if (app.Presented() is { } done)
                return done;
        }
        return 0;
    }

    /// <summary>
    /// A frame that showed nothing new skipped the buffer swap, which is where raylib reads input and keeps to the
    /// target frame rate, so both are done here.
    /// </summary>
    private static void WaitOutFrame(double frameStart)
    {
        var left = FrameSeconds - (Raylib.GetTime() - frameStart);
        if (left > 0)
            Raylib.WaitTime(left);
        Raylib.PollInputEvents();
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
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: the game runs silent");
            app.Host.Audio = new NullAudio();
            return null;
        }
        var audio = new RaylibAudio(app.SoundsFolder);
        app.Host.Audio = audio;
        return audio;
    }
}
