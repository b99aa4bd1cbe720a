using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Localization;

/// <summary>
/// The one place that knows the language in force. Screens pick their Persian/English literals here, bound texts and
/// two-text labels follow its switch, and it keeps the integer setting "Language" and the text setting "language"
/// in agreement: "Language" decides, "language" mirrors it.
/// </summary>
public static class Texts
{
    public const string LanguageKey = "Language";
    public const string LanguageTextKey = "language";

    public static LocalizationManager.Language Current =>
        PlayerPrefs.GetInt(LanguageKey, 0) == 1 ? LocalizationManager.Language.English : LocalizationManager.Language.Farsi;

    public static bool English => Current == LocalizationManager.Language.English;

    /// <summary>0 for Persian, 1 for English: the number the "Language" setting stores.</summary>
    public static int Number => (int)Current;

    /// <summary>"fa" or "en", the form of the "language" setting.</summary>
    public static string Code => CodeOf(Current);

    public static string Pick(string fa, string en) => English ? en : fa;

    public static T Pick<T>(T fa, T en) => English ? en : fa;

    public static string CodeOf(LocalizationManager.Language language) => language == LocalizationManager.Language.English ? "en" : "fa";

    /// <summary>Makes <paramref name="language"/> the language in force: stores both settings, saves, and tells every text.</summary>
    public static void Switch(LocalizationManager.Language language)
    {
        PlayerPrefs.SetInt(LanguageKey, (int)language);
        PlayerPrefs.SetString(LanguageTextKey, CodeOf(language));
        PlayerPrefs.Save();
        LocalizationManager.RaiseLanguageChanged();
        LanguageManager.RaiseLanguageChanged(CodeOf(language));
    }

    /// <summary>Switches to the other language.</summary>
    public static void Toggle() =>
        Switch(English ? LocalizationManager.Language.Farsi : LocalizationManager.Language.English);

    /// <summary>Writes "language" after "Language" when the two disagree, as a store written by an older build may.</summary>
    public static void Reconcile()
    {
        if (!PlayerPrefs.HasKey(LanguageTextKey) || PlayerPrefs.GetString(LanguageTextKey).ToLowerInvariant() != Code)
        {
            PlayerPrefs.SetString(LanguageTextKey, Code);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Writes <paramref name="compose"/>'s text on <paramref name="text"/> now and again after every switch.</summary>
    public static Text Compose(this Text text, Func<string> compose)
    {
        var composed = text.Node.GetComponent<ComposedText>() ?? text.Node.AddComponent(new ComposedText());
        composed.Set(compose);
        return text;
    }

    /// <summary>Calls <paramref name="apply"/> now and after every language switch until <paramref name="owner"/> is destroyed.</summary>
    public static void Follow(Node owner, Action apply)
    {
        apply();
        LocalizationManager.OnLanguageChanged += Apply;
        owner.AddComponent(new Unfollow(() => LocalizationManager.OnLanguageChanged -= Apply));

        void Apply()
        {
            if (!owner.IsDestroyed)
                apply();
        }
    }

    private sealed class Unfollow(Action unsubscribe) : Component
    {
        protected override void OnDestroy() => unsubscribe();
    }
}
