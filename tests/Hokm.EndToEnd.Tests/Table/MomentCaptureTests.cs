/*
 * Checks that announced table moments are saved as pictures, once each. The constructor registers
 * an empty game screen, so no real table is needed, and lets the watch save through a small
 * offscreen frame. Moments are announced through CardDealer's static method, and the host is then
 * run past the settling time.
 */
using Hokm.Client.Table;
using Hokm.Desktop;
using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.EndToEnd.Tests.Table;

public sealed class MomentCaptureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-moments-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost host = new();
    private readonly OffscreenFrame frame = new(64, 36);
    private readonly MomentCapture capture;

    public MomentCaptureTests()
    {
        host.Screens.Register(GameScreen.Name, _ => { });
        var watch = new ScreenWatch(host, folder, quitOn: null, timeoutSeconds: null, () => host.ManualClock.RealSeconds)
        {
            SaveFrame = frame.SavePng,
        };
        capture = MomentCapture.Attach(host, watch);
        host.Screens.Load(GameScreen.Name);
        host.Step();
    }

    public void Dispose()
    {
        capture.Node.Destroy();
        frame.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EachMomentIsWrittenOnceAfterItSettlesWhileInputIsHeldOff()
    {
        CardDealer.Announce(CardDealer.MomentHokm);
        Assert.True(capture.Pending);
        // While a picture is pending something answers a hit at the origin, which holds input off;
        // after settling the same point hits nothing.
        Assert.NotNull(host.Input.HitTest(System.Numerics.Vector2.Zero));
        CardDealer.Announce(CardDealer.MomentTrumpOnTable);
        host.RunFor(MomentCapture.SettleSeconds + 0.1f);
        Assert.False(capture.Pending);
        Assert.Null(host.Input.HitTest(System.Numerics.Vector2.Zero));

        // Both moments are announced again, yet the list below still has two files, numbered in
        // order of first announcement.
        CardDealer.Announce(CardDealer.MomentHokm);
        CardDealer.Announce(CardDealer.MomentTrumpOnTable);
        host.RunFor(MomentCapture.SettleSeconds + 0.1f);

        Assert.Equal(["01-Game-Hokm.png", "02-Game-TrumpOnTable.png"], capture.Files.Select(Path.GetFileName));
        // These four bytes open the PNG signature.
        Assert.All(capture.Files, f => Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(f).Take(4)));
    }
}
