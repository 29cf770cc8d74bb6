/*
 * Turns text into shapes for the sprites by two separate routes. StrokeFont lays its glyph
 * polylines out as segments and hands back a distance function with its bounds, which the caller
 * then paints. PixelFont skips that step and writes blocks of pixels straight into a raster. Both
 * look glyphs up in tables built once when the type is initialised and only read afterwards. They
 * treat missing characters differently: StrokeFont throws, PixelFont leaves a blank cell.
 */
namespace Beatbound.Forge.Art;

/// <summary>
/// The art's own lettering for the few words and numerals baked into sprites (count-down, logos): glyphs are
/// polylines in an em box (x 0..~0.64, y 0..1, y down), drawn as round-capped strokes from their distance field,
/// so they are sharp at any size.
/// </summary>
internal static class StrokeFont
{
    /// <summary>
    /// Width is the advance in em units, without tracking. Each line is a flat x, y, x, y list and
    /// forms one unbroken stroke, so a glyph that lifts the pen needs several lines. Keys are
    /// case-sensitive, and Layout does not change the case of its text.
    /// </summary>
    private static readonly Dictionary<char, (float Width, float[][] Lines)> glyphs = build();

    /// <summary>
    /// Lets the table spell points as bare numbers; they must come in x, y pairs, as Layout reads
    /// them two at a time.
    /// </summary>
    private static float[] pts(params float[] p) => p;

    /// <summary>
    /// Angles are given in multiples of π, so 0 to 2 is a full turn, and a1 below a0 runs the curve
    /// the other way. The points are flattened into the same x, y list that pts gives, which is
    /// what lets join mix curves and straight parts.
    /// </summary>
    private static float[] arc(float cx, float cy, float rx, float ry, float a0, float a1, params float[] tail)
    {
        var l = new List<float>();
        foreach (var (x, y) in D.Arc(cx, cy, rx, ry, a0 * MathF.PI, a1 * MathF.PI, 28)) { l.Add(x); l.Add(y); }
        l.AddRange(tail);
        return l.ToArray();
    }

    /// <summary>
    /// Makes one stroke of two lists: Layout also connects the last point of head to the first of
    /// rest. That is how the curve of '2' runs on into its foot at (0, 1).
    /// </summary>
    private static float[] join(float[] head, float[] rest) => [.. head, .. rest];

