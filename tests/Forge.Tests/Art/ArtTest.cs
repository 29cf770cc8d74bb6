/*
 * Checks the committed art by reading it back from the repository: each collection is a folder of
 * PNG files with a sprites.json that lists them. One group of tests holds files and index against
 * each other and against the names and picture properties the game relies on. Another renders
 * catalogue entries again through ArtForge and compares pixels, so a changed drawing shows up
 * until the files are regenerated. The tests go through the same two readers, one for pixels and
 * one for the index, and share only the static paths, so they can run in any order.
 */
using System.Text.Json;
using Beatbound.Forge;
using Beatbound.Forge.Art;

namespace Forge.Tests.Art;

/// <summary>The committed art: every sprite the game asks for is there and decodes, and the forge still makes exactly these pixels.</summary>
public class ArtTest
{
    private static readonly string root = ForgeContext.FindRepoRoot();
    /// <summary>
    /// Must stay below root: static initialisers run in textual order, and this one would otherwise
    /// combine a null path.
    /// </summary>
    private static readonly string art = Path.Combine(root, "src", "Game", "Resources", "Art");

    private static (int W, int H, byte[] Px) load(string collection, string name) =>
        PngReader.Decode(File.ReadAllBytes(Path.Combine(art, collection, name + ".png")));

