using System.Buffers.Binary;

namespace Beatbound.Platform.Graphics;

/// <summary>
/// A picture that arrives at run time (a downloaded logo, a generated creative): the encoded bytes of a PNG
/// or JPEG, or raw RGBA pixels. The window backend uploads it to the graphics card on first use.
/// </summary>
public sealed class Picture
{
    private Picture(byte[]? encoded, byte[]? rgba, int width, int height, string fileType)
    {
        Encoded = encoded;
        Rgba = rgba;
        Width = width;
        Height = height;
        FileType = fileType;
    }

    /// <summary>The file bytes (PNG or JPEG), or null for raw pixels.</summary>
    public byte[]? Encoded { get; }

    /// <summary>Raw pixels, 4 bytes each, top row first; or null for an encoded picture.</summary>
    public byte[]? Rgba { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>".png" or ".jpg".</summary>
    public string FileType { get; }

    /// <summary>Bumped when the pixels change, so the backend uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>Reads a PNG or JPEG's size from its header; returns null for bytes that are neither.</summary>
    public static Picture? FromEncoded(byte[] bytes)
    {
        if (ImageHeader.TryReadPngSize(bytes, out int w, out int h)) return new Picture(bytes, null, w, h, ".png");
        if (ImageHeader.TryReadJpegSize(bytes, out w, out h)) return new Picture(bytes, null, w, h, ".jpg");
        return null;
    }

    /// <summary>A picture of raw RGBA pixels, top row first.</summary>
    public static Picture FromRgba(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("RGBA data must hold width × height × 4 bytes.", nameof(rgba));
        return new Picture(null, rgba, width, height, ".rgba");
    }

    /// <summary>Call after changing <see cref="Rgba"/> in place.</summary>
    public void MarkChanged() => Version++;
}

/// <summary>Reads picture sizes from file headers without decoding.</summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> pngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadPngSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        // Signature, then the IHDR chunk: length (4), "IHDR" (4), width (4), height (4).
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(pngSignature)) return false;
        if (bytes[12] != 'I' || bytes[13] != 'H' || bytes[14] != 'D' || bytes[15] != 'R') return false;
        width = BinaryPrimitives.ReadInt32BigEndian(bytes[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
        return width > 0 && height > 0;
    }

    public static bool TryReadJpegSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8) return false;
        int i = 2;
        while (i + 9 < bytes.Length)
        {
            if (bytes[i] != 0xFF) { i++; continue; }
            byte marker = bytes[i + 1];
            if (marker == 0xFF) { i++; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            // Start-of-frame markers (baseline, progressive ...) carry the size; C4, C8 and CC are not frames.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                return width > 0 && height > 0;
            }
            i += 2 + len;
        }
        return false;
    }
}
