namespace Forge.Tests;

/// <summary>
/// Finds where sounds start in decoded audio, knowing nothing of how the song was made. It compares the
/// energy just after each instant with the energy of the 20 ms before it, in two bands (the whole
/// signal, and its first difference, which brings out clicks and attacks over sustained pads). An
/// onset is a local peak of that rise that is at least twice (3 dB) the energy before it.
/// </summary>
internal static class OnsetDetector
{
    private const int window = 256;
    private const int hop = 32;
    private const int past_windows = 4;
    private const int look_back = 530; // 12 ms

    public static double[] Find(float[] mono, int sampleRate, double minRatio = 2.0)
    {
        int frames = mono.Length / hop;
        var full = prefix(mono, x => x);
        var diff = new float[mono.Length];
        for (int i = 1; i < mono.Length; i++) diff[i] = mono[i] - mono[i - 1];
        var edge = prefix(diff, x => x);
        double maxFull = 0, maxEdge = 0;
        for (int k = 0; k < frames; k++)
        {
            maxFull = Math.Max(maxFull, energy(full, k * hop, window));
            maxEdge = Math.Max(maxEdge, energy(edge, k * hop, window));
        }
        // silence is not a baseline: anything at -60 dB under the loudest window counts as quiet
        double floorFull = maxFull * 1e-6, floorEdge = maxEdge * 1e-6;
        var rise = new double[frames];
        for (int k = 0; k < frames; k++)
        {
            int at = k * hop;
            rise[k] = Math.Max(ratio(full, at, floorFull), ratio(edge, at, floorEdge));
        }
        var onsets = new List<double>();
        int span = (int)(0.012 * sampleRate / hop);
        for (int k = 0; k < frames; k++)
        {
            if (rise[k] < minRatio) continue;
            bool peak = true;
            for (int j = Math.Max(0, k - span); j <= Math.Min(frames - 1, k + span) && peak; j++)
                if (rise[j] > rise[k] || (rise[j] == rise[k] && j < k)) peak = false;
            if (peak) onsets.Add(start(edge, k) / (double)sampleRate);
        }
        return onsets.Distinct().Order().ToArray();
    }

    /// <summary>
    /// The rise peaks once the whole attack is inside the look-ahead window, which for a sound that
    /// swells over a few milliseconds (or claps in several bursts) is after it began. The onset is where
    /// the first-difference energy jumps most from one 1.5 ms window to the next, within 12 ms before
    /// that peak and 3 ms after it. Only the first difference serves here: in windows that short a bass
    /// note's own cycle makes the plain energy rise and fall. Measured in plain energy rather than
    /// decibels, the codec's faint pre-echo ahead of a hit is a small jump beside the hit.
    /// </summary>
    private static int start(double[] edge, int peakHop)
    {
        int at = peakHop * hop;
        const int shortWin = 64;
        int earliest = Math.Max(shortWin, at - look_back);
        int latest = at + 132;
        int best = at;
        double bestJump = double.NegativeInfinity;
        for (int i = earliest; i <= latest; i += 16)
        {
            double jump = energy(edge, i, shortWin) - energy(edge, i - shortWin, shortWin);
            if (jump > bestJump)
            {
                bestJump = jump;
                best = i;
            }
        }
        return best;
    }

    private static double ratio(double[] sq, int at, double floor)
    {
        double after = energy(sq, at, window);
        int pastStart = Math.Max(0, at - past_windows * window);
        double before = (at - pastStart) > 0 ? energy(sq, pastStart, at - pastStart) * window / (at - pastStart) : 0;
        return (after + floor) / (before + floor);
    }

    private static double energy(double[] sq, int start, int len)
    {
        int end = Math.Min(sq.Length - 1, start + len);
        start = Math.Min(start, end);
        return sq[end] - sq[start];
    }

    private static double[] prefix(float[] x, Func<float, float> f)
    {
        var p = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++)
        {
            double v = f(x[i]);
            p[i + 1] = p[i] + v * v;
        }
        return p;
    }

    /// <summary>Distance from <paramref name="t"/> to the nearest onset (onsets sorted).</summary>
    public static double Nearest(double[] onsets, double t)
    {
        int i = Array.BinarySearch(onsets, t);
        if (i >= 0) return 0;
        i = ~i;
        double best = double.MaxValue;
        if (i < onsets.Length) best = onsets[i] - t;
        if (i > 0) best = Math.Min(best, t - onsets[i - 1]);
        return best;
    }
}
