using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatbound.Level;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;

namespace Beatbound.Authoring;

/// <summary>A stored track that cannot be loaded: names the file and the fault.</summary>
public sealed class StoredTrackException(string file, string fault) : Exception($"The stored track {file} cannot be loaded: {fault}")
{
    public string File { get; } = file;
    public string Fault { get; } = fault;
}

/// <summary>
/// A stored track: a saved scene object holding tiles, kept as "Map/level_" + id so the recorder can load it
/// again for export. It is the object tree as it was: every object's name, local position and angles, active
/// flag and children in order, with what is needed to draw and play it (sprites, world texts) and each tile's
/// sway. Other components (particle bursts) are not kept; their objects are.
/// <code>{"name":"level_1","children":[{"name":"1","pos":[x,y,z],"tile":{"isMove":false,"numHide":0},
///   "sprite":{"set":"tiles","name":"face_1","size":[240,180],"color":[r,g,b,a],"sort":0},"children":[...]}]}</code>
/// </summary>
public static class StoredTrack
{
    /// <summary>The stored track's resource name: "Map/level_7".</summary>
    public static string ResourcePathOf(int id) => "Map/level_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Largest stored track read, in bytes: a recording of 10,000 tiles takes about 5 MB.</summary>
    public const int MAX_BYTES = 32 << 20;

    /// <summary>Deepest nesting read (a tile's parts sit three levels below the track).</summary>
    public const int MAX_DEPTH = 32;

    /// <summary>Most objects read in one stored track.</summary>
    public const int MAX_OBJECTS = 200_000;

