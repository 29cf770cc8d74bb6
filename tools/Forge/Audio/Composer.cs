namespace Beatbound.Forge.Audio;

/// <summary>
/// Writes a song: picks a form that fits the wanted length, a key and progressions, then writes drums,
/// bass, chords, arpeggio and a motif-based lead for every section, and records the onsets a note map
/// may follow. Everything is placed on a sixteenth-note grid (with swing for the lazy styles), so each
/// sound starts on an exact frame.
/// </summary>
internal sealed class Composer
{
    private const int rate = Mix.Rate;
    /// <summary>
    /// Seconds kept after the last hit so it can ring out. The value counts both in the length
    /// estimate that picks a form and in the final TotalFrames.
    /// </summary>
    private const double tail_seconds = 3.6;

    private readonly Style style;
    private readonly Rng rng;
    private readonly double bpm;
    private readonly int homeKey;
    /// <summary>The key of the section being written: the home key, or a step up for a last chorus that lifts.</summary>
    private int keyPc;
    private readonly double stepSeconds;
    private readonly int chordBars;
    /// <summary>
    /// Null until Compose creates it. The write methods and cue helpers add to this field directly,
    /// so they may run only from inside Compose.
    /// </summary>
    private Score score = null!;

    public Composer(Style style, double bpm, int keyPc, Rng rng)
    {
        this.style = style;
        this.bpm = bpm;
        this.keyPc = homeKey = keyPc;
        this.rng = rng;
        stepSeconds = 60.0 / bpm / 4;
        // fast songs change chords every two bars so the harmony does not rush
        chordBars = bpm >= 145 ? 2 : 1;
    }

    /// <summary>
    /// Turns a bar of the song and a step inside it into a sample frame. Step 16 of a bar gives the
    /// same frame as step 0 of the next, and fractional steps are allowed.
    /// </summary>
    public int FrameOf(int bar, double step)
    {
        double s = bar * 16 + step;
        int whole = (int)Math.Floor(step);
        // Swing delays the odd sixteenths by a fraction of a step. The tolerance test keeps it to
        // whole steps, so a fractional position stays where the caller put it.
        if (style.Swing > 0 && whole % 2 == 1 && Math.Abs(step - whole) < 1e-9) s += style.Swing;
        // Rounds once from the absolute position. Adding up rounded step lengths instead would let
        // the error grow over the song and pull parts apart.
        return (int)Math.Round(s * stepSeconds * rate);
    }

    public Score Compose(double targetSeconds)
    {
        var sections = chooseForm(targetSeconds);
        score = new Score { Style = style, Bpm = bpm, Sections = sections };

        var progressions = style.Progressions;
        int[] verseProg = rng.Pick(progressions);
        int[] chorusProg = rng.Chance(0.5) ? verseProg : rng.Pick(progressions);
        int[] breakProg = rotate(chorusProg, rng.Next(1, 4));

        var motifs = new Dictionary<SectionKind, Motif>
        {
            [SectionKind.Verse] = new Motif(rng, style.LeadDensity * 0.75, 0),
            [SectionKind.Chorus] = new Motif(rng, Math.Min(1, style.LeadDensity + 0.1), 3),
            [SectionKind.Break] = new Motif(rng, 0.12, 2),
            // the drop's riff: short, busy, low in the lead's range, the same two bars hammered home
            [SectionKind.Drop] = new Motif(rng, Math.Min(1, style.LeadDensity + 0.35), -2),
            [SectionKind.Outro] = new Motif(rng, style.LeadDensity * 0.6, 1),
        };
        int[] bassShape = makeBassShape();

        int lastChorus = sections.FindLastIndex(x => x.Kind == SectionKind.Chorus);
        int chorusCount = sections.Count(x => x.Kind == SectionKind.Chorus);
        for (int si = 0; si < sections.Count; si++)
        {
            var sec = sections[si];
            // the songs that tell a story lift their last chorus a whole step, and stay there to the end
            if (style.LastChorusLift && chorusCount >= 2 && si == lastChorus) keyPc = homeKey + 2;
            int[] prog = sec.Kind switch
            {
                SectionKind.Chorus or SectionKind.Build or SectionKind.Drop => chorusProg,
                SectionKind.Break => breakProg,
                _ => verseProg,
            };
            int chordAt(int bar) => prog[(bar / chordBars) % prog.Length];

            if (sec.Kind == SectionKind.Ending)
            {
                writeEnding(sec, si);
                continue;
            }
            writeDrums(sec, si);
            writeBass(sec, si, chordAt, bassShape);
            writeChords(sec, si, chordAt);
            writeArp(sec, si, chordAt);
            if (motifs.TryGetValue(sec.Kind, out var motif))
                writeLead(sec, si, chordAt, motif);
            if (sec.Kind == SectionKind.Build && style.Riser)
                score.Risers.Add((FrameOf(sec.StartBar, 0), FrameOf(sec.StartBar + sec.Bars, 0) - FrameOf(sec.StartBar, 0)));
        }

        score.TotalFrames = score.FinalFrame + (int)(tail_seconds * rate);
        dropMaskedCues();
        score.Cues.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return score;
    }

