using System.Runtime.InteropServices;

namespace Hokm.Desktop;

/// <summary>
/// Keeps the C heap that Skia, SQLite and the sound library allocate from from growing game after game. glibc gives
/// each thread that allocates its own arena, up to eight per core, and keeps what is freed in them; with the thread
/// pool's threads coming and going that grew the resident size by a fifth over twenty games. Two arenas are plenty for
/// this program, and after a screen has been left its freed pages are given back to the system. glibc also raises
/// its threshold for serving a block from its own pages, rather than mapping it alone, to the size of every large block
/// freed; after the first full-window picture the sprites and text shadows of each game then landed between small
/// long-lived blocks and their pages could not be given back. The threshold is therefore held at its default.
/// Does nothing where the C library is not glibc.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8;
    private const int MmapThresholdOption = -3;
    private const int Arenas = 2;
    private const int MmapThreshold = 128 * 1024;

    /// <summary>Limits the number of arenas and fixes the size from which a block is mapped alone; called first
    /// thing, before other threads allocate.</summary>
    public static void LimitArenas()
    {
        Try(() => MallOpt(ArenaMaxOption, Arenas));
        Try(() => MallOpt(MmapThresholdOption, MmapThreshold));
    }

    /// <summary>Collects what the last screen left behind (native pictures are freed by their finalizers) and hands
    /// the free pages of the C heap back to the system.</summary>
    public static void GiveBack()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Try(() => MallocTrim(0));
    }

    private static void Try(Func<int> call)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            call();
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
