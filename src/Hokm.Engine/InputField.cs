namespace Hokm.Engine;

/// <summary>
/// A one-line (or multi-line) text entry. A tap focuses it; typed text and Backspace edit it; Enter submits
/// unless <see cref="MultiLine"/>. <see cref="Display"/> shows the text, or the placeholder in its colour
/// while empty; <see cref="Caret"/> blinks while focused.
/// </summary>
public sealed class InputField : Behaviour, IPointerHandler
{
    private const float BlinkSeconds = 0.5f;
    private string text = "";
    private double blinkAt;

    public event Action<string>? OnValueChanged;

    public event Action<string>? OnSubmit;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Shown while the field is empty and unfocused; a new one shows at once (a language switch sets it again).</summary>
    public string Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value ?? "";
            Refresh();
        }
    }

    private string placeholder = "";

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(255, 255, 255, 128);

    /// <summary>Longest text in characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool MultiLine { get; set; }

    /// <summary>Where the text (or the placeholder) is shown.</summary>
    public Text? Display { get; set; }

    /// <summary>Shown while <see cref="CaretVisible"/>.</summary>
    public Node? Caret { get; set; }

    public bool IsFocused => Node.Host?.Input.Focused == this;

    public bool CaretVisible { get; private set; }

    public void Focus() => Node.Host?.Input.Focus(this);

    public void Blur()
    {
        if (IsFocused)
            Node.Host?.Input.Focus(null);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerHandler.OnTap(PointerEvent e) => Focus();

    internal void FocusChanged(bool focused)
    {
        CaretVisible = focused;
        blinkAt = (Node.Host?.Time.unscaledTime ?? 0d) + BlinkSeconds;
        Refresh();
    }

    internal void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when text.Length > 0:
                SetText(RemoveLastCharacter(text), notify: true);
                break;
            case Key.Enter when MultiLine:
                Append("\n");
                break;
            case Key.Enter:
                OnSubmit?.Invoke(text);
                break;
        }
    }

    internal void Append(string typed)
    {
        var clean = new string(typed.Where(c => !char.IsControl(c) || (MultiLine && c == '\n')).ToArray());
        if (clean.Length == 0)
            return;
        var next = text + clean;
        if (CharacterLimit > 0 && next.Length > CharacterLimit)
            next = next[..CharacterLimit];
        SetText(next, notify: true);
    }

    protected internal override void OnAttach() => Refresh();

    protected internal override void OnDestroy() => Blur();

    protected override void Update()
    {
        var now = Node.Host?.Time.unscaledTime ?? 0d;
        if (!IsFocused)
        {
            if (CaretVisible)
            {
                CaretVisible = false;
                Refresh();
            }
            return;
        }
        if (now < blinkAt)
            return;
        blinkAt = now + BlinkSeconds;
        CaretVisible = !CaretVisible;
        Refresh();
    }

    /// <summary>Removes the last text element, so a surrogate pair or a combined character goes as one.</summary>
    private static string RemoveLastCharacter(string s)
    {
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(s);
        return starts.Length == 0 ? s : s[..starts[^1]];
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        var changed = value != text;
        text = value;
        Refresh();
        if (changed && notify)
            OnValueChanged?.Invoke(value);
    }

    private void Refresh()
    {
        if (Display != null)
        {
            var showPlaceholder = text.Length == 0 && !(IsAttached && IsFocused);
            Display.Value = showPlaceholder ? placeholder : text;
            Display.Color = showPlaceholder ? PlaceholderColor : TextColor;
        }
        if (Caret != null)
            Caret.Active = CaretVisible;
    }
}