    /// <summary>The text of a stored track of <paramref name="root"/> and everything under it.</summary>
    public static string Save(SceneObject root)
    {
        var json = Node(root, 0);
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    private static JsonObject Node(SceneObject o, int depth)
    {
        var t = o.Transform;
        var n = new JsonObject
        {
            ["name"] = o.Name,
            ["pos"] = Vec(t.LocalPosition),
        };
        if (t.LocalEulerAngles != Vector3.Zero) n["euler"] = Vec(t.LocalEulerAngles);
        if (t.LocalScale != Vector3.One) n["scale"] = Vec(t.LocalScale);
        if (!o.ActiveSelf) n["active"] = false;
        if (o.GetComponent<InfoNode>() is { } tile) n["tile"] = new JsonObject { ["isMove"] = tile.isMove, ["numHide"] = tile.numberNoteHide };
        if (o.GetComponent<SpriteRenderer>() is { Sprite: { } s } r)
            n["sprite"] = new JsonObject
            {
                ["set"] = s.Collection,
                ["name"] = s.Name,
                ["size"] = new JsonArray(r.Size.X, r.Size.Y),
                ["color"] = new JsonArray(r.Color.R, r.Color.G, r.Color.B, r.Color.A),
                ["sort"] = r.SortOrder,
            };
        if (o.GetComponent<WorldText>() is { } w)
            n["text"] = new JsonObject { ["text"] = w.Text, ["size"] = w.FontSize, ["faceCamera"] = w.FaceCamera };
        if (t.ChildCount > 0 && depth < MAX_DEPTH)
        {
            var children = new JsonArray();
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i).SceneObject;
                // An object on its way out is no part of what is kept.
                if (c.IsDestroying || c.IsDestroyed) continue;
                children.Add(Node(c, depth + 1));
            }
            n["children"] = children;
        }
        return n;
    }

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Builds the stored track <paramref name="bytes"/> in <paramref name="scene"/>, its root at the origin.</summary>
    /// <exception cref="StoredTrackException">The file is not a stored track; nothing is left in the scene.</exception>
    public static SceneObject Load(Scene scene, byte[] bytes, string file)
    {
        if (bytes.Length > MAX_BYTES) throw new StoredTrackException(file, $"the file holds {bytes.Length} bytes; a stored track is read up to {MAX_BYTES}");
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(Encoding.UTF8.GetString(bytes), documentOptions: new JsonDocumentOptions { MaxDepth = MAX_DEPTH * 2 + 8 });
        }
        catch (JsonException e)
        {
            throw new StoredTrackException(file, $"not valid JSON ({e.Message})");
        }
        if (root is not JsonObject o) throw new StoredTrackException(file, "not a JSON object");
        var plan = new List<(JsonObject json, int parent)>();
        Flatten(o, -1, plan, file, 0);

        // Checked whole before anything is made, so a bad file leaves no half-built track behind.
        var made = new SceneObject[plan.Count];
        using (scene.Authoring())
        {
            for (int i = 0; i < plan.Count; i++)
                made[i] = Build(scene, plan[i].json, plan[i].parent < 0 ? null : made[plan[i].parent]);
        }
        return made[0];
    }

    private static void Flatten(JsonObject o, int parent, List<(JsonObject, int)> plan, string file, int depth)
    {
        if (depth > MAX_DEPTH) throw new StoredTrackException(file, $"objects nest deeper than {MAX_DEPTH} levels");
        if (plan.Count >= MAX_OBJECTS) throw new StoredTrackException(file, $"more than {MAX_OBJECTS} objects");
        string where = plan.Count == 0 ? "the root" : $"object {plan.Count}";
        if (o["name"] is not JsonValue nv || !nv.TryGetValue(out string? _)) throw new StoredTrackException(file, $"{where} has no \"name\"");
        Vector(o, "pos", where, file, required: true);
        Vector(o, "euler", where, file, required: false);
        Vector(o, "scale", where, file, required: false);
        int self = plan.Count;
        plan.Add((o, parent));
        if (o["children"] is null) return;
        if (o["children"] is not JsonArray children) throw new StoredTrackException(file, $"{where}: \"children\" is not a list");
        foreach (var c in children)
        {
            if (c is not JsonObject co) throw new StoredTrackException(file, $"{where}: a child is not an object");
            Flatten(co, self, plan, file, depth + 1);
        }
    }

    private static Vector3 Vector(JsonObject o, string key, string where, string file, bool required)
    {
        if (o[key] is null)
        {
            if (required) throw new StoredTrackException(file, $"{where} has no \"{key}\"");
            return key == "scale" ? Vector3.One : Vector3.Zero;
        }
        if (o[key] is JsonArray a && a.Count == 3 && TryFloat(a[0], out float x) && TryFloat(a[1], out float y) && TryFloat(a[2], out float z))
            return new Vector3(x, y, z);
        throw new StoredTrackException(file, $"{where}: \"{key}\" needs three numbers");
    }

    private static bool TryFloat(JsonNode? n, out float f)
    {
        f = 0;
        if (n is not JsonValue v || !v.TryGetValue(out double d)) return false;
        f = (float)d;
        return float.IsFinite(f);
    }

    private static SceneObject Build(Scene scene, JsonObject j, SceneObject? parent)
    {
        var o = new SceneObject(scene, (string)j["name"]!, parent?.Transform, active: j["active"] is not JsonValue a || !a.TryGetValue(out bool on) || on);
        o.Transform.LocalPosition = Vector(j, "pos", "", "", true);
        o.Transform.LocalEulerAngles = Vector(j, "euler", "", "", false);
        o.Transform.LocalScale = Vector(j, "scale", "", "", false);

        SpriteRenderer? face = null;
        if (j["sprite"] is JsonObject s && Str(s["set"]) is { } set && Str(s["name"]) is { } name)
        {
            face = o.AddComponent<SpriteRenderer>();
            face.Sprite = new SpriteRef(set, name);
            if (s["size"] is JsonArray size && size.Count == 2 && TryFloat(size[0], out float w) && TryFloat(size[1], out float h)) face.Size = new Vector2(w, h);
            if (s["color"] is JsonArray c && c.Count == 4 && TryFloat(c[0], out float r) && TryFloat(c[1], out float g) && TryFloat(c[2], out float b) && TryFloat(c[3], out float al))
                face.Color = new Color(r, g, b, al);
            if (s["sort"] is JsonValue so && so.TryGetValue(out int sort)) face.SortOrder = sort;
        }
        if (j["text"] is JsonObject t)
        {
            var text = o.AddComponent<WorldText>();
            text.Text = Str(t["text"]) ?? "";
            if (TryFloat(t["size"], out float fs)) text.FontSize = fs;
            if (t["faceCamera"] is JsonValue fc && fc.TryGetValue(out bool face2)) text.FaceCamera = face2;
        }
        if (j["tile"] is JsonObject tile)
        {
            var info = o.AddComponent<InfoNode>();
            info.Node = face;
            bool isMove = tile["isMove"] is JsonValue m && m.TryGetValue(out bool mv) && mv;
            int numHide = tile["numHide"] is JsonValue nh && nh.TryGetValue(out int k) ? k : 0;
            info.GetDataNote(numHide, isMove);
        }
        return o;
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