    /// <summary>
    /// The dots of '!' and '?' are lines with the same point twice: Layout needs two points to emit
    /// a segment, and a segment of no length drawn with a round stroke is a dot. The space has a
    /// width but no lines, so it only moves the pen.
    /// </summary>
    private static Dictionary<char, (float, float[][])> build() => new()
    {
        ['0'] = (0.6f, [arc(0.3f, 0.5f, 0.3f, 0.5f, 0, 2)]),
        ['1'] = (0.42f, [pts(0.04f, 0.22f, 0.3f, 0f, 0.3f, 1f)]),
        ['2'] = (0.6f, [join(arc(0.3f, 0.29f, 0.29f, 0.29f, 1f, 2.18f), pts(0f, 1f, 0.6f, 1f))]),
        ['3'] = (0.6f, [arc(0.3f, 0.26f, 0.27f, 0.25f, 1.1f, 2.5f), arc(0.3f, 0.74f, 0.3f, 0.26f, 1.5f, 2.9f)]),
        ['4'] = (0.62f, [pts(0.46f, 1f, 0.46f, 0f, 0f, 0.68f, 0.62f, 0.68f)]),
        ['5'] = (0.6f, [join(pts(0.56f, 0f, 0.1f, 0f, 0.06f, 0.45f), arc(0.3f, 0.67f, 0.3f, 0.33f, 1.22f, 2.85f))]),
        ['6'] = (0.6f, [arc(0.32f, 0.52f, 0.3f, 0.52f, 1.68f, 0.92f), arc(0.3f, 0.69f, 0.3f, 0.31f, 0, 2)]),
        ['7'] = (0.6f, [pts(0f, 0f, 0.6f, 0f, 0.2f, 1f)]),
        ['8'] = (0.6f, [arc(0.3f, 0.25f, 0.25f, 0.25f, 0, 2), arc(0.3f, 0.74f, 0.3f, 0.26f, 0, 2)]),
        ['9'] = (0.6f, [arc(0.3f, 0.31f, 0.3f, 0.31f, 0, 2), arc(0.28f, 0.48f, 0.3f, 0.52f, 1.95f, 2.68f)]),
        ['G'] = (0.66f, [join(arc(0.33f, 0.5f, 0.33f, 0.5f, 1.78f, 0.02f), pts(0.66f, 0.54f, 0.38f, 0.54f))]),
        ['O'] = (0.7f, [arc(0.35f, 0.5f, 0.35f, 0.5f, 0, 2)]),
        ['!'] = (0.14f, [pts(0.07f, 0f, 0.07f, 0.64f), pts(0.07f, 0.97f, 0.07f, 0.97f)]),
        ['V'] = (0.66f, [pts(0f, 0f, 0.33f, 1f, 0.66f, 0f)]),
        ['S'] = (0.6f, [join(arc(0.3f, 0.26f, 0.28f, 0.25f, 1.85f, 0.5f), arc(0.3f, 0.755f, 0.3f, 0.245f, 1.5f, 2.88f))]),
        ['A'] = (0.66f, [pts(0f, 1f, 0.33f, 0f, 0.66f, 1f), pts(0.12f, 0.66f, 0.54f, 0.66f)]),
        ['B'] = (0.6f, [pts(0f, 0f, 0f, 1f), join(join(pts(0f, 0f), arc(0.3f, 0.24f, 0.24f, 0.24f, 1.5f, 2.5f)), pts(0f, 0.48f)),
                       join(join(pts(0f, 0.48f), arc(0.33f, 0.74f, 0.27f, 0.26f, 1.5f, 2.5f)), pts(0f, 1f))]),
        ['E'] = (0.54f, [pts(0.54f, 0f, 0f, 0f, 0f, 1f, 0.54f, 1f), pts(0f, 0.5f, 0.44f, 0.5f)]),
        ['T'] = (0.62f, [pts(0f, 0f, 0.62f, 0f), pts(0.31f, 0f, 0.31f, 1f)]),
        ['U'] = (0.6f, [join(pts(0f, 0f), join(arc(0.3f, 0.68f, 0.3f, 0.32f, 1f, 0f), pts(0.6f, 0f)))]),
        ['N'] = (0.6f, [pts(0f, 1f, 0f, 0f, 0.6f, 1f, 0.6f, 0f)]),
        ['D'] = (0.62f, [join(join(pts(0.22f, 0f, 0f, 0f, 0f, 1f, 0.22f, 1f), arc(0.22f, 0.5f, 0.4f, 0.5f, 0.5f, -0.5f)), pts(0.22f, 0f))]),
        ['X'] = (0.62f, [pts(0f, 0f, 0.62f, 1f), pts(0.62f, 0f, 0f, 1f)]),
        ['K'] = (0.58f, [pts(0f, 0f, 0f, 1f), pts(0.58f, 0f, 0f, 0.62f), pts(0.18f, 0.46f, 0.6f, 1f)]),
        ['%'] = (0.62f, [arc(0.13f, 0.19f, 0.13f, 0.17f, 0, 2), arc(0.49f, 0.81f, 0.13f, 0.17f, 0, 2), pts(0.56f, 0f, 0.06f, 1f)]),
        ['?'] = (0.56f, [join(arc(0.28f, 0.28f, 0.28f, 0.27f, 1f, 2.45f), pts(0.28f, 0.58f, 0.28f, 0.68f)), pts(0.28f, 0.97f, 0.28f, 0.97f)]),
        ['+'] = (0.6f, [pts(0.3f, 0.2f, 0.3f, 0.8f), pts(0f, 0.5f, 0.6f, 0.5f)]),
        [' '] = (0.36f, []),
    };

    /// <summary>Segments (ax, ay, bx, by) of a text laid out from (x, y) with the given cap height; also its width.</summary>
    public static (float[] Segs, float Width) Layout(string text, float x, float y, float size, float tracking = 0.22f)
    {
        var segs = new List<float>();
        // Pen position: the left edge of the current glyph's em box, in pixels.
        float cx = x;
        for (int i = 0; i < text.Length; i++)
        {
            // A character outside the table, lower case included, throws KeyNotFoundException
            // here.
            var (w, lines) = glyphs[text[i]];
            // k steps by one point while each segment reads two, so neighbouring segments share an
            // end. The '7' has 6 numbers, giving k = 0 and 2, hence two segments.
            foreach (var l in lines)
            for (int k = 0; k + 3 < l.Length; k += 2)
            {
                segs.Add(cx + l[k] * size); segs.Add(y + l[k + 1] * size);
                segs.Add(cx + l[k + 2] * size); segs.Add(y + l[k + 3] * size);
            }
            cx += w * size;
            // Tracking goes between letters only, so the width has no trailing gap and centring
            // stays true. "10" at size 100 is 42 + 22 + 60 = 124 wide.
            if (i < text.Length - 1) cx += tracking * size;
        }
        // The width is the pen's travel and takes no account of stroke thickness; an empty text
        // gives no segments and width 0.
        return (segs.ToArray(), cx - x);
    }

