using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Beatbound.Platform.Logging;

/// <summary>Builds the game's logger factory: console and log file, one line per event.</summary>
public static class GameLog
{
    /// <summary>The log file's place inside the data folder.</summary>
    public static string DefaultLogFile(string dataFolder) => Path.Combine(dataFolder, "logs", "beatbound.log");

    /// <summary>
    /// A logger factory writing to the console (when <paramref name="console"/>) and appending to
    /// <paramref name="logFilePath"/> (when given; rotated to <c>.1</c> past a few megabytes). With
    /// <paramref name="gameTime"/> (seconds since start, from the host's clock) every line starts with
    /// <c>[t=1.20s]</c>. Dispose the factory at shutdown so the console's queue is written out.
    /// Creating the factory does not throw over an unwritable log file: its lines are then dropped.
    /// </summary>
    public static ILoggerFactory Create(string? logFilePath, Func<double>? gameTime, bool console, LogLevel minimumLevel = LogLevel.Information)
    {
        FileLoggerProvider? file = string.IsNullOrEmpty(logFilePath) ? null : new FileLoggerProvider(logFilePath, gameTime);

        var factory = LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(minimumLevel);

            if (console)
            {
                builder.AddConsole(o =>
                {
                    o.FormatterName = GameConsoleFormatter.NAME;
                    // Log lines go to stderr: stdout carries the game's machine-readable answers (JSON lines).
                    o.LogToStandardErrorThreshold = LogLevel.Trace;
                });
                builder.AddConsoleFormatter<GameConsoleFormatter, GameConsoleFormatterOptions>(o => o.GameTime = gameTime);
            }

            if (file != null)
                builder.AddProvider(file);
        });

        return new OwningLoggerFactory(factory, file);
    }

    /// <summary>A factory does not dispose providers handed to it; this one closes the log file with it.</summary>
    private sealed class OwningLoggerFactory : ILoggerFactory
    {
        private readonly ILoggerFactory inner;
        private readonly FileLoggerProvider? file;

        public OwningLoggerFactory(ILoggerFactory inner, FileLoggerProvider? file)
        {
            this.inner = inner;
            this.file = file;
        }

        public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
            inner.Dispose();
            file?.Dispose();
        }
    }
}
