/*
 * Draws small advertisement pictures pixel by pixel and picks the names that go with them. A
 * creative's number decides its look: the same number and size give the same poster, since nothing
 * random or stored is used. Each picture is filled as a four-byte RGBA buffer and handed to
 * Picture.FromRgba.
 */
using Beatbound.Platform.Graphics;

namespace Beatbound.Platform.Ads;

/// <summary>Pictures and names for the simulated network's ads, made in code: made-up products, no real brand.</summary>
internal static class Creatives
{
    private static readonly string[] headlines = ["Orbit Chef", "Paper Harbor", "Skyline Puzzle", "Tiny Garden Tycoon", "Comet Courier", "Lantern Lake", "Pixel Pastry", "Moss & Stone"];
    private static readonly string[] studios = ["Quillbeam Games", "Harbor Nine", "Tidepool Labs", "Little Ember"];

    /// <summary>
    /// The second remainder keeps the index in range for negative numbers: with 8 headlines, -3
    /// gives -3, then 5, so "Lantern Lake".
    /// </summary>
    public static string Headline(int n) => headlines[(n % headlines.Length + headlines.Length) % headlines.Length];
    public static string Studio(int n) => studios[(n % studios.Length + studios.Length) % studios.Length];

    /// <summary>A poster: a diagonal gradient in two colours of the creative's number, a sun and rolling hills.</summary>
    public static Picture Poster(int w, int h, int n)
    {
        var (a, b) = Palette(n);
        var px = new byte[w * h * 4];
        // The sun's centre moves in tenths with n: for n = 1, 37 % 10 is 7, so it sits at 0.3 +
        // 0.28 = 0.58 of the width.
        float cx = w * (0.3f + 0.4f * ((n * 37) % 10) / 10f), cy = h * 0.35f, r = Math.Min(w, h) * 0.18f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Runs from 0 at the first pixel to just under 1 at the opposite corner, the mix
                // between the two palette colours.
                float t = (x / (float)w + y / (float)h) * 0.5f;
                float R = a.R + (b.R - a.R) * t, G = a.G + (b.G - a.G) * t, B = a.B + (b.B - a.B) * t;
                float dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy < r * r) { R = 1f; G = 0.93f; B = 0.7f; }
                // One and a half waves across the width, between 0.64 and 0.80 of the height; n
                // shifts the phase. Rows beyond the line are darkened, not repainted, so the
                // gradient still shows through.
                float hill = h * (0.72f + 0.08f * MathF.Sin(x / (float)w * 6.28f * 1.5f + n));
                if (y > hill) { R *= 0.35f; G *= 0.45f; B *= 0.55f; }
                int i = (y * w + x) * 4;
                px[i] = (byte)(Math.Clamp(R, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(G, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(B, 0, 1) * 255);
                px[i + 3] = 255;
            }
        }
        return Picture.FromRgba(w, h, px);
    }

    /// <summary>The little ad-choices mark: a blue triangle on white.</summary>
    public static Picture Badge()
    {
        const int s = 24;
        var px = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                int i = (y * s + x) * 4;
                // Narrows to the right: at x = 7 it covers rows 6 to 18, at x = 17 only row 12.
                bool tri = x > 6 && x < 18 && Math.Abs(y - 12) < (18 - x) * 0.6f;
                px[i] = tri ? (byte)0 : (byte)255;
                px[i + 1] = tri ? (byte)150 : (byte)255;
                px[i + 2] = 255;
                px[i + 3] = 230;
            }
        }
        return Picture.FromRgba(s, s, px);
    }

    /// <summary>
    /// A negative remainder matches none of the numbered cases and takes the last pair.
    /// </summary>
    private static (Color, Color) Palette(int n) => (n % 4) switch
    {
        0 => (Color.FromBytes(255, 120, 90), Color.FromBytes(120, 40, 160)),
        1 => (Color.FromBytes(60, 200, 220), Color.FromBytes(30, 60, 160)),
        2 => (Color.FromBytes(250, 200, 80), Color.FromBytes(220, 70, 90)),
        _ => (Color.FromBytes(120, 220, 120), Color.FromBytes(20, 100, 110)),
    };
}
