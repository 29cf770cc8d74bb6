using System.Globalization;
using System.Numerics;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Menus;

/// <summary>
/// The song list: built once at the end of start-up from the catalogue, one entry per song.
/// This first form lays out the entries; touching them, the "New" page and the redraws come with the
/// song list screen.
/// </summary>
public sealed class GMS_LEVEL : Manager<GMS_LEVEL>
{
    public const float EntryHeight = 150f;

    public SceneObject? ContentAll;
    public Template? LevelSpawn;
    public SpriteRef Button_Blue = new("ui", "play_blue");
    public SpriteRef Button_Green = new("ui", "play_green");

    public readonly List<GMS_INFOLEVEL> entries = new();

    public SpriteRef Star_On = new("ui", "star_on");
    public SpriteRef Star_Off = new("ui", "star_off");

    /// <summary>The entry touched last (the song being played).</summary>
    public GMS_INFOLEVEL? InfoLevelPlaying;

    /// <summary>Builds the list from the catalogue.</summary>
    public void LoadDataLevel()
    {
        if (ContentAll == null || LevelSpawn == null) return;
        var data = GMS_DATA.instance;
        int index = 0;
        foreach (var level in GMS_DATA.listLevels)
        {
            var entry = LevelSpawn.Instantiate(Vector3.Zero, ContentAll.Transform);
            var rect = entry.GetComponent<UiRect>()!;
            rect.AnchoredPosition = new Vector2(0, -EntryHeight * 0.5f - index * EntryHeight);
            var info = entry.GetComponent<GMS_INFOLEVEL>()!;
            info.Show(level, data?.getKEY_LEVEl(level.id.ToString(CultureInfo.InvariantCulture)) == 1, this);
            entries.Add(info);
            index++;
        }
        if (ContentAll.GetComponent<UiRect>() is { } content)
            content.SizeDelta = new Vector2(content.SizeDelta.X, index * EntryHeight);
        Host.Logs.CreateLogger("SongList").LogInformation("Song list built: {Count} songs", index);
        if (data != null) Services.GMS_ASSETBUNDLES.instance?.LoadMenuMusic(data.getKEY_LEVElSELECTED());
    }

    /// <summary>The cover of the play screen, shown while a song's track is laid.</summary>
    public UiImage? BgLoading;

    /// <summary>
    /// Plays a song (first form of the mode picker's play button): the loading cover comes up, the menu
    /// goes, the run flow takes the song's name and speed and the song download the rest.
    /// </summary>
    public void PlaySong(InfoDataLevel level, int mode)
    {
        Audio.GMS_SFX.instance?.ClipPlay();
        if (BgLoading != null)
        {
            BgLoading.Color = Color.Black;
            BgLoading.SceneObject.SetActive(true);
        }
        if (BgLoading?.SceneObject.Transform.Find("BgContentHelp")?.SceneObject.GetComponent<UiImage>() is { } help) help.Color = Color.White;
        SceneObject.SetActive(false);
        // The play screen comes back: the way home (or a refused track) hid it.
        Play.GMS_GAMEPLAY.instance?.SceneObject.SetActive(true);
        Play.GMS_GAMEPLAY.instance?.LoadNameAndSpeedLevel(level.nameLevel, level.speed);
        Services.GMS_ASSETBUNDLES.instance?.PlayLevel(level.id, mode);
    }

    /// <summary>An entry was touched: open songs play their normal mode (the mode picker comes with the menu screens).</summary>
    public void EntryTouched(GMS_INFOLEVEL entry)
    {
        if (GMS_DATA.instance?.getKEY_LEVEl(entry.idLevel.ToString(CultureInfo.InvariantCulture)) != 1) return;
        if (entry.idLevel >= Services.GMS_ASSETBUNDLES.FirstDownloadedLevel) return;
        InfoLevelPlaying = entry;
        PlaySong(GMS_DATA.listLevels[entry.idLevel - 1], 1);
    }

    /// <summary>Redraws the entry of the song just played (its face and stars); the "New" page's twin comes with that page.</summary>
    public void ReloadLevel()
    {
        var entry = InfoLevelPlaying;
        if (entry == null && GMS_DATA.listLevels.Count > 0 && Play.GMS_GAMEPLAY.instance is { } run && run.idLevel >= 1 && run.idLevel <= entries.Count)
            entry = entries[run.idLevel - 1];
        entry?.UnlockLevel(this);
    }
}

/// <summary>One entry of the song list.</summary>
public sealed class GMS_INFOLEVEL : Component
{
    /// <summary>An opened song: green face, its stars shown.</summary>
    public void UnlockLevel(GMS_LEVEL list)
    {
        if (BUTTONPLAY != null) BUTTONPLAY.Sprite = list.Button_Green;
        setStarLevel(list);
    }

    /// <summary>Star M is lit when mode M's best is three stars.</summary>
    public void setStarLevel(GMS_LEVEL list)
    {
        var data = GMS_DATA.instance;
        if (data == null) return;
        string id = idLevel.ToString(CultureInfo.InvariantCulture);
        if (STAR1 != null) STAR1.Sprite = GMS_DATA.StarsInRange(data.getKEY_LEVEL_STAR(id + "_1")) == 3 ? list.Star_On : list.Star_Off;
        if (STAR2 != null) STAR2.Sprite = GMS_DATA.StarsInRange(data.getKEY_LEVEL_STAR(id + "_2")) == 3 ? list.Star_On : list.Star_Off;
        if (STAR3 != null) STAR3.Sprite = GMS_DATA.StarsInRange(data.getKEY_LEVEL_STAR(id + "_3")) == 3 ? list.Star_On : list.Star_Off;
    }

    public UiImage? BUTTONPLAY;
    public UiImage? STAR1;
    public UiImage? STAR2;
    public UiImage? STAR3;
    public UiLabel? ID;
    public UiLabel? NAMESONG;
    public UiLabel? SINGER;

    public int idLevel;
    public string nameLevel = "";
    public string singer = "";
    public float speed;

    public void Show(InfoDataLevel level, bool open, GMS_LEVEL list)
    {
        idLevel = level.id;
        nameLevel = level.nameLevel;
        singer = level.singer;
        speed = level.speed;
        if (ID != null) ID.Text = level.id.ToString(CultureInfo.InvariantCulture);
        if (NAMESONG != null) NAMESONG.Text = level.nameLevel;
        if (SINGER != null) SINGER.Text = level.singer;
        if (BUTTONPLAY != null) BUTTONPLAY.Sprite = open ? list.Button_Green : list.Button_Blue;
        setStarLevel(list);
        if (GetComponent<UiButton>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => list.EntryTouched(this));
        }
    }
}