    /// <summary>
    /// A note that starts while a snare, clap, open hat or cymbal still rings is heard, but its start is buried
    /// in their noise: a tile there would feel off the beat. Such notes stay in the music and out of the
    /// map, unless a drum hit starts with them.
    /// </summary>
    private void dropMaskedCues()
    {
        var ringing = score.Drums
            .Where(d => d.Drum is Drum.Snare or Drum.Clap or Drum.Crash or Drum.HatOpen)
            .Select(d => (d.Frame, Until: d.Frame + (int)((d.Drum == Drum.Crash ? 1.0 : d.Drum == Drum.HatOpen ? 0.16 : 0.13) * rate)))
            .OrderBy(x => x.Frame)
            .ToArray();
        var drumFrames = score.Drums.Where(d => d.Drum is not (Drum.HatClosed or Drum.HatOpen or Drum.Crash)).Select(d => d.Frame).ToHashSet();
        // a quiet chord hit under a held lead note is accompaniment, not a beat to land on
        var held = score.Tones
            .Where(t => t.Patch == style.LeadPatch)
            .Select(t => (t.Frame, Until: t.Frame + (int)(t.Duration * rate)))
            .ToArray();
        score.Cues.RemoveAll(c =>
            c.Source is CueSource.Lead or CueSource.Stab or CueSource.Keys
            && !drumFrames.Contains(c.Frame)
            && (ringing.Any(r => r.Frame < c.Frame && c.Frame < r.Until)
                || c.Source != CueSource.Lead && held.Any(h => h.Frame < c.Frame && c.Frame < h.Until)));
        // a kick a sixteenth after a snare is a pickup the ear hears with that snare, not a beat of its own
        var snares = score.Drums.Where(d => d.Drum is Drum.Snare or Drum.Clap).Select(d => d.Frame).ToArray();
        int pickup = (int)(0.11 * rate);
        score.Cues.RemoveAll(c => c.Source == CueSource.Kick && snares.Any(f => f < c.Frame && c.Frame - f < pickup));
    }

    /// <summary>
    /// Moves the first entries to the end: { 0, 5, 3, 4 } by 1 gives { 5, 3, 4, 0 }. A shift equal
    /// to or above the length returns the same order.
    /// </summary>
    private static int[] rotate(int[] p, int by) => p.Skip(by).Concat(p.Take(by)).ToArray();

    // ---- form ----

