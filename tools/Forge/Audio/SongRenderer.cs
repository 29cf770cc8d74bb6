namespace Beatbound.Forge.Audio;

/// <summary>
/// Plays a <see cref="Score"/> into audio: every hit and note, the risers, the kick-ducked bus, echo and
/// room, then the master: DC removal, one gain to a common loudness and a look-ahead peak limiter,
/// so every song sounds equally loud and nothing clips.
/// </summary>
internal static class SongRenderer
{
    private const int rate = Mix.Rate;

    /// <summary>Mean-square loudness every song is brought to (about -17 dBFS RMS).</summary>
    public const double TARGET_RMS = 0.14;

    /// <summary>The limiter's ceiling; below full scale so the lossy encoder's overshoot cannot clip.</summary>
    public const float CEILING = 0.72f;

    public static StereoBuffer Render(Score score, Rng rng)
    {
        var mix = new Mix(score.TotalFrames);
        foreach (var d in score.Drums)
            Drums.Hit(mix, score.Style.Kit, d.Drum, d.Frame, d.Velocity, d.TomPitch, rng);
        foreach (var t in score.Tones)
            Instruments.Note(mix, t.Patch, t.Frame, t.Duration, t.Midi, t.Velocity, rng);
        foreach (var (start, frames) in score.Risers)
            riser(mix, start, frames, rng);

        duck(mix, score);
        int echoFrames = (int)Math.Round(0.75 * score.BeatSeconds * rate);
        Echo.Process(mix.EchoSend, mix.Dry, echoFrames, 0.38f, 0.55f, mix.ReverbSend);
        new Reverb(0.8f, 0.35f).Process(mix.ReverbSend, mix.Dry, 0.55f);
        colour(mix.Dry, score.Style.Tilt, score.Style.Drive);
        master(mix.Dry, score.Style.Loudness);
        return mix.Dry;
    }

    /// <summary>White noise through a band-pass that sweeps up over a build, stopping dead on the drop.</summary>
    private static void riser(Mix mix, int start, int frames, Rng rng)
    {
        var bp = new Svf();
        for (int i = 0; i < frames; i++)
        {
            double x = i / (double)frames;
            double cutoff = 300 * Math.Pow(25, x);
            double amp = 0.025 * x * x;
            double y = bp.Run(rng.Noise(), cutoff, 2.5, rate).Band;
            mix.Put(start + i, (float)(y * amp), (float)(0.4 * Math.Sin(i * 2 * Math.PI / rate * 0.5)), 0.3f, 0, false);
        }
    }

    /// <summary>Ducks the pumped bus under every kick and adds it to the dry bus.</summary>
    private static void duck(Mix mix, Score score)
    {
        var kicks = score.Drums.Where(d => d.Drum == Drum.Kick).Select(d => d.Frame).Distinct().OrderBy(f => f).ToArray();
        int k = 0;
        int last = int.MinValue / 2;
        int n = mix.Length;
        for (int i = 0; i < n; i++)
        {
            while (k < kicks.Length && kicks[k] <= i) last = kicks[k++];
            double t = (i - last) / (double)rate;
            double g = 1 - 0.6 * Math.Exp(-t / 0.11);
            mix.Dry.L[i] += mix.Pumped.L[i] * (float)g;
            mix.Dry.R[i] += mix.Pumped.R[i] * (float)g;
        }
    }

    /// <summary>
    /// The style's colour on the whole mix: a tilt around 700 Hz (the highs up and the lows down for a
    /// bright, light song; the other way for a warm one) and a soft saturation that drives the dance styles.
    /// </summary>
    private static void colour(StereoBuffer buf, double tiltDb, double drive)
    {
        if (tiltDb == 0 && drive == 0) return;
        // split at 700 Hz with a one-pole low-pass; the tilt moves the two halves apart by tiltDb
        double a = 1 - Math.Exp(-2 * Math.PI * 700 / rate);
        double hi = Math.Pow(10, tiltDb / 40), lo = 1 / hi;
        double k = 1 + 3 * drive;
        double peak = 0;
        for (int i = 0; i < buf.Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(buf.L[i]), Math.Abs(buf.R[i])));
        double norm = peak > 0 ? 1 / peak : 1;
        foreach (var ch in new[] { buf.L, buf.R })
        {
            double lp = 0;
            for (int i = 0; i < ch.Length; i++)
            {
                double x = ch[i];
                lp += a * (x - lp);
                double y = lo * lp + hi * (x - lp);
                // saturation relative to the song's own peak, so every song is driven alike
                if (drive > 0) y = Math.Tanh(y * norm * k) / (norm * Math.Tanh(k));
                ch[i] = (float)y;
            }
        }
    }

    private static void master(StereoBuffer buf, float loudness)
    {
        int n = buf.Length;
        // DC blocker: a one-pole high-pass at ~15 Hz
        double pl = 0, pr = 0, ol = 0, or = 0;
        const double r = 0.9979;
        for (int i = 0; i < n; i++)
        {
            double l = buf.L[i], rr = buf.R[i];
            ol = l - pl + r * ol;
            or = rr - pr + r * or;
            pl = l;
            pr = rr;
            buf.L[i] = (float)ol;
            buf.R[i] = (float)or;
        }

        double sum = 0;
        for (int i = 0; i < n; i++) sum += buf.L[i] * (double)buf.L[i] + buf.R[i] * (double)buf.R[i];
        double rms = Math.Sqrt(sum / (2.0 * n));
        float gain = (float)(TARGET_RMS * loudness / Math.Max(1e-6, rms));
        for (int i = 0; i < n; i++)
        {
            buf.L[i] *= gain;
            buf.R[i] *= gain;
        }
        Limit(buf, CEILING);
    }

    /// <summary>
    /// Look-ahead limiter. The gain needed at each frame is min-filtered over the next few milliseconds
    /// and then box-averaged over the same span, which keeps it at or below what every frame needs while
    /// never jumping; a slow release lets it recover. It never delays the signal, so onsets stay put.
    /// </summary>
    public static void Limit(StereoBuffer buf, float ceiling)
    {
        int n = buf.Length;
        const int look = 96;
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = Math.Max(Math.Abs(buf.L[i]), Math.Abs(buf.R[i]));
            need[i] = p > ceiling ? ceiling / p : 1f;
        }
        // running minimum over [i, i + look] with a monotonic deque
        var minAhead = new float[n];
        var dq = new int[n];
        int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            while (tail > head && need[dq[tail - 1]] >= need[i]) tail--;
            dq[tail++] = i;
            while (dq[head] > i + look) head++;
            minAhead[i] = need[dq[head]];
        }
        double acc = 0;
        float g = 1;
        const float release = 1f / (0.12f * rate);
        for (int i = 0; i < n; i++)
        {
            acc += minAhead[i];
            if (i > look) acc -= minAhead[i - look - 1];
            float avg = (float)(acc / Math.Min(i + 1, look + 1));
            g = Math.Min(avg, g + release * (1 - g) * 8);
            g = Math.Min(g, need[i]);
            buf.L[i] *= g;
            buf.R[i] *= g;
        }
    }
}
