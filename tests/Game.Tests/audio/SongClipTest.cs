using Beatbound.Audio;
using Beatbound.Platform.Audio;
using Beatbound.Services;

namespace Beatbound.Tests.Audio;

/// <summary>The song download holds one song's clip: a song played again is not loaded again, a replaced one is unloaded once silent.</summary>
public class SongClipTest
{
    [Fact]
    public void PlayingTheMenuSongReusesItsClipAndANewSongUnloadsTheOldOneOnceItsFadeIsOver()
    {
        using var game = new GameHarness();
        game.Boot();
        var device = (AudioDevice)game.Host.Audio;
        int effects = device.Clips.Count(c => c.Kind == AudioClipKind.Sound);
        var menuSong = GMS_MUSIC.instance!.SongPlay!;
        Assert.Equal("song_1", menuSong.Name);
        Assert.Equal(1, GMS_ASSETBUNDLES.instance!.HeldLevel);

        // The menu plays song 1; asking for song 1 gives the same clip.
        Assert.Same(menuSong, GMS_ASSETBUNDLES.instance.LoadClip(1));
        Assert.Single(device.Clips, c => c.Kind == AudioClipKind.Stream);

        // Song 2 from the menu: the menu's song fades out; its clip goes only when the fade has stopped it, never under it.
        Assert.True(device.IsInUse(menuSong));
        double asked = game.Host.Clock.TimeSinceStart;
        GMS_ASSETBUNDLES.instance.DoanLoadAB(2, 1);
        var song2 = GMS_MUSIC.instance.SongPlay!;
        Assert.Equal("song_2", song2.Name);
        var music = GMS_MUSIC.instance.auSource!;
        bool cut = false;
        game.Host.AfterFrame = _ => cut |= !menuSong.IsLoaded && music.Output.Voices.Any(v => v.Clip == menuSong);
        Assert.True(game.Host.RunUntil(() => !menuSong.IsLoaded, 2));
        game.Host.AfterFrame = null;
        Assert.False(cut);
        // The music player fades the old song out over a second; it is unloaded at the next look after that.
        Assert.InRange(game.Host.Clock.TimeSinceStart - asked, 1.0, 1.0 + GMS_ASSETBUNDLES.RELEASE_CHECK_SECONDS + 0.02);
        Assert.Equal(new[] { song2 }, device.Clips.Where(c => c.Kind == AudioClipKind.Stream));
        Assert.Equal(effects, device.Clips.Count(c => c.Kind == AudioClipKind.Sound));
        Assert.Equal(2, GMS_ASSETBUNDLES.instance.HeldLevel);

        // The run of song 2 and the menu after it share the clip; a later run of song 2 takes it again.
        game.Host.RunFor(3);
        Assert.Same(song2, GMS_ASSETBUNDLES.instance.LoadClip(2));
        Assert.True(song2.IsLoaded);
    }
}
