namespace Beatbound.Platform.Audio;

/// <summary>
/// Turns the mixer's song position, which only moves once per mixing period (18.75 ms on the desktop mixer),
/// into a position that moves every frame, so play can be measured against the song.
/// <para>Between two steps the song goes on at the playback rate, so the position is carried forward by the
/// time that passed. It is kept inside what the mixer's last step allows (at or after its value, at most one
/// period ahead) and pulled gently toward the middle of that window, so the steps' jitter does not show.
/// A jump back or far ahead (a restart, a loop, a seek) is taken at once.</para>
/// </summary>
public sealed class MusicClockSmoother
{
    /// <summary>Larger jumps than this of the mixer's position are restarts or seeks, not steps.</summary>
    private const double jump_seconds = 0.25;

    // How much of the distance to the middle of the allowed window is closed per sample.
    private const double pull = 0.1;

    private readonly double period;
    private bool hasValue;
    private double lastRaw;
    private double lastTime;
    private double value;

    /// <param name="mixerPeriod">How far, in seconds of real time, the mixer's position moves per step.</param>
    public MusicClockSmoother(double mixerPeriod = 0.01875)
    {
        period = mixerPeriod;
    }

    /// <summary>The last smoothed position.</summary>
    public double Value => value;

    /// <summary>Forgets the history: the next sample is taken as it is.</summary>
    public void Reset() => hasValue = false;

    /// <summary>
    /// Takes the mixer's position <paramref name="raw"/> read at real time <paramref name="now"/> (seconds on any
    /// steady clock), with the song running at <paramref name="rate"/> (its pitch) or standing still, and returns
    /// the smoothed position.
    /// </summary>
    public double Sample(double raw, double now, double rate, bool running)
    {
        if (!hasValue || raw < lastRaw - 1e-9 || raw > Math.Max(lastRaw, value) + jump_seconds || now < lastTime)
        {
            hasValue = true;
            lastRaw = raw;
            lastTime = now;
            value = raw;
            return value;
        }

        double predicted = value + (running ? (now - lastTime) * rate : 0);
        lastRaw = raw;
        lastTime = now;
        if (!running)
        {
            // Paused: the mixer's own figure is the truth, and nothing moves.
            value = Math.Max(value, raw);
            return value;
        }

        double low = raw, high = raw + period * rate;
        double v = Math.Clamp(predicted, low, high);
        v += ((low + high) / 2 - v) * pull;
        // Never backwards: a frame can see the song stand still, not go back.
        value = Math.Max(value, v);
        return value;
    }
}
