/*
 * Collects log lines in memory so that tests can assert on them. The logging framework asks the
 * provider for one logger per category, and all of these append to the provider's one queue, which
 * accepts writes from concurrent requests.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vtb.Cloud.Tests.Support;

public sealed record LogLine(string Category, LogLevel Level, string Text);

/// <summary>Keeps every line the server logs, as formatted text.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<LogLine> _lines = new();

    /// <summary>
    /// A copy, so lines logged later do not change a list already taken.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => [.. _lines];

    /// <summary>
    /// Matches the full type name exactly, the category that ILogger&lt;T&gt; uses for an ordinary
    /// class.
    /// </summary>
    public IReadOnlyList<LogLine> Of<T>() => [.. _lines.Where(l => l.Category == typeof(T).FullName)];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        /// <summary>
        /// An exception follows on a new line, so a line break in Text can reveal a logged stack
        /// trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log._lines.Enqueue(new LogLine(category, logLevel, formatter(state, exception) + (exception is null ? "" : "\n" + exception)));
    }
}
