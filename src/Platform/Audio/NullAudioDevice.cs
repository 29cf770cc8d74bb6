using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Audio;

/// <summary>
/// The device of the headless host: nothing sounds, but every play keeps its state and its position on the
/// game clock, so the game's flow is the same as with sound.
/// </summary>
public class NullAudioDevice : AudioDevice
{
    public NullAudioDevice(ILogger? log = null) : base(log) { }

    public override bool IsReady => false;

    public override string Description => "none (silent)";
}
