namespace Forge.Tests;

/// <summary>
/// How clearly a sound starts at an instant of decoded audio, as a player hears the beat: the short-time
/// energy just after the instant against the energy just before it, in decibels. The instant may sit a
/// little off the sound (the ball lands where the tile is; a few milliseconds either way are not felt),
/// so the best rise within ±<see cref="LAG_SECONDS"/> counts. Knows nothing of how the song was made.
/// </summary>
internal sealed class AttackMeter
{
    public const double LAG_SECONDS = 0.015;
    public const double WINDOW_SECONDS = 0.020;

    private readonly double[] sq;
    private readonly int rate;
    private readonly int window;
    private readonly double floor;

    public AttackMeter(float[] mono, int sampleRate, double windowSeconds = WINDOW_SECONDS)
    {
        rate = sampleRate;
        window = Math.Max(1, (int)Math.Round(windowSeconds * sampleRate));
        sq = new double[mono.Length + 1];
        for (int i = 0; i < mono.Length; i++) sq[i + 1] = sq[i] + mono[i] * (double)mono[i];
        // silence before a sound is not an infinite rise: energy 60 dB under the song's mean counts as quiet
        floor = sq[^1] / Math.Max(1, mono.Length) * window * 1e-6;
    }

    private double energy(int from, int len)
    {
        int a = Math.Clamp(from, 0, sq.Length - 1), b = Math.Clamp(from + len, 0, sq.Length - 1);
        return sq[b] - sq[a];
    }

    /// <summary>The rise in dB at one sample position: the window after it against the window before it.</summary>
    public double RiseAt(int at) =>
        10 * Math.Log10((energy(at, window) + floor) / (energy(at - window, window) + floor));

    /// <summary>The best rise within ±<see cref="LAG_SECONDS"/> of <paramref name="seconds"/>, and the lag it was found at.</summary>
    public (double Db, double LagSeconds) BestRise(double seconds)
    {
        int centre = (int)Math.Round(seconds * rate);
        int span = (int)Math.Round(LAG_SECONDS * rate);
        double best = double.NegativeInfinity;
        int bestLag = 0;
        for (int lag = -span; lag <= span; lag += 8)
        {
            double db = RiseAt(centre + lag);
            if (db > best)
            {
                best = db;
                bestLag = lag;
            }
        }
        return (best, bestLag / (double)rate);
    }
}
