/*
 * Checks that SeededRandom gives the same numbers for the same seed and that its ranges keep their
 * bounds. The first test pins the raw output of NextUInt, and the others go through Range and
 * Value. Seeds are fixed throughout, so the statistical tests give the same result on every run
 * and cannot fail by chance. A change to the generator or to the way it maps bits to a range can
 * therefore break these tests for good.
 */
using Beatbound.Platform.Os;

namespace Beatbound.Platform.Tests.Os;

public sealed class SeededRandomTest
{
    [Fact]
    public void TestMatchesTheGeneratorsReferenceSequence()
    {
        // The published first outputs of the reference generator for state 42, stream 54.
        // Matching them pins our sequence on every platform and runtime.
        var random = new SeededRandom(42);

        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        // The expected array only sets the count here: one number is drawn for each of its six
        // entries.
        Assert.Equal(expected, expected.Select(_ => random.NextUInt()));
    }

    [Fact]
    public void TestSeedFixesTheSequence()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var c = new SeededRandom(8);

        int[] first = draw(a);
        Assert.Equal(first, draw(b));
        Assert.NotEqual(first, draw(c));

        // The generator has already given 20 numbers, so matching the first draw shows that Reseed
        // restarts the sequence.
        a.Reseed(7);
        Assert.Equal(first, draw(a));

        // Negative seeds are seeds like any other.
        Assert.Equal(draw(new SeededRandom(-1)), draw(new SeededRandom(-1)));
        Assert.NotEqual(draw(new SeededRandom(-1)), draw(new SeededRandom(1)));

        static int[] draw(SeededRandom r) => Enumerable.Range(0, 20).Select(_ => r.Range(0, 1000)).ToArray();
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    [InlineData(0, 3)] // 2^32 is not a multiple of 3: a plain modulo would favour 0
    public void TestIntegerRangeIsUniformAndExcludesMax(int min, int max)
    {
        var random = new SeededRandom(123);
        int span = max - min;
        var counts = new int[span];
        // With 20,000 draws expected per value, the 5% tolerance below accepts counts from 19,000
        // to 21,000.
        const int per_value = 20_000;

        for (int i = 0; i < span * per_value; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }

        foreach (int count in counts)
            Assert.InRange(count, per_value * 0.95, per_value * 1.05);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void TestEmptyIntegerRangeGivesMin(int min, int max)
    {
        var random = new SeededRandom(1);
        // An empty or reversed range returns min on each call instead of throwing.
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Equal(min, random.Range(min, max)));
    }

    [Fact]
    public void TestFullIntegerRange()
    {
        var random = new SeededRandom(99);
        // The span is 2^32 - 1, which does not fit in an int, so a signed subtraction would
        // overflow.
        var values = Enumerable.Range(0, 1000).Select(_ => random.Range(int.MinValue, int.MaxValue)).ToArray();

        Assert.DoesNotContain(int.MaxValue, values);
        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-210f, 210f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(3f, -2f)] // reversed ends still stay between them
    [InlineData(2.5f, 2.5f)]
    public void TestFloatRangeStaysInside(float min, float max)
    {
        var random = new SeededRandom(5);
        // One case passes its ends reversed, so the bounds are sorted before checking. Unlike the
        // integer range, both ends are allowed.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        var values = Enumerable.Range(0, 20_000).Select(_ => random.Range(min, max)).ToArray();

        Assert.All(values, v => Assert.InRange(v, lo, hi));
        // Equal ends leave nothing to spread over. For -210 to 210, some value must fall below
        // -168 and some above 168.
        if (hi > lo)
        {
            // Spread over the whole range, not stuck in one part of it.
            Assert.Contains(values, v => v < lo + (hi - lo) * 0.1f);
            Assert.Contains(values, v => v > hi - (hi - lo) * 0.1f);
        }
    }

    [Fact]
    public void TestValueIsWithinZeroAndOne()
    {
        var random = new SeededRandom(11);
        var values = Enumerable.Range(0, 50_000).Select(_ => random.Value).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // Uniform values average 0.5. Over 50,000 draws the mean strays by about 0.001, so a miss
        // of 0.01 points to a skewed mapping.
        Assert.InRange(values.Average(), 0.49, 0.51);
    }
}
