using System.Runtime.CompilerServices;

namespace Beatbound.Forge.Art;

/// <summary>A straight (not premultiplied) colour with float channels in 0..1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);

    /// <summary>From 0xRRGGBB.</summary>
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Rgba Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Rgba WithA(float a) => this with { A = a };

    /// <summary>Scales the colour channels, leaving alpha.</summary>
    public Rgba Mul(float k) => new(R * k, G * k, B * k, A);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Colour from hue (0..1 around the wheel), saturation and value.</summary>
    public static Rgba Hsv(float h, float s, float v, float a = 1f)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }

    /// <summary>Gradient through evenly spaced stops.</summary>
    public static Rgba Ramp(float t, params Rgba[] stops)
    {
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Lerp(stops[i], stops[i + 1], t - i);
    }
}

internal enum Blend { Over, Add }

/// <summary>Signed distance of a point to a shape, in pixels; negative inside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>The colour of a shape at a point.</summary>
internal delegate Rgba Paint(float x, float y);

/// <summary>
/// A float RGBA picture (premultiplied alpha) that shapes are painted into. Every edge is anti-aliased from
/// the shape's signed distance: coverage is the part of a one-pixel footprint inside the edge, which is what
/// 4×4 supersampling would give for straight edges, without its cost.
/// </summary>
internal sealed class Raster
{
    public readonly int Width;
    public readonly int Height;

    /// <summary>Premultiplied r, g, b, a per pixel, row by row.</summary>
    public readonly float[] Px;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        Px = new float[width * height * 4];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Put(int x, int y, Rgba c, float coverage, Blend mode = Blend.Over)
    {
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        if (mode == Blend.Over)
        {
            float k = 1f - a;
            Px[i] = c.R * a + Px[i] * k;
            Px[i + 1] = c.G * a + Px[i + 1] * k;
            Px[i + 2] = c.B * a + Px[i + 2] * k;
            Px[i + 3] = a + Px[i + 3] * k;
        }
        else
        {
            Px[i] += c.R * a;
            Px[i + 1] += c.G * a;
            Px[i + 2] += c.B * a;
            Px[i + 3] = Math.Min(1f, Px[i + 3] + a);
        }
    }

