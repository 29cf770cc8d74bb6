using System.Globalization;
using System.Text;
using Beatbound.Platform.Os;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Logging;

/// <summary>
/// Appends the log to a file, one flushed line at a time so the last lines before a crash are there.
/// Past <see cref="MaxBytes"/> the file is moved to <c>NAME.1</c> (replacing the previous one) and a
/// new file is started, so the log never grows without bound. A failing disk never reaches the game:
/// lines are dropped, and reopening is retried now and then.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    /// <summary>The size past which the file is rotated, unless another is given.</summary>
    public const long DEFAULT_MAX_BYTES = 4L * 1024 * 1024;

    private const int retry_after_dropped_lines = 100;

    private static readonly UTF8Encoding utf8_no_bom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new object();
    private readonly Func<double>? gameTime;

    private StreamWriter? writer;
    private long length; // counted here rather than asking the file system on every line
    private bool failed;
    private int droppedLines;
    private bool disposed;

    /// <summary>Logs to <paramref name="path"/>; with <paramref name="gameTime"/> each line carries the game time.</summary>
    public FileLoggerProvider(string path, Func<double>? gameTime = null, long maxBytes = DEFAULT_MAX_BYTES)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.gameTime = gameTime;
        MaxBytes = maxBytes;

        lock (gate)
        {
            if (tryOpen())
            {
                string started = SystemWallClock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                writeLine($"--- session started {started} ---");
            }
        }
    }

    /// <summary>The log file.</summary>
    public string Path { get; }

    /// <summary>Size in bytes past which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal void Write(LogLevel level, string category, string message, Exception? exception)
    {
        string line = LogLine.Format(level, category, message, exception, gameTime);
        lock (gate)
            writeLine(line);
    }

    private void writeLine(string line)
    {
        if (disposed)
            return;

        if (writer == null)
        {
            // After a failure, only try again once in a while: each try costs a system call or more.
            if (failed && ++droppedLines < retry_after_dropped_lines)
                return;

            if (!tryOpen())
                return;
        }

        try
        {
            writer!.WriteLine(line);
            length += utf8_no_bom.GetByteCount(line) + Environment.NewLine.Length;

            if (length > MaxBytes)
            {
                close();
                rotate();
                tryOpen();
            }
        }
        catch (Exception e)
        {
            fail(e);
        }
    }

    private bool tryOpen()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            if (File.Exists(Path) && new FileInfo(Path).Length > MaxBytes)
                rotate();

            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, utf8_no_bom) { AutoFlush = true };
            length = stream.Length;

            if (failed)
            {
                failed = false;
                writer.WriteLine($"--- log resumed; {droppedLines.ToString(CultureInfo.InvariantCulture)} lines were lost ---");
            }

            droppedLines = 0;
            return true;
        }
        catch (Exception e)
        {
            fail(e);
            return false;
        }
    }

    private void rotate() => File.Move(Path, Path + ".1", overwrite: true);

    private void fail(Exception e)
    {
        close();

        if (!failed)
        {
            failed = true;
            droppedLines = 0;

            try
            {
                Console.Error.WriteLine($"Log file {Path} cannot be written ({e.Message}); log lines are dropped until it can.");
            }
            catch
            {
                // No console either: there is nobody left to tell.
            }
        }
    }

    private void close()
    {
        try
        {
            writer?.Dispose();
        }
        catch
        {
            // Closing a broken stream may fail again; the handle is released either way.
        }

        writer = null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate)
        {
            close();
            disposed = true;
        }
    }

    private sealed class FileLogger : ILogger
    {
        private readonly FileLoggerProvider provider;
        private readonly string category;

        public FileLogger(FileLoggerProvider provider, string category)
        {
            this.provider = provider;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;

            try
            {
                provider.Write(logLevel, category, formatter(state, exception), exception);
            }
            catch
            {
                // A log line is never worth a crash (a formatter may throw on odd arguments).
            }
        }
    }
}
