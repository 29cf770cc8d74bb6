/*
 * Runs the audio build: for each planned song it composes a score, renders and encodes it to OGG,
 * then derives the note map from the score and the decoded OGG. Make drives this in two phases, a
 * parallel one that only fills arrays in memory and a sequential one that writes to the resource
 * and site folders, clears stale files and adds the JSON lists and sound effects. The stages share
 * no random state, since each builds its own generator through seedFor.
 */
using System.Globalization;
using System.Text;
using Beatbound.Forge.Maps;

namespace Beatbound.Forge.Audio;

/// <summary>
/// Songs, note maps, the catalogue, the featured-artist list, the sound effects and the song bundles.
/// Everything comes from the seed: running it again writes the same bytes.
/// </summary>
internal static class AudioForge
{
    /// <summary>
    /// False leaves out the byte order mark, so the JSON files start directly with their first
    /// brace or bracket.
    /// </summary>
    private static readonly UTF8Encoding utf8 = new(false);

    public static void Make(ForgeContext ctx)
    {
        var res = ctx.Resources;
        Directory.CreateDirectory(Path.Combine(res, "LevelData"));
        Directory.CreateDirectory(Path.Combine(res, "Music"));
        Directory.CreateDirectory(Path.Combine(res, "Sfx"));
        Directory.CreateDirectory(Path.Combine(ctx.Site, "editor"));

        var songs = SongList.ALL;
        var oggs = new byte[songs.Length][];
        var maps = new string[songs.Length];
        // Each iteration writes only its own index of oggs and maps and seeds its generators from
        // the song's id, so thread scheduling cannot change the result. Within a song the order is
        // fixed: the map is built from the finished OGG.
        Parallel.For(0, songs.Length, i =>
        {
            var song = songs[i];
            var score = ComposeSong(ctx.Seed, song);
            oggs[i] = RenderSong(ctx.Seed, song, score);
            maps[i] = NoteMapBuilder.ToJson(MapSong(ctx.Seed, song, score, oggs[i]));
        });

        long total = 0;
        for (int i = 0; i < songs.Length; i++)
        {
            var song = songs[i];
            File.WriteAllText(Path.Combine(res, "LevelData", $"Level_{song.Id}.json"), maps[i], utf8);
            // Low ids go into the package as plain OGG; later ones go to the site as a zip without
            // a file extension, the name pattern removeStale looks for.
            if (song.Id <= SongList.PACKAGED)
            {
                File.WriteAllBytes(Path.Combine(res, "Music", $"song_{song.Id}.ogg"), oggs[i]);
            }
            else
            {
                // one copy per song: the content host serves this file under /android/ as well
                File.WriteAllBytes(Path.Combine(ctx.Site, "editor", $"song_{song.Id}"), Bundle(song.Id, oggs[i]));
            }
            total += oggs[i].Length;
            Console.WriteLine($"song {song.Id,2} {song.Style.Name,-10} {song.Bpm,5:0} bpm  {oggs[i].Length / 1024,5} KiB");
        }
        removeStale(ctx, songs.Length);

        File.WriteAllText(Path.Combine(res, "catalogue.json"), CatalogueJson(), utf8);
        File.WriteAllText(Path.Combine(res, "featured_artists.json"), FeaturedJson(), utf8);

        var sfx = SoundEffects.MakeAll(ctx.Seed);
        foreach (var (name, samples) in sfx)
            File.WriteAllBytes(Path.Combine(res, "Sfx", name + ".wav"), AudioFiles.EncodeWav(samples));
        Console.WriteLine($"audio: {songs.Length} songs, {total / 1024 / 1024.0:0.0} MiB of OGG, {sfx.Count} sound effects");
    }

