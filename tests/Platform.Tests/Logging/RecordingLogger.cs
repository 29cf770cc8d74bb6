/*
 * Turns each log call into text at once and stores it with its level, under a lock shared with the
 * readers. Entries hands out a snapshot, which AtLeast filters by level.
 */
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Logging;

/// <summary>Keeps every logged line so tests can check what a service told the player's log.</summary>
public sealed class RecordingLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> entries = new List<(LogLevel, string)>();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            // Copying inside the lock lets a test enumerate the result while other threads keep
            // logging.
            lock (entries)
                return entries.ToArray();
        }
    }

    /// <summary>
    /// LogLevel values rise with severity, so asking for Warning also returns Error and Critical.
    /// </summary>
    public IEnumerable<string> AtLeast(LogLevel level) => Entries.Where(e => e.Level >= level).Select(e => e.Message);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (entries)
            entries.Add((logLevel, formatter(state, exception)));
    }
}
