using System.Text.Json;
using Beatbound.Forge;

namespace Forge.Tests.Art;

/// <summary>
/// Seams in the committed art: a cut-out sprite (one with see-through parts) must fade to nothing before its
/// texture's edges, or its glow and outline stop in a visible box wherever it is drawn. A sprite's index may
/// name sides that are meant to reach the edge ("open": scenery standing on the ground is open at its foot).
/// </summary>
public class ArtEdgeTest
{
    private static readonly string art = Path.Combine(ForgeContext.FindRepoRoot(), "src", "Game", "Resources", "Art");

    /// <summary>The sides (l, t, r, b) of a picture whose outermost pixels are not fully transparent, and the most opaque of them.</summary>
    public static (string Sides, int Alpha) OpaqueSides(int w, int h, byte[] px)
    {
        int worst = 0;
        bool any(int x0, int y0, int dx, int dy, int n)
        {
            bool found = false;
            for (int i = 0; i < n; i++)
            {
                int a = px[((y0 + dy * i) * w + x0 + dx * i) * 4 + 3];
                worst = Math.Max(worst, a);
                found |= a != 0;
            }
            return found;
        }
        string s = "";
        if (any(0, 0, 0, 1, h)) s += "l";
        if (any(0, 0, 1, 0, w)) s += "t";
        if (any(w - 1, 0, 0, 1, h)) s += "r";
        if (any(0, h - 1, 1, 0, w)) s += "b";
        return (s, worst);
    }

    private static Dictionary<string, string> OpenSides(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "sprites.json")));
        return doc.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(
            e => e.GetProperty("name").GetString()!,
            e => e.TryGetProperty("open", out var o) ? o.GetString()! : "");
    }

    [Fact]
    public void TestCutOutSpritesAreClearAtTheirEdges()
    {
        var faults = new List<string>();
        int cutOuts = 0;
        foreach (string dir in Directory.GetDirectories(art).Order())
        {
            var open = OpenSides(dir);
            foreach (string file in Directory.GetFiles(dir, "*.png").Order())
            {
                string name = Path.GetFileNameWithoutExtension(file);
                var (w, h, px) = PngReader.Decode(File.ReadAllBytes(file));
                bool opaque = true;
                for (int i = 3; i < px.Length && opaque; i += 4) opaque = px[i] == 255;
                if (opaque) continue; // a full picture (a background, a sphere's skin): nothing is cut out of it
                cutOuts++;
                var (sides, alpha) = OpaqueSides(w, h, px);
                string allowed = open.GetValueOrDefault(name, "");
                string bad = new(sides.Where(c => !allowed.Contains(c)).ToArray());
                if (bad.Length > 0) faults.Add($"{Path.GetFileName(dir)}/{name} ({w}×{h}) is not clear at its edges {bad} (alpha up to {alpha})");
            }
        }
        Assert.True(cutOuts > 100);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(8, 8, 3, 3, 2, 2, "")]       // a clear ring of one pixel
    [InlineData(8, 8, 0, 3, 2, 2, "l")]      // touching the left edge
    [InlineData(8, 8, 3, 7, 1, 1, "b")]      // a lone pixel on the bottom row
    [InlineData(8, 8, 0, 0, 8, 8, "ltrb")]   // filled
    [InlineData(6, 4, 5, 0, 1, 1, "tr")]     // the top-right corner
    public void TestOpaqueSidesFindsPixelsOnEachEdge(int w, int h, int x, int y, int rw, int rh, string expected)
    {
        var px = new byte[w * h * 4];
        for (int j = y; j < y + rh; j++)
            for (int i = x; i < x + rw; i++) px[(j * w + i) * 4 + 3] = 1;
        Assert.Equal(expected, OpaqueSides(w, h, px).Sides);
    }
}
