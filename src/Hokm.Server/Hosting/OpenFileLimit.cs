using System.Runtime.InteropServices;

namespace Hokm.Server.Hosting;

/// <summary>
/// The process's limit on open files, which bounds its sockets. Linux starts processes with a soft limit that can be
/// far below the hard one; the server raises it to the hard limit, since every connection needs a descriptor.
/// </summary>
public static partial class OpenFileLimit
{
    private const int NoFileResource = 7; // RLIMIT_NOFILE on Linux

    /// <summary>Raises the soft limit to the hard one and returns the limit now in force; null where it cannot be known.</summary>
    public static ulong? RaiseToHard()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            if (GetLimit(NoFileResource, out var limit) != 0)
                return null;
            if (limit.Soft < limit.Hard && SetLimit(NoFileResource, limit with { Soft = limit.Hard }) == 0)
                return limit.Hard;
            return limit.Soft;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetLimit(int resource, out Limit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetLimit(int resource, in Limit limit);

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Limit(ulong Soft, ulong Hard);
}
