namespace Hokm.Engine;

/// <summary>
/// The runtime of one game window: the node tree, the frame loop and the services every node uses.
/// </summary>
/// <remarks>
/// <see cref="Root"/> holds, in draw order, <see cref="PersistentRoot"/>, the active screen's root and
/// <see cref="Overlay"/>. One frame runs: queued input, the main-thread queue, behaviour Start/Update,
/// coroutines, tweens, then a pending screen load. Drawing is left to the owner of the host, after Frame.
/// </remarks>
public class GameHost
{
    /// <summary>The longest frame step <see cref="Frame()"/> takes, so a stall (a breakpoint, a dragged window) does not jump timers.</summary>
    public const float MaxFrameStep = 0.25f;

    private static volatile GameHost? latest;

    [ThreadStatic]
    private static GameHost? latestOnThread;

    private readonly List<Behaviour> behaviours = [];
    private double lastFrameReal;

    public GameHost(IClock clock)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Time = new Time(clock);
        Root = new Node("Root") { Size = Viewport.DesignSize };
        Root.MakeHostRoot(this);
        PersistentRoot = Root.Add(new Node("Persistent") { Size = Viewport.DesignSize });
        Overlay = Root.Add(new Node("Overlay") { Size = Viewport.DesignSize });
        Screens = new Screens(this);
        Coroutines = new Coroutines(this);
        Tweens = new Tweens(this);
        MainThread = new MainThread(this);
        Input = new Input(this);
        lastFrameReal = clock.RealSeconds;
        latest = this;
        latestOnThread = this;
    }

    /// <summary>The most recently created host (on this thread if one was created here, else anywhere).</summary>
    public static GameHost? Current => latestOnThread ?? latest;

    /// <summary>The design-space root (1920 x 1080, origin at the centre, y up).</summary>
    public Node Root { get; }

    /// <summary>Long-lived objects live here and survive screen loads.</summary>
    public Node PersistentRoot { get; }

    /// <summary>Drawn and hit above every screen.</summary>
    public Node Overlay { get; }

    public Screens Screens { get; }

    public Coroutines Coroutines { get; }

    public Tweens Tweens { get; }

    public MainThread MainThread { get; }

    public Input Input { get; }

    public Time Time { get; }

    public IClock Clock { get; }

    public IAudioOutput Audio { get; set; } = new NullAudio();

    public Viewport Viewport { get; } = new();

    /// <summary>
    /// Receives exceptions thrown by game code run from the loop (coroutines, updates, callbacks, posted actions);
    /// the failing piece stops and the loop goes on. Unset, they are written to standard error.
    /// </summary>
    public Action<Exception>? Error { get; set; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame with the real time passed on the clock since the previous frame, at most <see cref="MaxFrameStep"/>.</summary>
    public void Frame()
    {
        var now = Clock.RealSeconds;
        Frame((float)Math.Clamp(now - lastFrameReal, 0d, MaxFrameStep));
    }

    public void Frame(float deltaSeconds)
    {
        if (InFrame)
            throw new InvalidOperationException("Frame cannot run inside another frame.");
        InFrame = true;
        lastFrameReal = Clock.RealSeconds;
        try
        {
            Time.BeginFrame(deltaSeconds);
            Input.Process();
            MainThread.Drain();
            UpdateBehaviours();
            Coroutines.Tick();
            Tweens.Tick();
            Screens.ApplyPending();
        }
        finally
        {
            InFrame = false;
        }
    }

    internal bool IsFixedRoot(Node node) => node == Root || node == PersistentRoot || node == Overlay;

    internal void Report(Exception e)
    {
        if (Error is { } handler)
            handler(e);
        else
            Console.Error.WriteLine(e);
    }

    internal void Guard(Action action) => Guard(action, null);

    internal void Guard(Action action, Action? onFail)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            onFail?.Invoke();
            Report(e);
        }
    }

    /// <summary>Stops what belongs to nodes that are being destroyed: their behaviours' and their own coroutines, and tweens on them.</summary>
    internal void ReleaseDestroyed(List<Node> nodes)
    {
        var owners = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var n in nodes)
        {
            owners.Add(n);
            foreach (var c in n.Components)
                owners.Add(c);
        }
        Coroutines.StopOwnedBy(owners);
        Tweens.KillTargets(owners);
    }

    internal void ReleaseComponent(Component component)
    {
        var owners = new HashSet<object>(ReferenceEqualityComparer.Instance) { component };
        Coroutines.StopOwnedBy(owners);
        Tweens.KillTargets(owners);
    }

    private void UpdateBehaviours()
    {
        behaviours.Clear();
        CollectActive(Root);
        foreach (var b in behaviours)
        {
            if (!b.Started && IsLive(b))
            {
                b.Started = true;
                Guard(b.RunStart);
            }
        }
        foreach (var b in behaviours)
        {
            if (b.Started && IsLive(b))
                Guard(b.RunUpdate);
        }
    }

    private void CollectActive(Node node)
    {
        if (!node.Active)
            return;
        foreach (var c in node.Components)
        {
            if (c is Behaviour { Enabled: true } b)
                behaviours.Add(b);
        }
        foreach (var child in node.Children)
            CollectActive(child);
    }

    private static bool IsLive(Behaviour b) => b.Enabled && !b.Node.IsDestroyed && b.Node.ActiveInHierarchy;
}
