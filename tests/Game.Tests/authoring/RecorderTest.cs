using System.Text.Json.Nodes;
using Beatbound.Authoring;
using Beatbound.Level;
using Beatbound.Platform.Input;
using static Beatbound.Tests.Authoring.RecorderFixture;

namespace Beatbound.Tests.Authoring;

/// <summary>The level recorder's keys on its real scene: recording, saving, loading for export and exporting.</summary>
public class RecorderTest
{
    private static readonly (string, float)[] Plain = [("base", 0), ("halo", 0)];

    private static (string, float)[] With(params (string, float)[] more) => [.. Plain, .. more];

    private static JsonArray Notes(string json) => (JsonArray)JsonNode.Parse(json)!["ListNote"]!;

    [Fact]
    public void SpaceStartsOnceAndEveryTileLiesWhereTheHeadWas()
    {
        using var f = new RecorderFixture(1);
        var c = f.Create;
        // Before Space the head stands at the start: a tile key lays its tile there, and nothing moves.
        f.Press(Key.A);
        f.Host.Step(30);
        Assert.Equal(0, c.Transform.Position.Y);
        Assert.False(c.isRun);

        f.Press(Key.Space);
        Assert.True(c.isRun);
        Assert.True(c.aSource!.IsPlaying);
        f.Host.Step(57);
        f.Press(Key.Space);
        Assert.Equal(2, c.countNote);
        Assert.Equal(2, c.MAP!.Transform.ChildCount);
        Assert.Equal("level_1", c.MAP.Name);

        var first = c.MAP.Transform.GetChild(1);
        Assert.Equal(System.Numerics.Vector3.Zero, first.Position);
        // Half a second after Space: 60 steps of 1/120 s (the release frames included).
        Assert.Equal(c.speed * 0.5f, c.Transform.Position.Y, 3);
        Assert.Equal(c.Transform.Position.Y, f.Host.ActiveScene!.Find("Main Camera")!.Transform.Position.Y);
    }

    [Fact]
    public void ASongAt1000LaysAKeyPressed1point5SecondsAfterSpaceAt1500()
    {
        using var f = new RecorderFixture(1, catalogue: """{"Level":[{"id":1,"name":"Test","singer":"Nobody","speed":1000,"type1":0,"price1":0,"type2":0,"price2":0,"type3":0,"price3":0,"status":0}]}""");
        var c = f.Create;
        Assert.Equal(1000, c.speed);
        f.Press(Key.Space);
        // The Space frame's own step ran before the press was seen; the frame letting it go moved the head one step.
        f.Host.Step(178);
        f.Press(Key.Z);
        var tile = c.MAP!.Transform.GetChild(1);
        Assert.Equal("2", tile.SceneObject.Name);
        Assert.Equal(1500f, tile.Position.Y, 2);
        Assert.InRange(tile.Position.X, -210, 210);
    }

