namespace Beatbound.Platform.Timing;

/// <summary>
/// The one source of game time. It counts whole ticks, never a running sum of float seconds:
/// summing 1/60 s in doubles makes a 0.2 s wait last 13 frames instead of 12.
/// A tick is 1/3,600,000,000 s, so 1/60 s, 1/120 s, 1 ms and 1 µs are all whole numbers of ticks.
/// </summary>
public sealed class GameClock
{
    public const long TicksPerSecond = 3_600_000_000;
    public const long TicksPerMicrosecond = TicksPerSecond / 1_000_000;

    /// <summary>The physics step: 1/120 s (see docs/architecture.md for why).</summary>
    public long FixedStepTicks { get; set; } = TicksPerSecond / 120;

    /// <summary>Game time since the program started, in ticks.</summary>
    public long Ticks { get; private set; }

    /// <summary>Length of the current frame in ticks.</summary>
    public long FrameTicks { get; private set; }

    /// <summary>Number of physics steps run since the start.</summary>
    public long FixedStepsDone { get; internal set; }

    /// <summary>Number of frames run since the start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds since the program started (the "time since start" every component reads).</summary>
    public double TimeSinceStart => Ticks / (double)TicksPerSecond;

    /// <summary>Seconds since start as a float, for the per-frame formulas of the game.</summary>
    public float Time => (float)TimeSinceStart;

    /// <summary>The current frame's length in seconds.</summary>
    public float DeltaTime => FrameTicks / (float)TicksPerSecond;

    /// <summary>The physics step in seconds.</summary>
    public float FixedDeltaTime => FixedStepTicks / (float)TicksPerSecond;

    /// <summary>
    /// Converts authored seconds (0.2f, 1.5f ...) to ticks, rounding to whole microseconds first so a
    /// float such as 0.2f (0.200000003) lands exactly on 0.2 s and not a tick after it.
    /// Negative durations count as zero.
    /// </summary>
    public static long FromSeconds(double seconds)
    {
        if (!(seconds > 0)) return 0;
        if (seconds > 1e9) return long.MaxValue / 4;
        return (long)Math.Round(seconds * 1_000_000.0) * TicksPerMicrosecond;
    }

    public static double ToSeconds(long ticks) => ticks / (double)TicksPerSecond;

    internal void BeginFrame(long frameTicks)
    {
        FrameTicks = frameTicks;
        Ticks += frameTicks;
        FrameCount++;
    }
}
