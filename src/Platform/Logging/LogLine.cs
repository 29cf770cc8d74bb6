using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Logging;

/// <summary>
/// The one line format of the game's log, shared by the console and the file:
/// <c>[t=1.20s] info: Category: message</c>. The game time prefix lets the start-up steps be
/// checked against the times they are meant to happen at; an exception follows on its own lines.
/// </summary>
internal static class LogLine
{
    public static string Format(LogLevel level, string category, string message, Exception? exception, Func<double>? gameTime)
    {
        var line = new StringBuilder(64 + message.Length);

        if (gameTime != null)
        {
            double t;
            try
            {
                t = gameTime();
            }
            catch
            {
                // The clock's owner may already be gone at shutdown; the line matters more than its time.
                t = double.NaN;
            }

            if (double.IsFinite(t))
                line.Append(CultureInfo.InvariantCulture, $"[t={t:F2}s] ");
            else
                line.Append("[t=?] ");
        }

        line.Append(LevelName(level)).Append(": ").Append(category).Append(": ");

        // One event, one line: a message with line breaks would otherwise read as several events.
        foreach (char c in message)
            line.Append(c is '\r' or '\n' ? ' ' : c);

        if (exception != null)
            line.Append(Environment.NewLine).Append(exception);

        return line.ToString();
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}
