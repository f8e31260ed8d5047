/*
 * Captures log output in memory for tests: each logger handed out by CreateLogger writes into the
 * one queue of its LogCollector, and Lines reads it back.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tivoka.Server.Tests.Support;

/// <summary>Keeps every line the service logs, so a test can see what an operator would.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private readonly ConcurrentQueue<Line> _lines = new();

    public sealed record Line(LogLevel Level, string Category, string Message, Exception? Exception);

    /// <summary>
    /// Copies the queue on each read, so a list taken earlier doesn't grow with later logging.
    /// </summary>
    public IReadOnlyList<Line> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCollector owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        /// <summary>
        /// Renders the message at once, so a state object changed later can't alter the stored
        /// text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception));
    }
}
