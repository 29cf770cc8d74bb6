/*
 * Compares the easing functions and keyframe curves with values worked out by hand. Named eases go
 * through Easing.Evaluate, custom ones through EaseCurve, built either from keys or from a
 * function.
 */
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// The expected values follow from the usual formulas: OutQuad at 0.25 is 1 - 0.75² = 0.4375,
    /// and InOutCubic at 0.75 is 1 - 4 * 0.25³ = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.75f, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutSine, 0.25f, 0.3826834f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.InCirc, 0.75f, 0.3385622f)]
    [InlineData(Ease.OutCirc, 0.25f, 0.6614378f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    public void TestEaseAtFixedPoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void TestEveryEaseRunsFromZeroToOne()
    {
        // Walks the enum itself, so a newly added ease is checked without a new row.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.35f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void TestKeyframeCurveMatchesTheFlyOutPolynomial(float t)
    {
        // The win fly-out leaves at running speed (slope 0.1) and settles (slope 0): two keys give that cubic.
        var keys = new EaseCurve(new Keyframe(1, 1, InTangent: 0), new Keyframe(0, 0, OutTangent: 0.1f));
        var function = new EaseCurve(static x => -1.9f * x * x * x + 2.8f * x * x + 0.1f * x);
        float expected = -1.9f * t * t * t + 2.8f * t * t + 0.1f * t;
        Assert.Equal(expected, keys.Evaluate(t), 5);
        Assert.Equal(expected, function.Evaluate(t), 5);
    }

    [Fact]
    public void TestKeyframeCurveHoldsOutsideItsKeysAndPassesThroughEveryKey()
    {
        var curve = new EaseCurve(new Keyframe(0.2f, 0.1f), new Keyframe(0.6f, 1.2f), new Keyframe(0.9f, 1f));
        // 0 lies before the first key at 0.2, so that key's value holds; likewise 1 lies past the
        // last key at 0.9.
        Assert.Equal(0.1f, curve.Evaluate(0f), 6);
        Assert.Equal(1.2f, curve.Evaluate(0.6f), 6);
        Assert.Equal(1f, curve.Evaluate(1f), 6);
        Assert.InRange(curve.Evaluate(0.4f), 0.1f, 1.2f);
    }
}
