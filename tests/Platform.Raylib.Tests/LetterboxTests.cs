using System.Numerics;

namespace Beatbound.Platform.Raylib.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h     scale    bar x   bar y
    [InlineData(540, 960, 0.75f, 0, 0)]       // exact aspect
    [InlineData(1000, 960, 0.75f, 230, 0)]    // too wide: bars left and right
    [InlineData(540, 1200, 0.75f, 0, 120)]    // too tall: bars top and bottom
    [InlineData(1440, 2560, 2f, 0, 0)]
    public void FitsTheCanvasKeepingItsAspect(float w, float h, float scale, float ox, float oy)
    {
        var lb = Letterbox.For(w, h);
        Assert.Equal(scale, lb.Scale, 4);
        Assert.Equal(ox, lb.OffsetX, 3);
        Assert.Equal(oy, lb.OffsetY, 3);
    }

    [Fact]
    public void MapsWindowPixelsToCanvasUnitsWithTheOriginBottomLeft()
    {
        var lb = Letterbox.For(1000, 960);
        Assert.Equal(new Vector2(0, 1280), lb.WindowToCanvas(new Vector2(230, 0)));       // top-left of the canvas
        Assert.Equal(new Vector2(720, 0), lb.WindowToCanvas(new Vector2(770, 960)));      // bottom-right
        Assert.False(Letterbox.IsInsideCanvas(lb.WindowToCanvas(new Vector2(100, 480)))); // over a bar
        var p = new Vector2(123.5f, 987.25f);
        Assert.Equal(p.X, lb.WindowToCanvas(lb.CanvasToWindow(p)).X, 3);
        Assert.Equal(p.Y, lb.WindowToCanvas(lb.CanvasToWindow(p)).Y, 3);
        var viaMatrix = Vector2.Transform(p, lb.CanvasToWindowMatrix);
        Assert.Equal(lb.CanvasToWindow(p).X, viaMatrix.X, 3);
        Assert.Equal(lb.CanvasToWindow(p).Y, viaMatrix.Y, 3);
    }
}
