using System.Diagnostics;
using System.Numerics;
using Beatbound.Platform.Graphics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib;

/// <summary>One face of the game's font as a signed-distance atlas, with managed copies of its glyph metrics.</summary>
internal sealed class SdfFont
{
    /// <summary>Pixel height the atlas is rendered at; the SDF keeps it sharp from about 20 to 120 px.</summary>
    public const int BASE_SIZE = 48;

    /// <summary>
    /// Maps a codepoint to its index in Glyphs; a codepoint that occurs twice keeps its last index.
    /// </summary>
    private readonly Dictionary<int, int> indexOf = new();
    private readonly int fallbackIndex;

    public SdfFont(Texture2D texture, int[] codepoints, Glyph[] glyphs, int baseSize, bool isSdf, bool ownsTexture, string source)
    {
        Texture = texture;
        Glyphs = glyphs;
        IsSdf = isSdf;
        OwnsTexture = ownsTexture;
        Source = source;
        for (int i = 0; i < codepoints.Length; i++) indexOf[codepoints[i]] = i;
        fallbackIndex = indexOf.TryGetValue('?', out int q) ? q : 0;
        BaseSize = baseSize > 0 ? baseSize : BASE_SIZE;
    }

    public bool IsSdf { get; }
    public bool OwnsTexture { get; }
    public string Source { get; }
    public int BaseSize { get; }
    public Glyph[] Glyphs { get; }
    public Texture2D Texture { get; }

    /// <summary>
    /// Returns a reference into Glyphs, which spares copying seven floats per character. An unknown
    /// codepoint yields the fallback glyph, not an error.
    /// </summary>
    public ref readonly Glyph Get(int codepoint)
        => ref Glyphs[indexOf.TryGetValue(codepoint, out int i) ? i : fallbackIndex];

    /// <summary>
    /// X and Y place the glyph in the atlas. All values are pixels at BaseSize, so a caller
    /// multiplies the sizes, offsets and advance by size / BaseSize before use.
    /// </summary>
    public readonly record struct Glyph(float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float Advance);
}

