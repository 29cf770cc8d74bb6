namespace Beatbound.Forge.Audio;

internal enum SectionKind
{
    Intro,
    Verse,
    Build,
    Chorus,
    Break,
    /// <summary>The dance styles' peak: the whole kit and bass with a short riff instead of the sung lead.</summary>
    Drop,
    Outro,
    Ending,
}

/// <summary>A stretch of a song in bars; <see cref="Energy"/> 1 (light) … 3 (everything plays).</summary>
internal sealed record Section(SectionKind Kind, int StartBar, int Bars, int Energy);

/// <summary>What made an onset the note map may land on.</summary>
internal enum CueSource
{
    Kick,
    Backbeat,
    Tom,
    Rim,
    Lead,
    Stab,
    Keys,
    Final,
}

/// <summary>
/// An onset in the song that a tile may mark: the frame where a clearly audible sound starts, what
/// made it, and how much it stands out musically (downbeats, backbeats, long lead notes weigh more).
/// </summary>
internal readonly record struct Cue(int Frame, CueSource Source, double Weight, int Section);

internal readonly record struct DrumHit(int Frame, Drum Drum, float Velocity, double TomPitch = 1);

internal readonly record struct ToneHit(int Frame, double Duration, double Midi, float Velocity, Patch Patch);

/// <summary>A composed song: every sound with its frame, the form, and the onsets a note map can follow.</summary>
internal sealed class Score
{
    public required Style Style { get; init; }
    public required double Bpm { get; init; }
    public required List<Section> Sections { get; init; }
    public List<DrumHit> Drums { get; } = new();
    public List<ToneHit> Tones { get; } = new();
    public List<Cue> Cues { get; } = new();
    /// <summary>Noise risers: (first frame, length in frames).</summary>
    public List<(int Start, int Frames)> Risers { get; } = new();
    public int FinalFrame { get; set; }
    public int TotalFrames { get; set; }

    public double BeatSeconds => 60.0 / Bpm;
    public double Seconds => TotalFrames / (double)Mix.Rate;
}
