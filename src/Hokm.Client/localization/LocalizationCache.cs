/*
 * Loads the translation table on demand and answers lookups by id from memory. GetItem and
 * GetDontUpdate call LoadCache first, so the first lookup pays for reading and parsing, and later
 * ones go straight to the dictionaries. The two dictionaries share their ids, and the flag is held
 * both in its own dictionary and on the item. Updates change only this in-memory state, so
 * ReloadCache drops them once a new table parses.
 */
using System.Text.Json;
using Hokm.Client.Platform;

namespace Hokm.Client.Localization;

/// <summary>The process-wide table of translated texts, read at most once from the app's "localization" resource.</summary>
public static class LocalizationCache
{
    public const string ResourceName = "localization";

    /// <summary>
    /// LocalizationItem exposes public fields, which System.Text.Json skips unless IncludeFields is
    /// set; without it every id would stay empty and every item would be passed over.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
    private static readonly Dictionary<string, LocalizationItem> _itemCache = new();
    private static readonly Dictionary<string, bool> _dontUpdateCache = new();
    private static bool _isLoaded;

    /// <summary>Raised after the resource table has been read successfully.</summary>
    public static event Action? OnCacheUpdated;

    /// <summary>
    /// Reads the text of the resource table, or gives null when the app has none. The table ships inside the client
    /// assembly; a test or a tool may point this elsewhere and call <see cref="ReloadCache"/>.
    /// </summary>
    public static Func<string?> Resource { get; set; } = ReadEmbeddedResource;

    public static void LoadCache()
    {
        if (_isLoaded)
            return;
        try
        {
            if (Resource() is not { } text)
            {
                Log.Warning("⚠️ Localization file not found in Resources!");
                // A missing table counts as loaded too, so later lookups return null without
                // reading and warning again; only ReloadCache tries once more.
                _isLoaded = true;
                return;
            }
            if (JsonSerializer.Deserialize<LocalizationItem?[]>(text, JsonOptions) is not { } items)
            {
                Log.Warning("⚠️ Failed to parse localization JSON!");
                _isLoaded = true;
                return;
            }
            // Clearing waits until parsing has succeeded, so a reload that finds no table or
            // malformed JSON keeps the previous entries.
            _dontUpdateCache.Clear();
            _itemCache.Clear();
            foreach (var item in items)
            {
                if (item is null || string.IsNullOrEmpty(item.id))
                    continue;
                _dontUpdateCache[item.id] = item.dontUpdate;
                // Indexer assignment lets the last of several items with the same id win, where
                // Add would throw.
                _itemCache[item.id] = item;
            }
            // Set before the event, so a handler that calls GetItem reads the filled table instead
            // of starting another load.
            _isLoaded = true;
            OnCacheUpdated?.Invoke();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("❌ Error loading localization cache: " + e.Message);
            _isLoaded = true;
        }
    }

    public static void ReloadCache()
    {
        _isLoaded = false;
        LoadCache();
    }

    public static LocalizationItem? GetItem(string id)
    {
        LoadCache();
        return !string.IsNullOrEmpty(id) && _itemCache.TryGetValue(id, out var item) ? item : null;
    }

    public static bool GetDontUpdate(string id)
    {
        LoadCache();
        return !string.IsNullOrEmpty(id) && _dontUpdateCache.TryGetValue(id, out var value) && value;
    }

    public static void UpdateDontUpdate(string id, bool value)
    {
        if (string.IsNullOrEmpty(id))
            return;
        // The flag is stored even for an id without an item, so GetDontUpdate can answer for texts
        // the table does not hold.
        _dontUpdateCache[id] = value;
        if (_itemCache.TryGetValue(id, out var item))
            item.dontUpdate = value;
    }

    public static void UpdateItemTexts(string id, string faText, string enText)
    {
        if (string.IsNullOrEmpty(id) || !_itemCache.TryGetValue(id, out var item))
            return;
        // An empty text leaves that language as it was, so one language can be changed alone.
        if (!string.IsNullOrEmpty(faText))
            item.fa = faText;
        if (!string.IsNullOrEmpty(enText))
            item.en = enText;
    }

    public static int GetCachedItemsCount() => _itemCache.Count;

    public static bool IsLoaded() => _isLoaded;

    private static string? ReadEmbeddedResource()
    {
        using var stream = typeof(LocalizationCache).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
