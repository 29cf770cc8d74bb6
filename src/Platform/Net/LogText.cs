using System.Text;

namespace Beatbound.Platform.Net;

/// <summary>Text from outside the game made safe for one log line.</summary>
public static class LogText
{
    /// <summary>
    /// Control characters (line breaks included) and backslashes written as escapes, and the text cut at
    /// <paramref name="max"/> characters, so a fetched body cannot start a line of its own in the log.
    /// </summary>
    public static string Escape(string? text, int max = 300)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085') sb.Append(@"\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
