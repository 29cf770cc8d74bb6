/*
 * Packs an RGBA pixel buffer into a complete PNG held in memory. Encode first decides whether
 * alpha is needed, then filters the rows one by one into a raw buffer, and only then compresses
 * that buffer and writes the chunks in the order IHDR, IDAT, IEND. writeChunk frames each chunk
 * and gets its checksum from Crc32. The only state kept between calls is two tables that are not
 * changed after initialisation.
 */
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
        // Also the distance in bytes to the same channel of the left neighbour, which the filters
        // use below.
        int channels = opaque ? 3 : 4;
        int stride = width * channels;

        // Each row carries one extra byte for its filter number: an opaque image 10 pixels wide
        // takes 31 bytes a row.
        byte[] raw = new byte[(stride + 1) * height];
        // Starts as zeros, which is what PNG prescribes for the row above the first.
        byte[] prev = new byte[stride];
        byte[] cur = new byte[stride];
        // One buffer for each filter, so the winner can be copied without filtering again.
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
                    // Neighbours are taken from the unfiltered rows, a whole pixel back; left of
                    // the first pixel they count as 0.
                    int a = i >= channels ? cur[i - channels] : 0;
                    int b = prev[i];
                    int c = i >= channels ? prev[i - channels] : 0;
                    // The numbers are PNG's own filter types (None, Sub, Up, Average, Paeth) and
                    // end up in the file, so they cannot be reordered.
                    int pred = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => paeth(a, b, c),
                    };
                    // Wraps modulo 256, as the decoder's addition does: 3 - 5 is stored as 254 and
                    // scored as 2.
                    byte v = (byte)(cur[i] - pred);
                    t[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // On a tie the lower filter number stays.
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int dst = y * (stride + 1);
            raw[dst] = (byte)best;
            Buffer.BlockCopy(trial[best], 0, raw, dst + 1, stride);
            (prev, cur) = (cur, prev);
        }

        using var ms = new MemoryStream();
        ms.Write(signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        // Colour type 2 is RGB and 6 is RGBA; it must agree with channels.
        ihdr[9] = (byte)(opaque ? 2 : 6);
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        writeChunk(ms, "IHDR", ihdr);

        using (var zs = new MemoryStream())
        {
            // The inner using must end before ToArray: disposing the ZLibStream writes the last
            // data and the checksum.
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
