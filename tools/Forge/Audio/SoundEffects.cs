/*
 * Synthesises the game's sound effects from oscillators and filtered noise. MakeAll walks NAMES in
 * order, runs one recipe method per name and passes each result through normalise. A recipe takes
 * a silent buffer from buf and adds layers to it with tone, bell and noise, or with its own sample
 * loop where those lack the envelope, vibrato or filter it needs. Because normalise rescales the
 * finished mix, gains inside a recipe matter only relative to each other. The recipes that use
 * noise share one random generator, so the order in which they run affects their samples.
 */
namespace Beatbound.Forge.Audio;

/// <summary>
/// The game's nineteen sound effects, each made for its event. They are short, mono, and peak at
/// <see cref="PEAK"/> at most: effects overlap each other and the song, and the mixer clips at full scale.
/// </summary>
internal static class SoundEffects
{
    private const int rate = Mix.Rate;

    /// <summary>
    /// A target as well as a ceiling: normalise also scales quiet clips up to it. Two clips peaking
    /// at the same instant reach 0.9, still under full scale.
    /// </summary>
    public const float PEAK = 0.45f;

    /// <summary>
    /// The order sets both the returned list and the sequence of draws from the shared generator. A
    /// new name also needs an arm in MakeAll's switch, or MakeAll throws.
    /// </summary>
    public static readonly string[] NAMES =
    {
        "click", "click_ball", "count_continues", "endless", "enemy_die", "get_gold", "lose", "fail_diamond",
        "play", "die", "reward", "star_line", "unlock_ball", "unlock_song", "win", "next_enemy", "find_done",
        "count_start", "start_mode3",
    };

    public static List<(string Name, float[] Samples)> MakeAll(int seed)
    {
        // The L suffix makes the arithmetic long, so a large seed does not overflow int. Changing
        // the length of a noise layer shifts the random values that later effects receive.
        var rng = new Rng(seed * 31L + 5);
        var list = new List<(string, float[])>();
        foreach (var name in NAMES)
        {
            float[] s = name switch
            {
                "click" => click(rng),
                "click_ball" => clickBall(),
                "count_continues" => tick(),
                "endless" => whoosh(rng),
                "enemy_die" => zap(rng),
                "get_gold" => coin(),
                "lose" => sadTrombone(),
                "fail_diamond" => buzzer(),
                "play" => playStart(rng),
                "die" => fall(),
                "reward" => sparkle(new[] { 84, 88, 91, 96 }, 0.07, 0.9),
                "star_line" => star(),
                "unlock_ball" => unlockBall(rng),
                "unlock_song" => unlockSong(),
                "win" => fanfare(),
                "next_enemy" => blip(1568, 0.09, Wave.Square),
                "find_done" => dingDong(),
                "count_start" => blip(880, 0.2, Wave.Sine),
                "start_mode3" => startDuel(rng),
                _ => throw new InvalidOperationException(name),
            };
            list.Add((name, normalise(s)));
        }
        return list;
    }

    /// <summary>
    /// Scales the clip in place and returns the same array. A mix peaking at 1.8 gets a gain of
    /// 0.45 / 1.8 = 0.25. A silent clip keeps gain 1, which avoids dividing by zero, while an empty
    /// array makes Max throw.
    /// </summary>
    private static float[] normalise(float[] s)
    {
        float peak = s.Max(v => Math.Abs(v));
        float g = peak > 0 ? PEAK / peak : 1;
        // a 3 ms fade at both ends: no clicks when a clip starts or stops
        int fade = Math.Min(s.Length / 4, 132);
        // The start ramp takes 10 samples, from zero; the end ramp falls to 1 / fade at the last
        // sample. Limiting fade to a quarter of the length keeps it from swallowing a very short
        // clip.
        for (int i = 0; i < s.Length; i++)
        {
            float e = 1;
            if (i < 10) e = i / 10f;
            if (i > s.Length - fade) e = (s.Length - i) / (float)fade;
            s[i] *= g * e;
        }
        return s;
    }

    /// <summary>
    /// The array starts at zero, which the layer methods rely on because they add to what is
    /// already there.
    /// </summary>
    private static float[] buf(double seconds) => new float[(int)(seconds * rate)];

