/*
 * Keeps an on/off state that taps and code change through Set, which updates the checkmark and
 * then raises the event if the state changed.
 */
namespace Hokm.Engine;

/// <summary>An on/off switch flipped by a tap; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Component, IPointerHandler
{
    private bool isOn;
    private Node? checkmark;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public Node? Checkmark
    {
        get => checkmark;
        set
        {
            // The new node takes the current state at once; the one it replaces keeps its last
            // Active value.
            checkmark = value;
            Layout();
        }
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerHandler.OnTap(PointerEvent e) => IsOn = !isOn;

    private void Set(bool on, bool notify)
    {
        var changed = on != isOn;
        isOn = on;
        // Runs before the event, so handlers see the checkmark already matching the new state.
        Layout();
        if (changed && notify)
            OnValueChanged?.Invoke(on);
    }

    private void Layout()
    {
        if (checkmark != null)
            checkmark.Active = isOn;
    }
}
