/*
 * Tests how text elements follow the language: bound by id to the localization store, paired with
 * two fixed texts, or composed by a function, and also the TextLanguageTool that replaces words
 * from a list. Screen attaches a LocalizationManager over an empty settings store, so tests start
 * in Persian, and Bound makes a label tied to an id. Tests that depend on the store's contents
 * open a LocalizationScope first, because a label reads its item when it is bound.
 */
using System.Text.RegularExpressions;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Tests.Localization;

public class TextBindingTests
{
    private const string Table = """
        [
          { "id": "greet", "fa": "سلام", "en": "Hello", "fontSize": 40 },
          { "id": "fixed", "fa": "ثابت", "en": "Fixed", "dontUpdate": true },
          { "id": "half", "fa": "نیمه", "en": "" }
        ]
        """;

    /// <summary>
    /// The settings store must be replaced before the manager is attached, or the manager would
    /// start in whatever language an earlier test left behind.
    /// </summary>
    private static (TestHost Host, Node Screen) Screen()
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        var host = new TestHost();
        host.PersistentRoot.Add(new Node("LocalizationManager")).AddComponent(new LocalizationManager());
        return (host, host.Root.Add(new Node("Screen")));
    }

    /// <summary>
    /// The text in builtWith is what the label holds before it is bound, and it stays as the
    /// fallback when the store has nothing usable for the id.
    /// </summary>
    private static Text Bound(Node screen, string id, string builtWith) =>
        Kit.Label(screen, "Text_" + id, builtWith, default, new(300f, 60f), 30f, Color.White).Bind(id).Node.GetComponent<Text>()!;

    [Fact]
    public void Bound_texts_follow_the_store_and_fall_back_to_their_own_text()
    {
        using var scope = new LocalizationScope(Table);
        var (_, screen) = Screen();
        var greet = Bound(screen, "greet", "built");
        var unknown = Bound(screen, "nowhere", "خودش");
        var fixedText = Bound(screen, "fixed", "خودم");
        var half = Bound(screen, "half", "ساخته");
        // The size comes from the item's fontSize of 40, not from the 30 the label was built with.
        Assert.Equal(("سلام", 40f), (greet.Value, greet.FontSize));

        Texts.Switch(LocalizationManager.Language.English);

        // Only "greet" finds a usable English text. "nowhere" has no item, "fixed" is marked
        // dontUpdate and "half" has an empty English, so these three show the text they were built
        // with; "half" does not keep its Persian.
        Assert.Equal(("Hello", "خودش", "خودم", "ساخته"), (greet.Value, unknown.Value, fixedText.Value, half.Value));
        Texts.Switch(LocalizationManager.Language.Farsi);
        Assert.Equal(("سلام", "خودش", "خودم", "نیمه"), (greet.Value, unknown.Value, fixedText.Value, half.Value));
    }

    [Fact]
    public void A_translation_changed_at_run_time_reaches_the_elements_that_follow_it()
    {
        using var scope = new LocalizationScope(Table);
        var (_, screen) = Screen();
        var greet = Bound(screen, "greet", "ساخته");
        var binding = greet.Node.GetComponent<LocalizedTextAuto>()!;

        LocalizationManager.Instance!.UpdateTranslation("greet", "درود", "");
        Assert.Equal("درود", greet.Value);

        // Sets the flag on the cached item as well as on the element, so the next change to the
        // translation no longer reaches the label.
        binding.DontUpdateText();
        Assert.Equal(("InActive", true), (binding.GetAutoTranslateToggleState(), LocalizationCache.GetDontUpdate("greet")));
        LocalizationManager.Instance.UpdateTranslation("greet", "سلام", "");
        Assert.Equal("درود", greet.Value);
        // The debug line gives the text the label was built with, not the one it shows now.
        Assert.Equal("LocalizedTextAuto on Text_greet, Text: ساخته, ID: greet", binding.GetDebugInfo());
    }

    [Fact]
    public void Saving_writes_the_elements_text_back_as_the_Persian_and_keeps_an_untranslated_English_in_step()
    {
        using var scope = new LocalizationScope("""[{ "id": "k", "fa": "قدیم", "en": "قدیم" }]""");
        var (_, screen) = Screen();
        var text = Bound(screen, "k", "قدیم");
        var binding = text.Node.GetComponent<LocalizedTextAuto>()!;

        // Setting Value changes only the element; the store learns of it through SaveChanges. The
        // item's English equals its Persian, which marks it as untranslated, so both take the new
        // text.
        text.Value = "جدید";
        binding.SaveChanges();

        Assert.Equal(("جدید", "جدید", "جدید"), (LocalizationCache.GetItem("k")!.fa, LocalizationCache.GetItem("k")!.en, binding.GetOriginalText()));
        // An empty id is replaced by a generated GUID. No item has that id, so saving can only log
        // a warning.
        var orphan = Bound(screen, "", "بی‌کلید").Node.GetComponent<LocalizedTextAuto>()!;
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), orphan.GetUniqueID());
        orphan.SaveChanges();
        Assert.Contains(scope.Lines, l => l.Text == "⚠️ No cached item found with ID: " + orphan.GetUniqueID());
    }

    [Fact]
    public void Two_text_labels_show_the_other_text_when_one_is_missing()
    {
        var (_, screen) = Screen();
        var persianOnly = Kit.Line(screen, "A", default, new(200f, 50f), 30f, Color.White);
        persianOnly.Pair("فقط فارسی", "");
        // Compose keeps the function and runs it again on a switch, so the choice made by Pick
        // follows the language.
        var composed = Kit.Line(screen, "B", default, new(200f, 50f), 30f, Color.White).Compose(() => Texts.Pick("یک", "one"));

        Texts.Switch(LocalizationManager.Language.English);

        Assert.Equal(("فقط فارسی", "one"), (persianOnly.Value, composed.Value));
    }

    [Fact]
    public void The_word_list_replaces_every_occurrence_in_list_order()
    {
        using var scope = new LocalizationScope(Table);
        var (host, screen) = Screen();
        var tool = new TextLanguageTool();
        // Nothing has been collected yet, so this call only logs.
        tool.ReplaceWithEnglish();
        Assert.Contains(scope.Lines, l => l.Text == "No texts collected. Please use 'Collect All Texts' first.");

        var answer = Kit.Label(screen, "Answer", "بله، بله؛ خیر", default, new(400f, 60f), 30f, Color.White);
        var hidden = Kit.Label(screen, "Hidden", "سلام دوست", default, new(400f, 60f), 30f, Color.White);
        // Hidden before collecting, to show that texts on inactive nodes are gathered and replaced
        // too.
        hidden.Node.Active = false;
        tool.Reset();
        // List order matters here: an earlier pair first turns the greeting into "Hello", and only
        // then does this pair, coming later, match the half-translated text.
        tool.translationDictionary.Add(("Hello دوست", "Hello friend"));
        tool.CollectAllTexts(host.Root);
        tool.ReplaceWithEnglish();

        Assert.Equal(("Yes، Yes؛ No", "Hello friend"), (answer.Value, hidden.Value));
        Assert.Equal(4, tool.translationDictionary.Count);
    }
}