    private List<Section> chooseForm(double targetSeconds)
    {
        // each style has its own forms (Styles.cs); one is picked and then fitted to the wanted length by
        // growing or shrinking its repeatable sections four bars at a time, so the form keeps its shape
        double barSec = 240.0 / bpm;
        int wanted = (int)Math.Round((targetSeconds - tail_seconds) / barSec) - 1;
        // of the style's forms, one of the two nearest the wanted length
        var near = style.Forms.OrderBy(f => Math.Abs(f.Sum(x => x.Item2) - wanted)).Take(2).ToArray();
        var form = near[near.Length > 1 && Math.Abs(near[1].Sum(x => x.Item2) - wanted) <= 16 ? rng.Next(0, 2) : 0]
            .Select(x => (Kind: x.Item1, Bars: x.Item2)).ToList();
        var stretchable = Enumerable.Range(0, form.Count)
            .Where(i => form[i].Kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Drop or SectionKind.Break)
            .ToList();
        // a longer song gets longer choruses and drops first, then verses, and a longer break only when
        // those are full; a shorter one loses break and verse bars first. A break grows to 16 bars at
        // most, the others to 24.
        int growRank(SectionKind k) => k is SectionKind.Chorus or SectionKind.Drop ? 0 : k == SectionKind.Verse ? 1 : 2;
        int most(SectionKind k) => k == SectionKind.Break ? 16 : 24;
        for (int guard = 0; guard < 64 && stretchable.Count > 0; guard++)
        {
            int total = form.Sum(x => x.Bars);
            if (Math.Abs(total - wanted) <= 3) break;
            bool grow = total < wanted;
            var candidates = grow
                ? stretchable.Where(i => form[i].Bars < most(form[i].Kind)).OrderBy(i => growRank(form[i].Kind)).ThenBy(i => form[i].Bars).ThenByDescending(i => i)
                : stretchable.Where(i => form[i].Bars > 4).OrderByDescending(i => growRank(form[i].Kind)).ThenByDescending(i => form[i].Bars).ThenBy(i => i);
            if (!candidates.Any()) break;
            int pick = candidates.First();
            form[pick] = (form[pick].Kind, form[pick].Bars + (grow ? 4 : -4));
        }

        var list = new List<Section>();
        int bar = 0;
        foreach (var (kind, bars) in form)
        {
            int energy = kind switch
            {
                SectionKind.Chorus or SectionKind.Drop => 3,
                SectionKind.Verse or SectionKind.Build => 2,
                _ => 1,
            };
            list.Add(new Section(kind, bar, bars, energy));
            bar += bars;
        }
        list.Add(new Section(SectionKind.Ending, bar, 1, 1));
        return list;
    }

    // ---- harmony helpers ----

    /// <summary>Semitones above the tonic of scale index <paramref name="idx"/> (any integer, 7 per octave).</summary>
    private int degreeSemis(int idx)
    {
        // Floor, not integer division, so negative indexes fall into the octave below. Index -1
        // gives octave -1 and scale entry 6, the note just under the tonic.
        int oct = (int)Math.Floor(idx / 7.0);
        return oct * 12 + style.Scale[((idx % 7) + 7) % 7];
    }

    private int[] chordPcs(int degree, bool seventh)
    {
        // Stacks every other scale step from the degree, so the chord's quality follows from the
        // scale. The results are reduced to 0 to 11 after the key is added, which drops the
        // octave.
        var pcs = new List<int> { degreeSemis(degree), degreeSemis(degree + 2), degreeSemis(degree + 4) };
        if (seventh) pcs.Add(degreeSemis(degree + 6));
        return pcs.Select(s => ((s + keyPc) % 12 + 12) % 12).ToArray();
    }

    /// <summary>Chord notes in one fixed window: close voicing that moves smoothly from chord to chord.</summary>
    private double[] voicing(int degree, int low, bool seventh)
    {
        // Puts each pitch class at its only place in low to low + 11. With low 57, pitch class 0
        // becomes 57 + 3 = 60. After sorting, the first note is the lowest one, which need not be
        // the chord's root.
        return chordPcs(degree, seventh)
            .Select(pc => (double)(low + ((pc - low) % 12 + 12) % 12))
            .OrderBy(p => p)
            .ToArray();
    }

    private int bassRoot(int degree)
    {
        int pc = ((degreeSemis(degree) + keyPc) % 12 + 12) % 12;
        // Same wrapping as in voicing with a base of 33: pitch class 9 gives 33, and pitch class 8
        // wraps up to 44.
        return 33 + ((pc - 33) % 12 + 12) % 12; // A1 … G#2
    }

    private void cue(int frame, CueSource source, double weight, int section) =>
        score.Cues.Add(new Cue(frame, source, weight, section));

    // ---- drums ----

    private static float vel(char c) => c switch
    {
        'x' => 1f,
        'o' => 0.7f,
        'g' => 0.35f,
        _ => 0f,
    };

    /// <summary>
    /// Adds the hit and, when it is loud enough, a cue weighted by its velocity. A ghost note at
    /// 0.35 sounds but makes no cue; an 'o' kick at 0.7 makes one of weight 1.4. Hats and crashes
    /// have no case below, so they never make one.
    /// </summary>
    private void drum(int frame, Drum d, float v, int section, double tomPitch = 1, bool cueIt = true)
    {
        score.Drums.Add(new DrumHit(frame, d, v, tomPitch));
        if (!cueIt || v < 0.6f) return;
        switch (d)
        {
            case Drum.Kick: cue(frame, CueSource.Kick, 2.0 * v, section); break;
            case Drum.Snare or Drum.Clap: cue(frame, CueSource.Backbeat, 2.4 * v, section); break;
            case Drum.Tom: cue(frame, CueSource.Tom, 2.1 * v, section); break;
            case Drum.Rim: cue(frame, CueSource.Rim, 1.6 * v, section); break;
        }
    }