    [Fact]
    public void ExportDerivesEachTilesTypeFromItsPartsAndPlace()
    {
        using var f = new RecorderFixture(0);
        f.WriteStoredTrack(1, Track(
            Tile("a", -200, 0, false, With(("wing_l", -180))),
            Tile("b", 199, 300, false, With(("wing", 0))),
            Tile("c", 199, 600, false, With(("wing", 0.5f))),
            Tile("d", 200, 900, false, With(("wing_r", 180))),
            Tile("e", -200, 1200, false, With(("wing_l", -180), ("wing_r", 180))),
            Tile("f", 0, 1500, false, With(("wing_l", -180), ("wing_r", 180))),
            Tile("g", 200, 1800, false, With(("wing_l", -180), ("wing_r", 180))),
            Tile("h", 50, 2100, false, Plain),
            Tile("i", 999, 2400, true, Plain),
            Tile("j", 0, 2700, false, With(("x", 0), ("y", 0), ("z", 0))),
            // Laid on by the track builder between the tile's own parts and its hide part.
            Tile("k", -50, 3000, false, With(("StarLine(Clone)", 0), ("ParticleStarLine(Clone)", 0), ("TextLine(Clone)", 0), ("wing_r", 180)))));

        int before = f.LogLines.Count;
        // K and L in one frame: what K removes is still there until the frame ends, and must not count.
        f.Press(Key.K, Key.L);
        var notes = Notes(f.Exported(1)!);

        int[] types = notes.Select(n => (int)n!["type"]!).ToArray();
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 1, 1, NoteMapWriter.TYPE_UNKNOWN, 4], types);
        int[] hide = notes.Select(n => (int)n!["numhide"]!).ToArray();
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 0, 0, NoteMapWriter.NUMHIDE_UNKNOWN, 1], hide);
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0], notes.Select(n => (int)n!["ismove"]!).ToArray());
        Assert.Equal([-200f, 0f, 0f], notes[0]!["pos"]!.AsArray().Select(v => (float)v!).ToArray());
        Assert.Equal(3000f, (float)notes[10]!["pos"]![1]!);

        var lines = f.RecorderLines(before);
        Assert.Contains(lines, l => l.EndsWith("Recorder: STAR: 3 : 7 : 11 : 6-------TEXT: 3 : 5 : 7 : 9", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Recorder: b3", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Recorder: c4", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Recorder: k4", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("[") && l.Contains("Warning Recorder: Tile j ") && l.Contains("99999999"));

        // The attachments are gone from the loaded track from the next frame on.
        var k = f.Create.obj!.Transform.GetChild(10);
        Assert.Equal(3, k.ChildCount);

        // A swaying tile is written where its sway has taken it by the time of the export, not where it was stored.
        f.WriteStoredTrack(2, Track(Tile("s", 999, 0, true, Plain)));
        f.Press(Key.K);
        f.Host.Step(37);
        f.Press(Key.L);
        var sway = Notes(f.Exported(2)!)[0]!;
        Assert.Equal(1, (int)sway["ismove"]!);
        Assert.Equal(f.Create.obj!.Transform.GetChild(0).Position.X, (float)sway["pos"]![0]!, 0.5f);
        Assert.InRange((float)sway["pos"]![0]!, -InfoNode.SWAY_WIDTH, InfoNode.SWAY_WIDTH);
    }

    [Fact]
    public void ExportsThatCannotHappenSayWhyAndChangeNothing()
    {
        using var f = new RecorderFixture(0);
        var c = f.Create;

        int n = f.LogLines.Count;
        f.Press(Key.L);
        Assert.Single(f.RecorderLines(n), l => l.Contains("Nothing to export"));
        Assert.False(Directory.Exists(f.OutputFolder));

        n = f.LogLines.Count;
        f.Press(Key.K);
        Assert.Single(f.RecorderLines(n), l => l.Contains("no stored track Map/level_1"));
        Assert.Equal(0, c.idCreate);
        Assert.Null(c.obj);

        f.WriteStoredTrack(1, Track(Tile("1", 0, 0, false, Plain), Tile("2", 10, 400, false, Plain), Tile("3", 20, 800, false, Plain), Tile("4", 30, 1200, false, Plain)));
        f.Press(Key.K);
        var loaded = c.obj;
        Assert.Equal(1, c.idCreate);

        // A K for a track that is not there keeps the id, the loaded track and its export.
        n = f.LogLines.Count;
        f.Press(Key.K);
        Assert.Single(f.RecorderLines(n), l => l.Contains("no stored track Map/level_2"));
        Assert.Equal(1, c.idCreate);
        Assert.Same(loaded, c.obj);
        Assert.True(c.ExportReady);

        f.Press(Key.L);
        string first = f.Exported(1)!;
        Assert.Equal(4, Notes(first).Count);

        // A second L after one K would write the tiles twice: it writes nothing.
        File.Delete(Path.Combine(f.OutputFolder, "Level_1.json"));
        n = f.LogLines.Count;
        f.Press(Key.L);
        Assert.Single(f.RecorderLines(n), l => l.Contains("already exported"));
        Assert.Null(f.Exported(1));
        Assert.Equal(4, c.arrListNote.Count);

        // A stored track that is no stored track is refused whole.
        File.WriteAllText(Path.Combine(f.TracksFolder, "level_2.json"), "{\"name\":\"level_2\",\"pos\":[0,0]}");
        int roots = f.Host.ActiveScene!.Roots.Count;
        n = f.LogLines.Count;
        f.Press(Key.K);
        Assert.Single(f.RecorderLines(n), l => l.Contains("level_2.json cannot be loaded") && l.Contains("\"pos\" needs three numbers"));
        Assert.Equal(1, c.idCreate);
        Assert.Equal(roots, f.Host.ActiveScene.Roots.Count);
    }

    [Fact]
    public void ExportReplacesAnOlderFileWhole()
    {
        using var f = new RecorderFixture(0);
        Directory.CreateDirectory(f.OutputFolder);
        string target = Path.Combine(f.OutputFolder, "Level_1.json");
        File.WriteAllText(target, new string('x', 100_000));
        f.WriteStoredTrack(1, Track(Tile("1", 0, 0, false, Plain), Tile("2", 0, 500, false, Plain)));
        f.Press(Key.K);
        f.Press(Key.L);
        Assert.Equal(2, Notes(File.ReadAllText(target)).Count);
        Assert.Equal(["Level_1.json"], Directory.GetFiles(f.OutputFolder).Select(p => Path.GetFileName(p)!).ToArray());
    }

    [Fact]
    public void ASavedRecordingLoadsBackAsTheSameTrack()
    {
        using var f = new RecorderFixture(1);
        var c = f.Create;
        int before = f.LogLines.Count;
        f.Press(Key.P);
        Assert.Single(f.RecorderLines(before), l => l.Contains("Nothing to save"));

        f.Press(Key.Space);
        foreach (var k in new[] { Key.X, Key.S, Key.E, Key.Z })
        {
            f.Host.Step(40);
            f.Press(k);
        }
        f.Press(Key.P);
        var recorded = c.MAP!.Transform;

        // Loaded back one id lower, the track has the same tiles, parts, places and sway.
        using var g = new RecorderFixture(0, f.DataFolder);
        g.Press(Key.K);
        var loaded = g.Create.obj!.Transform;
        Assert.Equal(recorded.ChildCount, loaded.ChildCount);
        for (int i = 0; i < recorded.ChildCount; i++)
        {
            var a = recorded.GetChild(i);
            var b = loaded.GetChild(i);
            Assert.Equal(a.SceneObject.Name, b.SceneObject.Name);
            Assert.Equal(a.ChildCount, b.ChildCount);
            Assert.Equal(a.GetChild(a.ChildCount - 1).LocalPosition, b.GetChild(b.ChildCount - 1).LocalPosition);
            Assert.Equal(a.Position.Y, b.Position.Y);
            Assert.Equal(a.SceneObject.GetComponent<InfoNode>()!.isMove, b.SceneObject.GetComponent<InfoNode>()!.isMove);
        }
        Assert.True(loaded.GetChild(1).SceneObject.GetComponent<InfoNode>()!.isMove);
    }

    [Theory]
    [InlineData(5, "not packaged with the game and is not in the download cache")]
    [InlineData(0, "song 0 is not in the catalogue")]
    public void ASongThatCannotBePlayedSaysWhyAndOnlyTheTileKeysWork(int id, string why)
    {
        using var f = new RecorderFixture(id);
        Assert.Contains(why, f.Create.CannotRecord);
        Assert.Contains(f.LogLines, l => l.Contains("Cannot record") && l.Contains(why));
        f.Press(Key.Space);
        Assert.False(f.Create.isRun);
        f.Press(Key.Z);
        Assert.Equal(1, f.Create.MAP!.Transform.ChildCount);
    }
}
