using Beatbound.Forge.Art;

namespace Forge.Tests.Art;

public class PngEncoderTest
{
    /// <summary>
    /// Pixels survive encoding exactly, for translucent pictures (RGBA) and opaque ones (written as RGB), with
    /// content that makes every row filter win somewhere: noise, flat runs, horizontal and vertical ramps.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(37, 23, false)]
    [InlineData(64, 40, true)]
    [InlineData(3, 200, true)]
    public void TestRoundTrip(int w, int h, bool opaque)
    {
        var rng = new Rng(7, $"{w}x{h}");
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            int kind = y % 4;
            for (int c = 0; c < 3; c++)
                px[i + c] = kind switch { 0 => (byte)rng.I(0, 256), 1 => 90, 2 => (byte)(x * 5 + c), _ => (byte)(y * 3 + c * 40) };
            px[i + 3] = opaque ? (byte)255 : (byte)rng.I(0, 256);
        }
        byte[] png = PngEncoder.Encode(px, w, h);
        var (dw, dh, back) = PngReader.Decode(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(px, back);
        Assert.Equal(opaque ? 2 : 6, png[25]);
    }

    [Fact]
    public void TestRasterRoundsStraightColourAndClearsInvisiblePixels()
    {
        var r = new Raster(2, 1);
        r.Put(0, 0, new Rgba(1f, 0.5f, 0.25f, 0.5f), 1f);
        r.Px[4] = 0.3f; // colour without coverage must not leak into the file
        byte[] b = r.ToRgba8();
        Assert.Equal(new byte[] { 255, 128, 64, 128, 0, 0, 0, 0 }, b);
    }
}
