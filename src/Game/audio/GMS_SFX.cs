using Beatbound.Platform.Scenes;

namespace Beatbound.Audio;

/// <summary>
/// The sound-effect player: one clip and one play operation per game event. The sound switch is on at
/// every launch and never stored. (First form: the operations exist; the clips and the player come with
/// the audio device.)
/// </summary>
public sealed class GMS_SFX : Manager<GMS_SFX>
{
    public static bool isOnAudio = true;

    static GMS_SFX() => ManagerRegistry.RegisterReset(static () => isOnAudio = true);

    protected override void OnFirstEnable() => isOnAudio = true;

    public void ClipClick() { }
    public void ClipClickBall() { }
    public void ClipContinues() { }
    public void ClipEndLess() { }
    public void ClipEnemyDie() { }
    public void ClipGetGold() { }
    public void ClipLose() { }
    public void ClipFailDiamond() { }
    public void ClipPlay() { }
    public void ClipDie() { }
    public void ClipReward() { }
    public void ClipStarLine() { }
    public void ClipUnlockBall() { }
    public void ClipUnlockSong() { }
    public void ClipWin() { }
    public void ClipNextEnemy() { }
    public void ClipFindDone() { }
    public void ClipCountStart() { }
    public void ClipStarttMode3() { }
}
