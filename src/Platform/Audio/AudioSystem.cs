using Beatbound.Platform.Hosting;

namespace Beatbound.Platform.Audio;

/// <summary>
/// Runs the host's audio device once a frame, in the late phase, after the tweens have written this frame's
/// volumes. While a full-screen ad holds the game the device is held too, so the music waits with the game.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    public void Update(Host host)
    {
        var device = host.Audio;
        device.Held = host.IsHeld;
        device.Update();
    }
}
