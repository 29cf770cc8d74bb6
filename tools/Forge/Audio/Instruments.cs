/*
 * Synthesises notes and drum hits sample by sample and adds them into the buses of a Mix. A caller
 * creates a Mix with a fixed frame count, then calls Instruments.Note with a Patch or Drums.Hit
 * with a DrumKit, giving a start frame and an Rng. Oscillator phases, envelopes and filter state
 * live only for one call, and the samples reach the buses mostly through Mix.Put and
 * Mix.PutStereo. Sounds are added, never overwritten, so they may overlap freely. Calls sharing an
 * Rng must keep their order, because each draw shifts the random values that later sounds receive.
 * Ducking, echo and reverb are not applied here; the buses only collect their input.
 */
namespace Beatbound.Forge.Audio;

/// <summary>
/// The buses one song is rendered into: a dry stereo bus, a bus that is ducked under the kick (the
/// "pumping" pads of dance music), and mono sends for the reverb and the echo.
/// </summary>
internal sealed class Mix
{
    public const int Rate = 44100;

    public readonly StereoBuffer Dry;
    public readonly StereoBuffer Pumped;
    public readonly float[] ReverbSend;
    public readonly float[] EchoSend;

    /// <summary>
    /// The four buses share one frame count, which lets Put and PutStereo test an index against Dry
    /// alone before writing to the sends.
    /// </summary>
    public Mix(int frames)
    {
        Dry = new StereoBuffer(frames);
        Pumped = new StereoBuffer(frames);
        ReverbSend = new float[frames];
        EchoSend = new float[frames];
    }

    public int Length => Dry.Length;

    public void PutStereo(int i, float l, float r, float reverb, float echo, bool pumped)
    {
        // The cast turns a negative index into a huge one, so a single comparison drops frames on
        // both sides of the buffer. A note's tail can therefore run past the end of the song.
        if ((uint)i >= (uint)Dry.Length) return;
        (pumped ? Pumped : Dry).AddStereo(i, l, r);
        // Averaging the sides makes a centred stereo sample (l = r = v) feed the sends as much as
        // Put does with a mono v.
        ReverbSend[i] += (l + r) * 0.5f * reverb;
        EchoSend[i] += (l + r) * 0.5f * echo;
    }

    public void Put(int i, float v, float pan, float reverb, float echo, bool pumped)
    {
        if ((uint)i >= (uint)Dry.Length) return;
        (pumped ? Pumped : Dry).Add(i, v, pan);
        // The sends take the sample before panning, so moving a voice sideways does not change how
        // strongly it feeds the room or the echo.
        ReverbSend[i] += v * reverb;
        EchoSend[i] += v * echo;
    }
}

internal enum Wave
{
    Saw,
    Square,
    Pulse,
    Triangle,
    Sine,
    /// <summary>
    /// Has no case in the oscillator switch of Note, which computes it separately because it needs
    /// a second phase and a decaying index.
    /// </summary>
    Fm,
}

