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
/// <para>One song is held at a time: the menu's and the coming run's are the same clip (after a run the menu
/// plays the song of that run), so playing the same song again reuses it, and a new song's clip takes its
/// place. The clip it replaces is unloaded, with what the sound card holds for it (a native copy of its bytes
/// and its stream decoders), as soon as nothing plays it any more: the music player fades it out for a
/// second first. Without this every run started from the menu loaded its song again and kept it for good.</para>
/// </summary>
public sealed class GMS_ASSETBUNDLES : Manager<GMS_ASSETBUNDLES>
{
    public const int FirstDownloadedLevel = 4;

    /// <summary>How often a replaced clip is looked at until nothing plays it, in seconds.</summary>
    public const float RELEASE_CHECK_SECONDS = 0.5f;

    private ILogger log = null!;
    private AudioClip? songClip;
    private int songLevel;
    private readonly List<AudioClip> replaced = new();

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Songs");

    protected override void OnDestroy()
    {
        // The game is closing or the scene goes: nothing of ours plays any more.
        foreach (var c in replaced) Host.Audio.Unload(c);
        replaced.Clear();
        if (songClip != null) Host.Audio.Unload(songClip);
        songClip = null;
    }

    /// <summary>The level whose song is held, 0 for none.</summary>
    public int HeldLevel => songClip is { IsLoaded: true } ? songLevel : 0;

    /// <summary>
    /// The audio of a level, or null when it is not on this machine. The held song is given again when it is
    /// the level's; otherwise the level's audio is loaded and becomes the held song.
    /// </summary>
    public AudioClip? LoadClip(int idLevel)
    {
        if (songClip is { IsLoaded: true } && songLevel == idLevel) return songClip;
        if (idLevel >= FirstDownloadedLevel) return null;
        var clip = Host.GetService<IResourceLoader>().LoadAudioClip(Host.Audio, "Music/song_" + idLevel.ToString(CultureInfo.InvariantCulture), AudioClipKind.Stream);
        if (clip == null)
        {
            log.LogWarning("The song of level {Level} is missing from the game's files", idLevel);
            return null;
        }
        if (songClip is { IsLoaded: true }) Replace(songClip);
        songClip = clip;
        songLevel = idLevel;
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

    private void Replace(AudioClip clip)
    {
        replaced.Add(clip);
        if (replaced.Count == 1) CallLater(nameof(ReleaseReplaced), RELEASE_CHECK_SECONDS);
    }

    /// <summary>Unloads every replaced clip that nothing plays any more; looks again later while one still sounds.</summary>
    private void ReleaseReplaced()
    {
        for (int i = replaced.Count - 1; i >= 0; i--)
        {
            var c = replaced[i];
            // The music player may have been handed the clip again meanwhile (it is the held one then, never here).
            if (c.IsLoaded && (Host.Audio.IsInUse(c) || ReferenceEquals(GMS_MUSIC.instance?.SongPlay, c))) continue;
            Host.Audio.Unload(c);
            replaced.RemoveAt(i);
        }
        if (replaced.Count > 0) CallLater(nameof(ReleaseReplaced), RELEASE_CHECK_SECONDS);
    }
}
