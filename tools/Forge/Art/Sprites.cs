using System.Globalization;
using System.Text;

namespace Beatbound.Forge.Art;

/// <summary>
/// One sprite of a collection: its name, pixel size, how to draw it and what the loader needs to place it.
/// <paramref name="Pivot"/> is in 0..1 of the sprite (0, 0 the top left); <paramref name="Border"/> is the
/// nine-slice border in pixels (left, top, right, bottom); <paramref name="Ppu"/> is the pixels per world unit
/// of sprites shown in the 3D scene. A sprite with see-through parts is a cut-out: it fades to nothing before
/// its texture's edges, except on the <paramref name="Open"/> sides ("l", "t", "r", "b"; scenery standing on the
/// ground is open at its foot), so no glow or outline ever stops in a visible box.
/// </summary>
internal sealed record SpriteDef(
    string Collection,
    string Name,
    int Width,
    int Height,
    Action<Raster, Rng> Paint,
    (float X, float Y)? Pivot = null,
    (int L, int T, int R, int B)? Border = null,
    float? Ppu = null,
    string Open = "")
{
    /// <summary>Draws the sprite; the randomness is derived from the seed and the sprite's own path only.</summary>
    public Raster Render(int seed)
    {
        var r = new Raster(Width, Height);
        Paint(r, new Rng(seed, Collection + "/" + Name));
        if (!IsOpaque(r)) ClearEdges(r, Open);
        return r;
    }

    private static bool IsOpaque(Raster r)
    {
        for (int i = 3; i < r.Px.Length; i += 4)
            if (r.Px[i] < 1f - 0.5f / 255f) return false;
        return true;
    }

    /// <summary>
    /// Fades a cut-out to nothing over the last few pixels before each closed side: the outermost row and column
    /// become fully transparent and the falloff of a glow that the canvas would cut ends smoothly instead.
    /// </summary>
    public static void ClearEdges(Raster r, string open)
    {
        float margin = Math.Clamp(Math.Min(r.Width, r.Height) / 8f, 2f, 8f);
        bool l = !open.Contains('l'), t = !open.Contains('t'), rt = !open.Contains('r'), b = !open.Contains('b');
        r.Mask((x, y) =>
        {
            // Distance of the pixel's centre from the outermost pixel's centre, to the nearest closed side.
            float d = float.MaxValue;
            if (l) d = MathF.Min(d, x - 0.5f);
            if (t) d = MathF.Min(d, y - 0.5f);
            if (rt) d = MathF.Min(d, r.Width - 0.5f - x);
            if (b) d = MathF.Min(d, r.Height - 0.5f - y);
            return d >= margin ? 1f : D.SmoothStep(0, margin, d);
        });
    }

    public string FileName => Name + ".png";
}

/// <summary>Writes a collection's sprites.json (the schema is described in Art/README.md).</summary>
internal static class SpriteIndex
{
    public static string Json(string collection, IEnumerable<SpriteDef> sprites)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"collection\": \"").Append(collection).Append("\",\n  \"sprites\": [\n");
        bool first = true;
        foreach (var s in sprites)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("    { \"name\": \"").Append(s.Name).Append("\", \"w\": ").Append(s.Width).Append(", \"h\": ").Append(s.Height);
            if (s.Pivot is { } p) sb.Append(", \"pivot\": [").Append(f(p.X)).Append(", ").Append(f(p.Y)).Append(']');
            if (s.Border is { } b) sb.Append(", \"border\": [").Append(b.L).Append(", ").Append(b.T).Append(", ").Append(b.R).Append(", ").Append(b.B).Append(']');
            if (s.Ppu is { } u) sb.Append(", \"ppu\": ").Append(f(u));
            if (s.Open.Length > 0) sb.Append(", \"open\": \"").Append(s.Open).Append('"');
            sb.Append(" }");
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();

        static string f(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
