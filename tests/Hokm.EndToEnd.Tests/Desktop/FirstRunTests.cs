using Hokm.Client.Platform;

namespace Hokm.EndToEnd.Tests.Desktop;

/// <summary>The program started twice on a fresh data folder against its embedded server, with no window.</summary>
public sealed class FirstRunTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-first-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task TheTokenIsKeptForTheNextStartAndNeverLogged()
    {
        await ReachMenu();
        var token = new JsonFileSettingsStore(folder).GetString("Token");
        Assert.False(string.IsNullOrEmpty(token), "no token was stored after reaching the menu");

        await ReachMenu();

        Assert.Equal(token, new JsonFileSettingsStore(folder).GetString("Token"));
        var log = File.ReadAllText(Path.Combine(folder, "hokm.log"));
        Assert.Contains("Embedded server listening", log, StringComparison.Ordinal);
        Assert.DoesNotContain(token, log, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, JsonFileSettingsStore.FileName)));
    }

    [Fact]
    public async Task TheLanguageOptionIsStoredAsThePlayersChoice()
    {
        var (code, _, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--lang", "en", "--quit-on", "Loading", "--timeout", "60", "--data-dir", folder]);

        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.Equal(1, new JsonFileSettingsStore(folder).GetInt("Language", -1));
    }

    private async Task ReachMenu()
    {
        var (code, _, err) = await DesktopExecutable.RunAsync(
            ["--headless", "--quit-on", "Menu", "--timeout", "60", "--data-dir", folder],
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(code == 0, $"exit code {code}: {err}");
    }
}
