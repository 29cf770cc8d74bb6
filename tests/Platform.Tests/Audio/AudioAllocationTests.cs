/*
 * Runs a looping music stream under a repeating volume tween, with one-shot effects overlapping
 * it, and requires that such frames allocate nothing. The local function first runs 120 unmeasured
 * frames so that first-use allocations are over, then 600 between the start and the reading of the
 * count. The reading is taken before the assertions, so their own allocations stay out of it.
 */
using Beatbound.Platform.Audio;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Tests.Audio;

public class AudioAllocationTests
{
    [Fact]
    public void TestFramesWithMusicFadesAndEffectsAllocateNothing()
    {
        var host = new HeadlessHost();
        var device = new NullAudioDevice();
        host.UseAudio(device);
        host.RegisterScene("Test", static _ => { });
        host.LoadScene("Test");
        var music = new SceneObject(host.ActiveScene!, "MUSIC").AddComponent<AudioPlayer>();
        var sfx = new SceneObject(host.ActiveScene!, "SFX").AddComponent<AudioPlayer>();
        var song = device.LoadClip("song", TestTone.Wav(3), AudioClipKind.Stream)!;
        var click = device.LoadClip("click", TestTone.Wav(0.1), AudioClipKind.Sound)!;
        music.Clip = song;
        music.Loop = true;
        music.Play();
        music.TweenVolume(0, 0.7f).SetLoops(-1);

        // Effects come and go: each ends after 0.1 s, and a new one starts every few frames.
        void frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                if (i % 4 == 0) sfx.PlayOneShot(click);
                host.Step();
                _ = music.Time;
            }
        }
        frames(120);
        long before = ThreadAllocations.Start();
        frames(600);
        long allocated = ThreadAllocations.Since(before);

        Assert.True(music.IsPlaying);
        // The two runs start 180 effects (30 + 150), so at most 8 voices shows that finished ones
        // are released, and at least one that effects still sound.
        Assert.InRange(sfx.Output.Voices.Count, 1, 8);
        Assert.Equal(0, allocated);
    }
}
