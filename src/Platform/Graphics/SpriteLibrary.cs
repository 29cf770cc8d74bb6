using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Beatbound.Platform.Graphics;

/// <summary>
/// The game's sprites: one folder per collection under an art root (<c>Resources/Art/&lt;collection&gt;/&lt;sprite&gt;.png</c>),
/// each with an optional <c>sprites.json</c> giving pivots and nine-slice borders, plus sprites registered from memory
/// (tests, pictures made at run time). Collections are read lazily, on their first lookup.
/// </summary>
/// <remarks>
/// <c>sprites.json</c> is read leniently: either <c>{ "sprites": [ { "name": "panel", "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }</c>,
/// a bare array of such entries, or an object keyed by sprite name. <c>pivot</c> and <c>border</c> may also be objects
/// (<c>{ "x", "y" }</c>, <c>{ "left", "bottom", "right", "top" }</c>). Any PNG in the folder is a sprite, listed or not;
/// its size is read from the PNG header, falling back to the entry's <c>width</c>/<c>height</c>.
/// </remarks>
public sealed class SpriteLibrary : ISpriteLibrary
{
    /// <summary>Size of the stand-in for a missing sprite, in pixels.</summary>
    public const int PLACEHOLDER_SIZE = 64;

    private readonly string? root;
    private readonly ILogger log;
    /// <summary>
    /// A null value records that no folder was found, so later queries skip the disk.
    /// </summary>
    private readonly Dictionary<string, LoadedCollection?> collections = new(StringComparer.Ordinal);
    /// <summary>
    /// Entries stay here for good, but Get looks for a real sprite first, so one registered after a
    /// miss takes over from its placeholder.
    /// </summary>
    private readonly Dictionary<SpriteRef, SpriteInfo> placeholders = new();
    private readonly HashSet<SpriteRef> reportedMissing = new();

    /// <param name="artRoot">The folder holding one folder per collection; null for a library of registered sprites only.</param>
    public SpriteLibrary(string? artRoot, ILogger? log = null)
    {
        root = artRoot;
        this.log = log ?? NullLogger.Instance;
    }

    /// <summary>The art folder beside the executable: <c>Resources/Art</c>.</summary>
    public static string DefaultArtRoot => Path.Combine(AppContext.BaseDirectory, "Resources", "Art");

    /// <summary>Registers (or replaces) a sprite from an encoded picture.</summary>
    public SpriteInfo Register(SpriteRef sprite, Picture picture, Vector2? pivot = null, Vector4 border = default)
    {
        // Loading the folder before adding matters: the new entry then replaces a PNG of the same
        // name, and the folder's other sprites stay available.
        var c = GetOrLoad(sprite.Collection, create: true)!;
        var info = new SpriteInfo(sprite, picture.Width, picture.Height, pivot ?? new Vector2(0.5f), border);
        c.Sprites[sprite.Name] = new Entry(info, null, picture);
        // The name list may already have been built without this sprite, so it has to be built
        // again.
        c.InvalidateNames();
        return info;
    }

    /// <summary>Registers a sprite by size only (layout tests that never draw it).</summary>
    public SpriteInfo Register(SpriteRef sprite, int width, int height, Vector2? pivot = null, Vector4 border = default)
    {
        var c = GetOrLoad(sprite.Collection, create: true)!;
        var info = new SpriteInfo(sprite, width, height, pivot ?? new Vector2(0.5f), border);
        // With neither path nor picture, Get and Exists answer as for a real sprite while
        // GetImagePath and GetPicture both return null.
        c.Sprites[sprite.Name] = new Entry(info, null, null);
        c.InvalidateNames();
        return info;
    }

    public SpriteInfo Get(SpriteRef sprite)
    {
        if (TryGetEntry(sprite, out var e)) return e.Info;
        if (placeholders.TryGetValue(sprite, out var p)) return p;
        if (reportedMissing.Add(sprite)) log.LogWarning("Missing sprite {Sprite}: drawn as a placeholder", sprite.ToString());
        p = new SpriteInfo(sprite, PLACEHOLDER_SIZE, PLACEHOLDER_SIZE, new Vector2(0.5f), Vector4.Zero, IsPlaceholder: true);
        placeholders[sprite] = p;
        return p;
    }

