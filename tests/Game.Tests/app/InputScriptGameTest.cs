using System.Globalization;
using Beatbound.App;
using Beatbound.Platform.UI;

namespace Beatbound.Tests.App;

/// <summary>The recorder's input scripts drive the game's own screens too: a song opened by a tap and played by Enter.</summary>
public class InputScriptGameTest
{
    [Fact]
    public void AScriptOpensASongFromTheListAndPlaysItFromThePicker()
    {
        using var game = new GameHarness();
        game.Boot();
        var entry = Beatbound.Menus.GMS_LEVEL.instance!.entries[0].SceneObject.GetComponent<UiRect>()!.CanvasRect.Center;
        string file = Path.Combine(game.DataFolder, "menu.txt");
        File.WriteAllText(file, string.Create(CultureInfo.InvariantCulture, $"# the first song, then its first playable mode\n0.5 tap {entry.X} {entry.Y}\n2 Enter\n"));
        Assert.Null(GameApp.InstallInputScript(game.Host, file));

        game.Host.RunFor(1.5);
        Assert.True(Beatbound.Menus.GMS_ShowMode.instance!.SceneObject.ActiveInHierarchy);
        Assert.True(game.Host.RunUntil(() => Beatbound.Level.GMS_SPAWNLEVEL.instance!.State == Beatbound.Level.TrackState.Laid, 20));
        Assert.Equal(1, Beatbound.Play.GMS_GAMEPLAY.instance!.idLevel);
    }
}
