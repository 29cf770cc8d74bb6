/*
 * Pins down which note maps NoteMap.Parse accepts, how it words each refusal, and that what
 * NoteMapWriter records can be read back. Parse gets the map's text and, separately, a file name;
 * a refusal is a NoteMapException whose Fault holds the reason and whose Message also names the
 * file. The tests need no fixture and share only that name. The last one covers how the writer
 * works out a tile's type from its parts and place.
 */
using System.Numerics;
using System.Text.Json;
using Beatbound.Level;

namespace Beatbound.Tests.Level;

public class NoteMapTest
{
    /// <summary>
    /// The text is handed to Parse separately, so this path only has to turn up in the refusal
    /// message.
    /// </summary>
    private const string source = "Resources/LevelData/Level_5.json";

    [Fact]
    public void ReadsEveryFieldOfEveryTileInOrder()
    {
        var notes = NoteMap.Parse("""
            {"ListNote":[
              {"type":1,"pos":[0.0,0.0,0.0],"numhide":0,"ismove":0},
              {"type":7,"pos":[-7.5,1982.143,0.0],"numhide":2,"ismove":0},
              {"type":3,"pos":[150,2500,0],"numhide":1,"ismove":1},
              {"type":5,"pos":[210,3100.25,-4],"numhide":1,"ismove":2}
            ]}
            """, source);
        Assert.Equal(new[]
        {
            new NoteData(1, Vector3.Zero, 0, 0),
            new NoteData(7, new Vector3(-7.5f, 1982.143f, 0), 2, 0),
            new NoteData(3, new Vector3(150, 2500, 0), 1, 1),
            new NoteData(5, new Vector3(210, 3100.25f, -4), 1, 2),
        }, notes);
        // Only exactly 1 sways: 0 and 2 both give a still tile.
        Assert.Equal(new[] { false, false, true, false }, notes.Select(n => n.Sways));
    }

    [Fact]
    public void TheStartUpWarmUpMapIsReadWhole()
    {
        // The game reads this map on a worker thread while its window opens; a map the reader refused would
        // fault unseen there and leave the first real read cold.
        Assert.Equal(4, NoteMap.WarmUp());
    }

    /// <summary>
    /// Tiles are counted from 0, so a bad tile after three good ones is tile 3. Several bad-tile
    /// rows are padded to four tiles, which leaves the bad tile as the only fault. The rows with
    /// 1e400 and 1e39 go past the range of a double and of a float (about 3.4e38), and are refused
    /// as not being numbers.
    /// </summary>
    [Theory]
    [InlineData(null, "the file is missing")]
    [InlineData("  ", "the file is empty")]
    [InlineData("{\"ListNote\":[{\"type\":1,", "not valid JSON")]
    [InlineData("[1,2,3]", "no \"ListNote\" list")]
    [InlineData("{\"Notes\":[]}", "no \"ListNote\" list")]
    [InlineData("{\"ListNote\":{}}", "\"ListNote\" is not a list")]
    [InlineData("{\"ListNote\":[]}", "\"ListNote\" holds no tile")]
    [InlineData("{\"ListNote\":[T,T,T,{\"type\":9,\"pos\":[0,4,0]}]}", "tile 3 has \"type\" 9; tile types run 1 to 8")]
    [InlineData("{\"ListNote\":[T,{\"type\":0,\"pos\":[0,4,0]},T,T]}", "tile 1 has \"type\" 0")]
    [InlineData("{\"ListNote\":[T,T,{\"type\":99999999,\"pos\":[0,4,0],\"numhide\":9999999},T]}", "tile 2 has \"type\" 99999999")]
    [InlineData("{\"ListNote\":[T,T,{\"type\":2.5,\"pos\":[0,4,0]},T]}", "tile 2: \"type\" is not a whole number")]
    [InlineData("{\"ListNote\":[T,T,{\"pos\":[0,4,0]},T]}", "tile 2 has no \"type\"")]
    [InlineData("{\"ListNote\":[T,{\"type\":1,\"pos\":[0,4]},T,T]}", "tile 1: \"pos\" needs three numbers")]
    [InlineData("{\"ListNote\":[T,{\"type\":1,\"pos\":[0,\"4\",0]},T,T]}", "tile 1: \"pos\" needs three numbers")]
    [InlineData("{\"ListNote\":[T,{\"type\":1},T,T]}", "tile 1: \"pos\" needs three numbers")]
    [InlineData("{\"ListNote\":[T,T,T,{\"type\":1,\"pos\":[0,4,0],\"ismove\":true}]}", "tile 3: \"ismove\" is not a whole number")]
    [InlineData("{\"ListNote\":[T,T,T,5]}", "tile 3 is not an object")]
    [InlineData("{\"ListNote\":[T]}", "holds 1 tile; a track needs at least 4")]
    [InlineData("{\"ListNote\":[T,T,T]}", "holds 3 tiles; a track needs at least 4")]
    // Faults are told by importance, wherever they stand in the text: broken JSON first, the last list of two, a
    // bad tile before too few, the last of two keys.
    [InlineData("{\"ListNote\":[T,5,T,T]} ]", "not valid JSON")]
    [InlineData("// only a comment", "not valid JSON")]
    [InlineData("{\"ListNote\":[T,5,T,T], \"Other\": [1,}", "not valid JSON")]
    [InlineData("{\"ListNote\":[T,T,T,T],\"ListNote\":{}}", "\"ListNote\" is not a list")]
    [InlineData("{\"ListNote\":[{\"type\":9,\"pos\":[0,0,0]}]}", "tile 0 has \"type\" 9")]
    [InlineData("{\"ListNote\":[T,{\"type\":1,\"type\":12,\"pos\":[0,0,0]},T,T]}", "tile 1 has \"type\" 12")]
    [InlineData("{\"ListNote\":[T,{\"type\":1,\"pos\":[0,1e400,0]},T,T]}", "tile 1: \"pos\" needs three numbers")]
    [InlineData("{\"ListNote\":[T,{\"type\":1,\"pos\":[0,0,1e39]},T,T]}", "tile 1: \"pos\" needs three numbers")]
    [InlineData("{\"ListNote\":[T,T,{\"type\":1,\"pos\":[0,4,0],\"numhide\":[1],\"ismove\":true},T]}", "tile 2: \"numhide\" is not a whole number")]
    public void UnusableMapsAreRefusedNamingTheFileAndTheFault(string? text, string fault)
    {
        // Each capital T becomes a whole valid tile, so a row must not use that letter for
        // anything else. A null text skips the replacement and reaches Parse as null, which is the
        // missing-file case.
        var e = Assert.Throws<NoteMapException>(() => NoteMap.Parse(text?.Replace("T", "{\"type\":1,\"pos\":[0,0,0]}"), source));
        // Only part of the fault has to match, so a row may give just its beginning.
        Assert.Contains(fault, e.Fault);
        Assert.StartsWith("The note map " + source + " cannot be used: ", e.Message);
    }

