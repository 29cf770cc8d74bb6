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
    public static List<InfoDataLevel> Parse(string text, string source)
    {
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

            var result = new List<InfoDataLevel>(list.GetArrayLength());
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
                    Float(song, "speed", source, position),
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

    private static float Float(JsonElement song, string key, string source, int position)
    {
        if (!song.TryGetProperty(key, out var v)) return 0f;
        if (v.ValueKind == JsonValueKind.Number) return (float)v.GetDouble();
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        throw new CatalogueException(source, $"entry {position}: \"{key}\" is not a number");
    }

    private static string Str(JsonElement song, string key)
        => song.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
