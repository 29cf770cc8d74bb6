using Beatbound.App;
using Beatbound.Level;
using Beatbound.Play;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Os;
using Beatbound.Results;
using Beatbound.Scenes;
using Beatbound.Tests.Level;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.Results;

/// <summary>
/// The whole game on the headless host with song 1's note map replaced by a short track of <c>tiles</c> tiles
/// 300 apart, and autoplay driving the run (it never takes a continue offer and never quits).
/// </summary>
public sealed class ResultsGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly List<string> LogLines = new();
    public readonly int Tiles;
    public Autoplay Auto = null!;
    private readonly ILoggerFactory logs;
    private readonly string dataFolder;

    public ResultsGame(int tiles, int mode, int missAt = -1)
    {
        Tiles = tiles;
        dataFolder = Path.Combine(Path.GetTempPath(), "beatbound-results-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(LogLines)));
        Host = new HeadlessHost(logs);
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), null, ["--Game:Seed=7", "--Ads:Coding=true", "--ContentHost=off"], logs.CreateLogger("Settings"));
        GameApp.Install(Host, PlatformPaths.Resolve(dataFolder), settings, Prefs, logs);
        var maps = new Dictionary<string, string> { [NoteMap.ResourcePathOf(1)] = TrackFixture.MapOf(tiles) };
        Host.AddService<IResourceLoader>(new TextOverlayLoader(maps, Host.GetService<IResourceLoader>()));
        GameScenes.Register(Host, scene =>
        {
            var o = new SceneObject(scene, "Autoplay");
            Auto = o.AddComponent(new Autoplay { Level = 1, Mode = mode, MissAt = missAt, QuitAfterReport = false });
        });
        Host.LoadScene(GameScenes.Opening);
    }

    public GMS_ENDGAME Endgame => GMS_ENDGAME.instance!;
    public GMS_PLAYERCONTROLLER Ball => GMS_PLAYERCONTROLLER.instance!;
    public GMS_GAMEPLAY Gameplay => GMS_GAMEPLAY.instance!;
    public GMS_SPAWNLEVEL Track => GMS_SPAWNLEVEL.instance!;
    public double Now => Host.Clock.TimeSinceStart;

    public void Until(Func<bool> condition, double maxSeconds = 120) => Assert.True(Host.RunUntil(condition, maxSeconds), "condition not reached in time");

    /// <summary>Runs until the track is laid and the ball is armed for its start tap.</summary>
    public void UntilArmed() => Until(() => GMS_PLAYERCONTROLLER.instance is { isStartGame: true, isRunGame: false } b && b.lstNote.Count == Tiles);

    public void UntilState(EndGameState state, double maxSeconds = 120) => Until(() => GMS_ENDGAME.instance?.State == state, maxSeconds);

    /// <summary>The object at <paramref name="path"/> under the results screen's root ("MenuMoveEndGame", "ButtonHome").</summary>
    public SceneObject Find(params string[] path)
    {
        var t = Endgame.SceneObject.Transform;
        foreach (var name in path) t = t.Find(name) ?? throw new InvalidOperationException($"no {name} under {t.SceneObject.Name}");
        return t.SceneObject;
    }

    /// <summary>Presses and releases the pointer over a button of the screen (a click acts on release).</summary>
    public void Click(SceneObject button)
    {
        var centre = button.GetComponent<Platform.UI.UiRect>()!.CanvasRect.Center;
        // The pointer may still be down from the run.
        Auto.Pointer.Release();
        Host.Step();
        Auto.Pointer.Press(centre.X, centre.Y);
        Host.Step();
        Auto.Pointer.Release();
        Host.Step();
    }

    public void Dispose()
    {
        logs.Dispose();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }
}
