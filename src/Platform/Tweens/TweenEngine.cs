using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tweens;

/// <summary>
/// Runs every tween of the game in the host's tween phase, after routines and delayed calls.
/// <para>The rules every screen of the game leans on:</para>
/// <list type="bullet">
/// <item>A tween is a function of absolute time: it starts at the frame time at which it was created plus its
/// delay, and its value at time t is ease((t − start) / duration). A 0.25 s tween made during frame N ends
/// exactly on frame N + 15 at 60 fps, whatever happened in between.</item>
/// <item>Nothing a tween does runs inside the call that created it: start values are read and completions fire
/// only here, in the tween phase. Start values are read on a tween's first update at or after its start time,
/// in creation order, so a zero-length tween made just before another on the same value hands it its start.</item>
/// <item>A tween of zero duration (a negative one counts as zero) completes in the first tween phase that
/// reaches its start, and tweens made by completions run in the same pass: a chain of zero-length tweens
/// resolves within one phase.</item>
/// <item>A tween is due when it has at most a microsecond left: durations are whole microseconds, and the
/// rounding of two halves of one authored time must not push an end that falls on a frame to the next one.</item>
/// <item>A tween made by a completion normally starts at the frame time, like any other; marked
/// <see cref="TweenHandle.SetChained"/> it starts where the completed tween ended instead, so a chain of
/// tweens (the two halves of a hop) keeps exact time however the frames fall.</item>
/// <item>Two tweens on the same value both run; they write in creation order, so the later one wins.
/// The game relies on this (a scale set at once and tweened back, a star grown and shrunk).</item>
/// <item>Nothing is allocated per frame except the new text of a running count-up: tweens are pooled and
/// handles carry a generation, so a handle kept after its tween ended can never touch the next user's tween.</item>
/// </list>
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    // A completion that always starts another zero-length tween would spin for ever inside one phase;
    // past this many tweens started by completions in one pass the rest wait for the next frame.
    private const int max_chain_per_phase = 100_000;

    // Rounding slack of a tween's end: durations are whole microseconds, so a microsecond covers two roundings.
    private const long due_tolerance_ticks = GameClock.TicksPerMicrosecond;

    private readonly Host host;
    private readonly List<TweenCore> active = new();
    // While a tween's completion runs in the tween phase: the game time at which that tween ended exactly.
    private long completedAt = -1;
    private readonly Stack<TweenCore> pool = new();
    private bool updating;

    /// <summary>Creates the engine of <paramref name="host"/>; the host does this itself and exposes it as <c>host.Tweens</c>.</summary>
    public TweenEngine(Host host)
    {
        this.host = host;
        RandomNext = new Random(0x5eed).Next;
    }

    /// <summary>
    /// Source of the count-up's random digits: given an exclusive upper bound, returns an integer from 0 below it.
    /// Defaults to a seeded generator of the engine's own; the host points it at its shared random source.
    /// </summary>
    public Func<int, int> RandomNext { get; set; }

    /// <summary>Number of top-level tweens and sequences currently waiting or running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
                if (active[i].State == TweenState.Active && active[i].Parent == null) n++;
            return n;
        }
    }

    private long now => host.Clock.Ticks;

    /// <summary>
    /// Inside a completion fired by the tween phase: how many seconds ago the completed tween really ended (it
    /// completes on the first frame at or after its end). 0 anywhere else.
    /// </summary>
    public double CompletionLateness => completedAt < 0 ? 0 : GameClock.ToSeconds(Math.Max(0, now - completedAt));

    /// <summary>The exact end time, in ticks, of the tween whose completion runs now; null outside a completion.</summary>
    internal long? CompletedAtTicks => completedAt < 0 ? null : completedAt;

    // ---- entry points: transforms ----

    /// <summary>Tweens the world position.</summary>
    public TweenHandle Position(Transform target, Vector3 to, float seconds) => Create(target, TweenProperty.Position, new Vector4(to, 0), seconds);

    /// <summary>Tweens the world X only.</summary>
    public TweenHandle PositionX(Transform target, float to, float seconds) => Create(target, TweenProperty.PositionX, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens the world Y only.</summary>
    public TweenHandle PositionY(Transform target, float to, float seconds) => Create(target, TweenProperty.PositionY, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens the world Z only (smaller Z is higher).</summary>
    public TweenHandle PositionZ(Transform target, float to, float seconds) => Create(target, TweenProperty.PositionZ, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens the local position.</summary>
    public TweenHandle LocalPosition(Transform target, Vector3 to, float seconds) => Create(target, TweenProperty.LocalPosition, new Vector4(to, 0), seconds);

    /// <summary>Tweens the local X only.</summary>
    public TweenHandle LocalX(Transform target, float to, float seconds) => Create(target, TweenProperty.LocalX, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens the local Y only.</summary>
    public TweenHandle LocalY(Transform target, float to, float seconds) => Create(target, TweenProperty.LocalY, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens the local Z only.</summary>
    public TweenHandle LocalZ(Transform target, float to, float seconds) => Create(target, TweenProperty.LocalZ, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens the local scale.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float seconds) => Create(target, TweenProperty.LocalScale, new Vector4(to, 0), seconds);

    /// <summary>Tweens the local scale to <paramref name="to"/> on all three axes.</summary>
    public TweenHandle Scale(Transform target, float to, float seconds) => Create(target, TweenProperty.LocalScale, new Vector4(to, to, to, 0), seconds);

    /// <summary>
    /// Tweens the local Euler angles (degrees) component by component, so a turn past 360° is a real turn;
    /// with incremental loops it spins on.
    /// </summary>
    public TweenHandle LocalEuler(Transform target, Vector3 to, float seconds) => Create(target, TweenProperty.LocalEuler, new Vector4(to, 0), seconds);

    // ---- entry points: UI, sprites, audio ----

    /// <summary>Tweens a colour, alpha included.</summary>
    public TweenHandle Color(IColorTarget target, Color to, float seconds) => Create(target, TweenProperty.Color, ColorLanes.ToLanes(to), seconds);

    /// <summary>Tweens the alpha of a colour only, keeping its red, green and blue as they are at each write.</summary>
    public TweenHandle Alpha(IColorTarget target, float to, float seconds) => Create(target, TweenProperty.Alpha, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens an anchored position.</summary>
    public TweenHandle Anchored(IAnchoredTarget target, Vector2 to, float seconds) => Create(target, TweenProperty.Anchored, new Vector4(to, 0, 0), seconds);

    /// <summary>Tweens the anchored X only.</summary>
    public TweenHandle AnchoredX(IAnchoredTarget target, float to, float seconds) => Create(target, TweenProperty.AnchoredX, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens the anchored Y only.</summary>
    public TweenHandle AnchoredY(IAnchoredTarget target, float to, float seconds) => Create(target, TweenProperty.AnchoredY, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens a fill amount.</summary>
    public TweenHandle Fill(IFillTarget target, float to, float seconds) => Create(target, TweenProperty.Fill, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>Tweens an audio volume.</summary>
    public TweenHandle Volume(IVolumeTarget target, float to, float seconds) => Create(target, TweenProperty.Volume, new Vector4(to, 0, 0, 0), seconds);

    /// <summary>
    /// The count-up: over the tween the label turns from its present text into <paramref name="to"/>. From the first
    /// frame after the start the label shows as many characters as <paramref name="to"/> has; they are revealed from
    /// left to right as the eased progress advances and every position not yet revealed shows a random digit, drawn
    /// afresh each frame. Rich-text tags of <paramref name="to"/> (anything from '&lt;' to the next '&gt;') are always
    /// written whole and take no position. At the end the label reads exactly <paramref name="to"/>.
    /// </summary>
    public TweenHandle Text(ITextTarget target, string to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(to);
        var h = Create(target, TweenProperty.Text, default, seconds);
        h.Core!.TextTo = to;
        return h;
    }

    /// <summary>
    /// Tweens any float through a getter and setter on a context object. Pass static lambdas
    /// (<c>static c =&gt; c.Speed</c>) so nothing is captured; the context is the tween's target for
    /// <see cref="Kill"/> and <see cref="IsTweening"/>, and a component context ties the tween to its object.
    /// </summary>
    public TweenHandle Float<TContext>(TContext context, Func<TContext, float> getter, Action<TContext, float> setter, float to, float seconds)
        where TContext : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var h = Create(context, TweenProperty.Custom, new Vector4(to, 0, 0, 0), seconds);
        var t = h.Core!;
        t.Getter = getter;
        t.Setter = setter;
        t.InvokeGet = CustomAccess<TContext>.Get;
        t.InvokeSet = CustomAccess<TContext>.Set;
        return h;
    }

    /// <summary>Starts an empty sequence; fill it with Append, Join, AppendInterval and AppendCallback in the same call.</summary>
    public SequenceHandle Sequence()
    {
        var t = Rent();
        t.Property = TweenProperty.Sequence;
        t.CreatedTicks = now;
        active.Add(t);
        return new SequenceHandle(t, t.Generation);
    }

    private TweenHandle Create(object target, TweenProperty property, Vector4 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Rent();
        t.Property = property;
        t.Target = target;
        t.Owner = TweenCore.OwnerOf(target);
        t.To = to;
        t.DurationTicks = GameClock.FromSeconds(seconds);
        t.CreatedTicks = now;
        active.Add(t);
        return new TweenHandle(t, t.Generation);
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> tweens can run at once without the engine allocating: a run calls
    /// this when its track is laid, so its first hits and theme changes find everything ready.
    /// </summary>
    public void Prewarm(int count)
    {
        if (active.Capacity < count) active.Capacity = count;
        int have = pool.Count + active.Count;
        for (int i = have; i < count; i++) pool.Push(new TweenCore());
    }

    private TweenCore Rent()
    {
        var t = pool.Count > 0 ? pool.Pop() : new TweenCore();
        t.Engine = this;
        t.State = TweenState.Active;
        return t;
    }

    // ---- killing ----

    /// <summary>
    /// Kills every tween of <paramref name="target"/>: a transform, a UI element, an audio player, a float tween's
    /// context, or a scene object (then the tweens of its transform and of its components). A sequence that tweens
    /// the target is killed whole.
    /// <para>With <paramref name="complete"/> each tween jumps to its end values and its completion fires (a
    /// sequence runs its remaining steps at once, callbacks included, then its own completion); a tween that loops
    /// for ever stops at the end of the loop it is in. Without, values stay where they are and nothing fires.
    /// Tweens started by the completions that this call fires are not killed by it.</para>
    /// </summary>
    /// <returns>How many tweens and sequences were killed.</returns>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var obj = target as SceneObject;
        int killed = 0;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.State != TweenState.Active || t.Parent != null) continue;
            if (obj != null ? !t.OwnedBy(obj) : !t.Targets(target)) continue;
            KillCore(t, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween and sequence there is (see <see cref="Kill"/> for <paramref name="complete"/>).</summary>
    public void KillAll(bool complete = false)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.State == TweenState.Active && t.Parent == null) KillCore(t, complete);
        }
    }

    /// <summary>True while a tween or sequence of <paramref name="target"/> (as for <see cref="Kill"/>) waits or runs.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var obj = target as SceneObject;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.State != TweenState.Active || t.Parent != null) continue;
            if (obj != null ? t.OwnedBy(obj) : t.Targets(target)) return true;
        }
        return false;
    }

    internal void KillCore(TweenCore t, bool complete)
    {
        t = t.Root;
        if (t.State != TweenState.Active) return;
        if (!complete)
        {
            t.State = TweenState.Done;
            return;
        }
        if (t.IsSequence) CompleteSequenceNow(t);
        else
        {
            if (!t.Started) ReadStart(t);
            long loop = 0;
            if (t.Loops < 0 && t.DurationTicks > 0) loop = Math.Max(0, now - t.StartTicks) / t.DurationTicks;
            else if (t.Loops > 0) loop = t.Loops - 1;
            WriteEnd(t, loop);
            t.State = TweenState.Done;
            Fire(t.OnComplete);
        }
    }

    private void CompleteSequenceNow(TweenCore s)
    {
        if (!s.LaidOut) LayOut(s);
        PlaySequenceTo(s, s.SequenceLength);
        if (s.State != TweenState.Active) return;
        s.State = TweenState.Done;
        Fire(s.OnComplete);
    }

    // ---- the frame ----

    /// <summary>The tween phase: every running tween writes its value for this frame's time; completions fire.</summary>
    public void Update(Host host)
    {
        if (updating) return;
        updating = true;
        long time = now;
        try
        {
            int initial = active.Count;
            // By index, re-reading the count: completions add tweens, and those run in this same pass.
            for (int i = 0; i < active.Count; i++)
            {
                if (i >= initial + max_chain_per_phase)
                {
                    host.Log.LogError("Tween completions started more than {Count} tweens in one frame; the rest wait a frame", max_chain_per_phase);
                    break;
                }
                var t = active[i];
                if (t.State != TweenState.Active || t.Parent != null) continue;
                long elapsed = time - t.StartTicks;
                if (elapsed < 0) continue;
                if (t.IsSequence) AdvanceSequence(t, elapsed);
                else if (Apply(t, elapsed))
                {
                    t.State = TweenState.Done;
                    long outer = completedAt;
                    completedAt = t.Loops < 0 ? time : t.CreatedTicks + t.SpanTicks;
                    try { Fire(t.OnComplete); }
                    finally { completedAt = outer; }
                }
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    void IFrameSystem.ObjectDestroyed(SceneObject o) => Kill(o, complete: false);

    /// <summary>Drops finished tweens from the list, keeping creation order, and returns them to the pool.</summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.Parent != null) continue; // now owned by its sequence
            if (t.State == TweenState.Active) active[w++] = t;
            else Release(t);
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private void Release(TweenCore t)
    {
        if (t.State == TweenState.Free) return;
        for (int i = 0; i < t.Steps.Count; i++)
        {
            var child = t.Steps[i].Child;
            if (child != null)
            {
                child.Parent = null;
                child.State = TweenState.Done;
                Release(child);
            }
        }
        t.Reset();
        pool.Push(t);
    }

    // ---- tweeners ----

    /// <summary>Writes the tween's value at <paramref name="elapsed"/> ticks after its start; true once it has ended.</summary>
    private bool Apply(TweenCore t, long elapsed)
    {
        if (!t.Started) ReadStart(t);
        long d = t.DurationTicks;
        if (d <= 0)
        {
            WriteEnd(t, t.Loops > 0 ? t.Loops - 1 : 0);
            return true;
        }
        if (t.Loops >= 0)
        {
            int loops = Math.Max(1, t.Loops);
            long span = loops > long.MaxValue / 4 / d ? long.MaxValue : d * loops;
            if (elapsed >= span - due_tolerance_ticks)
            {
                WriteEnd(t, loops - 1);
                return true;
            }
        }
        long loop = elapsed / d;
        long inLoop = elapsed - loop * d;
        float p = (float)((double)inLoop / d);
        float e = t.Curve != null ? t.Curve.Evaluate(p) : Easing.Evaluate(t.Ease, p);
        if (t.Property == TweenProperty.Text) WriteText(t, inLoop == 0 ? -1 : e);
        else
        {
            float k = t.LoopType == LoopType.Incremental ? loop + e : e;
            Write(t, t.From + (t.To - t.From) * k);
        }
        return false;
    }

    /// <summary>Writes the end of loop <paramref name="loop"/> exactly (the target value itself for the first loop).</summary>
    private void WriteEnd(TweenCore t, long loop)
    {
        if (t.Property == TweenProperty.Text)
        {
            ((ITextTarget)t.Target!).Text = t.TextTo!;
            return;
        }
        if (t.LoopType == LoopType.Incremental && loop > 0) Write(t, t.From + (t.To - t.From) * (loop + 1));
        else Write(t, t.To);
    }

    private void ReadStart(TweenCore t)
    {
        t.Started = true;
        var target = t.Target!;
        switch (t.Property)
        {
            case TweenProperty.Position: t.From = new Vector4(((Transform)target).Position, 0); break;
            case TweenProperty.PositionX: t.From = new Vector4(((Transform)target).Position.X, 0, 0, 0); break;
            case TweenProperty.PositionY: t.From = new Vector4(((Transform)target).Position.Y, 0, 0, 0); break;
            case TweenProperty.PositionZ: t.From = new Vector4(((Transform)target).Position.Z, 0, 0, 0); break;
            case TweenProperty.LocalPosition: t.From = new Vector4(((Transform)target).LocalPosition, 0); break;
            case TweenProperty.LocalX: t.From = new Vector4(((Transform)target).LocalPosition.X, 0, 0, 0); break;
            case TweenProperty.LocalY: t.From = new Vector4(((Transform)target).LocalPosition.Y, 0, 0, 0); break;
            case TweenProperty.LocalZ: t.From = new Vector4(((Transform)target).LocalPosition.Z, 0, 0, 0); break;
            case TweenProperty.LocalScale: t.From = new Vector4(((Transform)target).LocalScale, 0); break;
            case TweenProperty.LocalEuler: t.From = new Vector4(((Transform)target).LocalEulerAngles, 0); break;
            case TweenProperty.Color: t.From = ColorLanes.ToLanes(((IColorTarget)target).Color); break;
            case TweenProperty.Alpha: t.From = new Vector4(((IColorTarget)target).Color.A, 0, 0, 0); break;
            case TweenProperty.Anchored: t.From = new Vector4(((IAnchoredTarget)target).AnchoredPosition, 0, 0); break;
            case TweenProperty.AnchoredX: t.From = new Vector4(((IAnchoredTarget)target).AnchoredPosition.X, 0, 0, 0); break;
            case TweenProperty.AnchoredY: t.From = new Vector4(((IAnchoredTarget)target).AnchoredPosition.Y, 0, 0, 0); break;
            case TweenProperty.Fill: t.From = new Vector4(((IFillTarget)target).FillAmount, 0, 0, 0); break;
            case TweenProperty.Volume: t.From = new Vector4(((IVolumeTarget)target).Volume, 0, 0, 0); break;
            case TweenProperty.Custom: t.From = new Vector4(t.InvokeGet!(t.Getter!, target), 0, 0, 0); break;
            case TweenProperty.Text: PrepareText(t); break;
        }
    }

    private static void Write(TweenCore t, Vector4 v)
    {
        var target = t.Target!;
        switch (t.Property)
        {
            case TweenProperty.Position: ((Transform)target).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.PositionX:
            {
                var tr = (Transform)target;
                var p = tr.Position;
                tr.Position = new Vector3(v.X, p.Y, p.Z);
                break;
            }
            case TweenProperty.PositionY:
            {
                var tr = (Transform)target;
                var p = tr.Position;
                tr.Position = new Vector3(p.X, v.X, p.Z);
                break;
            }
            case TweenProperty.PositionZ:
            {
                var tr = (Transform)target;
                var p = tr.Position;
                tr.Position = new Vector3(p.X, p.Y, v.X);
                break;
            }
            case TweenProperty.LocalPosition: ((Transform)target).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalX:
            {
                var tr = (Transform)target;
                var p = tr.LocalPosition;
                tr.LocalPosition = new Vector3(v.X, p.Y, p.Z);
                break;
            }
            case TweenProperty.LocalY:
            {
                var tr = (Transform)target;
                var p = tr.LocalPosition;
                tr.LocalPosition = new Vector3(p.X, v.X, p.Z);
                break;
            }
            case TweenProperty.LocalZ:
            {
                var tr = (Transform)target;
                var p = tr.LocalPosition;
                tr.LocalPosition = new Vector3(p.X, p.Y, v.X);
                break;
            }
            case TweenProperty.LocalScale: ((Transform)target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalEuler: ((Transform)target).LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Color: ((IColorTarget)target).Color = ColorLanes.ToColor(v); break;
            case TweenProperty.Alpha:
            {
                var c = (IColorTarget)target;
                c.Color = c.Color.WithAlpha(v.X);
                break;
            }
            case TweenProperty.Anchored: ((IAnchoredTarget)target).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.AnchoredX:
            {
                var a = (IAnchoredTarget)target;
                a.AnchoredPosition = new Vector2(v.X, a.AnchoredPosition.Y);
                break;
            }
            case TweenProperty.AnchoredY:
            {
                var a = (IAnchoredTarget)target;
                a.AnchoredPosition = new Vector2(a.AnchoredPosition.X, v.X);
                break;
            }
            case TweenProperty.Fill: ((IFillTarget)target).FillAmount = v.X; break;
            case TweenProperty.Volume: ((IVolumeTarget)target).Volume = v.X; break;
            case TweenProperty.Custom: t.InvokeSet!(t.Setter!, target, v.X); break;
        }
    }

    // ---- the count-up ----

    private static void PrepareText(TweenCore t)
    {
        t.TextFrom = ((ITextTarget)t.Target!).Text ?? string.Empty;
        var to = t.TextTo!;
        if (t.TextBuffer == null || t.TextBuffer.Length < to.Length)
        {
            t.TextBuffer = new char[Math.Max(16, to.Length)];
            t.TextIsTag = new bool[t.TextBuffer.Length];
        }
        var isTag = t.TextIsTag!;
        int visible = 0;
        for (int i = 0; i < to.Length; i++)
        {
            if (to[i] == '<')
            {
                int close = to.IndexOf('>', i + 1);
                int reopen = close < 0 ? -1 : to.IndexOf('<', i + 1, close - i - 1);
                if (close > i + 1 && reopen < 0)
                {
                    for (int j = i; j <= close; j++) isTag[j] = true;
                    i = close;
                    continue;
                }
            }
            isTag[i] = false;
            visible++;
        }
        t.TextVisible = visible;
    }

    /// <summary>Writes the count-up at eased progress <paramref name="e"/>; a negative progress keeps the present text.</summary>
    private void WriteText(TweenCore t, float e)
    {
        var label = (ITextTarget)t.Target!;
        if (e < 0)
        {
            label.Text = t.TextFrom!;
            return;
        }
        var to = t.TextTo!;
        var buffer = t.TextBuffer!;
        var isTag = t.TextIsTag!;
        int revealed = (int)Math.Clamp(MathF.Floor(e * t.TextVisible), 0, t.TextVisible);
        int position = 0;
        for (int i = 0; i < to.Length; i++)
        {
            if (isTag[i]) { buffer[i] = to[i]; continue; }
            buffer[i] = position < revealed ? to[i] : (char)('0' + RandomNext(10));
            position++;
        }
        label.Text = new string(buffer, 0, to.Length);
    }

    // ---- sequences ----

    internal static void AddStep(TweenCore s, StepKind kind, TweenCore? child, Action? callback, long interval)
    {
        if (s.State != TweenState.Active) return;
        if (s.LaidOut) throw new InvalidOperationException("A sequence cannot be changed once it has started.");
        if (child != null)
        {
            if (child == s || child.Parent != null) throw new InvalidOperationException("That tween already belongs to a sequence.");
            if (child.State != TweenState.Active || child.Started || child.LaidOut)
                throw new InvalidOperationException("Only a tween that has not started yet can join a sequence.");
            if (child.Loops < 0) throw new InvalidOperationException("A tween that loops for ever cannot be part of a sequence.");
            child.Parent = s;
        }
        s.Steps.Add(new SequenceStep { Kind = kind, Child = child, Callback = callback, IntervalTicks = interval });
    }

    /// <summary>Places every step on the sequence's timeline; done once, when the sequence first runs.</summary>
    private static void LayOut(TweenCore s)
    {
        s.LaidOut = true;
        long length = 0, lastStart = 0;
        for (int i = 0; i < s.Steps.Count; i++)
        {
            var step = s.Steps[i];
            switch (step.Kind)
            {
                case StepKind.Append:
                    step.Offset = length;
                    lastStart = length;
                    length = length + step.Child!.SpanTicks;
                    break;
                case StepKind.Join:
                    step.Offset = lastStart;
                    length = Math.Max(length, lastStart + step.Child!.SpanTicks);
                    break;
                case StepKind.Interval:
                    step.Offset = length;
                    lastStart = length;
                    length += step.IntervalTicks;
                    break;
                case StepKind.Callback:
                    step.Offset = length;
                    lastStart = length;
                    break;
            }
            if (step.Child != null) step.Child.LaidOut = true;
            s.Steps[i] = step;
        }
        s.SequenceLength = length;
    }

    private void AdvanceSequence(TweenCore s, long elapsed)
    {
        if (!s.LaidOut) LayOut(s);
        long length = s.SequenceLength;
        bool finished;
        long loop, local;
        if (length <= 0)
        {
            // Nothing in it takes time: it plays once, even when asked to loop for ever.
            finished = true;
            loop = 0;
            local = 0;
        }
        else
        {
            loop = elapsed / length;
            local = elapsed - loop * length;
            finished = s.Loops >= 0 && loop >= Math.Max(1, s.Loops);
            if (finished)
            {
                loop = Math.Max(1, s.Loops) - 1;
                local = length;
            }
        }

        // After a long stall a short loop may have passed many times; replay at most a few, drop the rest.
        if (loop - s.SequenceLoop > 64) s.SequenceLoop = loop - 1;
        while (s.SequenceLoop < loop)
        {
            PlaySequenceTo(s, length);
            if (s.State != TweenState.Active) return;
            s.SequenceLoop++;
            var steps = s.Steps;
            for (int i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                step.Done = false;
                steps[i] = step;
            }
        }
        PlaySequenceTo(s, local);
        if (finished && s.State == TweenState.Active)
        {
            s.State = TweenState.Done;
            Fire(s.OnComplete);
        }
    }

    /// <summary>
    /// Brings every step of the current loop to time <paramref name="local"/> of the sequence, in the order they
    /// were added. Each repeat replays the tweens from the start values they read on the first pass.
    /// </summary>
    private void PlaySequenceTo(TweenCore s, long local)
    {
        var steps = s.Steps;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.Done || step.Kind == StepKind.Interval) continue;
            if (step.Kind == StepKind.Callback)
            {
                if (local < step.Offset) continue;
                step.Done = true;
                steps[i] = step;
                Fire(step.Callback);
            }
            else
            {
                var child = step.Child!;
                long childElapsed = local - step.Offset - child.DelayTicks;
                if (childElapsed < 0) continue;
                if (!Apply(child, childElapsed)) continue;
                step.Done = true;
                steps[i] = step;
                Fire(child.OnComplete);
            }
            if (s.State != TweenState.Active) return; // a callback killed the sequence
        }
    }

    internal void Fire(Action? callback)
    {
        if (callback == null) return;
        if (host.ThrowOnComponentError)
        {
            callback();
            return;
        }
        try { callback(); }
        catch (Exception e)
        {
            host.Log.LogError(e, "Error in a tween completion");
        }
    }
}
