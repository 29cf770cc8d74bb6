using System.Text.Json;

namespace Forge.Tests;

/// <summary>The song catalogue and the featured-artist list the song list and the art share.</summary>
public class CatalogueTests
{
    [Fact]
    public void TestSongsRunFromOneWithoutGapsAndEachHasItsNoteMap()
    {
        var songs = Content.Catalogue();
        Assert.True(songs.Count >= 15);
        Assert.Equal(Enumerable.Range(1, songs.Count), songs.Select(s => s.Id));
        Assert.All(songs, s => Assert.True(File.Exists(Content.MapPath(s.Id)), $"no note map for song {s.Id}"));
        Assert.False(File.Exists(Content.MapPath(songs.Count + 1)));
        Assert.Equal(songs.Count, songs.Select(s => s.Name).Distinct().Count());
        Assert.All(songs, s => Assert.False(string.IsNullOrWhiteSpace(s.Name) || string.IsNullOrWhiteSpace(s.Singer)));
        Assert.All(songs, s => Assert.InRange(s.Speed, 700, 1400));
    }

    [Fact]
    public void TestUnlocksAreSensible()
    {
        var songs = Content.Catalogue();
        var modes = songs.SelectMany(s => new (int Id, int Type, int Price)[] { (s.Id, s.Type1, s.Price1), (s.Id, s.Type2, s.Price2), (s.Id, s.Type3, s.Price3) }).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, modes.Select(m => m.Type).Distinct().Order());
        Assert.All(modes, m => Assert.True(m.Type is 0 or 1 or 2, $"song {m.Id}: unlock type {m.Type} has no unlock path"));
        // a diamond price is what a few runs earn (7 a star, 50 a won duel), and only diamond unlocks have one
        Assert.All(modes.Where(m => m.Type == 2), m => Assert.InRange(m.Price, 20, 500));
        Assert.All(modes.Where(m => m.Type != 2), m => Assert.Equal(0, m.Price));
        Assert.All(songs.Take(3), s => Assert.Equal(0, s.Type1));
        Assert.InRange(songs.Count(s => s.Status == 1), 3, songs.Count / 2);
    }

    [Fact]
    public void TestElevenFeaturedArtistsSingTheCatalogue()
    {
        var featured = JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(Content.Resources, "featured_artists.json")))!;
        Assert.Equal(11, featured.Length);
        Assert.Equal(11, featured.Distinct().Count());
        var songs = Content.Catalogue();
        var bySinger = songs.GroupBy(s => s.Singer).ToDictionary(g => g.Key, g => g.Count());
        // the song list matches singers exactly, so every featured name must be spelt as in the catalogue
        Assert.All(featured, f => Assert.True(bySinger.ContainsKey(f), $"featured artist {f} sings no song"));
        Assert.True(featured.Count(f => bySinger[f] >= 2) >= 2, "some featured artists should have several songs");
        Assert.Contains(songs, s => !featured.Contains(s.Singer));
    }
}
