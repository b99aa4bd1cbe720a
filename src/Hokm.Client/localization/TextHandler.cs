using Hokm.Engine;

namespace Hokm.Client.Localization;

/// <summary>
/// A label with a Persian and an English text that shows the one of the language in force and follows every switch.
/// The alignments are per language so that a row reads from the right in Persian and from the left in English.
/// </summary>
public sealed class TextHandler : Component
{
    private string fa;
    private string en;
    private TextAlign? persianAlign;
    private TextAlign? englishAlign;

    public TextHandler(string fa, string en)
    {
        this.fa = fa;
        this.en = en;
    }

    /// <summary>The Persian text; when empty, the element's own text is taken the first time the label updates.</summary>
    public string Fa
    {
        get => fa;
        set => Change(ref fa, value);
    }

    public string En
    {
        get => en;
        set => Change(ref en, value);
    }

    /// <summary>The alignment in Persian; when neither alignment is set the text keeps its own.</summary>
    public TextAlign? PersianAlign
    {
        get => persianAlign;
        set => Change(ref persianAlign, value);
    }

    public TextAlign? EnglishAlign
    {
        get => englishAlign;
        set => Change(ref englishAlign, value);
    }

    private bool initialized;

    public void UpdateLanguage()
    {
        if (!IsAttached || Node.GetComponent<Text>() is not { } text)
            return;
        if (!initialized)
        {
            if (fa.Length == 0)
                fa = text.Value;
            initialized = true;
        }
        var english = Texts.English;
        var chosen = english ? en : fa;
        if (chosen.Length == 0)
            chosen = english ? fa : en;
        if ((english ? EnglishAlign : PersianAlign) is { } align)
            text.Align = align;
        if (chosen.Length > 0)
            text.Value = chosen;
    }

    protected override void OnAttach()
    {
        LanguageManager.OnLanguageChanged += OnLanguageChanged;
        UpdateLanguage();
    }

    protected override void OnDestroy() => LanguageManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string language) => UpdateLanguage();

    private void Change<T>(ref T field, T value)
    {
        field = value;
        UpdateLanguage();
    }
}