/// <summary>How one tonal instrument sounds.</summary>
internal sealed record Patch
{
    public Wave Wave { get; init; } = Wave.Saw;
    public int Unison { get; init; } = 1;
    /// <summary>
    /// Offset of the outermost unison voices, in cents: with 3 voices and a value of 10 they sit at
    /// -10, 0 and +10. It has no effect when Unison is 1.
    /// </summary>
    public double DetuneCents { get; init; }
    public double StereoWidth { get; init; }
    public double Attack { get; init; } = 0.002;
    public double Decay { get; init; } = 0.2;
    public double Sustain { get; init; } = 0.7;
    public double Release { get; init; } = 0.1;
    /// <summary>
    /// Filter cutoff in Hz for a note at 261.6 Hz (middle C); KeyTrack moves it for other pitches.
    /// </summary>
    public double Cutoff { get; init; } = 4000;
    /// <summary>
    /// Hz added to the cutoff at the start of a note, fading with the time constant FilterDecay. A
    /// non-zero value also sends sine, FM and triangle waves through the filter.
    /// </summary>
    public double CutoffEnv { get; init; }
    public double FilterDecay { get; init; } = 0.2;
    public double Q { get; init; } = 0.8;
    /// <summary>
    /// Exponent on the pitch ratio: 0 keeps the cutoff fixed and 1 moves it with the note. At 0.5,
    /// a note two octaves up (4 times the frequency) gets twice the cutoff.
    /// </summary>
    public double KeyTrack { get; init; } = 0.5;
    public float Gain { get; init; } = 0.2f;
    public float Pan { get; init; }
    public float Reverb { get; init; } = 0.2f;
    public float Echo { get; init; }
    public bool Pumped { get; init; }
    /// <summary>
    /// Peak pitch swing in semitones, to each side of the note.
    /// </summary>
    public double VibratoDepth { get; init; }
    public double VibratoRate { get; init; } = 5.5;
    public double VibratoDelay { get; init; } = 0.25;
    public double PulseWidth { get; init; } = 0.5;
    public double FmRatio { get; init; } = 1;
    public double FmIndex { get; init; } = 1;
    /// <summary>
    /// Time constant in seconds of the FM index. Keep it above zero: Note divides by it directly,
    /// without the small floor that Decay and FilterDecay get.
    /// </summary>
    public double FmDecay { get; init; } = 0.5;
    /// <summary>A short noise click at the start of each note: gives soft sounds an audible attack.</summary>
    public float Click { get; init; }
    public double SubOctave { get; init; }
}

/// <summary>Renders tonal notes and drum hits into a <see cref="Mix"/>.</summary>
internal static class Instruments
{
    private const int rate = Mix.Rate;

