using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// Scrolls <see cref="Content"/> inside this node's rectangle by dragging or the mouse wheel, with inertia
/// and an elastic pull back when dragged past an end. At offset zero the content's top-left corner sits at
/// the view's top-left corner; a positive vertical offset moves the content up to show what is below.
/// The view clips its children.
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler, IPointerHandler, IScrollHandler
{
    private const float SnapDistance = 0.5f;
    private Vector2 offset;
    private Vector2 velocity;
    private bool dragging;

    /// <summary>A scroll view with a new, empty content node named "Content".</summary>
    public ScrollView()
        : this(new Node("Content"))
    {
    }

    public ScrollView(Node content)
    {
        Content = content ?? throw new ArgumentNullException(nameof(content));
    }

    public event Action<Vector2>? OnValueChanged;

    public Node Content { get; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Seconds for the content to come most of the way back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Design units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>The current scroll offset in the view's units (x right, y down).</summary>
    public Vector2 Offset => offset;

    public Vector2 Velocity => velocity;

    public Vector2 MaxOffset => Vector2.Max(Vector2.Zero, Content.Size - Node.Size);

    /// <summary>0 at the top (or left) end, 1 at the bottom (or right) end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var max = MaxOffset;
            return new Vector2(max.X > 0f ? offset.X / max.X : 0f, max.Y > 0f ? offset.Y / max.Y : 0f);
        }
        set => SetOffset(value * MaxOffset);
    }

    public bool IsDragging => dragging;

    public void ScrollToTop() => SetOffset(offset with { Y = 0f });

    public void ScrollToBottom() => SetOffset(offset with { Y = MaxOffset.Y });

    /// <summary>Places the content at an offset, clamped to the ends, and stops any coasting.</summary>
    public void SetOffset(Vector2 value)
    {
        velocity = Vector2.Zero;
        offset = Vector2.Clamp(value, Vector2.Zero, MaxOffset);
        Layout();
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    void IPointerHandler.OnPointerDown(PointerEvent e) => velocity = Vector2.Zero;

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerHandler.OnTap(PointerEvent e)
    {
    }

    void IDragHandler.OnDragStart(PointerEvent e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        var move = ToViewUnits(e.Delta);
        var step = new Vector2(Horizontal ? -move.X : 0f, Vertical ? move.Y : 0f);
        step = Resist(step);
        offset += step;
        var dt = Node.Host?.Time.unscaledDeltaTime ?? 0f;
        if (dt > 0f)
            velocity = Vector2.Lerp(velocity, step / dt, 0.5f);
        Layout();
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    void IDragHandler.OnDragEnd(PointerEvent e) => dragging = false;

    void IScrollHandler.OnScroll(PointerEvent e, float delta)
    {
        var step = -delta * WheelStep;
        SetOffset(Vertical ? offset with { Y = offset.Y + step } : offset with { X = offset.X + step });
    }

    protected internal override void OnAttach()
    {
        Node.ClipChildren = true;
        if (Content.Parent != Node)
            Node.Add(Content);
        Layout();
    }

    protected override void Update()
    {
        if (!dragging)
            Coast(Node.Host?.Time.unscaledDeltaTime ?? 0f);
        Layout();
    }

    private void Coast(float dt)
    {
        if (dt <= 0f)
            return;
        var clamped = Vector2.Clamp(offset, Vector2.Zero, MaxOffset);
        if (clamped != offset)
        {
            velocity = Vector2.Zero;
            var pull = 1f - MathF.Exp(-dt / Math.Max(0.01f, Elasticity / 3f));
            offset += (clamped - offset) * pull;
            if (Vector2.Distance(offset, clamped) < SnapDistance)
                offset = clamped;
            OnValueChanged?.Invoke(NormalizedPosition);
            return;
        }
        if (velocity == Vector2.Zero)
            return;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.Length() < 1f)
            velocity = Vector2.Zero;
        offset += velocity * dt;
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    /// <summary>Past an end, each step moves less the further out the content already is.</summary>
    private Vector2 Resist(Vector2 step)
    {
        var max = MaxOffset;
        var size = Vector2.Max(Node.Size, Vector2.One);
        return new Vector2(Resist(step.X, offset.X, max.X, size.X), Resist(step.Y, offset.Y, max.Y, size.Y));
    }

    private static float Resist(float step, float at, float max, float size)
    {
        var over = at < 0f ? -at : at > max ? at - max : 0f;
        var outward = (at <= 0f && step < 0f) || (at >= max && step > 0f);
        return outward ? step * 0.5f * Math.Max(0f, 1f - (over / size)) : step;
    }

    private Vector2 ToViewUnits(Vector2 designDelta)
    {
        var a = Node.WorldToLocal(Vector2.Zero);
        var b = Node.WorldToLocal(designDelta);
        var d = b - a;
        return float.IsFinite(d.X) && float.IsFinite(d.Y) ? d : Vector2.Zero;
    }

    private void Layout()
    {
        var view = Node.LocalRect;
        var size = Content.Size;
        var topLeftFromOrigin = new Vector2(-Content.Pivot.X * size.X, (1f - Content.Pivot.Y) * size.Y);
        var anchor = new Vector2(view.Left, view.Top) - topLeftFromOrigin;
        Content.Position = anchor + new Vector2(Horizontal ? -offset.X : 0f, Vertical ? offset.Y : 0f);
    }
}
