using System.Globalization;
using System.Text.Json;

namespace Beatbound.Data;

/// <summary>The catalogue cannot be used: names the file and the fault, for one clear message at start-up.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string source, string fault) : base($"The song catalogue {source} cannot be used: {fault}")
    {
        Source = source;
        Fault = fault;
    }

    public new string Source { get; }
    public string Fault { get; }
}

/// <summary>
/// Reads the song catalogue: {"Level":[{"id":1,"name":...,"singer":...,"speed":...,"type1":...}, ...]}.
/// The catalogue ships with the game, but a broken one must stop the start with a clear message rather
/// than a stack trace, and the song list relies on record k sitting at position k − 1.
/// </summary>
public static class Catalogue
{
    /// <summary>
    /// Slowest and fastest forward speed a song may have, in world units per second (the shipped songs run 740 to
    /// 1360). Below it a run crawls or never ends; above it no landing can be judged; 0, a negative, an infinite
    /// or a not-a-number speed would lose a run at once or never finish it.
    /// </summary>
    public const float MIN_SPEED = 100f, MAX_SPEED = 5000f;

    /// <summary>Most songs a catalogue may list; a longer one is refused (the game ships 18).</summary>
    public const int MAX_SONGS = 1000;

    /// <summary>Largest catalogue text read, in characters (the shipped one is under 3 KB).</summary>
    public const int MAX_TEXT_LENGTH = 1 << 20;

    public static List<InfoDataLevel> Parse(string text, string source)
    {
        if (text.Length > MAX_TEXT_LENGTH)
            throw new CatalogueException(source, $"the file holds {text.Length} characters; a catalogue is read up to {MAX_TEXT_LENGTH}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new CatalogueException(source, $"not valid JSON ({e.Message})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Level", out var list))
                throw new CatalogueException(source, "no \"Level\" list");
            if (list.ValueKind != JsonValueKind.Array)
                throw new CatalogueException(source, "\"Level\" is not a list");

            int count = list.GetArrayLength();
            if (count > MAX_SONGS)
                throw new CatalogueException(source, $"the \"Level\" list holds {count} songs; a catalogue may hold at most {MAX_SONGS}");
            var result = new List<InfoDataLevel>(count);
            int position = 0;
            foreach (var song in list.EnumerateArray())
            {
                position++;
                if (song.ValueKind != JsonValueKind.Object)
                    throw new CatalogueException(source, $"entry {position} is not an object");
                int id = Int(song, "id", source, position, required: true);
                if (id != position)
                    throw new CatalogueException(source, $"entry {position} has id {id}; ids must run 1, 2, 3 ... in order");
                result.Add(new InfoDataLevel(
                    id,
                    Str(song, "name"),
                    Str(song, "singer"),
                    Speed(song, source, position),
                    Int(song, "type1", source, position), Int(song, "price1", source, position),
                    Int(song, "type2", source, position), Int(song, "price2", source, position),
                    Int(song, "type3", source, position), Int(song, "price3", source, position),
                    Int(song, "status", source, position)));
            }
            if (result.Count == 0) throw new CatalogueException(source, "the \"Level\" list is empty");
            return result;
        }
    }

    // A missing key reads as 0 or "", as an absent stored value would; a value of the wrong kind is a fault.
    private static int Int(JsonElement song, string key, string source, int position, bool required = false)
    {
        if (!song.TryGetProperty(key, out var v))
        {
            if (required) throw new CatalogueException(source, $"entry {position} has no \"{key}\"");
            return 0;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        throw new CatalogueException(source, $"entry {position}: \"{key}\" is not a whole number");
    }

    // The speed drives the whole run, so unlike the other values it has no default: it must be there and sane.
    private static float Speed(JsonElement song, string source, int position)
    {
        if (!song.TryGetProperty("speed", out var v)) throw new CatalogueException(source, $"entry {position} has no \"speed\"");
        double speed;
        if (v.ValueKind == JsonValueKind.Number) speed = v.GetDouble();
        else if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) speed = d;
        else throw new CatalogueException(source, $"entry {position}: \"speed\" is not a number");
        // NaN fails both comparisons, so it is refused here too.
        if (!(speed >= MIN_SPEED && speed <= MAX_SPEED))
            throw new CatalogueException(source, FormattableString.Invariant($"entry {position}: \"speed\" is {speed}; a song's speed runs {MIN_SPEED} to {MAX_SPEED}"));
        return (float)speed;
    }

    private static string Str(JsonElement song, string key)
        => song.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
