using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Storage;

/// <summary>
/// Notices that the database file is no longer where it was opened, or can no longer be written. SQLite keeps writing
/// through the descriptors it holds even after the file was deleted, so without this check writes would be answered as
/// stored and be gone at the next start. A database server has no file to check: its faults are noticed as they
/// happen. The first refusal of a run of them is logged once, and so is the first write stored after it.
/// </summary>
/// <param name="name">How the database is named in messages (never with a password).</param>
/// <param name="path">The SQLite file to check before writes; null for a database server.</param>
public sealed partial class DatabaseHealth(string name, string? path, ILogger logger)
{
    /// <summary>What a client is told while writes are refused.</summary>
    public const string Refusal = "the server cannot store anything right now; try again later";

    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    private const int WriteAccess = 2;

    private int failing;

    /// <exception cref="DatabaseUnavailableException">The file is gone or cannot be written.</exception>
    public void CheckWritable()
    {
        if (Problem() is { } problem)
            throw Failed(problem);
    }

    /// <summary>Called after a commit: ends a run of refusals.</summary>
    public void Stored()
    {
        if (Volatile.Read(ref failing) == 1 && Interlocked.Exchange(ref failing, 0) == 1)
            logger.LogWarning("database {Database} can be written again", name);
    }

    /// <summary>Logs the first failure of a run of them and gives the exception to throw.</summary>
    public DatabaseUnavailableException Failed(string problem, Exception? inner = null)
    {
        if (Interlocked.Exchange(ref failing, 1) == 0)
            logger.LogError("database {Database} {Problem}; writes are refused with 503 until it is back", name, problem);
        return new DatabaseUnavailableException("database " + name + " " + problem, inner);
    }

    private string? Problem()
    {
        if (path is null)
            return null;
        UnixFileMode mode;
        try
        {
            if (OperatingSystem.IsWindows())
                return File.Exists(path) ? null : "is gone";
            mode = File.GetUnixFileMode(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "is gone";
        }
        if ((mode & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0)
            return "is read-only";
        return MayWrite(path) ? null : "is not writable";
    }

    /// <summary>What the kernel says, which also knows read-only mounts; where libc cannot be reached, the mode bits must do.</summary>
    private bool MayWrite(string path)
    {
        try
        {
            return Access(path, WriteAccess) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Access(string path, int mode);
}
