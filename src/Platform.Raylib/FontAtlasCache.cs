using System.Buffers.Binary;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Raylib;

/// <summary>A rasterised face: the atlas's pixels in raylib's pixel format and the glyph table, in managed memory.</summary>
internal sealed record FontAtlas(int Width, int Height, int Format, byte[] Pixels, int[] Codepoints, SdfFont.Glyph[] Glyphs)
{
    // raylib's pixel formats the atlas builder produces: grayscale, gray + alpha, RGBA 8-bit.
    public static int BytesPerPixel(int format) => format switch { 1 => 1, 2 => 2, 7 => 4, _ => 0 };
}

/// <summary>
/// Keeps rasterised font atlases on disk, one file per font file and glyph set, so the game rasterises a
/// font once rather than at every start. Pure file work: safe on any thread. A file that is missing, short,
/// of another layout or for other glyphs is ignored (and rasterised again); a write goes through a temporary
/// file and a rename, so a reader never sees half a file.
/// </summary>
internal sealed class FontAtlasCache
{
    private const uint MAGIC = 0x41464242; // "BBFA"
    private const int VERSION = 1;
    private const int MAX_SIDE = 8192;

    private readonly string folder;
    private readonly ILogger log;

    public FontAtlasCache(string folder, ILogger log)
    {
        this.folder = folder;
        this.log = log;
    }

    /// <summary>The cache file of this font file and glyph set.</summary>
    public string PathFor(byte[] fontBytes, int[] codepoints)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(fontBytes);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, SdfFont.BASE_SIZE);
        sha.AppendData(n);
        foreach (int c in codepoints)
        {
            BinaryPrimitives.WriteInt32LittleEndian(n, c);
            sha.AppendData(n);
        }
        return Path.Combine(folder, Convert.ToHexStringLower(sha.GetHashAndReset())[..32] + ".atlas");
    }

    public FontAtlas? TryRead(byte[] fontBytes, int[] codepoints)
    {
        string path = PathFor(fontBytes, codepoints);
        try
        {
            if (!File.Exists(path)) return null;
            var atlas = Decode(File.ReadAllBytes(path), codepoints);
            if (atlas == null) log.LogInformation("Font cache {Path} is not usable; the font is rasterised again", path);
            return atlas;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogInformation("Font cache {Path} cannot be read ({Message}); the font is rasterised again", path, e.Message);
            return null;
        }
    }

    public void Write(byte[] fontBytes, FontAtlas atlas)
    {
        string path = PathFor(fontBytes, atlas.Codepoints);
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(tmp, Encode(atlas));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogInformation("Font cache {Path} cannot be written ({Message}); the font will be rasterised at the next start too", path, e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* nothing left to tidy */ }
        }
    }

    internal static byte[] Encode(FontAtlas a)
    {
        int n = a.Codepoints.Length;
        var bytes = new byte[24 + n * 32 + 4 + a.Pixels.Length];
        var w = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(w, MAGIC);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], VERSION);
        BinaryPrimitives.WriteInt32LittleEndian(w[8..], a.Width);
        BinaryPrimitives.WriteInt32LittleEndian(w[12..], a.Height);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], a.Format);
        BinaryPrimitives.WriteInt32LittleEndian(w[20..], n);
        int o = 24;
        for (int i = 0; i < n; i++)
        {
            var g = a.Glyphs[i];
            BinaryPrimitives.WriteInt32LittleEndian(w[o..], a.Codepoints[i]);
            BinaryPrimitives.WriteSingleLittleEndian(w[(o + 4)..], g.X);
            BinaryPrimitives.WriteSingleLittleEndian(w[(o + 8)..], g.Y);
            BinaryPrimitives.WriteSingleLittleEndian(w[(o + 12)..], g.Width);
            BinaryPrimitives.WriteSingleLittleEndian(w[(o + 16)..], g.Height);
            BinaryPrimitives.WriteSingleLittleEndian(w[(o + 20)..], g.OffsetX);
            BinaryPrimitives.WriteSingleLittleEndian(w[(o + 24)..], g.OffsetY);
            BinaryPrimitives.WriteSingleLittleEndian(w[(o + 28)..], g.Advance);
            o += 32;
        }
        BinaryPrimitives.WriteInt32LittleEndian(w[o..], a.Pixels.Length);
        a.Pixels.CopyTo(w[(o + 4)..]);
        return bytes;
    }

    /// <summary>The atlas in <paramref name="bytes"/>, or null when they are not a whole atlas of these glyphs.</summary>
    internal static FontAtlas? Decode(ReadOnlySpan<byte> bytes, int[] codepoints)
    {
        if (bytes.Length < 28) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != MAGIC || BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != VERSION) return null;
        int width = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        int format = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        int bpp = FontAtlas.BytesPerPixel(format);
        if (width is < 1 or > MAX_SIDE || height is < 1 or > MAX_SIDE || bpp == 0 || n != codepoints.Length) return null;
        long pixelLength = (long)width * height * bpp;
        long expected = 24L + n * 32L + 4 + pixelLength;
        if (bytes.Length != expected) return null;
        var values = new int[n];
        var glyphs = new SdfFont.Glyph[n];
        int o = 24;
        for (int i = 0; i < n; i++)
        {
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[o..]);
            if (values[i] != codepoints[i]) return null;
            var f = bytes.Slice(o + 4, 28);
            var g = new SdfFont.Glyph(Single(f, 0), Single(f, 1), Single(f, 2), Single(f, 3), Single(f, 4), Single(f, 5), Single(f, 6));
            // Every glyph's rectangle lies inside the atlas, or the table is not this atlas's.
            if (!(g.X >= 0 && g.Y >= 0 && g.Width >= 0 && g.Height >= 0 && g.X + g.Width <= width && g.Y + g.Height <= height)
                || !float.IsFinite(g.OffsetX) || !float.IsFinite(g.OffsetY) || !float.IsFinite(g.Advance))
                return null;
            glyphs[i] = g;
            o += 32;
        }
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[o..]) != pixelLength) return null;
        return new FontAtlas(width, height, format, bytes[(o + 4)..].ToArray(), values, glyphs);
    }

    private static float Single(ReadOnlySpan<byte> fields, int k) => BinaryPrimitives.ReadSingleLittleEndian(fields[(k * 4)..]);
}
