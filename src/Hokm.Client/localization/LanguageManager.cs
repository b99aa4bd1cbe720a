using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Localization;

/// <summary>The language of the two-text labels (<see cref="TextHandler"/>) as "fa" or "en"; one instance, kept across screens.</summary>
public sealed class LanguageManager : Behaviour
{
    public static LanguageManager? Instance { get; private set; }

    /// <summary>Raised with the new language, "fa" or "en", when the language is switched.</summary>
    public static event Action<string>? OnLanguageChanged;

    /// <summary>"fa" or "en": the text form of the "Language" setting, which the "language" setting mirrors.</summary>
    public string currentLanguage => Texts.Code;

    public static void RaiseLanguageChanged(string language) => OnLanguageChanged?.Invoke(language);

    public string GetCurrentLanguage() => currentLanguage;

    /// <summary>Switches to "fa" or "en" (any case); the integer setting "Language" follows, so the two never disagree.</summary>
    public void SetLanguage(string language)
    {
        var wanted = (language ?? "").ToLowerInvariant();
        if (wanted == currentLanguage || wanted is not ("fa" or "en"))
            return;
        Texts.Switch(wanted == "en" ? LocalizationManager.Language.English : LocalizationManager.Language.Farsi);
    }

    public void SetEnglish() => SetLanguage("en");

    public void SetFarsi() => SetLanguage("fa");

    public void NotifyLanguageChange() => RaiseLanguageChanged(currentLanguage);

    protected override void OnAttach()
    {
        if (Instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed && earlier.Node.Host == Node.Host)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        Texts.Reconcile();
    }

    protected override void Start() => NotifyLanguageChange();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
