using Beatbound.Platform.Audio;
using Beatbound.Platform.Resources;
using Microsoft.Extensions.Logging;

namespace Beatbound.Audio;

/// <summary>Assigns the effect player's 19 clips from the packaged "Sfx/&lt;name&gt;" files, as the scene is authored.</summary>
public static class SfxAuthoring
{
    /// <summary>Each clip field with the name of its file under Sfx/, in the order of the fields.</summary>
    public static readonly (string File, Action<GMS_SFX, AudioClip?> Assign)[] CLIPS =
    [
        ("click", static (s, c) => s.sClick = c),
        ("click_ball", static (s, c) => s.sClickBall = c),
        ("count_continues", static (s, c) => s.sCountcontinues = c),
        ("endless", static (s, c) => s.sEndless = c),
        ("enemy_die", static (s, c) => s.sEnemyDie = c),
        ("get_gold", static (s, c) => s.sGetGold = c),
        ("lose", static (s, c) => s.sLose = c),
        ("fail_diamond", static (s, c) => s.sFailDiamond = c),
        ("play", static (s, c) => s.sPlay = c),
        ("die", static (s, c) => s.sDie = c),
        ("reward", static (s, c) => s.sReward = c),
        ("star_line", static (s, c) => s.sStarLine = c),
        ("unlock_ball", static (s, c) => s.sUnlockBall = c),
        ("unlock_song", static (s, c) => s.sUnlockSong = c),
        ("win", static (s, c) => s.sWin = c),
        ("next_enemy", static (s, c) => s.sNextEnemy = c),
        ("find_done", static (s, c) => s.sFindDone = c),
        ("count_start", static (s, c) => s.sCountStart = c),
        ("start_mode3", static (s, c) => s.sStartMode3 = c),
    ];

    /// <summary>
    /// Loads every effect into <paramref name="sfx"/>. A missing or unplayable file leaves its clip empty, so that
    /// event is silent; one log line names it. Returns how many clips were loaded.
    /// </summary>
    public static int Load(GMS_SFX sfx, IResourceLoader resources, IAudioDevice device, ILogger? log = null)
    {
        int loaded = 0;
        foreach (var (file, assign) in CLIPS)
        {
            var clip = resources.LoadAudioClip(device, "Sfx/" + file, AudioClipKind.Sound);
            if (clip == null) log?.LogWarning("Sound effect Sfx/{File} is missing: that event plays no sound", file);
            else loaded++;
            assign(sfx, clip);
        }
        return loaded;
    }
}
