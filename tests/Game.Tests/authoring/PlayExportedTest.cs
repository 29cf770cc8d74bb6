/*
 * Checks which note map a song start reads when an export of the same name exists. Each test
 * writes a Level_N.json into its own temporary folder, boots the game with that folder as the
 * recorder's output, and reads the outcome from the ball's tile list or the log.
 */
using Beatbound.Level;

namespace Beatbound.Tests.Authoring;

/// <summary>An exported note map played in the game without repackaging it, when the setting asks for it.</summary>
public class PlayExportedTest : IDisposable
{
    private readonly string output = Path.Combine(Path.GetTempPath(), "beatbound-exported-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that failed before creating the folder still ends quietly here, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(output, recursive: true); } catch (IOException) { }
    }

    private const string FiveTiles = """{"ListNote":[{"type":1,"pos":[0,0,0],"numhide":0,"ismove":0},{"type":2,"pos":[-210,500,0],"numhide":1,"ismove":0},{"type":1,"pos":[0,1000,0],"numhide":0,"ismove":0},{"type":5,"pos":[210,1500,0],"numhide":1,"ismove":0},{"type":1,"pos":[0,2000,0],"numhide":0,"ismove":0}]}""";

    /// <summary>
    /// A count of -1 means the packaged map's own length is expected. The export is written in both
    /// cases, so the setting alone decides.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, -1)]
    public void TheOutputFolderComesFirstOnlyWhenTheSettingIsOn(bool on, int tiles)
    {
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "Level_1.json"), FiveTiles);
        using var game = new GameHarness(null, "--Recorder:OutputFolder=" + output, "--Recorder:PlayExported=" + (on ? "true" : "false"));
        game.Boot();
        var ball = game.StartSong(1, 1);
        var packaged = NoteMap.Parse(File.ReadAllText(Path.Combine(Beatbound.App.GameApp.ResourcesRoot, "LevelData", "Level_1.json")), "packaged");
        Assert.Equal(tiles > 0 ? tiles : packaged.Length, ball.lstNote.Count);
        Assert.Equal(on, game.LogLines.Any(l => l.Contains("plays the exported note map")));
    }

    [Fact]
    public void ARefusedExportNamesTheExportedFile()
    {
        Directory.CreateDirectory(output);
        // Only the fourth tile has type 5, so the text stays valid JSON with a single type that
        // gets the map refused.
        File.WriteAllText(Path.Combine(output, "Level_2.json"), FiveTiles.Replace("\"type\":5", "\"type\":99999999"));
        using var game = new GameHarness(null, "--Recorder:OutputFolder=" + output, "--Recorder:PlayExported=true");
        game.Boot();
        Beatbound.Menus.GMS_LEVEL.instance!.entries[1].LevelClick();
        Beatbound.Menus.GMS_ShowMode.instance!.ClickPlayToGame(2, 1);
        Assert.True(game.Host.RunUntil(() => game.LogLines.Any(l => l.Contains("cannot be used")), 10));
        Assert.Contains(game.LogLines, l => l.Contains(Path.Combine(output, "Level_2.json")) && l.Contains("99999999"));
    }
}