    /// <summary>A tone with an exponential decay and an optional pitch glide.</summary>
    private static void tone(float[] o, double at, double len, double hz, double hzEnd, double decay, double gain, Wave wave = Wave.Sine)
    {
        // A note that runs past the buffer is cut there without an error. Nothing fades it at len
        // either: it stops at level exp(-len / decay), about 0.007 when len is five times decay.
        int start = (int)(at * rate);
        int n = (int)(len * rate);
        double ph = 0;
        for (int i = 0; i < n && start + i < o.Length; i++)
        {
            double t = i / (double)rate;
            // The glide is geometric, so pitch moves evenly to the ear: 900 to 90 Hz passes about
            // 285 Hz halfway, not 495. Both frequencies must be above zero.
            double f = hz * Math.Pow(hzEnd / hz, t / len);
            double dt = f / rate;
            // Summing the phase in cycles keeps the wave continuous while f changes. One
            // subtraction is enough to wrap it as long as f stays below the sample rate.
            ph += dt;
            if (ph >= 1) ph -= 1;
            double s = wave switch
            {
                Wave.Square => Osc.Pulse(ph, dt, 0.5) * 0.5,
                Wave.Saw => Osc.Saw(ph, dt) * 0.5,
                Wave.Triangle => Osc.Triangle(ph),
                _ => Math.Sin(2 * Math.PI * ph),
            };
            // The level falls to 37% after each decay seconds. The 2 ms attack starts from zero,
            // so the note does not begin with a jump.
            double env = Math.Exp(-t / decay) * Math.Min(1, t / 0.002);
            o[start + i] += (float)(s * env * gain);
        }
    }

    /// <summary>A bell: a sine plus inharmonic partials that fade faster.</summary>
    private static void bell(float[] o, double at, double midi, double decay, double gain)
    {
        // The three layers last 5, 7.5 and 10 of their own time constants, so each is under 1% of
        // its level when it stops.
        double f = Osc.MidiToHz(midi);
        tone(o, at, decay * 5, f, f, decay, gain);
        tone(o, at, decay * 3, f * 2.76, f * 2.76, decay * 0.4, gain * 0.35);
        tone(o, at, decay * 2, f * 5.4, f * 5.4, decay * 0.2, gain * 0.15);
    }

    /// <summary>
    /// Adds noise through a filter whose frequency glides geometrically from fromHz to toHz. env
    /// receives progress from 0 to just under 1, not seconds, so len can change without rewriting
    /// the curve. Each sample written takes one value from rng.
    /// </summary>
    private static void noise(float[] o, double at, double len, double fromHz, double toHz, double q, Func<double, double> env, Rng rng)
    {
        int start = (int)(at * rate);
        int n = (int)(len * rate);
        var f = new Svf();
        for (int i = 0; i < n && start + i < o.Length; i++)
        {
            double x = i / (double)n;
            double hz = fromHz * Math.Pow(toHz / fromHz, x);
            o[start + i] += (float)(f.Run(rng.Noise(), hz, q, rate).Band * env(x));
        }
    }

    private static float[] click(Rng rng)
    {
        var o = buf(0.06);
        tone(o, 0, 0.06, 2200, 1800, 0.012, 1);
        noise(o, 0, 0.01, 5000, 5000, 1, x => 1 - x, rng);
        return o;
    }

    private static float[] clickBall()
    {
        // a springy two-step bounce for picking a ball
        var o = buf(0.22);
        // Each step rises by a ratio of 1.5, and the second begins at the pitch where the first
        // ends, 30 ms before the first stops.
        tone(o, 0, 0.1, 520, 780, 0.04, 1, Wave.Triangle);
        tone(o, 0.07, 0.15, 780, 1170, 0.05, 0.8, Wave.Triangle);
        return o;
    }

    private static float[] tick()
    {
        // a wood-block tick for each second of the continue count-down
        var o = buf(0.09);
        tone(o, 0, 0.09, 1250, 1150, 0.018, 1);
        tone(o, 0, 0.05, 2900, 2900, 0.006, 0.4);
        return o;
    }

    private static float[] whoosh(Rng rng)
    {
        // the leap into the next endless pass: air rushing up, with a rising tone under it
        var o = buf(1.0);
        // The power 0.7 moves the swell forward: x^0.7 reaches 0.5 at x = 0.37, so the air is
        // loudest at about 0.37 s.
        noise(o, 0, 1.0, 250, 4500, 1.8, x => Math.Sin(Math.PI * Math.Pow(x, 0.7)) * 3, rng);
        tone(o, 0, 0.9, 220, 880, 0.5, 0.25, Wave.Triangle);
        return o;
    }

