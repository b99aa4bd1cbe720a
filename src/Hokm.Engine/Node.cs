using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// An object of the scene: a name, ordered children (later children draw on top), a local transform
/// composing to the world and components that give it looks and behaviour.
/// </summary>
/// <remarks>
/// The local transform maps the node's own space to its parent's: scale, then rotation (degrees,
/// counter-clockwise), then translation by <see cref="Position"/>. The node's rectangle has size
/// <see cref="Size"/> and is placed so that the <see cref="Pivot"/> point (0,0 bottom-left, 1,1 top-right)
/// sits at the local origin.
/// </remarks>
public class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private Node? parent;
    private GameHost? host;

    public Node(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public string? Tag { get; set; }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The host whose root this node is attached under, or null while detached.</summary>
    public GameHost? Host => host;

    public bool IsDestroyed { get; private set; }

    public bool Active { get; set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.parent)
            {
                if (!n.Active)
                    return false;
            }
            return true;
        }
    }

    public Vector2 Position;

    public Vector2 Scale = Vector2.One;

    /// <summary>Degrees, positive turns counter-clockwise.</summary>
    public float Rotation;

    public Vector2 Size;

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Multiplies down the subtree.</summary>
    public float Opacity = 1f;

    public Color Tint = Color.White;

    /// <summary>False: neither this node nor its subtree receives pointer input.</summary>
    public bool Interactable = true;

    /// <summary>True: hit even without a pointer handler, so the pointer never reaches nodes below.</summary>
    public bool BlocksInput;

    /// <summary>The renderer may draw the subtree once into an image and reuse it until <see cref="Invalidate"/>.</summary>
    public bool CacheAsBitmap;

    /// <summary>The renderer clips the children to this node's rectangle (scroll views, masks).</summary>
    public bool ClipChildren;

    /// <summary>Grows on every <see cref="Invalidate"/>; a cached bitmap older than this is stale.</summary>
    public int RenderVersion { get; private set; }

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (parent == null)
                return;
            var list = parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>The node's rectangle in its own space, from <see cref="Size"/> and <see cref="Pivot"/>.</summary>
    public Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale)
        * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(Position);

    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parent; p != null; p = p.parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 WorldPosition
    {
        get => LocalToWorld.Translation;
        set => Position = parent == null ? value : parent.WorldToLocal(value);
    }

    /// <summary>The product of the opacities from this node up to the root.</summary>
    public float WorldOpacity
    {
        get
        {
            var o = 1f;
            for (var n = this; n != null; n = n.parent)
                o *= n.Opacity;
            return o;
        }
    }

    /// <summary>Axis-aligned bounds of the transformed rectangle in world space.</summary>
    public Rect WorldBounds
    {
        get
        {
            var m = LocalToWorld;
            var r = LocalRect;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
            var c = Vector2.Transform(r.Max, m);
            var d = Vector2.Transform(new Vector2(r.Left, r.Top), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The centre of the node's rectangle in world space.</summary>
    public Vector2 WorldCenter => Vector2.Transform(LocalRect.Center, LocalToWorld);

    /// <summary>Maps a world point into this node's space; NaN when the transform cannot be inverted (zero scale).</summary>
    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(LocalToWorld, out var inverse) ? Vector2.Transform(world, inverse) : new Vector2(float.NaN);

    public Vector2 LocalToWorldPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>Appends <paramref name="child"/> (drawn on top of its siblings), moving it from any previous parent.</summary>
    public T Add<T>(T child) where T : Node
    {
        Insert(children.Count, child);
        return child;
    }

    public void Insert(int index, Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDestroyed)
            throw new InvalidOperationException($"Node \"{child.Name}\" is destroyed and cannot be added.");
        if (IsDestroyed)
            throw new InvalidOperationException($"Node \"{Name}\" is destroyed and cannot take children.");
        for (var n = this; n != null; n = n.parent)
        {
            if (n == child)
                throw new InvalidOperationException($"Node \"{child.Name}\" cannot become a child of itself or of its own descendant.");
        }
        if (child.parent == this)
        {
            child.SiblingIndex = index > child.SiblingIndex ? index - 1 : index;
            return;
        }
        child.RemoveFromParent();
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.parent = this;
        child.SetHost(host);
    }

    public void RemoveFromParent()
    {
        if (parent == null)
            return;
        parent.children.Remove(this);
        parent = null;
        SetHost(null);
    }

    /// <summary>
    /// Detaches the node and ends its subtree: coroutines owned by its behaviours (or by its nodes) stop,
    /// tweens targeting its nodes or components die, and every component gets <see cref="Component.OnDestroy"/>.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        if (host != null && host.IsFixedRoot(this))
            throw new InvalidOperationException($"Node \"{Name}\" belongs to the host and cannot be destroyed; destroy its children instead.");
        var owner = host ?? GameHost.Current;
        var subtree = new List<Node>();
        CollectSubtree(subtree);
        foreach (var n in subtree)
            n.IsDestroyed = true;
        owner?.ReleaseDestroyed(subtree);
        foreach (var n in subtree)
        {
            foreach (var c in n.components.ToArray())
                owner?.Guard(c.OnDestroy);
        }
        RemoveFromParent();
    }

    public void Invalidate()
    {
        for (var n = this; n != null; n = n.parent)
            n.RenderVersion++;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        components.Add(component);
        component.OnAttach();
        return component;
    }

    /// <summary>Removes a component without destroying the node; the component gets <see cref="Component.OnDestroy"/>.</summary>
    public bool RemoveComponent(Component component)
    {
        if (!components.Remove(component))
            return false;
        (host ?? GameHost.Current)?.ReleaseComponent(component);
        component.OnDestroy();
        return true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>Components of this node and all its descendants, active or not, in draw order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        var subtree = new List<Node>();
        CollectSubtree(subtree);
        foreach (var n in subtree)
        {
            foreach (var c in n.components)
            {
                if (c is T t)
                    yield return t;
            }
        }
    }

    /// <summary>Follows child names separated by '/', starting at this node's children.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.children.Find(c => c.Name == part);
            if (node == null)
                return null;
        }
        return node;
    }

    /// <summary>The first descendant (depth first, in child order) with the given name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
                return c;
            var found = c.FindDeep(name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Every descendant whose own flag and whose ancestors' flags up to this node are active, depth first.</summary>
    public IEnumerable<Node> ActiveDescendants()
    {
        foreach (var child in children.ToList())
        {
            if (!child.Active)
                continue;
            yield return child;
            foreach (var deeper in child.ActiveDescendants())
                yield return deeper;
        }
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = parent; p != null; p = p.parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? nameof(Node) : Name;

    internal void MakeHostRoot(GameHost owner) => host = owner;

    /// <summary>This node and its descendants, parents before children, in draw order.</summary>
    internal void CollectSubtree(List<Node> into)
    {
        into.Add(this);
        foreach (var c in children)
            c.CollectSubtree(into);
    }

    private void SetHost(GameHost? value)
    {
        host = value;
        foreach (var c in children)
            c.SetHost(value);
    }
}
