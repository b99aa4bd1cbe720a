using Hokm.Client.Platform;
using SkiaSharp;

namespace Hokm.EndToEnd.Tests.Desktop;

/// <summary>The built program as a player starts it: a real window under Xvfb, real captures, real exit codes.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private string DataDir => Path.Combine(folder, "data");

    private string CaptureDir => Path.Combine(folder, "captures");

    [Fact]
    public async Task TheWindowOpensDrawsTheLoadingScreenCapturesItAndExits()
    {
        var xvfb = XvfbRun();

        var (code, _, err) = await DesktopExecutable.RunAsync(
            ["--quit-on", "Loading", "--capture", CaptureDir, "--data-dir", DataDir, "--timeout", "60"],
            wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"]);

        Assert.True(code == 0, $"exit code {code}: {err}");
        var capture = Path.Combine(CaptureDir, "01-Loading.png");
        Assert.True(File.Exists(capture), "no capture of the Loading screen");
        using var bitmap = SKBitmap.Decode(capture);
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);
        Assert.True(bitmap.Pixels.Distinct().Take(2).Count() > 1, "the capture is a single flat colour");
        var log = File.ReadAllText(Path.Combine(DataDir, "hokm.log"));
        Assert.Contains("starting", log, StringComparison.Ordinal);
        // Without a sound device (as under Xvfb) the log says so once; the error output stays free of the sound library's noise.
        Assert.DoesNotContain("ALSA", err, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO", err, StringComparison.Ordinal);
    }

    [Fact]
    public async Task KeysPressedOnTheWindowReachTheGameAndSigtermEndsItCleanly()
    {
        // Waits for the menu, holds F12 down on it until the frame capture appears, then asks the program to stop.
        // It runs in its own working folder, which must stay empty: F12 writes into the capture folder only.
        const string script = """
            command -v xdotool >/dev/null || { echo "xdotool is missing: ./test.sh installs it" >&2; exit 97; }
            mkdir -p "$1.cwd" && cd "$1.cwd"
            "$0" --capture "$1" --data-dir "$2" --timeout 120 & pid=$!
            for i in $(seq 1200); do xdotool search --name '^Hokm$' >/dev/null 2>&1 && break; sleep 0.05; done
            for i in $(seq 1200); do grep -q "First frame of the Menu screen" "$2/hokm.log" 2>/dev/null && break; sleep 0.05; done
            for i in $(seq 100); do ls "$1"/*-F12.png >/dev/null 2>&1 && break; xdotool mousemove 640 360 keydown F12; sleep 0.6; xdotool keyup F12; sleep 0.1; done
            kill -TERM $pid
            wait $pid
            """;

        var (code, _, err) = await RunScriptAsync(script);

        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.NotEmpty(Directory.GetFiles(CaptureDir, "*-F12.png"));
        Assert.Empty(Directory.GetFiles(CaptureDir + ".cwd"));
        Assert.Contains("Frame written to", File.ReadAllText(Path.Combine(DataDir, "hokm.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AClickWhosePressAndReleaseArriveTogetherStillPressesTheButton()
    {
        // xdotool sends the press and the release back to back, so both reach the window between two frames.
        // The click lands on the shown league table's play button, which opens matchmaking over the whole menu; the
        // player has been through the first-run tutorial before, so the menu is there at once.
        var settings = new JsonFileSettingsStore(DataDir);
        settings.SetInt("tutorial", 1);
        settings.SetInt("userEnteredToGame", 1);
        settings.Save();
        const string script = """
            command -v xdotool >/dev/null || { echo "xdotool is missing: ./test.sh installs it" >&2; exit 97; }
            "$0" --lang en --capture "$1" --data-dir "$2" --timeout 120 & pid=$!
            for i in $(seq 1200); do grep -q "First frame of the Menu screen" "$2/hokm.log" 2>/dev/null && break; sleep 0.05; done
            sleep 2
            xdotool mousemove 640 516 click 1
            sleep 2
            for i in $(seq 100); do ls "$1"/*-F12.png >/dev/null 2>&1 && break; xdotool key F12; sleep 0.1; done
            kill -TERM $pid
            wait $pid
            """;

        var (code, _, err) = await RunScriptAsync(script);

        Assert.True(code == 0, $"exit code {code}: {err}");
        // The menu screen's capture is numbered after the opening chain's panel when that opened within its first second.
        using var menu = SKBitmap.Decode(Directory.GetFiles(CaptureDir, "*-Menu.png").Order(StringComparer.Ordinal).First());
        using var after = SKBitmap.Decode(Directory.GetFiles(CaptureDir, "*-F12.png").Order(StringComparer.Ordinal).First());
        var changed = menu.Pixels.Zip(after.Pixels).Count(p => p.First != p.Second);
        Assert.True(changed > menu.Pixels.Length / 3, $"only {changed} pixels changed: the click was lost");
    }

    [Fact]
    public async Task HeadlessRunsNeedNoDisplay()
    {
        var (code, _, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--quit-on", "Loading", "--capture", CaptureDir, "--data-dir", DataDir, "--timeout", "60"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.True(File.Exists(Path.Combine(CaptureDir, "01-Loading.png")));
    }

    [Fact]
    public async Task AScreenNeverReachedTimesOutWithOne()
    {
        var (code, _, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--quit-on", "NoSuchScreen", "--timeout", "2", "--data-dir", DataDir],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(1, code);
        Assert.Contains("NoSuchScreen", err, StringComparison.Ordinal);
    }

    [Fact]
    public async Task WithoutADisplayTheProgramSaysSoAndExitsWithTwo()
    {
        var (code, _, err) = await DesktopExecutable.RunAsync(
            ["--data-dir", DataDir], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DISPLAY", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ABadServerIsRefusedBeforeAnythingStarts()
    {
        var (code, _, err) = await DesktopExecutable.RunAsync(["--server", "http://hokm.example.com", "--data-dir", DataDir]);

        Assert.Equal(2, code);
        Assert.Contains("--server", err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(DataDir), "nothing is written for a refused command line");
    }

    /// <summary>Runs a bash script under Xvfb with the program's path, the capture folder and the data folder as $0, $1, $2.</summary>
    private Task<(int ExitCode, string Out, string Err)> RunScriptAsync(string script) =>
        DesktopExecutable.RunAsync([], wrapper: XvfbRun(),
            wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24", "bash", "-c", script, DesktopExecutable.Path, CaptureDir, DataDir],
            insertProgram: false);

    private static string XvfbRun()
    {
        var found = Environment.GetEnvironmentVariable("PATH")!.Split(':')
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
        return found ?? throw new InvalidOperationException("xvfb-run is missing: ./test.sh installs it (package xvfb)");
    }
}
