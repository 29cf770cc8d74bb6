/*
 * Checks how the ball-skin table is read from JSON text into a list in id order, and how unusable
 * text is refused. Small inline tables fix what each field reads as, and a set of broken ones
 * fixes the BallTableException: its Message opens with the source name handed to Parse, while its
 * Fault is searched for the reason. The last test puts the packaged balls.json through the same
 * parser, so an edit to that resource can fail here too.
 */
using Beatbound.Data;

namespace Beatbound.Tests.Data;

public class BallSkinsTest
{
    [Fact]
    public void EntriesComeInIdOrderWithEveryField()
    {
        // Entry 2 carries the lenient cases: 200.0 counts as the whole number 200, the unknown
        // "extra" is skipped, and the absent icon reads as an empty text.
        var list = BallSkins.Parse("""
            {"balls":[
              {"id":1,"name":"Pulse","type":0,"price":0,"texture":"ball_1","icon":"icon_1"},
              {"id":2,"name":"Magma","type":2,"price":200.0,"texture":"ball_4","extra":true}
            ]}
            """, "t");
        Assert.Equal(new BallSkins.Entry(1, "Pulse", 0, 0, "ball_1", "icon_1"), list[0]);
        Assert.Equal(new BallSkins.Entry(2, "Magma", 2, 200, "ball_4", ""), list[1]);
    }

    [Theory]
    [InlineData(null, "the file is missing")]
    [InlineData("\u0001garbage{{", "not valid JSON")]
    [InlineData("[1,2]", "no \"balls\" list")]
    [InlineData("{\"balls\":{}}", "\"balls\" is not a list")]
    [InlineData("{\"balls\":[]}", "the \"balls\" list is empty")]
    [InlineData("{\"balls\":[{\"id\":\"x\"}]}", "entry 1: \"id\" is not a whole number")]
    [InlineData("{\"balls\":[{\"name\":\"Pulse\"}]}", "entry 1 has no \"id\"")]
    [InlineData("{\"balls\":[{\"id\":1},{\"id\":3}]}", "entry 2 has id 3; ids must run 1, 2, 3 ... in order")]
    [InlineData("{\"balls\":[{\"id\":2},{\"id\":1}]}", "entry 1 has id 2")]
    [InlineData("{\"balls\":[{\"id\":1},7]}", "entry 2 is not an object")]
    [InlineData("{\"balls\":[{\"id\":1,\"price\":1e12}]}", "entry 1: \"price\" is not a whole number")]
    [InlineData("{\"balls\":[{\"id\":1,\"type\":0.5}]}", "entry 1: \"type\" is not a whole number")]
    [InlineData("{\"balls\":[{\"id\":1,\"texture\":5}]}", "entry 1: \"texture\" is not a text")]
    public void UnusableTableNamesFileAndFault(string? text, string fault)
    {
        var e = Assert.Throws<BallTableException>(() => BallSkins.Parse(text, "Resources/balls.json"));
        Assert.StartsWith("The ball-skin table Resources/balls.json cannot be used: ", e.Message);
        Assert.Contains(fault, e.Fault);
    }

    [Fact]
    public void TableBeyondItsCapsIsRefused()
    {
        // An id is all an entry needs, so Balls(2) gives {"balls":[{"id":1},{"id":2}]} and only
        // the number of entries can be at fault.
        string Balls(int n) => "{\"balls\":[" + string.Join(",", Enumerable.Range(1, n).Select(i => $"{{\"id\":{i}}}")) + "]}";
        Assert.Equal(BallSkins.MAX_ENTRIES, BallSkins.Parse(Balls(BallSkins.MAX_ENTRIES), "t").Count);
        var e = Assert.Throws<BallTableException>(() => BallSkins.Parse(Balls(BallSkins.MAX_ENTRIES + 1), "t"));
        Assert.Contains($"holds {BallSkins.MAX_ENTRIES + 1} skins", e.Fault);
        // Blanks alone are not JSON either, so a fault that speaks of characters shows that the
        // length was judged first.
        Assert.Contains("characters", Assert.Throws<BallTableException>(() => BallSkins.Parse(new string(' ', BallSkins.MAX_TEXT_LENGTH + 1), "t")).Fault);
    }

    [Fact]
    public void PackagedTableIsUsableAndBallOneIsFree()
    {
        string path = Path.Combine(Beatbound.App.GameApp.ResourcesRoot, "balls.json");
        var list = BallSkins.Parse(File.ReadAllText(path), path);
        Assert.True(list.Count >= 10);
        Assert.Equal(0, list[0].Type);
        Assert.All(list, b => Assert.False(string.IsNullOrEmpty(b.Texture)));
    }
}
