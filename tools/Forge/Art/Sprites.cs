using System.Globalization;
using System.Text;

namespace Beatbound.Forge.Art;

/// <summary>
/// One sprite of a collection: its name, pixel size, how to draw it and what the loader needs to place it.
/// <paramref name="Pivot"/> is in 0..1 of the sprite (0, 0 the top left); <paramref name="Border"/> is the
/// nine-slice border in pixels (left, top, right, bottom); <paramref name="Ppu"/> is the pixels per world unit
/// of sprites shown in the 3D scene.
/// </summary>
internal sealed record SpriteDef(
    string Collection,
    string Name,
    int Width,
    int Height,
    Action<Raster, Rng> Paint,
    (float X, float Y)? Pivot = null,
    (int L, int T, int R, int B)? Border = null,
    float? Ppu = null)
{
    /// <summary>Draws the sprite; the randomness is derived from the seed and the sprite's own path only.</summary>
    public Raster Render(int seed)
    {
        var r = new Raster(Width, Height);
        Paint(r, new Rng(seed, Collection + "/" + Name));
        return r;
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
            sb.Append(" }");
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();

        static string f(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
