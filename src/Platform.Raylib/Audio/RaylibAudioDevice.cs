using System.Diagnostics;
using System.Runtime.InteropServices;
using Beatbound.Platform.Audio;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib.Audio;

/// <summary>
/// The sound card, through raylib. Songs are streamed (decoded while they play) from a native copy of their
/// bytes; effects are decoded once and played through aliases, so one effect can overlap itself. Volume, mute
/// and pitch are set per play from its output; pitch resamples, so a song plays faster and higher and its
/// position runs in song time.
/// <para>Without a sound card (or sound server) raylib's device does not open. Then no raylib audio call is made
/// at all (several of them crash without a device) and the device keeps every play's state and position on the
/// game clock, exactly as the silent device does; one log line says so.</para>
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDevice
{
    // raylib has one audio device per process: the first open starts it, the last dispose closes it.
    private static int openCount;
    private static bool deviceReady;

    // More overlapping copies of one effect than this are not started (the mix would only clip).
    private const int max_aliases_per_sound = 32;

    // Stream buffers of this many frames survive a 100 ms gap between frames; the default underruns at 50 ms.
    private const int stream_buffer_frames = 8192;

    private readonly bool ready;
    private bool closed;
    private long sampledFrame = -1;
    private long sampleEpoch;

    private RaylibAudioDevice(ILogger? log) : base(log)
    {
        if (openCount++ == 0)
        {
            RL.SetAudioStreamBufferSizeDefault(stream_buffer_frames);
            // The search for a device reports every place it looked; the one line below says what matters.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            using (AlsaMessages.Silence()) RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            deviceReady = RL.IsAudioDeviceReady();
            if (deviceReady) Log.LogInformation("Sound device opened");
        }
        ready = deviceReady;
        if (!ready) Log.LogWarning("No sound device could be opened: the game goes on without sound, keeping the music's position on its own clock");
    }

    /// <summary>Opens the sound card (once per process); without one the device runs silent.</summary>
    public static RaylibAudioDevice Open(ILoggerFactory? logs = null) => new(logs?.CreateLogger("Audio"));

    /// <summary>Bytes of songs copied to native memory for their streams, over every clip loaded and not unloaded.</summary>
    public long NativeBytes { get; private set; }

    /// <summary>Raylib music streams (each with its decoder and buffers) that the device holds, playing or idle.</summary>
    public int StreamCount { get; private set; }

    public override bool IsReady => ready && !closed;

    public override string Description => ready ? "raylib sound device" : "raylib without a sound device (silent)";

    private static double realSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // ---- clips ----

    protected override bool LoadBackend(AudioClip clip)
    {
        if (!ready) return true;
        string extension = AudioFormats.Extension(clip.Format)!;
        return clip.Kind == AudioClipKind.Stream ? loadStream(clip, extension) : loadSound(clip, extension);
    }

    private bool loadStream(AudioClip clip, string extension)
    {
        // raylib keeps reading the bytes while the song plays: they live in native memory until the last stream is unloaded.
        int size = clip.Bytes.Length;
        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, size));
        clip.Bytes.AsSpan().CopyTo(new Span<byte>(data, size));
        var stream = new StreamClip(data, size, extension);
        if (!stream.TryLoad(out var first))
        {
            NativeMemory.Free(data);
            Log.LogWarning("Audio clip {Name} could not be decoded as a song", clip.Name);
            return false;
        }
        if (clip.Length <= 0) clip.Length = RL.GetMusicTimeLength(first);
        stream.Idle.Push(first);
        stream.Count = 1;
        NativeBytes += size;
        StreamCount++;
        clip.Backend = stream;
        return true;
    }

    private bool loadSound(AudioClip clip, string extension)
    {
        Wave wave;
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(extension + "\0"))
        fixed (byte* data = clip.Bytes)
            wave = RL.LoadWaveFromMemory((sbyte*)type, data, clip.Bytes.Length);
        if (!RL.IsWaveValid(wave))
        {
            Log.LogWarning("Audio clip {Name} could not be decoded as a sound", clip.Name);
            return false;
        }
        // raylib counts frames (one sample per channel) here.
        if (clip.Length <= 0 && wave.SampleRate > 0) clip.Length = wave.SampleCount / (double)wave.SampleRate;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            Log.LogWarning("Audio clip {Name} could not be made a sound", clip.Name);
            return false;
        }
        clip.Backend = new SoundClip(sound);
        return true;
    }

    protected override void UnloadBackend(AudioClip clip)
    {
        // Every play of the clip has stopped, so every stream and alias is back in its pool.
        switch (clip.Backend)
        {
            case StreamClip s:
                while (s.Idle.Count > 0)
                {
                    RL.UnloadMusicStream(s.Idle.Pop());
                    StreamCount--;
                }
                NativeMemory.Free(s.Data);
                NativeBytes -= s.Size;
                break;
            case SoundClip s:
                // Aliases before the sound they share samples with.
                while (s.Idle.Count > 0) RL.UnloadSoundAlias(s.Idle.Pop());
                RL.UnloadSound(s.Sound);
                break;
        }
    }

    // ---- plays ----

    protected override void OnVoiceStarted(AudioVoice v)
    {
        switch (v.Clip.Backend)
        {
            case StreamClip s:
            {
                Music music;
                if (s.Idle.Count > 0) music = s.Idle.Pop();
                else if (s.TryLoad(out music))
                {
                    s.Count++;
                    StreamCount++;
                }
                else return;
                music.Looping = v.Loop;
                RL.SetMusicVolume(music, v.Gain);
                RL.SetMusicPitch(music, v.Output.Pitch);
                RL.PlayMusicStream(music);
                if (Held) RL.PauseMusicStream(music);
                v.Backend = new MusicVoice(s, music);
                break;
            }
            case SoundClip s:
            {
                Sound alias;
                if (s.Idle.Count > 0) alias = s.Idle.Pop();
                else if (s.Count < max_aliases_per_sound)
                {
                    alias = RL.LoadSoundAlias(s.Sound);
                    s.Count++;
                }
                else return; // the play still counts on the device's own clock, it is only not heard
                RL.SetSoundVolume(alias, v.Gain);
                RL.SetSoundPitch(alias, v.Output.Pitch);
                RL.PlaySound(alias);
                if (Held) RL.PauseSound(alias);
                v.Backend = new SoundVoice(s, alias);
                break;
            }
        }
    }

    protected override void OnVoicePaused(AudioVoice v)
    {
        switch (v.Backend)
        {
            case MusicVoice m: RL.PauseMusicStream(m.Music); break;
            case SoundVoice s: RL.PauseSound(s.Alias); break;
        }
    }

    protected override void OnVoiceResumed(AudioVoice v)
    {
        if (Held) return; // goes on when the hold ends
        switch (v.Backend)
        {
            case MusicVoice m:
                resetClock(m);
                RL.ResumeMusicStream(m.Music);
                break;
            case SoundVoice s: RL.ResumeSound(s.Alias); break;
        }
    }

    protected override void OnVoiceStopped(AudioVoice v, bool finished)
    {
        switch (v.Backend)
        {
            case MusicVoice m:
                // Stopping also rewinds the stream, ready for its next play.
                RL.StopMusicStream(m.Music);
                m.Clip.Idle.Push(m.Music);
                break;
            case SoundVoice s:
                RL.StopSound(s.Alias);
                s.Clip.Idle.Push(s.Alias);
                break;
        }
    }

    protected override void OnVoiceSeeked(AudioVoice v, double seconds)
    {
        switch (v.Backend)
        {
            case MusicVoice m:
                RL.SeekMusicStream(m.Music, (float)seconds);
                resetClock(m);
                break;
            case SoundVoice:
                break; // effects are short and always play from their start
        }
    }

    protected override void OnVoiceGainChanged(AudioVoice v)
    {
        switch (v.Backend)
        {
            case MusicVoice m: RL.SetMusicVolume(m.Music, v.Gain); break;
            case SoundVoice s: RL.SetSoundVolume(s.Alias, v.Gain); break;
        }
    }

    protected override void OnVoicePitchChanged(AudioVoice v)
    {
        switch (v.Backend)
        {
            case MusicVoice m: RL.SetMusicPitch(m.Music, v.Output.Pitch); break;
            case SoundVoice s: RL.SetSoundPitch(s.Alias, v.Output.Pitch); break;
        }
    }

    protected override bool? BackendEnded(AudioVoice v) => v.Backend switch
    {
        // A song that is not looping stops itself at its end; an effect's alias stops playing.
        MusicVoice m => !RL.IsMusicStreamPlaying(m.Music),
        SoundVoice s => !RL.IsSoundPlaying(s.Alias),
        _ => null,
    };

    protected override bool TryGetBackendPosition(AudioVoice v, out double seconds)
    {
        if (v.Backend is MusicVoice m)
        {
            seconds = sample(v, m);
            return true;
        }
        // Effects have no position from the mixer; their own clock serves.
        seconds = 0;
        return false;
    }

    // The song's position is taken once per frame (and once per device update), at the game's time for that frame.
    // The ball and everything else in the frame stand at the frame's time; a position carried forward to the real
    // instant of the question would run ahead of them by however late in the frame it was asked (after the frame's
    // wait for the display, a whole frame). Without a game clock (the device on its own) real time serves.
    private double sample(AudioVoice v, MusicVoice m)
    {
        long frame = FrameNumber;
        if (frame != sampledFrame)
        {
            sampledFrame = frame;
            sampleEpoch++;
        }
        if (m.Epoch == sampleEpoch) return m.Smoother.Value;
        m.Epoch = sampleEpoch;
        double now = HasClock ? Now : realSeconds;
        return m.Smoother.Sample(RL.GetMusicTimePlayed(m.Music), now, v.Output.Pitch, v.State == AudioVoiceState.Playing && !Held);
    }

    private static void resetClock(MusicVoice m)
    {
        m.Smoother.Reset();
        m.Epoch = -1;
    }

    protected override void OnUpdate()
    {
        if (!ready) return;
        sampleEpoch++;
        // Streams must be fed often: every frame, paused or not (feeding a paused stream does nothing).
        // By index: the lists are interfaces here, and enumerating one would allocate every frame.
        var outputs = Outputs;
        for (int j = 0; j < outputs.Count; j++)
        {
            var o = outputs[j];
            for (int i = 0; i < o.Voices.Count; i++)
            {
                var v = o.Voices[i];
                if (v.Backend is not MusicVoice m) continue;
                RL.UpdateMusicStream(m.Music);
                // Sampled every frame, so a step of the mixer is seen within a frame of when it happened.
                sample(v, m);
            }
        }
    }

    protected override void OnHeldChanged(bool isHeld)
    {
        var outputs = Outputs;
        for (int j = 0; j < outputs.Count; j++)
        {
            var o = outputs[j];
            for (int i = 0; i < o.Voices.Count; i++)
            {
                var v = o.Voices[i];
                if (v.State != AudioVoiceState.Playing) continue;
                switch (v.Backend)
                {
                    case MusicVoice m:
                        if (isHeld) RL.PauseMusicStream(m.Music);
                        else
                        {
                            resetClock(m);
                            RL.ResumeMusicStream(m.Music);
                        }
                        break;
                    case SoundVoice s:
                        if (isHeld) RL.PauseSound(s.Alias);
                        else RL.ResumeSound(s.Alias);
                        break;
                }
            }
        }
    }

    protected override void OnDispose()
    {
        if (closed) return;
        closed = true;
        if (--openCount == 0 && deviceReady)
        {
            RL.CloseAudioDevice();
            deviceReady = false;
        }
    }

    /// <summary>A song's native bytes and its streams: one per play sounding at once, reused.</summary>
    private sealed class StreamClip(byte* data, int size, string extension)
    {
        public readonly byte* Data = data;
        public readonly int Size = size;
        public readonly Stack<Music> Idle = new();
        public int Count;
        private readonly byte[] fileType = System.Text.Encoding.ASCII.GetBytes(extension + "\0");

        public bool TryLoad(out Music music)
        {
            fixed (byte* type = fileType) music = RL.LoadMusicStreamFromMemory((sbyte*)type, Data, Size);
            if (RL.IsMusicValid(music)) return true;
            return false;
        }
    }

    /// <summary>An effect's decoded sound and its aliases: one per play sounding at once, reused.</summary>
    private sealed class SoundClip(Sound sound)
    {
        public readonly Sound Sound = sound;
        public readonly Stack<Sound> Idle = new();
        public int Count;
    }

    private sealed class MusicVoice(StreamClip clip, Music music)
    {
        public readonly StreamClip Clip = clip;
        public readonly Music Music = music;
        public readonly MusicClockSmoother Smoother = new();
        public long Epoch = -1;
    }

    private sealed class SoundVoice(SoundClip clip, Sound alias)
    {
        public readonly SoundClip Clip = clip;
        public readonly Sound Alias = alias;
    }
}
