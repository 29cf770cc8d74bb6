using System.Text.Json;
using Beatbound.Platform.Resources;

namespace Beatbound.Data;

/// <summary>The ball-skin table cannot be used: names the file and the fault, for one clear message at start-up.</summary>
public sealed class BallTableException : Exception
{
    public BallTableException(string source, string fault) : base($"The ball-skin table {source} cannot be used: {fault}")
    {
        Source = source;
        Fault = fault;
    }

    public new string Source { get; }
    public string Fault { get; }
}

/// <summary>
/// The ball shop's skin table (balls.json): {"balls":[{"id":1,"name":...,"type":0,"price":0,"texture":...,"icon":...}, ...]}.
/// It ships with the game beside the catalogue and gets the same treatment: a broken table stops the start with
/// one line naming the file and the fault, since the stored ball id is a position in it (ball k at k − 1).
/// </summary>
public static class BallSkins
{
    /// <summary>The resource path of the table and its file as a player finds it.</summary>
    public const string RESOURCE_PATH = "balls", FILE_NAME = "Resources/balls.json";

    /// <summary>Most skins a table may list (the game ships 14); a longer table is refused.</summary>
    public const int MAX_ENTRIES = 1000;

    /// <summary>Largest table text read, in characters (the shipped one is under 2 KB).</summary>
    public const int MAX_TEXT_LENGTH = 1 << 20;

    public sealed record Entry(int Id, string Name, int Type, int Price, string Texture, string Icon);

    /// <summary>The packaged table.</summary>
    /// <exception cref="BallTableException">It is missing or unusable.</exception>
    public static List<Entry> LoadTable(IResourceLoader resources) => Parse(resources.LoadText(RESOURCE_PATH), FILE_NAME);

    /// <summary>Reads a table's text (null when the file is missing).</summary>
    /// <exception cref="BallTableException">The table cannot be used; the message names <paramref name="source"/> and the fault.</exception>
    public static List<Entry> Parse(string? text, string source)
    {
        if (text == null) throw new BallTableException(source, "the file is missing");
        if (text.Length > MAX_TEXT_LENGTH)
            throw new BallTableException(source, $"the file holds {text.Length} characters; a table is read up to {MAX_TEXT_LENGTH}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new BallTableException(source, $"not valid JSON ({e.Message})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("balls", out var balls))
                throw new BallTableException(source, "no \"balls\" list");
            if (balls.ValueKind != JsonValueKind.Array)
                throw new BallTableException(source, "\"balls\" is not a list");
            int count = balls.GetArrayLength();
            if (count == 0) throw new BallTableException(source, "the \"balls\" list is empty");
            if (count > MAX_ENTRIES)
                throw new BallTableException(source, $"the \"balls\" list holds {count} skins; a table may hold at most {MAX_ENTRIES}");

            var list = new List<Entry>(count);
            int position = 0;
            foreach (var b in balls.EnumerateArray())
            {
                position++;
                if (b.ValueKind != JsonValueKind.Object)
                    throw new BallTableException(source, $"entry {position} is not an object");
                if (!b.TryGetProperty("id", out _))
                    throw new BallTableException(source, $"entry {position} has no \"id\"");
                int id = Int(b, "id", source, position);
                if (id != position)
                    throw new BallTableException(source, $"entry {position} has id {id}; ids must run 1, 2, 3 ... in order");
                list.Add(new Entry(id, Str(b, "name", source, position), Int(b, "type", source, position), Int(b, "price", source, position),
                    Str(b, "texture", source, position), Str(b, "icon", source, position)));
            }
            return list;
        }
    }

    /// <summary>The skins' looks in ball id order: element id − 1 is the look of ball id.</summary>
    /// <exception cref="BallTableException">The packaged table is missing or unusable.</exception>
    public static List<BallSkin> Load(IResourceLoader resources)
        => LoadTable(resources).Select(e => new BallSkin(e.Id, e.Name, e.Texture)).ToList();

    // A missing key reads as 0 or "", as the shop's own defaults; a value of the wrong kind is a fault.
    private static int Int(JsonElement b, string key, string source, int position)
    {
        if (!b.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        throw new BallTableException(source, $"entry {position}: \"{key}\" is not a whole number");
    }

    private static string Str(JsonElement b, string key, string source, int position)
    {
        if (!b.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
        throw new BallTableException(source, $"entry {position}: \"{key}\" is not a text");
    }
}
