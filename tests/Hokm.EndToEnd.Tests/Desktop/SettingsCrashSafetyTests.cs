using System.Text.Json;
using Hokm.Client.Platform;

namespace Hokm.EndToEnd.Tests.Desktop;

public sealed class SettingsCrashSafetyTests : IDisposable
{
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hokm-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task AKillDuringSavingNeverLeavesAHalfWrittenFile()
    {
        var random = new Random(20261222);
        var settingsFile = System.IO.Path.Combine(folder, JsonFileSettingsStore.FileName);
        long lastRound = -1;
        for (var kill = 0; kill < 8; kill++)
        {
            using var writer = DesktopExecutable.Start(["--settings-stress", folder]);
            Assert.Equal("writing", await writer.StandardOutput.ReadLineAsync());
            Assert.True(await WaitUntil(() => File.Exists(settingsFile)), "the writer never saved");
            await Task.Delay(random.Next(5, 120));
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync();

            using (var document = JsonDocument.Parse(File.ReadAllBytes(settingsFile)))
                Assert.Equal(34, document.RootElement.EnumerateObject().Count());
            var reopened = new JsonFileSettingsStore(folder);
            Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
            var round = long.Parse(reopened.GetString("round"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((int)(round % int.MaxValue), reopened.GetInt("roundLow"));
            Assert.True(round >= 0);
            lastRound = round;
        }
        Assert.True(lastRound >= 0);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp-*"));
    }

    private static async Task<bool> WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            await Task.Delay(10);
        }
        return true;
    }
}