    /// <summary>
    /// Compares ids with the number of songs, so ids must not exceed that count, or a file just
    /// written would be deleted here. Files whose name yields no id are left alone.
    /// </summary>
    private static void removeStale(ForgeContext ctx, int count)
    {
        // a shrunk catalogue must not leave songs or maps behind, and later songs never ship in the package
        foreach (var f in Directory.GetFiles(Path.Combine(ctx.Resources, "Music"), "song_*.ogg"))
            if (idOf(Path.GetFileNameWithoutExtension(f)) is int id && id > SongList.PACKAGED) File.Delete(f);
        foreach (var f in Directory.GetFiles(Path.Combine(ctx.Resources, "LevelData"), "Level_*.json"))
            if (idOf(Path.GetFileNameWithoutExtension(f)) is int id && id > count) File.Delete(f);
        foreach (var f in Directory.GetFiles(Path.Combine(ctx.Site, "editor"), "song_*"))
            if (idOf(Path.GetFileName(f)) is int id && (id > count || id <= SongList.PACKAGED)) File.Delete(f);
    }

    /// <summary>
    /// Parses the digits after the last underscore: "song_12" gives 12, while "song_" and
    /// "song_3.tmp" give null. NumberStyles.None also rejects signs and spaces.
    /// </summary>
    private static int? idOf(string name)
    {
        int us = name.LastIndexOf('_');
        return us >= 0 && int.TryParse(name.AsSpan(us + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : null;
    }

    /// <summary>
    /// The salt separates the stages of one song: 1 composes, 2 maps, 3 renders and 4 gives the OGG
    /// serial, so extra draws in one stage do not shift another. The long factors keep the products
    /// from overflowing int. Seed 1, id 2, salt 3 gives 1000003 + 15838 + 314187 = 1330028.
    /// </summary>
    private static long seedFor(int seed, int id, int salt) => seed * 1_000_003L + id * 7919L + salt * 104_729L;

    public static Score ComposeSong(int seed, SongPlan song)
    {
        var rng = new Rng(seedFor(seed, song.Id, 1));
        // The key is the first draw from the generator the composer then continues with, so a draw
        // added before it would change the whole song.
        int key = rng.Next(0, 12);
        return new Composer(song.Style, song.Bpm, key, rng).Compose(song.TargetSeconds);
    }

    /// <summary>The tiles go on the onsets that stand out of the song as it ships, so the map needs the encoded song.</summary>
    public static List<Tile> MapSong(int seed, SongPlan song, Score score, byte[] ogg) =>
        NoteMapBuilder.Build(score, Audibility.Rises(score, AudioFiles.DecodeMono(ogg)), song.Speed, SongList.Difficulty(song), new Rng(seedFor(seed, song.Id, 2)));

    public static StereoBuffer RenderMix(int seed, SongPlan song, Score score) =>
        SongRenderer.Render(score, new Rng(seedFor(seed, song.Id, 3)));

    /// <summary>
    /// The mask keeps the low 31 bits, so the stream serial is never negative after the cast.
    /// </summary>
    public static byte[] EncodeSong(int seed, SongPlan song, StereoBuffer mix) =>
        AudioFiles.EncodeOgg(mix.L, mix.R, AudioFiles.SONG_QUALITY, (int)(seedFor(seed, song.Id, 4) & 0x7FFFFFFF));

    public static byte[] RenderSong(int seed, SongPlan song, Score score) => EncodeSong(seed, song, RenderMix(seed, song, score));

    public static byte[] Bundle(int id, byte[] ogg) => AudioFiles.MakeBundle($"song_{id}.ogg", ogg);

    public static string CatalogueJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"Level\":[\n");
        var songs = SongList.ALL;
        for (int i = 0; i < songs.Length; i++)
        {
            var s = songs[i];
            // The invariant culture keeps number formatting independent of the machine's locale.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{s.Id},\"name\":{quote(s.Name)},\"singer\":{quote(s.Singer)},\"speed\":{s.Speed}," +
                $"\"type1\":{s.Type1},\"price1\":{s.Price1},\"type2\":{s.Type2},\"price2\":{s.Price2}," +
                $"\"type3\":{s.Type3},\"price3\":{s.Price3},\"status\":{s.Status}}}");
            sb.Append(i + 1 < songs.Length ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    public static string FeaturedJson() =>
        "[\n" + string.Join(",\n", SongList.FEATURED_ARTISTS.Select(quote)) + "\n]\n";

    /// <summary>
    /// Backslashes are doubled first; in the other order the ones added before quotes would be
    /// doubled too.
    /// </summary>
    private static string quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
