using System.Numerics;

namespace Hokm.Engine;

/// <summary>Fires <see cref="OnClick"/> on a tap; shrinks a little while pressed. Disable it through <see cref="Node.Interactable"/>.</summary>
public sealed class Button : Component, IPointerHandler
{
    private Vector2 restScale;
    private bool pressed;

    public event Action? OnClick;

    /// <summary>Scale factor while the pointer is held down on the button.</summary>
    public float PressScale { get; set; } = 0.95f;

    /// <summary>A clip played through the host's audio on every click, when set.</summary>
    public string? ClickSound { get; set; }

    public bool Interactable
    {
        get => Node.Interactable;
        set => Node.Interactable = value;
    }

    public bool IsPressed => pressed;

    /// <summary>Clicks as a tap would, for keyboard shortcuts and tests.</summary>
    public void Click()
    {
        if (ClickSound != null)
            Node.Host?.Audio.Play(ClickSound, 1f);
        OnClick?.Invoke();
    }

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (pressed)
            return;
        pressed = true;
        restScale = Node.Scale;
        Node.Scale = restScale * PressScale;
    }

    void IPointerHandler.OnPointerUp(PointerEvent e) => Release();

    void IPointerHandler.OnTap(PointerEvent e) => Click();

    protected internal override void OnDestroy() => Release();

    private void Release()
    {
        if (!pressed)
            return;
        pressed = false;
        Node.Scale = restScale;
    }
}
