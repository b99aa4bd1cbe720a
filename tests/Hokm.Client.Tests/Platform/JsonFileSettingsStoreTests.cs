/*
 * Tests the settings store that keeps typed values in memory and writes them to a JSON file on
 * Save. Most tests write through one store and open a second on the same folder, since only the
 * second shows what reached the disk. Others prepare the file by hand before opening, to check
 * repair, clean-up and file permissions. Log lines are collected throughout, so tests can check
 * that failures are reported and that stored values stay out of the log.
 */
using System.Text.Json;
using Hokm.Client.Platform;

namespace Hokm.Client.Tests.Platform;

public sealed class JsonFileSettingsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, LogType Type)> logged = new();

    /// <summary>
    /// The event is static, so Dispose must unsubscribe or later tests would keep feeding this
    /// instance's list.
    /// </summary>
    public JsonFileSettingsStoreTests() => Log.MessageLogged += OnLog;

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private string SettingsPath => Path.Combine(folder, JsonFileSettingsStore.FileName);

    [Fact]
    public void ValuesRoundTripAcrossReopen()
    {
        var store = new JsonFileSettingsStore(folder);
        store.SetInt("Language", 1);
        store.SetInt("Negative", -42);
        store.SetFloat("MusicVol", 0.2f);
        // Such a small float is usually written with an exponent, and it must come back as exactly
        // the same value.
        store.SetFloat("Tiny", 1e-7f);
        // The quote, backslash and newline need escaping in JSON, and the Persian name below
        // covers text outside ASCII.
        store.SetString("Token", "tok\"en\\ with \n newline");
        store.SetString("playerName", "بازیکن 12");
        store.SetString("Empty", "");
        store.Save();

        var reopened = new JsonFileSettingsStore(folder);
        Assert.Equal(1, reopened.GetInt("Language"));
        Assert.Equal(-42, reopened.GetInt("Negative"));
        Assert.Equal(0.2f, reopened.GetFloat("MusicVol"));
        Assert.Equal(1e-7f, reopened.GetFloat("Tiny"));
        Assert.Equal("tok\"en\\ with \n newline", reopened.GetString("Token"));
        Assert.Equal("بازیکن 12", reopened.GetString("playerName"));
        Assert.True(reopened.HasKey("Empty"));
        // A stored empty string counts as present, so the default is not used.
        Assert.Equal("", reopened.GetString("Empty", "default"));
    }

    [Fact]
    public void MissingKeysGiveTheDefaults()
    {
        var store = new JsonFileSettingsStore(folder);
        Assert.False(store.HasKey("firstPlay"));
        Assert.Equal(7, store.GetInt("firstPlay", 7));
        Assert.Equal(1f, store.GetFloat("SoundVol", 1f));
        Assert.Equal("none", store.GetString("Token", "none"));
    }

    [Fact]
    public void DeletesPersistOnlyAfterSave()
    {
        var store = new JsonFileSettingsStore(folder);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        // Before the save, the delete exists only in the first store's memory, so a newly opened
        // one still finds "a" in the file.
        Assert.True(new JsonFileSettingsStore(folder).HasKey("a"));

        store.Save();
        var reopened = new JsonFileSettingsStore(folder);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));

        reopened.DeleteAll();
        reopened.Save();
        Assert.False(new JsonFileSettingsStore(folder).HasKey("b"));
    }

    [Fact]
    public void AFloatStaysAFloatAndAnIntReadsAsAFloat()
    {
        var store = new JsonFileSettingsStore(folder);
        store.SetFloat("SoundVol", 1f);
        store.SetInt("Count", 3);
        store.Save();

        var reopened = new JsonFileSettingsStore(folder);
        // A whole-number float such as 1 could look like an int in JSON, so the type has to be
        // stored with the value.
        Assert.Equal(1f, reopened.GetFloat("SoundVol"));
        Assert.Equal(3f, reopened.GetFloat("Count"));
        // Conversion goes one way: an int of 3 reads as 3.0, but reading a float as an int gives
        // the caller's default, here 5.
        Assert.Equal(5, reopened.GetInt("SoundVol", 5));
    }

    [Fact]
    public void TheFileIsReadableByItsOwnerOnly()
    {
        // Unix file modes are not supported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var store = new JsonFileSettingsStore(folder);
        store.SetString("Token", "secret");
        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
        // The mask picks out the read bits of the group and of others, so the folder's remaining
        // bits are not checked.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(folder) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead));
    }

    [Fact]
    public void AWidelyReadableFileIsRestrictedWhenOpened()
    {
        if (OperatingSystem.IsWindows())
            return;
        Directory.CreateDirectory(folder);
        File.WriteAllText(SettingsPath, """{"Token":{"string":"secret"}}""");
        // The file is written without the store and opened to other users; the mode must be
        // corrected by opening alone, as no Save follows.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        var store = new JsonFileSettingsStore(folder);

        Assert.Equal("secret", store.GetString("Token"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
    }

    /// <summary>
    /// The cases are text that isn't JSON, an object missing its last brace, an array at the root,
    /// a value without its type, a type that doesn't match its value, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"Token":{"string":"abc"}""")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"Language":5}""")]
    [InlineData("""{"Language":{"int":"five"}}""")]
    [InlineData("")]
    public void ADamagedFileIsMovedAsideAndAFreshStoreStarts(string damaged)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(SettingsPath, damaged);

        var store = new JsonFileSettingsStore(folder);

        Assert.False(store.HasKey("Token"));
        Assert.False(store.HasKey("Language"));
        // The damaged content is kept unchanged under a new name, so it can still be inspected or
        // recovered.
        var aside = Assert.Single(Directory.GetFiles(folder, JsonFileSettingsStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(logged, l => l.Type == LogType.Warning && l.Text.Contains("damaged", StringComparison.Ordinal));

        // Moving the file aside frees its path, so the fresh store can save and be reopened
        // normally.
        store.SetInt("Language", 1);
        store.Save();
        Assert.Equal(1, new JsonFileSettingsStore(folder).GetInt("Language"));
    }

    [Fact]
    public void LeftoverTempFilesOfAKilledWriteAreRemoved()
    {
        Directory.CreateDirectory(folder);
        // Only the part after the file name and ".tmp-" varies between writes, so the store can
        // recognise leftovers from earlier processes.
        var leftover = SettingsPath + ".tmp-1234-abc";
        File.WriteAllText(leftover, "{\"half");

        _ = new JsonFileSettingsStore(folder);

        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void TheSavedFileIsPlainJsonThatNeverReachesTheLog()
    {
        var store = new JsonFileSettingsStore(folder);
        store.SetString("Token", "very-secret-token");
        store.SetFloat("MusicVol", 0.04f);
        store.Save();

        // Each key holds an object whose single property names the type, for example "float" with
        // 0.04 inside.
        using var document = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal("very-secret-token", document.RootElement.GetProperty("Token").GetProperty("string").GetString());
        Assert.Equal(0.04f, document.RootElement.GetProperty("MusicVol").GetProperty("float").GetSingle());
        Assert.DoesNotContain(logged, l => l.Text.Contains("very-secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void ASaveThatCannotWriteIsLoggedAndKeepsTheValues()
    {
        var store = new JsonFileSettingsStore(folder);
        store.SetInt("Language", 1);
        // A directory at the settings path makes the write fail on every platform, without relying
        // on permissions.
        Directory.CreateDirectory(SettingsPath);

        store.Save();

        // Save reports the failure in the log instead of throwing, and the store stays dirty
        // because its values are not on disk yet.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("Language"));
        Assert.Contains(logged, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void ACrashBetweenWritingTheNewFileAndReplacingTheOldOneLeavesTheOldSettings()
    {
        var store = new JsonFileSettingsStore(folder);
        store.SetString("Token", "old-token");
        store.SetInt("Language", 0);
        store.Save();
        var before = File.ReadAllBytes(SettingsPath);
        string? pending = null;
        // The hook runs once the temporary file is complete but before it replaces the settings.
        // Throwing there imitates a crash at the moment when both versions exist.
        store.BeforeReplace = temp =>
        {
            pending = File.ReadAllText(temp);
            throw new IOException("the process was killed");
        };
        store.SetString("Token", "new-token");
        store.SetInt("Language", 1);

        store.Save();

        Assert.Contains("new-token", pending);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        // The settings file is the only one left, so the failed save also removed its temporary
        // file.
        Assert.Equal([SettingsPath], Directory.GetFiles(folder));
        var reopened = new JsonFileSettingsStore(folder);
        Assert.Equal(("old-token", 0), (reopened.GetString("Token"), reopened.GetInt("Language")));
        Assert.True(store.IsDirty);

        store.BeforeReplace = null;
        // The new values stayed in memory, so a later save without the hook writes them with no
        // need to set them again.
        store.Save();
        Assert.Equal("new-token", new JsonFileSettingsStore(folder).GetString("Token"));
    }

    private void OnLog(string text, string stackTrace, LogType type) => logged.Add((text, type));
}
