/*
 * Checks how a sequence places tweens, pauses and callbacks on one timeline and then runs, loops,
 * completes or dies as a unit. Each test chains Append, Join, AppendInterval or AppendCallback on
 * a new sequence and steps a 60 fps TestWorld to chosen frames. A tween handed to a sequence is
 * driven by it from then on, which is why it must be fresh and finite when it is added.
 */
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

public class SequenceTests
{
    [Fact]
    public void TestAppendJoinIntervalAndCallbackTiming()
    {
        // 0 ──x→10 (1 s)──┤ 1.0 ─pause─┤ 1.5 callback ──x→0 (1 s)──┤ 2.5 done
        // 0 ─fill→1 (0.5 s)┤ joined with the first
        var w = new TestWorld();
        var t = w.Object().Transform;
        var ui = w.Widget();
        var events = new List<(string what, long frame)>();
        w.Tweens.Sequence()
            .Append(t.TweenLocalX(10, 1).SetEase(Ease.Linear).OnComplete(() => events.Add(("out", w.Frame))))
            .Join(ui.TweenFill(1, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add(("callback", w.Frame)))
            .Append(t.TweenLocalX(0, 1).SetEase(Ease.Linear))
            .OnComplete(() => events.Add(("done", w.Frame)));

        // Frame 15 is 0.25 s: a quarter of the 1 s move and half of the joined 0.5 s fill, so both
        // began at 0.
        w.Step(15);
        Assert.Equal(2.5f, t.LocalPosition.X, 4);
        Assert.Equal(0.5f, ui.FillAmount, 4);
        w.Step(60); // 1.25 s: holding
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.Equal(1f, ui.FillAmount);
        w.Step(45); // 2.0 s: halfway back
        Assert.Equal(5f, t.LocalPosition.X, 4);
        // Runs to frame 180, past the end at 150, to show that each event is logged once. The
        // nested move reports its own end at frame 60.
        w.Step(60);
        Assert.Equal(new[] { ("out", 60L), ("callback", 90L), ("done", 150L) }, events);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.False(w.Tweens.IsTweening(t));
    }

    [Fact]
    public void TestMenuMusicLoopRepeatsEvery16Seconds()
    {
        // Fade in 3 s, hold 10 s, fade out 3 s and restart the clip; over and over until killed.
        var w = new TestWorld();
        var player = w.Widget("Music");
        var restarts = new List<long>();
        player.Volume = 0;
        var loop = w.Tweens.Sequence()
            .Append(player.TweenVolume(1, 3))
            .AppendInterval(10)
            .Append(player.TweenVolume(0, 3).OnComplete(() => restarts.Add(w.Frame)))
            .SetLoops(-1);

        w.Step(90);
        Assert.Equal(0.75f, player.Volume, 4); // out-quad, halfway through the fade in
        // Frame 480 is 8 s, inside the hold that lasts from 3 s to 13 s.
        w.Step(390);
        Assert.Equal(1f, player.Volume);
        w.Step(390); // 14.5 s: halfway through the fade out
        Assert.Equal(0.25f, player.Volume, 4);
        // Brings the total to frame 2010, which is 90 frames into the pass that starts at 2 × 960
        // = 1920.
        w.Step(2 * 960 + 90 - 870); // 33.5 s: third pass, halfway in
        Assert.Equal(new long[] { 960, 1920 }, restarts);
        Assert.Equal(0.75f, player.Volume, 4);

        loop.Kill(); // without completing: no restart of the clip ever again, the volume stays
        // Two more passes would have ended in these frames, at 2880 and 3840, so an unchanged list
        // proves that the loop is dead.
        w.Step(2000);
        Assert.Equal(new long[] { 960, 1920 }, restarts);
        Assert.Equal(0.75f, player.Volume, 4);
        Assert.False(loop.IsActive);
    }

    [Fact]
    public void TestKillingATargetKillsTheSequenceThatTweensIt()
    {
        var w = new TestWorld();
        var player = w.Widget();
        bool restarted = false;
        w.Tweens.Sequence()
            .Append(player.TweenVolume(1, 3))
            .Append(player.TweenVolume(0, 3).OnComplete(() => restarted = true))
            .SetLoops(-1);
        w.Step(60);
        Assert.True(w.Tweens.IsTweening(player));
        // The sequence counts as one kill although two of its tweens have this target. The 600
        // frames after it outlast the 6 s pass, so the second fade would have set the flag.
        Assert.Equal(1, w.Tweens.Kill(player));
        w.Step(600);
        Assert.False(restarted);
    }

    [Fact]
    public void TestCompletingASequenceRunsTheRestOfItsPassAtOnce()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        var log = new List<string>();
        var seq = w.Tweens.Sequence()
            .Append(ui.TweenFill(1, 1).OnComplete(() => log.Add("fill")))
            .AppendCallback(() => log.Add("callback"))
            .Append(ui.TweenVolume(1, 1).OnComplete(() => log.Add("volume")))
            .OnComplete(() => log.Add("done"));
        w.Step(10);
        // Only 10 of the first 60 frames have run. Completing must still go through the remaining
        // steps in timeline order, firing each callback before the sequence's own.
        seq.Kill(complete: true);
        Assert.Equal(new[] { "fill", "callback", "volume", "done" }, log);
        Assert.Equal((1f, 1f), (ui.FillAmount, ui.Volume));
    }

    [Fact]
    public void TestTweensStartWhenTheSequenceReachesThemAndDelaysCount()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        w.Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(ui.TweenFill(1, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f))
            .SetDelay(0.25f);
        // The start comes from adding up the sequence's delay, the interval and the fill's delay:
        // 0.25 + 0.5 + 0.25 = 1.0 s. From 0.5 toward 1, half of the 0.5 s fill gives 0.75 at frame
        // 75.
        ui.FillAmount = 0.5f; // read when the fill starts, at 1.0 s
        w.Step(60);
        Assert.Equal(0.5f, ui.FillAmount);
        w.Step(15);
        Assert.Equal(0.75f, ui.FillAmount, 4);
    }

    /// <summary>
    /// Three kinds of tween are refused: one that has already been updated, one that loops for ever
    /// and so has no end to append after, and one that a sequence already owns.
    /// </summary>
    [Fact]
    public void TestOnlyFreshTweensJoinASequence()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        var running = ui.TweenFill(1, 1);
        w.Step();
        Assert.Throws<InvalidOperationException>(() => w.Tweens.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => w.Tweens.Sequence().Append(ui.TweenVolume(1, 1).SetLoops(-1)));
        var fresh = ui.TweenVolume(1, 1);
        w.Tweens.Sequence().Append(fresh);
        Assert.Throws<InvalidOperationException>(() => w.Tweens.Sequence().Append(fresh));
    }
}
