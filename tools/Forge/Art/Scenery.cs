namespace Beatbound.Forge.Art;

/// <summary>
/// Track-side scenery: one tall silhouette per set and theme, standing on the sprite's bottom edge, dark with
/// edges and details lit in the theme's colour so it reads against any of the skies.
/// </summary>
internal static class Scenery
{
    /// <summary>
    /// Sets 0, 1 and 2 have their own painter and any other value gives palms, while theme must be
    /// a valid index into both Palette.Tile and Palette.Sky.
    /// </summary>
    public static void Piece(Raster r, Rng rng, int set, int theme)
    {
        var tile = Palette.Tile[theme];
        var (top, mid, _) = Palette.Sky[theme];
        var body = Rgba.Lerp(Rgba.Lerp(top, Rgba.Black, 0.35f), mid, 0.25f);
        var lit = Rgba.Lerp(tile, Rgba.White, 0.2f);
        float w = r.Width, h = r.Height;
        switch (set)
        {
            case 0: pylon(r, w, h, body, lit); break;
            case 1: tower(r, rng, w, h, body, lit); break;
            case 2: pines(r, rng, w, h, body, lit); break;
            default: palms(r, rng, w, h, body, lit); break;
        }
    }

    /// <summary>A tapering pylon with glowing rings and a beacon.</summary>
    private static void pylon(Raster r, float w, float h, Rgba body, Rgba lit)
    {
        float cx = w / 2;
        float[] shape = [cx - 90, h, cx - 34, 150, cx, 100, cx + 34, 150, cx + 90, h];
        Sdf sdf = (x, y) => D.Polygon(x, y, shape);
        r.Glow(sdf, lit.WithA(0.25f), 18f);
        r.Shape(sdf, (x, y) => Rgba.Lerp(body, Rgba.Black, y / h * 0.5f));
        r.Stroke(sdf, lit.WithA(0.9f), 3f);
        for (int i = 0; i < 6; i++)
        {
            // Half is the body's half width at y, interpolated from 34 at y 150 to 90 at the
            // bottom, plus 16 so the ring sticks out on both sides. With h = 1000 the first ring
            // gets 34 + 7.2 + 16 = 57.2.
            float y = 260 + i * 125, half = 34 + (90 - 34) * (y - 150) / (h - 150) + 16;
            Sdf ring = (x, yy) => D.RoundRect(x, yy, cx, y, half, 5, 5);
            r.Glow(ring, lit.WithA(0.6f), 8f, 1f, (cx - half - 40, y - 40, cx + half + 40, y + 40));
            r.Shape(ring, Rgba.Lerp(lit, Rgba.White, 0.5f), (cx - half, y - 6, cx + half, y + 6));
        }
        r.Glow((x, y) => D.Circle(x, y, cx, 92, 7), Rgba.Lerp(lit, Rgba.White, 0.4f), 16f, 1f, (cx - 120, 0, cx + 120, 200));
        r.Shape((x, y) => D.Circle(x, y, cx, 92, 7), Rgba.White, (cx - 9, 82, cx + 9, 102));
    }

    /// <summary>A tower block with a lit crown, window rows and an antenna.</summary>
    private static void tower(Raster r, Rng rng, float w, float h, Rgba body, Rgba lit)
    {
        float cx = w / 2, top = 160, hw = 130;
        // The smaller of two distances is the union of block and crown. The block reaches from top
        // to h + 40, which puts its lower rounded corners below the raster and leaves a straight
        // foot.
        Sdf main = (x, y) => MathF.Min(D.RoundRect(x, y, cx, (top + h) / 2 + 20, hw, (h - top) / 2 + 20, 6),
            D.RoundRect(x, y, cx - 20, top - 30, 70, 60, 6));
        r.Glow(main, lit.WithA(0.2f), 16f);
        r.Shape(main, (x, y) => Rgba.Lerp(body, Rgba.Black, y / h * 0.5f));
        r.Stroke(main, lit.WithA(0.85f), 3f);
        r.Shape((x, y) => D.Segment(x, y, cx - 20, top - 90, cx - 20, 20, 3), body);
        r.Glow((x, y) => D.Circle(x, y, cx - 20, 20, 5), Palette.Red, 10f, 1f, (cx - 90, 0, cx + 50, 90));
        for (float y = top + 30; y < h - 30; y += 30)
        for (float x = cx - hw + 22; x < cx + hw - 20; x += 28)
        {
            // Draws from rng come in a fixed order, so an extra one here would change the windows
            // after it.
            if (rng.F() > 0.42f) continue;
            float fx = x, fy = y;
            var c = rng.F() < 0.2f ? Rgba.Hex(0xFFD9A0) : lit;
            r.Shape((px, py) => D.RoundRect(px, py, fx + 8, fy + 9, 8, 9, 2), c.WithA(rng.F(0.5f, 1f)), (fx - 2, fy - 2, fx + 20, fy + 22));
        }
        // A vertical neon strip down one edge.
        r.Glow((x, y) => D.Segment(x, y, cx + hw - 10, top + 10, cx + hw - 10, h, 2), lit.WithA(0.9f), 6f);
    }

