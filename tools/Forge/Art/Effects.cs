namespace Beatbound.Forge.Art;

/// <summary>
/// Star lines, particles and the duel's count-down numerals. Particles are white or near white so emitters
/// can colour them; the star lines are gold, the one thing on the track that is gold.
/// </summary>
internal static class Effects
{
    public static IEnumerable<SpriteDef> Sprites()
    {
        for (int k = 1; k <= 3; k++)
        {
            int n = k;
            yield return new SpriteDef("starline", "star_line_" + k, 640, 200, (r, _) => starLine(r, n), (0.5f, 1f), Ppu: 2f);
        }
        yield return new SpriteDef("starline", "star_burst", 96, 96, (r, _) => sparkle(r, Palette.Gold), (0.5f, 0.5f));
        yield return new SpriteDef("starline", "hit_burst", 128, 128, (r, _) => ring(r), (0.5f, 0.5f));
        yield return new SpriteDef("starline", "spark", 64, 64, (r, _) => sparkle(r, Rgba.White), (0.5f, 0.5f));
        yield return new SpriteDef("starline", "wind", 24, 192, (r, _) => streak(r), (0.5f, 0.5f));
        yield return new SpriteDef("starline", "flake", 40, 40, (r, _) => flake(r), (0.5f, 0.5f));
        yield return new SpriteDef("starline", "confetti", 128, 32, (r, _) => confetti(r), (0.5f, 0.5f));
        yield return new SpriteDef("starline", "label_plate", 300, 110, (r, _) => plate(r), (0.5f, 0.5f), (54, 54, 54, 54), 1.2f);

        string[] counts = ["0", "1", "2", "3", "4"];
        foreach (var c in counts)
        {
            string name = c;
            yield return new SpriteDef("countdown", name, 360, 360, (r, _) => countdown(r, name == "4" ? "GO!" : name, name), (0.5f, 0.5f));
        }
    }

    /// <summary>A gate of light across the track carrying the number of the star it gives (one to three stars).</summary>
    private static void starLine(Raster r, int n)
    {
        // The bar lies 34 pixels above the bottom edge, and the stars are placed relative to it.
        float w = r.Width, h = r.Height, by = h - 34;
        Sdf bar = (x, y) => D.RoundRect(x, y, w / 2, by, w / 2 - 20, 7, 7);
        r.Glow(bar, Palette.GoldDeep.WithA(0.55f), 12f);
        r.Shape(bar, (x, y) => Rgba.Lerp(Rgba.Hex(0xFFF3C4), Palette.Gold, MathF.Abs(x - w / 2) / (w / 2)));
        // Dots running along the bar.
        for (int i = 0; i < 13; i++)
        {
            // Thirteen dots have twelve gaps: at a width of 640 they run from 44 to 596 in steps
            // of 46.
            float x = 44 + i * (w - 88) / 12;
            r.Glow((px, py) => D.Circle(px, py, x, by, 2.5f), Rgba.White.WithA(0.9f), 3f, 1f, (x - 20, by - 20, x + 20, by + 20));
        }
        float size = 62, gap = 130;
        for (int i = 0; i < n; i++)
        {
            // Centres the group for any n: one star sits at 320, two at 255 and 385, three at 190,
            // 320 and 450.
            float cx = w / 2 + (i - (n - 1) / 2f) * gap, cy = by - 80;
            Star(r, cx, cy, size, true);
        }
    }

    /// <summary>A fat rounded gold star with a glow, a rim and a gloss, or its unlit grey outline.</summary>
    public static void Star(Raster r, float cx, float cy, float ro, bool lit, float glow = 1f)
    {
        var p = D.StarPoints(cx, cy, ro, ro * 0.5f);
        float round = ro * 0.1f;
        // Subtracting from the distance pushes the outline outwards and rounds the points. Adding
        // to it, as the rims below do, moves the line inwards.
        Sdf star = (x, y) => D.Polygon(x, y, p) - round;
        var bb = (cx - ro - 4, cy - ro - 4, cx + ro + 4, cy + ro + 4);
        if (!lit)
        {
            r.Shape(star, Rgba.Hex(0x1A2040, 0.75f), bb);
            r.Stroke((x, y) => star(x, y) + ro * 0.05f, Rgba.Hex(0x6A7398, 0.9f), ro * 0.08f, bb);
            return;
        }
        // A glow of 0 skips the halo altogether, and other values scale its opacity.
        if (glow > 0) r.Glow(star, Palette.GoldDeep.WithA(0.45f * glow), ro * 0.18f);
        r.Shape(star, (x, y) => Rgba.Lerp(Rgba.Hex(0xFFE874), Palette.GoldDeep, D.SmoothStep(cy - ro, cy + ro, y)), bb);
        r.Stroke((x, y) => star(x, y) + ro * 0.05f, Rgba.Hex(0xB85A00, 0.8f), ro * 0.07f, bb);
        var inner = D.StarPoints(cx, cy - ro * 0.04f, ro * 0.62f, ro * 0.31f);
        // The maximum of two distances keeps only their overlap, here a smaller star and the area
        // above its middle, so the gloss covers the upper half.
        r.Shape((x, y) => MathF.Max(D.Polygon(x, y, inner), y - cy + ro * 0.05f), Rgba.White.WithA(0.45f), bb);
    }

