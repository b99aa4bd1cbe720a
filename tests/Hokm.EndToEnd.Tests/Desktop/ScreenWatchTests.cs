using Hokm.Desktop;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Desktop;

public sealed class ScreenWatchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-watch-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost host = new();
    private readonly List<string> saved = new();

    public ScreenWatchTests()
    {
        host.Screens.Register("Loading", _ => { });
        host.Screens.Register("Menu", _ => { });
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AScreenIsCapturedOnceAfterOneSecond()
    {
        var watch = Watch(quitOn: null);
        Load("Loading");

        Run(watch, 0.9f);
        Assert.Empty(saved);
        Run(watch, 0.2f);
        Run(watch, 3f);

        Assert.Equal(["01-Loading.png"], saved.Select(Path.GetFileName));
        Assert.Null(watch.ExitCode);
    }

    [Fact]
    public void AScreenLeftBeforeOneSecondIsCapturedAsItLeavesAndCountsAsShown()
    {
        var watch = Watch(quitOn: "Loading");
        Load("Loading");
        Run(watch, 0.3f);

        Load("Menu");

        Assert.Equal(["01-Loading.png"], saved.Select(Path.GetFileName));
        Assert.Equal(0, watch.ExitCode);
        Run(watch, 1.1f);
        Assert.Equal(["01-Loading.png", "02-Menu.png"], saved.Select(Path.GetFileName));
    }

    [Fact]
    public void QuitOnWaitsForItsScreen()
    {
        var watch = Watch(quitOn: "menu");
        Load("Loading");
        Run(watch, 2f);
        Assert.Null(watch.ExitCode);

        Load("Menu");
        Run(watch, 1.1f);

        Assert.Equal(0, watch.ExitCode);
    }

    [Fact]
    public void TheTimeoutEndsWithOneWhenTheScreenNeverCame()
    {
        var watch = Watch(quitOn: "Game", timeout: 5);
        Load("Loading");

        Run(watch, 4.5f);
        Assert.Null(watch.ExitCode);
        Run(watch, 1f);

        Assert.Equal(1, watch.ExitCode);
    }

    [Fact]
    public void F12CapturesAreNumberedWithTheScreens()
    {
        var watch = Watch(quitOn: null);
        Load("Loading");
        Run(watch, 1.1f);

        var file = watch.CaptureNow(Path.Combine(folder, "fallback"));

        Assert.Equal("02-Loading-F12.png", Path.GetFileName(file));
    }

    private ScreenWatch Watch(string? quitOn, double? timeout = null)
    {
        var watch = new ScreenWatch(host, Path.Combine(folder, "captures"), quitOn, timeout, () => host.ManualClock.RealSeconds)
        {
            SaveFrame = saved.Add,
        };
        return watch;
    }

    private void Load(string screen)
    {
        host.Screens.Load(screen);
        host.Step();
    }

    private void Run(ScreenWatch watch, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            host.Step(0.1f);
            watch.AfterFrame();
        }
    }
}
