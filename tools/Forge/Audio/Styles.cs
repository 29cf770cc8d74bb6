/*
 * Describes the musical styles a song can be built from, as plain data with no playing logic. A
 * Style holds drum rows written as 16-character strings, scale and chord tables, synth patches,
 * song forms and mix settings, and the static Styles class fills in one fixed instance per style.
 * The two enums name which bass line and chord part a style asks for. The styles share the scale
 * and progression arrays by reference, and those arrays must be initialised before the styles that
 * read them. Optional settings go together: a style with stabs has a stab patch, and a style with
 * drops has a drop patch.
 */
namespace Beatbound.Forge.Audio;

/// <summary>
/// Each value is used by exactly one style below, so changing how one bass line plays changes the
/// sound of a single style. Offbeat belongs to House and Rolling to Trance, which share the same
/// kick on each beat and so differ most in this choice.
/// </summary>
internal enum BassLine
{
    Eighths,
    Offbeat,
    Rolling,
    Sub,
    BoomBap,
    Octaves,
    Funk,
    HalfTime,
}

/// <summary>
/// The choice decides which other fields a style has to fill. Styles with Stabs also give a
/// StabPatch and their own StabRhythm, while Pad and Keys styles leave StabPatch null. PadPatch is
/// required whichever value is chosen.
/// </summary>
internal enum ChordPart
{
    /// <summary>Long held chords.</summary>
    Pad,
    /// <summary>Short chord hits in a rhythm of the style's own.</summary>
    Stabs,
    /// <summary>An electric piano comping under the pad.</summary>
    Keys,
}

/// <summary>
/// One musical style: its drum grooves (16 steps a bar; 'x' full, 'o' medium, 'g' ghost), its bass line,
/// chord part, sounds and tempo range. Songs pick a style and then vary key, tempo, progression and melody.
/// </summary>
internal sealed record Style
{
    public required string Name { get; init; }
    /// <summary>
    /// With 16 steps to a four-beat bar, a step lasts 15 / BPM seconds and a bar 240 / BPM. At 120
    /// BPM that is 0.125 s a step and 2 s a bar. The range therefore also sets how long a form runs
    /// before it is stretched or shrunk. Keep MinBpm no greater than MaxBpm, since the record
    /// stores both without comparing them.
    /// </summary>
    public required double MinBpm { get; init; }
    public required double MaxBpm { get; init; }
    /// <summary>
    /// Semitone offsets above the tonic, ascending within one octave. Styles share these arrays,
    /// and init only stops the property from being reassigned, so writing to an element would
    /// retune every style that uses the same scale.
    /// </summary>
    public required int[] Scale { get; init; }
    /// <summary>
    /// Each inner array is one progression, and each number in it is an index into Scale, not a
    /// semitone. With the seven-note scales used here a degree must stay within 0 to 6. The
    /// progressions hold four chords at one a bar, so an 8-bar section fits two full passes and a
    /// 4-bar section one.
    /// </summary>
    public required int[][] Progressions { get; init; }
    /// <summary>
    /// Zero when a style does not set it. LoFi is the one style that does, with 0.28.
    /// </summary>
    public double Swing { get; init; }
    /// <summary>
    /// Each style builds its own kit and names only the values it wants to change; whatever it
    /// leaves out keeps the DrumKit default.
    /// </summary>
    public required DrumKit Kit { get; init; }

    // grooves by section energy: full (chorus), groove (verse), light (intro, break, outro)
    public required string[] FullKick { get; init; }
    /// <summary>
    /// One or more alternative or successive bars, each exactly 16 characters so that index i is
    /// step i and index 4 is beat 2. A dot is a rest. A string of another length would no longer
    /// line up with the kick and hat rows of the same bar.
    /// </summary>
    public required string[] FullSnare { get; init; }
    public required string[] FullHat { get; init; }
    /// <summary>
    /// Null means the style has no open hat, so readers must allow for it. Where it is set (House,
    /// Trance, Disco) it hits steps 2, 6, 10 and 14, exactly halfway between the kicks on 0, 4, 8
    /// and 12. The closed hat row has a ghost hit on those same steps.
    /// </summary>
    public string? FullOpenHat { get; init; }
    /// <summary>
    /// House, Trance and Disco use the same kick and snare rows here as in the full groove, so in
    /// those styles the lift from verse to drop or chorus has to come from the hats and the other
    /// parts. The remaining styles thin out or vary the kick.
    /// </summary>
    public required string[] GrooveKick { get; init; }
    public required string[] GrooveSnare { get; init; }
    public required string[] GrooveHat { get; init; }
    /// <summary>
    /// The light rows are single bars rather than arrays, so a light section has just one pattern
    /// for each drum. The same 16-character rule applies. DnB and FutureBass keep one kick a bar
    /// here, on step 0; the others keep two.
    /// </summary>
    public required string LightKick { get; init; }
    public required string LightHat { get; init; }
    /// <summary>A quiet onset pulse for sections without a kick, so the track always has something to land on.</summary>
    public required string LightRim { get; init; }
    /// <summary>
    /// House and Trance set Clap but still write their hits in the snare rows, on steps 4 and 12.
    /// The row names say where the backbeat falls, and this property names the drum for it.
    /// </summary>
    public Drum BackbeatDrum { get; init; } = Drum.Snare;
    /// <summary>
    /// Set by SynthPop and FutureBass, which both keep the snare as BackbeatDrum. The two clap-led
    /// styles leave it false.
    /// </summary>
    public bool ClapLayer { get; init; }

