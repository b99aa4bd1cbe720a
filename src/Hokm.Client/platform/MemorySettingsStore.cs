/*
 * Keeps settings as text in one dictionary, which lasts only as long as the object. The typed
 * getters and setters convert to and from text in the invariant culture, and go through TryGet and
 * Set. Each access to the dictionary takes the same lock, so calls from several threads do not
 * collide.
 */
using System.Globalization;

namespace Hokm.Client.Platform;

/// <summary>A settings store that keeps its values in memory only; used until a persistent store is installed.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> values = new();
    private readonly object gate = new();

    /// <summary>
    /// Falls back to the default both for a missing key and for text that is not a whole number: a
    /// stored "1.5" yields defaultValue, while GetFloat reads it as 1.5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, out var text) ? text : defaultValue;

    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// "R" writes text that parses back to the same float.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Set(key, value);

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
            values.Clear();
    }

    public void Save()
    {
    }

    private bool TryGet(string key, out string text)
    {
        lock (gate)
            return values.TryGetValue(key, out text!);
    }

    private void Set(string key, string text)
    {
        lock (gate)
            values[key] = text;
    }
}
