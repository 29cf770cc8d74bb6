using System.Numerics;
using Beatbound.Platform.Graphics;

namespace Beatbound.Platform.UI;

/// <summary>A vertex of UI geometry: a position in the graphic's local units and a texture coordinate (V up: 0 is the picture's bottom).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// Triangles of one UI graphic (every three vertices make one), built on the CPU so fills, slices and aspect fitting
/// are the same in every backend and testable without a window. Reused frame after frame without allocating.
/// </summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> vertices = new(64);

    public IReadOnlyList<UiVertex> Vertices => vertices;
    public int TriangleCount => vertices.Count / 3;

    public void Clear() => vertices.Clear();

    /// <summary>Total area of the triangles (for tests: a half fill covers half).</summary>
    public float Area
    {
        get
        {
            float a = 0;
            for (int i = 0; i + 2 < vertices.Count; i += 3)
            {
                var p = vertices[i].Position;
                var q = vertices[i + 1].Position;
                var r = vertices[i + 2].Position;
                a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
            }
            return a;
        }
    }

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
    }

    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var a = new UiVertex(new Vector2(x0, y0), new Vector2(u0, v0));
        var b = new UiVertex(new Vector2(x1, y0), new Vector2(u1, v0));
        var c = new UiVertex(new Vector2(x1, y1), new Vector2(u1, v1));
        var d = new UiVertex(new Vector2(x0, y1), new Vector2(u0, v1));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>The largest rectangle of the given aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    public static RectF FitAspect(in RectF r, float aspect, Vector2 pivot)
    {
        if (aspect <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new RectF(r.X + (r.Width - w) * pivot.X, r.Y + (r.Height - h) * pivot.Y, w, h);
    }

    public void AddHorizontalFill(in RectF r, float amount, bool fromRight)
    {
        if (amount <= 0) return;
        if (fromRight) AddQuad(r.XMax - r.Width * amount, r.YMin, r.XMax, r.YMax, 1 - amount, 0, 1, 1);
        else AddQuad(r.XMin, r.YMin, r.XMin + r.Width * amount, r.YMax, 0, 0, amount, 1);
    }

    public void AddVerticalFill(in RectF r, float amount, bool fromTop)
    {
        if (amount <= 0) return;
        if (fromTop) AddQuad(r.XMin, r.YMax - r.Height * amount, r.XMax, r.YMax, 0, 1 - amount, 1, 1);
        else AddQuad(r.XMin, r.YMin, r.XMax, r.YMin + r.Height * amount, 0, 0, 1, amount);
    }

    /// <summary>
    /// A sweep about the middle of <paramref name="r"/> covering <paramref name="amount"/> of the turn, from the bottom
    /// (origin 0), right (1), top (2) or left (3). The sweep is measured in the picture's own square, as the ring is drawn.
    /// </summary>
    public void AddRadialFill(in RectF r, float amount, int origin, bool clockwise)
    {
        if (amount <= 0) return;
        if (amount >= 1f)
        {
            AddQuad(r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1);
            return;
        }
        float start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * 360f;
        var center = new UiVertex(r.Center, new Vector2(0.5f));

        // The boundary is straight between the square's corners, so the sweep's ends and the corners it passes
        // are all the fan needs.
        var prev = Boundary(r, start);
        float firstCorner = ((start % 90f) + 360f) % 90f;
        float off = clockwise ? (firstCorner >= 45f ? firstCorner - 45f : firstCorner + 45f) : (firstCorner <= 45f ? 45f - firstCorner : 135f - firstCorner);
        if (off == 0) off = 90f;
        for (; off < sweep; off += 90f)
        {
            var p = Boundary(r, start + dir * off);
            AddTriangle(center, prev, p);
            prev = p;
        }
        AddTriangle(center, prev, Boundary(r, start + dir * sweep));
    }

    private static UiVertex Boundary(in RectF r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        float nx = Math.Clamp(dx * t, -1f, 1f), ny = Math.Clamp(dy * t, -1f, 1f);
        var c = r.Center;
        return new UiVertex(new Vector2(c.X + nx * r.Width * 0.5f, c.Y + ny * r.Height * 0.5f), new Vector2(0.5f + nx * 0.5f, 0.5f + ny * 0.5f));
    }

    /// <summary>Nine slices: corners keep their size (shrunk evenly when the rectangle is smaller than the border), the rest stretches.</summary>
    public void AddNineSlice(in RectF r, SpriteInfo sprite)
    {
        var b = sprite.Border; // left, bottom, right, top in pixels (one canvas unit a pixel)
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        if (l + ri > r.Width && l + ri > 0)
        {
            float k = r.Width / (l + ri);
            l *= k;
            ri *= k;
        }
        if (bo + t > r.Height && bo + t > 0)
        {
            float k = r.Height / (bo + t);
            bo *= k;
            t *= k;
        }
        float w = MathF.Max(1, sprite.Width), h = MathF.Max(1, sprite.Height);
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        Span<float> us = [0, b.X / w, 1 - b.Z / w, 1];
        Span<float> vs = [0, b.Y / h, 1 - b.W / h, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                AddQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
    }
}
