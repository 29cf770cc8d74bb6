using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Beatbound.Level;

/// <summary>One tile of a note map: which template it is made from, where it lies, how many parts drop off, whether it sways.</summary>
public readonly record struct NoteData(int Type, Vector3 Position, int NumHide, int IsMove)
{
    /// <summary>Only exactly 1 makes a tile sway; any other value leaves it where its position puts it.</summary>
    public bool Sways => IsMove == 1;
}

/// <summary>A note map that cannot be laid as a track: names the file and the fault, for one clear log line.</summary>
public sealed class NoteMapException : Exception
{
    public NoteMapException(string source, string fault) : base($"The note map {source} cannot be used: {fault}")
    {
        Source = source;
        Fault = fault;
    }

    public new string Source { get; }
    public string Fault { get; }
}

/// <summary>
/// Reads a song's note map: <c>{"ListNote":[{"type":1,"pos":[x,y,z],"numhide":0,"ismove":0}, ...]}</c>.
/// Note maps ship with the game, but a broken one must not take the game down: anything the track builder could
/// not lay (a type without a template, a position without three numbers) or could not finish a run on
/// (fewer than <see cref="MIN_TILES"/> tiles) is refused here, before a single tile is laid.
/// </summary>
public static class NoteMap
{
    /// <summary>
    /// Fewest tiles a track may have. With three or fewer, mode 1's star lines pile up on the same tiles and the
    /// third star is never credited, so a run could never be won; with one, modes 2 and 3 fail on the first landing.
    /// </summary>
    public const int MIN_TILES = 4;

    /// <summary>
    /// Most tiles a map may hold. The shipped maps hold 120 to 320 and a recording of a ten-minute song at ten
    /// presses a second makes 6000; the track is laid one tile a frame, so a map far beyond this would keep the
    /// player on the loading cover for minutes and its tiles would not fit in memory.
    /// </summary>
    public const int MAX_TILES = 10_000;

    /// <summary>Largest map text read, in characters: about six times what <see cref="MAX_TILES"/> tiles take as the recorder writes them.</summary>
    public const int MAX_TEXT_LENGTH = 4 << 20;

    /// <summary>Number of tile templates; a note's type picks template type − 1.</summary>
    public const int TYPE_COUNT = 8;

    private static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The resource path of song <paramref name="idLevel"/>'s note map: "LevelData/Level_12".</summary>
    public static string ResourcePathOf(int idLevel) => "LevelData/Level_" + idLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>The note map's file as a player or developer finds it among the game's resources.</summary>
    public static string FileNameOf(int idLevel) => "Resources/" + ResourcePathOf(idLevel) + ".json";

    /// <summary>Parses a note map's text (null when the file is missing).</summary>
    /// <exception cref="NoteMapException">The map cannot be used; the message names <paramref name="source"/> and the fault.</exception>
    public static NoteData[] Parse(string? text, string source)
    {
        if (text == null) throw new NoteMapException(source, "the file is missing");
        if (string.IsNullOrWhiteSpace(text)) throw new NoteMapException(source, "the file is empty");
        if (text.Length > MAX_TEXT_LENGTH)
            throw new NoteMapException(source, $"the file holds {text.Length} characters; a note map is read up to {MAX_TEXT_LENGTH}");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, options);
        }
        catch (JsonException e)
        {
            throw new NoteMapException(source, $"not valid JSON ({e.Message})");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ListNote", out var list))
                throw new NoteMapException(source, "no \"ListNote\" list");
            if (list.ValueKind != JsonValueKind.Array)
                throw new NoteMapException(source, "\"ListNote\" is not a list");

            int count = list.GetArrayLength();
            if (count == 0) throw new NoteMapException(source, "\"ListNote\" holds no tile");
            if (count > MAX_TILES)
                throw new NoteMapException(source, $"\"ListNote\" holds {count} tiles; a track may have at most {MAX_TILES}");

            var notes = new NoteData[count];
            int i = 0;
            foreach (var note in list.EnumerateArray())
            {
                notes[i] = ReadNote(note, i, source);
                i++;
            }

            if (count < MIN_TILES)
                throw new NoteMapException(source, $"\"ListNote\" holds {count} tile{(count == 1 ? "" : "s")}; a track needs at least {MIN_TILES}");
            return notes;
        }
    }

    private static NoteData ReadNote(JsonElement note, int index, string source)
    {
        if (note.ValueKind != JsonValueKind.Object)
            throw new NoteMapException(source, $"tile {index} is not an object");

        if (!note.TryGetProperty("type", out var typeValue))
            throw new NoteMapException(source, $"tile {index} has no \"type\"");
        int type = Whole(typeValue, "type", index, source);
        if (type < 1 || type > TYPE_COUNT)
            throw new NoteMapException(source, $"tile {index} has \"type\" {type}; tile types run 1 to {TYPE_COUNT}");

        if (!note.TryGetProperty("pos", out var pos) || pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() < 3)
            throw new NoteMapException(source, $"tile {index}: \"pos\" needs three numbers [x, y, z]");
        var p = new Vector3(Coordinate(pos[0], index, source), Coordinate(pos[1], index, source), Coordinate(pos[2], index, source));

        // Absent counts read as 0, as the writer would have written them for a plain, still tile.
        int numHide = note.TryGetProperty("numhide", out var h) ? Whole(h, "numhide", index, source) : 0;
        int isMove = note.TryGetProperty("ismove", out var m) ? Whole(m, "ismove", index, source) : 0;
        return new NoteData(type, p, numHide, isMove);
    }

    private static int Whole(JsonElement v, string key, int index, string source)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        }
        throw new NoteMapException(source, $"tile {index}: \"{key}\" is not a whole number");
    }

    private static float Coordinate(JsonElement v, int index, string source)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            float f = (float)v.GetDouble();
            if (float.IsFinite(f)) return f;
        }
        throw new NoteMapException(source, $"tile {index}: \"pos\" needs three numbers [x, y, z]");
    }
}