    private static float[] zap(Rng rng)
    {
        var o = buf(0.35);
        tone(o, 0, 0.35, 900, 90, 0.12, 1, Wave.Square);
        noise(o, 0, 0.2, 3000, 400, 1, x => (1 - x) * 1.5, rng);
        return o;
    }

    private static float[] coin()
    {
        // the classic two-note coin: a short B, then a held E above it
        var o = buf(0.45);
        // With a decay of 0.5 s this note still stands at 87% when the next one takes over at 0.07
        // s, which keeps the step sharp.
        tone(o, 0, 0.07, 988, 988, 0.5, 0.6, Wave.Square);
        tone(o, 0.07, 0.38, 1319, 1319, 0.16, 0.6, Wave.Square);
        return o;
    }

    private static float[] sadTrombone()
    {
        // the lost duel: four notes sliding down, the last one wobbling
        var o = buf(1.6);
        double[] notes = { 67, 66, 65 };
        for (int k = 0; k < 3; k++)
        {
            double f = Osc.MidiToHz(notes[k] - 12);
            tone(o, k * 0.3, 0.32, f, f * 0.99, 0.5, 0.8, Wave.Saw);
        }
        // The fourth note starts where k = 3 would. It needs its own loop because tone has neither
        // vibrato nor a filter; its pitch also sinks by about 4% over the remaining 0.7 s.
        int start = (int)(0.9 * rate);
        double ph = 0;
        var lp = new Svf();
        for (int i = 0; start + i < o.Length; i++)
        {
            double t = i / (double)rate;
            double f = Osc.MidiToHz(64 - 12) * (1 + 0.025 * Math.Sin(2 * Math.PI * 6 * t)) * Math.Pow(0.94, t);
            ph += f / rate;
            if (ph >= 1) ph -= 1;
            double s = lp.Run(Osc.Saw(ph, f / rate), 1400, 0.8, rate).Low;
            o[start + i] += (float)(s * 0.8 * Math.Exp(-t / 0.45) * Math.Min(1, t / 0.01));
        }
        return o;
    }

    private static float[] buzzer()
    {
        // not enough diamonds: two short low buzzes
        var o = buf(0.4);
        tone(o, 0, 0.15, 150, 140, 0.3, 1, Wave.Square);
        tone(o, 0.2, 0.18, 140, 130, 0.3, 1, Wave.Square);
        return o;
    }

    private static float[] playStart(Rng rng)
    {
        // starting a song: a quick rising arpeggio with a touch of air
        var o = buf(0.55);
        int[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
            tone(o, k * 0.05, 0.35, Osc.MidiToHz(notes[k]), Osc.MidiToHz(notes[k]), 0.12, 0.5, Wave.Triangle);
        noise(o, 0, 0.25, 1500, 6000, 1.2, x => (1 - x) * 0.6, rng);
        return o;
    }

    private static float[] fall()
    {
        // the miss: a tone falling away as the ball drops through the track
        var o = buf(0.8);
        int n = o.Length;
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            // The pitch falls from 620 Hz to about 99 Hz at 0.8 s. That 0.8 repeats the buffer
            // length, so the two must change together.
            double f = 620 * Math.Pow(0.16, t / 0.8) * (1 + 0.04 * Math.Sin(2 * Math.PI * 11 * t));
            ph += f / rate;
            if (ph >= 1) ph -= 1;
            double s = Math.Sin(2 * Math.PI * ph) + 0.3 * Osc.Triangle((ph * 2) % 1);
            o[i] += (float)(s * Math.Exp(-t / 0.4) * Math.Min(1, t / 0.003));
        }
        return o;
    }

    private static float[] sparkle(int[] notes, double gap, double seconds)
    {
        var o = buf(seconds);
        // Later bells get less time: in the reward sound the last starts at 0.21 s and has 0.69 s
        // left of its 0.9 s ring.
        for (int k = 0; k < notes.Length; k++) bell(o, k * gap, notes[k], 0.18, 0.5);
        return o;
    }

    private static float[] star()
    {
        // a star: a bright bell with a shimmer climbing above it
        var o = buf(0.7);
        bell(o, 0, 91, 0.2, 0.7);
        bell(o, 0.06, 98, 0.15, 0.35);
        tone(o, 0.02, 0.4, 2600, 4200, 0.12, 0.12);
        return o;
    }

