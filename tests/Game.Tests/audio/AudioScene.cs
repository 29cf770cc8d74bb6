using System.Buffers.Binary;
using Beatbound.Audio;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Tests.Audio;

/// <summary>
/// The music and effect players as the game authors them (MUSIC and SFX objects, each with its audio player),
/// on a headless host at 60 fps that records what is played. The game clock reads 0 when a test begins; the
/// players' first-enable step (which turns both switches on) runs in the first frame.
/// </summary>
internal sealed class AudioScene
{
    public readonly HeadlessHost Host = new();
    public readonly RecordingAudioDevice Device = new();
    public readonly GMS_MUSIC Music;
    public readonly GMS_SFX Sfx;

    public AudioScene()
    {
        Host.UseAudio(Device);
        GMS_MUSIC? music = null;
        GMS_SFX? sfx = null;
        Host.RegisterScene("Audio", scene =>
        {
            var m = new SceneObject(scene, "MUSIC");
            m.AddComponent<AudioPlayer>();
            music = m.AddComponent<GMS_MUSIC>();
            var s = new SceneObject(scene, "SFX");
            s.AddComponent<AudioPlayer>();
            sfx = s.AddComponent<GMS_SFX>();
            foreach (var (file, assign) in SfxAuthoring.CLIPS) assign(sfx, Clip(file, 1.0, AudioClipKind.Sound));
        });
        Host.LoadScene("Audio");
        Music = music!;
        Sfx = sfx!;
    }

    public AudioPlayer MusicPlayer => Music.GetComponent<AudioPlayer>()!;
    public AudioPlayer SfxPlayer => Sfx.GetComponent<AudioPlayer>()!;

    public double Time => Host.Clock.TimeSinceStart;

    public AudioClip Clip(string name, double seconds, AudioClipKind kind = AudioClipKind.Stream)
        => Device.LoadClip(name, Wav(seconds), kind)!;

    /// <summary>Runs frames until the game clock reads <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds) => Host.RunFor(seconds - Time);

    /// <summary>The clip names that sound now on <paramref name="output"/>.</summary>
    public List<string> Audible(string output) => Device.Audible().Where(v => v.Output.Name == output).Select(v => v.Clip.Name).ToList();

    /// <summary>What the settings screen's music switch does.</summary>
    public void FlipMusicSwitch()
    {
        GMS_MUSIC.isOnMusic = !GMS_MUSIC.isOnMusic;
        Music.SetVolumeMusic(GMS_MUSIC.isOnMusic ? 1 : 0);
    }

    /// <summary>A silent 16-bit WAV at 1 kHz: the silent device only reads its length.</summary>
    public static byte[] Wav(double seconds)
    {
        int frames = (int)Math.Round(seconds * 1000);
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 1000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 2000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 2);
        return b;
    }
}
