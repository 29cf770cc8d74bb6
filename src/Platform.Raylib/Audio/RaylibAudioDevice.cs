using System.Diagnostics;
using System.Runtime.InteropServices;
using Beatbound.Platform.Audio;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib.Audio;

/// <summary>
/// The sound card, through raylib. Songs in OGG Vorbis or 16-bit WAV are decoded on a worker thread as they
/// load, into native memory, and played through a raylib audio stream that the frame only copies into (a
/// pointer hand-over of 8,192 frames every ~11 frames; no decoding on the game thread). Songs in other formats
/// are streamed by raylib (decoded on the frame while they play) from a native copy of their bytes. Effects are decoded once and played through aliases, so one effect can overlap itself. Volume, mute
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
    // The end of a song (what is left, then silence or its start again) is put together here, on the game thread.
    private short* scratch;
    private const int max_channels = 2;
    private long sampledFrame = -1;
    private long sampleEpoch;

    private RaylibAudioDevice(ILogger? log) : base(log)
    {
        if (openCount++ == 0)
        {
            NativeHeap.KeepLargeBlocksMapped();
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
        if (clip.Kind != AudioClipKind.Stream) return loadSound(clip, extension);
        return tryLoadDecoded(clip) || loadStream(clip, extension);
    }

    // A song the device decodes itself: 16-bit PCM WAV is used in place (its native copy), OGG Vorbis is decoded
    // on a worker thread. False for anything else, which raylib then streams.
    private bool tryLoadDecoded(AudioClip clip)
    {
        PcmClip? pcm = clip.Format switch
        {
            AudioFormat.Wav => PcmClip.FromWav(clip.Bytes),
            AudioFormat.Ogg => PcmClip.FromOgg(clip.Bytes, Log, clip.Name),
            _ => null,
        };
        if (pcm == null) return false;
        if (clip.Length <= 0) clip.Length = pcm.Frames / (double)pcm.Rate;
        NativeBytes += pcm.Size;
        clip.Backend = pcm;
        return true;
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
        // The record of its first play is made now, so the first play of an effect (a star's sound) allocates
        // nothing in play. Its alias is made when it first plays: an alias made here, long before, was heard
        // quieter where it overlapped a later one.
        var effect = new SoundClip(sound);
        effect.Idle.Push(new SoundVoice(effect));
        effect.Count = 1;
        clip.Backend = effect;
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
            case PcmClip p:
                while (p.Idle.Count > 0)
                {
                    RL.UnloadAudioStream(p.Idle.Pop().Stream);
                    StreamCount--;
                }
                // The decoder stops within a step and is waited for: it writes into the memory freed next.
                p.Dispose();
                NativeBytes -= p.Size;
                break;
            case SoundClip s:
                // Aliases before the sound they share samples with.
                while (s.Idle.Count > 0)
                {
                    var sv = s.Idle.Pop();
                    if (sv.HasAlias) RL.UnloadSoundAlias(sv.Alias);
                }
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
                // The alias and its play's state are made once and reused: a star's sound allocates nothing.
                SoundVoice sv;
                if (s.Idle.Count > 0) sv = s.Idle.Pop();
                else if (s.Count < max_aliases_per_sound)
                {
                    sv = new SoundVoice(s);
                    s.Count++;
                }
                else return; // the play still counts on the device's own clock, it is only not heard
                if (!sv.HasAlias)
                {
                    sv.Alias = RL.LoadSoundAlias(s.Sound);
                    sv.HasAlias = true;
                }
                RL.SetSoundVolume(sv.Alias, v.Gain);
                RL.SetSoundPitch(sv.Alias, v.Output.Pitch);
                RL.PlaySound(sv.Alias);
                if (Held) RL.PauseSound(sv.Alias);
                v.Backend = sv;
                break;
            }
            case PcmClip p:
            {
                PcmVoice pv;
                if (p.Idle.Count > 0) pv = p.Idle.Pop();
                else
                {
                    var stream = RL.LoadAudioStream((uint)p.Rate, 16, (uint)p.Channels);
                    if (!RL.IsAudioStreamValid(stream)) return;
                    pv = new PcmVoice(p, stream);
                    StreamCount++;
                }
                pv.Loop = v.Loop;
                RL.SetAudioStreamVolume(pv.Stream, v.Gain);
                RL.SetAudioStreamPitch(pv.Stream, v.Output.Pitch);
                v.Backend = pv;
                restart(v, pv, 0);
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
            case PcmVoice p: if (p.Started) RL.PauseAudioStream(p.Stream); break;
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
            case PcmVoice p:
                p.Smoother.Reset();
                p.Epoch = -1;
                if (p.Started) RL.ResumeAudioStream(p.Stream);
                break;
        }
    }

    protected override void OnVoiceStopped(AudioVoice v, bool finished)
    {
        switch (v.Backend)
        {
            case MusicVoice m:
                // Stopping also rewinds the stream, ready for its next play (raylib leaves a paused stream as it is).
                RL.ResumeMusicStream(m.Music);
                RL.StopMusicStream(m.Music);
                m.Clip.Idle.Push(m.Music);
                break;
            case SoundVoice s:
                RL.StopSound(s.Alias);
                s.Clip.Idle.Push(s);
                break;
            case PcmVoice p:
                stopStream(p.Stream);
                p.Started = false;
                p.Clip.Idle.Push(p);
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
            case PcmVoice p:
                restart(v, p, seconds);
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
            case PcmVoice p: RL.SetAudioStreamVolume(p.Stream, v.Gain); break;
        }
    }

    protected override void OnVoicePitchChanged(AudioVoice v)
    {
        switch (v.Backend)
        {
            case MusicVoice m: RL.SetMusicPitch(m.Music, v.Output.Pitch); break;
            case SoundVoice s: RL.SetSoundPitch(s.Alias, v.Output.Pitch); break;
            case PcmVoice p: RL.SetAudioStreamPitch(p.Stream, v.Output.Pitch); break;
        }
    }

    protected override bool? BackendEnded(AudioVoice v) => v.Backend switch
    {
        // A song that is not looping stops itself at its end; an effect's alias stops playing.
        MusicVoice m => !RL.IsMusicStreamPlaying(m.Music),
        // The stream goes on with silence after a song's last frame: the play ends when the mixer passes it.
        PcmVoice p => !p.Loop && p.Started && played(p) >= p.Clip.Frames / (double)p.Clip.Rate,
        SoundVoice s => !RL.IsSoundPlaying(s.Alias),
        _ => null,
    };

    protected override bool TryGetBackendPosition(AudioVoice v, out double seconds)
    {
        if (v.Backend is MusicVoice m)
        {
            seconds = sample(v, m.Smoother, ref m.Epoch, RL.GetMusicTimePlayed(m.Music));
            return true;
        }
        if (v.Backend is PcmVoice p)
        {
            seconds = sample(v, p.Smoother, ref p.Epoch, position(p));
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
    private double sample(AudioVoice v, MusicClockSmoother smoother, ref long epoch, double mixerSeconds)
    {
        long frame = FrameNumber;
        if (frame != sampledFrame)
        {
            sampledFrame = frame;
            sampleEpoch++;
        }
        if (epoch == sampleEpoch) return smoother.Value;
        epoch = sampleEpoch;
        double now = HasClock ? Now : realSeconds;
        return smoother.Sample(mixerSeconds, now, v.Output.Pitch, v.State == AudioVoiceState.Playing && !Held);
    }

    // Song seconds the mixer has taken from a decoded play's stream: where its stream was (re)started, plus what
    // the mixer consumed since (raylib counts it for any stream the way it does for its own songs), around the
    // song when it loops.
    private static double played(PcmVoice p) => p.StartSeconds + (RL.GetMusicTimePlayed(p.Counter) - p.CounterAtStart);

    private static double position(PcmVoice p)
    {
        double length = p.Clip.Frames / (double)p.Clip.Rate;
        double s = p.Started ? played(p) : p.StartSeconds;
        if (length > 0 && s >= length) s = p.Loop ? s % length : length;
        return s;
    }

    // Stops the play's stream, queues its first two buffers from `seconds` and starts it (paused when the play
    // or the device is held), so the mixer's count begins at `seconds`.
    private void restart(AudioVoice v, PcmVoice p, double seconds)
    {
        stopStream(p.Stream);
        p.Started = false;
        p.Queued = 0;
        p.Next = Math.Max(0, (long)Math.Round(seconds * p.Clip.Rate));
        p.StartSeconds = p.Next / (double)p.Clip.Rate;
        p.Smoother.Reset();
        p.Epoch = -1;
        feed(v, p);
    }

    // Hands the mixer whatever buffers it has played through. Until both of a (re)started stream's buffers are
    // queued it is not started, so the mixer's count starts with the first frame.
    private void feed(AudioVoice v, PcmVoice p)
    {
        for (int k = 0; k < 2 && RL.IsAudioStreamProcessed(p.Stream); k++)
        {
            if (!queue(p)) return;
            if (!p.Started && ++p.Queued == 2)
            {
                p.CounterAtStart = RL.GetMusicTimePlayed(p.Counter);
                RL.PlayAudioStream(p.Stream);
                p.Started = true;
                if (v.State != AudioVoiceState.Playing || Held) RL.PauseAudioStream(p.Stream);
            }
        }
    }

    // raylib's stop does nothing to a paused stream: its buffers stay queued and unplayed, so a play restarted on it
    // (a run's song paused at a miss, then restarted) was never fed, stayed silent and stood at 0. Resumed first, it
    // stops for real (a stopped stream is left stopped by the resume).
    private static void stopStream(AudioStream stream)
    {
        RL.ResumeAudioStream(stream);
        RL.StopAudioStream(stream);
    }

    // Queues the next buffer of the play; false while the decoder has not reached it yet.
    private bool queue(PcmVoice p)
    {
        var c = p.Clip;
        int ch = c.Channels;
        const int n = stream_buffer_frames;
        bool finished = Volatile.Read(ref c.Finished);
        long total = c.Frames;
        long decoded = finished ? total : Volatile.Read(ref c.Decoded);
        long start = p.Next;
        if (p.Loop && total > 0) start %= total;
        if (start + n <= decoded)
        {
            RL.UpdateAudioStream(p.Stream, c.Pcm + start * ch, n);
            p.Next = start + n;
            return true;
        }
        if (!finished) return false;
        if (scratch == null) scratch = (short*)NativeMemory.Alloc((nuint)(n * max_channels * sizeof(short)));
        int filled = 0;
        long at = start;
        while (filled < n)
        {
            if (at >= total)
            {
                if (!p.Loop || total == 0) break;
                at = 0;
            }
            int take = (int)Math.Min(n - filled, total - at);
            new ReadOnlySpan<short>(c.Pcm + at * ch, take * ch).CopyTo(new Span<short>(scratch + filled * ch, take * ch));
            filled += take;
            at += take;
        }
        new Span<short>(scratch + filled * ch, (n - filled) * ch).Clear();
        RL.UpdateAudioStream(p.Stream, scratch, n);
        p.Next = start + n;
        return true;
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
                // Sampled every frame, so a step of the mixer is seen within a frame of when it happened.
                switch (v.Backend)
                {
                    case PcmVoice p:
                        feed(v, p);
                        sample(v, p.Smoother, ref p.Epoch, position(p));
                        break;
                    case MusicVoice m:
                        RL.UpdateMusicStream(m.Music);
                        sample(v, m.Smoother, ref m.Epoch, RL.GetMusicTimePlayed(m.Music));
                        break;
                }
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
                    case PcmVoice p:
                        if (!p.Started) break;
                        if (isHeld) RL.PauseAudioStream(p.Stream);
                        else
                        {
                            p.Smoother.Reset();
                            p.Epoch = -1;
                            RL.ResumeAudioStream(p.Stream);
                        }
                        break;
                }
            }
        }
    }

    protected override void OnDispose()
    {
        if (closed) return;
        closed = true;
        if (scratch != null)
        {
            NativeMemory.Free(scratch);
            scratch = null;
        }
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
        public readonly Stack<SoundVoice> Idle = new(max_aliases_per_sound);
        public int Count;
    }

    private sealed class MusicVoice(StreamClip clip, Music music)
    {
        public readonly StreamClip Clip = clip;
        public readonly Music Music = music;
        public readonly MusicClockSmoother Smoother = new();
        public long Epoch = -1;
    }

    private sealed class SoundVoice(SoundClip clip)
    {
        public readonly SoundClip Clip = clip;
        public Sound Alias;
        public bool HasAlias;
    }

    /// <summary>
    /// A song held as 16-bit PCM in native memory: a WAV's own samples in its native copy, or an OGG's decoded on
    /// a worker thread while the song plays (far faster than it plays). The game thread reads only frames below
    /// <see cref="Decoded"/>; every play of the song reads the same samples through its own stream.
    /// </summary>
    private sealed class PcmClip : IDisposable
    {
        public readonly byte* Data;
        public readonly long Size;
        public readonly short* Pcm;
        public readonly int Channels;
        public readonly int Rate;
        // Set once before the decoder starts; a decoder that comes short sets it to what it got before Finished.
        public long Frames;
        public long Decoded;
        public bool Finished;
        public readonly Stack<PcmVoice> Idle = new(4);
        private volatile bool cancelled;
        private Thread? decoder;

        private PcmClip(byte* data, long size, short* pcm, int channels, int rate, long frames)
        {
            Data = data;
            Size = size;
            Pcm = pcm;
            Channels = channels;
            Rate = rate;
            Frames = frames;
        }

        /// <summary>A 16-bit PCM WAV of one or two channels, its samples used where they lie; null for any other WAV.</summary>
        public static PcmClip? FromWav(byte[] bytes)
        {
            if (!AudioFormats.TryReadPcmWav(bytes, out int channels, out int rate, out int bits, out int dataOffset, out int dataLength)) return null;
            if (bits != 16 || channels < 1 || channels > max_channels || rate <= 0 || dataOffset % 2 != 0) return null;
            var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
            bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
            var clip = new PcmClip(data, bytes.Length, (short*)(data + dataOffset), channels, rate, dataLength / (2 * channels));
            clip.Decoded = clip.Frames;
            clip.Finished = true;
            return clip;
        }

        /// <summary>An OGG Vorbis song of one or two channels: its headers read now, its samples decoded on a worker thread; null when it is no such song.</summary>
        public static PcmClip? FromOgg(byte[] bytes, ILogger log, string name)
        {
            NVorbis.VorbisReader reader;
            try
            {
                reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or NotSupportedException or IndexOutOfRangeException)
            {
                return null;
            }
            long frames = reader.TotalSamples;
            int channels = reader.Channels, rate = reader.SampleRate;
            // An hour at most: a length beyond that is a broken file, left to raylib's own reader.
            if (channels < 1 || channels > max_channels || rate <= 0 || frames <= 0 || frames > 3600L * rate)
            {
                reader.Dispose();
                return null;
            }
            long size = frames * channels * sizeof(short);
            var pcm = (short*)NativeMemory.Alloc((nuint)size);
            var clip = new PcmClip((byte*)pcm, size, pcm, channels, rate, frames);
            clip.decoder = new Thread(() => clip.decode(reader, log, name)) { IsBackground = true, Name = "Song decoder" };
            clip.decoder.Start();
            return clip;
        }

        private void decode(NVorbis.VorbisReader reader, ILogger log, string name)
        {
            const int step = 4096;
            var buffer = new float[step * Channels];
            long done = 0;
            try
            {
                while (!cancelled && done < Frames)
                {
                    int want = (int)Math.Min(step, Frames - done);
                    int got = reader.ReadSamples(buffer, 0, want * Channels) / Channels;
                    if (got <= 0) break;
                    short* to = Pcm + done * Channels;
                    for (int i = 0; i < got * Channels; i++)
                    {
                        float x = buffer[i] * 32767f;
                        to[i] = (short)(x >= 32767f ? 32767 : x <= -32768f ? -32768 : x);
                    }
                    done += got;
                    Volatile.Write(ref Decoded, done);
                }
            }
            catch (Exception e)
            {
                log.LogWarning("Song {Name} could not be decoded past {Seconds:0.0} s: {Error}", name, done / (double)Rate, e.Message);
            }
            finally
            {
                reader.Dispose();
            }
            // What the file really holds is the song's end: the rest is never played.
            Frames = Math.Min(Frames, done);
            Volatile.Write(ref Finished, true);
        }

        public void Dispose()
        {
            cancelled = true;
            decoder?.Join();
            NativeMemory.Free(Data);
        }
    }

    /// <summary>One play of a decoded song: its raylib stream, where it was started from and the next frame to queue.</summary>
    private sealed class PcmVoice(PcmClip clip, AudioStream stream)
    {
        public readonly PcmClip Clip = clip;
        public readonly AudioStream Stream = stream;
        // raylib's count of what the mixer took from the stream is read through a song record around it.
        public readonly Music Counter = new() { Stream = stream, FrameCount = int.MaxValue, Looping = false };
        public readonly MusicClockSmoother Smoother = new();
        public long Epoch = -1;
        public bool Loop;
        public bool Started;
        // Buffers queued since the stream was (re)started, until it is started.
        public int Queued;
        public long Next;
        public double StartSeconds;
        public double CounterAtStart;
    }
}
