using Beatbound.Audio;
using Beatbound.Platform.Audio;

namespace Beatbound.Tests.Audio;

public class MusicPlayerTest
{
    //  volume
    //  1 |    ___________          ___________
    //    |   /           \        /           \
    //  0 |__/             \______/             \__ ...
    //    0  3           13 16    19          29 32     s
    //    ^ song starts   ^ song starts again   ^ and again
    [Theory]
    [InlineData(1.5, 0.75)]
    [InlineData(3.0, 1.0)]
    [InlineData(8.0, 1.0)]
    [InlineData(13.0, 1.0)]
    [InlineData(14.5, 0.25)]
    [InlineData(16.0, 0.0)]
    [InlineData(17.5, 0.75)]
    [InlineData(29.75, 0.5625)]
    public void TestMenuLoopFadesInHoldsFadesOut(double time, float volume)
    {
        var a = new AudioScene();
        a.Music.LoadMusicMain(a.Clip("song_1", 120));
        a.RunTo(time);
        Assert.Equal(volume, a.MusicPlayer.Volume, 4);
        Assert.Equal(volume > 0 ? ["song_1"] : [], a.Audible("MUSIC"));
    }

    [Fact]
    public void TestMenuLoopRestartsTheSongEverySixteenSeconds()
    {
        var a = new AudioScene();
        a.Music.LoadMusicMain(a.Clip("song_1", 120));
        a.RunTo(40);
        var starts = a.Device.Starts("MUSIC");
        Assert.Equal([0.0, 16.0, 32.0], starts.Select(e => Math.Round(e.Time, 4)));
        Assert.All(starts, e => Assert.Equal("song_1", e.Clip));
        // Each restart stopped the previous play at 16 s of song: one play at a time, from its beginning.
        Assert.Single(a.MusicPlayer.Output.Voices);
        Assert.Equal(8, a.MusicPlayer.Time, 3);
        Assert.Equal([16.0, 16.0], a.Device.Events.Where(e => e.Kind == AudioEventKind.Stop).Select(e => Math.Round(e.Position, 4)));
    }

    [Fact]
    public void TestLoadingARunsSongDuringTheFadeInFadesFromThereAndEndsTheLoop()
    {
        var a = new AudioScene();
        a.Music.LoadMusicMain(a.Clip("song_1", 120));
        a.RunTo(1.5);
        var run = a.Clip("song_2", 90);
        a.Music.LoadMusicPlay(run);
        Assert.Same(run, a.Music.SongPlay);

        a.RunTo(2.0);
        Assert.Equal(0.75f * 0.25f, a.MusicPlayer.Volume, 4);
        a.RunTo(2.5);
        Assert.Equal(0, a.MusicPlayer.Volume);
        Assert.Empty(a.MusicPlayer.Output.Voices);

        // The killed loop never comes back to restart the menu song, and the new clip waits for the first tap.
        a.RunTo(40);
        Assert.Single(a.Device.Starts("MUSIC"));
        Assert.False(a.Music.seqMusicMain.IsActive);
    }

    [Fact]
    public void TestAFirstTapBeforeTheMenuFadeEndsKeepsTheRunsSong()
    {
        var a = new AudioScene();
        a.Music.LoadMusicMain(a.Clip("song_1", 120));
        a.RunTo(5);
        a.Music.LoadMusicPlay(a.Clip("song_2", 90));
        // The track was laid at once and the player tapped half a second later.
        a.RunTo(5.5);
        a.Music.PlayMusic();

        a.RunTo(8.5);
        Assert.Equal(["song_2"], a.Audible("MUSIC"));
        Assert.Equal(1, a.MusicPlayer.Volume);
        Assert.Equal(3, a.MusicPlayer.Time, 3);
    }