    public bool Exists(SpriteRef sprite) => TryGetEntry(sprite, out _);

    /// <summary>Sprites known so far over every collection read (each one a texture once it is drawn in a window).</summary>
    public int LoadedSpriteCount
    {
        get
        {
            int n = placeholders.Count;
            foreach (var c in collections.Values) n += c?.Sprites.Count ?? 0;
            return n;
        }
    }

    /// <summary>
    /// A folder without usable PNGs still gives a collection, with no names in it; null means
    /// neither a folder nor a registration.
    /// </summary>
    public SpriteCollection? GetCollection(string name) => GetOrLoad(name, create: false)?.Collection;

    public string? GetImagePath(SpriteRef sprite) => TryGetEntry(sprite, out var e) ? e.Path : null;

    public Picture? GetPicture(SpriteRef sprite) => TryGetEntry(sprite, out var e) ? e.Picture : null;

    private bool TryGetEntry(SpriteRef sprite, out Entry entry)
    {
        entry = default;
        // A default SpriteRef holds null strings, which a Dictionary rejects as keys. It counts as
        // missing, so Get answers it with a placeholder.
        if (sprite.Collection == null || sprite.Name == null) return false;
        var c = GetOrLoad(sprite.Collection, create: false);
        return c != null && c.Sprites.TryGetValue(sprite.Name, out entry);
    }

    /// <summary>
    /// With create true the result is never null: an empty collection fills the gap, whether the
    /// missing folder was cached earlier or found missing just now.
    /// </summary>
    private LoadedCollection? GetOrLoad(string name, bool create)
    {
        if (collections.TryGetValue(name, out var c))
        {
            if (c == null && create) collections[name] = c = new LoadedCollection(name);
            return c;
        }
        c = Load(name);
        if (c == null && create) c = new LoadedCollection(name);
        collections[name] = c;
        return c;
    }

    private LoadedCollection? Load(string name)
    {
        // An empty name would make the combined path the root itself, turning loose PNGs there
        // into a collection.
        if (root == null || name.Length == 0 || name.Contains("..", StringComparison.Ordinal)) return null;
        var dir = Path.Combine(root, name);
        if (!Directory.Exists(dir)) return null;

        var c = new LoadedCollection(name);
        var meta = ReadMeta(Path.Combine(dir, "sprites.json"));
        // TryReadPngSize needs 24 bytes: 8 of signature, then 4 each of chunk length, chunk type,
        // width and height. The buffer sits outside the loop because stack memory is freed only
        // when the method returns.
        Span<byte> header = stackalloc byte[24];
        foreach (var file in Directory.EnumerateFiles(dir, "*.png"))
        {
            var spriteName = Path.GetFileNameWithoutExtension(file);
            // An unlisted sprite leaves m at its default: size 0 × 0, null pivot, zero border.
            meta.TryGetValue(spriteName, out var m);
            int w = m.Width, h = m.Height;
            try
            {
                using var fs = File.OpenRead(file);
                // The count is checked first because the buffer is reused: after a shorter file it
                // would still end in the previous file's bytes. On failure w and h keep the values
                // from sprites.json.
                if (fs.ReadAtLeast(header, 24, throwOnEndOfStream: false) == 24 && ImageHeader.TryReadPngSize(header, out int pw, out int ph))
                {
                    w = pw;
                    h = ph;
                }
            }
            catch (IOException e)
            {
                log.LogWarning("Cannot read sprite {File}: {Message}", file, e.Message);
                continue;
            }
            // Neither source gave a size. The file is left out, so Get treats the sprite as
            // missing.
            if (w <= 0 || h <= 0)
            {
                log.LogWarning("Sprite {File} is not a readable PNG", file);
                continue;
            }
            var info = new SpriteInfo(new SpriteRef(name, spriteName), w, h, m.Pivot ?? new Vector2(0.5f), m.Border);
            c.Sprites[spriteName] = new Entry(info, file, null);
        }
        return c;
    }

