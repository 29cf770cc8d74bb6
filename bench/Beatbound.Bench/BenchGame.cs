using Beatbound.App;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Beatbound.Bench;

/// <summary>
/// The real game as every benchmark installs it on a host: a data folder of its own, a fixed seed, ads that close
/// themselves, progress kept in memory, and the opening loaded.
/// </summary>
internal static class BenchGame
{
    /// <summary>
    /// Installs the game on <paramref name="host"/> with its data under a temporary folder named after
    /// <paramref name="name"/>; the content host runs only when <paramref name="contentHost"/> is set, and
    /// <paramref name="addToGameplay"/> adds to the gameplay scene when it is built (autoplay).
    /// </summary>
    public static void Install(Host host, ILoggerFactory logs, string name, bool contentHost, Action<Scene>? addToGameplay = null)
    {
        string data = Path.Combine(Path.GetTempPath(), name);
        Directory.CreateDirectory(data);
        string[] args = contentHost
            ? ["--Game:Seed=1", "--Ads:Coding=true"]
            : ["--Game:Seed=1", "--Ads:Coding=true", "--ContentHost=off"];
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), null, args, logs.CreateLogger("Settings"));
        GameApp.Install(host, PlatformPaths.Resolve(data), settings, new MemoryPreferenceStore(), logs);
        GameScenes.Register(host, addToGameplay);
        host.LoadScene(GameScenes.Opening);
    }

    /// <summary>The game on the headless host, booted to the idle menu.</summary>
    public static HeadlessHost BootToMenu()
    {
        var host = new HeadlessHost(NullLoggerFactory.Instance) { ThrowOnComponentError = true };
        Install(host, NullLoggerFactory.Instance, "beatbound-bench", contentHost: false);
        host.RunFor(5);
        return host;
    }
}
