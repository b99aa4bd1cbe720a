namespace Hokm.Engine;

/// <summary>
/// Named screens. Loading one takes effect at the end of the current frame: the old screen's root is
/// destroyed (its coroutines and tweens stop), the new root is built under <see cref="GameHost.Root"/>
/// below the overlay, and <see cref="Loaded"/> fires.
/// </summary>
public sealed class Screens
{
    private readonly GameHost host;
    private readonly Dictionary<string, Action<Node>> builders = new(StringComparer.Ordinal);

    internal Screens(GameHost host)
    {
        this.host = host;
    }

    public event Action<string>? Loaded;

    public string? ActiveName { get; private set; }

    public Node? ActiveRoot { get; private set; }

    /// <summary>The screen that will load at the end of the frame, if any.</summary>
    public string? PendingName { get; private set; }

    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, Action<Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> at the end of the current (or next) frame; the last request in a frame wins.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No screen is registered as \"{name}\".", nameof(name));
        PendingName = name;
    }

    /// <summary>Moves <paramref name="node"/> under the persistent root so that it survives screen loads.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Parent != host.PersistentRoot)
            host.PersistentRoot.Add(node);
    }

    internal void ApplyPending()
    {
        if (PendingName is not { } name)
            return;
        PendingName = null;
        ActiveRoot?.Destroy();
        var root = new Node(name) { Size = Viewport.DesignSize };
        host.Root.Insert(host.Overlay.SiblingIndex, root);
        ActiveRoot = root;
        ActiveName = name;
        host.Guard(() => builders[name](root));
        host.Guard(() => Loaded?.Invoke(name));
    }
}
