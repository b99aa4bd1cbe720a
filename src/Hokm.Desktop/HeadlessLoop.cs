using System.Diagnostics;
using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.Desktop;

/// <summary>
/// The game without a window: the same frame loop, drawn off-screen at the default window size and paced to 60
/// frames a second. Used on machines with no display, for captures and for automated runs. Only what changed since the
/// last frame is drawn again.
/// </summary>
public sealed class HeadlessLoop
{
    private const double FrameSeconds = 1 / 60.0;

    private readonly DesktopApp app;

    public HeadlessLoop(DesktopApp app)
    {
        this.app = app;
    }

    public int Run()
    {
        app.Host.Audio = new NullAudio();
        app.Host.Viewport.Set(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
        using var frame = new OffscreenFrame(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
        app.UseFrame(frame);
        var damage = new FrameDamage(app.Renderer);
        var pace = Stopwatch.StartNew();
        var last = 0.0;
        var next = FrameSeconds;
        while (true)
        {
            var now = pace.Elapsed.TotalSeconds;
            if (app.Step((float)(now - last)) is { } stop)
                return stop;
            last = now;
            var areas = damage.Collect(app.Host, frame.Width, frame.Height);
            if (areas.Count > 0)
                app.Renderer.Render(frame.Canvas, app.Host, frame.Width, frame.Height, areas, damage);
            if (app.Presented() is { } done)
                return done;
            var wait = next - pace.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            next = Math.Max(next + FrameSeconds, pace.Elapsed.TotalSeconds);
        }
    }
}
