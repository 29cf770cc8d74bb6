/*
 * Drives the song list as a player does, by tapping the centre of on-screen rectangles, and checks
 * what reaches the play scene. An open song goes from its list entry through the mode picker to a
 * laid track and an armed ball; a locked one stops at the picker. The last test skips the menus
 * and checks the drag hint's tween alone.
 */
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Platform.Tweens;

namespace Beatbound.Tests.Play;

public class MenuToRunTest
{
    [Fact]
    public void TouchingAnOpenSongLaysItsTrackAndArmsTheBall()
    {
        using var game = new GameHarness();
        game.Boot();
        var entry = GMS_LEVEL.instance!.entries[0];
        var rect = entry.GetComponent<Beatbound.Platform.UI.UiRect>()!.CanvasRect;
        game.Tap(rect.Center.X - 100, rect.Center.Y);
        // The picker opens over the list; its normal mode is free.
        var picker = GMS_ShowMode.instance!;
        // The picker gets 0.3 s before its button's rectangle is read, since the tap lands on the
        // position measured here.
        game.Host.RunFor(0.3);
        var mode = picker.IM_1!.GetComponent<Beatbound.Platform.UI.UiRect>()!.CanvasRect;
        game.Tap(mode.Center.X, mode.Center.Y);
        var ball = GMS_PLAYERCONTROLLER.instance!;
        Assert.True(game.Host.RunUntil(() => ball.isStartGame && ball.lstNote.Count > 0, 10));
        Assert.False(GMS_LEVEL.instance.SceneObject.ActiveInHierarchy);
        Assert.Equal(entry.nameLevel, GMS_GAMEPLAY.instance!.nameLevel);
    }

    [Fact]
    public void TouchingALockedSongOpensThePickerAndPlaysNothing()
    {
        using var game = new GameHarness();
        game.Boot();
        var entry = GMS_LEVEL.instance!.entries[3];
        var rect = entry.GetComponent<Beatbound.Platform.UI.UiRect>()!.CanvasRect;
        game.Tap(rect.Center.X - 100, rect.Center.Y);
        // Half a second of frames gives a wrongly started song time to lay tiles before the list
        // is checked for being empty.
        game.Host.Step(30);
        Assert.True(GMS_ShowMode.instance!.SceneObject.ActiveInHierarchy);
        Assert.Equal(entry.nameLevel, GMS_ShowMode.instance.txtNameSong!.Text);
        Assert.True(GMS_LEVEL.instance.SceneObject.ActiveInHierarchy);
        Assert.Empty(GMS_PLAYERCONTROLLER.instance!.lstNote);
    }

    [Fact]
    public void CallingHandMoveAgainNeverLeavesTwoSweepsFighting()
    {
        using var game = new GameHarness();
        game.Boot();
        game.StartSong(1, 1);
        var gameplay = GMS_GAMEPLAY.instance!;
        game.Host.Step(10);
        // Starting the song already set the hand sweeping, so these calls make three starts in
        // all. Each must replace the sweep before it, and Kill's count of 1 shows that a single
        // one was left.
        gameplay.HandMove();
        gameplay.HandMove();
        game.Host.Step();
        // Exactly one sweep of the hand runs.
        Assert.Equal(1, game.Host.Tweens.Kill(gameplay.Hand!.Transform, complete: false));
    }
}