    /// <summary>
    /// Runs the real layout and drops the segments, so the two cannot disagree on a width.
    /// </summary>
    public static float Measure(string text, float size, float tracking = 0.22f) => Layout(text, 0, 0, size, tracking).Width;

    /// <summary>Distance field of a text centred at (cx, cy) with stroke thickness <paramref name="stroke"/> (pixels).</summary>
    public static (Sdf Sdf, (float, float, float, float) Bounds) Text(string text, float cx, float cy, float size, float stroke, float tracking = 0.22f)
    {
        // The width has to be known first, because the left edge of the centred text depends on
        // it.
        float w = Measure(text, size, tracking);
        var (s, _) = Layout(text, cx - w / 2, cy - size / 2, size, tracking);
        float r = stroke / 2;
        // The minimum over the segments is the union of the strokes. Each sample walks the whole
        // list, so the cost grows with the text, and a text without segments stays at
        // float.MaxValue, far outside everywhere.
        Sdf sdf = (x, y) =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < s.Length; i += 4) d = MathF.Min(d, D.Segment(x, y, s[i], s[i + 1], s[i + 2], s[i + 3], r));
            return d;
        };
        // Left, top, right, bottom. The strokes reach stroke / 2 past their centre lines, so
        // padding by the whole stroke leaves room for a soft edge.
        return (sdf, (cx - w / 2 - stroke, cy - size / 2 - stroke, cx + w / 2 + stroke, cy + size / 2 + stroke));
    }
}

/// <summary>A 5×7 pixel font of our own for the names on the contact sheet.</summary>
internal static class PixelFont
{
    /// <summary>
    /// Seven rows for each glyph, top to bottom; Draw indexes all seven, so a shorter array would
    /// throw. Letters are keyed in upper case only, to match Draw's conversion.
    /// </summary>
    private static readonly Dictionary<char, byte[]> glyphs = new()
    {
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['_'] = [0, 0, 0, 0, 0, 0, 0x1F], ['-'] = [0, 0, 0, 0x1F, 0, 0, 0], ['.'] = [0, 0, 0, 0, 0, 0x0C, 0x0C],
        ['/'] = [0x01, 0x01, 0x02, 0x04, 0x08, 0x10, 0x10], ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02],
        [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08], [':'] = [0, 0x0C, 0x0C, 0, 0x0C, 0x0C, 0],
        [' '] = [0, 0, 0, 0, 0, 0, 0],
    };

    /// <summary>Width in pixels of a text at integer <paramref name="scale"/>.</summary>
    public static int Measure(string text, int scale) => text.Length * 6 * scale - scale;

    /// <summary>
    /// (x, y) is the top left corner of the first character.
    /// </summary>
    public static void Draw(Raster r, string text, int x, int y, int scale, Rgba c)
    {
        // Invariant casing keeps the lookup independent of the machine's culture.
        foreach (char ch in text.ToUpperInvariant())
        {
            // An unknown character becomes a space and still takes its cell, so the drawn length
            // agrees with Measure.
            if (!glyphs.TryGetValue(ch, out var rows)) rows = glyphs[' '];
            for (int gy = 0; gy < 7; gy++)
            for (int gx = 0; gx < 5; gx++)
            {
                // The highest of the five bits is the left column: gx = 0 tests 0x10 and gx = 4
                // tests 0x01.
                if ((rows[gy] & (0x10 >> gx)) == 0) continue;
                for (int sy = 0; sy < scale; sy++)
                for (int sx = 0; sx < scale; sx++)
                {
                    int px = x + gx * scale + sx, py = y + gy * scale + sy;
                    // Clipping is done pixel by pixel, so text may start or run outside the
                    // raster.
                    if (px >= 0 && py >= 0 && px < r.Width && py < r.Height) r.Put(px, py, c, 1f);
                }
            }
            // Five columns and one of spacing. At scale 2 the step is 12, and three letters
            // measure 3 * 12 - 2 = 34, without the last gap.
            x += 6 * scale;
        }
    }
}