/// <summary>
/// The game's font: the system's sans-serif (found through fontconfig, with the usual files of other systems as
/// fallbacks, raylib's own font last), regular and bold, each one SDF atlas drawn through a small smoothstep shader.
/// Also the font metrics the UI lays text out with.
/// </summary>
/// <remarks>
/// raylib is not thread-safe, and its font calls running on a worker while the main thread opened the window
/// crashed the process now and then. So only plain file work happens off the main thread (finding the font,
/// reading it, reading a cached atlas); rasterising with raylib happens on the main thread, once per font file:
/// the atlas and glyph table are then cached (<see cref="FontAtlasCache"/>), and later starts only upload them.
/// </remarks>
internal sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    /// <summary>
    /// Runs behind raylib's default vertex shader, so the input and uniform names must stay the
    /// ones raylib binds. The 1e-4 floor keeps smoothstep's two edges apart where the distance does
    /// not change between pixels.
    /// </summary>
    private const string SDF_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // The atlas stores distance to the glyph's edge in alpha, 0.5 on the edge; fwidth keeps the edge one pixel soft at any size.
            float d = texture(texture0, fragTexCoord).a - 0.5;
            float w = max(fwidth(d), 1e-4);
            float a = smoothstep(-w, w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * vec4(colDiffuse.rgb, colDiffuse.a);
        }
        """;

    // The same atlas drawn with an outline in the one pass: the distance field gives the glyph's edge and, a
    // little further out, the outline's; the fill is laid over the outline inside the shader.
    private const string OUTLINE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 outlineColor;
        uniform float outlineEdge;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d), 1e-4);
            vec4 fill = fragColor * colDiffuse;
            float f = fill.a * smoothstep(0.5 - w, 0.5 + w, d);
            float o = outlineColor.a * smoothstep(outlineEdge - w, outlineEdge + w, d) * (1.0 - f);
            float a = f + o;
            finalColor = vec4((fill.rgb * f + outlineColor.rgb * o) / max(a, 1e-4), a);
        }
        """;

    /// <summary>
    /// How far outside a glyph's edge its distance field still tells distances, in atlas pixels: the atlas holds
    /// distances out to two pixels; an outline reaching beyond this is drawn the old way, as offset copies.
    /// </summary>
    public const float MAX_SHADER_OUTLINE = 1.75f;

    // Atlas alpha lost per atlas pixel away from the edge (the field is stored at 64 steps of 255 a pixel).
    private const float FIELD_PER_PIXEL = 64f / 255f;

    private readonly ILogger log;
    private readonly int outlineColorLoc, outlineEdgeLoc;

    /// <summary>
    /// Finds both faces, reads their files and any cached atlases on a worker thread (no raylib call there), so
    /// the window can open meanwhile.
    /// </summary>
    public static Task<PreparedFonts> BeginLoad(ILogger log, string? cacheFolder) => Task.Run(() =>
    {
        var codepoints = Codepoints();
        var cache = cacheFolder == null ? null : new FontAtlasCache(cacheFolder, log);
        var regular = Task.Run(() => Read(FindFontFile(bold: false), codepoints, "regular", cache, log));
        var bold = Task.Run(() => Read(FindFontFile(bold: true), codepoints, "bold", cache, log));
        return new PreparedFonts(regular.Result, bold.Result, codepoints, cache);
    });

    /// <summary>Makes the font on the calling (main) thread; the window must be open.</summary>
    public FontSet(ILogger log, PreparedFonts prepared)
    {
        this.log = log;
        var regular = Make(prepared.Regular, prepared);
        var bold = Make(prepared.Bold, prepared) ?? regular;
        regular ??= bold;
        if (regular == null || bold == null)
        {
            log.LogWarning("No scalable font found: using raylib's built-in font");
            regular = bold = DefaultFont();
        }
        Regular = regular;
        Bold = bold;
        Shader = RL.LoadShaderFromMemory(null, SDF_FRAGMENT);
        OutlineShader = RL.LoadShaderFromMemory(null, OUTLINE_FRAGMENT);
        outlineColorLoc = RL.GetShaderLocation(OutlineShader, "outlineColor");
        outlineEdgeLoc = RL.GetShaderLocation(OutlineShader, "outlineEdge");
    }

    /// <summary>The outline shader; set its colour and width with <see cref="SetOutline"/> while no glyph of another outline is batched.</summary>
    public Shader OutlineShader { get; }

    /// <summary>Sets the outline's colour and its width in atlas pixels (at most <see cref="MAX_SHADER_OUTLINE"/>).</summary>
    public void SetOutline(Vector4 color, float atlasPixels)
    {
        float edge = 0.5f - MathF.Min(atlasPixels, MAX_SHADER_OUTLINE) * FIELD_PER_PIXEL;
        RL.SetShaderValue(OutlineShader, outlineColorLoc, &color, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(OutlineShader, outlineEdgeLoc, &edge, ShaderUniformDataType.Float);
    }

    /// <summary>A face's file as read off the main thread, with its cached atlas when there is one.</summary>
    public sealed record FaceSource(string Path, string What, byte[] FontBytes, FontAtlas? Cached);

    public sealed record PreparedFonts(FaceSource? Regular, FaceSource? Bold, int[] Codepoints, FontAtlasCache? Cache);

    public SdfFont Regular { get; }
    public SdfFont Bold { get; }
    public Shader Shader { get; }

    public SdfFont Face(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    public float LineHeight => 1.12f;

    /// <summary>
    /// The result is a fraction of the font size: an advance of 24 at a base size of 48 gives 0.5,
    /// which is 15 units in text of size 30.
    /// </summary>
    public float Advance(int codepoint, FontStyle style)
    {
        var f = Face(style);
        return f.Get(codepoint).Advance / f.BaseSize;
    }

    private static FaceSource? Read(string? path, int[] codepoints, string what, FontAtlasCache? cache, ILogger log)
    {
        if (path == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FaceSource(path, what, bytes, cache?.TryRead(bytes, codepoints));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Cannot read font {Path}: {Message}", path, e.Message);
            return null;
        }
    }

    private SdfFont? Make(FaceSource? face, PreparedFonts prepared)
    {
        if (face == null) return null;
        var atlas = face.Cached;
        if (atlas == null)
        {
            atlas = Rasterise(face, prepared.Codepoints);
            if (atlas == null) return null;
            if (prepared.Cache is { } cache)
            {
                var bytes = face.FontBytes;
                // Plain file work: the cache is written beside the game's start, not in its way.
                Task.Run(() => cache.Write(bytes, atlas));
            }
        }
        var texture = Upload(atlas);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        log.LogInformation("Font ({What}): {Path}{Cached}", face.What, face.Path, face.Cached != null ? " (cached atlas)" : "");
        return new SdfFont(texture, atlas.Codepoints, atlas.Glyphs, SdfFont.BASE_SIZE, isSdf: true, ownsTexture: true, face.Path);
    }

    /// <summary>Rasterises a face into an SDF atlas with raylib; main thread only.</summary>
    private FontAtlas? Rasterise(FaceSource face, int[] codepoints)
    {
        fixed (byte* data = face.FontBytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, face.FontBytes.Length, SdfFont.BASE_SIZE, cps, codepoints.Length, FontType.Sdf);
            if (glyphs == null)
            {
                log.LogWarning("Cannot read font {Path}", face.Path);
                return null;
            }
            Rectangle* recs = null;
            var image = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, SdfFont.BASE_SIZE, 0, 1);
            try
            {
                int bpp = FontAtlas.BytesPerPixel((int)image.Format);
                if (image.Data == null || bpp == 0 || recs == null)
                {
                    log.LogWarning("Cannot lay out the atlas of font {Path}", face.Path);
                    return null;
                }
                var table = new SdfFont.Glyph[codepoints.Length];
                var values = new int[codepoints.Length];
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var r = recs[i];
                    values[i] = g.Value;
                    table[i] = new SdfFont.Glyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? r.Width : g.AdvanceX);
                }
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp).ToArray();
                return new FontAtlas(image.Width, image.Height, (int)image.Format, pixels, values, table);
            }
            finally
            {
                RL.UnloadImage(image);
                RL.UnloadFontData(glyphs, codepoints.Length);
                if (recs != null) RL.MemFree(recs);
            }
        }
    }

    private static Texture2D Upload(FontAtlas atlas)
    {
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = 1,
                Format = (PixelFormat)atlas.Format,
            };
            // The texture keeps its own copy: the managed pixels may move again after this.
            return RL.LoadTextureFromImage(image);
        }
    }

    private static SdfFont DefaultFont()
    {
        var font = RL.GetFontDefault();
        int n = font.GlyphCount;
        var values = new int[n];
        var table = new SdfFont.Glyph[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            values[i] = g.Value;
            table[i] = new SdfFont.Glyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? r.Width : g.AdvanceX);
        }
        return new SdfFont(font.Texture, values, table, font.BaseSize, isSdf: false, ownsTexture: false, "raylib default");
    }

    /// <summary>Latin-1 and the few other characters the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        // The two ranges give 95 and 96 characters and leave out the control codes from 127 to
        // 159.
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("–—‘’‚“”„•…‹›€™←↑→↓★☆♪♫✓✔✕✖●○◆♥".EnumerateRunes().Select(r => r.Value));
        // A duplicate would take a second atlas cell that no lookup needs.
        return list.Distinct().ToArray();
    }

    /// <summary>The system's sans-serif font file: fontconfig first, then the usual paths of each system.</summary>
    internal static string? FindFontFile(bool bold)
    {
        var fromFontconfig = FontconfigMatch(bold ? "sans-serif:bold" : "sans-serif");
        if (fromFontconfig != null) return fromFontconfig;
        string[] candidates = bold
            ? [
                "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeuib.ttf"),
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arialbd.ttf"),
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
                "/Library/Fonts/Arial Bold.ttf",
            ]
            : [
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeui.ttf"),
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
                "/System/Library/Fonts/Supplemental/Arial.ttf",
                "/Library/Fonts/Arial.ttf",
            ];
        // The lists are in order of preference: the first file that exists wins.
        foreach (var c in candidates)
            if (!string.IsNullOrEmpty(c) && File.Exists(c)) return c;
        return null;
    }

    /// <summary>
    /// Asks fc-match to print only the path of the best match. Null means no usable answer, and
    /// FindFontFile goes on to its fixed paths.
    /// </summary>
    private static string? FontconfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            // Only TrueType/OpenType outlines can be read by the atlas builder.
            if (p.ExitCode == 0 && File.Exists(output) && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system: the fallbacks take over.
        }
        return null;
    }

    public void Dispose()
    {
        RL.UnloadShader(Shader);
        RL.UnloadShader(OutlineShader);
        if (Regular.OwnsTexture) RL.UnloadTexture(Regular.Texture);
        if (Bold.OwnsTexture && !ReferenceEquals(Bold, Regular)) RL.UnloadTexture(Bold.Texture);
    }
}

internal static class VectorExt
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
