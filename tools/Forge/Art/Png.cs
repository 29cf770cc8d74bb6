using System.Buffers.Binary;
using System.IO.Compression;

namespace Beatbound.Forge.Art;

/// <summary>
/// A small PNG writer: 8-bit RGB or RGBA, non-interlaced, one IDAT chunk. Each row gets the filter that
/// makes it smallest (sum of absolute residuals, the usual heuristic), which matters for the large smooth
/// backgrounds.
/// </summary>
internal static class PngEncoder
{
    private static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes straight (not premultiplied) RGBA8 pixels. Drops the alpha channel when every pixel is opaque.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        bool opaque = true;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) { opaque = false; break; }
        }
        int channels = opaque ? 3 : 4;
        int stride = width * channels;

        byte[] raw = new byte[(stride + 1) * height];
        byte[] prev = new byte[stride];
        byte[] cur = new byte[stride];
        byte[][] trial = [new byte[stride], new byte[stride], new byte[stride], new byte[stride], new byte[stride]];

        for (int y = 0; y < height; y++)
        {
            int src = y * width * 4;
            if (opaque)
            {
                for (int x = 0; x < width; x++)
                {
                    cur[x * 3] = rgba[src + x * 4];
                    cur[x * 3 + 1] = rgba[src + x * 4 + 1];
                    cur[x * 3 + 2] = rgba[src + x * 4 + 2];
                }
            }
            else
            {
                Buffer.BlockCopy(rgba, src, cur, 0, stride);
            }

            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                byte[] t = trial[f];
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= channels ? cur[i - channels] : 0;
                    int b = prev[i];
                    int c = i >= channels ? prev[i - channels] : 0;
                    int pred = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => paeth(a, b, c),
                    };
                    byte v = (byte)(cur[i] - pred);
                    t[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int dst = y * (stride + 1);
            raw[dst] = (byte)best;
            Buffer.BlockCopy(trial[best], 0, raw, dst + 1, stride);
            (prev, cur) = (cur, prev);
        }

        return assemble(width, height, (byte)(opaque ? 2 : 6), null, raw);
    }

    /// <summary>
    /// Encodes a palette image: one byte per pixel, an index into <paramref name="palette"/> (at most 256
    /// RGB colours). Rows are not filtered, as suits indexed pixels.
    /// </summary>
    public static byte[] EncodeIndexed(byte[] indices, int width, int height, IReadOnlyList<(byte R, byte G, byte B)> palette)
    {
        if (palette.Count is 0 or > 256) throw new ArgumentException("1 to 256 colours", nameof(palette));
        byte[] raw = new byte[(width + 1) * height];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(indices, y * width, raw, y * (width + 1) + 1, width);
        var plte = new byte[palette.Count * 3];
        for (int i = 0; i < palette.Count; i++) (plte[i * 3], plte[i * 3 + 1], plte[i * 3 + 2]) = palette[i];
        return assemble(width, height, 3, plte, raw);
    }

    /// <summary>The file around filtered rows: header (8 bits a sample, the colour type given), palette if any, data, end.</summary>
    private static byte[] assemble(int width, int height, byte colourType, byte[]? plte, byte[] raw)
    {
        using var ms = new MemoryStream();
        ms.Write(signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = colourType;
        writeChunk(ms, "IHDR", ihdr);
        if (plte != null) writeChunk(ms, "PLTE", plte);
        using (var zs = new MemoryStream())
        {
            using (var z = new ZLibStream(zs, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            writeChunk(ms, "IDAT", zs.ToArray());
        }
        writeChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20, 12 that is 18, so b wins. The tie
    /// order a, b, c is fixed by PNG; another one would decode to wrong pixels.
    /// </summary>
    private static int paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data only, while the CRC covers type and data but not the length.
    /// </summary>
    private static void writeChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

/// <summary>CRC-32 as PNG chunks use it (polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] table = makeTable();

    private static uint[] makeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts work out in advance what one byte does to the register, so Update needs
            // one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Runs the register over <paramref name="data"/>; start with 0xFFFFFFFF and invert at the end.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
