using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

public class TweenAllocationTests
{
    [Fact]
    public void TestThousandRunningTweensAllocateNothingPerFrame()
    {
        var w = new TestWorld();
        var widgets = new Widget[50];
        for (int i = 0; i < widgets.Length; i++) widgets[i] = w.Widget("W" + i);
        var parent = w.Object("Parent").Transform;
        var transforms = new Beatbound.Platform.Scenes.Transform[150];
        for (int i = 0; i < transforms.Length; i++) transforms[i] = w.Object("T" + i, i % 2 == 0 ? parent : null).Transform;

        int completions = 0;
        Action count = () => completions++;
        int n = 0;
        void add(TweenHandle h) { h.SetLoops(-1, n % 3 == 0 ? LoopType.Incremental : LoopType.Restart); n++; }
        for (int i = 0; i < 150; i++)
        {
            var t = transforms[i];
            add(t.TweenPosition(new Vector3(i, 2 * i, -i), 0.5f + i % 7 * 0.1f));
            add(t.TweenLocalZ(-100, 0.3f).SetEase(Ease.OutSine));
            add(t.TweenScale(2f, 0.7f).SetEase(Ease.InOutCubic));
            add(t.TweenLocalEuler(new Vector3(180, 0, 90), 0.4f).SetEase(Ease.Linear));
        }
        var curve = new EaseCurve(new Keyframe(0, 0, 0, 0.1f), new Keyframe(1, 1));
        for (int i = 0; i < 50; i++)
        {
            var u = widgets[i];
            add(u.TweenColor(new Color(1, 0, 0, 0.5f), 0.9f).SetEase(curve));
            add(u.TweenAlpha(0, 0.45f));
            add(u.TweenFill(1, 1.1f).SetEase(Ease.Linear));
            add(u.TweenAnchoredY(300, 0.6f).SetEase(Ease.OutCirc));
            add(u.TweenVolume(1, 0.8f).SetEase(Ease.InCirc));
            add(w.Tweens.Float(u, static x => x.FillAmount, static (x, v) => x.FillAmount = v, 3, 0.35f));
        }
        // 600 + 300 looping for ever, and 100 finite tweens that end during the measured frames, firing a
        // completion each. A first round of them, in the warm-up, lets the pool grow to its size.
        void finite()
        {
            for (int i = 0; i < 100; i++) transforms[i].TweenLocalX(50 + i, 0.05f + i * 0.01f).OnComplete(count);
        }
        finite();
        Assert.Equal(1000, w.Tweens.ActiveCount);
        w.Step(70);
        Assert.Equal(100, completions);
        finite();

        w.Step(3); // start values of the new round read, first-call paths jitted
        // Three windows of frames: the runtime itself may now and then allocate on the thread (its code
        // tiering under a loaded machine), but a frame of tweens that allocated would show in every window.
        var allocated = new long[3];
        for (int k = 0; k < allocated.Length; k++)
        {
            long before = ThreadAllocations.Start();
            w.Step(k == 0 ? 30 : 35);
            allocated[k] = ThreadAllocations.Since(before);
        }

        Assert.Equal(200, completions);
        Assert.Equal(900, w.Tweens.ActiveCount);
        Assert.True(allocated.Min() == 0, $"frames of tweens allocated {string.Join(", ", allocated)} B in three windows");
    }

    [Fact]
    public void TestEndedTweensAreReusedSoStartingManyAllocatesNoNewTweens()
    {
        var w = new TestWorld();
        var ui = w.Widget();
        // A duration of 0 ends these tweens in the next step, which returns 50 of them to the pool
        // before the next round.
        for (int i = 0; i < 50; i++) ui.TweenFill(i, 0);
        w.Step();
        var firstRound = new HashSet<object>();
        for (int i = 0; i < 50; i++) firstRound.Add(ui.TweenFill(i, 0).Core!);
        w.Step();
        // These 50 are alive together, with no step between them, so the pool has to supply the
        // whole round from the earlier Core objects.
        for (int i = 0; i < 50; i++) Assert.Contains(ui.TweenFill(i, 0).Core!, firstRound);
    }
}