    private static float[] unlockBall(Rng rng)
    {
        var o = buf(1.0);
        int[] notes = { 67, 71, 74, 79, 83 };
        for (int k = 0; k < notes.Length; k++) bell(o, k * 0.06, notes[k], 0.16, 0.45);
        // The envelope is zero at both ends, so the hiss swells in under the last bells and peaks
        // at 0.55 s.
        noise(o, 0.2, 0.7, 6000, 9000, 2, x => Math.Sin(Math.PI * x) * 0.5, rng);
        return o;
    }

    private static float[] unlockSong()
    {
        // opening a mode: a swelling major chord with a bell on top
        var o = buf(1.1);
        foreach (int m in new[] { 60, 64, 67, 72 })
        {
            double f = Osc.MidiToHz(m);
            int n = o.Length;
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)rate;
                ph += f / rate;
                if (ph >= 1) ph -= 1;
                // Max holds the decay factor at 1 until the rise is over, so both parts meet at
                // full level at 0.25 s. The fixed 2 ms attack in tone could not give this swell.
                double env = Math.Min(1, t / 0.25) * Math.Exp(-Math.Max(0, t - 0.25) / 0.3);
                o[i] += (float)(Osc.Triangle(ph) * env * 0.25);
            }
        }
        bell(o, 0.22, 84, 0.25, 0.5);
        return o;
    }

    private static float[] fanfare()
    {
        // the results fanfare: short-short-short-long, brass made of filtered saws
        var o = buf(1.8);
        (double at, double len, int[] notes)[] hits =
        {
            (0.0, 0.12, new[] { 67, 72 }),
            (0.15, 0.12, new[] { 67, 72 }),
            (0.3, 0.12, new[] { 67, 72 }),
            (0.45, 1.2, new[] { 64, 67, 72, 76 }),
        };
        foreach (var (at, len, notes) in hits)
        {
            foreach (int m in notes)
            {
                double f = Osc.MidiToHz(m);
                // The extra 0.15 s is release, three time constants of 0.05 s. The last chord then
                // ends at 0.45 + 1.35 = 1.8 s, exactly the buffer's length.
                int start = (int)(at * rate), n = (int)((len + 0.15) * rate);
                double ph = 0;
                var lp = new Svf();
                for (int i = 0; i < n && start + i < o.Length; i++)
                {
                    double t = i / (double)rate;
                    // Vibrato waits 0.3 s, so only the long chord gets it: the short hits are over
                    // after 0.27 s.
                    double vib = 1 + (t > 0.3 ? 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) : 0);
                    ph += f * vib / rate;
                    if (ph >= 1) ph -= 1;
                    double env = Math.Min(1, t / 0.02) * (t < len ? 1 : Math.Exp(-(t - len) / 0.05)) * Math.Exp(-t / 1.6);
                    // The cutoff opens from 900 Hz to about 3200 Hz within 50 ms, then sinks back
                    // as the note ages, which gives the brassy attack.
                    double cut = 900 + 2500 * Math.Min(1, t / 0.05) * Math.Exp(-t / 0.6);
                    o[start + i] += (float)(lp.Run(Osc.Saw(ph, f / rate), cut, 0.9, rate).Low * env * 0.3);
                }
            }
        }
        return o;
    }

    private static float[] blip(double hz, double seconds, Wave wave)
    {
        var o = buf(seconds);
        // Decay scales with the length, so a blip of any length ends at about 11% and the end ramp
        // in normalise removes the rest.
        tone(o, 0, seconds, hz, hz, seconds * 0.45, 1, wave);
        return o;
    }

    private static float[] dingDong()
    {
        // opponent found: an upward two-note chime
        var o = buf(0.8);
        bell(o, 0, 76, 0.22, 0.7);
        bell(o, 0.16, 83, 0.3, 0.7);
        return o;
    }

    private static float[] startDuel(Rng rng)
    {
        // "go": a long high beep over a short brassy chord and a burst of air
        var o = buf(0.7);
        // The beep outlasts the chord by 0.1 s and the noise by 0.25 s, so it is heard alone at
        // the end.
        tone(o, 0, 0.55, 1760, 1760, 0.3, 0.6);
        tone(o, 0, 0.45, Osc.MidiToHz(60), Osc.MidiToHz(60), 0.25, 0.5, Wave.Saw);
        tone(o, 0, 0.45, Osc.MidiToHz(67), Osc.MidiToHz(67), 0.25, 0.4, Wave.Saw);
        noise(o, 0, 0.3, 800, 5000, 1, x => (1 - x) * 0.8, rng);
        return o;
    }
}
