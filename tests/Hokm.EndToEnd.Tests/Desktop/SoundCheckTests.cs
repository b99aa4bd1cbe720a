namespace Hokm.EndToEnd.Tests.Desktop;

/// <summary>
/// --sound-check through the real sound stack: raylib opens ALSA, here pointed at a configuration of its own so the
/// test decides whether a device exists (ALSA's null device swallows the sound).
/// </summary>
public sealed class SoundCheckTests : IDisposable
{
    private readonly string config = Path.Combine(Path.GetTempPath(), "hokm-alsa-" + Guid.NewGuid().ToString("N") + ".conf");

    public void Dispose() => File.Delete(config);

    [Fact]
    public async Task EveryClipLoadsAndPlaysOnASoundDevice()
    {
        File.WriteAllText(config, "pcm.!default { type null }\n");

        var (code, output, err) = await DesktopExecutable.RunAsync(["--sound-check"], new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });

        Assert.True(code == 0, $"exit code {code}: {err}");
        var played = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(' ')[0]).ToList();
        Assert.Equal(SoundAssetTests.ClipNames.Order(StringComparer.Ordinal), played);
    }

    [Fact]
    public async Task WithoutASoundDeviceItSaysSoAndExitsWithOne()
    {
        File.WriteAllText(config, "pcm.!default { type hw card 99 }\n");

        var (code, _, err) = await DesktopExecutable.RunAsync(["--sound-check"], new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });

        Assert.Equal(1, code);
        Assert.Contains("no sound device", err, StringComparison.Ordinal);
    }
}
