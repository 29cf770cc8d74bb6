using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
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

    /// <summary>
    /// Farthest one tile may lie from the one before it along the track, in world units. The ball hops from tile to
    /// tile at the song's speed: a tile thousands of times farther than the shipped gaps (which stay under 1300)
    /// would keep it in the air for days, a run that can neither be won nor lost. This allows over a minute of
    /// flight at the fastest shipped song, far more than any pause a recording can hold.
    /// </summary>
    public const float MAX_GAP = 100_000f;

    /// <summary>Number of tile templates; a note's type picks template type − 1.</summary>
    public const int TYPE_COUNT = 8;

    private static readonly JsonReaderOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The resource path of song <paramref name="idLevel"/>'s note map: "LevelData/Level_12".</summary>
    public static string ResourcePathOf(int idLevel) => "LevelData/Level_" + idLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>The note map's file as a player or developer finds it among the game's resources.</summary>
    public static string FileNameOf(int idLevel) => "Resources/" + ResourcePathOf(idLevel) + ".json";

    // A small map using every field a shipped map uses: reading it runs all of the reader's paths once.
    private const string WARM_UP_MAP = "{\"ListNote\":[{\"type\":1,\"pos\":[0,0,0],\"numhide\":0,\"ismove\":0},"
        + "{\"type\":2,\"pos\":[1.5,0,2.25],\"numhide\":1,\"ismove\":1},{\"type\":8,\"pos\":[-3,0.5,4],\"numhide\":0,\"ismove\":0},"
        + "{\"type\":5,\"pos\":[2,0,6.75],\"numhide\":2,\"ismove\":0}]}";

    /// <summary>
    /// Reads a small built-in map once, so the JSON library is loaded and the reader compiled before the first
    /// real map is read. Safe on any thread (nothing here touches the window); returns the tiles read.
    /// </summary>
    public static int WarmUp() => Parse(WARM_UP_MAP, "the warm-up map").Length;

    /// <summary>Parses a note map's text (null when the file is missing).</summary>
    /// <exception cref="NoteMapException">The map cannot be used; the message names <paramref name="source"/> and the fault.</exception>
    /// <remarks>
    /// Read in one pass with the streaming reader: a run's loading parses one map, and the first parse in a fresh
    /// process is what the player waits for. The whole text is read even after a fault is found, so the faults
    /// are told in the same order of importance as if the map were read whole first: broken JSON, then a
    /// missing or empty list or one too long, then the first bad tile, then too few tiles. Of two keys of the
    /// same name the last counts.
    /// </remarks>
    public static NoteData[] Parse(string? text, string source)
    {
        if (text == null) throw new NoteMapException(source, "the file is missing");
        if (string.IsNullOrWhiteSpace(text)) throw new NoteMapException(source, "the file is empty");
        if (text.Length > MAX_TEXT_LENGTH)
            throw new NoteMapException(source, $"the file holds {text.Length} characters; a note map is read up to {MAX_TEXT_LENGTH}");

        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        var read = new MapRead(source);
        try
        {
            int length = Encoding.UTF8.GetBytes(text, utf8);
            var reader = new Utf8JsonReader(utf8.AsSpan(0, length), options);
            read.Document(ref reader);
        }
        catch (JsonException e)
        {
            throw new NoteMapException(source, $"not valid JSON ({e.Message})");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
        return read.Result();
    }

    /// <summary>What one pass over a map's text found: the list (the last one if there are two), its tiles, its first fault.</summary>
    private sealed class MapRead(string source)
    {
        private bool found, isArray;
        private int count;
        // Grown in pooled buffers; the map's own array is made once, at its final size.
        private NoteData[] notes = ArrayPool<NoteData>.Shared.Rent(256);
        private string? firstFault;

        public void Document(ref Utf8JsonReader r)
        {
            // Only comments: no value at all is broken JSON, as the reader would say.
            if (!r.Read()) throw new JsonException("The input does not contain any JSON tokens.");
            if (r.TokenType == JsonTokenType.StartObject)
            {
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    bool isList = r.ValueTextEquals("ListNote"u8);
                    r.Read();
                    if (isList) List(ref r);
                    else r.Skip();
                }
            }
            else r.Skip();
            // Anything after the root value is broken JSON; the reader says so when asked for more.
            while (r.Read()) { }
        }

        private void List(ref Utf8JsonReader r)
        {
            found = true;
            count = 0;
            firstFault = null;
            isArray = r.TokenType == JsonTokenType.StartArray;
            if (!isArray) { r.Skip(); return; }
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                int index = count++;
                if (firstFault != null || count > MAX_TILES) { r.Skip(); continue; }
                if (r.TokenType != JsonTokenType.StartObject)
                {
                    firstFault = $"tile {index} is not an object";
                    r.Skip();
                    continue;
                }
                var tile = Tile(ref r, index);
                if (firstFault != null) continue;
                if (index > 0 && MathF.Abs(tile.Position.Y - notes[index - 1].Position.Y) is var gap && !(gap <= MAX_GAP))
                {
                    firstFault = FormattableString.Invariant($"tile {index} lies {(double)gap:0} units from tile {index - 1} along the track; tiles may lie at most {MAX_GAP:0} apart");
                    continue;
                }
                if (index == notes.Length)
                {
                    var bigger = ArrayPool<NoteData>.Shared.Rent(notes.Length * 2);
                    notes.AsSpan().CopyTo(bigger);
                    ArrayPool<NoteData>.Shared.Return(notes);
                    notes = bigger;
                }
                notes[index] = tile;
            }
        }

        private enum Whole : byte { Absent, NotWhole, Value }

        private NoteData Tile(ref Utf8JsonReader r, int index)
        {
            Whole type = Whole.Absent, hide = Whole.Absent, move = Whole.Absent;
            int typeValue = 0, hideValue = 0, moveValue = 0;
            bool posGood = false;
            Vector3 pos = default;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("type"u8)) { r.Read(); type = ReadWhole(ref r, out typeValue); }
                else if (r.ValueTextEquals("numhide"u8)) { r.Read(); hide = ReadWhole(ref r, out hideValue); }
                else if (r.ValueTextEquals("ismove"u8)) { r.Read(); move = ReadWhole(ref r, out moveValue); }
                else if (r.ValueTextEquals("pos"u8)) { r.Read(); posGood = ReadPosition(ref r, out pos); }
                else { r.Read(); r.Skip(); }
            }

            // The faults of one tile in the order they are told.
            if (type == Whole.Absent) return Fault($"tile {index} has no \"type\"");
            if (type == Whole.NotWhole) return Fault($"tile {index}: \"type\" is not a whole number");
            if (typeValue < 1 || typeValue > TYPE_COUNT) return Fault($"tile {index} has \"type\" {typeValue}; tile types run 1 to {TYPE_COUNT}");
            if (!posGood) return Fault($"tile {index}: \"pos\" needs three numbers [x, y, z]");
            // Absent counts read as 0, as the writer would have written them for a plain, still tile.
            if (hide == Whole.NotWhole) return Fault($"tile {index}: \"numhide\" is not a whole number");
            if (move == Whole.NotWhole) return Fault($"tile {index}: \"ismove\" is not a whole number");
            return new NoteData(typeValue, pos, hideValue, moveValue);
        }

        private NoteData Fault(string fault)
        {
            firstFault = fault;
            return default;
        }

        private static Whole ReadWhole(ref Utf8JsonReader r, out int value)
        {
            value = 0;
            if (r.TokenType != JsonTokenType.Number) { r.Skip(); return Whole.NotWhole; }
            if (r.TryGetInt32(out value)) return Whole.Value;
            if (r.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            {
                value = (int)d;
                return Whole.Value;
            }
            return Whole.NotWhole;
        }

        // At least three numbers, each finite as a float; what follows the third is not looked at.
        private static bool ReadPosition(ref Utf8JsonReader r, out Vector3 pos)
        {
            pos = default;
            if (r.TokenType != JsonTokenType.StartArray) { r.Skip(); return false; }
            bool good = true;
            int k = 0;
            Span<float> xyz = stackalloc float[3];
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (k < 3)
                {
                    float f = r.TokenType == JsonTokenType.Number && r.TryGetDouble(out double d) ? (float)d : float.NaN;
                    if (float.IsFinite(f)) xyz[k] = f; else good = false;
                }
                k++;
                r.Skip();
            }
            pos = new Vector3(xyz[0], xyz[1], xyz[2]);
            return good && k >= 3;
        }

        public NoteData[] Result()
        {
            try { return Checked(); }
            finally
            {
                ArrayPool<NoteData>.Shared.Return(notes);
                notes = [];
            }
        }

        private NoteData[] Checked()
        {
            if (!found) throw new NoteMapException(source, "no \"ListNote\" list");
            if (!isArray) throw new NoteMapException(source, "\"ListNote\" is not a list");
            if (count == 0) throw new NoteMapException(source, "\"ListNote\" holds no tile");
            if (count > MAX_TILES)
                throw new NoteMapException(source, $"\"ListNote\" holds {count} tiles; a track may have at most {MAX_TILES}");
            if (firstFault != null) throw new NoteMapException(source, firstFault);
            if (count < MIN_TILES)
                throw new NoteMapException(source, $"\"ListNote\" holds {count} tile{(count == 1 ? "" : "s")}; a track needs at least {MIN_TILES}");
            return notes.AsSpan(0, count).ToArray();
        }
    }
}
