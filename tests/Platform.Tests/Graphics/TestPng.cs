/*
 * Builds a complete PNG in memory from a callback that gives each pixel's colour. Make writes the
 * raw rows, compresses them, then has Chunk frame the header, the data and the end marker in that
 * order, with Crc supplying each chunk's checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Beatbound.Platform.Tests.Graphics;

/// <summary>Writes small RGBA PNGs (or RGB ones, without an alpha channel) for tests (stored with zlib, CRCs computed here).</summary>
internal static class TestPng
{
    public static byte[] Make(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel, bool alpha = true)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b);
                if (alpha) raw.WriteByte(a);
            }
        }
        var z = new MemoryStream();
        // The compressor has to be disposed before z is read, because only then are the last block
        // and the zlib trailer written out.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which means deflate, the standard filter set and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = (byte)(alpha ? 6 : 2); // 8-bit RGBA or RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so those two share one
        // buffer.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(body));
        s.Write(len);
    }

    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
