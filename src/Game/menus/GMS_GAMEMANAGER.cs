using Beatbound.Data;
using Beatbound.Platform.Scenes;

namespace Beatbound.Menus;

/// <summary>The game manager: lives for the whole program and holds the ball skin in play.</summary>
public sealed class GMS_GAMEMANAGER : Manager<GMS_GAMEMANAGER>
{
    public BallSkin? matBallPlay;

    public void setBallPlay(BallSkin material) => matBallPlay = material;

    public BallSkin? getBallPlay() => matBallPlay;
}
