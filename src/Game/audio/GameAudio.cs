using Beatbound.Platform.Audio;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Raylib.Audio;
using Microsoft.Extensions.Logging;

namespace Beatbound.Audio;

/// <summary>Picks the game's sound output.</summary>
public static class GameAudio
{
    /// <summary>
    /// The sound card for a window host (silent, with one log line, when there is none); the silent device for a
    /// headless one. Give it to the host with <c>host.UseAudio(..)</c> before the scenes load.
    /// </summary>
    public static IAudioDevice CreateDevice(Host host, ILoggerFactory logs)
        => host.IsHeadless ? new NullAudioDevice(logs.CreateLogger("Audio")) : RaylibAudioDevice.Open(logs);
}
