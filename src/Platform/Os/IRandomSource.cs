namespace Beatbound.Platform.Os;

/// <summary>
/// The game's one source of randomness. Everything random (count-up digits, duel opponents,
/// scenery) draws from it, so a test that seeds it gets the same run every time.
/// </summary>
public interface IRandomSource
{
    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value { get; }

    /// <summary>Restarts the sequence as a new source with <paramref name="seed"/> would.</summary>
    void Reseed(int seed);
}
