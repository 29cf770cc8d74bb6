using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.UI;

namespace Beatbound.Platform.Tests.UI;

public class UiMeshTests
{
    private static readonly RectF box = new(-50, -50, 100, 100);

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f)]
    [InlineData(FillMethod.Vertical, 0, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, 0.1f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f)] // exactly to a corner
    [InlineData(FillMethod.Radial360, 1, 0.4f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 3, 0.9f)]
    [InlineData(FillMethod.Radial360, 0, 0f)]
    [InlineData(FillMethod.Radial360, 0, 1f)]
    public void FilledImageCoversItsFillAmount(FillMethod method, int origin, float amount)
    {
        var img = new UiImage { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = amount };
        var mesh = new UiMesh();
        img.BuildMesh(mesh, box, null, new Vector2(0.5f));
        // On a square, equal sweeps cover equal areas only from a corner-symmetric origin: the four origins are.
        float expected = method == FillMethod.Radial360 ? RadialArea(origin, amount) : amount * 10000f;
        Assert.Equal(expected, mesh.Area, 1);
    }

    // Area of a clockwise sweep on the 100 × 100 square from the middle of a side: the first eighth of the turn
    // covers a right triangle of legs 50 and 50 × tan(angle).
    private static float RadialArea(int origin, float amount)
    {
        float area = 0;
        float angle = amount * 360f;
        // From the middle of a side, each 45° up to a corner covers 1250; partial sweeps follow the tangent.
        for (int i = 0; i < 8 && angle > 0; i++)
        {
            float a = MathF.Min(45f, angle);
            float legs = i % 2 == 0 ? MathF.Tan(a * MathF.PI / 180f) : 1f - MathF.Tan((45f - a) * MathF.PI / 180f);
            area += 1250f * legs;
            angle -= a;
        }
        return area;
    }

    [Fact]
    public void RadialSweepStartsAtTheOriginAndTurnsClockwise()
    {
        var mesh = new UiMesh();
        var img = new UiImage { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = 0, FillAmount = 0.25f };
        img.BuildMesh(mesh, box, null, new Vector2(0.5f));
        // A clockwise quarter from the bottom fills the bottom-left quarter of the square.
        foreach (var v in mesh.Vertices)
            Assert.True(v.Position.X <= 0.001f && v.Position.Y <= 0.001f, $"{v.Position} outside the bottom-left quarter");
        img.FillClockwise = false;
        img.BuildMesh(mesh, box, null, new Vector2(0.5f));
        foreach (var v in mesh.Vertices)
            Assert.True(v.Position.X >= -0.001f && v.Position.Y <= 0.001f, $"{v.Position} outside the bottom-right quarter");
    }

    [Fact]
    public void NineSliceKeepsCornersAndShrinksThemEvenlyWhenTooSmall()
    {
        var sprite = new SpriteInfo(new SpriteRef("ui", "panel"), 64, 64, new Vector2(0.5f), new Vector4(16, 8, 16, 24));
        var img = new UiImage { Sprite = sprite.Ref };
        var mesh = new UiMesh();

        img.BuildMesh(mesh, new RectF(0, 0, 300, 200), sprite, new Vector2(0.5f));
        Assert.Equal(18, mesh.TriangleCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var ys = mesh.Vertices.Select(v => v.Position.Y).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 16f, 284f, 300f }, xs);
        Assert.Equal(new[] { 0f, 8f, 176f, 200f }, ys);
        var us = mesh.Vertices.Select(v => v.Uv.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        // 20 units wide cannot hold 16 + 16: both sides shrink to 10.
        img.BuildMesh(mesh, new RectF(0, 0, 20, 200), sprite, new Vector2(0.5f));
        xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 10f, 20f }, xs);
    }

    [Theory]
    [InlineData(2f, 0.5f, 0.5f, 0, 25, 100, 50)]  // wide picture in a square: letterboxed, centred
    [InlineData(0.5f, 0.5f, 0.5f, 25, 0, 50, 100)] // tall picture: pillarboxed
    [InlineData(2f, 0.5f, 0f, 0, 0, 100, 50)]      // pivot at the bottom keeps it at the bottom
    public void PreserveAspectFitsInsideAboutThePivot(float aspect, float px, float py, float x, float y, float w, float h)
    {
        var r = UiMesh.FitAspect(new RectF(0, 0, 100, 100), aspect, new Vector2(px, py));
        UiLayoutTests.AssertRect(new RectF(x, y, w, h), r);
    }
}