    private void pattern(string p, int bar, Drum d, int section, float scale, int fromStep = 0, int toStep = 16)
    {
        // Also stops at the end of the string, so a short pattern leaves the rest of the bar
        // silent. Passing toStep 8 frees the second half of the bar for a fill.
        for (int s = fromStep; s < toStep && s < p.Length; s++)
        {
            float v = vel(p[s]) * scale;
            if (v > 0) drum(FrameOf(bar, s), d, v, section);
        }
    }

    private void writeDrums(Section sec, int si)
    {
        var kit = style;
        for (int b = 0; b < sec.Bars; b++)
        {
            int bar = sec.StartBar + b;
            bool phraseEnd = b % 8 == 7 || b == sec.Bars - 1;
            bool fill = phraseEnd && sec.Kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Drop && b > 0;
            int last = fill ? 8 : 16;
            string kick, snare, hat;
            string? open = null;
            bool kickOn = true, snareOn = true;
            switch (sec.Kind)
            {
                case SectionKind.Chorus or SectionKind.Drop:
                    kick = kit.FullKick[(b / 2) % kit.FullKick.Length];
                    snare = kit.FullSnare[b % kit.FullSnare.Length];
                    hat = kit.FullHat[b % kit.FullHat.Length];
                    open = kit.FullOpenHat;
                    break;
                case SectionKind.Verse or SectionKind.Build:
                    kick = kit.GrooveKick[(b / 2) % kit.GrooveKick.Length];
                    snare = kit.GrooveSnare[b % kit.GrooveSnare.Length];
                    hat = kit.GrooveHat[b % kit.GrooveHat.Length];
                    snareOn = sec.Kind != SectionKind.Build;
                    break;
                case SectionKind.Intro:
                    // the intro starts light and brings the groove in for its second half
                    bool second = b >= sec.Bars / 2;
                    kick = second ? kit.GrooveKick[0] : kit.LightKick;
                    snare = kit.GrooveSnare[0];
                    snareOn = second && b >= sec.Bars - 2;
                    hat = kit.LightHat;
                    break;
                case SectionKind.Break:
                    kick = kit.LightKick;
                    kickOn = b % 4 == 0;
                    snare = kit.LightRim;
                    snareOn = false;
                    hat = kit.LightHat;
                    break;
                default: // outro
                    bool early = b < sec.Bars / 2;
                    kick = early ? kit.GrooveKick[0] : kit.LightKick;
                    snare = kit.GrooveSnare[0];
                    snareOn = early;
                    hat = kit.LightHat;
                    break;
            }

            if (kickOn) pattern(kick, bar, Drum.Kick, si, 1f, 0, last);
            if (snareOn)
            {
                pattern(snare, bar, style.BackbeatDrum, si, 1f, 0, last);
                if (style.ClapLayer && sec.Energy == 3)
                    for (int s = 0; s < last; s++)
                        if (snare[s] == 'x') score.Drums.Add(new DrumHit(FrameOf(bar, s), Drum.Clap, 0.6f));
            }
            if (sec.Kind is SectionKind.Break or SectionKind.Outro or SectionKind.Intro && !snareOn)
                pattern(kit.LightRim, bar, Drum.Rim, si, 1f, 0, last);
            for (int s = 0; s < last; s++)
            {
                float v = vel(hat[s]) * (sec.Energy == 1 ? 0.8f : 1f);
                if (v > 0) drum(FrameOf(bar, s), Drum.HatClosed, v, si, 1, false);
                if (open != null && open[s] == 'x') drum(FrameOf(bar, s), Drum.HatOpen, 0.6f, si, 1, false);
            }
            if (fill) writeFill(bar, si);
            if (sec.Kind == SectionKind.Build) writeRoll(sec, b, bar, si);
        }
        // a crash marks the first beat of every section that lifts
        if (sec.Kind is SectionKind.Chorus or SectionKind.Drop || sec.StartBar == 0 || sec.Kind == SectionKind.Verse)
            drum(FrameOf(sec.StartBar, 0), Drum.Crash, sec.StartBar == 0 ? 0.5f : 1f, si, 1, false);
        if (sec.StartBar == 0)
        {
            // the song opens on a beat at 0.0 s: a full kick under the crash
            bool hasKick = score.Drums.Any(d => d.Frame == 0 && d.Drum == Drum.Kick);
            if (!hasKick) drum(0, Drum.Kick, 1f, si);
        }
    }

