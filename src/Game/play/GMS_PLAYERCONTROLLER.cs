using Beatbound.Platform.Scenes;

namespace Beatbound.Play;

/// <summary>
/// The ball controller. This first form only carries the ball's forward speed, which the swaying tiles read;
/// the run, the drag and the hops come with the play screen.
/// </summary>
public sealed class GMS_PLAYERCONTROLLER : Manager<GMS_PLAYERCONTROLLER>
{
    /// <summary>The ball's current forward speed in units a second: one value for the whole program.</summary>
    public static float speedMove;

    static GMS_PLAYERCONTROLLER() => ManagerRegistry.RegisterReset(static () => speedMove = 0f);
}
