using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Tweens;

/// <summary>Which value a tween writes. One switch over this replaces a virtual call or a closure per tween.</summary>
internal enum TweenProperty : byte
{
    Position,
    PositionX,
    PositionY,
    PositionZ,
    LocalPosition,
    LocalX,
    LocalY,
    LocalZ,
    LocalScale,
    LocalEuler,
    Color,
    Alpha,
    Anchored,
    AnchoredX,
    AnchoredY,
    Fill,
    Volume,
    Text,
    Custom,
    Sequence,
}

internal enum TweenState : byte
{
    /// <summary>In the pool.</summary>
    Free,
    /// <summary>Waiting for its delay or running.</summary>
    Active,
    /// <summary>Completed or killed; goes back to the pool when the engine next compacts its list.</summary>
    Done,
}

internal enum StepKind : byte
{
    Append,
    Join,
    Interval,
    Callback,
}

/// <summary>One entry of a sequence, laid out on the sequence's timeline when the sequence starts.</summary>
internal struct SequenceStep
{
    public StepKind Kind;
    public TweenCore? Child;
    public Action? Callback;
    public long IntervalTicks;
    public long Offset;
    public bool Done;
}

/// <summary>
/// A pooled tween or sequence. The engine owns every instance; callers only ever hold a
/// <see cref="TweenHandle"/> or <see cref="SequenceHandle"/>, which carry the generation they were made for.
/// </summary>
internal sealed class TweenCore
{
    public TweenEngine? Engine;
    public int Generation;
    public TweenState State;
    public TweenProperty Property;
    public object? Target;
    public SceneObject? Owner;
    public TweenCore? Parent;

    public long CreatedTicks;
    public long DelayTicks;
    public long DurationTicks;
    public Ease Ease;
    public EaseCurve? Curve;
    public int Loops = 1;
    public LoopType LoopType;
    public Action? OnComplete;

    /// <summary>Start values have been read (the tween's first update has happened).</summary>
    public bool Started;
    public Vector4 From;
    public Vector4 To;

    // The count-up.
    public string? TextFrom;
    public string? TextTo;
    public char[]? TextBuffer;
    public bool[]? TextIsTag;
    public int TextVisible;

    // The generic float tween: a getter and setter on a context object, called through cached invokers.
    public Delegate? Getter;
    public Delegate? Setter;
    public Func<Delegate, object, float>? InvokeGet;
    public Action<Delegate, object, float>? InvokeSet;

    // Sequences.
    public readonly List<SequenceStep> Steps = new();
    public bool LaidOut;
    public long SequenceLength;
    public long SequenceLoop;

    public bool IsSequence => Property == TweenProperty.Sequence;

    public long StartTicks => CreatedTicks + DelayTicks;

    public TweenCore Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Length of one tween on a sequence's timeline: its delay and all its loops.</summary>
    public long SpanTicks
    {
        get
        {
            if (IsSequence) return DelayTicks + SequenceLength * Math.Max(1, Loops);
            int loops = Loops < 0 ? 1 : Loops;
            if (DurationTicks > 0 && loops > (long.MaxValue / 4) / DurationTicks) return long.MaxValue / 4;
            return DelayTicks + DurationTicks * loops;
        }
    }

    public bool Targets(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        if (!IsSequence) return false;
        for (int i = 0; i < Steps.Count; i++)
        {
            var c = Steps[i].Child;
            if (c != null && c.Targets(target)) return true;
        }
        return false;
    }

    public bool OwnedBy(SceneObject o)
    {
        if (ReferenceEquals(Owner, o) || ReferenceEquals(Target, o)) return true;
        if (!IsSequence) return false;
        for (int i = 0; i < Steps.Count; i++)
        {
            var c = Steps[i].Child;
            if (c != null && c.OwnedBy(o)) return true;
        }
        return false;
    }

    public void Reset()
    {
        Generation++;
        State = TweenState.Free;
        Target = null;
        Owner = null;
        Parent = null;
        CreatedTicks = DelayTicks = DurationTicks = 0;
        Ease = Ease.OutQuad;
        Curve = null;
        Loops = 1;
        LoopType = LoopType.Restart;
        OnComplete = null;
        Started = false;
        From = To = default;
        TextFrom = TextTo = null;
        TextVisible = 0;
        Getter = Setter = null;
        InvokeGet = null;
        InvokeSet = null;
        Steps.Clear();
        LaidOut = false;
        SequenceLength = 0;
        SequenceLoop = 0;
    }

    /// <summary>The owning scene object of a target, so that destroying the object kills the tween.</summary>
    public static SceneObject? OwnerOf(object target) => target switch
    {
        Transform t => t.SceneObject,
        Component c => c.SceneObject,
        SceneObject o => o,
        _ => null,
    };
}

/// <summary>Calls a typed getter and setter stored as <see cref="Delegate"/> without a closure per tween.</summary>
internal static class CustomAccess<T> where T : class
{
    public static readonly Func<Delegate, object, float> Get = static (d, o) => ((Func<T, float>)d)((T)o);
    public static readonly Action<Delegate, object, float> Set = static (d, o, v) => ((Action<T, float>)d)((T)o, v);
}

internal static class ColorLanes
{
    public static Vector4 ToLanes(Color c) => new(c.R, c.G, c.B, c.A);
    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