    private void writeFill(int bar, int si)
    {
        // eighth-note fills only at fast tempos: sixteenths there would be a blur
        bool fast = bpm >= 140;
        // All three kinds start at step 8, where the bar's patterns stopped, and share the kick
        // added at the end. At fast tempos kind 1 falls through to the sparse snare and tom
        // figure.
        int kind = rng.Next(0, 3);
        if (kind == 0)
        {
            double[] pitches = { 1.35, 1.2, 1.05, 0.9 };
            for (int k = 0; k < 4; k++) drum(FrameOf(bar, 8 + k * 2), Drum.Tom, 0.9f, si, pitches[k]);
        }
        else if (kind == 1 && !fast)
        {
            int[] steps = { 8, 10, 12, 13, 14, 15 };
            // Velocity climbs from 0.65 to 0.95 over the six hits, above the cue limit of 0.6
            // throughout.
            for (int k = 0; k < steps.Length; k++) drum(FrameOf(bar, steps[k]), Drum.Snare, 0.65f + 0.06f * k, si);
        }
        else
        {
            drum(FrameOf(bar, 8), Drum.Snare, 0.9f, si);
            drum(FrameOf(bar, 11), Drum.Tom, 0.9f, si, 1.2);
            drum(FrameOf(bar, 14), Drum.Tom, 0.95f, si, 0.95);
        }
        drum(FrameOf(bar, 8), Drum.Kick, 0.8f, si);
    }

    private void writeRoll(Section sec, int b, int bar, int si)
    {
        // the snare roll of a build: quarters, then eighths, then sixteenths in the last bar
        int remaining = sec.Bars - b;
        int every = remaining > 2 ? 4 : remaining == 2 ? 2 : (bpm >= 140 ? 2 : 1);
        for (int s = 0; s < 16; s += every)
        {
            float v = 0.8f + 0.2f * (b * 16 + s) / (sec.Bars * 16f);
            drum(FrameOf(bar, s), Drum.Snare, v, si);
        }
    }

    // ---- bass ----

    private int[] makeBassShape()
    {
        // per-song choice of where the eighth-note bass jumps an octave
        return Enumerable.Range(0, 8).Select(_ => rng.Chance(0.25) ? 12 : 0).ToArray();
    }

    private void bassNote(int bar, double step, double lenSteps, int midi, float v)
    {
        int f = FrameOf(bar, step);
        score.Tones.Add(new ToneHit(f, lenSteps * stepSeconds, midi, v * style.BassLevel, style.BassPatch));
    }

