/*
 * Covers Catalogue.Parse, which turns the song catalogue's JSON text into an ordered list of
 * records, or throws a CatalogueException naming the source and the fault. The first class feeds
 * it small inline texts to pin down field reading, defaults and refusals. The second runs the same
 * parser on the packaged catalogue.json, so a bad content edit fails here as well as a bad code
 * change.
 */
using Beatbound.Data;

namespace Beatbound.Tests.Data;

public class CatalogueTest
{
    [Fact]
    public void RecordsComeInOrderWithEveryField()
    {
        var list = Catalogue.Parse("""
            {"Level":[
              {"id":1,"name":"A","singer":"S1","speed":900.5,"type1":0,"price1":0,"type2":2,"price2":150,"type3":1,"price3":0,"status":1},
              {"id":2,"name":"B","singer":"S2","speed":1000,"type1":0,"price1":0,"type2":0,"price2":0,"type3":2,"price3":300,"status":0,"extra":"ignored"},
              {"id":3,"name":"C","singer":"S3","speed":1100,"type1":1,"price1":0,"type2":1,"price2":0,"type3":1,"price3":0,"status":0}
            ]}
            """, "test.json");
        Assert.Equal(new[] { 1, 2, 3 }, list.Select(l => l.id));
        var two = list[1];
        // Record 2 also carries an unknown "extra" key, which must be skipped without disturbing
        // its other fields.
        Assert.Equal(("B", "S2", 1000f, 0, 2, 300), (two.nameLevel, two.singer, two.speed, two.type2, two.type3, two.price3));
        Assert.Equal(900.5f, list[0].speed);
        // The mode number picks the price field: mode 2 of the first record gives its price2, 150.
        Assert.Equal(150, list[0].PriceOfMode(2));
    }

    /// <summary>
    /// Entry numbers in the faults count from 1: ids 1 and 3 put the gap at the second entry, hence
    /// "entry 2 has id 3".
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":[", "not valid JSON")]
    [InlineData("{\"Songs\":[]}", "no \"Level\"")]
    [InlineData("{\"Level\":{}}", "not a list")]
    [InlineData("{\"Level\":[]}", "empty")]
    [InlineData("{\"Level\":[{\"id\":1},{\"id\":3}]}", "entry 2 has id 3")]
    [InlineData("{\"Level\":[{\"id\":2}]}", "entry 1 has id 2")]
    [InlineData("{\"Level\":[{\"name\":\"x\"}]}", "no \"id\"")]
    [InlineData("{\"Level\":[{\"id\":1,\"price1\":\"cheap\"}]}", "\"price1\" is not a whole number")]
    public void UnusableCatalogueNamesFileAndFault(string text, string fault)
    {
        var e = Assert.Throws<CatalogueException>(() => Catalogue.Parse(text, "Resources/catalogue.json"));
        Assert.Contains("Resources/catalogue.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void MissingValuesReadAsZero()
    {
        // Only "id" is required; an absent number reads as 0 and an absent name as an empty
        // string, not null.
        var l = Catalogue.Parse("{\"Level\":[{\"id\":1}]}", "t")[0];
        Assert.Equal((0, 0f, "", 0), (l.type2, l.speed, l.nameLevel, l.status));
    }
}

public class PackagedCatalogueTest
{
    [Fact]
    public void PackagedCatalogueIsUsable()
    {
        string path = Path.Combine(Beatbound.App.GameApp.ResourcesRoot, "catalogue.json");
        var list = Catalogue.Parse(File.ReadAllText(path), path);
        Assert.True(list.Count >= 15);
        Assert.All(list, l =>
        {
            Assert.False(string.IsNullOrWhiteSpace(l.nameLevel));
            Assert.False(string.IsNullOrWhiteSpace(l.singer));
            // The bounds catch a mistyped speed, including an absent one, which would read as 0.
            Assert.InRange(l.speed, 500, 2000);
        });
        // The first three songs ship with the game and their normal mode is free.
        Assert.All(list.Take(3), l => Assert.Equal(0, l.type1));
    }
}