    public required BassLine Bass { get; init; }
    public required Patch BassPatch { get; init; }
    public required ChordPart Chords { get; init; }
    /// <summary>
    /// Required even when the chords are stabs. The Stabs styles set its Gain lower (0.04 to 0.07)
    /// than the Pad styles do (0.08 to 0.1), which leaves room for the hits on top.
    /// </summary>
    public required Patch PadPatch { get; init; }
    /// <summary>
    /// Null unless Chords is Stabs. It is not marked required, so the compiler will not object to a
    /// new Stabs style that forgets it; set the two together.
    /// </summary>
    public Patch? StabPatch { get; init; }
    /// <summary>
    /// Same 16-step notation as the drums. The default hits steps 0, 6 and 10. LoFi sets a rhythm
    /// without having a StabPatch, because its chord part is Keys.
    /// </summary>
    public string StabRhythm { get; init; } = "x.....x...x.....";
    public required Patch LeadPatch { get; init; }
    public required Patch ArpPatch { get; init; }
    /// <summary>Arpeggio notes per beat: 4 (sixteenths) or 2 (eighths).</summary>
    public int ArpRate { get; init; } = 4;
    /// <summary>
    /// On for DnB and Chip only; elsewhere the verse is left without this flag.
    /// </summary>
    public bool ArpInVerse { get; init; }
    /// <summary>
    /// On by default. The styles that turn it off (LoFi, Chip, Disco) are exactly those whose forms
    /// have no Build section, so review this flag when adding a Build to one of them or removing it
    /// from another.
    /// </summary>
    public bool Riser { get; init; } = true;
    /// <summary>How busy the lead is, 0 (long notes) … 1 (many short notes).</summary>
    public double LeadDensity { get; init; } = 0.5;
    public int LeadOctave { get; init; } = 5;
    public float Loudness { get; init; } = 1;

    /// <summary>The style's song forms (section, bars), stretched or shrunk to each song's length.</summary>
    public required (SectionKind, int)[][] Forms { get; init; }
    /// <summary>The last chorus goes up a whole step, as a sung pop song's often does.</summary>
    public bool LastChorusLift { get; init; }
    /// <summary>The riff the drops play instead of the lead (the lead's own sound if none).</summary>
    public Patch? DropPatch { get; init; }
    /// <summary>
    /// Only has meaning for a style whose forms contain a Drop. House and Trance set it; DnB and
    /// FutureBass have drops too but leave it off.
    /// </summary>
    public bool ArpInDrop { get; init; }
    /// <summary>Bass velocity scale: the low end's place in the style's balance.</summary>
    public float BassLevel { get; init; } = 1;
    /// <summary>Master tone, dB a decade: above 0 bright and light, below 0 warm and dark.</summary>
    public double Tilt { get; init; }
    /// <summary>Master saturation, 0 clean … 1 driven hard.</summary>
    public double Drive { get; init; }
}

/// <summary>
/// Static fields are initialised from top to bottom, so the scales and progressions must stay above
/// the styles. If a style were moved above them, its Scale and Progressions would be filled with
/// null, and the required keyword would not catch it because the members are still assigned.
/// </summary>
internal static class Styles
{
    /// <summary>
    /// Seven offsets in semitones, used by SynthPop, Chip and FutureBass. A degree is looked up by
    /// index: the progression 0, 4, 5, 3 gives roots at 0, 7, 9 and 5 semitones, which in C is C,
    /// G, A, F.
    /// </summary>
    private static readonly int[] major = { 0, 2, 4, 5, 7, 9, 11 };
    /// <summary>
    /// Natural minor, with thirds, sixths and sevenths a semitone lower than in major. Used by
    /// House, DrumAndBass and Trance.
    /// </summary>
    private static readonly int[] minor = { 0, 2, 3, 5, 7, 8, 10 };
    /// <summary>
    /// Differs from minor only at index 5, which is 9 instead of 8. That one note turns a triad
    /// built on degree 3 from minor to major: its notes are 5, 9 and 12 semitones, where minor
    /// gives 5, 8 and 12.
    /// </summary>
    private static readonly int[] dorian = { 0, 2, 3, 5, 7, 9, 10 };

