using Beatbound.Data;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;

namespace Beatbound.Menus;

/// <summary>The game manager: lives for the whole program and holds the ball skin in play.</summary>
public sealed class GMS_GAMEMANAGER : Manager<GMS_GAMEMANAGER>
{
    /// <summary>The setting that holds the game's store page.</summary>
    public const string STORE_LINK_SETTING = "Links:Store";

    public BallSkin? matBallPlay;

    public void setBallPlay(BallSkin material) => matBallPlay = material;

    public BallSkin? getBallPlay() => matBallPlay;

    /// <summary>Click, then the game's store page in the player's browser (a link that is not a well-formed web address is refused and logged).</summary>
    public void RateUs()
    {
        Audio.GMS_SFX.instance?.ClipClick();
        string link = Host.TryGetService<GameSettings>()?.GetString(STORE_LINK_SETTING, "") ?? "";
        Host.GetService<IOperatingSystem>().OpenUrl(link);
    }
}
