using System.Buffers.Binary;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Raylib.Audio;

namespace Beatbound.Platform.Raylib.Tests.Audio;

/// <summary>
/// Songs the device decodes itself and hands to the mixer buffer by buffer: what is heard and where the song's
/// position reads after a seek, a pause, a loop and at the end.
/// </summary>
[Collection(SoundCollection.NAME)]
public class DecodedSongTests
{
    private static readonly double[] tones = [293.3, 440, 660, 880];

    /// <summary>A WAV of tones one after another, each <paramref name="seconds"/> long.</summary>
    private static byte[] steps(double seconds, params double[] frequencies)
    {
        var parts = frequencies.Select(f => Tones.Wav(f, seconds)).ToArray();
        int data = parts.Sum(p => p.Length - 44);
        var b = new byte[44 + data];
        parts[0].AsSpan(0, 44).CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        int at = 44;
        foreach (var p in parts)
        {
            p.AsSpan(44).CopyTo(b.AsSpan(at));
            at += p.Length - 44;
        }
        return b;
    }

    private static float[] record(RaylibAudioDevice device, double seconds)
    {
        using var recorder = new SinkRecorder();
        RaylibAudioDeviceTests.PumpFor(device, seconds);
        return Signal.Loud(recorder.Stop());
    }

    [SoundFact]
    public void TestASeekPauseAndEndAreWhereTheSongIs()
    {
        using var device = RaylibAudioDevice.Open();
        RaylibAudioDeviceTests.WarmUp(device);
        var song = device.LoadClip("steps", steps(2, 440, 660), AudioClipKind.Stream)!;
        Assert.Equal(4, song.Length, 3);
        var output = device.CreateOutput("music");
        output.PlayOneShot(song);
        Assert.True(RaylibAudioDeviceTests.Pump(device, () => output.Time >= 0.5, 15), "the song never started");
        Assert.Equal(440, Signal.Strongest(record(device, 0.4), tones));

        // Into the second tone: the position reads from there, and the second tone is what is heard.
        output.Seek(2.5);
        device.Update();
        Assert.InRange(output.Time, 2.5, 2.6);
        var afterSeek = record(device, 0.6);
        Assert.Equal(660, Signal.Strongest(afterSeek.AsSpan(afterSeek.Length / 3), tones));
        Assert.InRange(output.Time, 2.8, 3.4);

        // Paused, the position stands; resumed, it goes on from there.
        output.Pause();
        device.Update();
        double paused = output.Time;
        RaylibAudioDeviceTests.PumpFor(device, 0.4);
        Assert.Equal(paused, output.Time, 3);
        output.UnPause();
        Assert.True(RaylibAudioDeviceTests.Pump(device, () => output.Time >= paused + 0.2, 5), "the song did not go on after the pause");

        // To its last frame: the play ends once the mixer has passed it, with its end heard, not cut off.
        double left = song.Length - output.Time;
        using var recorder = new SinkRecorder();
        double last = 0;
        Assert.True(RaylibAudioDeviceTests.Pump(device, () =>
        {
            if (output.IsPlaying) last = output.Time;
            return !output.IsPlaying;
        }, left + 3), "the play never ended");
        RaylibAudioDeviceTests.PumpFor(device, 0.3);
        var end = Signal.Loud(recorder.Stop());
        // (The smoothed position may run a few ms past the end before the mixer's step there is seen.)
        Assert.InRange(last, song.Length - 0.1, song.Length + 0.05);
        Assert.True(end.Length > (left - 0.1) * SinkRecorder.RATE, $"{end.Length} loud samples for the last {left:0.00} s");
        Assert.Empty(output.Voices);
    }

    /// <summary>
    /// A run missed (the song paused), then restarted: the song is stopped while paused and played again from its
    /// start. raylib's stop leaves a paused stream as it is, so the new play's buffers were never taken: the song was
    /// silent and its position stood at 0, and the ball, which keeps to the song, hopped on the spot.
    /// </summary>
    [SoundFact]
    public void TestASongStoppedWhilePausedPlaysAgainFromItsStart()
    {
        using var device = RaylibAudioDevice.Open();
        RaylibAudioDeviceTests.WarmUp(device);
        var song = device.LoadClip("steps", steps(2, 440, 660), AudioClipKind.Stream)!;
        var output = device.CreateOutput("music");
        output.PlayOneShot(song);
        Assert.True(RaylibAudioDeviceTests.Pump(device, () => output.Time >= 0.5, 15), "the song never started");
        output.Seek(2.5);
        RaylibAudioDeviceTests.PumpFor(device, 0.2);
        output.Pause();
        RaylibAudioDeviceTests.PumpFor(device, 0.2);
        output.Stop();
        device.Update();

        // The same clip again, on the play record the stopped one gave back.
        output.PlayOneShot(song);
        Assert.True(RaylibAudioDeviceTests.Pump(device, () => output.Time >= 0.4, 5), $"the song played again stood at {output.Time:0.000} s");
        Assert.InRange(output.Time, 0.4, 1.5);
        Assert.Equal(440, Signal.Strongest(record(device, 0.4), tones));
    }

