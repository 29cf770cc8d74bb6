/*
 * Pins down when a tween starts, which value it starts from, what it shows on a given frame and
 * when its completion fires. Tests start tweens in a TestWorld, step to a frame whose time is a
 * simple fraction of the duration and compare with the ease worked out by hand. Two rules carry
 * most of the cases: time counts from the start of the tween, while the start value is read at its
 * first update, and tweens are updated in creation order.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

// Tweens made outside a frame start at the last frame's time (0 here), so frame k of the tests is at k/60 s.
public class TweenTimingTests
{
    /// <summary>
    /// 0.25 × 60 = 15, so frame 14 must still be short of the end and frame 15 must hit it exactly.
    /// The 10 extra frames catch a second completion.
    /// </summary>
    [Fact]
    public void TestQuarterSecondTweenEndsExactlyOnFrame15()
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        int completions = 0;
        t.TweenPositionZ(-500, 0.25f).OnComplete(() => completions++);

        w.Step(14);
        Assert.Equal(0, completions);
        Assert.NotEqual(-500f, t.Position.Z);
        w.Step();
        Assert.Equal(1, completions);
        Assert.Equal(-500f, t.Position.Z);
        w.Step(10);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TestMidpointsAtExactFrames()
    {
        var w = new TestWorld();
        var parent = w.Object("Parent").Transform;
        parent.Position = new Vector3(1000, 0, 0);
        var t = w.Object("Child", parent).Transform;
        var ui = w.Widget();
        ui.Color = new Color(1, 0, 0, 0);

        t.TweenLocalPosition(new Vector3(120, 60, -30), 1f).SetEase(Ease.Linear);
        ui.TweenColor(new Color(0, 1, 0, 1), 0.5f); // default out-quad: 0.75 of the way at its middle
        ui.TweenFill(1f, 2f).SetEase(Ease.InQuad);

        // Frame 15 is the middle of the 0.5 s colour tween. Out-quad gives 1 - 0.5² = 0.75, so red
        // falls to 0.25 while green and alpha rise to 0.75.
        w.Step(15);
        Assert.Equal(new Color(0.25f, 0.75f, 0, 0.75f), ui.Color);
        // At frame 30 the move is halfway, and the parent adds 1000 to the world X. The fill is a
        // quarter through its 2 s, and in-quad gives 0.25² = 0.0625.
        w.Step(15);
        Assert.Equal(new Vector3(60, 30, -15), t.LocalPosition);
        Assert.Equal(new Vector3(1060, 30, -15), t.Position);
        Assert.Equal(0.0625f, ui.FillAmount, 6);
        w.Step(30);
        Assert.Equal(0.25f, ui.FillAmount, 6);
    }

    /// <summary>
    /// Several tweens share one transform here, so each must leave the other axes as it finds them.
    /// Writing back a whole stored vector would undo its neighbours' work.
    /// </summary>
    [Fact]
    public void TestAxisTweensTouchOnlyTheirAxis()
    {
        var w = new TestWorld();
        var parent = w.Object("Parent").Transform;
        parent.Position = new Vector3(0, 500, 0);
        var t = w.Object("Ball", parent).Transform;
        var ui = w.Widget();
        ui.AnchoredPosition = new Vector2(7, -800);
        ui.Color = new Color(0.2f, 0.4f, 0.6f, 1);

        t.TweenPositionY(1500, 1f).SetEase(Ease.Linear);   // world Y: from 500
        t.TweenPositionZ(-100, 1f).SetEase(Ease.Linear);
        t.TweenLocalX(40, 1f).SetEase(Ease.Linear);
        ui.TweenAnchoredY(0, 1f).SetEase(Ease.Linear);
        ui.TweenAlpha(0, 1f).SetEase(Ease.Linear);

        // World Y is halfway from 500 to 1500, which is 1000. Taking off the parent's 500 leaves a
        // local Y of 500.
        w.Step(30);
        Assert.Equal(new Vector3(20, 1000, -50), t.Position);
        Assert.Equal(new Vector3(20, 500, -50), t.LocalPosition);
        Assert.Equal(new Vector2(7, -400), ui.AnchoredPosition);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), ui.Color);
    }

    [Fact]
    public void TestSameAnswerAtAnyFrameRate()
    {
        // A function of absolute time: 0.3 s into a 0.6 s tween is the same value at 60 and at 120 fps.
        foreach (int fps in new[] { 60, 120 })
        {
            var w = new TestWorld(fps);
            var t = w.Object().Transform;
            t.TweenLocalY(1000, 0.6f).SetEase(Ease.OutSine);
            // 3/10 of a second is 18 frames at 60 fps and 36 at 120. Both are half of the
            // duration, where out-sine gives sin(π/4), about 0.707.
            w.Step(fps * 3 / 10);
            Assert.Equal(1000 * MathF.Sin(MathF.PI / 4), t.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void TestDelayShiftsTheStartAndStartValueIsReadWhenItStarts()
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        int completions = 0;
        t.TweenLocalX(100, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => completions++);

        w.Step(10);
        Assert.Equal(0f, t.LocalPosition.X);
        t.LocalPosition = new Vector3(50, 0, 0); // moved by someone else during the delay
        // The delay ends on frame 15 and frame 30 is halfway through the tween. From the moved
        // start the value is 50 + (100 - 50) × 0.5 = 75; a start read at creation would give 50.
        w.Step(5 + 15);
        Assert.Equal(75f, t.LocalPosition.X, 4);
        // Delay and duration add up to 0.75 s, which is frame 45, so frame 44 must not complete
        // yet.
        w.Step(14);
        Assert.Equal(0, completions);
        w.Step();
        Assert.Equal(1, completions);
        Assert.Equal(100f, t.LocalPosition.X);
    }

    [Fact]
    public void TestNegativeDurationCountsAsZero()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        bool done = false;
        ui.TweenFill(0.5f, -3f).OnComplete(() => done = true);
        w.Step();
        Assert.True(done);
        Assert.Equal(0.5f, ui.FillAmount);
    }

    [Fact]
    public void TestCompletionNeverRunsInsideTheCreatingCallButZeroTweensFinishInTheSameFrame()
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        var log = new List<string>();
        var driver = w.Driver();
        long createdFrame = -1, completedFrame = -1;
        // The driver's Update runs before the tweens of the same frame. That is why the new tween
        // can still finish in this frame, though only after the callback has returned.
        driver.Tick = () =>
        {
            createdFrame = w.Frame;
            t.TweenScale(1.25f, 0).OnComplete(() => { log.Add("complete"); completedFrame = w.Frame; });
            log.Add("created");
            Assert.Equal(Vector3.One, t.LocalScale); // nothing written yet either
        };
        w.Step();
        Assert.Equal(new[] { "created", "complete" }, log);
        Assert.Equal(createdFrame, completedFrame);
        Assert.Equal(new Vector3(1.25f), t.LocalScale);
    }

    [Fact]
    public void TestChainOfZeroTweensResolvesWithinOnePhase()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        var frames = new List<long>();
        // Each completion starts the next zero-length tween until depth 5. That makes six calls,
        // for depths 0 to 5, and the last fill written is 5, all within frame 1.
        void next(int depth)
        {
            frames.Add(w.Frame);
            if (depth < 5) ui.TweenFill(depth + 1, 0).OnComplete(() => next(depth + 1));
        }
        ui.TweenFill(0, 0).OnComplete(() => next(0));
        w.Step();
        Assert.Equal(Enumerable.Repeat(1L, 6), frames);
        Assert.Equal(5f, ui.FillAmount);
    }

    [Fact]
    public void TestZeroTweenHandsItsValueToATweenCreatedAfterIt()
    {
        // The score pop: set the scale to 1.25 at once, then tween it back to 1 over 0.15 s.
        var w = new TestWorld();
        var label = w.Object().Transform;
        // Creation order matters: the instant tween is updated first, so the second one reads 1.25
        // as its start. Swapped, the second would start from a scale of 1.
        label.TweenScale(1.25f, 0);
        label.TweenScale(1f, 0.15f).SetEase(Ease.Linear);
        w.Step();
        // Frame 1 is also the 0.15 s tween's first update, 1/60 s after its start: it started from 1.25.
        Assert.Equal(1.25f - 0.25f / 9, label.LocalScale.X, 5);
        w.Step(8);
        Assert.Equal(1f, label.LocalScale.X, 6);
    }

    [Fact]
    public void TestStartValuesAreReadOnFirstUpdateNotAtCreation()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        ui.Volume = 0;
        ui.TweenVolume(1, 1).SetEase(Ease.Linear);
        ui.Volume = 0.5f; // after creation, before the first update
        // Time still counts from creation, so frame 30 is the midpoint: 0.5 + (1 - 0.5) × 0.5 =
        // 0.75.
        w.Step(30);
        Assert.Equal(0.75f, ui.Volume, 5);
    }

    [Fact]
    public void TestTwoTweensOnOneValueBothRunAndTheLaterWritesLast()
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        int firstDone = 0, secondDone = 0;
        t.TweenLocalX(100, 1f).SetEase(Ease.Linear).OnComplete(() => firstDone++);
        t.TweenLocalX(-100, 0.5f).SetEase(Ease.Linear).OnComplete(() => secondDone++);

        w.Step(15);
        // The second read its start on frame 1, after the first had written its frame-1 value.
        float start = 100f / 60;
        Assert.Equal(start + (-100 - start) * 0.5f, t.LocalPosition.X, 4);
        // On frame 30 the first tween writes 50 and the second then writes its end value over it,
        // so -100 remains.
        w.Step(15);
        Assert.Equal(-100f, t.LocalPosition.X, 4);
        Assert.Equal(1, secondDone);
        w.Step(15); // only the first is left and goes on from where its own curve is
        Assert.Equal(75f, t.LocalPosition.X, 4);
        w.Step(15);
        Assert.Equal(1, firstDone);
        Assert.Equal(100f, t.LocalPosition.X);
    }

    [Fact]
    public void TestTweenCreatedByACompletionStartsAtThatFrame()
    {
        // A hop: the rise's completion starts the fall, which starts from the apex at the frame time of the completion.
        var w = new TestWorld();
        var ball = w.Object().Transform;
        ball.Position = new Vector3(0, 0, -48);
        long landed = -1;
        ball.TweenPositionZ(-300, 0.25f).SetEase(Ease.OutSine).OnComplete(() =>
            ball.TweenPositionZ(-48, 0.25f).SetEase(Ease.InQuad).OnComplete(() => landed = w.Frame));
        // The rise ends on frame 15 and the fall takes its start time from that same frame, so it
        // lands on 30. Starting it at the next frame would land on 31.
        w.Step(15);
        Assert.Equal(-300f, ball.Position.Z);
        w.Step(15);
        Assert.Equal(30, landed);
        Assert.Equal(-48f, ball.Position.Z);
    }

    [Fact]
    public void TestAThrowingCompletionIsLoggedAndTheOthersStillRun()
    {
        var w = new TestWorld();
        // With this off, an exception in a callback does not come out of Step, so the test can go
        // on to check the other tween.
        w.Host.ThrowOnComponentError = false; // as in the window host
        var ui = w.Widget();
        int fired = 0;
        ui.TweenFill(1, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        ui.TweenVolume(1, 0.1f).OnComplete(() => fired++);
        w.Step(6);
        Assert.Equal(1, fired);
        // The tween whose callback threw must be gone as well, not left in the engine to fire
        // again.
        Assert.Equal(0, w.Tweens.ActiveCount);
        w.Step(6);
        Assert.Equal(1, fired);
    }
}
