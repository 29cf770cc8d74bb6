namespace Beatbound.Platform.Os;

/// <summary>
/// A PCG32 generator (64-bit linear congruential state, xorshift-and-rotate output).
/// Written out here rather than using <see cref="System.Random"/>, whose sequence for a seed
/// is not promised to stay the same between runtime versions: ours is the same on every
/// platform and every release, which recorded test runs rely on.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private const ulong multiplier = 6364136223846793005UL;

    // Stream 54, as in the generator's reference demonstration, so known sequences can be checked.
    private const ulong increment = (54UL << 1) | 1UL;

    private ulong state;

    /// <summary>Creates a source whose sequence is fixed by <paramref name="seed"/>.</summary>
    public SeededRandom(int seed)
    {
        Reseed(seed);
    }

    /// <inheritdoc />
    public void Reseed(int seed)
    {
        state = 0;
        NextUInt();
        state += (ulong)(uint)seed;
        NextUInt();
    }

    /// <summary>The next raw 32-bit output.</summary>
    internal uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * multiplier + increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << (-rotation & 31));
    }

    /// <inheritdoc />
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;

        uint span = (uint)((long)maxExclusive - minInclusive);

        // Reject the few outputs past the last whole multiple of span, so every value is equally likely.
        uint threshold = (uint)(-span) % span;
        uint r;
        do
            r = NextUInt();
        while (r < threshold);

        return (int)(minInclusive + (long)(r % span));
    }

    /// <inheritdoc />
    public float Range(float min, float max)
    {
        float value = min + (max - min) * Value;
        // Rounding can step one unit past an end; callers rely on staying inside.
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <inheritdoc />
    public float Value => (NextUInt() >> 8) / 16777215f; // 24 bits: every value is exact, 0 and 1 included
}
