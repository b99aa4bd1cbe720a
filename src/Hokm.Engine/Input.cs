using System.Collections.Concurrent;
using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// Pointer and keyboard input in design space. The window host (or a test) queues raw events; the frame
/// loop processes them first thing in <see cref="GameHost.Frame"/>, hit-testing the node tree.
/// </summary>
public sealed class Input
{
    /// <summary>Movement in design units beyond which a press becomes a drag and is no longer a tap.</summary>
    public const float TapThreshold = 10f;

    private static readonly float[] ReachFractionsX = [0.5f, 0.2f, 0.8f, 0.08f, 0.92f];
    private static readonly float[] ReachFractionsY = [0.5f, 0.75f, 0.25f];

    private readonly GameHost host;
    private readonly ConcurrentQueue<Action> pending = new();
    private Node? pressNode;
    private (IPointerHandler Handler, Node Node)? pressHandler;
    private (IDragHandler Handler, Node Node)? dragHandler;
    private (IHoverHandler Handler, Node Node)? hovered;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool beyondThreshold;

    internal Input(GameHost host)
    {
        this.host = host;
    }

    public event Action<Key>? KeyPressed;

    /// <summary>Raised when a key that was held goes up, for what lasts only while a key is held.</summary>
    public event Action<Key>? KeyReleased;

    public event Action<string>? TextEntered;

    /// <summary>The last pointer position seen, in design space.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>True while the current press has turned into a drag.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The input field receiving typed text, if any.</summary>
    public InputField? Focused { get; private set; }

    public void PointerDown(Vector2 design) => pending.Enqueue(() => HandleDown(design));

    public void PointerMove(Vector2 design) => pending.Enqueue(() => HandleMove(design));

    public void PointerUp(Vector2 design) => pending.Enqueue(() => HandleUp(design));

    public void KeyDown(Key key) => pending.Enqueue(() => HandleKey(key));

    public void KeyUp(Key key) => pending.Enqueue(() => KeyReleased?.Invoke(key));

    public void EnterText(string text) => pending.Enqueue(() => HandleText(text));

    public void Wheel(Vector2 design, float delta) => pending.Enqueue(() => HandleWheel(design, delta));

    /// <summary>Gives keyboard focus to <paramref name="field"/> (null clears it).</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field)
            return;
        var previous = Focused;
        Focused = field;
        previous?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    /// <summary>
    /// The top-most node under <paramref name="design"/> that has a pointer handler or blocks input, or null.
    /// Later children and deeper descendants are on top; inactive or non-interactable subtrees are skipped.
    /// </summary>
    public Node? HitTest(Vector2 design) => Hit(host.Root, design, Matrix3x2.Identity);

    /// <summary>
    /// A point inside <paramref name="node"/> where a press would reach it or one of its children (neighbours such
    /// as the cards of a fan may cover its centre), trying the centre first; null when nothing of it can be pressed.
    /// </summary>
    public Vector2? PointReaching(Node node)
    {
        var bounds = node.WorldBounds;
        foreach (var fx in ReachFractionsX)
        {
            foreach (var fy in ReachFractionsY)
            {
                var point = new Vector2(bounds.X + (bounds.Width * fx), bounds.Y + (bounds.Height * fy));
                if (HitTest(point) is { } hit && (hit == node || hit.IsDescendantOf(node)))
                    return point;
            }
        }
        return null;
    }

