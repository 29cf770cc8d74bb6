using System.Globalization;
using System.Text;
using Beatbound.Level;
using Beatbound.Play;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Os;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.Level;

/// <summary>
/// The play scene's track parts (camera, themes, builder, run flow, the menu a refused map returns to) on the
/// headless host, with note maps served from memory instead of the packaged ones.
/// </summary>
public sealed class TrackFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly List<string> LogLines = new();
    public readonly Dictionary<string, string> Maps = new();
    public readonly SceneObject Menu = null!;
    public PlayScene Play = null!;
    private readonly ILoggerFactory logs;

    public TrackFixture(int seed = 7)
    {
        logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(LogLines)));
        Host = new HeadlessHost(logs);
        Host.AddService<IResourceLoader>(new TextOverlayLoader(Maps));
        Host.AddService<IRandomSource>(new SeededRandom(seed));
        Host.AddService<IPreferenceStore>(Prefs);
        Host.AddService<ISpriteLibrary>(new SpriteLibrary(SpriteLibrary.DefaultArtRoot));
        SceneObject? menu = null;
        Host.RegisterScene("Play", scene =>
        {
            var playCanvas = Ui.Canvas(scene, "PlayCanvas", GameScenes.PlayLayer);
            var menuCanvas = Ui.Canvas(scene, "MenuCanvas", GameScenes.MenuLayer);
            menu = Ui.Stretch(menuCanvas, "MENU", active: false);
            Play = PlayScene.Build(scene, playCanvas, menuCanvas, menu);
        });
        Host.LoadScene("Play");
        Menu = menu!;
        Host.Step();
    }

    public GMS_SPAWNLEVEL Builder => Play.SpawnLevel;
    public List<SceneObject> Tiles => Builder.lstNote;
    public List<InfoNode> Infos => Builder.lstInfoNode;

    /// <summary>Serves <paramref name="json"/> as song <paramref name="level"/>'s note map.</summary>
    public void AddMap(int level, string json) => Maps[NoteMap.ResourcePathOf(level)] = json;

    /// <summary>Lays song <paramref name="level"/> for <paramref name="mode"/> and runs until the track is laid; returns the frames it took.</summary>
    public int Lay(int level, int mode)
    {
        long before = Host.Clock.FrameCount;
        Builder.SpawnLevel(level, mode);
        Assert.True(Host.RunUntil(() => Builder.State == TrackState.Laid, 120));
        return (int)(Host.Clock.FrameCount - before);
    }

    /// <summary>A note map of <paramref name="count"/> plain tiles, 300 units apart, tile i of type <paramref name="typeOf"/>(i).</summary>
    public static string MapOf(int count, Func<int, int>? typeOf = null, Func<int, bool>? sways = null)
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < count; i++)
        {
            int type = typeOf?.Invoke(i) ?? 1;
            int hide = type == 1 ? 0 : type <= 5 ? 1 : 2;
            float x = type switch { 2 or 6 => -210, 5 or 8 => 210, _ => (i % 5 - 2) * 40 };
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"type\":{type},\"pos\":[{x},{i * 300},0],\"numhide\":{hide},\"ismove\":{(sways?.Invoke(i) == true ? 1 : 0)}}}");
        }
        return sb.Append("]}").ToString();
    }

    public void Dispose() => logs.Dispose();
}
