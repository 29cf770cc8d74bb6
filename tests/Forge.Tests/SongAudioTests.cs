/*
 * Decodes each catalogue song and compares it with its note map, then checks length, level,
 * loudness and where the files are stored. Content supplies the records and the cached audio, so
 * the theories and the loudness test share one decode per song, and OnsetDetector supplies the
 * start times that tiles are matched to. Times are in seconds from the first sample; a tile's time
 * is its Y divided by the song's speed.
 */
using System.IO.Compression;

namespace Forge.Tests;

/// <summary>The songs as the player hears them, checked against the note maps the ball lands by.</summary>
public class SongAudioTests
{
    public static IEnumerable<object[]> Songs => Content.SongIds();

    [Theory]
    [MemberData(nameof(Songs))]
    public void TestEveryTileLandsOnAnAudibleOnset(int id)
    {
        var song = Content.Catalogue().Single(s => s.Id == id);
        var audio = Content.SongAudio(id);
        var onsets = OnsetDetector.Find(audio.Mono, audio.SampleRate);
        var notes = Content.NoteMap(id);
        // A tile at y 1400 in a song of speed 700 is due at 2 s and may be at most 5 ms from the
        // nearest onset, before or after. With no onsets at all, Nearest returns double.MaxValue
        // and each tile counts as a miss.
        var misses = notes
            .Select((n, i) => (i, t: n.Y / song.Speed))
            .Select(x => (x.i, x.t, d: OnsetDetector.Nearest(onsets, x.t)))
            .Where(x => x.d > 0.005)
            .ToList();
        Assert.True(misses.Count == 0,
            $"song {id}: {misses.Count} of {notes.Count} tiles are not on an onset, e.g. " +
            string.Join(", ", misses.Take(8).Select(m => $"tile {m.i} at {m.t:0.000} s (nearest {m.d * 1000:0.0} ms)")));
        // the first tile is judged the instant the song starts, so the song must start on a sound
        int firstSound = Array.FindIndex(audio.Mono, v => Math.Abs(v) > 0.02f);
        // The integer division allows 44 samples at 44100 Hz, about 1 ms.
        Assert.True(firstSound < audio.SampleRate / 1000, $"song {id} is silent for its first {firstSound} samples");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void TestSongIsAStereoClipOfTheRightLengthThatNeverClips(int id)
    {
        var audio = Content.SongAudio(id);
        Assert.Equal(44100, audio.SampleRate);
        Assert.Equal(2, audio.Channels);
        // Mono has one value per frame whatever the channel count, so its length over the sample
        // rate is the duration.
        double seconds = audio.Mono.Length / (double)audio.SampleRate;
        Assert.InRange(seconds, 60, 150);
        Assert.True(audio.Peak < 0.99f, $"song {id} peaks at {audio.Peak:0.000}");

        var song = Content.Catalogue().Single(s => s.Id == id);
        double lastTile = Content.NoteMap(id)[^1].Y / song.Speed;
        // the track ends with the music: the last tile is the final hit, not silence or a cut-off bar
        Assert.InRange(seconds - lastTile, 1.5, 6);
        // Measures the last tenth of a second, 4410 samples at 44100 Hz.
        double tailRms = rms(audio.Mono, audio.Mono.Length - audio.SampleRate / 10, audio.Mono.Length);
        Assert.True(tailRms < 0.01, $"song {id} does not fade out at its end (rms {tailRms:0.000})");
    }

    [Fact]
    public void TestSongsShareOneLoudnessAndFitTheSizeBudget()
    {
        var ids = Content.Catalogue().Select(s => s.Id).ToArray();
        // AsOrdered keeps loudness[i] paired with ids[i], which the loop below relies on to name
        // the right song.
        var loudness = ids.AsParallel().AsOrdered().Select(id =>
        {
            var a = Content.SongAudio(id);
            return 20 * Math.Log10(rms(a.Mono, 0, a.Mono.Length));
        }).ToArray();
        // With an even count this takes the upper of the two middle values: index 8 of 16.
        double median = loudness.OrderBy(x => x).ElementAt(loudness.Length / 2);
        for (int i = 0; i < ids.Length; i++)
            Assert.True(Math.Abs(loudness[i] - median) < 2.5, $"song {ids[i]} is {loudness[i] - median:+0.0;-0.0} dB off the median loudness");

        long total = ids.Sum(id => id <= 3 ? new FileInfo(Content.PackagedSongPath(id)).Length : new FileInfo(Content.BundlePath(id)).Length);
        Assert.True(total < 40L * 1024 * 1024, $"songs take {total / 1048576.0:0.0} MiB");
    }

    [Fact]
    public void TestFirstThreeSongsArePackagedAndTheRestAreBundlesOnly()
    {
        var ids = Content.Catalogue().Select(s => s.Id).ToArray();
        Assert.True(ids.Length >= 15);
        var packaged = Directory.GetFiles(Path.Combine(Content.Resources, "Music")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "song_1.ogg", "song_2.ogg", "song_3.ogg" }, packaged);
        foreach (int id in ids.Where(i => i > 3))
        {
            using var zip = ZipFile.OpenRead(Content.BundlePath(id));
            var entry = Assert.Single(zip.Entries);
            Assert.Equal($"song_{id}.ogg", entry.FullName);
            // Length is the uncompressed size, so the limit applies to the OGG itself rather than
            // to its size in the zip.
            Assert.True(entry.Length > 100_000);
        }
        var bundles = Directory.GetFiles(Path.Combine(Content.Site, "editor")).Select(f => Path.GetFileName(f)).ToHashSet();
        // Comparing sets catches both a missing bundle and a stray file left in the folder.
        Assert.Equal(ids.Where(i => i > 3).Select(i => $"song_{i}").ToHashSet(), bundles);
    }

    /// <summary>
    /// Root mean square over from up to but not including to; an empty range gives 0 because the
    /// divisor is at least 1. Squares are summed as doubles to keep precision over millions of
    /// samples.
    /// </summary>
    private static double rms(float[] x, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += x[i] * (double)x[i];
        return Math.Sqrt(s / Math.Max(1, to - from));
    }
}
