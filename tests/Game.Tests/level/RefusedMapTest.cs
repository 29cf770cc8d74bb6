/*
 * Follows a song whose map is unusable from SpawnLevel to the player's return to the menu. The
 * builder must log one error, raise MapRefused, leave no track behind and show a notice that goes
 * away by itself, with the stored progress unchanged. Each row has its own fixture, and ends by
 * laying a good song on the same builder to show that a refusal does not block the next run.
 */
using Beatbound.Level;
using Beatbound.Play;

namespace Beatbound.Tests.Level;

public class RefusedMapTest
{
    /// <summary>
    /// Put in for each T of a row. It lies at 0 along the track, so in the last two rows the odd
    /// tile's own y is the gap: -100001 is one unit past the limit, and the direction does not
    /// matter.
    /// </summary>
    private const string tile = "{\"type\":1,\"pos\":[0,0,0],\"numhide\":0,\"ismove\":0}";

    [Theory]
    [InlineData(null, "the file is missing")]
    [InlineData("ListNote: 1, 2, 3", "not valid JSON")]
    [InlineData("{\"Notes\":[]}", "no \"ListNote\" list")]
    [InlineData("{\"ListNote\":[]}", "holds no tile")]
    [InlineData("{\"ListNote\":[T]}", "holds 1 tile; a track needs at least 4")]
    [InlineData("{\"ListNote\":[T,T,T]}", "holds 3 tiles; a track needs at least 4")]
    [InlineData("{\"ListNote\":[T,T,{\"type\":99999999,\"pos\":[0,0,0],\"numhide\":9999999,\"ismove\":0},T]}", "tile 2 has \"type\" 99999999")]
    [InlineData("{\"ListNote\":[T,T,T,{\"type\":4,\"pos\":[0,0]}]}", "tile 3: \"pos\" needs three numbers")]
    [InlineData("{\"ListNote\":[T,T,{\"type\":1,\"pos\":[0,5000000,0],\"numhide\":0,\"ismove\":0},T]}", "tile 2 lies 5000000 units from tile 1 along the track; tiles may lie at most 100000 apart")]
    [InlineData("{\"ListNote\":[T,{\"type\":1,\"pos\":[0,-100001,0],\"numhide\":0,\"ismove\":0},T,T]}", "tile 1 lies 100001 units from tile 0")]
    public void AnUnusableMapSendsThePlayerBackToTheMenuWithANotice(string? map, string fault)
    {
        using var f = new TrackFixture();
        f.Prefs.SetInt("KEY_DIAMOND", 120);
        f.Prefs.SetInt("KEY_LEVEL_STAR7_1", 2);
        // For a null row nothing is added, so song 7 has no map at all.
        if (map != null) f.AddMap(7, map.Replace("T", tile));
        var screen = f.Play.Gameplay.SceneObject;
        MapRefusal? refusal = null;
        f.Builder.MapRefused += r => refusal = r;

        f.Builder.SpawnLevel(7, 1);
        // Half a second at 60 frames a second, short enough for the notice to be still showing
        // below.
        f.Host.Step(30);

        // Exactly one line may be logged as an error, so a fault reported twice fails too.
        var line = Assert.Single(f.LogLines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
        Assert.Contains("Resources/LevelData/Level_7.json", line);
        Assert.Contains(fault, line);
        // The fault is compared with itself here, so this line pins the song, mode and file; the
        // next one checks the wording.
        Assert.Equal(new MapRefusal(7, 1, "Resources/LevelData/Level_7.json", refusal!.Fault), refusal);
        Assert.Contains(fault, refusal.Fault);

        // The run is not started: no track, nothing handed to the run flow.
        Assert.Equal(TrackState.None, f.Builder.State);
        Assert.Null(f.Builder.MapSpawn);
        Assert.DoesNotContain(f.Host.ActiveScene!.Roots, r => r.Name == "Level_7");
        Assert.Null(GMS_GAMEPLAY.instance!.lstNote);
        // Back on the menu, with the notice up for a few seconds.
        Assert.True(f.Menu.ActiveSelf);
        Assert.False(screen.ActiveSelf);
        Assert.True(f.Play.Notice.SceneObject.ActiveInHierarchy);
        Assert.Equal(TrackNotice.TEXT, f.Play.Notice.txtNotice!.Text);
        f.Host.RunFor(4);
        Assert.False(f.Play.Notice.SceneObject.ActiveSelf);
        // Nothing stored is touched.
        Assert.Equal((120, 2, 0), (f.Prefs.GetInt("KEY_DIAMOND"), f.Prefs.GetInt("KEY_LEVEL_STAR7_1"), f.Prefs.FlushCount));

        // The next song still lays.
        f.AddMap(8, TrackFixture.MapOf(5));
        f.Lay(8, 1);
        Assert.Equal(5, f.Tiles.Count);
    }
}