    private static void pines(Raster r, Rng rng, float w, float h, Rgba body, Rgba lit)
    {
        // Spaced so that no branch or its glow reaches past the piece's sides.
        (float X, float H, float Wd)[] trees = [(w * 0.4f, h * 0.92f, 170), (w * 0.68f, h * 0.7f, 130), (w * 0.22f, h * 0.55f, 100)];
        foreach (var (tx, th, tw) in trees.Reverse())
        {
            float top = h - th;
            var pts = new List<float> { tx, top };
            int tiers = 6;
            for (int i = 1; i <= tiers; i++)
            {
                float y = top + (h - 40 - top) * i / tiers, half = tw * (0.3f + 0.7f * i / tiers);
                pts.Add(tx + half); pts.Add(y);
                if (i < tiers) { pts.Add(tx + half * 0.45f); pts.Add(y - 8); }
            }
            int n = pts.Count;
            for (int i = n - 2; i >= 2; i -= 2) { pts.Add(2 * tx - pts[i]); pts.Add(pts[i + 1]); }
            float[] poly = [.. pts];
            Sdf sdf = (x, y) => MathF.Min(D.Polygon(x, y, poly), D.RoundRect(x, y, tx, h - 20, 10, 22, 2));
            r.Glow(sdf, lit.WithA(0.18f), 14f);
            r.Shape(sdf, (x, y) => Rgba.Lerp(body, Rgba.Black, y / h * 0.5f));
            r.Stroke(sdf, lit.WithA(0.75f), 2.5f);
            // Snow-light specks on the branches.
            for (int i = 0; i < 26; i++)
            {
                float sy = rng.F(top + 30, h - 60), half = tw * (0.3f + 0.7f * (sy - top) / (h - 40 - top));
                float sx = tx + rng.F(-half, half) * 0.8f;
                if (sdf(sx, sy) > -4) continue;
                r.Glow((x, y) => D.Circle(x, y, sx, sy, 1.5f), Rgba.Lerp(lit, Rgba.White, 0.5f).WithA(0.8f), 3f, 1f, (sx - 20, sy - 20, sx + 20, sy + 20));
            }
        }
    }

    /// <summary>
    /// Two palms on a mound. A crown's fronds spread about 0.84 of the palm's height, so the palms are no taller
    /// than that lets them be while their crowns stay whole inside the piece.
    /// </summary>
    private static void palms(Raster r, Rng rng, float w, float h, Rgba body, Rgba lit)
    {
        var tmp = new Raster(r.Width, r.Height);
        BackgroundArt.palm(tmp, w * 0.45f, h, h * 0.52f, 0.08f, body);
        BackgroundArt.palm(tmp, w * 0.55f, h, h * 0.38f, -0.2f, body);
        // Rim light: the silhouette's alpha, blurred and lit, behind the body.
        var glow = new Raster(r.Width, r.Height);
        Array.Copy(tmp.Px, glow.Px, tmp.Px.Length);
        glow.Blur(5);
        for (int i = 0; i < glow.Px.Length; i += 4)
        {
            float a = MathF.Min(1, glow.Px[i + 3] * 1.3f);
            glow.Px[i] = lit.R * a; glow.Px[i + 1] = lit.G * a; glow.Px[i + 2] = lit.B * a; glow.Px[i + 3] = a * 0.9f;
        }
        r.Draw(glow, 0, 0);
        r.Draw(tmp, 0, 0);
        r.Shape((x, y) => D.Ellipse(x, y, w / 2, h - 6, 200, 26), body);
    }
}
