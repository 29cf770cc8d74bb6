using Beatbound.App;
using Beatbound.Audio;
using Beatbound.Play;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Os;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Bench;

/// <summary>
/// The game as the run benchmarks play it: its sound device, a data folder of its own, a fixed seed, ads that close
/// themselves, no content host, and autoplay playing one run of a song and mode from the opening on.
/// </summary>
internal sealed class AutoplayedGame
{
    /// <summary>Set when autoplay has reported the run's result.</summary>
    public bool Done { get; private set; }

    public static AutoplayedGame Start(Host host, ILoggerFactory logs, string name, int level, int mode)
    {
        string data = Path.Combine(Path.GetTempPath(), "beatbound-bench-" + name + "-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        host.UseAudio(GameAudio.CreateDevice(host, logs));
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), null, new[] { "--Game:Seed=1", "--Ads:Coding=true", "--ContentHost=off" }, logs.CreateLogger("Settings"));
        GameApp.Install(host, PlatformPaths.Resolve(data), settings, new MemoryPreferenceStore(), logs);
        var game = new AutoplayedGame();
        GameScenes.Register(host, scene =>
        {
            var o = new Beatbound.Platform.Scenes.SceneObject(scene, "Autoplay");
            o.AddComponent(new Autoplay { Level = level, Mode = mode, Report = (_, _) => game.Done = true });
        });
        host.LoadScene(GameScenes.Opening);
        return game;
    }
}
