namespace Beatbound.Forge.Audio;

/// <summary>
/// A small seeded random source (SplitMix64). Every song and effect draws from its own instance, so the
/// content is the same on every run and songs can be rendered in parallel without sharing state.
/// </summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(long seed) => state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL);

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    /// <summary>Uniform integer in [lo, hi).</summary>
    public int Next(int lo, int hi) => lo + (int)(NextDouble() * (hi - lo));

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];

    /// <summary>Uniform in [-1, 1): the white-noise source of the drums and effects.</summary>
    public float Noise() => (float)(NextDouble() * 2 - 1);
}

/// <summary>A stereo float buffer that voices are added into.</summary>
internal sealed class StereoBuffer
{
    public readonly float[] L;
    public readonly float[] R;

    public StereoBuffer(int frames)
    {
        L = new float[frames];
        R = new float[frames];
    }

    public int Length => L.Length;

    /// <summary>Adds a mono sample at frame i, placed by an equal-power pan (-1 left … 1 right).</summary>
    public void Add(int i, float v, float pan)
    {
        if ((uint)i >= (uint)L.Length) return;
        double a = (pan + 1) * Math.PI / 4;
        L[i] += v * (float)Math.Cos(a) * 1.4142135f;
        R[i] += v * (float)Math.Sin(a) * 1.4142135f;
    }

    public void AddStereo(int i, float l, float r)
    {
        if ((uint)i >= (uint)L.Length) return;
        L[i] += l;
        R[i] += r;
    }

    public void MixInto(StereoBuffer target, float gain)
    {
        int n = Math.Min(Length, target.Length);
        for (int i = 0; i < n; i++)
        {
            target.L[i] += L[i] * gain;
            target.R[i] += R[i] * gain;
        }
    }
}

/// <summary>
/// Topology-preserving state-variable filter: stable while its cutoff moves every sample, which the
/// filter envelopes of the bass and plucks need.
/// </summary>
internal struct Svf
{
    private double ic1, ic2;

    public void Reset() => ic1 = ic2 = 0;

    /// <summary>Runs one sample; returns (low, band, high).</summary>
    public (double Low, double Band, double High) Run(double x, double cutoff, double q, double sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / sampleRate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return (v2, v1, x - k * v1 - v2);
    }
}

/// <summary>Band-limited oscillator shapes (polyBLEP), so high notes do not alias into a hiss.</summary>
internal static class Osc
{
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - PolyBlep(phase, dt);

    public static double Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        v += PolyBlep(phase, dt);
        double p2 = phase - width;
        if (p2 < 0) p2 += 1;
        v -= PolyBlep(p2, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    public static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
}

/// <summary>
/// A plain Schroeder-Moorer reverb (eight combs and four all-passes per side, the right side slightly
/// detuned for width). It is the shared room every song's instruments send into.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] comb_tunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] allpass_tunings = { 556, 441, 341, 225 };
    private const int stereo_spread = 23;

    private readonly float roomSize;
    private readonly float damp;

    public Reverb(float roomSize, float damp)
    {
        this.roomSize = roomSize;
        this.damp = damp;
    }

    /// <summary>Turns a mono send into a wet stereo signal added to <paramref name="target"/>.</summary>
    public void Process(float[] send, StereoBuffer target, float wet)
    {
        processSide(send, target.L, wet, 0);
        processSide(send, target.R, wet, stereo_spread);
    }

    private void processSide(float[] input, float[] output, float wet, int spread)
    {
        var combs = comb_tunings.Select(t => new float[t + spread]).ToArray();
        var combIdx = new int[combs.Length];
        var combStore = new float[combs.Length];
        var aps = allpass_tunings.Select(t => new float[t + spread]).ToArray();
        var apIdx = new int[aps.Length];
        float feedback = roomSize;
        int n = Math.Min(input.Length, output.Length);
        for (int i = 0; i < n; i++)
        {
            float x = input[i] * 0.015f;
            float acc = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                float y = buf[combIdx[c]];
                combStore[c] = y * (1 - damp) + combStore[c] * damp;
                buf[combIdx[c]] = x + combStore[c] * feedback;
                if (++combIdx[c] >= buf.Length) combIdx[c] = 0;
                acc += y;
            }
            for (int a = 0; a < aps.Length; a++)
            {
                var buf = aps[a];
                float b = buf[apIdx[a]];
                buf[apIdx[a]] = acc + b * 0.5f;
                acc = b - acc;
                if (++apIdx[a] >= buf.Length) apIdx[a] = 0;
            }
            output[i] += acc * wet;
        }
    }
}

/// <summary>A tempo-synced ping-pong echo for leads and arpeggios.</summary>
internal static class Echo
{
    public static void Process(float[] send, StereoBuffer target, int delayFrames, float feedback, float wet, float[]? reverbSend)
    {
        var bufL = new float[delayFrames];
        var bufR = new float[delayFrames];
        int idx = 0;
        double lpL = 0, lpR = 0;
        int n = Math.Min(send.Length, target.Length);
        for (int i = 0; i < n; i++)
        {
            float dl = bufL[idx], dr = bufR[idx];
            // darker repeats sound like a real tape echo and keep the tail out of the way of the lead
            lpL += (dl - lpL) * 0.35;
            lpR += (dr - lpR) * 0.35;
            bufL[idx] = send[i] + (float)lpR * feedback;
            bufR[idx] = (float)lpL * feedback;
            if (++idx >= delayFrames) idx = 0;
            target.L[i] += dl * wet;
            target.R[i] += dr * wet;
            if (reverbSend != null) reverbSend[i] += (dl + dr) * 0.3f;
        }
    }
}
