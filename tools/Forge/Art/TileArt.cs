namespace Beatbound.Forge.Art;

/// <summary>
/// The beat tiles. Faces are light and nearly neutral so the theme colour tints them; what must stay dark or
/// glassy whatever the theme (the base plate, the wings that break off) is drawn in its own colours.
/// All tile sprites lie flat in the track plane at 2 pixels per world unit.
/// </summary>
internal static class TileArt
{
    public const float Ppu = 2f;

    public static IEnumerable<SpriteDef> Sprites()
    {
        for (int t = 1; t <= 8; t++)
        {
            int type = t;
            yield return new SpriteDef("tiles", "face_" + t, 480, 360, (r, _) => face(r, type), (0.5f, 0.5f), Ppu: Ppu);
        }
        yield return new SpriteDef("tiles", "base", 500, 380, (r, _) => basePlate(r), (0.5f, 0.5f), Ppu: Ppu);
        yield return new SpriteDef("tiles", "halo", 680, 560, (r, _) => halo(r), (0.5f, 0.5f), Ppu: Ppu);
        yield return new SpriteDef("tiles", "wing_l", 240, 300, (r, _) => wing(r, false), (0.5f, 0.5f), Ppu: Ppu);
        yield return new SpriteDef("tiles", "wing_r", 240, 300, (r, _) => wing(r, true), (0.5f, 0.5f), Ppu: Ppu);
    }

