using System.Diagnostics;
using System.Runtime.InteropServices;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Raylib.Audio;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Raylib.Tests.Audio;

[Collection(SoundCollection.NAME)]
public class RaylibAudioDeviceTests
{
    /// <summary>Feeds the device as the frame loop does, until <paramref name="until"/> holds or <paramref name="maxSeconds"/> of real time pass.</summary>
    internal static bool Pump(IAudioDevice device, Func<bool> until, double maxSeconds)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first sleep, so one that already holds returns true
        // without any Update.
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            Thread.Sleep(8);
            device.Update();
        }
        return true;
    }

    internal static void PumpFor(IAudioDevice device, double seconds)
    {
        var watch = Stopwatch.StartNew();
        // The stopwatch here ends the wait; the extra second only keeps Pump's own limit from
        // coming first, so its result is ignored.
        Pump(device, () => watch.Elapsed.TotalSeconds >= seconds, seconds + 1);
    }

    /// <summary>Waits until the mixer runs: its first callback can come seconds after the device opened.</summary>
    internal static void WarmUp(RaylibAudioDevice device)
    {
        var warm = device.CreateOutput("warm");
        // Nearly silent but still played, because the advancing position is the sign that the
        // mixer runs.
        warm.Volume = 0.001f;
        var clip = device.LoadClip("warm", Tones.Wav(100, 3), AudioClipKind.Stream)!;
        warm.PlayOneShot(clip);
        Assert.True(Pump(device, () => warm.Time > 0.1, 15), "the mixer never started");
        // The output goes first, so the clip is no longer in use when it is unloaded.
        warm.Dispose();
        device.Unload(clip);
    }

    /// <summary>Songs loaded, played over each other and unloaded, as a long evening of runs does: nothing stays behind.</summary>
    [SoundFact]
    public void TestUnloadedSongsGiveBackTheirNativeCopiesAndStreams()
    {
        using var device = RaylibAudioDevice.Open();
        WarmUp(device);
        Assert.Equal((0L, 0), (device.NativeBytes, device.StreamCount));
        var output = device.CreateOutput("music");
        output.Volume = 0.001f;
        byte[] bytes = Tones.Wav(440, 2);
        for (int run = 0; run < 40; run++)
        {
            var song = device.LoadClip("song", bytes, AudioClipKind.Stream)!;
            // Two plays at once (an endless leap replays the song over itself) take a second stream.
            output.PlayOneShot(song);
            output.PlayOneShot(song);
            device.Update();
            Assert.Equal((bytes.LongLength, 2), (device.NativeBytes, device.StreamCount));
            device.Unload(song);
            Assert.False(output.IsPlaying);
            Assert.Equal((0L, 0), (device.NativeBytes, device.StreamCount));
        }
    }

    [SoundFact]
    public void TestASongStreamsThroughTheDeviceAtItsPitch()
    {
        using var device = RaylibAudioDevice.Open();
        Assert.True(device.IsReady);
        var song = device.LoadClip("tone", Tones.Wav(440, 6), AudioClipKind.Stream)!;
        Assert.Equal(6, song.Length, 3);
        var output = device.CreateOutput("music");

        // The second pass expects 440 × 1.5 = 660 Hz. Both pitches are exact in binary, so the
        // result can be compared without a tolerance.
        foreach (float pitch in new[] { 1f, 1.5f })
        {
            using var recorder = new SinkRecorder();
            output.Pitch = pitch;
            output.PlayOneShot(song);
            // The song's position comes from the mixer (after its first callback, which can take a while), smoothed.
            double last = 0;
            bool forward = true;
            // The song's position ends the wait, not real time: at pitch 1.5 it reaches 1.5 s
            // after about 1 s, still well over the half second of loud sound required below.
            Assert.True(Pump(device, () =>
            {
                double t = output.Time;
                // One step back at any poll leaves this false for the rest of the pass.
                forward &= t >= last;
                last = t;
                return t >= 1.5;
            }, 15), "the song's position never reached 1.5 s");
            Assert.True(forward, "the song's position went back");
            output.Stop();
            PumpFor(device, 0.3);

            var loud = Signal.Loud(recorder.Stop());
            Assert.True(loud.Length > SinkRecorder.RATE / 2, $"only {loud.Length} loud samples were recorded at pitch {pitch}");
            Assert.InRange(Signal.Rms(loud), 0.15, 0.45);
            // Pitch resamples: the tone comes out higher by the same factor.
            Assert.Equal(440 * pitch, Signal.Strongest(loud, 293.3, 440, 660, 880));
        }
    }

    [SoundFact]
    public void TestAnEffectOverlapsItself()
    {
        using var device = RaylibAudioDevice.Open();
        // A sweep: two copies a fraction of a second apart differ in pitch, so their levels add up.
        var sweep = device.LoadClip("sweep", Sweep(300, 1500, 1.2), AudioClipKind.Sound)!;
        var output = device.CreateOutput("sfx");
        WarmUp(device);

        using var recorder = new SinkRecorder();
        output.PlayOneShot(sweep);
        PumpFor(device, 0.25);
        output.PlayOneShot(sweep);
        device.Update();
        Assert.Equal(2, output.Voices.Count(v => v.State == AudioVoiceState.Playing));
        PumpFor(device, 0.3);
        Assert.Equal(2, output.Voices.Count(v => v.State == AudioVoiceState.Playing));
        // The second copy started at about 0.25 s and lasts 1.2 s, so it ends near 1.45 s; by 0.25
        // + 0.3 + 1.2 = 1.75 s both voices must be gone.
        PumpFor(device, 1.2);
        Assert.Empty(output.Voices);

        var loud = Signal.Loud(recorder.Stop());
        int r = SinkRecorder.RATE;
        Assert.True(loud.Length > r, $"only {loud.Length} loud samples");
        // From 0.02 to 0.17 s only the first copy sounds; from 0.45 to 0.85 s both do.
        double alone = Signal.Rms(loud.AsSpan(r * 2 / 100, r * 15 / 100));
        double together = Signal.Rms(loud.AsSpan(r * 45 / 100, r * 40 / 100));
        // Two tones of equal level and different pitch add in power, giving about 1.41 times the
        // RMS of one. A first copy that was cut off would leave the ratio near 1, so 1.25
        // separates the cases.
        Assert.True(together > 1.25 * alone, $"alone {alone:0.000}, together {together:0.000}: the second play cut the first off");
    }

    [Fact]
    public void TestWithoutASoundDeviceEverythingStillWorksSilently()
    {
        // No server to reach and no ALSA configuration: the device cannot open, on any machine.
        using var env = new NativeEnvironment(("PULSE_SERVER", "unix:/nonexistent/pulse/native"), ("ALSA_CONFIG_PATH", "/nonexistent/alsa.conf"), ("JACK_NO_START_SERVER", "1"));
        var lines = new List<string>();
        using var logs = LoggerFactory.Create(b => b.AddProvider(new ListLogs(lines)));
        var host = new HeadlessHost();
        var device = RaylibAudioDevice.Open(logs);
        host.UseAudio(device);
        try
        {
            Assert.False(device.IsReady);
            Assert.Single(lines, l => l.Contains("No sound device"));

            var song = device.LoadClip("song", Tones.Wav(440, 30), AudioClipKind.Stream)!;
            var fx = device.LoadClip("fx", Tones.Wav(880, 0.5), AudioClipKind.Sound)!;
            Assert.Equal(30, song.Length, 3);
            var output = device.CreateOutput("music");
            output.Pitch = 1.3f;
            output.PlayOneShot(song);
            output.PlayOneShot(fx);
            output.PlayOneShot(fx);
            host.RunFor(2);
            // The song keeps its place on the game clock, at its pitch; the effects ended on time.
            Assert.Equal(2.6, output.Time, 3);
            // At pitch 1.3 an effect of 0.5 s lasts about 0.38 s, so of the three voices only the
            // song is left.
            Assert.Single(output.Voices);
            output.Pause();
            host.RunFor(1);
            output.UnPause();
            output.Volume = 0.5f;
            host.RunFor(1);
            // The paused second adds nothing: 2.6 + 1 × 1.3 = 3.9.
            Assert.Equal(3.9, output.Time, 3);
            device.Unload(song);
            Assert.Empty(output.Voices);
        }
        finally
        {
            // Closed in the finally block, so the device is gone before the using declaration
            // restores the environment.
            device.Dispose();
        }
    }

    private static byte[] Sweep(double from, double to, double seconds)
    {
        // Built from a tone file's header, with the samples replaced by a linear sweep.
        var wav = Tones.Wav(from, seconds);
        // After a 44-byte header each frame takes 4 bytes, a 16-bit sample for each of two
        // channels. Only samples are overwritten, so the header's length and format stay true.
        int frames = (wav.Length - 44) / 4;
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double f = from + (to - from) * i / frames;
            // Summing the phase step by step keeps the wave continuous while its frequency
            // changes; computing it from the current frequency and time would give the wrong
            // pitch.
            phase += 2 * Math.PI * f / 44100;
            // Ramps the level over 220 frames, about 5 ms, at both ends, so the sweep does not
            // start or stop with a click.
            double edge = Math.Min(1, Math.Min(i, frames - i) / 220.0);
            short s = (short)(Math.Sin(phase) * 0.3 * edge * short.MaxValue);
            BitConverter.TryWriteBytes(wav.AsSpan(44 + i * 4), s);
            BitConverter.TryWriteBytes(wav.AsSpan(46 + i * 4), s);
        }
        return wav;
    }

    /// <summary>Sets variables in the process's native environment (what the sound libraries read) and puts them back.</summary>
    private sealed class NativeEnvironment : IDisposable
    {
        private readonly List<(string Name, string? Old)> saved = new();

        public NativeEnvironment(params (string Name, string Value)[] values)
        {
            foreach (var (name, value) in values)
            {
                // .NET on Unix keeps its own copy of the environment, which setenv does not
                // change, so this reads the earlier value even if a name is listed twice. It is
                // also why the native call is needed: Environment.SetEnvironmentVariable would not
                // reach native libraries.
                saved.Add((name, Environment.GetEnvironmentVariable(name)));
                setenv(name, value, 1);
            }
        }

        public void Dispose()
        {
            foreach (var (name, old) in saved)
            {
                // A variable that was not set before is removed, since an empty value is not the
                // same as none.
                if (old == null) unsetenv(name);
                else setenv(name, old, 1);
            }
        }

        [DllImport("libc", CharSet = CharSet.Ansi)]
        private static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc", CharSet = CharSet.Ansi)]
        private static extern int unsetenv(string name);
    }

    /// <summary>
    /// Collects the formatted messages of all categories and levels in the caller's list, where the
    /// test looks for the missing-device line.
    /// </summary>
    private sealed class ListLogs(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(lines);
        public void Dispose() { }

        private sealed class Logger(List<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Every logger made here shares the one list, and logging may come from several
                // threads.
                lock (lines) lines.Add(formatter(state, exception));
            }
        }
    }
}