    public static void Note(Mix mix, Patch p, int start, double dur, double midi, float vel, Rng rng)
    {
        double f0 = Osc.MidiToHz(midi);
        int relFrames = (int)(p.Release * rate);
        // The held part plus the release tail. With a Release of 0 the loop ends with the held
        // part, so the divisions by Release are never reached.
        int total = (int)(dur * rate) + relFrames;
        int voices = Math.Max(1, p.Unison);
        var phase = new double[voices];
        var ratio = new double[voices];
        var panL = new double[voices];
        var panR = new double[voices];
        bool wide = voices > 1 && p.StereoWidth > 0;
        for (int v = 0; v < voices; v++)
        {
            // Spaces the voices evenly from -1 to 1, for example -1, 0, 1 for three. The same
            // value sets detune and pan, so with positive settings the lowest voice sits furthest
            // left.
            double spread = voices == 1 ? 0 : (v / (double)(voices - 1)) * 2 - 1;
            ratio[v] = Math.Pow(2, spread * p.DetuneCents / 1200);
            // Random start phases keep unison voices from beginning in step and piling up into one
            // peak. A lone voice starts at 0 and draws nothing from rng.
            phase[v] = voices == 1 ? 0 : rng.NextDouble();
            double pan = Math.Clamp(p.Pan + spread * p.StereoWidth, -1, 1);
            // Equal-power pan scaled by the square root of 2, so a centred voice has gain 1 on
            // each side, matching StereoBuffer.Add.
            panL[v] = Math.Cos((pan + 1) * Math.PI / 4) * Math.Sqrt(2);
            panR[v] = Math.Sin((pan + 1) * Math.PI / 4) * Math.Sqrt(2);
        }
        double fmPhase = 0, subPhase = 0;
        var filter = new Svf();
        var filterR = new Svf();
        double cutBase = p.Cutoff * Math.Pow(f0 / 261.6, p.KeyTrack);
        double level = 0;
        double relStartLevel = 0;
        int holdFrames = (int)(dur * rate);
        double cutoff = cutBase;
        for (int i = 0; i < total; i++)
        {
            double t = i / (double)rate;
            // envelope: linear attack, exponential decay to the sustain level, exponential-ish release
            if (i < holdFrames)
            {
                if (t < p.Attack) level = t / p.Attack;
                else level = p.Sustain + (1 - p.Sustain) * Math.Exp(-(t - p.Attack) / Math.Max(1e-4, p.Decay));
                // Remembers the last held level, so the release continues from there without a
                // jump. If a 0.2 s attack is cut off after 0.1 s, the release starts near 0.5.
                relStartLevel = level;
            }
            else
            {
                double tr = (i - holdFrames) / (double)rate;
                // The linear factor brings the level to zero at the end of Release, which the
                // exponential alone would not. Halfway through, the level is 0.5 * exp(-1.5),
                // about 0.11 of its starting value.
                level = relStartLevel * Math.Max(0, 1 - tr / p.Release) * Math.Exp(-3 * tr / p.Release);
            }
            // The cutoff is refreshed only on each eighth frame to save an exponential; the steps
            // are short, about 0.18 ms. Svf.Run clamps extreme values, so a large or negative
            // CutoffEnv still gives a usable cutoff.
            if ((i & 7) == 0)
                cutoff = cutBase + p.CutoffEnv * Math.Exp(-t / Math.Max(1e-4, p.FilterDecay));
            double vib = 1;
            if (p.VibratoDepth > 0 && t > p.VibratoDelay)
            {
                // Vibrato fades in over 0.3 s after its delay, so with the default delay it
                // reaches full depth at 0.55 s.
                double ramp = Math.Min(1, (t - p.VibratoDelay) / 0.3);
                vib = Math.Pow(2, ramp * p.VibratoDepth * Math.Sin(2 * Math.PI * p.VibratoRate * t) / 12);
            }
            double sum = 0, sumL = 0, sumR = 0;
            for (int v = 0; v < voices; v++)
            {
                double f = f0 * ratio[v] * vib;
                double dt = f / rate;
                double ph = phase[v];
                double s = p.Wave switch
                {
                    Wave.Saw => Osc.Saw(ph, dt),
                    Wave.Square => Osc.Pulse(ph, dt, 0.5),
                    Wave.Pulse => Osc.Pulse(ph, dt, p.PulseWidth),
                    Wave.Triangle => Osc.Triangle(ph),
                    Wave.Sine => Math.Sin(2 * Math.PI * ph),
                    _ => 0,
                };
                if (p.Wave == Wave.Fm)
                {
                    double idx = p.FmIndex * Math.Exp(-t / p.FmDecay);
                    s = Math.Sin(2 * Math.PI * ph + idx * Math.Sin(2 * Math.PI * fmPhase));
                }
                ph += dt;
                if (ph >= 1) ph -= 1;
                phase[v] = ph;
                sum += s;
                sumL += s * panL[v];
                sumR += s * panR[v];
            }
            if (p.Wave == Wave.Fm)
            {
                // Advanced once per frame, outside the voice loop, so the unison voices share one
                // modulator tuned to the undetuned note. Floor handles a high FmRatio whose step
                // could exceed a whole cycle.
                fmPhase += f0 * vib * p.FmRatio / rate;
                if (fmPhase >= 1) fmPhase -= Math.Floor(fmPhase);
            }
            double sub = 0;
            if (p.SubOctave > 0)
            {
                // Half of f0 without vib or ratio, so the sub stays steady while the voices above
                // it waver or spread.
                subPhase += f0 * 0.5 / rate;
                if (subPhase >= 1) subPhase -= 1;
                sub = p.SubOctave * Math.Sin(2 * Math.PI * subPhase);
            }
            // The pattern binds tighter than &&, so the CutoffEnv test applies to the three waves
            // alike, not just to Triangle.
            bool unfiltered = p.Wave is Wave.Sine or Wave.Fm or Wave.Triangle && p.CutoffEnv == 0;
            // Voices with unrelated phases add up in power rather than amplitude, so dividing by
            // the square root keeps loudness roughly level: 4 voices are each halved.
            double amp = level * vel * p.Gain / Math.Sqrt(voices);
            // the click rides on top of the attack ramp (not under it), like a pick or a hammer
            double click = p.Click > 0 && i < 220 ? p.Click * rng.Noise() * (1 - i / 220.0) * vel * p.Gain : 0;
            if (!wide)
            {
                double y = unfiltered ? sum + sub : filter.Run(sum + sub, cutoff, p.Q, rate).Low;
                mix.Put(start + i, (float)(y * amp + click), p.Pan, p.Reverb, p.Echo, p.Pumped);
            }
            else
            {
                // unison voices keep their own places in the stereo field: each side has its own filter
                double yl = unfiltered ? sumL : filter.Run(sumL + sub * 0.7, cutoff, p.Q, rate).Low;
                double yr = unfiltered ? sumR : filterR.Run(sumR + sub * 0.7, cutoff, p.Q, rate).Low;
                mix.PutStereo(start + i, (float)(yl * amp + click), (float)(yr * amp + click), p.Reverb, p.Echo, p.Pumped);
            }
        }
    }
}

