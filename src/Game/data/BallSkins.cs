using System.Text.Json;
using Beatbound.Platform.Resources;

namespace Beatbound.Data;

/// <summary>The ball shop's skin table (balls.json): id, name, unlock type, price, texture.</summary>
public static class BallSkins
{
    public sealed record Entry(int Id, string Name, int Type, int Price, string Texture, string Icon);

    public static List<Entry> LoadTable(IResourceLoader resources)
    {
        var list = new List<Entry>();
        var text = resources.LoadText("balls");
        if (text == null) return list;
        using var doc = JsonDocument.Parse(text);
        foreach (var b in doc.RootElement.GetProperty("balls").EnumerateArray())
        {
            list.Add(new Entry(
                b.GetProperty("id").GetInt32(),
                b.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
                b.TryGetProperty("type", out var t) ? t.GetInt32() : 0,
                b.TryGetProperty("price", out var p) ? p.GetInt32() : 0,
                b.TryGetProperty("texture", out var x) ? x.GetString() ?? "" : "",
                b.TryGetProperty("icon", out var i) ? i.GetString() ?? "" : ""));
        }
        list.Sort((a, b) => a.Id.CompareTo(b.Id));
        return list;
    }

    /// <summary>The skins' looks in ball id order: element id − 1 is the look of ball id.</summary>
    public static List<BallSkin> Load(IResourceLoader resources)
        => LoadTable(resources).Select(e => new BallSkin(e.Id, e.Name, e.Texture)).ToList();
}
