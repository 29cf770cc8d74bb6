/*
 * Walks the chunks of a PNG held in memory, joins the compressed image data, inflates it, undoes
 * the row filters and returns four bytes a pixel. Decode does this in one pass from top to bottom
 * and calls paeth for the one filter that chooses between neighbours. A failed format check throws
 * InvalidDataException; data cut short inside a chunk fails on the span bounds instead.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Beatbound.Forge.Art;

namespace Forge.Tests.Art;

/// <summary>
/// Decodes the PNGs the forge writes (8-bit RGB or RGBA, not interlaced) to RGBA8, checking every chunk's CRC,
/// so the tests read the committed files independently of the encoder's own code paths.
/// </summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        byte[] sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!png.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colourType = -1;
        using var idat = new MemoryStream();
        bool ended = false;
        while (pos < png.Length && !ended)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC; the length
            // counts the data alone, while the CRC covers type and data.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            uint actual = Crc32.Update(Crc32.Update(0xFFFFFFFFu, png.AsSpan(pos + 4, 4)), data) ^ 0xFFFFFFFFu;
            if (crc != actual) throw new InvalidDataException($"bad CRC in {type}");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                    colourType = data[9];
                    break;
                // The compressed stream may be split over several IDAT chunks at any byte, so the
                // pieces are joined before inflating.
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            // 12 is length, type and CRC together: a 13-byte IHDR at 8 moves the position to 33.
            pos += 12 + len;
        }
        if (!ended) throw new InvalidDataException("no IEND");
        int ch = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + colourType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var rawStream = new MemoryStream();
        z.CopyTo(rawStream);
        byte[] raw = rawStream.ToArray();
        int stride = width * ch;
        // Each row carries one filter byte before its pixels: a 2x1 RGB picture has stride 6 and 7
        // raw bytes.
        if (raw.Length != (stride + 1) * height) throw new InvalidDataException("image data has the wrong length");

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int v = raw[y * (stride + 1) + 1 + i];
                // Neighbours come from bytes already rebuilt, not from raw; a is the same channel
                // one pixel to the left, and positions outside the picture count as 0.
                int a = i >= ch ? rows[y * stride + i - ch] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                int c = i >= ch && y > 0 ? rows[(y - 1) * stride + i - ch] : 0;
                int pred = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + f),
                };
                // The sum wraps modulo 256, which the filters rely on: 250 + 10 gives 4.
                rows[y * stride + i] = (byte)(v + pred);
            }
        }
        if (ch == 4) return (width, height, rows);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < rows.Length; i += 3, j += 4)
        {
            rgba[j] = rows[i]; rgba[j + 1] = rows[i + 1]; rgba[j + 2] = rows[i + 2]; rgba[j + 3] = 255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a=10, b=20, c=12 the
    /// estimate is 18 and the distances are 8, 2 and 6, so b wins.
    /// </summary>
    private static int paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
