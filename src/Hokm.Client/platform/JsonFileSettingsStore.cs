using System.Globalization;
using System.Text.Json;

namespace Hokm.Client.Platform;

/// <summary>
/// The persistent settings store: one JSON file in the player's data folder. It holds the access token, so the file
/// is readable by its owner only and no value is ever written to the log. A save replaces the file atomically (a
/// temporary file in the same folder is written, flushed to disk and renamed over it), so a crash or a kill leaves
/// either the old file or the new one, never a half-written one. A damaged file is moved aside and a fresh store starts.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const string TempMarker = ".tmp-";

    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool dirty;

    public JsonFileSettingsStore(string dataFolder)
    {
        DataFolder = dataFolder;
        FilePath = Path.Combine(dataFolder, FileName);
        Load();
    }

    public string DataFolder { get; }

    public string FilePath { get; }

    /// <summary>
    /// Called with the temporary file once the new content is flushed to it, just before it replaces the settings file;
    /// tests put a crash here.
    /// </summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>True while a change has not been saved yet.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate)
                return dirty;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.TryGetInt(out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.TryGetFloat(out var f) ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) ? v.AsString() : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.OfFloat(value));

    public void SetString(string key, string value) => Set(key, SettingValue.OfString(value ?? ""));

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            dirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes the store to disk. A failure is logged and the values stay in memory for the next try.</summary>
    public void Save()
    {
        byte[] content;
        lock (gate)
        {
            content = Serialize();
            dirty = false;
        }
        try
        {
            WriteAtomically(content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
                dirty = true;
            Log.Warning($"Settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty)
            Save();
    }

    private void Set(string key, SettingValue value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            values[key] = value;
            dirty = true;
        }
    }

    private void Load()
    {
        try
        {
            CreateDataFolder();
            RemoveLeftoverTempFiles();
            if (!File.Exists(FilePath))
                return;
            if (!TryParse(File.ReadAllBytes(FilePath)))
                MoveDamagedFileAside();
            else
                RestrictToOwner(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings could not be read from {FilePath}, starting with empty settings: {e.Message}");
        }
    }

    private bool TryParse(byte[] content)
    {
        try
        {
            using var document = JsonDocument.Parse(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            var parsed = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!SettingValue.TryRead(member.Value, out var value))
                    return false;
                parsed[member.Name] = value;
            }
            foreach (var (key, value) in parsed)
                values[key] = value;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void MoveDamagedFileAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        File.Move(FilePath, aside, overwrite: true);
        RestrictToOwner(aside);
        Log.Warning($"The settings file {FilePath} was damaged; it was moved to {aside} and the settings start afresh.");
    }

    private void RemoveLeftoverTempFiles()
    {
        foreach (var leftover in Directory.EnumerateFiles(DataFolder, FileName + TempMarker + "*"))
        {
            try
            {
                File.Delete(leftover);
            }
            catch (IOException)
            {
                // Another instance may be writing it right now; it removes its own file when done.
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                value.Write(writer);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteAtomically(byte[] content)
    {
        CreateDataFolder();
        var temp = $"{FilePath}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnlyFile;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private void CreateDataFolder()
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(DataFolder);
        else
            Directory.CreateDirectory(DataFolder, OwnerOnlyFolder);
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnlyFile) != 0)
            File.SetUnixFileMode(path, OwnerOnlyFile);
    }

    /// <summary>One stored value; keeps its kind so that a float stays a float in the file.</summary>
    private readonly record struct SettingValue(char Kind, long Int, double Float, string Text)
    {
        public static SettingValue OfInt(int v) => new('i', v, 0, "");

        public static SettingValue OfFloat(float v) => new('f', 0, v, "");

        public static SettingValue OfString(string v) => new('s', 0, 0, v);

        public bool TryGetInt(out int value)
        {
            value = (int)Int;
            return Kind == 'i' || (Kind == 's' && int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value));
        }

        public bool TryGetFloat(out float value)
        {
            value = Kind == 'i' ? Int : (float)Float;
            return Kind is 'i' or 'f' || float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }

        public string AsString() => Kind switch
        {
            'i' => Int.ToString(CultureInfo.InvariantCulture),
            'f' => ((float)Float).ToString("R", CultureInfo.InvariantCulture),
            _ => Text,
        };

        /// <summary>Written as {"int": 1}, {"float": 0.2} or {"string": "x"} so the kind survives a reopen.</summary>
        public void Write(Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            switch (Kind)
            {
                case 'i':
                    writer.WriteNumber("int", Int);
                    break;
                case 'f' when float.IsFinite((float)Float):
                    writer.WriteNumber("float", (float)Float);
                    break;
                default:
                    writer.WriteString("string", AsString());
                    break;
            }
            writer.WriteEndObject();
        }

        public static bool TryRead(JsonElement element, out SettingValue value)
        {
            value = default;
            if (element.ValueKind != JsonValueKind.Object)
                return false;
            foreach (var member in element.EnumerateObject())
            {
                var number = member.Value.ValueKind == JsonValueKind.Number;
                switch (member.Name)
                {
                    case "int" when number && member.Value.TryGetInt32(out var i):
                        value = OfInt(i);
                        return true;
                    case "float" when number && member.Value.TryGetSingle(out var f) && float.IsFinite(f):
                        value = OfFloat(f);
                        return true;
                    case "string" when member.Value.ValueKind == JsonValueKind.String:
                        value = OfString(member.Value.GetString()!);
                        return true;
                }
            }
            return false;
        }
    }
}
