using Hokm.Client.Platform;
using Hokm.Desktop;

namespace Hokm.EndToEnd.Tests.Desktop;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EveryKindOfLineReachesTheFileWithErrorsCarryingTheirStack()
    {
        using (new LogFile(folder))
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Write("broken", "at Somewhere.Deep()", LogType.Error);
            Log.Exception(new InvalidOperationException("bad"));
        }
        Log.Info("after the file was closed");

        var text = File.ReadAllText(Path.Combine(folder, LogFile.FileName));
        Assert.Contains("[Log] hello", text, StringComparison.Ordinal);
        Assert.Contains("[Warning] careful", text, StringComparison.Ordinal);
        Assert.Contains("[Error] broken\nat Somewhere.Deep()", text, StringComparison.Ordinal);
        Assert.Contains("[Exception] InvalidOperationException: bad", text, StringComparison.Ordinal);
        Assert.DoesNotContain("after the file was closed", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GET api/account Authorization: Bearer eyJhbGciOi.secret-part", "Bearer ***")]
    [InlineData("connecting to ws://127.0.0.1:5000/ws?access_token=abc123&x=1", "access_token=***&x=1")]
    public void CredentialsAreMasked(string line, string masked)
    {
        using (new LogFile(folder))
            Log.Warning(line);

        var text = File.ReadAllText(Path.Combine(folder, LogFile.FileName));
        Assert.Contains(masked, text, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-part", text, StringComparison.Ordinal);
        Assert.DoesNotContain("abc123", text, StringComparison.Ordinal);
    }

    [Fact]
    public void LinesFromManyThreadsAreAllWrittenWhole()
    {
        using (new LogFile(folder))
        {
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                for (var i = 0; i < 200; i++)
                    Log.Info($"thread {t} line {i} end");
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }

        var lines = File.ReadAllLines(Path.Combine(folder, LogFile.FileName));
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.EndsWith(" end", l, StringComparison.Ordinal));
    }

    [Fact]
    public void TheFileIsForItsOwnerOnly()
    {
        if (OperatingSystem.IsWindows())
            return;
        using (new LogFile(folder))
            Log.Info("x");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, LogFile.FileName)));
    }
}