    [Fact]
    public void TheLastListAndTheLastKeyCountAndWhatFollowsThePositionIsLeftAlone()
    {
        // The first "ListNote" would be refused if it counted, since 5 is not an object, and the
        // one nested under "Title" is ignored. In the second tile, type 2 replaces the earlier 9.
        // Comments, trailing commas, keys in another order and whole numbers written as 1.0 or 3.0
        // are all accepted.
        const string text = """
            // a map written by hand
            {"Title": {"nested": [1, {"ListNote": 3}]},
             "ListNote": [5],
             "ListNote": [
               {"type": 1, "pos": [1, 2, 3, {"any": "thing"}], "extra": [[]]},
               {"type": 9, "type": 2, "pos": [0, 300, 0], "numhide": 1, "ismove": 1.0},
               {"pos": [4, 5, 6], "type": 3.0, "numhide": 2},
               {"type": 8, "pos": [-1.5, 1e3, 0], "ismove": 0,},
             ],
            }
            """;
        var notes = NoteMap.Parse(text, source);
        Assert.Equal(new[]
        {
            new NoteData(1, new Vector3(1, 2, 3), 0, 0),
            new NoteData(2, new Vector3(0, 300, 0), 1, 1),
            new NoteData(3, new Vector3(4, 5, 6), 2, 0),
            new NoteData(8, new Vector3(-1.5f, 1000, 0), 0, 0),
        }, notes);
    }

    [Fact]
    public void AListTooLongIsToldAsTooLongEvenWhenAnEarlierTileIsBad()
    {
        // One bad tile plus MAX_TILES good ones is one over the cap. Too many tiles outranks a bad
        // tile, whereas a bad tile outranks too few.
        var sb = new System.Text.StringBuilder("{\"ListNote\":[{\"type\":0}");
        for (int i = 0; i < NoteMap.MAX_TILES; i++) sb.Append(",{\"type\":1,\"pos\":[0,0,0]}");
        var e = Assert.Throws<NoteMapException>(() => NoteMap.Parse(sb.Append("]}").ToString(), source));
        Assert.Contains($"holds {NoteMap.MAX_TILES + 1} tiles", e.Fault);
    }

