/*
 * Installs the game on a headless host with fixed settings, loads the opening scene and runs it
 * on, handing the caller a host to step.
 */
using Beatbound.App;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Os;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Beatbound.Bench;

/// <summary>The real game on the headless host, booted to the idle menu.</summary>
internal static class HeadlessGame
{
    public static HeadlessHost BootToMenu()
    {
        var host = new HeadlessHost(NullLoggerFactory.Instance) { ThrowOnComponentError = true };
        // The name is fixed and nothing here empties the folder, so files left by one boot remain
        // for the next.
        string data = Path.Combine(Path.GetTempPath(), "beatbound-bench");
        Directory.CreateDirectory(data);
        var settings = new GameSettings(Path.Combine(GameApp.ResourcesRoot, "settings.json"), null, new[] { "--Game:Seed=1", "--Ads:Coding=true", "--ContentHost=off" }, NullLogger.Instance);
        GameApp.Install(host, PlatformPaths.Resolve(data), settings, new MemoryPreferenceStore(), NullLoggerFactory.Instance);
        GameScenes.Register(host);
        host.LoadScene(GameScenes.Opening);
        // Gets the opening over with here, so that the caller's own steps do not include it.
        host.RunFor(5);
        return host;
    }
}
