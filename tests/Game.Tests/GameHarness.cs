using Beatbound.App;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Os;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests;

/// <summary>
/// The real game on the headless host: the same services and scenes as a launch, a store in memory
/// (or a given one), a temporary data folder and a log that tests can read.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly IPreferenceStore Prefs;
    public readonly string DataFolder;
    public readonly List<string> LogLines = new();

    /// <summary>Note maps served instead of the packaged ones, by resource path ("LevelData/Level_1").</summary>
    public readonly Dictionary<string, string> Maps = new();
    private readonly ILoggerFactory logs;

    public GameHarness(IPreferenceStore? prefs = null, params string[] settingOverrides)
        : this(null, prefs, settingOverrides)
    {
    }

    /// <summary>A launch whose user settings live in <paramref name="configFolder"/> (what the player's choices are written to).</summary>
    public GameHarness(string? configFolder, IPreferenceStore? prefs, params string[] settingOverrides)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "beatbound-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        HeadlessHost? host = null;
        logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(LogLines, () => host?.Clock.TimeSinceStart ?? 0)));
        host = new HeadlessHost(logs);
        Host = host;
        Prefs = prefs ?? new MemoryPreferenceStore();
        var paths = PlatformPaths.Resolve(DataFolder);
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), configFolder,
            // No content host unless a test names one: a test that fetches starts its own on loopback.
            // Ads complete on the next frame (the coding switch) unless a test turns the simulated network on.
            new[] { "--ContentHost=off", "--Ads:Coding=true" }.Concat(settingOverrides).Append("--Game:Seed=7").ToArray(), logs.CreateLogger("Settings"));
        GameApp.Install(Host, paths, settings, Prefs, logs);
        // Note maps given by a test come first; everything else from the packaged files.
        Host.AddService<IResourceLoader>(new TextOverlayLoader(Maps, Host.GetService<IResourceLoader>()));
        GameScenes.Register(Host);
        Host.LoadScene(GameScenes.Opening);
    }

    /// <summary>Runs until the start-up loader is gone (start-up complete).</summary>
    public void Boot()
    {
        Assert.True(Host.RunUntil(() => Host.ActiveScene?.Name == GameScenes.Gameplay && Beatbound.Boot.GMS_LOADDATAOPENGAME.instance == null && LogLines.Any(l => l.Contains("Start-up complete")), 10));
    }

    /// <summary>Plays song <paramref name="level"/> (its map from <see cref="Maps"/> if given) at <paramref name="speed"/> and runs until the ball is armed.</summary>
    public Beatbound.Play.GMS_PLAYERCONTROLLER StartSong(int level, int mode, float? speed = null)
    {
        // The song's entry touched, then the mode played from the picker (whatever its lock), at the given speed.
        var entry = Beatbound.Menus.GMS_LEVEL.instance!.entries[level - 1];
        entry.LevelClick();
        var picker = Beatbound.Menus.GMS_ShowMode.instance!;
        if (speed is float v) picker.speedLevel = v;
        picker.ClickPlayToGame(level, mode);
        var ball = Beatbound.Play.GMS_PLAYERCONTROLLER.instance!;
        Assert.True(Host.RunUntil(() => ball.isStartGame && ball.lstNote.Count > 0 && Host.Ui.HitTest(new System.Numerics.Vector2(360, 400)) == null, 30));
        return ball;
    }

    /// <summary>
    /// Like <see cref="HeadlessHost.RunUntil"/>, but while a request is in flight each frame also waits a
    /// moment of real time, so that the virtual clock does not run away from a transfer on loopback.
    /// </summary>
    public bool RunUntilOnline(Func<bool> condition, double maxSeconds)
    {
        var web = Host.GetService<Beatbound.Platform.Net.IWebClient>();
        long end = Host.Clock.Ticks + Beatbound.Platform.Timing.GameClock.FromSeconds(maxSeconds);
        while (!condition())
        {
            if (Host.Clock.Ticks >= end) return false;
            Host.Step();
            if (web.InFlight > 0) Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>A press and, a frame later, its release at a point of the canvas.</summary>
    public void Tap(float x = 360, float y = 400)
    {
        Host.Script.Press(x, y);
        Host.Step();
        Host.Script.Release();
        Host.Step();
    }

    public void Dispose()
    {
        logs.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
