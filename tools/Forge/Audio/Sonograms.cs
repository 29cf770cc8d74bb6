/*
 * Builds one palette-indexed picture of the whole catalogue and writes it as a PNG. Make decodes
 * each song's OGG and composes its form again, and only then, once the longest song has fixed the
 * common column count, does strip turn the samples into level indices through windowed Fourier
 * transforms. The strips, section blocks and text all land in one byte array, which Canvas also
 * writes into. Those bytes mean something only through palette, whose entries must stay in the
 * order that the index constants assume.
 */
using System.IO.Compression;
using System.Numerics;
using Beatbound.Forge.Art;

namespace Beatbound.Forge.Audio;

/// <summary>
/// docs/sonograms.png: every song as it ships (decoded from its OGG), one strip each on the same time
/// scale, with its form drawn underneath (a coloured block per section), so the songs' shapes, balance and
/// lengths can be compared at a glance. Low notes at the bottom of a strip, high at the top, on a log
/// scale from 40 Hz to 16 kHz; brightness is level in dBFS, the same for every song.
/// </summary>
internal static class Sonograms
{
    /// <summary>
    /// The legend text spells out this scale and the strip's frequency range by hand, so change
    /// them together.
    /// </summary>
    private const int px_per_second = 7;
    private const int rows = 44;
    private const int label_h = 10;
    private const int form_h = 5;
    private const int gap = 5;
    private const int left = 6;
    /// <summary>
    /// Must stay a power of two for Fourier; a larger value separates low notes better but smears
    /// onsets over more time.
    /// </summary>
    private const int fft = 4096;
    private const int levels = 16;

    // palette: the level ramp, then the page, the text and one colour per kind of section
    private const byte page = levels, text = levels + 1, form_base = levels + 2;

    private static readonly SectionKind[] kinds = Enum.GetValues<SectionKind>();

