namespace Hokm.Client.Platform;

/// <summary>The app's single log stream. Every line goes to the subscribers (the log monitor, the log file).</summary>
public static class Log
{
    public delegate void LogHandler(string text, string stackTrace, LogType type);

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event LogHandler? MessageLogged;

    public static void Info(string text) => Write(text, "", LogType.Log);

    public static void Warning(string text) => Write(text, "", LogType.Warning);

    public static void Error(string text) => Write(text, Environment.StackTrace, LogType.Error);

    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "", LogType.Exception);

    public static void Write(string text, string stackTrace, LogType type)
    {
        var handlers = MessageLogged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<LogHandler>())
        {
            try
            {
                handler(text, stackTrace, type);
            }
            catch (System.Exception)
            {
                // A failing subscriber must never break logging for the others or for the caller.
            }
        }
    }
}
