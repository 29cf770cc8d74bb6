using Beatbound.Platform.Scenes;

namespace Beatbound.Audio;

/// <summary>The sound-effect player. The sound switch is on at every launch and never stored.</summary>
public sealed class GMS_SFX : Manager<GMS_SFX>
{
    public static bool isOnAudio = true;

    static GMS_SFX() => ManagerRegistry.RegisterReset(static () => isOnAudio = true);

    protected override void OnFirstEnable() => isOnAudio = true;
}
