using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

/// <summary>Tweens chained by completions keep exact time however the frames fall.</summary>
public class ChainTimingTests
{
    /// <summary>
    /// Two halves of 0.105 s at 60 fps, the second made by the first's completion. The first ends at 0.105 s and
    /// is seen on frame 7 (0.1167 s). Chained, the second counts from 0.105 s and ends at 0.21 s, seen on frame 13;
    /// unchained, it counts from frame 7 and ends at 0.2217 s, seen a frame later.
    /// </summary>
    [Theory]
    [InlineData(true, 13, 0.21)]
    [InlineData(false, 14, 7 / 60.0 + 0.105)]
    public void TestTheSecondHalfStartsWhereTheFirstEnded(bool chained, int landingFrame, double secondEnds)
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        long? landedOn = null;
        double lateness = -1, firstLateness = -1;
        t.TweenPositionZ(-100, 0.105f).SetEase(Ease.Linear).OnComplete(() =>
        {
            firstLateness = w.Tweens.CompletionLateness;
            var fall = t.TweenPositionZ(0, 0.105f).SetEase(Ease.Linear).OnComplete(() =>
            {
                landedOn = w.Frame;
                lateness = w.Tweens.CompletionLateness;
            });
            if (chained) fall.SetChained();
        });

        w.Step(7);
        // Frame 7 is at 0.1167 s: the first half ended 6.7 ms before it.
        Assert.Equal(7 / 60.0 - 0.105, firstLateness, 6);
        // Already on its way down by the time it was made, when chained.
        Assert.Equal(chained ? -100 * (1 - (7 / 60.0 - 0.105) / 0.105) : -100, t.Position.Z, 3);
        w.Step(10);
        Assert.Equal(landingFrame, landedOn);
        Assert.Equal(landingFrame / 60.0 - secondEnds, lateness, 4);
        // Outside a completion there is nothing late.
        Assert.Equal(0, w.Tweens.CompletionLateness);
    }

    [Fact]
    public void TestSetChainedOutsideACompletionChangesNothing()
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        w.Step(3);
        int done = 0;
        t.TweenPositionZ(-100, 0.25f).SetChained().OnComplete(() => done++);
        w.Step(14);
        Assert.Equal(0, done);
        w.Step();
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Halves of an authored time are rounded to whole microseconds each: two halves of 0.2500015 s end 1 µs past
    /// frame 30 (0.5 s). That rounding must not cost a whole frame.
    /// </summary>
    [Fact]
    public void TestAnEndAMicrosecondPastAFrameIsDueOnThatFrame()
    {
        var w = new TestWorld();
        var t = w.Object().Transform;
        long? endedOn = null;
        float half = 0.2500015f;
        t.TweenPositionZ(-100, half).OnComplete(() =>
            t.TweenPositionZ(0, half).SetChained().OnComplete(() => endedOn = w.Frame));
        w.Step(29);
        Assert.Null(endedOn);
        w.Step();
        Assert.Equal(30, endedOn);
        Assert.Equal(0f, t.Position.Z);
    }
}
