namespace Beatbound.Forge.Art;

/// <summary>Signed distance functions in pixel units (negative inside) and ways to combine them.</summary>
internal static class D
{
    public static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>Ellipse, approximate distance (exact on the axes, good enough for anti-aliasing).</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k0 = MathF.Sqrt(dx * dx + dy * dy);
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float k1 = MathF.Sqrt(dx * dx / rx / rx + dy * dy / ry / ry);
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>Rectangle centred at (cx, cy), half sizes hw, hh, corner radius r.</summary>
    public static float RoundRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Segment from a to b with half thickness r (a capsule).</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float l = bax * bax + bay * bay;
        float h = l > 0 ? Math.Clamp((pax * bax + pay * bay) / l, 0f, 1f) : 0f;
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Closed polygon (any winding), exact distance.</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<float> pts)
    {
        int n = pts.Length / 2;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ax = pts[i * 2], ay = pts[i * 2 + 1], bx = pts[j * 2], by = pts[j * 2 + 1];
            float ex = bx - ax, ey = by - ay, wx = x - ax, wy = y - ay;
            float l = ex * ex + ey * ey;
            float h = l > 0 ? Math.Clamp((wx * ex + wy * ey) / l, 0f, 1f) : 0f;
            float dx = wx - ex * h, dy = wy - ey * h;
            d = MathF.Min(d, dx * dx + dy * dy);
            if ((ay > y) != (by > y) && x < (bx - ax) * (y - ay) / (by - ay) + ax) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>Open polyline with half thickness r.</summary>
    public static float Polyline(float x, float y, ReadOnlySpan<float> pts, float r)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 3 < pts.Length; i += 2)
            d = MathF.Min(d, Segment(x, y, pts[i], pts[i + 1], pts[i + 2], pts[i + 3], r));
        return d;
    }

    /// <summary>Points of an n-pointed star centred at (cx, cy), first point at angle rot (radians, 0 = up).</summary>
    public static float[] StarPoints(float cx, float cy, float ro, float ri, int n = 5, float rot = 0f)
    {
        var p = new float[n * 4];
        for (int i = 0; i < n * 2; i++)
        {
            float a = rot + MathF.PI * i / n;
            float r = (i & 1) == 0 ? ro : ri;
            p[i * 2] = cx + MathF.Sin(a) * r;
            p[i * 2 + 1] = cy - MathF.Cos(a) * r;
        }
        return p;
    }

    /// <summary>Points of a regular polygon, first vertex at angle rot (0 = up).</summary>
    public static float[] RegularPoints(float cx, float cy, float r, int n, float rot = 0f)
    {
        var p = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float a = rot + MathF.Tau * i / n;
            p[i * 2] = cx + MathF.Sin(a) * r;
            p[i * 2 + 1] = cy - MathF.Cos(a) * r;
        }
        return p;
    }

    /// <summary>Points along an elliptical arc, angles in radians (0 = right, growing clockwise on screen).</summary>
    public static IEnumerable<(float, float)> Arc(float cx, float cy, float rx, float ry, float a0, float a1, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            yield return (cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
    }

    public static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