/// <summary>Drum sounds of a kit; each style tunes them differently.</summary>
internal sealed record DrumKit
{
    public double KickStartHz { get; init; } = 160;
    public double KickEndHz { get; init; } = 48;
    /// <summary>
    /// Time constant of the pitch drop in seconds. It must be above zero, since kick divides by it
    /// from the first frame.
    /// </summary>
    public double KickSweep { get; init; } = 0.035;
    public double KickDecay { get; init; } = 0.32;
    public float KickGain { get; init; } = 0.85f;
    public float KickClick { get; init; } = 0.25f;
    public double SnareToneHz { get; init; } = 190;
    public double SnareNoiseHz { get; init; } = 3200;
    public double SnareDecay { get; init; } = 0.1;
    public float SnareGain { get; init; } = 0.5f;
    public float ClapGain { get; init; } = 0.45f;
    public double HatHz { get; init; } = 8000;
    public float HatGain { get; init; } = 0.13f;
    public float CrashGain { get; init; } = 0.22f;
    public double TomHz { get; init; } = 190;
    public float TomGain { get; init; } = 0.5f;
    public float RimGain { get; init; } = 0.8f;
    /// <summary>
    /// Base send level, scaled per drum: 0.3 times for the kick to keep the low end dry, up to 2
    /// times for the clap.
    /// </summary>
    public float Reverb { get; init; } = 0.12f;
    /// <summary>Chip kits quantise their noise to sound like an old sound chip.</summary>
    public bool Chip { get; init; }
}

internal enum Drum
{
    Kick,
    Snare,
    Clap,
    HatClosed,
    HatOpen,
    Crash,
    Tom,
    Rim,
}

internal static class Drums
{
    private const int rate = Mix.Rate;

    /// <summary>
    /// Renders one hit from frame start; tomPitch matters only for Tom. Drums go to the dry bus, so
    /// the ducking of the pumped bus does not touch them.
    /// </summary>
    public static void Hit(Mix mix, DrumKit kit, Drum drum, int start, float vel, double tomPitch, Rng rng)
    {
        switch (drum)
        {
            case Drum.Kick: kick(mix, kit, start, vel, rng); break;
            case Drum.Snare: snare(mix, kit, start, vel, rng); break;
            case Drum.Clap: clap(mix, kit, start, vel, rng); break;
            case Drum.HatClosed: hat(mix, kit, start, vel, 0.035, rng); break;
            case Drum.HatOpen: hat(mix, kit, start, vel, 0.22, rng); break;
            case Drum.Crash: crash(mix, kit, start, vel, rng); break;
            case Drum.Tom: tom(mix, kit, start, vel, tomPitch, rng); break;
            case Drum.Rim: rim(mix, kit, start, vel, rng); break;
        }
    }