    private Dictionary<string, Meta> ReadMeta(string path)
    {
        var result = new Dictionary<string, Meta>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var top = doc.RootElement;
            // The value of "sprites" may itself be an array or an object keyed by name; both are
            // handled below. A name listed twice keeps its last entry.
            if (top.ValueKind == JsonValueKind.Object && top.TryGetProperty("sprites", out var s)) top = s;
            if (top.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in top.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                        result[n.GetString()!] = ParseMeta(e);
            }
            else if (top.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in top.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Object) result[p.Name] = ParseMeta(p.Value);
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // The whole document is parsed before an entry is stored, so a syntax error leaves the
            // result empty and the folder's sprites load with centred pivots and no borders.
            log.LogWarning("Cannot read {File}: {Message}", path, e.Message);
        }
        return result;
    }

    private static Meta ParseMeta(JsonElement e)
    {
        var m = new Meta();
        // A fractional number such as 64.5 is not taken and leaves 0, which matters only when the
        // PNG header gives no size.
        if (e.TryGetProperty("width", out var w) && w.TryGetInt32(out int wi)) m.Width = wi;
        if (e.TryGetProperty("height", out var h) && h.TryGetInt32(out int hi)) m.Height = hi;
        if (e.TryGetProperty("pivot", out var p))
        {
            var v = ReadFloats(p, "x", "y");
            if (v.Length >= 2) m.Pivot = new Vector2(v[0], v[1]);
        }
        if (e.TryGetProperty("border", out var b))
        {
            var v = ReadFloats(b, "left", "bottom", "right", "top");
            // Fewer than four values leave the border at zero; extra ones are ignored.
            if (v.Length >= 4) m.Border = new Vector4(v[0], v[1], v[2], v[3]);
        }
        return m;
    }

    /// <summary>
    /// Returns values in the order of names for an object, or in file order for an array. Callers
    /// check the length, so an empty result means the setting is ignored.
    /// </summary>
    private static float[] ReadFloats(JsonElement e, params string[] names)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var list = new List<float>();
            // Non-numbers are dropped, not zeroed, so later values move up: ["a", 8, 12] gives 8,
            // 12.
            foreach (var x in e.EnumerateArray())
                if (x.ValueKind == JsonValueKind.Number) list.Add(x.GetSingle());
            return list.ToArray();
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var r = new float[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                // One absent name discards the whole object: a pivot of { "x": 0.2 } falls back to
                // the centre.
                if (!e.TryGetProperty(names[i], out var x)) return Array.Empty<float>();
                // Numeric strings count here, unlike in arrays, so { "x": "0.5", "y": 1 } gives
                // 0.5, 1. A value that cannot be read stays 0.
                if (x.ValueKind == JsonValueKind.Number) r[i] = x.GetSingle();
                else if (x.ValueKind == JsonValueKind.String && float.TryParse(x.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) r[i] = f;
            }
            return r;
        }
        return Array.Empty<float>();
    }

    private struct Meta
    {
        public int Width, Height;
        /// <summary>
        /// Null means not given, which keeps an authored pivot of (0, 0) distinct from the centred
        /// default.
        /// </summary>
        public Vector2? Pivot;
        public Vector4 Border;
    }

    /// <summary>
    /// Path is set for sprites found in a folder, Picture for those registered with one.
    /// </summary>
    private readonly record struct Entry(SpriteInfo Info, string? Path, Picture? Picture);

    private sealed class LoadedCollection
    {
        private SpriteCollection? collection;

        public LoadedCollection(string name) => Name = name;

        public string Name { get; }
        public Dictionary<string, Entry> Sprites { get; } = new(StringComparer.Ordinal);

        public SpriteCollection Collection
        {
            get
            {
                if (collection == null)
                {
                    // ToList copies the keys, so a SpriteCollection already handed out does not
                    // change when a sprite is registered later; callers must ask again to see it.
                    var names = Sprites.Keys.ToList();
                    names.Sort(StringComparer.Ordinal);
                    collection = new SpriteCollection(Name, names);
                }
                return collection;
            }
        }

        public void InvalidateNames() => collection = null;
    }
}
