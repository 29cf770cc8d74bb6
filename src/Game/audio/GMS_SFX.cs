using Beatbound.Platform.Audio;
using Beatbound.Platform.Scenes;

namespace Beatbound.Audio;

/// <summary>
/// The sound-effect player: one clip and one play operation per game event. Every effect is a one-shot on one
/// shared player, over whatever already sounds, a second play of the same effect included, and nothing ever
/// stops it. The sound switch starts each launch as the player last left it (the <c>Audio:SoundOn</c> setting,
/// on when never set); while it is off effects do not start (the ones already sounding finish), and music is
/// not affected.
/// </summary>
public sealed class GMS_SFX : Manager<GMS_SFX>
{
    public static bool isOnAudio = true;

    /// <summary>The setting that remembers the sound switch between launches.</summary>
    public const string SWITCH_SETTING = "Audio:SoundOn";

    /// <summary>The player all effects go through: the one on this object.</summary>
    public AudioPlayer? aSource;

    public AudioClip? sClick;
    public AudioClip? sClickBall;
    public AudioClip? sCountcontinues;
    public AudioClip? sEndless;
    public AudioClip? sEnemyDie;
    public AudioClip? sGetGold;
    public AudioClip? sLose;
    public AudioClip? sFailDiamond;
    public AudioClip? sPlay;
    public AudioClip? sDie;
    public AudioClip? sReward;
    public AudioClip? sStarLine;
    public AudioClip? sUnlockBall;
    public AudioClip? sUnlockSong;
    public AudioClip? sWin;
    public AudioClip? sNextEnemy;
    public AudioClip? sFindDone;
    public AudioClip? sCountStart;
    public AudioClip? sStartMode3;

    static GMS_SFX() => ManagerRegistry.RegisterReset(static () => isOnAudio = true);

    private AudioPlayer player => aSource ??= GetComponent<AudioPlayer>() ?? SceneObject.AddComponent<AudioPlayer>();

    protected override void OnFirstEnable()
    {
        _ = player;
        isOnAudio = Host.TryGetService<Platform.Settings.GameSettings>()?.GetBool(SWITCH_SETTING, true) ?? true;
    }

    public void ClipClick() => play(sClick);
    public void ClipClickBall() => play(sClickBall);
    public void ClipContinues() => play(sCountcontinues);
    public void ClipEndLess() => play(sEndless);
    public void ClipEnemyDie() => play(sEnemyDie);
    public void ClipGetGold() => play(sGetGold);
    public void ClipLose() => play(sLose);
    public void ClipFailDiamond() => play(sFailDiamond);
    public void ClipPlay() => play(sPlay);
    public void ClipDie() => play(sDie);
    public void ClipReward() => play(sReward);
    public void ClipStarLine() => play(sStarLine);
    public void ClipUnlockBall() => play(sUnlockBall);
    public void ClipUnlockSong() => play(sUnlockSong);
    public void ClipWin() => play(sWin);
    public void ClipNextEnemy() => play(sNextEnemy);
    public void ClipFindDone() => play(sFindDone);
    public void ClipCountStart() => play(sCountStart);
    public void ClipStarttMode3() => play(sStartMode3);

    private void play(AudioClip? clip)
    {
        // A missing clip was logged when the scene was authored; the event is simply silent.
        if (isOnAudio && clip != null) player.PlayOneShot(clip, 1f);
    }
}
