using System.Globalization;
using System.Text.Json.Nodes;
using Beatbound.App;
using Beatbound.Authoring;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Input;
using Beatbound.Platform.Os;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.Authoring;

/// <summary>
/// The level recorder's scene on the headless host with the launch's services, a temporary data folder (the
/// stored tracks and the exports go under it) and a log that tests read. A frame is one physics step, as in a
/// headless recorder launch.
/// </summary>
public sealed class RecorderFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> LogLines = new();
    public readonly string DataFolder;
    public readonly Dictionary<string, string> Texts = new();
    private readonly ILoggerFactory logs;

    public RecorderFixture(int idCreate, string? dataFolder = null, string? catalogue = null, params string[] settingOverrides)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "beatbound-recorder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        HeadlessHost? host = null;
        logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(LogLines, () => host?.Clock.TimeSinceStart ?? 0)));
        host = new HeadlessHost(logs);
        Host = host;
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), null,
            settingOverrides.Append("--Game:Seed=7").ToArray(), logs.CreateLogger("Settings"));
        GameApp.Install(Host, PlatformPaths.Resolve(DataFolder), settings, new MemoryPreferenceStore(), logs);
        if (catalogue != null) Texts["catalogue"] = catalogue;
        Host.AddService<IResourceLoader>(new TextOverlayLoader(Texts, Host.GetService<IResourceLoader>()));
        RecorderScene.Register(Host, idCreate);
        Host.FrameTicks = Host.Clock.FixedStepTicks;
        Host.LoadScene(RecorderScene.Name);
        Host.Step();
        Create = Host.ActiveScene!.FindComponent<GMS_CREATE>()!;
    }

    public GMS_CREATE Create { get; }

    public string TracksFolder => Path.Combine(DataFolder, "recorder", "Map");
    public string OutputFolder => Path.Combine(DataFolder, "recorder", "LevelData");

    /// <summary>Presses the keys together for one frame and runs it, then the frame that lets them go.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var k in keys) Host.Script.TapKey(k);
        Host.Step(2);
    }

    public string? Exported(int id)
    {
        string f = Path.Combine(OutputFolder, "Level_" + id.ToString(CultureInfo.InvariantCulture) + ".json");
        return File.Exists(f) ? File.ReadAllText(f) : null;
    }

    public void WriteStoredTrack(int id, JsonObject track)
    {
        Directory.CreateDirectory(TracksFolder);
        File.WriteAllText(Path.Combine(TracksFolder, "level_" + id.ToString(CultureInfo.InvariantCulture) + ".json"), track.ToJsonString());
    }

    /// <summary>Lines the recorder logged after line <paramref name="from"/>.</summary>
    public List<string> RecorderLines(int from = 0) => LogLines.Skip(from).Where(l => l.Contains(" Recorder: ")).ToList();

    /// <summary>
    /// A stored track of tiles as the game builds them: a face, then the given parts, each an object at a local x,
    /// named as given ("base", "StarLine(Clone)" ...).
    /// </summary>
    public static JsonObject Track(params JsonObject[] tiles)
        => new() { ["name"] = "level", ["pos"] = new JsonArray(0, 0, 0), ["children"] = new JsonArray(tiles) };

    public static JsonObject Tile(string name, float x, float y, bool isMove, params (string name, float localX)[] parts)
    {
        var children = new JsonArray();
        foreach (var (n, lx) in parts) children.Add(new JsonObject { ["name"] = n, ["pos"] = new JsonArray(lx, 0, 0) });
        return new JsonObject
        {
            ["name"] = name,
            ["pos"] = new JsonArray(x, y, 0),
            ["tile"] = new JsonObject { ["isMove"] = isMove },
            ["children"] = children,
        };
    }

    public void Dispose()
    {
        logs.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