    public static void Make(ForgeContext ctx)
    {
        var songs = SongList.ALL;
        var strips = new byte[songs.Length][];
        var forms = new List<Section>[songs.Length];
        int longest = 0;
        var mono = new float[songs.Length][];
        // Each iteration writes only its own slots in the arrays, so the songs need no locking.
        Parallel.For(0, songs.Length, i =>
        {
            mono[i] = AudioFiles.DecodeMono(readOgg(ctx, songs[i].Id));
            // The form is composed afresh rather than read from the audio, so the blocks fit only
            // while seed and plan are those the OGG was made with.
            forms[i] = AudioForge.ComposeSong(ctx.Seed, songs[i]).Sections;
        });
        longest = mono.Max(m => m.Length);
        int cols = (int)Math.Ceiling(longest / (double)Mix.Rate * px_per_second);
        Parallel.For(0, songs.Length, i => strips[i] = strip(mono[i], cols));

        int legendH = label_h + 4;
        // With 10 + 44 + 5 + 5 = 64 rows per song and a 14-row legend, 18 songs make an image 1166
        // pixels high.
        int strideH = label_h + rows + form_h + gap;
        int width = left * 2 + cols;
        int height = legendH + songs.Length * strideH;
        var img = new byte[width * height];
        Array.Fill(img, page);
        var canvas = new Canvas(img, width, height);

        // legend: the section colours
        int lx = left;
        foreach (var k in kinds)
        {
            canvas.Box(lx, 2, 8, 7, (byte)(form_base + (int)k));
            lx += 10;
            canvas.Text(k.ToString(), lx, 2);
            lx += PixelFont.Measure(k.ToString(), 1) + 10;
        }
        canvas.Text("time: 7 px a second. strip: 40 hz (bottom) to 16 khz (top)", lx + 10, 2);

        for (int i = 0; i < songs.Length; i++)
        {
            var s = songs[i];
            int top = legendH + i * strideH;
            canvas.Text($"{s.Id}  {s.Name}  -  {s.Style.Name} {s.Bpm:0} bpm  {mono[i].Length / (double)Mix.Rate:0} s", left, top + 1);
            for (int r = 0; r < rows; r++)
                Buffer.BlockCopy(strips[i], r * cols, img, (top + label_h + r) * width + left, cols);
            // A bar is four beats of 60 / Bpm seconds: at 112 bpm it lasts about 2.14 s, which is
            // 15 pixels.
            double barSeconds = 240.0 / s.Bpm;
            foreach (var sec in forms[i])
            {
                int x0 = (int)Math.Round(sec.StartBar * barSeconds * px_per_second);
                int x1 = (int)Math.Round((sec.StartBar + sec.Bars) * barSeconds * px_per_second);
                // One pixel is taken off the width so neighbouring sections stay visibly apart,
                // with at least one left for a very short section.
                canvas.Box(left + x0, top + label_h + rows + 1, Math.Max(1, x1 - x0 - 1), form_h - 1, (byte)(form_base + (int)sec.Kind));
            }
        }

        var path = Path.Combine(ctx.RepoRoot, "docs", "sonograms.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] png = PngEncoder.EncodeIndexed(img, width, height, palette());
        File.WriteAllBytes(path, png);
        Console.WriteLine($"sonograms: {songs.Length} songs, {width} x {height}, {png.Length / 1024} KiB");
    }

    /// <summary>
    /// Packaged songs are loose files, while later ids are read out of their zip bundle, whose file
    /// name has no extension.
    /// </summary>
    private static byte[] readOgg(ForgeContext ctx, int id)
    {
        if (id <= SongList.PACKAGED) return File.ReadAllBytes(Path.Combine(ctx.Resources, "Music", $"song_{id}.ogg"));
        using var zip = ZipFile.OpenRead(Path.Combine(ctx.Site, "editor", $"song_{id}"));
        using var s = zip.GetEntry($"song_{id}.ogg")!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>One song's strip, rows × cols level indices, row 0 the highest band.</summary>
    private static byte[] strip(float[] x, int cols)
    {
        var img = new byte[rows * cols];
        // Columns after a shorter song's end keep the page colour, which tells them apart from
        // silence at level 0.
        Array.Fill(img, page);
        var window = new double[fft];
        for (int i = 0; i < fft; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (fft - 1));
        // Undoes the window's sum and the split of a real tone into two mirrored halves, so a
        // full-scale sine reads close to 1, or 0 dB.
        double norm = 2.0 / window.Sum();
        // band edges in FFT bins, log-spaced from 40 Hz to 16 kHz
        var edges = new int[rows + 1];
        // One more edge than rows, each about 1.146 times the one below; the clamp keeps out the
        // DC bin and stays below the Nyquist bin.
        for (int r = 0; r <= rows; r++)
            edges[r] = Math.Clamp((int)Math.Round(40 * Math.Pow(16000 / 40.0, r / (double)rows) * fft / Mix.Rate), 1, fft / 2 - 1);
        var buf = new Complex[fft];
        for (int c = 0; c < cols; c++)
        {
            int centre = (int)((c + 0.5) * Mix.Rate / px_per_second);
            if (centre >= x.Length) break;
            for (int i = 0; i < fft; i++)
            {
                // The window is centred on the middle of the column, and samples beyond either end
                // of the song count as zero.
                int at = centre - fft / 2 + i;
                buf[i] = new Complex(at >= 0 && at < x.Length ? x[at] * window[i] : 0, 0);
            }
            Fourier(buf);
            for (int r = 0; r < rows; r++)
            {
                double p = 0;
                // Low edges can round to the same bin, so every band is given at least one.
                int a = edges[r], b = Math.Max(edges[r] + 1, edges[r + 1]);
                // Taking the strongest bin instead of a sum keeps the wide high bands from looking
                // brighter merely for holding more bins.
                for (int k = a; k < b; k++) p = Math.Max(p, buf[k].Magnitude * norm);
                // The tiny offset keeps silence finite, at -180 dB, which clamps to level 0; -40
                // dB gives 44 / 66 * 15 = level 10.
                double db = 20 * Math.Log10(p + 1e-9);
                // -84 dBFS … -18 dBFS over the ramp
                int level = (int)Math.Round((db + 84) / 66 * (levels - 1));
                img[(rows - 1 - r) * cols + c] = (byte)Math.Clamp(level, 0, levels - 1);
            }
        }
        return img;
    }

    /// <summary>In-place radix-2 FFT (length a power of two).</summary>
    public static void Fourier(Complex[] a)
    {
        int n = a.Length;
        // Puts the input in bit-reversed order by counting j up from its top bit: for length 8,
        // entry 1 swaps with 4 and 3 with 6. Testing i < j stops a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            // Each pass joins pairs of half-length transforms into one of length len, with wk
            // stepping round the unit circle by w; the result is not scaled.
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }

    private static List<(byte, byte, byte)> palette()
    {
        var p = new List<(byte, byte, byte)>();
        var stops = new[] { Rgba.Hex(0x0B0B1A), Rgba.Hex(0x2A1B5E), Rgba.Hex(0x8A2A7A), Rgba.Hex(0xE2583E), Rgba.Hex(0xF8C84A), Rgba.Hex(0xFFF6D8) };
        for (int i = 0; i < levels; i++)
        {
            var c = Rgba.Ramp(i / (float)(levels - 1), stops);
            p.Add(((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255)));
        }
        p.Add((0x12, 0x12, 0x1C)); // page
        p.Add((0xE8, 0xE8, 0xF0)); // text
        uint[] sectionColours = { 0x6FA8DC, 0x93C47D, 0xF6B26B, 0xE06666, 0x8E7CC3, 0xFF4FA0, 0x76A5AF, 0xCCCCCC };
        foreach (var k in kinds)
        {
            // Entries follow the enum's order because blocks are drawn with form_base plus the
            // enum value; a kind beyond the eighth would reuse colours from the start.
            uint h = sectionColours[(int)k % sectionColours.Length];
            p.Add(((byte)(h >> 16), (byte)(h >> 8), (byte)h));
        }
        return p;
    }

    /// <summary>Drawing in palette indices.</summary>
    private sealed class Canvas(byte[] px, int width, int height)
    {
        public void Box(int x, int y, int w, int h, byte c)
        {
            for (int yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
                px[yy * width + xx] = c;
        }

        /// <summary>
        /// Renders into a scratch raster and keeps pixels over half alpha, since an index cannot be
        /// blended. Only the right and bottom are clipped, so x and y must not be negative.
        /// </summary>
        public void Text(string s, int x, int y)
        {
            var r = new Raster(PixelFont.Measure(s, 1) + 1, 8);
            PixelFont.Draw(r, s, 0, 0, 1, Rgba.White);
            for (int yy = 0; yy < r.Height; yy++)
            for (int xx = 0; xx < r.Width; xx++)
                if (r.Px[(yy * r.Width + xx) * 4 + 3] > 0.5f && x + xx < width && y + yy < height)
                    px[(y + yy) * width + x + xx] = text;
        }
    }
}