    [Fact]
    public void TestPauseAndContinueKeepPositionAndPitchUntilRestart()
    {
        var a = new AudioScene();
        var song = a.Clip("song_2", 90);
        a.Music.LoadMusicPlay(song);
        a.RunTo(1);
        a.Music.PlayMusic();
        a.RunTo(3);

        // An endless leap: the song again from its beginning, faster; what still plays takes the pitch too.
        a.Music.setPitchPlay(1.3f);
        Assert.Equal(2, a.MusicPlayer.Output.Voices.Count);
        a.RunTo(5);
        Assert.Equal(2 * 1.3, a.MusicPlayer.Time, 3);
        Assert.Equal(2 + 2 * 1.3, a.MusicPlayer.Output.Voices[0].Position, 3);

        // A miss, then a continue some seconds later: on from where it stopped, at the same pitch.
        a.Music.MusicPause();
        a.RunTo(9);
        Assert.Empty(a.Audible("MUSIC"));
        Assert.Equal(2 * 1.3, a.MusicPlayer.Time, 3);
        a.Music.ContinuesMusic();
        a.RunTo(10);
        Assert.Equal(1.3f, a.MusicPlayer.Pitch);
        Assert.Equal(3 * 1.3, a.MusicPlayer.Time, 3);

        // Restart: silent at pitch 1, and the next run's first tap plays from the beginning at pitch 1.
        a.Music.RestartMusic();
        Assert.Empty(a.MusicPlayer.Output.Voices);
        Assert.Equal(1f, a.MusicPlayer.Pitch);
        a.RunTo(12);
        a.Music.PlayMusic();
        a.RunTo(13);
        Assert.Equal(1, a.MusicPlayer.Time, 3);
        Assert.Equal(1f, a.Device.Starts("MUSIC")[^1].Pitch);
    }

    [Fact]
    public void TestMusicSwitchOffSilencesTheLoopWhateverItsFadesDo()
    {
        var a = new AudioScene();
        a.Music.LoadMusicMain(a.Clip("song_1", 120));
        a.RunTo(5);
        a.FlipMusicSwitch();
        Assert.Empty(a.Audible("MUSIC"));

        // The loop goes on underneath: it fades in again after its restart, unheard.
        a.RunTo(17.5);
        Assert.Equal(0.75f, a.MusicPlayer.Volume, 4);
        Assert.Empty(a.Audible("MUSIC"));
        Assert.Equal(2, a.Device.Starts("MUSIC").Count);

        a.FlipMusicSwitch();
        Assert.Equal(["song_1"], a.Audible("MUSIC"));
    }

    [Fact]
    public void TestMusicSwitchOffStartsNoLoopAndSilencesARunsSong()
    {
        var a = new AudioScene();
        a.Host.Step();
        a.FlipMusicSwitch();
        a.Music.LoadMusicMain(a.Clip("song_1", 120));
        a.RunTo(20);
        Assert.Empty(a.Device.Starts("MUSIC"));
        Assert.False(a.Music.seqMusicMain.IsActive);

        a.Music.LoadMusicPlay(a.Clip("song_2", 90));
        a.RunTo(21);
        a.Music.PlayMusic();
        a.RunTo(22);
        Assert.Empty(a.Audible("MUSIC"));
        // The song runs on unheard, so turning music on brings it in where the run is.
        Assert.Equal(1, a.MusicPlayer.Time, 3);
        a.FlipMusicSwitch();
        Assert.Equal(["song_2"], a.Audible("MUSIC"));
    }

    [Fact]
    public void TestTheTwoSwitchesAreIndependent()
    {
        var a = new AudioScene();
        a.Host.Step();
        a.FlipMusicSwitch();
        a.Sfx.ClipClick();
        Assert.Equal(["click"], a.Audible("SFX"));

        a.FlipMusicSwitch();
        GMS_SFX.isOnAudio = false;
        a.Music.LoadMusicMain(a.Clip("song_1", 120));
        a.RunTo(2);
        Assert.Equal(["song_1"], a.Audible("MUSIC"));
    }

    [Fact]
    public void TestBothSwitchesAreOnAtEveryLaunch()
    {
        GMS_MUSIC.isOnMusic = false;
        GMS_SFX.isOnAudio = false;
        var a = new AudioScene();
        a.Host.Step();
        Assert.True(GMS_MUSIC.isOnMusic);
        Assert.True(GMS_SFX.isOnAudio);
        Assert.False(a.MusicPlayer.Mute);
    }
}
