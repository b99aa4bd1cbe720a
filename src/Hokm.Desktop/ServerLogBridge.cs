using Hokm.Client.Platform;
using Microsoft.Extensions.Logging;

namespace Hokm.Desktop;

/// <summary>
/// Sends the embedded server's warnings and errors to the app's log file. They are written as warnings: a fault on the
/// server side is the server's to report and must not pop up the client's error panel.
/// </summary>
public sealed class ServerLogBridge : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Bridge(categoryName);

    public void Dispose()
    {
    }

    private sealed class Bridge(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = $"[server] {logLevel} {category}: {formatter(state, exception)}";
            if (exception is not null)
                text += $" ({exception.GetType().Name}: {exception.Message})";
            Client.Platform.Log.Warning(text);
        }
    }
}
