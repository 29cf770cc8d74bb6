/*
 * Gives the tests one place to find and parse the song catalogue, the note maps and the song
 * audio. Paths are built from Root, which is found by climbing from the test binaries; the JSON
 * readers turn a file into records, and SongAudio chains SongOgg and DecodeOgg to get samples.
 * Only decoded audio is cached, while the catalogue and maps are read from disk again on each
 * call.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using NVorbis;

namespace Forge.Tests;

/// <summary>Reads the committed content the way the game and the content host see it.</summary>
internal static class Content
{
    /// <summary>
    /// Set during type initialisation, so a missing solution file surfaces as a
    /// TypeInitializationException when the class is first used.
    /// </summary>
    public static readonly string Root = findRoot();
    public static string Resources => Path.Combine(Root, "src", "Game", "Resources");
    public static string Site => Path.Combine(Root, "src", "ContentHost", "site");

    private static string findRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Beatbound.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Beatbound.slnx not found above the test binaries");
    }

    public sealed record Song(int Id, string Name, string Singer, double Speed, int Type1, int Price1, int Type2, int Price2, int Type3, int Price3, int Status);

    /// <summary>
    /// Y is a distance along the track: the tests divide it by the song's Speed to get the landing
    /// time in seconds.
    /// </summary>
    public sealed record Note(int Type, double X, double Y, double Z, int NumHide, int IsMove);

    /// <summary>
    /// The Select is lazy and its elements read from doc, so ToList has to run before doc is
    /// disposed on return; NoteMap depends on the same order.
    /// </summary>
    public static IReadOnlyList<Song> Catalogue()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources, "catalogue.json")));
        return doc.RootElement.GetProperty("Level").EnumerateArray().Select(e => new Song(
            e.GetProperty("id").GetInt32(),
            e.GetProperty("name").GetString()!,
            e.GetProperty("singer").GetString()!,
            e.GetProperty("speed").GetDouble(),
            e.GetProperty("type1").GetInt32(), e.GetProperty("price1").GetInt32(),
            e.GetProperty("type2").GetInt32(), e.GetProperty("price2").GetInt32(),
            e.GetProperty("type3").GetInt32(), e.GetProperty("price3").GetInt32(),
            e.GetProperty("status").GetInt32())).ToList();
    }

    /// <summary>
    /// One single-element array per song, the shape MemberData needs to run a theory once for each
    /// id.
    /// </summary>
    public static IEnumerable<object[]> SongIds() => Catalogue().Select(s => new object[] { s.Id });

    public static string MapPath(int id) => Path.Combine(Resources, "LevelData", $"Level_{id}.json");

    public static IReadOnlyList<Note> NoteMap(int id)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(MapPath(id)));
        return doc.RootElement.GetProperty("ListNote").EnumerateArray().Select(e =>
        {
            var pos = e.GetProperty("pos").EnumerateArray().Select(p => p.GetDouble()).ToArray();
            return new Note(e.GetProperty("type").GetInt32(), pos[0], pos[1], pos[2],
                e.GetProperty("numhide").GetInt32(), e.GetProperty("ismove").GetInt32());
        }).ToList();
    }

    public static string PackagedSongPath(int id) => Path.Combine(Resources, "Music", $"song_{id}.ogg");

    public static string BundlePath(int id) => Path.Combine(Site, "editor", $"song_{id}");

    /// <summary>The song's OGG bytes: from the package for songs 1-3, out of its bundle for the rest.</summary>
    public static byte[] SongOgg(int id)
    {
        if (id <= 3) return File.ReadAllBytes(PackagedSongPath(id));
        using var zip = ZipFile.OpenRead(BundlePath(id));
        var entry = zip.GetEntry($"song_{id}.ogg") ?? throw new InvalidDataException($"bundle {id} lacks song_{id}.ogg");
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public sealed record Decoded(int SampleRate, int Channels, float[] Mono, float Peak);

    /// <summary>
    /// GetOrAdd may build two Lazy objects when tests race for a song, but only the stored one is
    /// evaluated, so the decoding runs once. A failed decode is remembered too and rethrown to
    /// later callers. The Mono array is shared between tests and must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Lazy<Decoded>> decoded = new();

    /// <summary>Decodes a song once per test run; several tests look at the same audio.</summary>
    public static Decoded SongAudio(int id) =>
        decoded.GetOrAdd(id, i => new Lazy<Decoded>(() => DecodeOgg(SongOgg(i)))).Value;

    public static Decoded DecodeOgg(byte[] ogg)
    {
        // Clipping is off so that samples beyond ±1 reach the peak measurement unaltered.
        using var reader = new VorbisReader(new MemoryStream(ogg), true) { ClipSamples = false };
        int ch = reader.Channels;
        var mono = new List<float>((int)Math.Max(0, reader.TotalSamples));
        var buf = new float[4096 * ch];
        float peak = 0;
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            // buf holds interleaved channels, so each step takes one whole frame and adds one mono
            // value.
            for (int i = 0; i + ch <= n; i += ch)
            {
                float sum = 0;
                for (int c = 0; c < ch; c++)
                {
                    sum += buf[i + c];
                    // The peak is taken per channel before mixing: 0.9 left and -0.9 right average
                    // to 0 in mono but still give a peak of 0.9.
                    peak = Math.Max(peak, Math.Abs(buf[i + c]));
                }
                mono.Add(sum / ch);
            }
        }
        return new Decoded(reader.SampleRate, ch, mono.ToArray(), peak);
    }

    public static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}