    /// <summary>
    /// The caller owns held and passes it back on each frame, with i counting from 0 so that the
    /// first frame draws a value. In chip mode a new value comes at 44100 / 6 = 7350 Hz, using a
    /// sixth of the draws.
    /// </summary>
    private static float noise(DrumKit kit, Rng rng, ref float held, int i)
    {
        if (!kit.Chip) return rng.Noise();
        // an old chip's noise channel: a sample-and-hold at a few kHz, one bit deep
        if (i % 6 == 0) held = rng.Noise() > 0 ? 1 : -1;
        return held;
    }

    private static void kick(Mix mix, DrumKit kit, int start, float vel, Rng rng)
    {
        // Four time constants, where the envelope is down to about 2%.
        int n = (int)((kit.KickDecay * 4) * rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double f = kit.KickEndHz + (kit.KickStartHz - kit.KickEndHz) * Math.Exp(-t / kit.KickSweep);
            // Phase is summed frame by frame because the frequency falls during the hit; sin(2πft)
            // with a changing f would give the wrong pitch. With the defaults, f drops from 160 Hz
            // to about 89 Hz after 0.035 s.
            phase += f / rate;
            double env = Math.Exp(-t / kit.KickDecay) * Math.Min(1, t / 0.0008);
            double body = Math.Sin(2 * Math.PI * phase);
            // soft saturation gives the body some harmonics so small speakers hear it
            body = Math.Tanh(body * 1.6) / Math.Tanh(1.6);
            // Added outside env, so the click sounds at once while the body is still fading in.
            double click = i < 130 ? rng.Noise() * kit.KickClick * (1 - i / 130.0) : 0;
            float v = (float)((body * env + click) * kit.KickGain * vel);
            mix.Put(start + i, v, 0, kit.Reverb * 0.3f, 0, false);
        }
    }

