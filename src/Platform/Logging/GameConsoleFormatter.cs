using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Beatbound.Platform.Logging;

/// <summary>Options of <see cref="GameConsoleFormatter"/>: where the game time comes from.</summary>
internal sealed class GameConsoleFormatterOptions : ConsoleFormatterOptions
{
    public Func<double>? GameTime { get; set; }
}

/// <summary>Writes console lines in the same one-line format as the log file, game time included.</summary>
internal sealed class GameConsoleFormatter : ConsoleFormatter
{
    public const string NAME = "beatbound";

    private readonly IOptionsMonitor<GameConsoleFormatterOptions> options;

    public GameConsoleFormatter(IOptionsMonitor<GameConsoleFormatterOptions> options)
        : base(NAME)
    {
        this.options = options;
    }

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        if (string.IsNullOrEmpty(message) && logEntry.Exception == null)
            return;

        textWriter.WriteLine(LogLine.Format(logEntry.LogLevel, logEntry.Category, message, logEntry.Exception, options.CurrentValue.GameTime));
    }
}
