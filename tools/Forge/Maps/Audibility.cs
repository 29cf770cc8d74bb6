using Beatbound.Forge.Audio;

namespace Beatbound.Forge.Maps;

/// <summary>
/// Which of the composer's onsets a player hears as a beat in the finished mix. A note can start
/// on the grid and still be lost in the song (a soft lead note inside a busy texture, a stab under a
/// ringing clap): what counts is how much the sound rises out of what was already playing. The rise is
/// the short-time energy of the 20 ms after the onset against the 20 ms before it, measured on the
/// song as it ships (encoded, then decoded again: the codec smears some attacks), so whatever the
/// arrangement does, the tiles go where the ear hears starts.
/// </summary>
internal static class Audibility
{
    /// <summary>Length of the before and after windows.</summary>
    public const double WINDOW_SECONDS = 0.020;

    /// <summary>
    /// The rise an onset needs to carry a tile. A player feels 3.5 dB as a clear start; the map asks for
    /// a little more, so that no tile sits on a start that is only just clear (the rise is measured on the
    /// decoded song, as a player hears it, so little margin is needed).
    /// </summary>
    public const double CLEAR_RISE_DB = 4.0;

    /// <summary>How far around the onset frame the rise may peak (the drum voices swell for a few ms).</summary>
    private const double search_seconds = 0.004;

    /// <summary>
    /// The rise in dB of each cue of the score, in the score's cue order. A start must also be sharp: the
    /// rise of the signal's first difference (its clicks and edges) counts too, and the smaller of the two
    /// is the cue's rise. A soft kick right after a snare rises in plain energy but is a thud inside the
    /// snare's hiss, and the ear places such a start only roughly.
    /// </summary>
    public static double[] Rises(Score score, float[] mono)
    {
        int n = mono.Length;
        var sq = new double[n + 1];
        var dq = new double[n + 1];
        double prev = 0;
        for (int i = 0; i < n; i++)
        {
            double m = mono[i];
            sq[i + 1] = sq[i] + m * m;
            dq[i + 1] = dq[i] + (m - prev) * (m - prev);
            prev = m;
        }
        int w = (int)Math.Round(WINDOW_SECONDS * Mix.Rate);
        int span = (int)Math.Round(search_seconds * Mix.Rate);
        double best(double[] p, int f)
        {
            double floor = p[n] / Math.Max(1, n) * w * 1e-6;
            double energy(int from) => p[Math.Clamp(from + w, 0, n)] - p[Math.Clamp(from, 0, n)];
            double b = double.NegativeInfinity;
            for (int lag = -span; lag <= span; lag += 4)
                b = Math.Max(b, 10 * Math.Log10((energy(f + lag) + floor) / (energy(f + lag - w) + floor)));
            return b;
        }
        var rises = new double[score.Cues.Count];
        for (int c = 0; c < rises.Length; c++)
        {
            int f = score.Cues[c].Frame;
            rises[c] = Math.Min(best(sq, f), best(dq, f) + SHARPNESS_ALLOWANCE_DB);
            if (!edgeOnTime(dq, f) || !swellOnTime(sq, dq, f)) rises[c] = double.NaN;
        }
        return rises;
    }

    /// <summary>
    /// Whether the sound's sharpest edge is on the onset: the jumps of first-difference energy from one
    /// 1.5 ms window to the next from 12 ms before to 24 ms after, none of those more than 3 ms away from
    /// the onset near the biggest. When several sounds start together and one of them swells a few milliseconds
    /// late, the start is heard twice or late; such an onset carries a tile only when nothing else can.
    /// </summary>
    private static bool edgeOnTime(double[] dq, int f)
    {
        const int shortWin = 64;
        int reach = (int)(0.012 * Mix.Rate);
        int near = (int)(0.003 * Mix.Rate);
        int n = dq.Length - 1;
        double e(int from) => dq[Math.Clamp(from + shortWin, 0, n)] - dq[Math.Clamp(from, 0, n)];
        double onTime = double.NegativeInfinity, off = double.NegativeInfinity;
        for (int i = Math.Max(shortWin, f - reach); i <= f + 2 * reach; i += 8)
        {
            double jump = e(i) - e(i - shortWin);
            if (Math.Abs(i - f) <= near) onTime = Math.Max(onTime, jump);
            else off = Math.Max(off, jump);
        }
        return onTime > 0 && off < 0.8 * onTime;
    }

    /// <summary>
    /// Whether the sound swells out of the mix from its own onset: the rise of the next 6 ms over the 23 ms
    /// before (in plain energy or in the first difference, whichever is larger) peaks no earlier than 3 ms
    /// before the onset. The codec smears a sharp hit backwards a little; where that smear swells before
    /// the hit as much as the hit itself, the start is heard early.
    /// </summary>
    private static bool swellOnTime(double[] sq, double[] dq, int f)
    {
        const int after = 256, before = 1024;
        int n = sq.Length - 1;
        double rise(double[] p, int at)
        {
            double a = p[Math.Clamp(at + after, 0, n)] - p[Math.Clamp(at, 0, n)];
            double b = (p[Math.Clamp(at, 0, n)] - p[Math.Clamp(at - before, 0, n)]) * after / before;
            double floor = p[n] / Math.Max(1, n) * after * 1e-6;
            return (a + floor) / (b + floor);
        }
        int reach = (int)(0.015 * Mix.Rate);
        int best = f;
        double bestRise = double.NegativeInfinity;
        for (int i = Math.Max(before, f - reach); i <= f + reach; i += 16)
        {
            double r = Math.Max(rise(sq, i), rise(dq, i));
            if (r > bestRise)
            {
                bestRise = r;
                best = i;
            }
        }
        return best >= f - (int)(0.003 * Mix.Rate);
    }

    /// <summary>The edges may rise this much less than the whole sound (a bass-heavy hit has few).</summary>
    public const double SHARPNESS_ALLOWANCE_DB = 2.0;
}
