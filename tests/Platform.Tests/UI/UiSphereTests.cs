/*
 * Exercises UiSphere through the triangles and band tints it produces, without rendering anything.
 * Ball creates a 200-unit sphere, rotated about Y, inside a UiFixture, and AllBands collects the
 * vertices of its shade bands. One test measures total area and the texture column at the centre;
 * the other checks where the brightest band lies and how bright it is. The box passed to BuildMesh
 * is centred on the origin, so vertex positions can be compared with the disc's centre directly.
 */
using System.Numerics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Platform.Tests.UI;

public class UiSphereTests
{
    private static readonly RectF box = new(-100, -100, 200, 200);

    private static UiSphere Ball(float turn)
    {
        UiSphere? ball = null;
        _ = new UiFixture(f =>
        {
            var o = f.Rect(f.Canvas("c"), "ball", Vector2.Zero, new Vector2(200, 200)).SceneObject;
            o.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
            ball = o.AddComponent<UiSphere>();
        });
        return ball!;
    }

    /// <summary>
    /// One mesh serves all the bands, so vertices are copied out before the next BuildMesh. If a
    /// build appended instead of replacing, the area check would count earlier bands again.
    /// </summary>
    private static List<UiVertex> AllBands(UiSphere ball)
    {
        var all = new List<UiVertex>();
        var mesh = new UiMesh();
        for (int band = 0; band < UiSphere.SHADE_BANDS; band++)
        {
            ball.BuildMesh(mesh, box, band);
            all.AddRange(mesh.Vertices);
        }
        return all;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    [InlineData(725f)]
    public void TheBandsTogetherCoverTheDiscOnceAndTheMiddleShowsThePictureTurnedBy(float turn)
    {
        var ball = Ball(turn);
        var all = AllBands(ball);
        float area = 0;
        for (int i = 0; i < all.Count; i += 3)
        {
            var (p, q, r) = (all[i].Position, all[i + 1].Position, all[i + 2].Position);
            area += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        // The front half only, no quad twice: the disc's area, less the polygon's small cut at the rim.
        Assert.InRange(area, MathF.PI * 10000 * 0.97f, MathF.PI * 10000 * 1.001f);

        // Turning the ball by t shows the picture's column −t/360 in the middle (u = 0 faces the viewer unturned).
        var middle = all.MinBy(v => v.Position.LengthSquared());
        // The double modulo brings negative turns into 0 to 1: 725° gives −2.014, then −0.014,
        // then 0.986.
        float expected = ((-turn / 360f) % 1 + 1) % 1;
        float u = middle.Uv.X % 1;
        // Distance round the circle, so 0.99 and 0.01 are 0.02 apart.
        float off = MathF.Min(MathF.Abs(u - expected), 1 - MathF.Abs(u - expected));
        Assert.True(off <= 1.5f / UiSphere.SEGMENTS, $"u {u} in the middle, expected {expected}");
        Assert.Equal(0.5f, middle.Uv.Y, 2);
    }

    [Fact]
    public void TheBrightestBandFacesTheLightAtTheTopLeftAndItsTintIsTheFullColour()
    {
        var ball = Ball(0);
        var mesh = new UiMesh();
        ball.BuildMesh(mesh, box, UiSphere.SHADE_BANDS - 1);
        Assert.NotEmpty(mesh.Vertices);
        var centroid = mesh.Vertices.Aggregate(Vector2.Zero, (s, v) => s + v.Position) / mesh.Vertices.Count;
        Assert.True(centroid.X < 0 && centroid.Y > 0, $"brightest band centred at {centroid}");

        Assert.True(ball.BandColor(UiSphere.SHADE_BANDS - 1).R > ball.BandColor(0).R);
        Assert.InRange(ball.BandColor(UiSphere.SHADE_BANDS - 1).R, 0.97f, 1f);
        Assert.Equal(ball.Ambient, ball.BandColor(0).R, 1);
    }
}