    private void writeBass(Section sec, int si, Func<int, int> chordAt, int[] shape)
    {
        if (sec.Kind == SectionKind.Intro && sec.Bars >= 4)
        {
            // intro: a held root in the second half only
            for (int b = sec.Bars / 2; b < sec.Bars; b++)
            {
                bassNote(sec.StartBar + b, 0, 3.5, bassRoot(chordAt(b)), 0.8f);
                bassNote(sec.StartBar + b, 8, 3.5, bassRoot(chordAt(b)), 0.75f);
            }
            return;
        }
        for (int b = 0; b < sec.Bars; b++)
        {
            int bar = sec.StartBar + b;
            int root = bassRoot(chordAt(b));
            // a build thins the low end and then drops it, so its snare roll rises clear into the drop
            if (sec.Kind == SectionKind.Build && b >= sec.Bars / 2) continue;
            if (sec.Energy == 1 || sec.Kind == SectionKind.Build)
            {
                // the quiet sections pulse on beats 1 and 3 and let go before 2 and 4, where the rim
                // (the beat a player lands on there) must stand out of the low end
                bassNote(bar, 0, 3.5, root, 0.75f);
                bassNote(bar, 8, 3.5, root, 0.7f);
                continue;
            }
            switch (style.Bass)
            {
                case BassLine.Eighths:
                    for (int k = 0; k < 8; k++) bassNote(bar, k * 2, 1.6, root + shape[k], k % 2 == 0 ? 0.95f : 0.8f);
                    break;
                case BassLine.Offbeat:
                    for (int k = 0; k < 4; k++) bassNote(bar, k * 4 + 2, 1.6, root + (k == 3 && b % 2 == 1 ? 12 : 0), 0.9f);
                    break;
                case BassLine.Rolling:
                    for (int s = 0; s < 16; s++)
                        if (s % 4 != 0) bassNote(bar, s, 0.8, root, s % 4 == 2 ? 0.95f : 0.75f);
                    break;
                case BassLine.Sub:
                    bassNote(bar, 0, 9.5, root, 0.95f);
                    bassNote(bar, 10, 5.5, b % 2 == 1 ? root + 7 : root, 0.9f);
                    break;
                case BassLine.BoomBap:
                    bassNote(bar, 0, 6, root, 0.95f);
                    bassNote(bar, 7, 2.5, root + (b % 2 == 0 ? 7 : 12), 0.8f);
                    bassNote(bar, 10, 5, root, 0.9f);
                    break;
                case BassLine.Octaves:
                    for (int k = 0; k < 8; k++) bassNote(bar, k * 2, 1.5, root + (k % 2) * 12, 0.9f);
                    break;
                case BassLine.Funk:
                    bassNote(bar, 0, 2, root, 1f);
                    bassNote(bar, 3, 1, root + 12, 0.8f);
                    bassNote(bar, 6, 1.5, root, 0.85f);
                    bassNote(bar, 8, 2, root, 0.95f);
                    bassNote(bar, 10, 1, root + 10, 0.8f);
                    bassNote(bar, 11, 1, root + 12, 0.85f);
                    bassNote(bar, 14, 1.5, root + 7, 0.85f);
                    break;
                case BassLine.HalfTime:
                    bassNote(bar, 0, 8, root, 0.95f);
                    bassNote(bar, 10, 3.5, root, 0.85f);
                    bassNote(bar, 14, 1.6, root + 12, 0.8f);
                    break;
            }
        }
    }

    // ---- chords ----

    private void writeChords(Section sec, int si, Func<int, int> chordAt)
    {
        bool seventh = style.Chords == ChordPart.Keys || style.Scale[2] == 3 && rng.Chance(0.3);
        for (int b = 0; b < sec.Bars; b++)
        {
            int bar = sec.StartBar + b;
            int degree = chordAt(b);
            bool chordStart = b % chordBars == 0;
            var notes = voicing(degree, 57, seventh);
            if (chordStart && style.Chords != ChordPart.Keys)
            {
                double len = chordBars * 16 - 0.5;
                // the drop leaves the pad a shadow so the riff and the low end carry it
                float v = sec.Kind == SectionKind.Drop ? 0.45f : sec.Energy == 3 ? 1f : 0.85f;
                foreach (var n in notes)
                    score.Tones.Add(new ToneHit(FrameOf(bar, 0), len * stepSeconds, n, v, style.PadPatch));
            }
            if (style.Chords == ChordPart.Keys)
            {
                // keys comp: a long chord on the one and a push before beat 3
                string rhythm = sec.Energy == 1 ? "x..............." : style.StabRhythm;
                var keyNotes = voicing(degree, 55, true);
                for (int s = 0; s < 16; s++)
                {
                    if (rhythm[s] != 'x') continue;
                    int next = rhythm.IndexOf('x', s + 1);
                    double len = (next < 0 ? 16 : next) - s - 0.3;
                    foreach (var n in keyNotes)
                        score.Tones.Add(new ToneHit(FrameOf(bar, s), len * stepSeconds, n, 0.9f, style.PadPatch));
                    cue(FrameOf(bar, s), CueSource.Keys, 1.7, si);
                }
            }
            else if (style.Chords == ChordPart.Stabs && style.StabPatch != null && sec.Energy >= 2)
            {
                var stabNotes = voicing(degree, 62, false);
                // under a build's snare roll the stabs step back
                float sv = sec.Kind == SectionKind.Build ? 0.6f : 0.9f;
                for (int s = 0; s < 16; s++)
                {
                    if (style.StabRhythm[s] != 'x') continue;
                    foreach (var n in stabNotes)
                        score.Tones.Add(new ToneHit(FrameOf(bar, s), 1.2 * stepSeconds, n, sv, style.StabPatch));
                    cue(FrameOf(bar, s), CueSource.Stab, 1.4, si);
                }
            }
        }
    }

    // ---- arpeggio ----

