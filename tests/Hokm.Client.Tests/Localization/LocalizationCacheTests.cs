/*
 * Tests the static LocalizationCache: how a table is read, what lookups answer, how run-time
 * changes behave and what a bad resource leaves behind. As the cache is shared by the whole
 * process, a LocalizationScope loads the test's own table, records the log and restores the app's
 * table when disposed. The last test takes no scope, since it reads the table the app ships.
 */
using Hokm.Client.Localization;
using Hokm.Client.Platform;

namespace Hokm.Client.Tests.Localization;

public class LocalizationCacheTests
{
    /// <summary>
    /// Four rows give two cached items: the row with an empty id is skipped, and the second "a"
    /// replaces the first.
    /// </summary>
    private const string Table = """
        [
          { "id": "a", "fa": "یک", "en": "One", "fontSize": 30 },
          { "id": "", "fa": "بی‌نام", "en": "Nameless" },
          { "id": "b", "fa": "دو", "en": "", "dontUpdate": true },
          { "id": "a", "fa": "یکِ دوم", "en": "One again" }
        ]
        """;

    [Fact]
    public void The_table_is_read_once_with_later_items_winning_and_nameless_ones_skipped()
    {
        using var scope = new LocalizationScope(Table);
        var updates = 0;
        void Count() => updates++;
        // Joined after the scope has loaded the table, so updates counts only what happens from
        // here on.
        LocalizationCache.OnCacheUpdated += Count;
        try
        {
            Assert.True(LocalizationCache.IsLoaded());
            Assert.Equal(2, LocalizationCache.GetCachedItemsCount());
            Assert.Equal("One again", LocalizationCache.GetItem("a")!.en);
            Assert.Null(LocalizationCache.GetItem(""));
            Assert.Null(LocalizationCache.GetItem("missing"));
            Assert.True(LocalizationCache.GetDontUpdate("b"));
            Assert.False(LocalizationCache.GetDontUpdate("a"));
            Assert.False(LocalizationCache.GetDontUpdate("missing"));

            // The cache is already loaded, so this call must do nothing; a second reading would
            // raise the event and make the count 1.
            LocalizationCache.LoadCache();
            Assert.Equal(0, updates);
        }
        finally
        {
            LocalizationCache.OnCacheUpdated -= Count;
        }
    }

    [Fact]
    public void A_reload_reads_the_resource_again_and_drops_run_time_changes()
    {
        using var scope = new LocalizationScope(Table);
        // An empty text means "leave as it is": the Persian of "a" stays and only its English
        // changes.
        LocalizationCache.UpdateItemTexts("a", "", "Changed");
        LocalizationCache.UpdateDontUpdate("a", true);
        Assert.Equal(("یکِ دوم", "Changed", true), (LocalizationCache.GetItem("a")!.fa, LocalizationCache.GetItem("a")!.en, LocalizationCache.GetDontUpdate("a")));

        scope.Use("""[{ "id": "a", "fa": "تازه", "en": "Fresh" }]""");

        Assert.Equal(1, LocalizationCache.GetCachedItemsCount());
        Assert.Equal(("تازه", "Fresh", false), (LocalizationCache.GetItem("a")!.fa, LocalizationCache.GetItem("a")!.en, LocalizationCache.GetDontUpdate("a")));
    }

    /// <summary>
    /// In the last case the first row is good but the second has a number as its id, which fails
    /// the whole reading. The two error lines end in varying detail, so only their start is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(null, LogType.Warning, "⚠️ Localization file not found in Resources!")]
    [InlineData("null", LogType.Warning, "⚠️ Failed to parse localization JSON!")]
    [InlineData("{ not json", LogType.Error, "❌ Error loading localization cache: ")]
    [InlineData("""[{ "id": "a", "fa": "یک" }, { "id": 5 }]""", LogType.Error, "❌ Error loading localization cache: ")]
    public void A_missing_or_damaged_resource_is_logged_and_every_lookup_answers_empty(string? resource, LogType type, string line)
    {
        using var scope = new LocalizationScope(resource);

        // The scope records from before its first load of an empty table, so a single line also
        // shows that an empty table logs nothing.
        var (text, logged) = Assert.Single(scope.Lines);
        Assert.Equal(type, logged);
        Assert.StartsWith(line, text);
        // A failed reading still counts as loaded.
        Assert.True(LocalizationCache.IsLoaded());
        Assert.Null(LocalizationCache.GetItem("b"));
    }

    [Fact]
    public void The_app_ships_a_table_that_reads()
    {
        LocalizationCache.ReloadCache();
        Assert.Equal("Settings", LocalizationCache.GetItem("settings.title")?.en);
        Assert.Equal("حریف", LocalizationCache.GetItem("table.them")?.fa);
    }
}
