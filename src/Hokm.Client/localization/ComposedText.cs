using Hokm.Engine;

namespace Hokm.Client.Localization;

/// <summary>
/// A text written in code from the language in force (a message with numbers, a name picked from a table): composed
/// now and again after every switch. Built by <see cref="Texts.Compose"/>.
/// </summary>
public sealed class ComposedText : Component
{
    private Func<string> compose = () => "";

    public void Set(Func<string> composer)
    {
        compose = composer;
        Apply();
    }

    protected override void OnAttach() => LocalizationManager.OnLanguageChanged += Apply;

    protected override void OnDestroy() => LocalizationManager.OnLanguageChanged -= Apply;

    private void Apply()
    {
        if (IsAttached && Node.GetComponent<Text>() is { } text)
            text.Value = compose();
    }
}
