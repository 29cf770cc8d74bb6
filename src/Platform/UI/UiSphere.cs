using System.Numerics;
using Beatbound.Platform.Graphics;

namespace Beatbound.Platform.UI;

/// <summary>
/// A ball drawn in the UI as a solid: its skin's equirectangular picture wrapped around a sphere that fills the
/// object's rectangle (the smaller side is the diameter), seen straight on. The sphere turns about the screen's
/// vertical axis by the object's local Euler Y, so turning the object turns the ball. It is lit from the top left:
/// the front half is built in <see cref="SHADE_BANDS"/> bands of equal brightness, each drawn with its own tint.
/// </summary>
public sealed class UiSphere : UiGraphic
{
    public const int SHADE_BANDS = 12;
    public const int RINGS = 24;
    public const int SEGMENTS = 48;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));

    /// <summary>The skin's picture, a sprite of a collection; null for a plain ball of the colour.</summary>
    public SpriteRef? Texture { get; set; }

    /// <summary>How much the darkest band keeps of the colour (1 draws the ball flat).</summary>
    public float Ambient { get; set; } = 0.7f;

    /// <summary>The turn about the vertical axis in degrees: the object's local Euler Y.</summary>
    public float Turn => Transform.LocalEulerAngles.Y;

    /// <summary>The tint of band <paramref name="band"/>: the colour darkened by how little light the band faces.</summary>
    public Color BandColor(int band)
    {
        float k = Ambient + (1 - Ambient) * (band + 0.5f) / SHADE_BANDS;
        var c = DrawColor;
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> with the visible quads of band <paramref name="band"/> over <paramref name="rect"/>
    /// (local units; UV with V up, the picture's bottom row at the south pole).
    /// </summary>
    public void BuildMesh(UiMesh mesh, in RectF rect, int band)
    {
        mesh.Clear();
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (radius <= 0) return;
        var c = rect.Center;
        float turn = Turn * MathF.PI / 180f;
        for (int i = 0; i < RINGS; i++)
        {
            float v0 = i / (float)RINGS, v1 = (i + 1) / (float)RINGS;
            for (int j = 0; j < SEGMENTS; j++)
            {
                float u0 = j / (float)SEGMENTS, u1 = (j + 1) / (float)SEGMENTS;
                var mid = Point((u0 + u1) * 0.5f, (v0 + v1) * 0.5f, turn);
                if (mid.Z <= 0) continue; // the back half
                if (BandOf(mid) != band) continue;
                var a = Vertex(u0, v0, turn, c, radius);
                var b = Vertex(u1, v0, turn, c, radius);
                var d = Vertex(u1, v1, turn, c, radius);
                var e = Vertex(u0, v1, turn, c, radius);
                mesh.AddTriangle(a, b, d);
                mesh.AddTriangle(a, d, e);
            }
        }
    }

    private static int BandOf(Vector3 normal)
    {
        float lit = MathF.Max(0, Vector3.Dot(normal, Light));
        return Math.Min(SHADE_BANDS - 1, (int)(lit * SHADE_BANDS));
    }

    // A point of the unit sphere for a picture coordinate: u runs once round the equator, v from pole to pole.
    // +X right, +Y up, +Z toward the viewer.
    private static Vector3 Point(float u, float v, float turn)
    {
        float lat = (v - 0.5f) * MathF.PI;
        float lon = u * 2 * MathF.PI + turn;
        float r = MathF.Cos(lat);
        return new Vector3(r * MathF.Sin(lon), MathF.Sin(lat), r * MathF.Cos(lon));
    }

    private static UiVertex Vertex(float u, float v, float turn, Vector2 center, float radius)
    {
        var p = Point(u, v, turn);
        return new UiVertex(new Vector2(center.X + p.X * radius, center.Y + p.Y * radius), new Vector2(u, v));
    }
}
