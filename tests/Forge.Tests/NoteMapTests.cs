namespace Forge.Tests;

/// <summary>
/// The note maps as the track builder reads them: tile shapes where they belong, and a track a player
/// can follow. The reach rule: a drag covers at most 1400 units a second, so consecutive tiles may lie
/// at most 1400 × (y gap ÷ speed) apart sideways; a swaying tile may be anywhere in ±220 when it is
/// reached, so its neighbours must be in reach of that whole range.
/// </summary>
public class NoteMapTests
{
    private const double reach_per_second = 1400;
    private const double sway = 220;

    public static IEnumerable<object[]> Songs => Content.SongIds();

    [Theory]
    [MemberData(nameof(Songs))]
    public void TestTilesHaveTheirShapesInTheirPlaces(int id)
    {
        var notes = Content.NoteMap(id);
        Assert.True(notes.Count >= 4);
        var first = notes[0];
        Assert.Equal((1, 0.0, 0.0, 0.0, 0, 0), (first.Type, first.X, first.Y, first.Z, first.NumHide, first.IsMove));
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            string where = $"song {id} tile {i} (type {n.Type}, x {n.X}, numhide {n.NumHide}, ismove {n.IsMove})";
            Assert.True(n.Z == 0, where);
            Assert.True(n.IsMove is 0 or 1, where);
            Assert.True(n.X == Math.Round(n.X), where);
            bool placed = n.Type switch
            {
                1 => n.NumHide == 0 && Math.Abs(n.X) <= 210,
                2 or 6 => n.X <= -200,
                5 or 8 => n.X >= 200,
                3 or 4 or 7 => n.X > -200 && n.X < 200,
                _ => false,
            };
            Assert.True(placed, where);
            Assert.Equal(n.Type switch { 1 => 0, <= 5 => 1, _ => 2 }, n.NumHide);
            // only plain tiles sway: the shaped ones belong to their side of the track
            Assert.True(n.IsMove == 0 || n.Type == 1, where);
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void TestTrackIsPlayable(int id)
    {
        var notes = Content.NoteMap(id);
        double speed = Content.Catalogue().Single(s => s.Id == id).Speed;
        for (int i = 1; i < notes.Count; i++)
        {
            var a = notes[i - 1];
            var b = notes[i];
            double gapY = b.Y - a.Y;
            string where = $"song {id} tiles {i - 1}-{i} (y {Content.Num(a.Y)} -> {Content.Num(b.Y)}, x {a.X} -> {b.X})";
            Assert.True(gapY is >= 200 and <= 1250, where);
            double reach = reach_per_second * gapY / speed;
            double need = (a.IsMove, b.IsMove) switch
            {
                (0, 0) => Math.Abs(b.X - a.X),
                (1, 0) => sway + Math.Abs(b.X),
                (0, 1) => sway + Math.Abs(a.X),
                // two swaying tiles move together along one curve: the ball follows it
                _ => 2 * sway * Math.Abs(Math.Sin(gapY / 600 / 2)),
            };
            Assert.True(need <= reach, $"{where}: needs {need:0} units sideways, reach {reach:0}");
        }
    }

    [Fact]
    public void TestMapsUseEveryTileTypeAndGrowHarder()
    {
        var songs = Content.Catalogue();
        var maps = songs.Select(s => Content.NoteMap(s.Id)).ToList();
        var types = maps.SelectMany(m => m.Select(n => n.Type)).ToHashSet();
        Assert.Equal(Enumerable.Range(1, 8).ToHashSet(), types);
        Assert.True(maps.Count(m => m.Any(n => n.IsMove == 1)) >= songs.Count / 2, "swaying tiles should appear in most songs");

        // tiles a second, and swaying tiles per hundred tiles, averaged over the first and last third
        double density(int k) => maps[k].Count / (maps[k][^1].Y / songs[k].Speed);
        double swayRate(int k) => 100.0 * maps[k].Count(n => n.IsMove == 1) / maps[k].Count;
        int third = songs.Count / 3;
        var early = Enumerable.Range(0, third).ToArray();
        var late = Enumerable.Range(songs.Count - third, third).ToArray();
        Assert.True(late.Average(density) > early.Average(density) * 1.25,
            $"density {early.Average(density):0.00} -> {late.Average(density):0.00} tiles/s");
        Assert.True(late.Average(swayRate) > early.Average(swayRate), "later songs should sway more");
        for (int k = 1; k < songs.Count; k++)
            Assert.True(songs[k].Speed >= songs[k - 1].Speed, "speeds rise through the catalogue");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void TestMapFollowsTheMusicRatherThanAMetronome(int id)
    {
        var notes = Content.NoteMap(id);
        double speed = Content.Catalogue().Single(s => s.Id == id).Speed;
        var gaps = notes.Zip(notes.Skip(1), (a, b) => Math.Round((b.Y - a.Y) / speed, 3)).ToList();
        // several different gap lengths, the shortest clearly shorter than the longest: fast runs and pauses
        Assert.True(gaps.Distinct().Count() >= 4, $"song {id} uses only {gaps.Distinct().Count()} gap lengths");
        Assert.True(gaps.Max() >= 2 * gaps.Min(), $"song {id} gaps {gaps.Min()}..{gaps.Max()} s");
        // and sideways, it goes somewhere: both halves of the track are used
        Assert.Contains(notes, n => n.X <= -120);
        Assert.Contains(notes, n => n.X >= 120);
    }

    [Fact]
    public void TestNotesAreWrittenInTheGamesKeyOrderWithInvariantNumbers()
    {
        var note = new System.Text.RegularExpressions.Regex(
            "^\\{\"type\":[1-8],\"pos\":\\[-?\\d+\\.\\d+,\\d+\\.\\d+,0\\.0\\],\"numhide\":[012],\"ismove\":[01]\\},?$");
        foreach (var s in Content.Catalogue())
        {
            var lines = File.ReadAllLines(Content.MapPath(s.Id));
            Assert.Equal("{\"ListNote\":[", lines[0]);
            Assert.Equal("]}", lines[^1]);
            foreach (var line in lines[1..^1]) Assert.Matches(note, line);
        }
    }
}
