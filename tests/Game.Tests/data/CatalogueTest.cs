/*
 * Checks the song catalogue's parser: which texts become a list of songs, and which are refused
 * with a CatalogueException that names the source and the faulty entry. Most tests build a tiny
 * catalogue inline and break one thing in it, so the fault found can have only that cause. Speed
 * gets its own tests because, unlike the other values, it must be present and within a range. A
 * second class runs the packaged catalogue.json through the same parser and holds its songs to
 * stricter rules.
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
        // Entries sit at id − 1, so index 1 is song 2.
        var two = list[1];
        Assert.Equal(("B", "S2", 1000f, 0, 2, 300), (two.nameLevel, two.singer, two.speed, two.type2, two.type3, two.price3));
        Assert.Equal(900.5f, list[0].speed);
        // Mode numbers count from 1 and pick the matching price field: mode 2 of song 1 reads
        // price2, which is 150.
        Assert.Equal(150, list[0].PriceOfMode(2));
    }

    [Theory]
    [InlineData("{\"Level\":[", "not valid JSON")]
    [InlineData("{\"Songs\":[]}", "no \"Level\"")]
    [InlineData("{\"Level\":{}}", "not a list")]
    [InlineData("{\"Level\":[]}", "empty")]
    [InlineData("{\"Level\":[{\"id\":1,\"speed\":900},{\"id\":3}]}", "entry 2 has id 3")]
    [InlineData("{\"Level\":[{\"id\":2}]}", "entry 1 has id 2")]
    [InlineData("{\"Level\":[{\"name\":\"x\"}]}", "no \"id\"")]
    [InlineData("{\"Level\":[{\"id\":1,\"speed\":900,\"price1\":\"cheap\"}]}", "\"price1\" is not a whole number")]
    public void UnusableCatalogueNamesFileAndFault(string text, string fault)
    {
        // Message is searched for both parts, the source name and the reason, because a player or
        // packager sees only that text. Entries are counted from 1, so ids 1 and 3 fail at entry
        // 2.
        var e = Assert.Throws<CatalogueException>(() => Catalogue.Parse(text, "Resources/catalogue.json"));
        Assert.Contains("Resources/catalogue.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void MissingValuesReadAsZero()
    {
        // Speed is given because an entry without one is refused; the other fields left out fall
        // back to 0 or an empty text.
        var l = Catalogue.Parse("{\"Level\":[{\"id\":1,\"speed\":900}]}", "t")[0];
        Assert.Equal((0, 900f, "", 0), (l.type2, l.speed, l.nameLevel, l.status));
    }

    // A speed a run cannot be played at: it would score 0, lose at once or never end.
    [Theory]
    [InlineData("\"NaN\"", "is NaN")]
    [InlineData("\"Infinity\"", "is Infinity")]
    [InlineData("\"-Infinity\"", "is -Infinity")]
    [InlineData("1e39", "is 1E+39")]
    [InlineData("0", "is 0;")]
    [InlineData("-900", "is -900")]
    [InlineData("1e-30", "is 1E-30")]
    [InlineData("99.9", "is 99.9")]
    [InlineData("5000.5", "is 5000.5")]
    [InlineData("\"fast\"", "\"speed\" is not a number")]
    [InlineData("null", "\"speed\" is not a number")]
    public void SpeedOutsideThePlayableRangeRefusesTheCatalogue(string speed, string fault)
    {
        // Entry 1 is good, so the fault must point at entry 2. The row's text goes into the JSON
        // as it stands: "\"NaN\"" becomes a quoted string and 1e39 a bare number. A float cannot
        // hold 1e39, yet the message still shows 1E+39 and not Infinity.
        string text = "{\"Level\":[{\"id\":1,\"speed\":900},{\"id\":2,\"speed\":" + speed + "}]}";
        var e = Assert.Throws<CatalogueException>(() => Catalogue.Parse(text, "Resources/catalogue.json"));
        Assert.StartsWith("entry 2: \"speed\" ", e.Fault);
        Assert.Contains(fault, e.Message);
        // Rows starting with "is " were read as numbers and then failed the range, so their fault
        // ends by stating it. The "not a number" rows never got that far.
        if (fault.StartsWith("is ")) Assert.EndsWith("a song's speed runs 100 to 5000", e.Fault);
    }

    /// <summary>
    /// Both ends of the range are inclusive, and a number in quotes is taken like a bare one:
    /// "1234.5" gives 1234.5.
    /// </summary>
    [Theory]
    [InlineData("100", 100f)]
    [InlineData("5000", 5000f)]
    [InlineData("\"1234.5\"", 1234.5f)]
    public void SpeedAtTheEdgesOfTheRangeIsTaken(string speed, float expected)
        => Assert.Equal(expected, Catalogue.Parse("{\"Level\":[{\"id\":1,\"speed\":" + speed + "}]}", "t")[0].speed);

    [Fact]
    public void SongWithoutASpeedRefusesTheCatalogue()
    {
        var e = Assert.Throws<CatalogueException>(() => Catalogue.Parse("{\"Level\":[{\"id\":1}]}", "t"));
        Assert.Equal("entry 1 has no \"speed\"", e.Fault);
    }

    [Fact]
    public void CatalogueBeyondItsCapsIsRefusedBeforeItIsRead()
    {
        // Each entry has a valid id and speed, so one song over the cap can be refused only for
        // the count.
        string Songs(int n) => "{\"Level\":[" + string.Join(",", Enumerable.Range(1, n).Select(i => $"{{\"id\":{i},\"speed\":900}}")) + "]}";
        Assert.Equal(Catalogue.MAX_SONGS, Catalogue.Parse(Songs(Catalogue.MAX_SONGS), "t").Count);
        var many = Assert.Throws<CatalogueException>(() => Catalogue.Parse(Songs(Catalogue.MAX_SONGS + 1), "t"));
        Assert.Equal($"the \"Level\" list holds {Catalogue.MAX_SONGS + 1} songs; a catalogue may hold at most {Catalogue.MAX_SONGS}", many.Fault);
        // A huge file is refused by its length, before any parsing (this one is not even JSON).
        var big = Assert.Throws<CatalogueException>(() => Catalogue.Parse(new string('x', Catalogue.MAX_TEXT_LENGTH + 1), "t"));
        Assert.Contains("characters; a catalogue is read up to", big.Fault);
    }
}

/// <summary>
/// Holds the shipped catalogue to more than the parser asks: names and singers that are not blank,
/// a minimum number of songs and a narrower speed range.
/// </summary>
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
            // Parse takes 100 to 5000, so a packaged song at 2500 would load and still fail here.
            Assert.InRange(l.speed, 500, 2000);
        });
        // The first three songs ship with the game and their normal mode is free.
        Assert.All(list.Take(3), l => Assert.Equal(0, l.type1));
    }
}
