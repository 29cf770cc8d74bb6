using Beatbound.Platform.Resources;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests;

/// <summary>
/// A log that tests read: every line as "Level Category: message", stamped "[t=1.234] " first when a game
/// clock is given.
/// </summary>
public sealed class ListLoggerProvider(List<string> lines, Func<double>? time = null) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ListLogger(lines, time, categoryName);

    public void Dispose() { }

    private sealed class ListLogger(List<string> lines, Func<double>? time, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string stamp = time == null ? "" : FormattableString.Invariant($"[t={time():0.000}] ");
            lock (lines) lines.Add($"{stamp}{logLevel} {category}: {formatter(state, exception)}");
        }
    }
}

/// <summary>Serves texts a test gives (note maps by resource path) in front of another loader, or of nothing.</summary>
public sealed class TextOverlayLoader(Dictionary<string, string> texts, IResourceLoader? files = null) : IResourceLoader
{
    public string? LoadText(string path) => texts.TryGetValue(path, out var t) ? t : files?.LoadText(path);

    public byte[]? LoadBytes(string pathWithExtension) => files?.LoadBytes(pathWithExtension);

    public bool Exists(string pathWithExtension) => files?.Exists(pathWithExtension) ?? false;

    public string FullPath(string pathWithExtension)
        => files?.FullPath(pathWithExtension) ?? throw new ArgumentException("no files behind this loader");
}
