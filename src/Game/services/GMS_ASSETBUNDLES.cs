using System.Globalization;
using Beatbound.Audio;
using Beatbound.Level;
using Beatbound.Menus;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Net;
using Beatbound.Platform.Os;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Beatbound.Services;

/// <summary>
/// The song download: makes a level's audio present before a run and hands it to the music player, then asks
/// the track builder to lay the level; it also loads the menu music at start-up. Songs 1 to 3 come with the
/// game; every other song is a bundle fetched once from the content host and kept in the data folder as
/// "v1101_" + level, a zip holding "song_" + level + ".ogg".
/// <para>A download is written to "v1101_N.part" and renamed into place only once it is complete and its clip
/// has been read from it, so a crash or a cut connection never leaves a file that would pass for the song. A
/// cached file that cannot be opened or lacks a playable clip is set aside as "v1101_N.bad" and the song is
/// downloaded again.</para>
/// <para>One song is held at a time: the menu's and the coming run's are the same clip (after a run the menu
/// plays the song of that run), so playing the same song again reuses it, and a new song's clip takes its
/// place. The clip it replaces is unloaded, with what the sound card holds for it, as soon as nothing plays it
/// any more (the music player fades it out for a second first).</para>
/// </summary>
public sealed class GMS_ASSETBUNDLES : Manager<GMS_ASSETBUNDLES>
{
    public const int FirstDownloadedLevel = 4;

    /// <summary>How often a replaced clip is looked at until nothing plays it, in seconds.</summary>
    public const float RELEASE_CHECK_SECONDS = 0.5f;

    /// <summary>The wait between a failed download and its error panel, in seconds.</summary>
    public const float ERROR_PANEL_DELAY = 1.5f;

    /// <summary>Largest bundle accepted from the host, and largest song inside one (the shipped ones are under 1.5 MB).</summary>
    public const long MAX_BUNDLE_BYTES = 64L << 20, MAX_SONG_BYTES = 64L << 20;

    public const string CACHE_PREFIX = "v1101_";

    /// <summary>Root of the menu, shown again by the error panel's home button.</summary>
    public SceneObject? MENUGAME;
    /// <summary>The error panel, with a retry and a home button.</summary>
    public SceneObject? ErrorNetwork;
    /// <summary>The loading cover shown while the level is prepared.</summary>
    public UiImage? BgLoading;
    /// <summary>The progress label on the loading cover.</summary>
    public UiLabel? txtLoading;
    public int idLevel;
    public int idMode;
    /// <summary>Download prefixes: on Android, and everywhere else. Empty: the content host's address + "/android/song_" or "/editor/song_".</summary>
    public string urlAndroid = string.Empty;
    public string urlEditer = string.Empty;
    /// <summary>Cache path of the last level looked up.</summary>
    public string savePathLevel = string.Empty;
    /// <summary>Last download percentage shown.</summary>
    public int downloadDataProgress;

    private ILogger log = null!;
    private AudioClip? songClip;
    private int songLevel;
    private readonly List<AudioClip> replaced = new();
    private WebRequest? request;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Songs");

    protected override void OnDestroy()
    {
        request?.Dispose();
        request = null;
        // The game is closing or the scene goes: nothing of ours plays any more.
        foreach (var c in replaced) Host.Audio.Unload(c);
        replaced.Clear();
        if (songClip != null) Host.Audio.Unload(songClip);
        songClip = null;
    }

    protected override void Update()
    {
        // The label belongs to this loading: once the cover is gone it is cleared, so it never shows on a later cover.
        if (txtLoading != null && txtLoading.Text.Length > 0 && BgLoading != null && !BgLoading.SceneObject.ActiveInHierarchy) txtLoading.Text = string.Empty;
    }

    /// <summary>The level whose song is held, 0 for none.</summary>
    public int HeldLevel => songClip is { IsLoaded: true } ? songLevel : 0;

    /// <summary>True while a download is in flight.</summary>
    public bool IsDownloading => request != null;

    private IFileAccess Files => Host.GetService<IFileAccess>();