    internal void Process()
    {
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var action); i++)
            host.Guard(action);
    }

    private static Node? Hit(Node node, Vector2 point, Matrix3x2 parentToWorld)
    {
        if (!node.Active || !node.Interactable || node.IsDestroyed)
            return null;
        var toWorld = node.LocalMatrix * parentToWorld;
        var local = Matrix3x2.Invert(toWorld, out var inverse) ? Vector2.Transform(point, inverse) : new Vector2(float.NaN);
        var inside = node.LocalRect.Contains(local);
        if (!node.ClipChildren || inside)
        {
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = Hit(children[i], point, toWorld);
                if (hit != null)
                    return hit;
            }
        }
        return inside && (node.BlocksInput || HasHandler(node)) ? node : null;
    }

    private static bool HasHandler(Node node)
    {
        foreach (var c in node.Components)
        {
            if (IsLive(c) && c is IPointerHandler or IDragHandler or IHoverHandler or IScrollHandler)
                return true;
        }
        return false;
    }

    private static bool IsLive(Component c) => c is not Behaviour b || b.Enabled;

    /// <summary>The nearest handler of type T on the node or its ancestors, the way events bubble up.</summary>
    private static (T Handler, Node Node)? Bubble<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is T t && IsLive(c))
                    return (t, n);
            }
        }
        return null;
    }

    private static bool Alive(Node node) => !node.IsDestroyed && node.ActiveInHierarchy;

    private void HandleDown(Vector2 position)
    {
        PointerPosition = position;
        if (IsPointerDown)
            HandleUp(position);
        IsPointerDown = true;
        IsDragging = false;
        beyondThreshold = false;
        pressPosition = position;
        lastPosition = position;
        pressNode = HitTest(position);
        pressHandler = Bubble<IPointerHandler>(pressNode);
        dragHandler = null;
        if (Focused != null && pressHandler?.Handler != Focused)
            Focus(null);
        UpdateHover(pressNode);
        if (pressHandler is var (handler, _) && pressNode != null)
            handler.OnPointerDown(Event(position, Vector2.Zero, pressNode));
    }

    private void HandleMove(Vector2 position)
    {
        var delta = position - lastPosition;
        PointerPosition = position;
        UpdateHover(HitTest(position));
        if (!IsPointerDown || pressNode == null)
        {
            lastPosition = position;
            return;
        }
        if (!beyondThreshold && Vector2.Distance(position, pressPosition) > TapThreshold)
        {
            beyondThreshold = true;
            dragHandler = Alive(pressNode) ? Bubble<IDragHandler>(pressNode) : null;
            if (dragHandler is var (starting, _))
            {
                IsDragging = true;
                starting.OnDragStart(Event(position, delta, pressNode));
            }
        }
        if (IsDragging && dragHandler is var (dragging, dragNode) && !dragNode.IsDestroyed)
            dragging.OnDrag(Event(position, delta, pressNode));
        lastPosition = position;
    }

    private void HandleUp(Vector2 position)
    {
        if (!IsPointerDown)
            return;
        if (position != lastPosition)
            HandleMove(position);
        IsPointerDown = false;
        var target = pressNode;
        var pressed = pressHandler;
        var drag = IsDragging ? dragHandler : null;
        pressNode = null;
        pressHandler = null;
        dragHandler = null;
        IsDragging = false;
        if (target == null)
            return;
        var e = Event(position, position - lastPosition, target);
        if (pressed is var (handler, handlerNode) && !handlerNode.IsDestroyed)
        {
            handler.OnPointerUp(e);
            if (!beyondThreshold && Alive(handlerNode) && Bubble<IPointerHandler>(HitTest(position))?.Handler == handler)
                handler.OnTap(e);
        }
        if (drag is var (dragging, dragNode) && !dragNode.IsDestroyed)
            dragging.OnDragEnd(e);
    }

    private void HandleWheel(Vector2 position, float delta)
    {
        PointerPosition = position;
        var hit = HitTest(position);
        if (Bubble<IScrollHandler>(hit) is var (handler, _) && hit != null)
            handler.OnScroll(Event(position, Vector2.Zero, hit), delta);
    }

    private void HandleKey(Key key)
    {
        if (Focused is { } field && (field.Node.IsDestroyed || !field.Node.ActiveInHierarchy))
            Focus(null);
        Focused?.HandleKey(key);
        KeyPressed?.Invoke(key);
    }

    private void HandleText(string text)
    {
        if (Focused is { } field && (field.Node.IsDestroyed || !field.Node.ActiveInHierarchy))
            Focus(null);
        Focused?.Append(text);
        TextEntered?.Invoke(text);
    }

    private void UpdateHover(Node? hit)
    {
        var next = Bubble<IHoverHandler>(hit);
        if (next?.Handler == hovered?.Handler)
            return;
        var previous = hovered;
        hovered = next;
        if (previous is var (oldHandler, oldNode) && !oldNode.IsDestroyed)
            host.Guard(oldHandler.OnHoverExit);
        next?.Handler.OnHoverEnter();
    }

    private PointerEvent Event(Vector2 position, Vector2 delta, Node target) => new(position, delta, target, pressPosition);
}
