namespace Hokm.Engine;

/// <summary>
/// A horizontal value 0..1 set by pressing or dragging across the node's width. Optional parts follow it:
/// <see cref="Fill"/> gets the value as its Shape or Image fill amount, <see cref="Handle"/> moves along the width.
/// </summary>
public sealed class Slider : Component, IPointerHandler, IDragHandler
{
    private float value;

    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Snaps to multiples of this step when above 0 (a volume slider in tenths uses 0.1).</summary>
    public float Step { get; set; }

    public Node? Fill { get; set; }

    public Node? Handle { get; set; }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void IPointerHandler.OnPointerDown(PointerEvent e) => SetFromPointer(e);

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerHandler.OnTap(PointerEvent e)
    {
    }

    void IDragHandler.OnDragStart(PointerEvent e) => SetFromPointer(e);

    void IDragHandler.OnDrag(PointerEvent e) => SetFromPointer(e);

    void IDragHandler.OnDragEnd(PointerEvent e) => SetFromPointer(e);

    protected internal override void OnAttach() => Layout();

    private void SetFromPointer(PointerEvent e)
    {
        var rect = Node.LocalRect;
        if (rect.Width <= 0f)
            return;
        var local = Node.WorldToLocal(e.Position);
        if (float.IsFinite(local.X))
            Set((local.X - rect.Left) / rect.Width, notify: true);
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f);
        if (Step > 0f)
            v = Math.Clamp(MathF.Round(v / Step) * Step, 0f, 1f);
        var changed = v != value;
        value = v;
        Layout();
        if (changed && notify)
            OnValueChanged?.Invoke(v);
    }

    private void Layout()
    {
        if (Fill?.GetComponent<Shape>() is { } shape)
            shape.FillAmount = value;
        else if (Fill?.GetComponent<Image>() is { } image)
            image.FillAmount = value;
        if (Handle != null && IsAttached)
        {
            var rect = Node.LocalRect;
            Handle.Position.X = rect.Left + (rect.Width * value);
        }
    }
}
