namespace Beatbound.Platform.Audio;

/// <summary>
/// Turns the mixer's song position, which only moves once per mixing period (18.75 ms on the desktop mixer),
/// into a position that moves every frame, so play can be measured against the song.
/// <para>The song plays at a steady rate, so its position is a straight line on the clock it is sampled with (the
/// game clock, which is real time): between samples it is carried forward by the time that passed. The mixer's
/// steps only place the line: for the first second after the song starts (or resumes) the line is put on the
/// average of the steps (the middle of the period after each, where on average the mixer really is), so the
/// steps' jitter (the mixer often serves two periods at once, then none) does not show. After that the line
/// keeps to the clock and is placed again only when the steps leave it by more than their own jitter: the
/// desktop mixer's reported position gains one to two tenths of a millisecond a second on real time while the
/// sound server's buffer stays level, so following it would let the music run away from play. Leaning on the
/// step itself (never below it) would put the line near the top of every burst: early by most of a period.</para>
/// <para>Until the mixer first moves after a start or a resume, the song has not started: the position stands.
/// A jump back or far ahead (a restart, a loop, a seek) is taken at once.</para>
/// </summary>
public sealed class MusicClockSmoother
{
    /// <summary>Larger jumps than this of the mixer's position are restarts or seeks, not steps.</summary>
    private const double jump_seconds = 0.25;

    // Samples over which the line is placed on the steps' average (a second at 60 fps).
    private const int placing_samples = 60;

    // Once placed, how far (in periods) the steps may stray from the line before it is placed again.
    private const double band_periods = 1.5;

    // How far (in periods) the line may stray from the last step before it is put back inside at once.
    private const double max_periods_off = 3;

    private readonly double period;
    private bool hasValue;
    private bool moved;
    private int samples;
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
    /// Takes the mixer's position <paramref name="raw"/> read at time <paramref name="now"/> (seconds on any
    /// steady clock), with the song running at <paramref name="rate"/> (its pitch) or standing still, and returns
    /// the smoothed position.
    /// </summary>
    public double Sample(double raw, double now, double rate, bool running)
    {
        if (!hasValue || raw < lastRaw - 1e-9 || raw > Math.Max(lastRaw, value) + jump_seconds || now < lastTime)
        {
            hasValue = true;
            moved = false;
            samples = 0;
            lastRaw = raw;
            lastTime = now;
            value = raw;
            return value;
        }

        double elapsed = now - lastTime;
        bool stepped = raw > lastRaw + 1e-9;
        lastRaw = raw;
        lastTime = now;
        if (!running)
        {
            // Paused: the mixer's own figure is the truth, and nothing moves.
            value = Math.Max(value, raw);
            return value;
        }
        if (!moved)
        {
            // Started (or resumed) but not yet mixed: the song has not begun to sound.
            if (!stepped) return value;
            moved = true;
        }

        double predicted = value + elapsed * rate;
        double target = raw + period * rate / 2;
        double error = target - predicted;
        double v;
        if (samples < placing_samples)
        {
            // A running mean of where the steps put the line.
            samples++;
            v = predicted + error / samples;
        }
        else if (Math.Abs(error) > band_periods * period * rate)
        {
            // The steps left the line (the mixer stalled, or its clock really differs): place it again.
            samples = 1;
            v = target;
        }
        else v = predicted;
        double slack = max_periods_off * period * rate;
        v = Math.Clamp(v, raw - slack, raw + slack);
        // Never backwards: a frame can see the song stand still, not go back.
        value = Math.Max(value, v);
        return value;
    }
}
