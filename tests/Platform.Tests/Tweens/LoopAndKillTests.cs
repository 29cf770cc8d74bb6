/*
 * Checks what happens to a tween's value and its completion callback when the tween loops, is
 * killed or loses its target. Each test builds its own TestWorld at 60 fps, starts tweens, moves
 * time on with w.Step and reads the value back, so the frame counts follow from the durations: 0.5
 * s is 30 frames. Kills go through the engine by target, through a scene object, or through the
 * TweenHandle that the starting call returned. Linear ease is set where an exact partway value is
 * checked, which keeps the expected number a plain fraction.
 */
using System.Numerics;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

public class LoopAndKillTests
{
    /// <summary>
    /// One play takes 30 frames, so three take 90. Frame 45 reads 5 again because a restart loop
    /// replays from 0 instead of going on from 10.
    /// </summary>
    [Fact]
    public void TestRestartLoopsReplayAndCompleteOnceAfterTheLast()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        int completions = 0;
        ui.TweenFill(10, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);

        w.Step(15);
        Assert.Equal(5f, ui.FillAmount, 4);
        w.Step(30); // 0.75 s: the second play, halfway
        Assert.Equal(5f, ui.FillAmount, 4);
        // Frame 89 is one short of the end. Two plays have finished by now, so a count of 0 shows
        // that the end of a single loop is no completion.
        w.Step(44);
        Assert.Equal(0, completions);
        w.Step();
        Assert.Equal(1, completions);
        Assert.Equal(10f, ui.FillAmount);
    }

    /// <summary>
    /// The angle must come back unwrapped: 2.5 × 180 reads as 450, not 90. Z starts and ends at 90,
    /// so its change per loop is 0 and it stays put.
    /// </summary>
    [Fact]
    public void TestIncrementalLoopForEverKeepsSpinning()
    {
        // The win spin: from (0, 0, 90) toward (180, 0, 90), each repeat adding the same half turn.
        var w = new TestWorld();
        var sphere = w.Object().Transform;
        sphere.LocalEulerAngles = new Vector3(0, 0, 90);
        sphere.TweenLocalEuler(new Vector3(180, 0, 90), 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        w.Step(75); // 1.25 s: two and a half half-turns
        Assert.Equal(450f, sphere.LocalEulerAngles.X, 3);
        Assert.Equal(90f, sphere.LocalEulerAngles.Z, 3);
        w.Step(600);
        Assert.Equal(20 * 180f + 450f, sphere.LocalEulerAngles.X, 2); // 10 s later: 20 more half turns
    }

    /// <summary>
    /// One loop changes X by 30 - 10 = 20, so three loops of 15 frames end at 10 + 3 × 20 = 70 on
    /// frame 45.
    /// </summary>
    [Fact]
    public void TestFiniteIncrementalLoopsEndAtTheSumOfAllChanges()
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        t.LocalPosition = new Vector3(10, 0, 0);
        t.TweenLocalX(30, 0.25f).SetLoops(3, LoopType.Incremental);
        w.Step(45);
        Assert.Equal(70f, t.LocalPosition.X);
    }

    [Fact]
    public void TestKillWithCompleteJumpsToTheEndAndFiresOnce()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        int completions = 0;
        ui.TweenFill(1, 5).SetEase(Ease.Linear).OnComplete(() => completions++);
        w.Step(60);
        Assert.Equal(0.2f, ui.FillAmount, 4);

        Assert.Equal(1, w.Tweens.Kill(ui, complete: true));
        Assert.Equal(1f, ui.FillAmount);
        Assert.Equal(1, completions);
        Assert.False(w.Tweens.IsTweening(ui));
        // Frame 460 lies past the natural end at frame 300, so a tween that outlived the kill
        // would fire a second time here.
        w.Step(400);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TestKillWithoutCompleteLeavesValuesAndFiresNothing()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        bool completed = false;
        ui.TweenVolume(1, 3).SetEase(Ease.Linear).OnComplete(() => completed = true);
        w.Step(90);
        w.Tweens.Kill(ui);
        // Frame 90 of 180 left the volume at 0.5. These 200 frames run past the natural end, where
        // a surviving tween would have reached 1 and set the flag.
        w.Step(200);
        Assert.Equal(0.5f, ui.Volume, 4);
        Assert.False(completed);
    }

    [Fact]
    public void TestKillCompletingATweenThatHasNotStartedYet()
    {
        // The count-down ring is filled and killed, completing, possibly in the frame it was made.
        var w = new TestWorld();
        var ring = w.Widget();
        ring.FillAmount = 0.3f;
        ring.TweenFill(1, 5).SetDelay(1);
        // No frame has run and the 1 s delay is still ahead, yet a completing kill writes the end
        // value instead of leaving 0.3.
        w.Tweens.Kill(ring, complete: true);
        Assert.Equal(1f, ring.FillAmount);
    }

    [Fact]
    public void TestKillCompletingAnEndlessLoopStopsAtTheEndOfItsCurrentLoop()
    {
        var w = new TestWorld();
        var sphere = w.Object().Transform;
        int completions = 0;
        sphere.TweenLocalEuler(new Vector3(180, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental)
            .OnComplete(() => completions++);
        w.Step(40); // 0.67 s: in the second half turn
        // An endless loop has no final value, so completing it takes the end of the loop in
        // progress: frame 40 lies in the loop that goes from 180 to 360.
        w.Tweens.Kill(sphere, complete: true);
        Assert.Equal(360f, sphere.LocalEulerAngles.X, 3);
        Assert.Equal(1, completions);
        w.Step(60);
        Assert.Equal(360f, sphere.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void TestKillBySceneObjectTakesItsTransformAndComponentsOnly()
    {
        var w = new TestWorld();
        var ball = w.Object("Ball");
        var face = ball.AddComponent<Widget>();
        var other = w.Object("Other");
        var completed = new List<string>();
        ball.Transform.TweenLocalY(10000, 3).OnComplete(() => completed.Add("fly"));
        face.TweenAlpha(0, 1).OnComplete(() => completed.Add("fade"));
        other.Transform.TweenLocalY(5, 1).OnComplete(() => completed.Add("other"));
        w.Step();

        Assert.True(w.Tweens.IsTweening(ball));
        // The transform and the widget are separate targets, but the scene object stands for both,
        // so the move and the fade count as 2.
        Assert.Equal(2, ball.KillTweens(complete: true));
        Assert.Equal(new[] { "fly", "fade" }, completed); // in creation order
        Assert.Equal(10000f, ball.Transform.LocalPosition.Y);
        Assert.False(w.Tweens.IsTweening(ball));
        Assert.True(w.Tweens.IsTweening(other.Transform));
    }

    [Fact]
    public void TestCompletionStartingANewTweenDuringKillIsNotKilledByIt()
    {
        // The drag hint's sweep calls itself again on completion; a completing kill must not recurse for ever.
        var w = new TestWorld();
        var hand = w.Object().Transform;
        int sweeps = 0;
        void sweep() { sweeps++; hand.TweenLocalX(sweeps % 2 == 0 ? 250 : -250, 1).SetEase(Ease.InOutCubic).OnComplete(sweep); }
        // The first sweep is odd and heads for -250. Completing it calls sweep again from inside
        // Kill, which raises the count to 2 and starts the tween toward 250 that must still be
        // alive afterwards.
        sweep();
        w.Step(30);
        w.Tweens.Kill(hand, complete: true);
        Assert.Equal(-250f, hand.LocalPosition.X);
        Assert.Equal(2, sweeps);
        Assert.True(w.Tweens.IsTweening(hand));
    }

    /// <summary>
    /// One tween sits on a child's transform and one on a component of the destroyed object, so
    /// both must end with the parent.
    /// </summary>
    [Fact]
    public void TestDestroyedObjectsTweensDieWithoutCompleting()
    {
        var w = new TestWorld();
        var tile = w.Object("Tile");
        var part = w.Object("Wing", tile.Transform);
        var face = tile.AddComponent<Widget>();
        int completions = 0;
        part.Transform.TweenLocalZ(1000, 0.5f).OnComplete(() => completions++);
        face.TweenColor(default, 0.5f).OnComplete(() => completions++);
        w.Step(5);
        tile.Destroy();
        w.Step();
        Assert.Equal(0, w.Tweens.ActiveCount);
        w.Step(60);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void TestTweensOfAHiddenObjectKeepRunning()
    {
        // A pressed tile is hidden while its hide parts still drop back into place.
        var w = new TestWorld();
        var tile = w.Object("Tile");
        var part = w.Object("Wing", tile.Transform);
        bool back = false;
        part.Transform.TweenLocalZ(1000, 0.5f).OnComplete(() => back = true);
        w.Step(10);
        tile.SetActive(false);
        // The 10 visible and 20 hidden frames make up the full 0.5 s, so the end is reached on
        // time only if hiding did not pause the tween.
        w.Step(20);
        Assert.True(back);
        Assert.Equal(1000f, part.Transform.LocalPosition.Z);
    }

    [Fact]
    public void TestStaleHandleNeverTouchesTheTweenThatReusedItsSlot()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        var first = ui.TweenFill(1, 0.1f);
        w.Step(6);
        Assert.False(first.IsActive);

        var second = ui.TweenFill(0, 1f).SetEase(Ease.Linear);
        Assert.Same(first.Core, second.Core); // the pool handed the same tween out again
        // The first handle still points at the shared Core, but its calls must not reach the
        // second tween. Otherwise the kill would end it, the delay would hold it back, or the
        // callback would throw.
        first.Kill(complete: true);
        first.SetDelay(10).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.True(second.IsActive);
        w.Step(30);
        Assert.Equal(0.5f, ui.FillAmount, 4);
        w.Step(30);
        Assert.False(second.IsActive);
        Assert.False(default(TweenHandle).IsActive);
        // A default handle refers to no tween, and killing through it must return without
        // throwing.
        default(TweenHandle).Kill(complete: true);
    }

    [Fact]
    public void TestHandleKillAndComplete()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        int completions = 0;
        var a = ui.TweenFill(1, 1).OnComplete(() => completions++);
        var b = ui.TweenVolume(1, 1).OnComplete(() => completions++);
        w.Step(10);
        // Kill leaves the fill partway and skips its callback, while Complete moves the volume to
        // 1 and fires, so the shared counter ends at 1.
        a.Kill();
        b.Complete();
        Assert.Equal(1, completions);
        Assert.Equal(1f, ui.Volume);
        Assert.InRange(ui.FillAmount, 0.01f, 0.99f);
        Assert.False(w.Tweens.IsTweening(ui));
    }

    [Fact]
    public void TestFloatTweenThroughStaticAccessors()
    {
        var w = new TestWorld();
        var ball = w.Object().AddComponent<Speedy>();
        ball.Speed = 1000;
        // The static lambdas capture nothing and get the component as an argument. Passing it as
        // the target is what lets IsTweening find the tween and the object's destruction end it.
        w.Tweens.Float(ball, static b => b.Speed, static (b, v) => b.Speed = v, 1300, 1).SetEase(Ease.Linear);
        w.Step(30);
        Assert.Equal(1150f, ball.Speed, 3);
        Assert.True(w.Tweens.IsTweening(ball));
        ball.SceneObject.Destroy();
        w.Step();
        Assert.False(w.Tweens.IsTweening(ball));
    }

    /// <summary>
    /// Implements none of the target interfaces, so its plain field can be tweened through
    /// accessors.
    /// </summary>
    private sealed class Speedy : Beatbound.Platform.Scenes.Component
    {
        public float Speed;
    }
}
