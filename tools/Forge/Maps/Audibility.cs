using Beatbound.Forge.Audio;

namespace Beatbound.Forge.Maps;

/// <summary>
/// Which of the composer's onsets a player hears as a beat in the finished mix. A note can start
/// on the grid and still be lost in the song (a soft lead note inside a busy texture, a stab under a
/// ringing clap): what counts is how much the sound rises out of what was already playing. The rise is
/// the short-time energy of the 20 ms after the onset against the 20 ms before it, measured on the
/// rendered song itself, so whatever the arrangement does, the tiles go where the ear hears starts.
/// </summary>
internal static class Audibility
{
    /// <summary>Length of the before and after windows.</summary>
    public const double WINDOW_SECONDS = 0.020;

    /// <summary>
    /// The rise an onset needs to carry a tile. A player feels 3.5 dB as a clear start; the song is then
    /// lossy-encoded, which smears attacks a little, so the map asks for more.
    /// </summary>
    public const double CLEAR_RISE_DB = 5.0;

    /// <summary>How far around the onset frame the rise may peak (the drum voices swell for a few ms).</summary>
    private const double search_seconds = 0.004;

    /// <summary>The rise in dB of each cue of the score, in the score's cue order.</summary>
    public static double[] Rises(Score score, StereoBuffer mix)
    {
        int n = mix.Length;
        var sq = new double[n + 1];
        for (int i = 0; i < n; i++)
        {
            double m = 0.5 * (mix.L[i] + (double)mix.R[i]);
            sq[i + 1] = sq[i] + m * m;
        }
        int w = (int)Math.Round(WINDOW_SECONDS * Mix.Rate);
        double floor = sq[n] / Math.Max(1, n) * w * 1e-6;
        double energy(int from) => sq[Math.Clamp(from + w, 0, n)] - sq[Math.Clamp(from, 0, n)];
        int span = (int)Math.Round(search_seconds * Mix.Rate);
        var rises = new double[score.Cues.Count];
        for (int c = 0; c < rises.Length; c++)
        {
            int f = score.Cues[c].Frame;
            double best = double.NegativeInfinity;
            for (int lag = -span; lag <= span; lag += 4)
                best = Math.Max(best, 10 * Math.Log10((energy(f + lag) + floor) / (energy(f + lag - w) + floor)));
            rises[c] = best;
        }
        return rises;
    }
}