    private static void sparkle(Raster r, Rgba c)
    {
        float cx = r.Width / 2f, cy = r.Height / 2f, s = r.Width / 2f;
        r.Glow((x, y) => D.Circle(x, y, cx, cy, 1), c.WithA(0.5f), s * 0.22f);
        // Eight corners alternate between tips at 0.95 of the half size and waists at 0.14 on both
        // axes, which gives a thin four-pointed star.
        float[] p = [cx, cy - s * 0.95f, cx + s * 0.14f, cy - s * 0.14f, cx + s * 0.95f, cy, cx + s * 0.14f, cy + s * 0.14f, cx, cy + s * 0.95f, cx - s * 0.14f, cy + s * 0.14f, cx - s * 0.95f, cy, cx - s * 0.14f, cy - s * 0.14f];
        r.Shape((x, y) => D.Polygon(x, y, p), Rgba.Lerp(c, Rgba.White, 0.5f));
        r.Shape((x, y) => D.Circle(x, y, cx, cy, s * 0.12f), Rgba.White);
    }

    private static void ring(Raster r)
    {
        float c = r.Width / 2f;
        // Taking the absolute distance to a circle and subtracting a thickness turns the disc into
        // a band, so the glow spreads both inwards and outwards.
        r.Glow((x, y) => MathF.Abs(D.Circle(x, y, c, c, c * 0.62f)) - c * 0.06f, Rgba.White.WithA(0.6f), c * 0.09f);
        r.Stroke((x, y) => D.Circle(x, y, c, c, c * 0.62f), Rgba.White, c * 0.1f);
    }

    private static void streak(Raster r)
    {
        float w = r.Width, h = r.Height;
        r.Fill((x, y) =>
        {
            float t = y / h, across = 1 - MathF.Abs(x - w / 2) / (w / 2);
            // Opacity is a product of three terms: a falloff from the centre line to the sides, a
            // sine that fades both ends to nothing, and a ramp that puts more weight towards the
            // bottom. Halfway down the centre line it is 0.675. The clamp matters because a
            // negative base with a fractional power gives NaN.
            return Rgba.White.WithA(MathF.Pow(MathF.Max(0, across), 2.2f) * MathF.Sin(MathF.PI * t) * (0.35f + 0.65f * t));
        });
    }

    /// <summary>
    /// Four confetti pieces side by side, one per 32-pixel cell (the win's emitter picks a cell per piece): a
    /// paper strip, a dot, a triangle and a small star, white with a lighter fold so the tint reads as paper.
    /// </summary>
    private static void confetti(Raster r)
    {
        Sdf[] pieces =
        [
            (x, y) => D.RoundRect(x, y, 16, 16, 11, 5, 1.5f),
            (x, y) => D.Circle(x, y, 48, 16, 8.5f),
            (x, y) => D.Polygon(x, y, [80, 6.5f, 90, 24, 70, 24]) - 1,
            (x, y) => D.Polygon(x, y, D.StarPoints(112, 16.5f, 11, 5)) - 0.8f,
        ];
        foreach (var piece in pieces)
        {
            r.Shape(piece, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0xC8C8D2), D.SmoothStep(4, 28, y)));
            r.Shape((x, y) => MathF.Max(piece(x, y) + 2, y - 14), Rgba.White.WithA(0.5f));
        }
    }

    private static void flake(Raster r)
    {
        float c = r.Width / 2f;
        r.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            // Falls from 1 at the centre to about 0.007 at the middle of an edge, so the square
            // raster leaves no visible border.
            return Rgba.White.WithA(MathF.Exp(-d * d * 5f));
        });
        r.Shape((x, y) => D.Circle(x, y, c, c, c * 0.2f), Rgba.White);
    }

    private static void plate(Raster r)
    {
        float w = r.Width, h = r.Height;
        // The corner radius equals the half height, which makes the ends full semicircles.
        Sdf pill = (x, y) => D.RoundRect(x, y, w / 2, h / 2, w / 2 - 8, h / 2 - 8, h / 2 - 8);
        r.Glow(pill, Palette.Gem.WithA(0.4f), 5f);
        r.Shape(pill, Palette.Panel);
        r.Stroke((x, y) => pill(x, y) + 2, Rgba.Lerp(Palette.Gem, Rgba.White, 0.3f), 3f);
    }

    /// <summary>A count-down numeral: a thick white stroke inside a coloured outline with a glow, on nothing.</summary>
    private static void countdown(Raster r, string text, string name)
    {
        float c = r.Width / 2f;
        var colour = name switch { "3" => Palette.Tile[0], "2" => Palette.Tile[2], "1" => Palette.Tile[3], "0" => Palette.Tile[1], _ => Palette.Gold };
        // Text longer than one character gets smaller, thinner strokes so that GO! fits the same
        // square as a digit.
        float size = text.Length > 1 ? 150 : 230, stroke = text.Length > 1 ? 36 : 46;
        var (sdf, bb) = StrokeFont.Text(text, c, c, size, stroke, 0.18f);
        r.Glow(sdf, colour.WithA(0.7f), 14f);
        // The letter is drawn three times, grown by 10, by 4 and not at all. Each pass covers the
        // middle of the one before, leaving a 6 pixel dark rim and a 4 pixel coloured one around
        // the white.
        r.Shape((x, y) => sdf(x, y) - 10, Rgba.Lerp(colour, Palette.Ink, 0.35f), bb);
        r.Shape((x, y) => sdf(x, y) - 4, colour, bb);
        r.Shape(sdf, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Lerp(colour, Rgba.White, 0.6f), D.SmoothStep(c - size / 2, c + size / 2, y)), bb);
    }
}