    // chord progressions as scale degrees (0 = tonic), one chord a bar
    private static readonly int[][] major_progressions =
    {
        new[] { 0, 4, 5, 3 }, new[] { 5, 3, 0, 4 }, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 2, 5 }, new[] { 0, 3, 5, 4 },
    };

    /// <summary>
    /// Roots read through the minor scale: 0, 5, 2, 6 becomes 0, 8, 3 and 10 semitones, or A, F, C,
    /// G in A minor. The entry 5, 6, 0, 0 reaches the tonic in its third bar and holds it for the
    /// fourth, so it sounds resolved before the loop restarts.
    /// </summary>
    private static readonly int[][] minor_progressions =
    {
        new[] { 0, 5, 2, 6 }, new[] { 0, 3, 5, 4 }, new[] { 0, 6, 5, 6 }, new[] { 5, 6, 0, 0 }, new[] { 0, 2, 6, 3 },
    };

    /// <summary>
    /// Most of these lean on degree 3, whose chord is major in this scale and gives it its colour.
    /// The first entry is really a two-bar loop written twice to keep the four-bar length. Pairing
    /// these with the minor scale would still run, but would turn that chord minor.
    /// </summary>
    private static readonly int[][] dorian_progressions =
    {
        new[] { 0, 3, 0, 3 }, new[] { 0, 6, 3, 0 }, new[] { 0, 2, 3, 6 },
    };

    /// <summary>
    /// Backbeat on steps 4 and 12 with the kick on 0 and 8. The full hat plays every second step
    /// with the off-beats (2, 6, 10, 14) louder, and the verse hat keeps just those off-beats. The
    /// forms are 64, 60 and 40 bars long; at 120 BPM the first lasts 128 s.
    /// </summary>
    public static readonly Style SynthPop = new()
    {
        Name = "synthpop",
        MinBpm = 108, MaxBpm = 122,
        Scale = major, Progressions = major_progressions,
        Kit = new DrumKit { KickStartHz = 150, KickDecay = 0.3, SnareDecay = 0.1, SnareNoiseHz = 2600, SnareGain = 0.7f, ClapGain = 0.55f },
        FullKick = new[] { "x.......x.x.....", "x.......x.....o." },
        FullSnare = new[] { "....x.......x..." },
        FullHat = new[] { "o.x.o.x.o.x.o.x." },
        GrooveKick = new[] { "x.......x.......", "x.......x..o...." },
        GrooveSnare = new[] { "....x.......x..." },
        GrooveHat = new[] { "..o...o...o...o." },
        LightKick = "x.......x.......",
        LightHat = "..o...o...o...o.",
        LightRim = "....x.......x...",
        ClapLayer = true,
        Bass = BassLine.Eighths,
        BassPatch = new Patch { Wave = Wave.Saw, Cutoff = 420, CutoffEnv = 1400, FilterDecay = 0.09, Q = 1.1, Decay = 0.2, Sustain = 0.5, Release = 0.05, Gain = 0.42f, Reverb = 0.02f, SubOctave = 0.5 },
        Chords = ChordPart.Pad,
        PadPatch = new Patch { Wave = Wave.Saw, Unison = 3, DetuneCents = 14, StereoWidth = 0.6, Attack = 0.25, Decay = 1, Sustain = 0.8, Release = 0.5, Cutoff = 1500, KeyTrack = 0.2, Gain = 0.1f, Reverb = 0.45f },
        LeadPatch = new Patch { Wave = Wave.Pulse, PulseWidth = 0.35, Attack = 0.002, Decay = 0.2, Sustain = 0.5, Release = 0.1, Cutoff = 3200, CutoffEnv = 2400, FilterDecay = 0.1, Gain = 0.34f, Reverb = 0.22f, Echo = 0.18f, VibratoDepth = 0.18, Click = 0.4f },
        ArpPatch = new Patch { Wave = Wave.Saw, Attack = 0.002, Decay = 0.09, Sustain = 0, Release = 0.05, Cutoff = 900, CutoffEnv = 2600, FilterDecay = 0.06, Gain = 0.12f, Pan = 0.3f, Reverb = 0.3f, Echo = 0.2f },
        LeadDensity = 0.55,
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Chorus, 8), (SectionKind.Break, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 4) },
            new[] { (SectionKind.Intro, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4), (SectionKind.Build, 4), (SectionKind.Chorus, 8), (SectionKind.Outro, 4) },
            new[] { (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Chorus, 8), (SectionKind.Break, 4), (SectionKind.Chorus, 8), (SectionKind.Outro, 4) },
        },
        LastChorusLift = true,
        Tilt = 1,
        BassLevel = 0.85f,
    };

    /// <summary>
    /// The stabs fall on steps 2, 5, 10 and 13, so none lands on a kick (0, 4, 8, 12). Bass and pad
    /// are both marked Pumped. The forms use drops in place of choruses, which is why there is a
    /// DropPatch and no LastChorusLift. They run 88 and 76 bars; at 120 BPM the first takes 176 s.
    /// </summary>
    public static readonly Style House = new()
    {
        Name = "house",
        MinBpm = 120, MaxBpm = 126,
        Scale = minor, Progressions = minor_progressions,
        Kit = new DrumKit { KickStartHz = 140, KickEndHz = 46, KickDecay = 0.28, ClapGain = 0.5f, HatHz = 9000 },
        FullKick = new[] { "x...x...x...x..." },
        FullSnare = new[] { "....x.......x..." },
        FullHat = new[] { "g.g.g.g.g.g.g.g." },
        FullOpenHat = "..x...x...x...x.",
        GrooveKick = new[] { "x...x...x...x..." },
        GrooveSnare = new[] { "....x.......x..." },
        GrooveHat = new[] { "..o...o...o...o." },
        LightKick = "x.......x.......",
        LightHat = "g.g.g.g.g.g.g.g.",
        LightRim = "....x.......x...",
        BackbeatDrum = Drum.Clap,
        Bass = BassLine.Offbeat,
        BassPatch = new Patch { Wave = Wave.Square, Cutoff = 380, CutoffEnv = 900, FilterDecay = 0.08, Q = 1.4, Decay = 0.15, Sustain = 0.4, Release = 0.04, Gain = 0.4f, Reverb = 0.02f, SubOctave = 0.6, Pumped = true },
        Chords = ChordPart.Stabs,
        PadPatch = new Patch { Wave = Wave.Saw, Unison = 3, DetuneCents = 10, StereoWidth = 0.7, Attack = 0.4, Decay = 1, Sustain = 0.8, Release = 0.6, Cutoff = 1100, KeyTrack = 0.2, Gain = 0.07f, Reverb = 0.5f, Pumped = true },
        StabPatch = new Patch { Wave = Wave.Fm, FmRatio = 2, FmIndex = 2.2, FmDecay = 0.08, Attack = 0.002, Decay = 0.12, Sustain = 0, Release = 0.06, Gain = 0.14f, Reverb = 0.35f, Echo = 0.15f, Click = 0.3f },
        StabRhythm = "..x..x....x..x..",
        LeadPatch = new Patch { Wave = Wave.Fm, FmRatio = 3.5, FmIndex = 1.6, FmDecay = 0.25, Attack = 0.002, Decay = 0.4, Sustain = 0.3, Release = 0.12, Gain = 0.24f, Reverb = 0.3f, Echo = 0.25f, Click = 0.35f },
        ArpPatch = new Patch { Wave = Wave.Pulse, PulseWidth = 0.25, Attack = 0.002, Decay = 0.08, Sustain = 0, Release = 0.04, Cutoff = 1200, CutoffEnv = 2000, FilterDecay = 0.05, Gain = 0.09f, Pan = -0.3f, Reverb = 0.3f, Echo = 0.25f },
        LeadDensity = 0.4,
        DropPatch = new Patch { Wave = Wave.Fm, FmRatio = 1, FmIndex = 3.2, FmDecay = 0.1, Attack = 0.001, Decay = 0.14, Sustain = 0.15, Release = 0.05, Gain = 0.26f, Reverb = 0.2f, Echo = 0.18f, Click = 0.4f },
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 8), (SectionKind.Verse, 16), (SectionKind.Break, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Break, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Outro, 8) },
            new[] { (SectionKind.Intro, 8), (SectionKind.Verse, 8), (SectionKind.Drop, 16), (SectionKind.Break, 8), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Outro, 8) },
        },
        ArpInDrop = true,
        Drive = 0.35,
    };

    /// <summary>
    /// The second main kick sits on step 10, not 8, which gives the broken beat against the snare
    /// on 4 and 12; ghost snares fill in around it. At 170 BPM a step is only about 88 ms, so
    /// ArpRate 2 spaces the arpeggio about 176 ms apart, and LeadDensity is the lowest of the
    /// styles. The forms are 60 and 68 bars.
    /// </summary>
    public static readonly Style DrumAndBass = new()
    {
        Name = "dnb",
        MinBpm = 164, MaxBpm = 172,
        Scale = minor, Progressions = minor_progressions,
        Kit = new DrumKit { KickStartHz = 180, KickEndHz = 52, KickDecay = 0.22, SnareToneHz = 210, SnareDecay = 0.085, SnareGain = 0.58f, HatHz = 9500, HatGain = 0.1f },
        FullKick = new[] { "x.........x.....", "x.........x..x..", "x.x.......x....." },
        FullSnare = new[] { "....x..g.g..x...", "....x.......x..g" },
        FullHat = new[] { "o.g.o.g.o.g.o.g." },
        GrooveKick = new[] { "x.........x.....", "x......x..x....." },
        GrooveSnare = new[] { "....x.......x..." },
        GrooveHat = new[] { "o...o...o...o..." },
        LightKick = "x...............",
        LightHat = "o...o...o...o...",
        LightRim = "....x.......x...",
        Bass = BassLine.Sub,
        BassPatch = new Patch { Wave = Wave.Triangle, Cutoff = 600, CutoffEnv = 300, FilterDecay = 0.2, Decay = 0.5, Sustain = 0.8, Release = 0.08, Gain = 0.5f, Reverb = 0f },
        Chords = ChordPart.Pad,
        PadPatch = new Patch { Wave = Wave.Saw, Unison = 4, DetuneCents = 18, StereoWidth = 0.8, Attack = 0.6, Decay = 2, Sustain = 0.8, Release = 1, Cutoff = 1300, KeyTrack = 0.2, Gain = 0.08f, Reverb = 0.6f },
        LeadPatch = new Patch { Wave = Wave.Saw, Unison = 2, DetuneCents = 8, StereoWidth = 0.2, Attack = 0.002, Decay = 0.3, Sustain = 0.65, Release = 0.12, Cutoff = 2400, CutoffEnv = 1500, FilterDecay = 0.1, Gain = 0.22f, Reverb = 0.35f, Echo = 0.25f, VibratoDepth = 0.2, Click = 0.35f },
        ArpPatch = new Patch { Wave = Wave.Fm, FmRatio = 4, FmIndex = 1.2, FmDecay = 0.05, Attack = 0.002, Decay = 0.1, Sustain = 0, Release = 0.05, Gain = 0.09f, Pan = 0.35f, Reverb = 0.4f, Echo = 0.3f },
        ArpRate = 2,
        ArpInVerse = true,
        LeadDensity = 0.25,
        LeadOctave = 5,
        DropPatch = new Patch { Wave = Wave.Square, Unison = 2, DetuneCents = 16, StereoWidth = 0.3, Attack = 0.001, Decay = 0.16, Sustain = 0.35, Release = 0.05, Cutoff = 900, CutoffEnv = 3200, FilterDecay = 0.07, Q = 1.6, Gain = 0.24f, Reverb = 0.15f, Echo = 0.12f, Click = 0.4f },
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Break, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Outro, 4) },
            new[] { (SectionKind.Intro, 8), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Break, 8), (SectionKind.Drop, 16), (SectionKind.Outro, 8) },
        },
        Drive = 0.3,
        BassLevel = 0.8f,
    };

    /// <summary>
    /// The only style with swing and the only one with Keys, so PadPatch here is a struck FM sound
    /// with a short attack and low sustain instead of a slow pad. The full hat adds a hit on step
    /// 15 that leads into the next bar. At 40 and 42 bars the forms are short, but at 90 BPM a bar
    /// lasts 2.67 s, so the first still takes about 107 s.
    /// </summary>
    public static readonly Style LoFi = new()
    {
        Name = "lofi",
        MinBpm = 84, MaxBpm = 96,
        Scale = dorian, Progressions = dorian_progressions,
        Swing = 0.28,
        Kit = new DrumKit { KickStartHz = 120, KickEndHz = 50, KickDecay = 0.2, KickClick = 0.12f, SnareToneHz = 175, SnareNoiseHz = 2200, SnareDecay = 0.12, SnareGain = 0.75f, HatHz = 6500, HatGain = 0.11f, Reverb = 0.18f },
        FullKick = new[] { "x......x..x.....", "x.........x..x.." },
        FullSnare = new[] { "....x.......x..." },
        FullHat = new[] { "o.g.o.g.o.g.o.go" },
        GrooveKick = new[] { "x......x..x.....", "x.........x....." },
        GrooveSnare = new[] { "....x.......x..." },
        GrooveHat = new[] { "o.o.o.o.o.o.o.o." },
        LightKick = "x.........x.....",
        LightHat = "o...o...o...o...",
        LightRim = "....x.......x...",
        Bass = BassLine.BoomBap,
        BassPatch = new Patch { Wave = Wave.Sine, Attack = 0.004, Decay = 0.4, Sustain = 0.6, Release = 0.1, Gain = 0.5f, Reverb = 0.02f, SubOctave = 0 },
        Chords = ChordPart.Keys,
        PadPatch = new Patch { Wave = Wave.Fm, FmRatio = 1, FmIndex = 1.4, FmDecay = 0.6, Attack = 0.003, Decay = 1.2, Sustain = 0.25, Release = 0.4, Gain = 0.12f, Reverb = 0.4f, StereoWidth = 0, Click = 0.1f },
        StabRhythm = "x.........x.....",
        LeadPatch = new Patch { Wave = Wave.Triangle, Attack = 0.002, Decay = 0.3, Sustain = 0.7, Release = 0.12, Cutoff = 2200, CutoffEnv = 900, FilterDecay = 0.1, Gain = 0.32f, Reverb = 0.35f, Echo = 0.2f, VibratoDepth = 0.25, VibratoRate = 5, Click = 0.35f },
        ArpPatch = new Patch { Wave = Wave.Fm, FmRatio = 3, FmIndex = 1, FmDecay = 0.1, Attack = 0.002, Decay = 0.25, Sustain = 0, Release = 0.1, Gain = 0.08f, Pan = 0.3f, Reverb = 0.4f, Echo = 0.3f },
        ArpRate = 2,
        Riser = false,
        LeadDensity = 0.45,
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 4) },
            new[] { (SectionKind.Intro, 2), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 4) },
        },
        Tilt = -2.5,
        BassLevel = 0.9f,
    };

    /// <summary>
    /// Stabs hit each beat (0, 4, 8, 12), and LeadDensity is the highest of the styles. Intros and
    /// outros can be 2 bars, which is only half of a four-chord progression. The forms are 48 and
    /// 46 bars; at 150 BPM a bar is 1.6 s, so the first lasts about 77 s.
    /// </summary>
    public static readonly Style Chip = new()
    {
        Name = "chip",
        MinBpm = 138, MaxBpm = 152,
        Scale = major, Progressions = major_progressions,
        Kit = new DrumKit { Chip = true, KickStartHz = 220, KickEndHz = 55, KickSweep = 0.02, KickDecay = 0.16, KickClick = 0.1f, SnareDecay = 0.07, SnareNoiseHz = 4000, HatHz = 7000, HatGain = 0.08f, CrashGain = 0.14f, Reverb = 0.05f },
        FullKick = new[] { "x.......x..x....", "x.....x.x......." },
        FullSnare = new[] { "....x.......x..." },
        FullHat = new[] { "o.o.o.o.o.o.o.o." },
        GrooveKick = new[] { "x.......x......." },
        GrooveSnare = new[] { "....x.......x..." },
        GrooveHat = new[] { "..o...o...o...o." },
        LightKick = "x.......x.......",
        LightHat = "..o...o...o...o.",
        LightRim = "....x.......x...",
        Bass = BassLine.Octaves,
        BassPatch = new Patch { Wave = Wave.Triangle, Attack = 0.002, Decay = 0.2, Sustain = 0.8, Release = 0.03, Gain = 0.45f, Reverb = 0f },
        Chords = ChordPart.Stabs,
        PadPatch = new Patch { Wave = Wave.Pulse, PulseWidth = 0.5, Attack = 0.01, Decay = 0.5, Sustain = 0.5, Release = 0.2, Cutoff = 3000, Gain = 0.04f, Reverb = 0.2f },
        StabPatch = new Patch { Wave = Wave.Pulse, PulseWidth = 0.25, Attack = 0.002, Decay = 0.1, Sustain = 0.3, Release = 0.05, Cutoff = 5000, Gain = 0.06f, Reverb = 0.15f },
        StabRhythm = "x...x...x...x...",
        LeadPatch = new Patch { Wave = Wave.Pulse, PulseWidth = 0.25, Attack = 0.002, Decay = 0.2, Sustain = 0.75, Release = 0.12, Cutoff = 6000, Gain = 0.2f, Reverb = 0.15f, Echo = 0.18f, VibratoDepth = 0.3, VibratoRate = 6.5, VibratoDelay = 0.15 },
        ArpPatch = new Patch { Wave = Wave.Pulse, PulseWidth = 0.125, Attack = 0.001, Decay = 0.06, Sustain = 0.2, Release = 0.02, Cutoff = 6000, Gain = 0.07f, Pan = -0.25f, Reverb = 0.1f },
        ArpInVerse = true,
        LeadDensity = 0.65,
        Riser = false,
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 2), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 4), (SectionKind.Chorus, 8), (SectionKind.Outro, 2) },
            new[] { (SectionKind.Intro, 4), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 2) },
        },
        LastChorusLift = true,
        Tilt = 1.5,
        BassLevel = 0.8f,
    };

    /// <summary>
    /// Kick and backbeat are the same as in House, and the difference comes from the rolling bass,
    /// wider unison saws and faster tempo. Each form puts a 16-bar Break and an 8-bar Build before
    /// the final Drop, so shortening those sections removes most of the tension the drop releases.
    /// The forms are 72 and 76 bars.
    /// </summary>
    public static readonly Style Trance = new()
    {
        Name = "trance",
        MinBpm = 132, MaxBpm = 140,
        Scale = minor, Progressions = minor_progressions,
        Kit = new DrumKit { KickStartHz = 170, KickEndHz = 45, KickDecay = 0.26, ClapGain = 0.45f, HatHz = 9000 },
        FullKick = new[] { "x...x...x...x..." },
        FullSnare = new[] { "....x.......x..." },
        FullHat = new[] { "g.g.g.g.g.g.g.g." },
        FullOpenHat = "..x...x...x...x.",
        GrooveKick = new[] { "x...x...x...x..." },
        GrooveSnare = new[] { "....x.......x..." },
        GrooveHat = new[] { "..o...o...o...o." },
        LightKick = "x.......x.......",
        LightHat = "..o...o...o...o.",
        LightRim = "....x.......x...",
        BackbeatDrum = Drum.Clap,
        Bass = BassLine.Rolling,
        BassPatch = new Patch { Wave = Wave.Saw, Cutoff = 350, CutoffEnv = 1200, FilterDecay = 0.05, Q = 1.2, Decay = 0.08, Sustain = 0.3, Release = 0.03, Gain = 0.36f, Reverb = 0.02f, SubOctave = 0.5, Pumped = true },
        Chords = ChordPart.Pad,
        PadPatch = new Patch { Wave = Wave.Saw, Unison = 5, DetuneCents = 22, StereoWidth = 0.9, Attack = 0.2, Decay = 1, Sustain = 0.85, Release = 0.5, Cutoff = 2200, KeyTrack = 0.2, Gain = 0.09f, Reverb = 0.45f, Pumped = true },
        LeadPatch = new Patch { Wave = Wave.Saw, Unison = 3, DetuneCents = 12, StereoWidth = 0.3, Attack = 0.002, Decay = 0.25, Sustain = 0.7, Release = 0.12, Cutoff = 3200, CutoffEnv = 2000, FilterDecay = 0.1, Gain = 0.2f, Reverb = 0.35f, Echo = 0.28f, VibratoDepth = 0.12, Click = 0.35f },
        ArpPatch = new Patch { Wave = Wave.Saw, Attack = 0.001, Decay = 0.07, Sustain = 0, Release = 0.04, Cutoff = 800, CutoffEnv = 3000, FilterDecay = 0.05, Q = 1.3, Gain = 0.1f, Pan = 0.25f, Reverb = 0.3f, Echo = 0.3f },
        LeadDensity = 0.5,
        DropPatch = new Patch { Wave = Wave.Saw, Unison = 5, DetuneCents = 18, StereoWidth = 0.7, Attack = 0.001, Decay = 0.16, Sustain = 0.12, Release = 0.08, Cutoff = 1200, CutoffEnv = 4200, FilterDecay = 0.09, Gain = 0.24f, Reverb = 0.35f, Echo = 0.3f, Click = 0.35f },
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 8), (SectionKind.Verse, 16), (SectionKind.Break, 16), (SectionKind.Build, 8), (SectionKind.Drop, 16), (SectionKind.Outro, 8) },
            new[] { (SectionKind.Intro, 8), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Drop, 8), (SectionKind.Break, 16), (SectionKind.Build, 8), (SectionKind.Drop, 16), (SectionKind.Outro, 8) },
        },
        ArpInDrop = true,
        Tilt = 1,
        Drive = 0.25,
    };

    /// <summary>
    /// The stabs answer the kick on steps 2, 6 and 10, then hit 13 and 15 to push into the next
    /// bar. The closed hat plays three steps and rests on the fourth, with the middle one louder.
    /// It is the one style with BassLevel above 1, next to a Tilt of -1, so raising either low-end
    /// setting adds to the other.
    /// </summary>
    public static readonly Style Disco = new()
    {
        Name = "disco",
        MinBpm = 110, MaxBpm = 118,
        Scale = dorian, Progressions = dorian_progressions,
        Kit = new DrumKit { KickStartHz = 130, KickDecay = 0.25, SnareToneHz = 200, SnareDecay = 0.1, HatHz = 8500, HatGain = 0.1f },
        FullKick = new[] { "x...x...x...x..." },
        FullSnare = new[] { "....x.......x..." },
        FullHat = new[] { "gog.gog.gog.gog." },
        FullOpenHat = "..x...x...x...x.",
        GrooveKick = new[] { "x...x...x...x..." },
        GrooveSnare = new[] { "....x.......x..." },
        GrooveHat = new[] { "o.o.o.o.o.o.o.o." },
        LightKick = "x.......x.......",
        LightHat = "o.o.o.o.o.o.o.o.",
        LightRim = "....x.......x...",
        Bass = BassLine.Funk,
        BassPatch = new Patch { Wave = Wave.Saw, Cutoff = 500, CutoffEnv = 1600, FilterDecay = 0.07, Q = 1.5, Decay = 0.12, Sustain = 0.5, Release = 0.04, Gain = 0.4f, Reverb = 0.02f, SubOctave = 0.4 },
        Chords = ChordPart.Stabs,
        PadPatch = new Patch { Wave = Wave.Saw, Unison = 3, DetuneCents = 12, StereoWidth = 0.7, Attack = 0.3, Decay = 1, Sustain = 0.8, Release = 0.5, Cutoff = 1400, KeyTrack = 0.2, Gain = 0.06f, Reverb = 0.4f },
        StabPatch = new Patch { Wave = Wave.Square, Attack = 0.002, Decay = 0.1, Sustain = 0.2, Release = 0.05, Cutoff = 1800, CutoffEnv = 2500, FilterDecay = 0.05, Gain = 0.09f, Reverb = 0.25f, Pan = -0.2f, Click = 0.3f },
        StabRhythm = "..x...x...x..x.x",
        LeadPatch = new Patch { Wave = Wave.Saw, Unison = 2, DetuneCents = 6, StereoWidth = 0.15, Attack = 0.002, Decay = 0.3, Sustain = 0.7, Release = 0.12, Cutoff = 1900, CutoffEnv = 2200, FilterDecay = 0.15, Gain = 0.22f, Reverb = 0.3f, Echo = 0.15f, VibratoDepth = 0.15, Click = 0.35f },
        ArpPatch = new Patch { Wave = Wave.Fm, FmRatio = 2, FmIndex = 1.5, FmDecay = 0.05, Attack = 0.001, Decay = 0.08, Sustain = 0, Release = 0.05, Gain = 0.08f, Pan = 0.3f, Reverb = 0.3f, Echo = 0.2f },
        ArpRate = 2,
        LeadDensity = 0.6,
        Riser = false,
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 8), (SectionKind.Chorus, 16), (SectionKind.Outro, 4) },
            new[] { (SectionKind.Intro, 8), (SectionKind.Chorus, 8), (SectionKind.Verse, 8), (SectionKind.Chorus, 8), (SectionKind.Break, 8), (SectionKind.Chorus, 8), (SectionKind.Outro, 8) },
        },
        LastChorusLift = true,
        Tilt = -1,
        BassLevel = 1.1f,
    };

    /// <summary>
    /// The stabs fall on steps 0, 3, 6, 10 and 13, gaps of 3, 3, 4, 3 and 3 that cross the beat and
    /// add up to 16. The snare moves to step 8 in the full and verse grooves, while LightRim stays
    /// on 4 and 12, so light sections pulse at the ordinary rate. The forms are 60 and 52 bars,
    /// built around drops.
    /// </summary>
    public static readonly Style FutureBass = new()
    {
        Name = "futurebass",
        MinBpm = 144, MaxBpm = 152,
        Scale = major, Progressions = major_progressions,
        Kit = new DrumKit { KickStartHz = 170, KickEndHz = 48, KickDecay = 0.3, SnareToneHz = 220, SnareDecay = 0.12, SnareGain = 0.55f, ClapGain = 0.45f, Reverb = 0.15f },
        // half time: the backbeat sits on beat 3 of each bar
        FullKick = new[] { "x.........x.....", "x.....x...x....." },
        FullSnare = new[] { "........x.......", "........x.....g." },
        FullHat = new[] { "o.o.o.o.o.o.o.o." },
        GrooveKick = new[] { "x.........x.....", "x.......x.x....." },
        GrooveSnare = new[] { "........x......." },
        GrooveHat = new[] { "o...o...o...o..." },
        LightKick = "x...............",
        LightHat = "o...o...o...o...",
        LightRim = "....x.......x...",
        ClapLayer = true,
        Bass = BassLine.HalfTime,
        BassPatch = new Patch { Wave = Wave.Saw, Cutoff = 300, CutoffEnv = 700, FilterDecay = 0.2, Decay = 0.4, Sustain = 0.7, Release = 0.1, Gain = 0.38f, Reverb = 0.02f, SubOctave = 0.7, Pumped = true },
        Chords = ChordPart.Stabs,
        PadPatch = new Patch { Wave = Wave.Saw, Unison = 5, DetuneCents = 25, StereoWidth = 0.9, Attack = 0.35, Decay = 1, Sustain = 0.8, Release = 0.6, Cutoff = 1800, KeyTrack = 0.2, Gain = 0.06f, Reverb = 0.5f, Pumped = true },
        StabPatch = new Patch { Wave = Wave.Saw, Unison = 4, DetuneCents = 20, StereoWidth = 0.8, Attack = 0.003, Decay = 0.22, Sustain = 0.25, Release = 0.12, Cutoff = 1500, CutoffEnv = 3000, FilterDecay = 0.12, Gain = 0.1f, Reverb = 0.4f, Click = 0.3f },
        StabRhythm = "x..x..x...x..x..",
        LeadPatch = new Patch { Wave = Wave.Fm, FmRatio = 1, FmIndex = 2.5, FmDecay = 0.15, Attack = 0.002, Decay = 0.3, Sustain = 0.5, Release = 0.12, Gain = 0.24f, Reverb = 0.35f, Echo = 0.3f, VibratoDepth = 0.15, Click = 0.35f },
        ArpPatch = new Patch { Wave = Wave.Pulse, PulseWidth = 0.3, Attack = 0.002, Decay = 0.07, Sustain = 0, Release = 0.04, Cutoff = 1500, CutoffEnv = 2500, FilterDecay = 0.05, Gain = 0.08f, Pan = -0.3f, Reverb = 0.3f, Echo = 0.3f },
        ArpRate = 2,
        LeadDensity = 0.45,
        DropPatch = new Patch { Wave = Wave.Saw, Unison = 4, DetuneCents = 26, StereoWidth = 0.9, Attack = 0.001, Decay = 0.2, Sustain = 0.2, Release = 0.1, Cutoff = 1000, CutoffEnv = 3800, FilterDecay = 0.1, Gain = 0.25f, Reverb = 0.35f, Echo = 0.2f, Click = 0.4f },
        Forms = new[]
        {
            new[] { (SectionKind.Intro, 4), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Drop, 8), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Drop, 8), (SectionKind.Break, 4), (SectionKind.Drop, 8), (SectionKind.Outro, 4) },
            new[] { (SectionKind.Intro, 8), (SectionKind.Build, 4), (SectionKind.Drop, 8), (SectionKind.Verse, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Outro, 4) },
        },
        Tilt = 0.5,
        Drive = 0.3,
    };
}
