/*
 * Exercises AudioPlayer and the audio devices behind it through their visible results: voices,
 * playback position and the events a recording device logs. Each player test builds its own
 * AudioWorld, starts clips, advances simulated time with Run and then compares positions or events
 * with exact figures. Time moves only when the host is stepped, so no test waits for real
 * playback. The last test uses a bare host to check how one device takes over from another.
 */
using Beatbound.Platform.Audio;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tests.Logging;
using Beatbound.Platform.Tweens;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Audio;

/// <summary>A headless host at 60 fps on a recording device, with one player and generated clips.</summary>
internal sealed class AudioWorld
{
    public readonly HeadlessHost Host = new();
    public readonly RecordingAudioDevice Device;
    public readonly RecordingLogger Log = new();
    public readonly AudioPlayer Player;

    public AudioWorld()
    {
        Device = new RecordingAudioDevice(Log);
        // UseAudio disposes the device it replaces, so it has to come before any player is
        // created.
        Host.UseAudio(Device);
        Host.RegisterScene("Test", static _ => { });
        Host.LoadScene("Test");
        Player = AddPlayer("Player");
    }

    public AudioPlayer AddPlayer(string name) => new SceneObject(Host.ActiveScene!, name).AddComponent<AudioPlayer>();

    /// <summary>
    /// LoadClip returns null for bytes it can't use; the generated tones are valid WAV data, hence
    /// the null-forgiving operator.
    /// </summary>
    public AudioClip Clip(string name, double seconds, AudioClipKind kind = AudioClipKind.Stream)
        => Device.LoadClip(name, TestTone.Wav(seconds), kind)!;

    public void Run(double seconds) => Host.RunFor(seconds);
}

