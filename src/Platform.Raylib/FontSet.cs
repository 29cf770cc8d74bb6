/*
 * Finds the system's sans-serif in regular and bold, turns each into a signed-distance atlas, and
 * serves the glyph boxes and advances that text layout and drawing need. The work has two halves.
 * BeginLoad reads files and builds atlases on worker threads without a window; the FontSet
 * constructor then uploads textures and compiles the shader, so it needs the open window's
 * graphics context. Native glyph arrays pass from the prepared face into a raylib Font, which
 * Dispose frees. A missing weight borrows the other one, and with neither, both become raylib's
 * built-in font.
 */
using System.Diagnostics;
using System.Numerics;
using Beatbound.Platform.Graphics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib;

/// <summary>One face of the game's font as a signed-distance atlas, with managed copies of its glyph metrics.</summary>
internal sealed unsafe class SdfFont
{
    /// <summary>Pixel height the atlas is rendered at; the SDF keeps it sharp from about 20 to 120 px.</summary>
    public const int BASE_SIZE = 48;

    /// <summary>
    /// Maps a codepoint to its index in Glyphs; a codepoint that occurs twice keeps its last index.
    /// </summary>
    private readonly Dictionary<int, int> indexOf = new();
    private readonly int fallbackIndex;

    /// <summary>
    /// Copies the metrics out of raylib's native arrays once, so that lookups during layout and
    /// drawing read managed memory. Both native arrays must hold GlyphCount entries. The Font
    /// itself is kept because its texture is drawn from and Dispose needs it to free the native
    /// side.
    /// </summary>
    public SdfFont(Font font, bool isSdf, string source)
    {
        Font = font;
        IsSdf = isSdf;
        Source = source;
        int n = font.GlyphCount;
        Glyphs = new Glyph[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            // A zero advance is raylib's way to say "use the glyph's width"; taken literally it
            // would stack such characters on one spot.
            Glyphs[i] = new Glyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? r.Width : g.AdvanceX);
            indexOf[g.Value] = i;
        }
        // Characters the atlas lacks are shown as '?', or as the first glyph when the font has no
        // '?' either.
        fallbackIndex = indexOf.TryGetValue('?', out int q) ? q : 0;
        // Callers divide by this to turn atlas pixels into a fraction of the font size, so it must
        // stay above zero.
        BaseSize = font.BaseSize > 0 ? font.BaseSize : BASE_SIZE;
    }

    public Font Font { get; }
    public bool IsSdf { get; }
    public string Source { get; }
    public int BaseSize { get; }
    public Glyph[] Glyphs { get; }
    public Texture2D Texture => Font.Texture;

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

    private readonly ILogger log;

    /// <summary>
    /// Finds and rasterises both faces on worker threads (fc-match, glyph SDFs and the atlas are CPU work), so
    /// the window can open meanwhile; only the texture upload waits for the window.
    /// </summary>
    public static Task<PreparedFonts> BeginLoad(ILogger log) => Task.Run(() =>
    {
        // Both workers only read this array, and its length becomes the glyph count of both faces.
        var codepoints = Codepoints();
        var regular = Task.Run(() => Prepare(FindFontFile(bold: false), codepoints, "regular", log));
        var bold = Task.Run(() => Prepare(FindFontFile(bold: true), codepoints, "bold", log));
        return new PreparedFonts(regular.Result, bold.Result, codepoints.Length);
    });

    /// <summary>
    /// Blocks until both faces are rasterised; call BeginLoad early and use the other constructor
    /// to overlap that with opening the window.
    /// </summary>
    public FontSet(ILogger log) : this(log, BeginLoad(log).Result) { }

    public FontSet(ILogger log, PreparedFonts prepared)
    {
        this.log = log;
        var regular = Upload(prepared.Regular, prepared.GlyphCount);
        // When one weight is missing both variables end up on the same object, which Dispose has
        // to notice. After these two lines either both are set or both are null.
        var bold = Upload(prepared.Bold, prepared.GlyphCount) ?? regular;
        regular ??= bold;
        if (regular == null || bold == null)
        {
            log.LogWarning("No scalable font found: using raylib's built-in font");
            regular = bold = new SdfFont(RL.GetFontDefault(), isSdf: false, "raylib default");
        }
        Regular = regular;
        Bold = bold;
        Shader = RL.LoadShaderFromMemory(null, SDF_FRAGMENT);
    }

    /// <summary>A face rasterised off the main thread, waiting for its texture.</summary>
    public sealed class PreparedFace
    {
        /// <summary>
        /// Glyphs and Recs are parallel native arrays. Upload hands them on to the Font without
        /// copying, so they must not be freed separately afterwards.
        /// </summary>
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Image Atlas;
        internal string Path = "";
        internal string What = "";
    }

    public sealed record PreparedFonts(PreparedFace? Regular, PreparedFace? Bold, int GlyphCount);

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

    /// <summary>
    /// Makes no graphics calls, so it can run on a worker thread. No path, an I/O error or a file
    /// raylib cannot parse gives null, and the constructor then substitutes the other face.
    /// </summary>
    private static PreparedFace? Prepare(string? path, int[] codepoints, string what, ILogger log)
    {
        if (path == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // Pins both arrays while native code reads them; the glyphs raylib returns have their
            // own memory and outlive the pin.
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                var glyphs = RL.LoadFontData(data, bytes.Length, SdfFont.BASE_SIZE, cps, codepoints.Length, FontType.Sdf);
                if (glyphs == null)
                {
                    log.LogWarning("Cannot read font {Path}", path);
                    return null;
                }
                Rectangle* recs = null;
                // The padding of 0 has to agree with GlyphPadding in Upload, and the final 1
                // selects raylib's skyline packing.
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, SdfFont.BASE_SIZE, 0, 1);
                return new PreparedFace { Glyphs = glyphs, Recs = recs, Atlas = atlas, Path = path, What = what };
            }
        }
        catch (IOException e)
        {
            log.LogWarning("Cannot read font {Path}: {Message}", path, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Must run on the thread that owns the window's graphics context. A null face passes through
    /// as null.
    /// </summary>
    private SdfFont? Upload(PreparedFace? face, int glyphCount)
    {
        if (face == null) return null;
        var font = new Font
        {
            BaseSize = SdfFont.BASE_SIZE,
            GlyphCount = glyphCount,
            GlyphPadding = 0,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = RL.LoadTextureFromImage(face.Atlas),
        };
        // The texture now holds the pixels, so the CPU copy can go; the glyph and rectangle arrays
        // live on in the Font.
        RL.UnloadImage(face.Atlas);
        // Blending distances between texels is what gives the shader a smooth edge at sizes other
        // than the atlas's own.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        log.LogInformation("Font ({What}): {Path}", face.What, face.Path);
        return new SdfFont(font, isSdf: true, face.Path);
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

    /// <summary>
    /// Must run while the window is still open. raylib owns its built-in font, so only SDF faces
    /// are unloaded, and a face shared by both weights is unloaded once, as a second time would
    /// free the same memory again.
    /// </summary>
    public void Dispose()
    {
        RL.UnloadShader(Shader);
        if (Regular is { IsSdf: true }) RL.UnloadFont(Regular.Font);
        if (Bold is { IsSdf: true } && !ReferenceEquals(Bold, Regular)) RL.UnloadFont(Bold.Font);
    }
}

internal static class VectorExt
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
