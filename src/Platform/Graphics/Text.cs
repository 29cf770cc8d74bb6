using System.Text;

namespace Beatbound.Platform.Graphics;

/// <summary>Regular or bold face of the game's font.</summary>
public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>Where text sits in its box (the usual nine positions).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Glyph advances of the game's font, in units of the font size, so text can be laid out (wrapped, aligned,
/// measured) without a window. The window backend supplies the real font's; headless hosts use an estimate.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Distance from one line to the next, as a multiple of the font size.</summary>
    float LineHeight { get; }

    /// <summary>How far the pen moves after <paramref name="codepoint"/>, as a multiple of the font size.</summary>
    float Advance(int codepoint, FontStyle style);
}

/// <summary>A stand-in for the font's widths (a typical sans-serif's average), good enough for headless layout.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float LineHeight => 1.15f;

    public float Advance(int codepoint, FontStyle style)
    {
        float a = codepoint switch
        {
            ' ' => 0.3f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            _ => 0.55f,
        };
        return style == FontStyle.Bold ? a * 1.07f : a;
    }
}

/// <summary>The look of a run of rich text: its colour (when a tag set one) and its face.</summary>
public readonly record struct TextStyle(Color? Color, bool Bold);

/// <summary>One laid-out glyph: its code point, pen position (from the box's top-left, y down) and style.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    /// <summary>Pen x of the glyph's left edge from the box's left.</summary>
    public float X;
    /// <summary>Top of the glyph's line from the box's top, downward.</summary>
    public float Y;
    public float Advance;
    /// <summary>Index into <see cref="TextBlock.Styles"/>.</summary>
    public int Style;
    public int Line;
}

/// <summary>A laid-out line: its glyphs and its width without trailing spaces.</summary>
public readonly record struct LaidLine(int FirstGlyph, int GlyphCount, float Width);

/// <summary>
/// A text with rich-text colour tags, parsed once when it changes and laid out once per change of text, size
/// or box: labels draw from the cached glyphs every frame without allocating.
/// </summary>
/// <remarks>
/// Tags: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;color=#RGB&gt;</c>, <c>&lt;color=name&gt;</c> (quoted or not) and
/// <c>&lt;/color&gt;</c>, nesting; <c>&lt;b&gt;</c>…<c>&lt;/b&gt;</c> switch to the bold face; <c>&lt;i&gt;</c>, <c>&lt;size=…&gt;</c> and their
/// closing tags are accepted and dropped. Anything else, and any malformed tag, is shown as written.
/// </remarks>
public sealed class TextBlock
{
    private readonly List<int> codepoints = new();
    private readonly List<int> styleOfCodepoint = new();
    private readonly List<TextStyle> styles = new();
    private readonly List<LaidGlyph> glyphs = new();
    private readonly List<LaidLine> lines = new();
    private readonly List<Color?> colorStack = new();
    private string text = "";
    private bool richText = true;
    private int parsedVersion = -1;
    private int version;

