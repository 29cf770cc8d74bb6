using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;

namespace Beatbound.Platform.Tweens;

/// <summary>
/// A running tween, as its creator sees it. Every setter returns the handle, so a tween is configured in one
/// chain: <c>t.TweenPositionZ(-200, 0.3f).SetEase(Ease.OutSine).SetDelay(0.1f).OnComplete(Land)</c>.
/// The engine pools tweens; a handle remembers the generation it was made for, so once its tween has ended
/// every call on it does nothing, even after the pooled tween serves someone else. The default handle is never active.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly TweenCore? Core;
    private readonly int generation;

    internal TweenHandle(TweenCore core, int generation)
    {
        Core = core;
        this.generation = generation;
    }

    /// <summary>True while the tween waits for its delay or runs.</summary>
    public bool IsActive => Core != null && Core.Generation == generation && Core.State == TweenState.Active;

    // Chain setters also work on a tween that is already running (its timing and easing change at once);
    // on an ended tween they do nothing.
    private TweenCore? live => IsActive ? Core : null;

    /// <summary>Sets one of the built-in easings (out-quad when none is set).</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (live is { } t)
        {
            t.Ease = ease;
            t.Curve = null;
        }
        return this;
    }

    /// <summary>Shapes the tween by an authored curve.</summary>
    public TweenHandle SetEase(EaseCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (live is { } t) t.Curve = curve;
        return this;
    }

    /// <summary>Shapes the tween by a function of progress (0 to 1) to eased fraction.</summary>
    public TweenHandle SetEase(Func<float, float> curve) => SetEase(new EaseCurve(curve));

    /// <summary>Waits <paramref name="seconds"/> after the creation frame before starting (a negative delay counts as none).</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (live is { } t) t.DelayTicks = GameClock.FromSeconds(seconds);
        return this;
    }

    /// <summary>
    /// Made inside a tween's completion (run by the tween phase): starts the tween where the completed tween ended
    /// rather than at this frame's time, so it has already run for the time by which that completion came late,
    /// and a chain of tweens ends when its durations add up to, not a frame later at each link. Anywhere else
    /// (outside completions, in a sequence's callbacks, in a completion forced by a kill) it changes nothing.
    /// </summary>
    public TweenHandle SetChained()
    {
        if (live is { Started: false, Parent: null } t && t.Engine?.CompletedAtTicks is long end && end < t.CreatedTicks)
            t.CreatedTicks = end;
        return this;
    }

    /// <summary>
    /// Plays the tween <paramref name="loops"/> times in all (−1: for ever; 0 counts as 1). With
    /// <see cref="LoopType.Incremental"/> each repetition adds the change again; the completion fires once,
    /// after the last repetition.
    /// </summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (live is { } t)
        {
            if (loops < 0 && t.Parent != null) throw new InvalidOperationException("A tween in a sequence cannot loop for ever.");
            t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the tween ends (in the tween phase, never inside this call).
    /// One completion per tween: a second call replaces the first.</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (live is { } t) t.OnComplete = callback;
        return this;
    }

    /// <summary>Ties the tween to a scene object's life: destroying it kills the tween, killing it by object includes this tween.</summary>
    public TweenHandle SetLink(SceneObject owner)
    {
        if (live is { } t) t.Owner = owner;
        return this;
    }

    /// <summary>
    /// Kills this tween (its whole sequence, when it is part of one). With <paramref name="complete"/> it jumps to
    /// its end values and its completion fires; without, its values stay where they are.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (live is { } t) Engine(t).KillCore(t, complete);
    }

    /// <summary>Jumps to the end values and fires the completion: <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    private static TweenEngine Engine(TweenCore t) => t.Engine!;

    public bool Equals(TweenHandle other) => ReferenceEquals(Core, other.Core) && generation == other.generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Core, generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>
/// A sequence of tweens, callbacks and pauses on one timeline, built in the call that creates it:
/// <c>Tweens.Sequence().Append(fadeIn).AppendInterval(10).Append(fadeOut).SetLoops(-1)</c>.
/// The tweens added become part of the sequence: the sequence times them, and killing any of them kills it.
/// Like <see cref="TweenHandle"/>, a stale handle does nothing.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    internal readonly TweenCore? Core;
    private readonly int generation;

    internal SequenceHandle(TweenCore core, int generation)
    {
        Core = core;
        this.generation = generation;
    }

    /// <summary>True while the sequence waits for its delay or runs.</summary>
    public bool IsActive => Core != null && Core.Generation == generation && Core.State == TweenState.Active;

    private TweenCore? live => IsActive ? Core : null;

    /// <summary>Adds a tween after everything added so far (after its own delay, if it has one).</summary>
    public SequenceHandle Append(TweenHandle tween) => Add(StepKind.Append, tween);

    /// <summary>Adds a tween that starts together with the step added last.</summary>
    public SequenceHandle Join(TweenHandle tween) => Add(StepKind.Join, tween);

    /// <summary>Adds a pause of <paramref name="seconds"/>.</summary>
    public SequenceHandle AppendInterval(float seconds)
    {
        if (live is { } s) TweenEngine.AddStep(s, StepKind.Interval, null, null, GameClock.FromSeconds(seconds));
        return this;
    }

    /// <summary>Adds a callback, run when the sequence reaches this point (again on every repeat).</summary>
    public SequenceHandle AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (live is { } s) TweenEngine.AddStep(s, StepKind.Callback, null, callback, 0);
        return this;
    }

    /// <summary>Plays the sequence <paramref name="loops"/> times in all (−1: for ever). Every repeat starts over
    /// from the start values its tweens read on the first pass.</summary>
    public SequenceHandle SetLoops(int loops)
    {
        if (live is { } s) s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> after the creation frame before starting.</summary>
    public SequenceHandle SetDelay(float seconds)
    {
        if (live is { } s) s.DelayTicks = GameClock.FromSeconds(seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the last repeat ends.</summary>
    public SequenceHandle OnComplete(Action callback)
    {
        if (live is { } s) s.OnComplete = callback;
        return this;
    }

    /// <summary>Ties the sequence to a scene object's life, as <see cref="TweenHandle.SetLink"/>.</summary>
    public SequenceHandle SetLink(SceneObject owner)
    {
        if (live is { } s) s.Owner = owner;
        return this;
    }

    /// <summary>Kills the sequence. With <paramref name="complete"/> the rest of the current pass runs at once
    /// (tweens to their ends, callbacks and completions fire), then the sequence's own completion.</summary>
    public void Kill(bool complete = false)
    {
        if (live is { } s) s.Engine!.KillCore(s, complete);
    }

    private SequenceHandle Add(StepKind kind, TweenHandle tween)
    {
        if (live is not { } s) return this;
        if (!tween.IsActive) throw new InvalidOperationException("Only a live tween can be added to a sequence.");
        if (tween.Core!.Engine != s.Engine) throw new InvalidOperationException("The tween belongs to another host.");
        TweenEngine.AddStep(s, kind, tween.Core, null, 0);
        return this;
    }

    public bool Equals(SequenceHandle other) => ReferenceEquals(Core, other.Core) && generation == other.generation;
    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Core, generation);
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}