    /// <summary>
    /// Maps sprite name to its entry. The index must name its own folder as its collection, and a
    /// name listed twice makes ToDictionary throw, which fails the calling test.
    /// </summary>
    private static Dictionary<string, JsonElement> index(string collection)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(art, collection, "sprites.json")));
        Assert.Equal(collection, doc.RootElement.GetProperty("collection").GetString());
        // Each element is cloned because the document is disposed on return, and an element still
        // tied to it could no longer be read.
        return doc.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!, e => e.Clone());
    }

    public static TheoryData<string, string[]> NeededSprites()
    {
        // Both ends are included: range("face_", 1, 8) takes 8 - 1 + 1 = 8 numbers, face_1 to
        // face_8. An empty prefix gives bare numbers as names.
        static string[] range(string prefix, int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => prefix + i).ToArray();
        var d = new TheoryData<string, string[]>();
        for (int s = 0; s < 4; s++) d.Add("bg_" + s, [.. range("", 1, 4), .. range("raceloop_", 1, 4)]);
        d.Add("tiles", [.. range("face_", 1, 8), "base", "halo", "wing_l", "wing_r"]);
        d.Add("starline", [.. range("star_line_", 1, 3), "star_burst", "hit_burst", "wind", "flake", "spark", "confetti", "label_plate"]);
        d.Add("avatars", [.. range("", 0, 40), "out"]);
        d.Add("countdown", range("", 0, 4));
        d.Add("heads", [.. range("", 1, 11), "other"]);
        d.Add("balls", [.. range("ball_", 1, 12), .. range("icon_", 1, 12)]);
        d.Add("menu", range("bg_", 1, 3));
        d.Add("ui",
        [
            "button_blue", "button_green", "play_blue", "play_green", "star_on", "star_off", "star_big", "star_big_off",
            .. range("beststar_", 0, 3), "lock", "badge_new", "switch_on", "switch_off", "music_on", "music_off", "sound_on", "sound_off",
            "panel", "entry", "slot", "slot_selected", "tab", "white", "card_win", "card_lose", "diamond", "diamond_big", "hand",
            "ring_back", "ring_fill", "icon_close", "icon_back", "icon_home", "icon_restart", "icon_settings", "icon_video", "help",
            "button_restart", "button_home",
        ]);
        return d;
    }

    [Theory]
    [MemberData(nameof(NeededSprites))]
    public void TestEverySpriteTheGameNeedsIsListedAndDecodes(string collection, string[] names)
    {
        var listed = index(collection);
        foreach (string name in names)
        {
            Assert.True(listed.TryGetValue(name, out var entry), $"{collection}/{name} is not in sprites.json");
            var (w, h, px) = load(collection, name);
            Assert.Equal(entry.GetProperty("w").GetInt32(), w);
            Assert.Equal(entry.GetProperty("h").GetInt32(), h);
            Assert.InRange(w, 8, 2048);
            Assert.InRange(h, 8, 2048);
            // Not blank: something is drawn.
            Assert.Contains(px.Where((_, i) => i % 4 == 3), a => a > 0);
        }
    }

    [Fact]
    public void TestEveryCollectionFolderMatchesItsIndex()
    {
        // Starts from the folders on disk, so sprites that the needed list does not mention are
        // checked too.
        foreach (string dir in Directory.GetDirectories(art))
        {
            string col = Path.GetFileName(dir);
            var listed = index(col);
            var files = Directory.GetFiles(dir, "*.png").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet();
            // Set equality works both ways: a PNG without an entry fails, and so does an entry
            // without a PNG.
            Assert.True(files.SetEquals(listed.Keys), $"{col}: sprites.json and the PNG files differ");
            foreach (var (name, e) in listed)
            {
                var (w, h, _) = load(col, name);
                Assert.Equal((e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32()), (w, h));
                if (e.TryGetProperty("border", out var b))
                {
                    int[] v = b.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                    // The first and third values share the width, the second and fourth the
                    // height. The comparison is strict so that at least one pixel is left to
                    // stretch: on a width of 64, 32 + 32 fails and 31 + 32 passes.
                    Assert.True(v[0] + v[2] < w && v[1] + v[3] < h, $"{col}/{name}: nine-slice border larger than the sprite");
                }
            }
        }
    }

    [Fact]
    public void TestFullScreenPicturesAreCanvasSizedAndOpaque()
    {
        foreach (var (col, name) in new[] { ("bg_0", "1"), ("bg_1", "2"), ("bg_2", "3"), ("bg_3", "4"), ("menu", "bg_1") })
        {
            var (w, h, px) = load(col, name);
            Assert.Equal((720, 1280), (w, h));
            // Pixels are four bytes with alpha last, so the indices 3, 7, 11 and so on pick out
            // the alpha values.
            Assert.All(px.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
        }
    }

    /// <summary>The game tints tile faces with the theme colour, which only works on light, unsaturated faces.</summary>
    [Fact]
    public void TestTileFacesAreLightEnoughToTint()
    {
        for (int t = 1; t <= 8; t++)
        {
            var (_, _, px) = load("tiles", "face_" + t);
            double lum = 0, sat = 0;
            int n = 0;
            for (int i = 0; i < px.Length; i += 4)
            {
                // Only nearly solid pixels count, which keeps soft edges and the clear
                // surroundings out of the means.
                if (px[i + 3] < 250) continue;
                // Saturation here is the plain spread between the channels, not divided by the
                // largest. A pixel of 255, 230, 240 adds 25 / 255, about 0.10, to sat and about
                // 0.94 to lum, so a face of that colour passes both limits.
                int max = Math.Max(px[i], Math.Max(px[i + 1], px[i + 2])), min = Math.Min(px[i], Math.Min(px[i + 1], px[i + 2]));
                lum += (0.3 * px[i] + 0.59 * px[i + 1] + 0.11 * px[i + 2]) / 255;
                sat += (max - min) / 255.0;
                n++;
            }
            // Without a counted pixel the means below would be 0 / 0, and their messages would
            // report NaN instead of the cause.
            Assert.True(n > 0);
            Assert.True(lum / n > 0.7, $"face_{t} mean luminance {lum / n:0.00}");
            Assert.True(sat / n < 0.12, $"face_{t} mean saturation {sat / n:0.00}");
        }
    }

    public static TheoryData<string, string> Sample() => new()
    {
        { "tiles", "face_3" }, { "tiles", "wing_r" }, { "bg_2", "3" }, { "bg_3", "raceloop_1" }, { "starline", "star_line_2" },
        { "avatars", "17" }, { "heads", "other" }, { "countdown", "4" }, { "balls", "ball_5" }, { "balls", "icon_9" },
        { "ui", "button_green" }, { "ui", "beststar_2" }, { "menu", "bg_2" },
    };

    /// <summary>Same seed, same pixels: the committed files are what the forge makes now.</summary>
    [Theory]
    [MemberData(nameof(Sample))]
    public void TestRegeneratedArtMatchesCommittedPixels(string collection, string name)
    {
        var def = ArtForge.Catalog().Single(s => s.Collection == collection && s.Name == name);
        // The seed has to be the one the committed files were made with, since another seed draws
        // different pixels.
        byte[] made = def.Render(ForgeContext.DefaultSeed).ToRgba8();
        var (w, h, committed) = load(collection, name);
        // Sizes are compared first because the loop below indexes the committed bytes by the
        // length of the rendered ones.
        Assert.Equal((def.Width, def.Height), (w, h));
        // Exact on the machine that made the files; the slack of 2 levels absorbs last-bit differences of the
        // maths library on other platforms without letting a changed drawing through.
        int worst = 0;
        for (int i = 0; i < made.Length; i++) worst = Math.Max(worst, Math.Abs(made[i] - committed[i]));
        Assert.True(worst <= 2, $"{collection}/{name} differs from what the forge draws (by {worst}); run the forge and commit");
    }

    [Theory]
    [InlineData("avatars", "5")]
    [InlineData("bg_1", "2")]
    [InlineData("balls", "ball_4")]
    public void TestAnotherSeedDrawsOtherArt(string collection, string name)
    {
        var def = ArtForge.Catalog().Single(s => s.Collection == collection && s.Name == name);
        // One differing byte is enough; this fails when a drawing ignores its seed.
        Assert.False(def.Render(1).ToRgba8().AsSpan().SequenceEqual(def.Render(2).ToRgba8()));
    }

    [Fact]
    public void TestCatalogNamesAreUniqueWithinEachCollection()
    {
        // The key is the pair, so bg_0 and avatars may both hold a sprite named 1. The Single
        // lookups above throw on a duplicate pair.
        var dupes = ArtForge.Catalog().GroupBy(s => (s.Collection, s.Name)).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
    }

    [Fact]
    public void TestContactSheetDecodes()
    {
        var (w, h, _) = PngReader.Decode(File.ReadAllBytes(Path.Combine(root, "docs", "art-sheet.png")));
        Assert.True(w >= 1000 && h >= 1000);
    }
}
