using Beatbound.Forge.Audio;
using Beatbound.Forge.Maps;

namespace Forge.Tests;

/// <summary>
/// The committed content is what Forge makes from its seed: a change to the generators that is not
/// followed by a fresh run (or a run that would not give the same bytes twice) shows up here.
/// </summary>
public class ReproducibilityTests
{
    private const int seed = Beatbound.Forge.ForgeContext.DefaultSeed;

    [Fact]
    public void TestTextContentMatchesAFreshRun()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(Content.Resources, "catalogue.json")), AudioForge.CatalogueJson());
        Assert.Equal(File.ReadAllText(Path.Combine(Content.Resources, "featured_artists.json")), AudioForge.FeaturedJson());
        // a map follows the onsets that stand out of the song as it ships: measured on the committed audio
        // (whose own freshness the test below checks on two songs)
        Parallel.ForEach(SongList.ALL, song =>
        {
            var score = AudioForge.ComposeSong(seed, song);
            string fresh = NoteMapBuilder.ToJson(AudioForge.MapSong(seed, song, score, Content.SongOgg(song.Id)));
            Assert.True(fresh == File.ReadAllText(Content.MapPath(song.Id)), $"Level_{song.Id}.json differs from a fresh run");
        });
    }

    [Fact]
    public void TestShortestSongAndItsBundleMatchAFreshRun()
    {
        // one packaged song and one bundle are enough to show the audio path is deterministic
        var packaged = SongList.ALL.Where(s => s.Id <= SongList.PACKAGED).MinBy(s => AudioForge.ComposeSong(seed, s).TotalFrames)!;
        var bundled = SongList.ALL.Where(s => s.Id > SongList.PACKAGED).MinBy(s => AudioForge.ComposeSong(seed, s).TotalFrames)!;
        var results = new[] { packaged, bundled }.AsParallel().Select(song =>
        {
            byte[] ogg = AudioForge.RenderSong(seed, song, AudioForge.ComposeSong(seed, song));
            return song.Id <= SongList.PACKAGED
                ? (expected: File.ReadAllBytes(Content.PackagedSongPath(song.Id)), actual: ogg, song.Id)
                : (expected: File.ReadAllBytes(Content.BundlePath(song.Id)), actual: AudioForge.Bundle(song.Id, ogg), song.Id);
        }).ToList();
        foreach (var (expected, actual, id) in results)
            Assert.True(expected.AsSpan().SequenceEqual(actual), $"song {id} differs from a fresh run");
    }

    [Fact]
    public void TestSoundEffectsMatchAFreshRun()
    {
        foreach (var (name, samples) in SoundEffects.MakeAll(seed))
            Assert.True(File.ReadAllBytes(Path.Combine(Content.Resources, "Sfx", name + ".wav")).AsSpan().SequenceEqual(AudioFiles.EncodeWav(samples)), $"{name}.wav differs");
    }
}