public class AudioPlayerTests
{
    [Fact]
    public void TestOneShotsOverlapEachOtherAndThemselves()
    {
        var w = new AudioWorld();
        var click = w.Clip("click", 0.5, AudioClipKind.Sound);
        var star = w.Clip("star", 2, AudioClipKind.Sound);

        w.Player.PlayOneShot(click);
        w.Player.PlayOneShot(star);
        w.Run(0.25);
        w.Player.PlayOneShot(click, 0.5f);
        // This extra frame brings the clock to about 0.267 s, so the half second run further down
        // ends at 0.767 s, just past the second click's end at 0.75 s.
        w.Run(1.0 / 60);

        Assert.Equal(["click", "star", "click"], w.Device.Starts().Select(e => e.Clip));
        Assert.Equal(3, w.Device.Audible().Count);
        // The scale given to PlayOneShot applies to that one voice and leaves the other two at
        // full gain.
        Assert.Equal([1f, 1f, 0.5f], w.Player.Output.Voices.Select(v => v.Gain));

        // Each ends at its own length: the first click at 0.5 s, the second at 0.75 s, the star at 2 s.
        w.Run(0.5);
        Assert.Equal(["star"], w.Device.Audible().Select(v => v.Clip.Name));
        var ends = w.Device.Events.Where(e => e.Kind == AudioEventKind.End).ToList();
        Assert.Equal([0.5, 0.75], ends.Select(e => Math.Round(e.Time, 3)));
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.3f)]
    [InlineData(2.5f)]
    public void TestPositionRunsInSongTimeAndPauseKeepsIt(float pitch)
    {
        var w = new AudioWorld();
        var song = w.Clip("song", 60);
        w.Player.Pitch = pitch;
        w.Player.PlayOneShot(song);

        w.Run(2);
        // The position counts seconds of the clip, not of the clock: two seconds at pitch 1.3 read
        // 2.6.
        Assert.Equal(2 * pitch, w.Player.Time, 3);
        w.Player.Pause();
        Assert.False(w.Player.IsPlaying);
        w.Run(3);
        Assert.Equal(2 * pitch, w.Player.Time, 3);
        w.Player.UnPause();
        w.Run(1);
        // Only the two seconds before the pause and the one after it count; the three paused
        // seconds add nothing.
        Assert.Equal(3 * pitch, w.Player.Time, 3);

        // A new pitch counts from the moment it is set, for what already plays too.
        w.Player.Pitch = 1;
        w.Run(1);
        // The position reached so far is kept and not rescaled: from pitch 2.5 it goes from 7.5 to
        // 8.5 in the next second.
        Assert.Equal(3 * pitch + 1, w.Player.Time, 3);
    }

    [Fact]
    public void TestPlayLoopsTheOwnClipAndReplacesOnlyIt()
    {
        var w = new AudioWorld();
        var loop = w.Clip("loop", 1.5);
        var shot = w.Clip("shot", 10);
        w.Player.Clip = loop;
        w.Player.Loop = true;
        w.Player.Play();
        w.Player.PlayOneShot(shot);
        w.Run(4);
        var main = w.Player.Output.Voices.Single(v => v.IsMain);
        Assert.Equal(AudioVoiceState.Playing, main.State);
        // After 4 s the 1.5 s loop has run through twice and stands 1.0 s into its third pass.
        Assert.Equal(4 % 1.5, main.Position, 3);
        // Taken before the second Play, which replaces this voice; the serial is then the way to
        // find its events in the log.
        long first = main.Serial;

        w.Player.Play();
        Assert.Equal(["loop", "shot", "loop"], w.Device.Starts().Select(e => e.Clip));
        // The one-shot survives the restart beside the new main voice.
        Assert.Equal(2, w.Player.Output.Voices.Count);
        // The "or" joins the two kinds within the pattern, so the serial test covers both. Single
        // also proves the old voice finished once, by being stopped and not by running out.
        Assert.Equal(AudioEventKind.Stop, w.Device.Events.Single(e => e.Serial == first && e.Kind is AudioEventKind.Stop or AudioEventKind.End).Kind);
    }

    [Fact]
    public void TestMuteSilencesWithoutTouchingVolumeOrTheSong()
    {
        var w = new AudioWorld();
        var song = w.Clip("song", 60);
        w.Player.Volume = 0.7f;
        w.Player.PlayOneShot(song);
        w.Run(1);

        w.Player.Mute = true;
        w.Run(1);
        Assert.Equal(0.7f, w.Player.Volume);
        // Muted voices are not audible but stay alive, and their position keeps advancing.
        Assert.Empty(w.Device.Audible());
        Assert.True(w.Player.IsPlaying);
        Assert.Equal(2, w.Player.Time, 3);

        w.Player.Mute = false;
        // No frame runs after the unmute, so the gain must come back at once.
        Assert.Equal(0.7f, Assert.Single(w.Device.Audible()).Gain);
        // One start and one gain change per mute switch; a redundant gain event would fail this.
        Assert.Equal([0.7f, 0f, 0.7f], w.Device.Events.Where(e => e.Kind is AudioEventKind.Start or AudioEventKind.Gain).Select(e => e.Gain));
    }

    [Fact]
    public void TestStopEndsEveryPlayAndTweenedVolumeReachesThem()
    {
        var w = new AudioWorld();
        var song = w.Clip("song", 60);
        w.Player.PlayOneShot(song);
        w.Player.PlayOneShot(song);
        w.Player.TweenVolume(0.2f, 1);
        w.Run(0.5);
        float halfway = w.Player.Volume;
        // Only a range is checked, which leaves the tween's easing curve open.
        Assert.InRange(halfway, 0.2f, 0.9f);
        // Both voices must follow the player's volume in the same frame, not just the latest one.
        Assert.All(w.Player.Output.Voices, v => Assert.Equal(halfway, v.Gain));
        w.Run(0.5);
        Assert.All(w.Player.Output.Voices, v => Assert.Equal(0.2f, v.Gain, 5));

        w.Player.Stop();
        Assert.Empty(w.Player.Output.Voices);
        Assert.Equal(2, w.Device.Events.Count(e => e.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void TestAHoldFreezesEverythingThatPlays()
    {
        var w = new AudioWorld();
        var song = w.Clip("song", 60);
        w.Player.PlayOneShot(song);
        w.Run(1);

        w.Host.Hold();
        // 120 frames are two seconds at 60 fps, yet the position must stay at 1 s.
        w.Host.Step(120);
        Assert.True(w.Device.Held);
        Assert.Equal(1, w.Player.Time, 3);

        w.Host.Release();
        w.Run(1);
        Assert.False(w.Device.Held);
        Assert.Equal(2, w.Player.Time, 3);
    }

    [Fact]
    public void TestBadBytesAndUnloadedClips()
    {
        var w = new AudioWorld();
        Assert.Null(w.Device.LoadClip("noise", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, AudioClipKind.Sound));
        Assert.Contains(w.Log.AtLeast(LogLevel.Warning), l => l.Contains("noise"));
        Assert.Null(w.Device.LoadClip("gone", "/nonexistent/gone.ogg", AudioClipKind.Stream));

        var song = w.Clip("song", 60);
        w.Player.PlayOneShot(song);
        // Unloading a clip ends the voices playing it, and playing it afterwards is ignored
        // without an exception.
        w.Device.Unload(song);
        Assert.Empty(w.Player.Output.Voices);
        w.Player.PlayOneShot(song);
        Assert.Empty(w.Player.Output.Voices);
    }

    [Fact]
    public void TestANewDeviceReplacesTheOldOne()
    {
        var host = new HeadlessHost();
        var first = host.Audio;
        Assert.IsType<NullAudioDevice>(first);
        Assert.Same(first, host.GetService<IAudioDevice>());
        var recording = new RecordingAudioDevice();
        host.UseAudio(recording);
        Assert.Same(recording, host.Audio);
        Assert.Same(recording, host.GetService<IAudioDevice>());
        // The replaced device is disposed, so it refuses new outputs.
        Assert.Throws<ObjectDisposedException>(() => first.CreateOutput("late"));
    }
}
