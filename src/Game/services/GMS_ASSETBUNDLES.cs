using System.Globalization;
using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Level;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Services;

/// <summary>
/// The song download: makes a level's audio present before a run and hands it to the music player, then
/// asks the track builder to lay the level; it also loads the menu music at start-up. This first form
/// serves the songs packaged with the game; fetching and caching the others comes with the content host.
/// </summary>
public sealed class GMS_ASSETBUNDLES : Manager<GMS_ASSETBUNDLES>
{
    public const int FirstDownloadedLevel = 4;

    private ILogger log = null!;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Songs");

    /// <summary>The audio of a level, or null when it is not on this machine.</summary>
    public AudioClip? LoadClip(int idLevel)
    {
        if (idLevel >= FirstDownloadedLevel) return null;
        var clip = Host.GetService<IResourceLoader>().LoadAudioClip(Host.Audio, "Music/song_" + idLevel.ToString(CultureInfo.InvariantCulture), AudioClipKind.Stream);
        if (clip == null) log.LogWarning("The song of level {Level} is missing from the game's files", idLevel);
        return clip;
    }

    /// <summary>Start-up: the menu loop plays the song stored as selected (song 1 when that one is not here).</summary>
    public void LoadMenuMusic(int idLevel)
    {
        var clip = LoadClip(idLevel) ?? LoadClip(1);
        GMS_MUSIC.instance?.LoadMusicMain(clip);
    }

    /// <summary>Gives the level's audio to the music player and has the track laid.</summary>
    public void DoanLoadAB(int idLevel, int idMode)
    {
        var clip = LoadClip(idLevel);
        if (clip == null) log.LogWarning("Level {Level} plays without its song: its audio is not on this machine yet", idLevel);
        GMS_MUSIC.instance?.LoadMusicPlay(clip);
        GMS_SPAWNLEVEL.instance?.SpawnLevel(idLevel, idMode);
    }
}
