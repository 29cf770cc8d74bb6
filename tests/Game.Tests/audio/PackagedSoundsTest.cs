using Beatbound.Audio;
using Beatbound.Platform.Audio;

namespace Beatbound.Tests.Audio;

public class PackagedSoundsTest
{
    [Fact]
    public void EveryEffectAndTheMenuSongLoadFromTheGamesFiles()
    {
        using var game = new GameHarness();
        game.Boot();
        var sfx = GMS_SFX.instance!;
        // Every clip field of the effects player was filled from Resources/Sfx.
        var empty = typeof(GMS_SFX).GetFields().Where(f => f.FieldType == typeof(AudioClip) && f.GetValue(sfx) == null).Select(f => f.Name).ToList();
        Assert.Empty(empty);
        Assert.Equal(19, typeof(GMS_SFX).GetFields().Count(f => f.FieldType == typeof(AudioClip)));
        // The menu loop plays song 1 (the stored selection of a first start).
        var music = GMS_MUSIC.instance!;
        Assert.Equal("song_1", music.SongPlay?.Name);
        Assert.True(music.auSource!.IsPlaying);
    }
}