    // What the cached layout was made for.
    private int laidVersion = -1;
    private IFontMetrics? laidMetrics;
    private float laidSize, laidWidth, laidHeight, laidSpacing;
    private bool laidWrap;
    private TextAnchor laidAnchor;
    private FontStyle laidStyle;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            version++;
        }
    }

    /// <summary>When false, tags are shown as written.</summary>
    public bool RichText
    {
        get => richText;
        set { if (richText != value) { richText = value; version++; } }
    }

    /// <summary>Bumped when the text (or how it is read) changes.</summary>
    public int Version => version;

    /// <summary>The visible code points, tags removed.</summary>
    public IReadOnlyList<int> Codepoints { get { Parse(); return codepoints; } }

    /// <summary>The styles used by the glyphs; index 0 is the plain style.</summary>
    public IReadOnlyList<TextStyle> Styles { get { Parse(); return styles; } }

    /// <summary>The style index of each visible code point.</summary>
    public IReadOnlyList<int> StyleOfCodepoint { get { Parse(); return styleOfCodepoint; } }

    public IReadOnlyList<LaidGlyph> Glyphs => glyphs;
    public IReadOnlyList<LaidLine> Lines => lines;

    /// <summary>Width of the widest line of the last layout.</summary>
    public float LaidWidth { get; private set; }

    /// <summary>Height of all lines of the last layout.</summary>
    public float LaidHeight { get; private set; }

    /// <summary>The visible text, tags removed (allocates: for tests and logs).</summary>
    public string PlainText
    {
        get
        {
            Parse();
            var sb = new StringBuilder();
            foreach (var cp in codepoints) sb.Append(char.ConvertFromUtf32(cp));
            return sb.ToString();
        }
    }

    /// <summary>
    /// Lays the text out in a box of <paramref name="width"/> × <paramref name="height"/>, wrapping at the width when
    /// <paramref name="wrap"/> is set, unless the cached layout already fits these arguments. A box of zero size aligns
    /// the text about its origin.
    /// </summary>
    public void Layout(IFontMetrics metrics, float fontSize, float width, float height, TextAnchor anchor, bool wrap, FontStyle style, float lineSpacing = 1f)
    {
        Parse();
        if (laidVersion == version && ReferenceEquals(laidMetrics, metrics) && laidSize == fontSize && laidWidth == width && laidHeight == height
            && laidAnchor == anchor && laidWrap == wrap && laidStyle == style && laidSpacing == lineSpacing)
            return;
        laidVersion = version;
        laidMetrics = metrics;
        laidSize = fontSize;
        laidWidth = width;
        laidHeight = height;
        laidAnchor = anchor;
        laidWrap = wrap;
        laidStyle = style;
        laidSpacing = lineSpacing;

        glyphs.Clear();
        lines.Clear();
        float lineHeight = metrics.LineHeight * fontSize * lineSpacing;
        bool canWrap = wrap && float.IsFinite(width) && width > 0;
        int line = 0, lineStart = 0, lastSpace = -1;
        float x = 0;

        for (int i = 0; i < codepoints.Count; i++)
        {
            int cp = codepoints[i];
            if (cp == '\n')
            {
                EndLine(lineStart, line);
                line++;
                lineStart = glyphs.Count;
                lastSpace = -1;
                x = 0;
                continue;
            }
            int st = styleOfCodepoint[i];
            var face = styles[st].Bold ? FontStyle.Bold : style;
            float adv = metrics.Advance(cp, face) * fontSize;
            if (canWrap && cp != ' ' && x + adv > width && glyphs.Count > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break after the last space: the word in progress moves down whole.
                    int moveFrom = lastSpace + 1;
                    float shift = moveFrom < glyphs.Count ? glyphs[moveFrom].X : x;
                    EndLine(lineStart, line, endExclusive: moveFrom);
                    line++;
                    for (int g = moveFrom; g < glyphs.Count; g++)
                    {
                        var lg = glyphs[g];
                        lg.X -= shift;
                        lg.Line = line;
                        glyphs[g] = lg;
                    }
                    lineStart = moveFrom;
                    x -= shift;
                }
                else
                {
                    // One word wider than the box: break it where it overflows.
                    EndLine(lineStart, line);
                    line++;
                    lineStart = glyphs.Count;
                    x = 0;
                }
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = glyphs.Count;
            glyphs.Add(new LaidGlyph { Codepoint = cp, X = x, Advance = adv, Style = st, Line = line });
            x += adv;
        }
        EndLine(lineStart, line);

        // Alignment: horizontal per line, vertical for the block.
        float ax = anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };
        float ay = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
            _ => 0f,
        };
        float boxW = float.IsFinite(width) ? width : 0;
        float boxH = float.IsFinite(height) ? height : 0;
        LaidHeight = lines.Count * lineHeight;
        float top = (boxH - LaidHeight) * ay;
        float widest = 0;
        foreach (var l in lines)
        {
            widest = MathF.Max(widest, l.Width);
            float offset = (boxW - l.Width) * ax;
            int lineIndex = l.GlyphCount > 0 ? glyphs[l.FirstGlyph].Line : 0;
            for (int g = l.FirstGlyph; g < l.FirstGlyph + l.GlyphCount; g++)
            {
                var lg = glyphs[g];
                lg.X += offset;
                lg.Y = top + lineIndex * lineHeight;
                glyphs[g] = lg;
            }
        }
        LaidWidth = widest;
    }

    private void EndLine(int start, int line, int endExclusive = -1)
    {
        int end = endExclusive < 0 ? glyphs.Count : endExclusive;
        float w = 0;
        for (int g = end - 1; g >= start; g--)
        {
            if (glyphs[g].Codepoint == ' ') continue;
            w = glyphs[g].X + glyphs[g].Advance;
            break;
        }
        while (lines.Count < line) lines.Add(new LaidLine(start, 0, 0));
        lines.Add(new LaidLine(start, end - start, w));
    }

    private void Parse()
    {
        if (parsedVersion == version) return;
        parsedVersion = version;
        codepoints.Clear();
        styleOfCodepoint.Clear();
        styles.Clear();
        colorStack.Clear();
        styles.Add(new TextStyle(null, false));
        Color? color = null;
        int boldDepth = 0;
        int current = 0;

        var s = text.AsSpan();
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '<' && richText && TryTag(s, i, out int tagEnd, out var kind, out var tagColor))
            {
                switch (kind)
                {
                    case TagKind.ColorOpen:
                        colorStack.Add(color);
                        color = tagColor;
                        break;
                    case TagKind.ColorClose:
                        if (colorStack.Count > 0)
                        {
                            color = colorStack[^1];
                            colorStack.RemoveAt(colorStack.Count - 1);
                        }
                        else color = null;
                        break;
                    case TagKind.BoldOpen: boldDepth++; break;
                    case TagKind.BoldClose: if (boldDepth > 0) boldDepth--; break;
                }
                current = StyleIndex(new TextStyle(color, boldDepth > 0));
                i = tagEnd;
                continue;
            }
            int cp;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, s[i + 1]);
                i += 2;
            }
            else
            {
                cp = ch;
                i++;
            }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            codepoints.Add(cp);
            styleOfCodepoint.Add(current);
        }
    }

    private int StyleIndex(TextStyle st)
    {
        for (int k = 0; k < styles.Count; k++)
            if (styles[k] == st) return k;
        styles.Add(st);
        return styles.Count - 1;
    }

    private enum TagKind { ColorOpen, ColorClose, BoldOpen, BoldClose, Ignored }

    private static bool TryTag(ReadOnlySpan<char> s, int start, out int end, out TagKind kind, out Color? color)
    {
        end = start;
        kind = TagKind.Ignored;
        color = null;
        int close = s[start..].IndexOf('>');
        if (close < 0) return false;
        var body = s.Slice(start + 1, close - 1);
        end = start + close + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.ColorClose; return true; }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.BoldOpen; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.BoldClose; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase) || body.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || body.Equals("/size", StringComparison.OrdinalIgnoreCase)) return true;
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) return body.Length > 5;
        if (!body.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = body[6..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1].Trim();
        if (!TryParseColor(value, out var c)) return false;
        kind = TagKind.ColorOpen;
        color = c;
        return true;
    }

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("green", "red" ...).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length == 3)
            {
                if (!TryHex(hex[0], out int r) || !TryHex(hex[1], out int g) || !TryHex(hex[2], out int b)) return false;
                color = Color.FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
                return true;
            }
            if (hex.Length is not (6 or 8)) return false;
            Span<byte> bytes = stackalloc byte[4];
            bytes[3] = 255;
            for (int k = 0; k < hex.Length / 2; k++)
            {
                if (!TryHex(hex[2 * k], out int hi) || !TryHex(hex[2 * k + 1], out int lo)) return false;
                bytes[k] = (byte)(hi * 16 + lo);
            }
            color = Color.FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
            return true;
        }
        foreach (var (name, r2, g2, b2) in namedColors)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = Color.FromBytes(r2, g2, b2);
                return true;
            }
        }
        return false;
    }

    private static bool TryHex(char c, out int v)
    {
        v = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return v >= 0;
    }

    // The colour names rich text commonly accepts, with their usual values.
    private static readonly (string name, byte r, byte g, byte b)[] namedColors =
    [
        ("black", 0, 0, 0), ("white", 255, 255, 255), ("red", 255, 0, 0), ("green", 0, 128, 0), ("blue", 0, 0, 255),
        ("yellow", 255, 255, 0), ("cyan", 0, 255, 255), ("aqua", 0, 255, 255), ("magenta", 255, 0, 255), ("fuchsia", 255, 0, 255),
        ("orange", 255, 165, 0), ("purple", 128, 0, 128), ("grey", 128, 128, 128), ("gray", 128, 128, 128), ("silver", 192, 192, 192),
        ("lime", 0, 255, 0), ("maroon", 128, 0, 0), ("navy", 0, 0, 128), ("olive", 128, 128, 0), ("teal", 0, 128, 128),
        ("brown", 165, 42, 42), ("darkblue", 0, 0, 160), ("lightblue", 173, 216, 230),
    ];
}
