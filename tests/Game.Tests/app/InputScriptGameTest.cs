/*
 * Writes short timed scripts into the harness's data folder, installs them through
 * GameApp.InstallInputScript and steps the headless host until the game's state shows their
 * effect. Each test builds its own GameHarness, so no clock, store or log carries over. Script
 * times count from the install, so whether Boot or StartSong runs before it decides which moment
 * of the game a line meets.
 */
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
        // The tap point comes from the laid-out entry, so Boot has to finish first.
        var entry = Beatbound.Menus.GMS_LEVEL.instance!.entries[0].SceneObject.GetComponent<UiRect>()!.CanvasRect.Center;
        string file = Path.Combine(game.DataFolder, "menu.txt");
        File.WriteAllText(file, string.Create(CultureInfo.InvariantCulture, $"# the first song, then its first playable mode\n0.5 tap {entry.X} {entry.Y}\n2 Enter\n"));
        Assert.Null(GameApp.InstallInputScript(game.Host, file));

        // Stops between the tap at 0.5 s and Enter at 2 s, so the picker is seen open before Enter
        // can start the song.
        game.Host.RunFor(1.5);
        Assert.True(Beatbound.Menus.GMS_ShowMode.instance!.SceneObject.ActiveInHierarchy);
        Assert.True(game.Host.RunUntil(() => Beatbound.Level.GMS_SPAWNLEVEL.instance!.State == Beatbound.Level.TrackState.Laid, 20));
        Assert.Equal(1, Beatbound.Play.GMS_GAMEPLAY.instance!.idLevel);
    }

    [Fact]
    public void AScriptKeepsTimeWhileAFullScreenAdHoldsTheGameAndClosesIt()
    {
        // The start-up interstitial comes up about 3.7 s in and may be closed after 1 s; the script's tap is on its X.
        using var game = new GameHarness(null, "--Ads:Coding=false", "--Ads:LoadSeconds=0.5", "--Ads:InterstitialCloseAfter=1");
        // Boot is not called first, so the 6 s run from launch: the ad can be closed from about
        // 3.7 + 1 = 4.7 s, and the tap comes after that.
        string file = Path.Combine(game.DataFolder, "close.txt");
        File.WriteAllText(file, "6 tap 650 1210\n");
        Assert.Null(GameApp.InstallInputScript(game.Host, file));
        bool held = false;
        // Steps one frame at a time because the hold begins and ends within these 540 frames; a
        // check made only at the end would miss it.
        for (int i = 0; i < 60 * 9; i++)
        {
            game.Host.Step();
            held |= game.Host.IsHeld;
        }
        Assert.True(held, "the interstitial held the game");
        Assert.False(game.Host.IsHeld, "the script's tap closed it");
        Assert.Contains(game.LogLines, l => l.Contains("Start-up complete"));
    }

    [Fact]
    public void AHandedOverRunIsPlayedToItsResultAndTheScriptGetsTheInputBack()
    {
        using var game = new GameHarness();
        game.Boot();
        // StartSong returns with the ball armed but not running, so the run below is started by
        // the script.
        var ball = game.StartSong(1, 1);
        string file = Path.Combine(game.DataFolder, "hand.txt");
        File.WriteAllText(file, "0.2 autoplay miss-at 4\n");
        Assert.Null(GameApp.InstallInputScript(game.Host, file));
        var script = Assert.IsType<Beatbound.Platform.Input.ScriptedInputSource>(game.Host.InputOverride);

        Assert.True(game.Host.RunUntil(() => ball.isRunGame, 5), "autoplay started the armed run");
        Assert.NotSame(game.Host.OwnInput, script.Inner);
        // Missed after 4 points, the continue offer runs out and the lost run is recorded.
        Assert.True(game.Host.RunUntil(() => Beatbound.Results.GMS_ENDGAME.instance is { RecordCount: 1 }, 60));
        var endgame = Beatbound.Results.GMS_ENDGAME.instance!;
        var result = endgame.LastResult!.Value;
        Assert.False(result.Won);
        // The miss is asked for at 4 points, and up to two more may be scored before the run is
        // lost.
        Assert.InRange(result.Score, 4, 6);
        game.Host.Step(2);
        Assert.Same(game.Host.OwnInput, script.Inner);
        Assert.Same(script, game.Host.InputOverride);
        Assert.Null(game.Host.ActiveScene!.Find("Autoplay"));
    }

    [Fact]
    public void AQuitLineClosesTheGameAtItsTimeAndNothingAfterItIsPlayed()
    {
        using var game = new GameHarness();
        game.Boot();
        var list = Beatbound.Menus.GMS_LEVEL.instance!;
        var entry = list.entries[0].SceneObject.GetComponent<UiRect>()!.CanvasRect.Center;
        string file = Path.Combine(game.DataFolder, "quit.txt");
        // The tap after the quit would open the song's picker.
        File.WriteAllText(file, string.Create(CultureInfo.InvariantCulture, $"0.5 quit\n0.5 Space\n1 tap {entry.X} {entry.Y}\n"));
        Assert.Null(GameApp.InstallInputScript(game.Host, file));
        var script = (Beatbound.Platform.Input.ScriptedInputSource)game.Host.InputOverride!;
        // Boot has already moved the clock, so the quit is timed from here.
        double from = game.Host.Clock.TimeSinceStart;

        game.Host.RunFor(3);
        Assert.True(game.Host.QuitRequested);
        Assert.Equal(0, game.Host.ExitCode);
        // RunFor was asked for 3 s, but the clock must stop within 0.05 s of the quit.
        Assert.InRange(game.Host.Clock.TimeSinceStart - from, 0.5, 0.55);
        // Nothing remains although Space and the tap were still due: quitting drops them.
        Assert.Equal(0, script.Remaining);
        Assert.False(Beatbound.Menus.GMS_ShowMode.instance is { SceneObject.ActiveInHierarchy: true }, "the tap after the quit opened no picker");
        Assert.Contains(game.LogLines, l => l.Contains("The input script closes the game"));
    }
}
