/*
 * Hands out loggers that all write to the one queue of their provider, as text a test can inspect
 * after the run.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Tests.Stomp;

/// <summary>Keeps every log entry of level Error or above, so a test can tell that nothing failed unhandled.</summary>
internal sealed class ErrorLogCapture : ILoggerProvider
{
    /// <summary>
    /// Server threads may log at the same time, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Errors { get; } = new();

    public ILogger CreateLogger(string categoryName) => new CaptureLogger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class CaptureLogger(ErrorLogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is checked again
            // here.
            if (IsEnabled(logLevel))
            {
                capture.Errors.Enqueue($"{category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}