    private void writeArp(Section sec, int si, Func<int, int> chordAt)
    {
        bool on = sec.Kind switch
        {
            SectionKind.Chorus => true,
            SectionKind.Drop => style.ArpInDrop,
            SectionKind.Build => true,
            SectionKind.Verse => style.ArpInVerse,
            SectionKind.Intro => style.ArpInVerse,
            SectionKind.Break => style.ArpInVerse,
            _ => false,
        };
        if (!on) return;
        int stepEvery = 4 / style.ArpRate;
        int[] order = { 0, 1, 2, 3, 2, 1, 0, 2 };
        for (int b = 0; b < sec.Bars; b++)
        {
            int bar = sec.StartBar + b;
            var notes = voicing(chordAt(b), 64, false).Concat(new[] { voicing(chordAt(b), 64, false)[0] + 12 }).ToArray();
            for (int s = 0, k = 0; s < 16; s += stepEvery, k++)
            {
                double n = notes[order[k % order.Length] % notes.Length] + (sec.Kind == SectionKind.Chorus ? 12 : 0);
                float v = s % 4 == 0 ? 0.95f : 0.7f;
                score.Tones.Add(new ToneHit(FrameOf(bar, s), stepEvery * 0.8 * stepSeconds, n, v, style.ArpPatch));
            }
        }
    }

    // ---- lead ----

    /// <summary>
    /// A two-bar rhythm with its contour, repeated and varied through a section: the same rhythm makes
    /// the melody singable, the varied third repeat and the resolved last one give it a phrase shape.
    /// </summary>
    private sealed class Motif
    {
        public readonly List<(int Step, double Len)> Rhythm = new();
        public readonly List<(int Step, double Len)> Variant = new();
        /// <summary>
        /// Scale steps added to the melody's centre, so sections sharing this motif class sit at
        /// different heights.
        /// </summary>
        public readonly int Lift;

        public Motif(Rng rng, double density, int lift)
        {
            Lift = lift;
            fill(rng, density, Rhythm);
            fill(rng, density, Variant);
        }

        private static void fill(Rng rng, double density, List<(int, double)> into)
        {
            // Goes through 16 eighth-note slots over 32 steps. Half-bar slots are likeliest at
            // 0.8, then the other beats, then the offbeats; at density 0.5 those two are 0.625 and
            // 0.345. Slot 0 is forced, so the rhythm starts on its first beat.
            var onsets = new List<int>();
            for (int slot = 0; slot < 16; slot++)
            {
                int step = slot * 2;
                double p = slot % 4 == 0 ? 0.8 : slot % 2 == 0 ? 0.45 + 0.35 * density : 0.12 + 0.45 * density;
                if (slot == 0) p = 1;
                // the last beat of the motif breathes: a held note, then silence
                if (slot >= 13) p = 0;
                if (!rng.Chance(p)) continue;
                onsets.Add(step);
                // Busy motifs may add a sixteenth after an offbeat. It falls on an odd step,
                // before the next slot, so the onsets stay in ascending order.
                if (density > 0.5 && slot % 2 == 1 && rng.Chance(0.3 * density)) onsets.Add(step + 1);
            }
            for (int i = 0; i < onsets.Count; i++)
            {
                // The last note has no successor, so it runs to step 28 at most.
                int next = i + 1 < onsets.Count ? onsets[i + 1] : 28;
                double len = next - onsets[i];
                if (len > 1 && rng.Chance(0.3)) len -= 1; // a little more air between some notes
                // every note is let go before the next one starts, so each attack is heard
                into.Add((onsets[i], Math.Max(0.5, len - 0.5)));
            }
        }
    }

