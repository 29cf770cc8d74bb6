/*
 * Reads the committed JSON tables and promotion files from the source tree and checks their ids,
 * prices, names and picture references. The paths hang off two static fields resolved once from
 * the repository root, so the tests need a checkout, not just built binaries. Each test opens its
 * own files; the logo goes through PngReader, which also rejects a file with a bad checksum.
 */
using System.Text.Json;
using Beatbound.Forge;

namespace Forge.Tests.Art;

/// <summary>The tables that come with the art: ball skins, duel opponents and the promotion files.</summary>
public class ContentTest
{
    private static readonly string root = ForgeContext.FindRepoRoot();
    private static readonly string resources = Path.Combine(root, "src", "Game", "Resources");

    [Fact]
    public void TestBallSkinTable()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, "balls.json")));
        var balls = doc.RootElement.GetProperty("balls").EnumerateArray().ToList();
        Assert.True(balls.Count >= 12);
        // The table names pictures without folder or extension, so the file names are stripped the
        // same way; the set lookup is case-sensitive even where the file system is not.
        var textures = Directory.GetFiles(Path.Combine(resources, "Art", "balls"), "*.png").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            // Ids must equal position plus one, so a gap, a duplicate or a reordered entry fails
            // at the first index that is off.
            Assert.Equal(i + 1, b.GetProperty("id").GetInt32());
            int type = b.GetProperty("type").GetInt32(), price = b.GetProperty("price").GetInt32();
            Assert.InRange(type, 0, 2);
            Assert.True(type == 2 ? price > 0 : price == 0, $"ball {i + 1}: type {type} with price {price}");
            Assert.False(string.IsNullOrWhiteSpace(b.GetProperty("name").GetString()));
            Assert.Contains(b.GetProperty("texture").GetString(), textures);
            Assert.Contains(b.GetProperty("icon").GetString(), textures);
        }
        // The first start selects ball 1 without owning it, so it has to be free; the rest need a way to be unlocked.
        Assert.Equal(0, balls[0].GetProperty("type").GetInt32());
        Assert.Contains(balls, b => b.GetProperty("type").GetInt32() == 1);
        Assert.Contains(balls, b => b.GetProperty("type").GetInt32() == 2);
    }

    [Fact]
    public void TestFortyOpponentsWithDistinctNames()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, "opponents.json")));
        var opp = doc.RootElement.GetProperty("opponents").EnumerateArray().ToList();
        Assert.Equal(Enumerable.Range(1, 40), opp.Select(o => o.GetProperty("id").GetInt32()));
        var names = opp.Select(o => o.GetProperty("name").GetString()).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(40, names.Distinct().Count());
        Assert.DoesNotContain("Noname", names);
    }

    [Fact]
    public void TestPromotionTextHasThreeFieldsAndALogo()
    {
        string dir = Path.Combine(root, "src", "ContentHost", "site", "adsnewgame", "vexa");
        // Exactly two underscores may occur in the whole file: one inside a field would make a
        // fourth part and fail the count.
        string[] fields = File.ReadAllText(Path.Combine(dir, "ad_content.txt")).Split('_');
        Assert.Equal(3, fields.Length);
        Assert.Matches(@"^[a-z][a-z0-9]*(\.[a-z][a-z0-9]*)+$", fields[0]);
        Assert.All(fields, f => Assert.False(string.IsNullOrWhiteSpace(f)));
        var (w, h, _) = PngReader.Decode(File.ReadAllBytes(Path.Combine(dir, "ad_icon.png")));
        Assert.Equal((256, 256), (w, h));
    }
}