    /// <summary>Paints every pixel through <paramref name="paint"/> (blended over what is there).</summary>
    public void Fill(Paint paint, Blend mode = Blend.Over)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            Put(x, y, paint(x + 0.5f, y + 0.5f), 1f, mode);
    }

    public void Fill(Rgba c) => Fill((_, _) => c);

    /// <summary>
    /// Paints the inside of a shape. <paramref name="bounds"/> (x0, y0, x1, y1) limits the work; it is widened by the
    /// feather. <paramref name="feather"/> widens the edge ramp beyond one pixel for soft edges.
    /// </summary>
    public void Shape(Sdf sdf, Paint paint, (float X0, float Y0, float X1, float Y1)? bounds = null, Blend mode = Blend.Over, float feather = 1f)
    {
        var (x0, y0, x1, y1) = clip(bounds, feather + 1);
        float inv = 1f / Math.Max(feather, 1e-3f);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float d = sdf(px, py);
            float cov = Math.Clamp(0.5f - d * inv, 0f, 1f);
            if (cov <= 0f) continue;
            Put(x, y, paint(px, py), cov, mode);
        }
    }

    public void Shape(Sdf sdf, Rgba c, (float, float, float, float)? bounds = null, Blend mode = Blend.Over, float feather = 1f) =>
        Shape(sdf, (_, _) => c, bounds, mode, feather);

    /// <summary>Paints a band of width <paramref name="width"/> along the shape's edge, centred on it.</summary>
    public void Stroke(Sdf sdf, Rgba c, float width, (float, float, float, float)? bounds = null, Blend mode = Blend.Over) =>
        Shape((x, y) => MathF.Abs(sdf(x, y)) - width * 0.5f, (_, _) => c, bounds, mode);

    /// <summary>
    /// A soft light around a shape: full strength inside, falling off as exp(−d / radius) outside. Added on top,
    /// so glows brighten what is under them and stay visible on a transparent sprite.
    /// </summary>
    public void Glow(Sdf sdf, Rgba c, float radius, float strength = 1f, (float X0, float Y0, float X1, float Y1)? bounds = null, Blend mode = Blend.Add)
    {
        var (x0, y0, x1, y1) = clip(bounds, radius * 5f);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            float d = sdf(x + 0.5f, y + 0.5f);
            float k = d <= 0 ? 1f : MathF.Exp(-d / radius);
            if (k < 0.002f) continue;
            Put(x, y, c, k * strength, mode);
        }
    }

    /// <summary>Draws another raster onto this one at (dx, dy), scaled by <paramref name="scale"/> (box filtered when shrinking).</summary>
    public void Draw(Raster src, float dx, float dy, float scale = 1f, float opacity = 1f)
    {
        Raster s = scale < 0.999f ? src.Downscale(scale) : src;
        int ox = (int)MathF.Round(dx), oy = (int)MathF.Round(dy);
        for (int y = 0; y < s.Height; y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < s.Width; x++)
            {
                int tx = x + ox;
                if (tx < 0 || tx >= Width) continue;
                int si = (y * s.Width + x) * 4, di = (ty * Width + tx) * 4;
                float a = s.Px[si + 3] * opacity;
                if (a <= 0) continue;
                float k = 1 - a;
                Px[di] = s.Px[si] * opacity + Px[di] * k;
                Px[di + 1] = s.Px[si + 1] * opacity + Px[di + 1] * k;
                Px[di + 2] = s.Px[si + 2] * opacity + Px[di + 2] * k;
                Px[di + 3] = a + Px[di + 3] * k;
            }
        }
    }

    /// <summary>Area-averaged copy at <paramref name="scale"/> (below 1).</summary>
    public Raster Downscale(float scale)
    {
        int w = Math.Max(1, (int)MathF.Round(Width * scale)), h = Math.Max(1, (int)MathF.Round(Height * scale));
        var r = new Raster(w, h);
        float sx = (float)Width / w, sy = (float)Height / h;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float fx0 = x * sx, fx1 = (x + 1) * sx, fy0 = y * sy, fy1 = (y + 1) * sy;
            float r0 = 0, g0 = 0, b0 = 0, a0 = 0, tw = 0;
            for (int yy = (int)fy0; yy < Math.Min(Height, (int)MathF.Ceiling(fy1)); yy++)
            {
                float wy = MathF.Min(fy1, yy + 1) - MathF.Max(fy0, yy);
                for (int xx = (int)fx0; xx < Math.Min(Width, (int)MathF.Ceiling(fx1)); xx++)
                {
                    float wgt = (MathF.Min(fx1, xx + 1) - MathF.Max(fx0, xx)) * wy;
                    int i = (yy * Width + xx) * 4;
                    r0 += Px[i] * wgt; g0 += Px[i + 1] * wgt; b0 += Px[i + 2] * wgt; a0 += Px[i + 3] * wgt; tw += wgt;
                }
            }
            int o = (y * w + x) * 4;
            r.Px[o] = r0 / tw; r.Px[o + 1] = g0 / tw; r.Px[o + 2] = b0 / tw; r.Px[o + 3] = a0 / tw;
        }
        return r;
    }

    /// <summary>Separable box blur repeated three times (close to a Gaussian of the given radius).</summary>
    public void Blur(int radius)
    {
        if (radius < 1) return;
        var tmp = new float[Px.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            boxPass(Px, tmp, Width, Height, radius, true);
            boxPass(tmp, Px, Width, Height, radius, false);
        }
    }

    private static void boxPass(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int n = horizontal ? w : h, lines = horizontal ? h : w;
        float inv = 1f / (2 * r + 1);
        for (int l = 0; l < lines; l++)
        {
            for (int c = 0; c < 4; c++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++) sum += src[idx(Math.Clamp(k, 0, n - 1), l) + c];
                for (int k = 0; k < n; k++)
                {
                    dst[idx(k, l) + c] = sum * inv;
                    sum += src[idx(Math.Min(k + r + 1, n - 1), l) + c] - src[idx(Math.Max(k - r, 0), l) + c];
                }
            }
        }

        int idx(int k, int l) => horizontal ? (l * w + k) * 4 : (k * w + l) * 4;
    }

    /// <summary>Multiplies the alpha (and premultiplied colour) of every pixel by mask(x, y).</summary>
    public void Mask(Func<float, float, float> mask)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float m = Math.Clamp(mask(x + 0.5f, y + 0.5f), 0f, 1f);
            int i = (y * Width + x) * 4;
            Px[i] *= m; Px[i + 1] *= m; Px[i + 2] *= m; Px[i + 3] *= m;
        }
    }

    /// <summary>Straight RGBA8 bytes. Colour under fully transparent pixels is written as zero so it compresses.</summary>
    public byte[] ToRgba8()
    {
        var b = new byte[Width * Height * 4];
        for (int i = 0; i < b.Length; i += 4)
        {
            float a = Math.Clamp(Px[i + 3], 0f, 1f);
            byte ab = (byte)MathF.Round(a * 255f);
            if (ab == 0) continue;
            float inv = 1f / a;
            b[i] = q(Px[i] * inv);
            b[i + 1] = q(Px[i + 1] * inv);
            b[i + 2] = q(Px[i + 2] * inv);
            b[i + 3] = ab;
        }
        return b;

        static byte q(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }

    private (int, int, int, int) clip((float X0, float Y0, float X1, float Y1)? b, float pad)
    {
        if (b is not { } r) return (0, 0, Width, Height);
        return (Math.Max(0, (int)MathF.Floor(r.X0 - pad)), Math.Max(0, (int)MathF.Floor(r.Y0 - pad)),
            Math.Min(Width, (int)MathF.Ceiling(r.X1 + pad)), Math.Min(Height, (int)MathF.Ceiling(r.Y1 + pad)));
    }
}
