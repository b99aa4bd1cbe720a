using Hokm.Client.Rewards;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Desktop;

/// <summary>
/// Writes the screen once for each moment the reward panels announce and, with --capture-moments, the table too, a short while after it, so
/// that a panel popping in or a card landing is seen where it settles rather than on its first frame. While a capture
/// settles, presses are held off by an invisible layer above everything, and the program does not quit, so that a
/// scripted player does not close the panel being captured.
/// </summary>
public sealed class MomentCapture : Behaviour
{
    public const float SettleSeconds = 0.6f;

    private readonly ScreenWatch watch;
    private readonly Node blocker;
    private readonly HashSet<string> captured = new();
    private string? pending;
    private float wait;

    private readonly bool table;

    private MomentCapture(ScreenWatch watch, Node blocker, bool table)
    {
        this.watch = watch;
        this.blocker = blocker;
        this.table = table;
    }

    /// <summary>A moment has been announced and its capture is not written yet.</summary>
    public bool Pending => pending is not null;

    /// <summary>The files written, in order.</summary>
    public List<string> Files { get; } = new();

    public static MomentCapture Attach(GameHost host, ScreenWatch watch, bool table = true)
    {
        var blocker = host.Overlay.Add(new Node("MomentCaptureBlocker") { Size = Viewport.DesignSize, BlocksInput = true, Active = false });
        return host.PersistentRoot.Add(new Node("MomentCapture")).AddComponent(new MomentCapture(watch, blocker, table));
    }

    protected override void OnAttach()
    {
        if (table)
            CardDealer.MomentReached += OnMoment;
        RewardsMenu.MomentReached += OnMoment;
    }

    protected override void OnDestroy()
    {
        CardDealer.MomentReached -= OnMoment;
        RewardsMenu.MomentReached -= OnMoment;
    }

    protected override void Update()
    {
        if (pending is null || Node.Host is not { } host)
            return;
        wait -= host.Time.unscaledDeltaTime;
        if (wait > 0f)
            return;
        if (watch.CaptureMoment(pending) is { } file)
            Files.Add(file);
        pending = null;
        blocker.Active = false;
    }

    /// <summary>One capture per moment and one at a time: a moment that comes while another settles waits for its next turn.</summary>
    private void OnMoment(string moment)
    {
        if (pending is not null || !captured.Add(moment))
            return;
        pending = moment;
        wait = SettleSeconds;
        blocker.Active = true;
    }
}
