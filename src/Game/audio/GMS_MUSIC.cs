using Beatbound.Platform.Scenes;

namespace Beatbound.Audio;

/// <summary>The music player: the menu loop and the run's song. The music switch is on at every launch.</summary>
public sealed class GMS_MUSIC : Manager<GMS_MUSIC>
{
    public static bool isOnMusic = true;

    static GMS_MUSIC() => ManagerRegistry.RegisterReset(static () => isOnMusic = true);
}
