using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hokm.Desktop;

/// <summary>
/// Every press and release of the mouse buttons, in order. raylib keeps only each button's state as of its last poll,
/// so a press and its release between two polls (a quick touchpad tap, a synthetic click) leave no trace there.
/// GLFW reports each change to a callback; raylib's library has GLFW built in without exporting it, so its functions
/// are found in the library's symbol table, and the callback installed here records each change and hands it on to
/// raylib's own. Where that cannot be done (another platform, a stripped library) <see cref="Installed"/> is false and
/// the buttons are read from raylib's state as before. Main thread only.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly Queue<(MouseButton Button, bool Down)> Pending = new();
    private static delegate* unmanaged<nint, int, int, int, void> chained;

    public static bool Installed { get; private set; }

    /// <summary>Installs the recording callback on the window raylib opened; false when it cannot be.</summary>
    public static bool Install()
    {
        if (Installed)
            return true;
        if (!OperatingSystem.IsLinux() || LibrarySymbols.LoadedPath("libraylib.so") is not { } file
            || !NativeLibrary.TryLoad(file, out var handle))
            return false;
        var functions = LibrarySymbols.Find(handle, file, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        if (functions is null)
            return false;
        var window = ((delegate* unmanaged<nint>)functions["glfwGetCurrentContext"])();
        if (window == 0)
            return false;
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)functions["glfwSetMouseButtonCallback"];
        chained = set(window, &OnButton);
        Installed = true;
        return true;
    }

    /// <summary>The next recorded change, oldest first.</summary>
    public static bool TryTake(out MouseButton button, out bool down)
    {
        var any = Pending.TryDequeue(out var change);
        (button, down) = change;
        return any;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release.
        Pending.Enqueue(((MouseButton)button, action != 0));
        if (chained != null)
            chained(window, button, action, mods);
    }
}