    private void writeLead(Section sec, int si, Func<int, int> chordAt, Motif motif)
    {
        if (sec.Kind == SectionKind.Verse && sec.Bars >= 8 && rng.Chance(0.3))
        {
            // some verses keep the lead out for their first half, leaving room for the groove
            sec = sec with { StartBar = sec.StartBar + sec.Bars / 2, Bars = sec.Bars / 2 };
        }
        int reps = Math.Max(1, sec.Bars / 2);
        int center = 7 + motif.Lift; // scale index a little above the lead's tonic
        int prev = center;
        var firstPitches = new List<int>();
        for (int r = 0; r < reps; r++)
        {
            bool varied = r % 4 == 2;
            bool last = r == reps - 1;
            var rhythm = varied ? motif.Variant : motif.Rhythm;
            for (int k = 0; k < rhythm.Count; k++)
            {
                var (step, len) = rhythm[k];
                int barInSec = r * 2 + step / 16;
                int bar = sec.StartBar + barInSec;
                int degree = chordAt(barInSec);
                bool strong = step % 8 == 0;
                int pitch;
                if (r % 4 == 1 && k < firstPitches.Count)
                {
                    // the answer phrase reuses the first phrase's notes, moved onto the new chord
                    pitch = strong ? nearestChordTone(firstPitches[k], degree) : firstPitches[k];
                }
                else
                {
                    double phrasePos = (step + 1) / 32.0;
                    int dir = phrasePos < 0.5 ? 1 : -1;
                    if (Math.Abs(prev - center) > 4) dir = prev > center ? -1 : 1;
                    int move = rng.Pick(new[] { 0, 1, 1, 1, 2, -1, 2 }) * dir;
                    pitch = prev + move;
                    if (strong) pitch = nearestChordTone(pitch, degree);
                }
                if (last && k == rhythm.Count - 1)
                {
                    // resolve home at the end of the section
                    pitch = nearestOf(pitch, new[] { 0, 7, 14 });
                    len = Math.Max(len, 4);
                }
                pitch = Math.Clamp(pitch, 3, 15);
                if (r % 4 == 0) firstPitches.Add(pitch);
                prev = pitch;
                int midi = 12 * (style.LeadOctave) + keyPc + degreeSemis(pitch) - 12;
                while (midi < 62) midi += 12;
                while (midi > 88) midi -= 12;
                float v = strong ? 1f : 0.85f;
                int frame = FrameOf(bar, step % 16);
                var patch = sec.Kind == SectionKind.Drop ? style.DropPatch ?? style.LeadPatch : style.LeadPatch;
                score.Tones.Add(new ToneHit(frame, len * stepSeconds, midi, v, patch));
                double beats = len / 4;
                cue(frame, CueSource.Lead, 1.9 + 0.6 * Math.Min(2, beats) + (strong ? 0.3 : 0), si);
            }
        }
    }

    /// <summary>
    /// Searches scale indexes, not semitones, for the chord's root, third or fifth. On a tie the
    /// lower one wins, because the scan goes upward and needs a strictly smaller distance: with
    /// degree 0, index 3 becomes 2.
    /// </summary>
    private int nearestChordTone(int idx, int degree)
    {
        int best = idx, bestD = int.MaxValue;
        for (int c = idx - 4; c <= idx + 4; c++)
        {
            int rel = ((c - degree) % 7 + 7) % 7;
            if (rel is 0 or 2 or 4 && Math.Abs(c - idx) < bestD)
            {
                bestD = Math.Abs(c - idx);
                best = c;
            }
        }
        return best;
    }

    private static int nearestOf(int idx, int[] options) => options.OrderBy(o => Math.Abs(o - idx)).First();

    // ---- ending ----

    private void writeEnding(Section sec, int si)
    {
        int bar = sec.StartBar;
        int f = FrameOf(bar, 0);
        score.FinalFrame = f;
        // Drums are added directly, not through drum, so the kick makes no cue of its own and the
        // Final cue is the only one this method adds.
        score.Drums.Add(new DrumHit(f, Drum.Kick, 1f));
        score.Drums.Add(new DrumHit(f, Drum.Crash, 1f));
        const int tonic = 0; // the song ends at home, whatever chord came before
        // Lengths here are in seconds, not steps, so the last chord rings equally long at any
        // tempo, and 2.2 s fits within the tail.
        foreach (var n in voicing(tonic, 57, false))
            score.Tones.Add(new ToneHit(f, 2.2, n, 0.95f, style.PadPatch));
        // The with expression makes a changed copy, so the longer release applies to this note and
        // the style's own bass patch keeps its value.
        score.Tones.Add(new ToneHit(f, 2.0, bassRoot(tonic), 0.9f, style.BassPatch with { Release = 0.8 }));
        int midi = 12 * style.LeadOctave + keyPc;
        while (midi < 62) midi += 12;
        score.Tones.Add(new ToneHit(f, 1.6, midi, 0.9f, style.LeadPatch));
        // Weight 10 is far above any other cue, whose highest is the lead's 3.4, so the last hit
        // stands out to whatever ranks cues by weight.
        cue(f, CueSource.Final, 10, si);
    }
}
