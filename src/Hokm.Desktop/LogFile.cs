using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Hokm.Client.Platform;

namespace Hokm.Desktop;

/// <summary>
/// Copies every line of the app's log stream to "hokm.log" in the data folder. Lines come from any thread, so writes
/// are serialised. Credentials that a line might carry (a bearer token, an access_token query) are masked before the
/// line reaches the disk.
/// </summary>
public sealed partial class LogFile : IDisposable
{
    public const string FileName = "hokm.log";

    private const long RollOverBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private readonly StreamWriter writer;
    private bool disposed;

    public LogFile(string dataFolder)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        OwnerOnlyFolder.Create(dataFolder);
        RollOverWhenLarge();
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        writer = new StreamWriter(new FileStream(Path, options), new UTF8Encoding(false)) { AutoFlush = true };
        Log.MessageLogged += Write;
    }

    public string Path { get; }

    public void Dispose()
    {
        Log.MessageLogged -= Write;
        lock (gate)
        {
            disposed = true;
            writer.Dispose();
        }
    }

    /// <summary>Masks credentials in a log line.</summary>
    public static string Redact(string text) =>
        AccessTokenQuery().Replace(BearerToken().Replace(text, "$1***"), "$1***");

    private void Write(string text, string stackTrace, LogType type)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = new StringBuilder().Append(stamp).Append(" [").Append(type).Append("] ").Append(Redact(text));
        if (type is LogType.Error or LogType.Exception && stackTrace.Length > 0)
            line.Append('\n').Append(Redact(stackTrace.TrimEnd()));
        lock (gate)
        {
            if (!disposed)
                writer.WriteLine(line.ToString());
        }
    }

    private void RollOverWhenLarge()
    {
        var file = new FileInfo(Path);
        if (file.Exists && file.Length > RollOverBytes)
            File.Move(Path, Path + ".old", overwrite: true);
    }

    [GeneratedRegex(@"(Bearer\s+)[^\s""',;]+", RegexOptions.IgnoreCase)]
    private static partial Regex BearerToken();

    [GeneratedRegex(@"(access_token=)[^&\s""',;]+", RegexOptions.IgnoreCase)]
    private static partial Regex AccessTokenQuery();
}