    private static string Id(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The cache file of a level in the data folder.</summary>
    public string CachePath(int level) => Files.Combine(Files.PersistentDataPath, CACHE_PREFIX + Id(level));

    /// <summary>
    /// The audio of a level, or null when it is not on this machine (never downloads). The held song is given
    /// again when it is the level's; otherwise the level's audio is loaded and becomes the held song.
    /// </summary>
    public AudioClip? LoadClip(int idLevel)
    {
        if (songClip is { IsLoaded: true } && songLevel == idLevel) return songClip;
        AudioClip? clip;
        if (idLevel < FirstDownloadedLevel)
        {
            clip = Host.GetService<IResourceLoader>().LoadAudioClip(Host.Audio, "Music/song_" + Id(idLevel), AudioClipKind.Stream);
            if (clip == null) log.LogWarning("The song of level {Level} is missing from the game's files", idLevel);
        }
        else
        {
            string path = CachePath(idLevel);
            clip = Files.Exists(path) ? OpenBundle(path, idLevel, out _) : null;
        }
        if (clip != null) Hold(clip, idLevel);
        return clip;
    }

    /// <summary>The song's clip from the bundle at <paramref name="path"/>, or null with the fault; the clip is not held yet.</summary>
    private AudioClip? OpenBundle(string path, int level, out string fault)
    {
        string entry = "song_" + Id(level) + ".ogg";
        var bytes = ContentBundle.ReadEntry(path, entry, MAX_SONG_BYTES, out fault);
        if (bytes == null) return null;
        var clip = Host.Audio.LoadClip("song_" + Id(level), bytes, AudioClipKind.Stream);
        if (clip == null || clip.Length <= 0)
        {
            if (clip != null) Host.Audio.Unload(clip);
            fault = $"its {entry} is no song the game can play";
            return null;
        }
        return clip;
    }

    private void Hold(AudioClip clip, int level)
    {
        if (songClip is { IsLoaded: true } && !ReferenceEquals(songClip, clip)) Replace(songClip);
        songClip = clip;
        songLevel = level;
    }

    /// <summary>Start-up: the menu loop plays the song stored as selected (song 1 when that one is not on this machine).</summary>
    public void DownloadFirtsMusic(int idMusic)
    {
        if (idMusic >= FirstDownloadedLevel) savePathLevel = CachePath(idMusic);
        var clip = LoadClip(idMusic) ?? LoadClip(1);
        GMS_MUSIC.instance?.LoadMusicMain(clip);
    }

    /// <summary>Prepares a level for a run; once its audio is here the track is laid.</summary>
    public void DoanLoadAB(int idLevel, int idMode)
    {
        this.idLevel = idLevel;
        this.idMode = idMode;
        BgLoading?.SceneObject.SetActive(true);
        if (idLevel < FirstDownloadedLevel) DownloadFromLocal();
        else
        {
            StopRoutine(nameof(DownloadFromServer));
            StartRoutine(nameof(DownloadFromServer), DownloadFromServer());
        }
    }

    /// <summary>A packaged song: given to the music player at once (none when it is missing: the track is laid all the same).</summary>
    public void DownloadFromLocal()
    {
        var clip = LoadClip(idLevel);
        GMS_MUSIC.instance?.LoadMusicPlay(clip);
        SetLabel("LOADING...");
        GMS_SPAWNLEVEL.instance?.SpawnLevel(idLevel, idMode);
    }

    /// <summary>The cached song, else a download with its progress on the cover, one step a frame.</summary>
    public IEnumerator<float> DownloadFromServer()
    {
        int level = idLevel, mode = idMode;
        savePathLevel = CachePath(level);
        string cache = savePathLevel;

        if (songClip is { IsLoaded: true } && songLevel == level)
        {
            Ready(songClip, level, mode, "LOADING...");
            yield break;
        }
        if (Files.Exists(cache))
        {
            log.LogInformation("LOCAL" + cache);
            var cached = OpenBundle(cache, level, out string fault);
            if (cached != null)
            {
                Hold(cached, level);
                Ready(cached, level, mode, "LOADING...");
                yield break;
            }
            // Unusable for good as it is: keep it aside for a look and fetch the song again.
            string aside = cache + ".bad";
            log.LogWarning("The saved song {Path} cannot be used ({Fault}); it is set aside as {Aside} and downloaded again", cache, fault, aside);
            if (!Files.Move(cache, aside)) Files.Delete(cache);
        }

        downloadDataProgress = 0;
        SetLabel("LOADING: 0%");
        var link = Host.TryGetService<ContentLink>();
        while (link is { IsReady: false }) yield return 0;
        string prefix = PlatformName() == "Android" ? urlAndroid : urlEditer;
        if (prefix.Length == 0 && link?.BaseUrl is string host)
            prefix = host + (PlatformName() == "Android" ? "/android/song_" : "/editor/song_");
        if (prefix.Length == 0)
        {
            log.LogWarning("No content host to download level {Level} from: {Problem}", level, link?.Problem ?? "no content host");
        }

        string part = cache + ".part";
        var web = Host.GetService<IWebClient>();
        request = prefix.Length == 0 ? null : web.GetToFile(prefix + Id(level), part, MAX_BUNDLE_BYTES);
        try
        {
            while (request is { IsDone: false })
            {
                int progress = (int)(request.DownloadProgress * 100f);
                downloadDataProgress = progress;
                SetLabel("DOWNLOADING: " + progress.ToString(CultureInfo.InvariantCulture) + "% (JUST THE FIRST TIME)");
                yield return 0;
            }
            string fault = request == null ? "no content host" : request.Error;
            AudioClip? clip = null;
            if (request is { IsNetworkError: false, IsHttpError: false })
            {
                // The bundle is accepted only with a playable clip in it; only then does it take the cache's name.
                clip = OpenBundle(part, level, out fault);
                if (clip != null && !Files.Move(part, cache))
                    log.LogWarning("The song of level {Level} plays but could not be saved; it will be downloaded again next time", level);
            }
            if (clip != null)
            {
                log.LogInformation("Downloaded the song of level {Level}: {Bytes} bytes in {Ms} ms", level, request!.BytesReceived, request.ElapsedMs);
                Hold(clip, level);
                request!.Dispose();
                request = null;
                Ready(clip, level, mode, "DOWNLOAD DONE");
                yield break;
            }
            log.LogWarning("ERROR");
            log.LogWarning("The song of level {Level} could not be downloaded: {Fault}", level, LogText.Escape(fault));
            request?.Dispose();
            request = null;
            Files.Delete(part);
        }
        finally
        {
            // Stopped while waiting, or any other way out: the request and its partial file go.
            if (request != null)
            {
                request.Dispose();
                request = null;
                Files.Delete(part);
            }
        }
        yield return ERROR_PANEL_DELAY;
        ErrorNetwork?.SetActive(true);
        SetLabel("DOWNLOAD ERROR");
    }

    private void Ready(AudioClip clip, int level, int mode, string label)
    {
        GMS_MUSIC.instance?.LoadMusicPlay(clip);
        SetLabel(label);
        GMS_SPAWNLEVEL.instance?.SpawnLevel(level, mode);
    }

    private string PlatformName() => Host.TryGetService<IOperatingSystem>()?.PlatformName ?? PlatformInfo.Current;

    private void SetLabel(string text)
    {
        if (txtLoading != null) txtLoading.Text = text;
    }

    /// <summary>The error panel's retry: the cache looked at again, then a fresh download from 0 %.</summary>
    public void RetryButton()
    {
        GMS_SFX.instance?.ClipClick();
        ErrorNetwork?.SetActive(false);
        StopRoutine(nameof(DownloadFromServer));
        StartRoutine(nameof(DownloadFromServer), DownloadFromServer());
    }

    /// <summary>The error panel's home: back to the menu.</summary>
    public void ButtonHome()
    {
        GMS_SFX.instance?.ClipClick();
        ErrorNetwork?.SetActive(false);
        SetLabel(string.Empty);
        MENUGAME?.SetActive(true);
        GMS_MENUGAME.instance?.ABBackHome();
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