    private static void snare(Mix mix, DrumKit kit, int start, float vel, Rng rng)
    {
        int n = (int)(kit.SnareDecay * 5 * rate);
        var bp = new Svf();
        double ph1 = 0, ph2 = 0;
        float held = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            ph1 += kit.SnareToneHz / rate;
            ph2 += kit.SnareToneHz * 1.72 / rate;
            double tone = (Math.Sin(2 * Math.PI * ph1) + 0.5 * Math.Sin(2 * Math.PI * ph2)) * Math.Exp(-t / 0.045);
            double nz = bp.Run(noise(kit, rng, ref held, i), kit.SnareNoiseHz, 0.7, rate).Band * 1.6;
            double env = Math.Exp(-t / kit.SnareDecay) * Math.Min(1, t / 0.0007);
            // The tone is not covered by env, so the outer ramp gives it a soft start too. The
            // noise gets both ramps: after 0.35 ms the tone is at half strength and the noise at a
            // quarter.
            float v = (float)((tone * 0.55 + nz * env) * kit.SnareGain * vel * Math.Min(1, t / 0.0007));
            mix.Put(start + i, v, 0.05f, kit.Reverb * 1.6f, 0, false);
        }
    }

    private static void clap(Mix mix, DrumKit kit, int start, float vel, Rng rng)
    {
        int n = (int)(0.5 * rate);
        var bp = new Svf();
        float held = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            // three quick bursts then a tail, as hands that never quite clap together
            double env = 0;
            foreach (double b in new[] { 0.0, 0.011, 0.022 })
                if (t >= b) env = Math.Max(env, Math.Exp(-(t - b) / 0.006));
            // Taking the maximum keeps overlapping bursts from adding up above 1. The tail starts
            // at 0.75, under the third burst, and takes over about 2 ms later.
            if (t >= 0.022) env = Math.Max(env, 0.75 * Math.Exp(-(t - 0.022) / 0.08));
            double nz = bp.Run(noise(kit, rng, ref held, i), 1300, 1.1, rate).Band * 2.2;
            float v = (float)(nz * env * kit.ClapGain * vel * Math.Min(1, t / 0.0005));
            mix.Put(start + i, v, -0.05f, kit.Reverb * 2f, 0, false);
        }
    }

    private static void hat(Mix mix, DrumKit kit, int start, float vel, double decay, Rng rng)
    {
        // Six time constants, where the envelope is about 0.25%: 0.21 s for the closed hat and
        // 1.32 s for the open one.
        int n = (int)(decay * 6 * rate);
        var hp = new Svf();
        float held = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double nz = hp.Run(noise(kit, rng, ref held, i), kit.HatHz, 0.7, rate).High;
            double env = Math.Exp(-t / decay) * Math.Min(1, t / 0.0005);
            float v = (float)(nz * env * kit.HatGain * vel);
            mix.Put(start + i, v, 0.25f, kit.Reverb, 0, false);
        }
    }

    private static void crash(Mix mix, DrumKit kit, int start, float vel, Rng rng)
    {
        int n = (int)(2.6 * rate);
        var hpL = new Svf();
        var hpR = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double env = Math.Exp(-t / 0.7) * Math.Min(1, t / 0.0008);
            // Each side gets its own noise draw and filter, so the two are unrelated and the crash
            // sounds wide. The left draw comes first; swapping them changes the rendered result.
            double l = hpL.Run(rng.Noise(), 5200, 0.6, rate).High;
            double r = hpR.Run(rng.Noise(), 5200, 0.6, rate).High;
            float g = (float)(env * kit.CrashGain * vel);
            mix.Dry.AddStereo(start + i, (float)l * g, (float)r * g);
            // AddStereo drops frames past the end by itself, but a plain array would throw, so a
            // crash near the end of the song needs this check.
            if (start + i < mix.Length) mix.ReverbSend[start + i] += (float)(l + r) * g * kit.Reverb;
        }
    }

    private static void tom(Mix mix, DrumKit kit, int start, float vel, double pitch, Rng rng)
    {
        int n = (int)(0.5 * rate);
        double phase = 0;
        double f0 = kit.TomHz * pitch;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            // The pitch glides from 1.2 to 0.7 times f0: with the default 190 Hz and a pitch of 1,
            // from 228 Hz towards 133 Hz.
            double f = f0 * (0.7 + 0.5 * Math.Exp(-t / 0.05));
            phase += f / rate;
            double env = Math.Exp(-t / 0.16) * Math.Min(1, t / 0.0008);
            // the stick: a couple of milliseconds of noise on top of the skin
            double stick = i < 90 ? rng.Noise() * 0.35 * (1 - i / 90.0) : 0;
            float v = (float)((Math.Sin(2 * Math.PI * phase) * env + stick) * kit.TomGain * vel);
            // Pitch also places the tom: 1.5 gives a pan of -0.3 (left), 0.5 gives 0.3 (right).
            // StereoBuffer.Add does not clamp, so a pitch above about 2.67 would leave the pan
            // range.
            mix.Put(start + i, v, (float)((pitch - 1) * -0.6), kit.Reverb * 1.5f, 0, false);
        }
    }

    private static void rim(Mix mix, DrumKit kit, int start, float vel, Rng rng)
    {
        int n = (int)(0.12 * rate);
        var bp = new Svf();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            // The tone is fixed; a kit changes only the gain and reverb of the rim.
            phase += 1700.0 / rate;
            double env = Math.Exp(-t / 0.02) * Math.Min(1, t / 0.0004);
            double s = Math.Sin(2 * Math.PI * phase) * 0.6 + bp.Run(rng.Noise(), 2500, 1.5, rate).Band;
            float v = (float)(s * env * kit.RimGain * vel);
            mix.Put(start + i, v, -0.2f, kit.Reverb * 1.5f, 0, false);
        }
    }
}
