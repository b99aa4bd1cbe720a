using System.Runtime.InteropServices;

namespace Hokm.Desktop;

/// <summary>
/// Keeps native libraries quiet for a moment: opening the sound device on a machine without one makes ALSA print
/// some thirty lines of errors straight to the process's error output, which the game reports in one log line of
/// its own instead. Unix only; elsewhere the action just runs.
/// </summary>
internal static partial class NativeErrorOutput
{
    private const int ErrorOutput = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with the process's error output sent to /dev/null.</summary>
    public static void Silenced(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            action();
            return;
        }
        var saved = Dup(ErrorOutput);
        var sink = Open("/dev/null", WriteOnly);
        if (saved < 0 || sink < 0)
        {
            CloseIfOpen(saved);
            CloseIfOpen(sink);
            action();
            return;
        }
        Dup2(sink, ErrorOutput);
        Close(sink);
        try
        {
            action();
        }
        finally
        {
            Dup2(saved, ErrorOutput);
            Close(saved);
        }
    }

    private static void CloseIfOpen(int fd)
    {
        if (fd >= 0)
            Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