    [SoundFact]
    public void TestALoopingSongGoesRoundAndSoundsOn()
    {
        using var device = RaylibAudioDevice.Open();
        RaylibAudioDeviceTests.WarmUp(device);
        // Shorter than one of the mixer's buffers, so a single buffer holds the song's end and its start again.
        var song = device.LoadClip("loop", steps(0.06, 440), AudioClipKind.Stream)!;
        var output = device.CreateOutput("music");
        output.Clip = song;
        output.Loop = true;
        output.Play();
        double max = 0, total = 0, last = 0;
        using var recorder = new SinkRecorder();
        Assert.True(RaylibAudioDeviceTests.Pump(device, () =>
        {
            double t = output.Time;
            max = Math.Max(max, t);
            if (t < last) total += song.Length;
            last = t;
            return total >= 1.0;
        }, 10), "the looping song's position never went round");
        Assert.True(output.IsPlaying);
        Assert.InRange(max, 0, song.Length + 0.05);
        var loud = Signal.Loud(recorder.Stop());
        Assert.True(loud.Length > SinkRecorder.RATE * 0.8, $"only {loud.Length} loud samples in a second of a loop");
        Assert.Equal(440, Signal.Strongest(loud, tones));
        output.Stop();
    }

    /// <summary>In play, feeding a song and sounding effects (a star's, over and over, overlapping) allocate nothing.</summary>
    [SoundFact]
    public void TestFeedingASongAndPlayingEffectsAllocateNothing()
    {
        using var device = RaylibAudioDevice.Open();
        RaylibAudioDeviceTests.WarmUp(device);
        var song = device.LoadClip("song", steps(3, 440), AudioClipKind.Stream)!;
        var star = device.LoadClip("star", Tones.Wav(880, 0.15), AudioClipKind.Sound)!;
        var music = device.CreateOutput("music");
        var sfx = device.CreateOutput("sfx");
        music.PlayOneShot(song);
        Assert.True(RaylibAudioDeviceTests.Pump(device, () => music.Time >= 0.2, 15), "the song never started");

        // 0.8 s of frames with a star every 0.05 s (two or three sound at once): the first round makes the
        // plays' records that overlapping needs (with another effect's first play in it); the second, with a
        // fresh effect's first play at the same moment, makes none.
        void round(AudioClip fresh)
        {
            for (int frame = 0; frame < 100; frame++)
            {
                if (frame % 6 == 0) sfx.PlayOneShot(star);
                if (frame == 50) sfx.PlayOneShot(fresh);
                Thread.Sleep(8);
                device.Update();
                _ = music.Time;
            }
        }
        round(device.LoadClip("tick", Tones.Wav(660, 0.1), AudioClipKind.Sound)!);
        var gold = device.LoadClip("gold", Tones.Wav(660, 0.1), AudioClipKind.Sound)!;
        long before = ThreadAllocations.Start();
        round(gold);
        long allocated = ThreadAllocations.Since(before);
        Assert.True(music.Time >= 1.6, "the song did not go on");
        Assert.Equal(0, allocated);
    }

    /// <summary>The packaged songs are OGG: decoded on a worker as they load, while the first play already sounds.</summary>
    [SoundFact]
    public void TestAnOggSongPlaysWhileItDecodesAndUnloadsMidway()
    {
        using var device = RaylibAudioDevice.Open();
        RaylibAudioDeviceTests.WarmUp(device);
        byte[] bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Music", "song_1.ogg"));
        double header = AudioFormats.Length(bytes);
        var output = device.CreateOutput("music");

        var song = device.LoadClip("song_1", bytes, AudioClipKind.Stream)!;
        Assert.Equal(header, song.Length, 3);
        // Its samples are held: two channels of 16 bits at 44.1 kHz for the song's length.
        Assert.Equal(header * 44100 * 4, device.NativeBytes, 44100 * 4 * 0.01);
        output.PlayOneShot(song);
        Assert.True(RaylibAudioDeviceTests.Pump(device, () => output.Time >= 1.5, 15), "the song never reached 1.5 s");
        // In the middle of the song, and late in it (where the decoder has long been): heard from there.
        foreach (double at in new[] { header / 2, header - 4 })
        {
            output.Seek(at);
            var heard = record(device, 1.0);
            Assert.InRange(output.Time, at + 0.8, at + 1.3);
            Assert.True(heard.Length > SinkRecorder.RATE / 2, $"only {heard.Length} loud samples at {at:0.0} s");
        }
        device.Unload(song);
        Assert.Equal((0L, 0), (device.NativeBytes, device.StreamCount));

        // Loaded and unloaded at once, its decoder still running: it is stopped before its memory goes.
        for (int i = 0; i < 5; i++)
        {
            var again = device.LoadClip("song_1", bytes, AudioClipKind.Stream)!;
            output.PlayOneShot(again);
            device.Update();
            device.Unload(again);
            Assert.Equal((0L, 0), (device.NativeBytes, device.StreamCount));
        }
    }
}
