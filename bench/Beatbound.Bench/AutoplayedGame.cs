using Beatbound.Audio;
using Beatbound.Play;
using Beatbound.Platform.Hosting;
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
        host.UseAudio(GameAudio.CreateDevice(host, logs));
        var game = new AutoplayedGame();
        BenchGame.Install(host, logs, "beatbound-bench-" + name + "-" + Environment.ProcessId, contentHost: false, scene =>
        {
            var o = new Beatbound.Platform.Scenes.SceneObject(scene, "Autoplay");
            o.AddComponent(new Autoplay { Level = level, Mode = mode, Report = (_, _) => game.Done = true });
        });
        return game;
    }
}