    [Fact]
    public void MapsBeyondTheCapsAreRefusedAndTheRecordersLongestFitsUnderThem()
    {
        // As the recorder writes them, with coordinates as long as a far-out track makes them.
        string Recorded(int tiles)
        {
            var w = new NoteMapWriter();
            // The arguments are type, x, y, z, hide count and sway flag; the type runs through 1
            // to 8 and starts over.
            for (int i = 0; i < tiles; i++) w.MaHoa(1 + i % 8, -123.4567f, 1_234_567.9f + i, 0, i % 3, i % 2);
            return w.ToJson();
        }
        string atCap = Recorded(NoteMap.MAX_TILES);
        // The longest recorded map must fit five times into the text cap. That room also means the
        // map one tile too long below is refused for its count and not for its length.
        Assert.True(atCap.Length * 5 < NoteMap.MAX_TEXT_LENGTH, $"{atCap.Length} characters");
        Assert.Equal(NoteMap.MAX_TILES, NoteMap.Parse(atCap, source).Length);

        var tooMany = Assert.Throws<NoteMapException>(() => NoteMap.Parse(Recorded(NoteMap.MAX_TILES + 1), source));
        Assert.Equal($"\"ListNote\" holds {NoteMap.MAX_TILES + 1} tiles; a track may have at most {NoteMap.MAX_TILES}", tooMany.Fault);

        // An oversized file is refused by its length before it is parsed: padding makes it long, not its tiles.
        string padded = "{\"ListNote\":[" + string.Join(",", Enumerable.Repeat("{\"type\":1,\"pos\":[0,0,0]}", 4)) + "]}" + new string(' ', NoteMap.MAX_TEXT_LENGTH);
        // Spaces after the closing brace are valid JSON and the four tiles are good, so length is
        // the only ground for refusal.
        var tooLong = Assert.Throws<NoteMapException>(() => NoteMap.Parse(padded, source));
        Assert.Equal($"the file holds {padded.Length} characters; a note map is read up to {NoteMap.MAX_TEXT_LENGTH}", tooLong.Fault);
    }

    [Fact]
    public void FourTilesAreEnoughAndAbsentCountsReadAsZero()
    {
        // "numhide" and "ismove" are left out and must read as 0; the fourth number in "pos" is
        // dropped.
        var notes = NoteMap.Parse("{\"ListNote\":[" + string.Join(",", Enumerable.Repeat("{\"type\":1,\"pos\":[1,2,3,4]}", 4)) + "]}", source);
        Assert.All(notes, n => Assert.Equal(new NoteData(1, new Vector3(1, 2, 3), 0, 0), n));
    }

    [Fact]
    public void WriterEmitsTheKeysInOrderAndReadsBack()
    {
        var w = new NoteMapWriter();
        w.MaHoa(1, 0, 0, 0, 0, 0);
        w.MaHoa(7, -7.5f, 1982.143f, 0, 2, 0);
        w.MaHoa(3, 150, 2500.1f, 0, 1, 1);
        // 1e7f is a float that .NET by default writes with an exponent, so this tile checks that
        // such a coordinate survives the round trip.
        w.MaHoa(8, 1e7f, 2600, -0.25f, 2, 0);
        string json = w.ToJson();

        Assert.StartsWith("{\"ListNote\":[{\"type\":1,\"pos\":[0,0,0],\"numhide\":0,\"ismove\":0},", json);
        // JsonDocument with default options rejects comments and trailing commas, so this holds
        // the writer to stricter JSON than NoteMap.Parse asks for.
        using (var doc = JsonDocument.Parse(json))
            foreach (var note in doc.RootElement.GetProperty("ListNote").EnumerateArray())
                Assert.Equal(new[] { "type", "pos", "numhide", "ismove" }, note.EnumerateObject().Select(p => p.Name));

        Assert.Equal(new[]
        {
            new NoteData(1, Vector3.Zero, 0, 0),
            new NoteData(7, new Vector3(-7.5f, 1982.143f, 0), 2, 0),
            new NoteData(3, new Vector3(150, 2500.1f, 0), 1, 1),
            new NoteData(8, new Vector3(1e7f, 2600, -0.25f), 2, 0),
        }, NoteMap.Parse(json, source));
        // Asking again gives the same text, so ToJson does not use up the recorded tiles.
        Assert.Equal(json, w.ToJson());
    }

    /// <summary>
    /// Two, three or four children mean 0, 1 or 2 hide parts; other counts give the unknown values.
    /// With three children, a world x of -200 or less is type 2 and 200 or more is type 5, whatever
    /// the last child's x. Between those, the last child decides: x of 0 or less is type 3, above 0
    /// is type 4. So -199 with 0.01 gives type 4. Four children follow the same edges with types 6,
    /// 7 and 8.
    /// </summary>
    [Theory]
    [InlineData(2, 150f, 0f, 1, 0)]
    [InlineData(3, -200f, 0f, 2, 1)]
    [InlineData(3, -250f, 180f, 2, 1)]
    [InlineData(3, 200f, -180f, 5, 1)]
    [InlineData(3, 199f, 0f, 3, 1)]        // a hide part exactly at the centre counts as left
    [InlineData(3, 0f, -180f, 3, 1)]
    [InlineData(3, -199f, 0.01f, 4, 1)]
    [InlineData(4, -200f, 180f, 6, 2)]
    [InlineData(4, 200f, 180f, 8, 2)]
    [InlineData(4, 199.9f, 180f, 7, 2)]
    [InlineData(1, 0f, 0f, NoteMapWriter.TYPE_UNKNOWN, NoteMapWriter.NUMHIDE_UNKNOWN)]
    [InlineData(5, 0f, 0f, NoteMapWriter.TYPE_UNKNOWN, NoteMapWriter.NUMHIDE_UNKNOWN)]
    public void TypeOfALaidTileFollowsItsPartsAndPlace(int children, float worldX, float lastChildX, int type, int numHide)
    {
        Assert.Equal(type, NoteMapWriter.TypeOfTile(children, worldX, lastChildX, out int hide));
        Assert.Equal(numHide, hide);
    }
}
