/*
 * Plays a 440 Hz song through the game's music player and an 880 Hz effect through its effect
 * player on a real sound device, then judges the recording of what came out. A headless host steps
 * its frames at the pace of real time, so that the game clock and the device advance together. The
 * mixer is warmed up before the recorder opens, and the device is fed for another 0.3 s after the
 * last frame before the samples are analysed.
 */
using System.Diagnostics;
using Beatbound.Audio;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Raylib.Audio;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Raylib.Tests.Audio;

/// <summary>The game's music and effect players on the real sound device, recorded from the sink.</summary>
[Collection(SoundCollection.NAME)]
public class GameSoundTests
{
    [SoundFact]
    public void TestTheMenuMusicAndAnEffectAreHeard()
    {
        var host = new HeadlessHost();
        using var device = RaylibAudioDevice.Open();
        host.UseAudio(device);
        GMS_MUSIC? music = null;
        GMS_SFX? sfx = null;
        host.RegisterScene("Sound", scene =>
        {
            var m = new SceneObject(scene, "MUSIC");
            m.AddComponent<AudioPlayer>();
            music = m.AddComponent<GMS_MUSIC>();
            var s = new SceneObject(scene, "SFX");
            s.AddComponent<AudioPlayer>();
            sfx = s.AddComponent<GMS_SFX>();
            sfx.sClick = device.LoadClip("click", Tones.Wav(880, 0.4), AudioClipKind.Sound);
        });
        host.LoadScene("Sound");
        host.Step();
        RaylibAudioDeviceTests.WarmUp(device);

        using var recorder = new SinkRecorder();
        music!.LoadMusicMain(device.LoadClip("song_1", Tones.Wav(440, 30), AudioClipKind.Stream));
        // Frames at the pace of the game clock, as the window host runs them.
        var watch = Stopwatch.StartNew();
        var player = music.GetComponent<AudioPlayer>()!;
        bool clicked = false;
        while (player.Time < 3.5 && watch.Elapsed.TotalSeconds < 20)
        {
            // Positive when the game clock is ahead of real time: the loop sleeps that long, and
            // when frames run late it steps at once to catch up.
            double due = host.Clock.TimeSinceStart - watch.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
            host.Step();
            if (!clicked && player.Time >= 3.0)
            {
                sfx!.ClipClick();
                clicked = true;
            }
        }
        Assert.True(player.Time >= 3.5, "the menu song's position did not move on the sound device");
        RaylibAudioDeviceTests.PumpFor(device, 0.3);

        var samples = recorder.Stop();
        var loud = Signal.Loud(samples);
        int r = SinkRecorder.RATE;
        Assert.True(loud.Length > r, $"only {loud.Length} loud samples");
        // The fade-in: quiet at its start, near full after three seconds; and somewhere the click over the song.
        double early = Signal.Rms(loud.AsSpan(0, r / 5));
        // The 0.2 s that stop 0.1 s short of the end; the length check above keeps the slice in
        // range.
        var end = loud.AsSpan(loud.Length - r * 3 / 10, r / 5);
        Assert.True(Signal.Rms(end) > 2 * early, $"no fade-in: {early:0.000} then {Signal.Rms(end):0.000}");
        Assert.Equal(440, Signal.Strongest(loud, 293.3, 440, 660, 880));
        bool click = false;
        // Windows of 0.1 s start every 0.05 s. Over the whole recording the short click is
        // outweighed by the song; within one window it needs only a tenth of the song's power.
        for (int at = 0; at + r / 10 <= loud.Length && !click; at += r / 20)
        {
            var window = loud.AsSpan(at, r / 10);
            click = Signal.Power(window, 880) > 0.1 * Signal.Power(window, 440);
        }
        Assert.True(click, "the click was not heard over the song");
    }
}