    /// <summary>Face: 220×160 units of body inside a 10-unit glow margin.</summary>
    private static void face(Raster r, int type)
    {
        float cx = r.Width / 2f, cy = r.Height / 2f, hw = 220, hh = 160, rad = 46;
        Sdf body = (x, y) => D.RoundRect(x, y, cx, cy, hw, hh, rad);
        var bounds = (cx - hw, cy - hh, cx + hw, cy + hh);

        // Outer glow (tinted with the face, so it glows in the theme colour).
        r.Glow(body, Rgba.White.WithA(0.55f), 7f, 1f, (0, 0, r.Width, r.Height), Blend.Over);
        // Darker rim, then the bright inner plate with a soft vertical sheen.
        r.Shape(body, Rgba.Hex(0x8E96A8), bounds);
        Sdf inner = (x, y) => D.RoundRect(x, y, cx, cy, hw - 18, hh - 18, rad - 14);
        r.Shape(inner, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0xD5DAE4), D.SmoothStep(cy - hh, cy + hh, y)), bounds);
        // Bevel: a light line just inside the rim, a dark one just outside the plate.
        r.Stroke((x, y) => D.RoundRect(x, y, cx, cy, hw - 4, hh - 4, rad - 3), Rgba.White.WithA(0.65f), 3, bounds);
        r.Stroke((x, y) => inner(x, y) - 1.5f, Rgba.Hex(0x5A6276, 0.7f), 3, bounds);

        // Emblem in a mid grey so it shows through the tint as a darker shade of the theme colour.
        var ink = Rgba.Hex(0xA9B1C3);
        float s = 1f;
        switch (type)
        {
            case 1:
                r.Stroke((x, y) => D.Circle(x, y, cx, cy, 64), ink, 16, bounds);
                r.Shape((x, y) => D.Circle(x, y, cx, cy, 20), ink, bounds);
                break;
            case 2: chevrons(r, cx, cy, -1, 2, ink); break;
            case 3: chevrons(r, cx, cy, -1, 1, ink); break;
            case 4: chevrons(r, cx, cy, 1, 1, ink); break;
            case 5: chevrons(r, cx, cy, 1, 2, ink); break;
            case 6: chevrons(r, cx - 60, cy, -1, 2, ink); chevrons(r, cx + 60, cy, 1, 1, ink); break;
            case 7:
                r.Stroke((x, y) => D.Polygon(x, y, D.RegularPoints(cx, cy, 70 * s, 4)), ink, 16, bounds);
                r.Shape((x, y) => D.Polygon(x, y, D.RegularPoints(cx, cy, 26, 4)), ink, bounds);
                break;
            case 8: chevrons(r, cx - 60, cy, -1, 1, ink); chevrons(r, cx + 60, cy, 1, 2, ink); break;
        }

        // Gloss across the upper part of the plate.
        r.Shape((x, y) => MathF.Max(inner(x, y), y - (cy - 40 - (x - cx) * 0.15f)), (x, y) => Rgba.White.WithA(0.35f * (1 - D.SmoothStep(cy - hh, cy - 30, y))), bounds);
    }

    private static void chevrons(Raster r, float cx, float cy, int dir, int count, Rgba ink)
    {
        for (int i = 0; i < count; i++)
        {
            float ox = cx + dir * (i * 46 - (count - 1) * 23);
            float tip = ox + dir * 26, back = ox - dir * 26;
            float[] line = [back, cy - 56, tip, cy, back, cy + 56];
            r.Shape((x, y) => D.Polyline(x, y, line, 9), ink, (ox - 50, cy - 70, ox + 50, cy + 70));
        }
    }

    /// <summary>Dark plate under the face: the tile's body, seen as a dark rim around the tinted face.</summary>
    private static void basePlate(Raster r)
    {
        float cx = r.Width / 2f, cy = r.Height / 2f;
        Sdf plate = (x, y) => D.RoundRect(x, y, cx, cy, 236, 176, 52);
        r.Glow(plate, Rgba.Black.WithA(0.5f), 5f, 1f, null, Blend.Over);
        r.Shape(plate, (x, y) => Rgba.Lerp(Rgba.Hex(0x1A2140), Rgba.Hex(0x070A18), D.SmoothStep(cy - 176, cy + 176, y)));
        r.Stroke((x, y) => plate(x, y) + 3, Rgba.Hex(0x8FA2D8, 0.45f), 2.5f);
    }

    /// <summary>A soft pool of light under the tile.</summary>
    private static void halo(Raster r)
    {
        float cx = r.Width / 2f, cy = r.Height / 2f;
        r.Fill((x, y) =>
        {
            float d = MathF.Max(0, D.RoundRect(x, y, cx, cy, 200, 130, 120));
            float k = MathF.Exp(-d / 42f);
            return new Rgba(0.85f, 0.92f, 1f, 0.55f * k * k);
        });
    }

    /// <summary>A glass fin attached to the tile's side; it breaks off and falls when the tile is hit.</summary>
    private static void wing(Raster r, bool right)
    {
        float w = r.Width, h = r.Height;
        // Drawn for the left side (the point outward), mirrored for the right.
        float[] p = [w - 14, 30, w - 14, h - 30, 120, h - 46, 18, h / 2 + 24, 40, 64];
        if (right)
            for (int i = 0; i < p.Length; i += 2) p[i] = w - p[i];
        Sdf fin = (x, y) => D.Polygon(x, y, p) + 4;
        r.Glow(fin, Rgba.Hex(0x9FE8FF, 0.45f), 6f);
        r.Shape(fin, (x, y) => Rgba.Lerp(Rgba.Hex(0xE8F6FF, 0.62f), Rgba.Hex(0x7C8FC0, 0.5f), y / h));
        r.Stroke(fin, Rgba.White.WithA(0.95f), 4);
        // Facets: lines from the inner edge to the point.
        float px = right ? w - 18 : 18, py = h / 2 + 24;
        float ix = right ? 14 : w - 14;
        foreach (float fy in new[] { 90f, 170f, 236f })
        {
            float[] l = [ix, fy, px, py];
            r.Shape((x, y) => MathF.Max(D.Polyline(x, y, l, 1.5f), fin(x, y)), Rgba.White.WithA(0.55f));
        }
        r.Shape((x, y) => MathF.Max(fin(x, y), (right ? -1 : 1) * (x - w / 2) + (y - h * 0.4f) * 0.6f), Rgba.White.WithA(0.22f));
    }
}
