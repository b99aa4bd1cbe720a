using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Localization;

/// <summary>
/// The language in force for the whole run and the lookup of the localization store's texts in it. One instance,
/// kept across screens.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    public enum Language
    {
        Farsi = 0,
        English = 1,
    }

    public static LocalizationManager? Instance { get; private set; }

    /// <summary>Raised when the language is switched; every bound text and every screen's own texts follow it.</summary>
    public static event Action? OnLanguageChanged;

    /// <summary>Raised when one item's texts are changed at run time, with the item's id and its text now.</summary>
    public static event Action<string, string>? OnTextUpdated;

    /// <summary>The language in force, read from the "Language" setting, so it can never lag behind it.</summary>
    public Language CurrentLanguage => Texts.Current;

    public static void RaiseLanguageChanged() => OnLanguageChanged?.Invoke();

    protected override void OnAttach()
    {
        if (Instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed && earlier.Node.Host == Node.Host)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        LocalizationCache.LoadCache();
        Texts.Reconcile();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>
    /// The first start's language: Persian in Iran, English elsewhere; a stored choice is never changed. The country
    /// is the one the launch goes by: the device's time zone on a google build, Iran on the Iranian stores' builds.
    /// </summary>
    public static void ChooseDefaultLanguage(string market)
    {
        if (PlayerPrefs.HasKey(Texts.LanguageKey))
            return;
        var country = market == "google" ? TimeZoneCountryDetector.GetCountryFromPhoneTimeZone() : "Iran";
        Texts.Switch(country == "Iran" ? Language.Farsi : Language.English);
    }

    public string GetLocalizedTextByID(string id)
    {
        if (LocalizationCache.GetItem(id) is not { } item)
            return "";
        return CurrentLanguage == Language.English ? item.en : item.fa;
    }

    public LocalizationItem? GetItemByID(string id) => LocalizationCache.GetItem(id);

    public void UpdateTranslation(string id, string fa, string en)
    {
        if (string.IsNullOrEmpty(id))
            return;
        LocalizationCache.UpdateItemTexts(id, fa, en);
        OnTextUpdated?.Invoke(id, GetLocalizedTextByID(id));
    }

    public void ReloadLocalization()
    {
        LocalizationCache.ReloadCache();
        RaiseLanguageChanged();
    }

    /// <summary>Switches to the other language; every bound text and every screen follows.</summary>
    public void ToggleLanguage() => Texts.Toggle();

    public string GetLanguageToggleLabel() =>
        CurrentLanguage == Language.English ? "🇬🇧 Switch to Farsi" : "🇮🇷 Switch to English";
}
