namespace Beatbound.Platform.Tweens;

/// <summary>The built-in easings. A tween that names none uses <see cref="OutQuad"/>.</summary>
public enum Ease
{
    /// <summary>Out-quad, the engine's default: fast start, gentle landing.</summary>
    OutQuad = 0,
    Linear,
    InQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InCirc,
    OutCirc,
}

/// <summary>How a looping tween starts each repetition.</summary>
public enum LoopType
{
    /// <summary>Every repetition runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Every repetition adds the whole change once more (a spin that keeps turning).</summary>
    Incremental,
}

/// <summary>One key of an authored easing curve: the value at a time, with the slopes on either side.</summary>
/// <param name="Time">Position along the tween, 0 at its start and 1 at its end.</param>
/// <param name="Value">Eased fraction at that time (0 is the start value, 1 the end value; may overshoot).</param>
/// <param name="InTangent">Slope arriving at this key.</param>
/// <param name="OutTangent">Slope leaving this key.</param>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored easing curve, given either as a function of the tween's progress or as keyframes joined by
/// cubic Hermite segments (what an animation-curve editor authors). Built once when a scene is authored;
/// evaluating it never allocates.
/// </summary>
public sealed class EaseCurve
{
    private readonly Func<float, float>? function;
    private readonly Keyframe[]? keys;

    /// <summary>A curve given by a function from progress (0 to 1) to eased fraction.</summary>
    public EaseCurve(Func<float, float> function)
    {
        this.function = function ?? throw new ArgumentNullException(nameof(function));
    }

    /// <summary>A curve through keyframes; they are sorted by time. Outside the first and last key the curve holds their values.</summary>
    public EaseCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The keys of a keyframe curve, or an empty list for a function curve.</summary>
    public IReadOnlyList<Keyframe> Keys => keys ?? Array.Empty<Keyframe>();

    /// <summary>The eased fraction at progress <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        if (function != null) return function(t);
        var k = keys!;
        if (t <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (t >= k[last].Time) return k[last].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (t - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        // Cubic Hermite: the tangents are slopes per unit of time, so they scale with the segment's length.
        return (2 * s3 - 3 * s2 + 1) * a.Value
               + (s3 - 2 * s2 + s) * span * a.OutTangent
               + (-2 * s3 + 3 * s2) * b.Value
               + (s3 - s2) * span * b.InTangent;
    }
}

/// <summary>The easing functions: progress 0 to 1 in, eased fraction out.</summary>
public static class Easing
{
    /// <summary>Applies <paramref name="ease"/> to progress <paramref name="t"/> (0 to 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1 - t;
                return 1 - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4 * t * t * t;
                float u = 2 - 2 * t;
                return 1 - u * u * u / 2;
            }
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return (1 - MathF.Cos(t * MathF.PI)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
            case Ease.OutCirc:
            {
                float u = t - 1;
                return MathF.Sqrt(MathF.Max(0, 1 - u * u));
            }
            default: // OutQuad
            {
                float u = 1 - t;
                return 1 - u * u;
            }
        }
    }
}
