namespace Hokm.Client.Platform;

/// <summary>
/// The application's foreground state as the window reports it: minimising the window pauses the app and takes the
/// focus, restoring it resumes. Raised on the main thread, between frames.
/// </summary>
public static class AppLifecycle
{
    /// <summary>True while the app is in the background.</summary>
    public static bool IsPaused { get; private set; }

    public static bool HasFocus { get; private set; } = true;

    /// <summary>Raised with true when the app goes to the background and false when it comes back.</summary>
    public static event Action<bool>? ApplicationPaused;

    /// <summary>Raised with false when the app loses the focus and true when it gets it back.</summary>
    public static event Action<bool>? ApplicationFocus;

    public static void SetPaused(bool paused)
    {
        if (paused == IsPaused)
            return;
        IsPaused = paused;
        ApplicationPaused?.Invoke(paused);
    }

    public static void SetFocus(bool focus)
    {
        if (focus == HasFocus)
            return;
        HasFocus = focus;
        ApplicationFocus?.Invoke(focus);
    }
}
