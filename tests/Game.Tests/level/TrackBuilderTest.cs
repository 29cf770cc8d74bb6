/*
 * Checks how a note map becomes a track: where star lines and labels go, how tiles appear frame by
 * frame, which stay shown, and how the track leaps, restarts and is destroyed. The tests drive
 * GMS_SPAWNLEVEL through TrackFixture, which serves generated maps from memory. SpawnLevel starts
 * the laying and stepping the host continues it; Lay does both and returns once the state is Laid.
 * Tiles and Infos are parallel lists, so index i means the same tile in both.
 */
using System.Numerics;
using Beatbound.App;
using Beatbound.Level;
using Beatbound.Scenes;
using Beatbound.Play;
using Beatbound.Platform.Graphics;

namespace Beatbound.Tests.Level;

public class TrackBuilderTest
{
    // Tile types cycle through all eight templates, so every placement also meets tiles with hide parts.
    private static int Cycle(int i) => i % 8 + 1;

    /// <summary>
    /// Stars and labels are written as "tile:value" pairs. The label rows agree with tiles * k / 5
    /// rounded down for k = 1 to 4: 16 tiles give 3, 6, 9 and 12, and 4 tiles give 0, 1, 2 and 3.
    /// The third star of mode 1 sits on the last tile, as does the single star of mode 2. endLabel
    /// is the last tile's index when that tile bears a label, which happens in mode 1 with just 4
    /// tiles.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "1:1 2:2 3:3", "0:20% 1:40% 2:60% 3:80%", 3)]
    [InlineData(10, 1, "3:1 6:2 9:3", "2:20% 4:40% 6:60% 8:80%", null)]
    [InlineData(10, 2, "9:1", "2:20% 4:40% 6:60% 8:80% 9:ENDLESS", 9)]
    [InlineData(10, 3, "", "", null)]
    [InlineData(16, 1, "5:1 10:2 15:3", "3:20% 6:40% 9:60% 12:80%", null)]
    [InlineData(16, 2, "15:1", "3:20% 6:40% 9:60% 12:80% 15:ENDLESS", 15)]
    [InlineData(100, 1, "33:1 66:2 99:3", "20:20% 40:40% 60:60% 80:80%", null)]
    [InlineData(100, 2, "99:1", "20:20% 40:40% 60:60% 80:80% 99:ENDLESS", 99)]
    [InlineData(100, 3, "", "", null)]
    public void StarLinesAndLabelsSitWhereTheModePutsThem(int tiles, int mode, string stars, string labels, int? endLabel)
    {
        using var f = new TrackFixture();
        f.AddMap(3, TrackFixture.MapOf(tiles, Cycle));
        f.Lay(3, mode);

        // Turns "3:1 6:2" into {"tile":3,"star":1},{"tile":6,"star":2}. An empty list gives an
        // empty string, so mode 3 expects two empty arrays.
        string Pairs(string list, string key, bool quoted) => string.Join(",", list.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':')).Select(p => $"{{\"tile\":{p[0]},\"{key}\":{(quoted ? "\"" + p[1] + "\"" : p[1])}}}"));
        // The dump is compared as text, so key order and the absence of spaces matter as much as
        // the values.
        Assert.Equal($"{{\"tiles\":{tiles},\"starLines\":[{Pairs(stars, "star", false)}],\"labels\":[{Pairs(labels, "text", true)}],\"endLabel\":{(endLabel?.ToString() ?? "null")}}}",
            TrackCommands.DumpJson(f.Builder));

        for (int i = 0; i < tiles; i++)
        {
            var tile = f.Tiles[i].Transform;
            var info = f.Infos[i];
            int hideParts = PlayScene.HidePartsOf(Cycle(i)).Length;
            // The hide parts stay last, whatever was laid on the tile.
            for (int k = 0; k < hideParts; k++)
                Assert.StartsWith("wing_", tile.GetChild(tile.ChildCount - 1 - k).SceneObject.Name);
            Assert.Equal(hideParts, info.numberNoteHide);

            var line = info.StarLine;
            Assert.Equal(line != null, info.isPlusStar);
            if (line == null) continue;
            // Burst third, star line fourth (labels laid later go in front of them), both 30 above the tile;
            // the line turned up to face the camera.
            int labelsHere = tile.Children.Count(c => c.SceneObject.Name == "TextLine(Clone)");
            // A label pushes both along by one: with 4 tiles in mode 1, tile 1 bears "40%" and
            // star 1, so the burst is child 3 and the star line child 4.
            Assert.Same(info.ParStarLine!.SceneObject, tile.GetChild(2 + labelsHere).SceneObject);
            Assert.Same(line, tile.GetChild(3 + labelsHere).SceneObject);
            Assert.Equal(new Vector3(0, 0, -30), line.Transform.LocalPosition);
            Assert.Equal(new Vector3(0, 0, -30), info.ParStarLine.Transform.LocalPosition);
            Assert.Equal(new Vector3(-90, 0, 0), line.Transform.LocalEulerAngles);
            Assert.False(info.ParStarLine.SceneObject.ActiveSelf);
            Assert.Same(info.sprStarLine, line.GetComponentInChildren<SpriteRenderer>());
        }
        foreach (var label in f.Tiles.SelectMany(t => t.Transform.Children).Where(c => c.SceneObject.Name == "TextLine(Clone)"))
        {
            Assert.Equal(new Vector3(0, 0, -120), label.LocalPosition);
            // The lower bound keeps the tile's first two children in front; the upper bound keeps
            // the label before the hide parts.
            Assert.InRange(label.GetSiblingIndex(), 2, label.Parent!.ChildCount - 1 - label.Parent.SceneObject.GetComponent<InfoNode>()!.numberNoteHide);
        }
        if (endLabel is int e) Assert.Same(f.Infos[e].txtEndNote, f.Tiles[e].Transform.Children.Last(c => c.SceneObject.Name == "TextLine(Clone)").SceneObject.GetComponent<WorldText>());
    }

    [Fact]
    public void LaysOneTilePerFrameAndHandsTheListsOverAtTheEnd()
    {
        using var f = new TrackFixture();
        // The tiles differ in type, hide count, sway flag and depth so that a swapped or dropped
        // field shows. The third has "ismove" 2, which must not count as swaying: isMove is
        // expected for the value 1 alone.
        f.AddMap(12, """
            {"ListNote":[
              {"type":1,"pos":[0,0,0],"numhide":0,"ismove":0},
              {"type":3,"pos":[-100,250.5,0],"numhide":1,"ismove":1},
              {"type":8,"pos":[210,900,0],"numhide":2,"ismove":2},
              {"type":5,"pos":[210,1200,-10],"numhide":1,"ismove":0},
              {"type":1,"pos":[40,1500,0],"numhide":0,"ismove":0}
            ]}
            """);
        f.Builder.SpawnLevel(12, 1);
        var holder = f.Builder.MapSpawn!;
        Assert.Equal("Level_12", holder.Name);
        Assert.Equal(Vector3.Zero, holder.Transform.Position);

        // SpawnLevel lays tile 0 itself, so one child exists before the first step. All five are
        // there after four steps, yet the run flow still has no list; the fifth step hands it
        // over. Laying n tiles therefore takes n frames.
        for (int laid = 1; laid <= 5; laid++)
        {
            Assert.Equal(laid, holder.Transform.ChildCount);
            Assert.Null(GMS_GAMEPLAY.instance!.lstNote);
            f.Host.Step();
        }
        Assert.Equal(TrackState.Laid, f.Builder.State);
        // Same, not Equal: the run flow works on the builder's own lists, so a change to either is
        // seen by both.
        Assert.Same(f.Tiles, GMS_GAMEPLAY.instance!.lstNote);
        Assert.Same(f.Infos, GMS_GAMEPLAY.instance.lstInfoNode);
        Assert.Same(f.Infos[4], GMS_GAMEPLAY.instance.infoNoteEndMap);

        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, holder.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(f.Tiles, holder.Transform.Children.Select(c => c.SceneObject));
        Assert.Equal(new Vector3(210, 1200, -10), f.Tiles[3].Transform.Position);
        Assert.Equal(new[] { 0, 1, 2, 1, 0 }, f.Infos.Select(i => i.numberNoteHide));
        Assert.Equal(new[] { false, true, false, false, false }, f.Infos.Select(i => i.isMove));
        // Leaves out children named "(Clone)", which were laid on the tile. What remains is two
        // parts of its own plus its hide parts, so type 8 gives 2 + 2 = 4.
        Assert.Equal(new[] { 2, 3, 4, 3, 2 }, f.Tiles.Select(t => t.Transform.ChildCount - t.Transform.Children.Count(c => c.SceneObject.Name.EndsWith("(Clone)"))));
    }

    /// <summary>
    /// 16 and 17 straddle the limit: with 16 tiles none is hidden, with 17 just the last one is.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(100)]
    public void OnlyTheFirstSixteenTilesStayShown(int tiles)
    {
        using var f = new TrackFixture();
        f.AddMap(1, TrackFixture.MapOf(tiles));
        Assert.Equal(tiles, f.Lay(1, 1));
        Assert.Equal(Enumerable.Range(0, tiles).Select(i => i < 16), f.Tiles.Select(t => t.ActiveSelf));
    }

    [Fact]
    public void EndlessLeapMovesTheTrackBeyondItsLastTileAndARestartBringsItBack()
    {
        using var f = new TrackFixture();
        f.AddMap(2, TrackFixture.MapOf(40));
        f.Lay(2, 2);
        var themes = f.Play.Themes;
        // Two changes lead from the first theme to the third, whose colour is lstColor[2]. It
        // differs from the colour the faces were laid with, so recoloured tiles can be told apart.
        themes.ConvertBG();
        themes.ConvertBG();
        f.Host.Step();
        var theme3 = themes.lstColor[2];

        // Before any leap a restart changes nothing: hidden tiles stay hidden, the faces keep their colour.
        f.Builder.RestartMapEndless();
        Assert.False(f.Tiles[30].ActiveSelf);
        Assert.Equal(PlayScene.FaceColor, f.Infos[3].Node!.Color);

        // Hides a tile near the start, as if the ball had passed it, so the leap has to show it
        // again.
        f.Tiles[5].SetActive(false);
        f.Builder.setPosMapEndless();
        // The last tile lies at 39 * 300 = 11700 and the leap adds 6000, so the holder moves to
        // 17700. The tiles move with it as its children.
        Assert.Equal(new Vector3(0, 39 * 300 + 6000, 0), f.Builder.MapSpawn!.Transform.Position);
        Assert.Equal(39 * 300 + 6000 + 300, f.Tiles[1].Transform.Position.Y);
        // A leap shows tiles 0 to 14, one fewer than the 16 shown after laying, and recolours
        // those same 15.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i < 15), f.Tiles.Select(t => t.ActiveSelf));
        Assert.All(f.Infos.Take(15), i => Assert.Equal(theme3, i.Node!.Color));
        Assert.Equal(PlayScene.FaceColor, f.Infos[15].Node!.Color);

        // A second leap starts beyond the moved track's last tile.
        f.Builder.setPosMapEndless();
        // The last tile now lies at 17700 + 11700 = 29400; adding 6000 gives 35400, twice the
        // first leap.
        Assert.Equal(2 * (39 * 300 + 6000), f.Builder.MapSpawn.Transform.Position.Y);

        f.Builder.RestartMapEndless();
        Assert.Equal(Vector3.Zero, f.Builder.MapSpawn.Transform.Position);
        // After a leap, a restart shows and recolours the whole track, not just its first 15
        // tiles.
        Assert.All(f.Tiles, t => Assert.True(t.ActiveSelf));
        Assert.All(f.Infos, i => Assert.Equal(theme3, i.Node!.Color));
    }

    [Fact]
    public void DestroyMapRemovesTheTrackEvenWhileItIsBeingLaid()
    {
        using var f = new TrackFixture();
        f.AddMap(6, TrackFixture.MapOf(30));
        f.Lay(6, 1);
        var first = f.Builder.MapSpawn!;
        var tile = f.Tiles[0];
        f.Builder.DestroyMap();
        f.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(tile.IsDestroyed);
        Assert.Null(f.Builder.MapSpawn);
        Assert.Null(f.Host.ActiveScene!.Find("Level_6"));

        f.Builder.SpawnLevel(6, 1);
        // Ten frames into a 30-tile track, the laying is still under way when the map is
        // destroyed.
        f.Host.Step(10);
        var second = f.Builder.MapSpawn!;
        f.Builder.DestroyMap();
        // Forty frames are more than the remaining tiles need, so laying that had gone on after
        // DestroyMap would show up here.
        f.Host.Step(40);
        Assert.True(second.IsDestroyed);
        Assert.Equal(TrackState.None, f.Builder.State);
        Assert.DoesNotContain(f.Host.ActiveScene!.Roots, r => r.Name.StartsWith("Level_"));
    }
}
