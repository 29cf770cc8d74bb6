using System.Globalization;
using System.Numerics;
using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Beatbound.Menus;

/// <summary>
/// The song list, built once at the end of start-up from the catalogue: the "All" page with every song in catalogue
/// order and the "New" page with a second entry (a twin) for every song marked new, numbered 1, 2, 3 there. Each
/// entry shows a head picture of its singer (featured artists each rotate through their own pictures, everyone else
/// shares one rotation), a play button whose face tells whether the song is opened, one star per mode lit when that
/// mode was finished with all three stars, and a "NEW" badge. Touching an entry opens the mode picker; after an
/// unlock that opens a song, or after a run, the played entry and its twin are redrawn.
/// </summary>
public sealed class GMS_LEVEL : Manager<GMS_LEVEL>
{
    /// <summary>Height of one entry's slot on a page.</summary>
    public const float EntryHeight = 150f;

    public SceneObject? SHOWMODE;

    /// <summary>The featured artists' names, compared exactly with the catalogue's singers, each with its own head pictures and rotation.</summary>
    public readonly string[] FeaturedArtists = new string[11];
    public readonly List<SpriteRef>[] lstHeadArtist = Enumerable.Range(0, 11).Select(_ => new List<SpriteRef>()).ToArray();
    public List<SpriteRef> lstOther = new();

    public SpriteRef? Star_1_On, Star_2_On, Star_3_On;
    public SpriteRef? Star_1_Off, Star_2_Off, Star_3_Off;
    public SpriteRef? Button_Blue;
    public SpriteRef? Button_Green;
    public Template? LevelSpawn;
    public SceneObject? ContentAll;
    public SceneObject? ContentNew;
    public SceneObject? MENU_ALL, MENU_NEW;
    public UiImage? BUTTON_ALL, BUTTON_NEW;
    public UiLabel? TXT_ALL, TXT_NEW;
    public Color ColorHideButton = new(0, 0, 0, 0.5f);
    public Color ColorHideText = Color.FromBytes(255, 255, 255, 125);
    public Color colorShow = Color.White;

    /// <summary>The entry touched last.</summary>
    public GMS_INFOLEVEL? InfoLevelPlaying;

    /// <summary>That entry's catalogue status.</summary>
    public int statusLvPlay;

    /// <summary>The page shown: 1 "All", 2 "New".</summary>
    public int iMenuShow = 1;

    /// <summary>Per featured artist: where the next head picture comes from in that artist's list.</summary>
    public readonly int[] idHeadArtist = new int[11];
    public int idOther;

    /// <summary>The "All" page's entries in catalogue order (entry k − 1 is song k).</summary>
    public readonly List<GMS_INFOLEVEL> entries = new();

    /// <summary>The "New" page's entries, in catalogue order.</summary>
    public readonly List<GMS_INFOLEVEL> entriesNew = new();

    /// <summary>Builds both pages from the catalogue (once, at the end of start-up) and has the menu music loaded.</summary>
    public void LoadDataLevel()
    {
        var data = GMS_DATA.instance;
        if (data != null) Services.GMS_ASSETBUNDLES.instance?.DownloadFirtsMusic(data.getKEY_LEVElSELECTED());
        if (ContentAll == null || LevelSpawn == null) return;
        int counter = 0;
        foreach (var level in GMS_DATA.listLevels)
        {
            var entry = Spawn(ContentAll, entries.Count);
            var head = NextHead(level.singer);
            Fill(entry, head, level);
            entries.Add(entry);
            if (level.status == 1 && ContentNew != null)
            {
                var twin = Spawn(ContentNew, entriesNew.Count);
                Fill(twin, head, level);
                counter++;
                twin.setIDNew(counter, true);
                entry.idNew = counter;
                entriesNew.Add(twin);
            }
        }
        SizeContent(ContentAll, entries.Count);
        if (ContentNew != null) SizeContent(ContentNew, entriesNew.Count);
        Host.Logs.CreateLogger("SongList").LogInformation("Song list built: {Count} songs, {New} new", entries.Count, entriesNew.Count);
    }

    private GMS_INFOLEVEL Spawn(SceneObject content, int index)
    {
        var o = LevelSpawn!.Instantiate(Vector3.Zero, content.Transform);
        var lp = o.Transform.LocalPosition;
        o.Transform.LocalPosition = lp with { Z = 0 };
        if (o.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = new Vector2(0, -EntryHeight * 0.5f - index * EntryHeight);
        return o.GetComponent<GMS_INFOLEVEL>()!;
    }

    private static void Fill(GMS_INFOLEVEL e, SpriteRef? head, InfoDataLevel l)
        => e.getInfoLevel(head, l.id, l.nameLevel, l.singer, l.speed, l.type1, l.price1, l.type2, l.price2, l.type3, l.price3, l.status);

    private static void SizeContent(SceneObject content, int count)
    {
        if (content.GetComponent<UiRect>() is { } rect) rect.SizeDelta = new Vector2(rect.SizeDelta.X, count * EntryHeight);
    }

    /// <summary>The head picture for a singer: a featured artist's next picture (exact name), else the next of the others'.</summary>
    private SpriteRef? NextHead(string singer)
    {
        int artist = Array.IndexOf(FeaturedArtists, singer);
        if (artist >= 0) return Advance(lstHeadArtist[artist], ref idHeadArtist[artist]);
        return Advance(lstOther, ref idOther);
    }

    private SpriteRef? Advance(List<SpriteRef> list, ref int index)
    {
        // An empty list has no picture to give: the entry keeps its template's.
        if (list.Count == 0) return null;
        var head = UpIDHead(list, index);
        index++;
        if (index >= list.Count) index = 0;
        return head;
    }

    /// <summary>The list's picture at <paramref name="index"/>, or its first when the index is past its end.</summary>
    public SpriteRef UpIDHead(List<SpriteRef> list, int index) => index < list.Count ? list[index] : list[0];

    /// <summary>Star k lit when mode k's best is three stars (two or fewer leave it unlit).</summary>
    public void setStarLevel(int id, UiImage? star1, UiImage? star2, UiImage? star3)
    {
        var data = GMS_DATA.instance;
        if (data == null) return;
        string k = id.ToString(CultureInfo.InvariantCulture) + "_";
        if (star1 != null) star1.Sprite = Lit(data, k + "1") ? Star_1_On : Star_1_Off;
        if (star2 != null) star2.Sprite = Lit(data, k + "2") ? Star_2_On : Star_2_Off;
        if (star3 != null) star3.Sprite = Lit(data, k + "3") ? Star_3_On : Star_3_Off;
    }

    // A stored count outside 0–3 is read clamped, as everywhere the game reads one.
    private static bool Lit(GMS_DATA data, string key) => GMS_DATA.StarsInRange(data.getKEY_LEVEL_STAR(key)) == 3;

    public void setButtonLevel(UiImage? image, bool isOpen)
    {
        if (image != null) image.Sprite = isOpen ? Button_Green : Button_Blue;
    }

    // ---- the tabs ----

    public void ButtonAll_Click()
    {
        GMS_SFX.instance?.ClipClick();
        Paint(BUTTON_ALL, TXT_ALL, colorShow, colorShow);
        if (iMenuShow != 2) return;
        iMenuShow = 1;
        MENU_ALL?.SetActive(true);
        MENU_NEW?.SetActive(false);
        Paint(BUTTON_NEW, TXT_NEW, ColorHideButton, ColorHideText);
    }

    public void ButtonNew_Click()
    {
        GMS_SFX.instance?.ClipClick();
        Paint(BUTTON_NEW, TXT_NEW, colorShow, colorShow);
        if (iMenuShow != 1) return;
        iMenuShow = 2;
        MENU_NEW?.SetActive(true);
        MENU_ALL?.SetActive(false);
        Paint(BUTTON_ALL, TXT_ALL, ColorHideButton, ColorHideText);
    }

    private static void Paint(UiImage? button, UiLabel? caption, Color back, Color text)
    {
        if (button != null) button.Color = back;
        if (caption != null) caption.Color = text;
    }

    // ---- touching an entry, and the redraw after play or unlock ----

    /// <summary>Remembers the touched entry and opens the mode picker over the list.</summary>
    public void LevelClickPlay(GMS_INFOLEVEL entry, int status)
    {
        InfoLevelPlaying = entry;
        statusLvPlay = status;
        SHOWMODE?.SetActive(true);
        GMS_SFX.instance?.ClipPlay();
    }

    /// <summary>
    /// Redraws the remembered entry as opened, and its twin: from the "All" page the "New" page's entry of a new song,
    /// from the "New" page the "All" page's entry of the same song.
    /// </summary>
    public void ReloadLevel()
    {
        var entry = InfoLevelPlaying;
        if (entry == null) return;
        if (iMenuShow == 1 && statusLvPlay == 1) ChildEntry(ContentNew, entry.idNew - 1)?.UnlockLevel();
        else if (iMenuShow == 2) ChildEntry(ContentAll, entry.idLevel - 1)?.UnlockLevel();
        entry.UnlockLevel();
    }

    private static GMS_INFOLEVEL? ChildEntry(SceneObject? content, int position)
    {
        if (content == null || position < 0 || position >= content.Transform.Children.Count) return null;
        return content.Transform.Children[position].SceneObject.GetComponent<GMS_INFOLEVEL>();
    }
}

/// <summary>One entry of the song list.</summary>
public sealed class GMS_INFOLEVEL : Component
{
    public UiImage? HEADLEVEL;
    public UiImage? BUTTONPLAY;
    public UiImage? STATUS;
    public UiImage? STAR1, STAR2, STAR3;
    public UiLabel? ID;
    public UiLabel? NAMESONG;
    public UiLabel? SINGER;
    public UiLabel? STATUSTEXT;
    public SceneObject? STARALL;

    public int idLevel;

    /// <summary>1-based place of the song among the new songs; 0 for a song that is not new.</summary>
    public int idNew;
    public string nameLevel = "";
    public string singer = "";
    public float speed;
    public int type1, price1, type2, price2, type3, price3;

    /// <summary>Catalogue status: 1 is a new song.</summary>
    public int status;

    /// <summary>The "NEW" badge's tint.</summary>
    public static readonly Color BadgeColor = Color.FromBytes(255, 0, 255, 255);

    private static GMS_LEVEL? List => GMS_LEVEL.instance;

    public void getInfoLevel(SpriteRef? head, int idLevel, string nameLevel, string singer, float speed,
        int type1, int price1, int type2, int price2, int type3, int price3, int status)
    {
        this.idLevel = idLevel;
        this.nameLevel = nameLevel;
        this.singer = singer;
        this.speed = speed;
        this.type1 = type1;
        this.price1 = price1;
        this.type2 = type2;
        this.price2 = price2;
        this.type3 = type3;
        this.price3 = price3;
        this.status = status;
        if (NAMESONG != null) NAMESONG.Text = nameLevel;
        if (SINGER != null) SINGER.Text = singer;
        if (ID != null) ID.Text = idLevel.ToString(CultureInfo.InvariantCulture);
        if (HEADLEVEL != null && head != null) HEADLEVEL.Sprite = head;
        ShowDataLevel();
        ShowStatusLevel();
    }

    /// <summary>Stores the place among the new songs; on the "New" page the number shows it.</summary>
    public void setIDNew(int idNew, bool isNew)
    {
        this.idNew = idNew;
        if (isNew && ID != null) ID.Text = idNew.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The opened state as stored: green face, stars shown and drawn; else blue face, no stars.</summary>
    public void ShowDataLevel()
    {
        bool open = GMS_DATA.instance?.getKEY_LEVEl(idLevel.ToString(CultureInfo.InvariantCulture)) == 1;
        List?.setButtonLevel(BUTTONPLAY, open);
        STARALL?.SetActive(open);
        if (open) List?.setStarLevel(idLevel, STAR1, STAR2, STAR3);
    }

    public void ShowStatusLevel()
    {
        if (STATUS == null) return;
        if (status == 1)
        {
            STATUS.SceneObject.SetActive(true);
            STATUS.Color = BadgeColor;
            if (STATUSTEXT != null) STATUSTEXT.Text = "NEW";
        }
        else STATUS.SceneObject.SetActive(false);
    }

    /// <summary>The entry's button: the song list remembers it and opens the mode picker for it.</summary>
    public void LevelClick()
    {
        List?.LevelClickPlay(this, status);
        GMS_ShowMode.instance?.LoadMode(this);
    }

    /// <summary>Draws the entry as opened: green face, its stars.</summary>
    public void UnlockLevel()
    {
        List?.setButtonLevel(BUTTONPLAY, true);
        STARALL?.SetActive(true);
        List?.setStarLevel(idLevel, STAR1, STAR2, STAR3);
    }

    /// <summary>The unlock type of mode 1, 2 or 3.</summary>
    public int TypeOfMode(int mode) => mode switch { 1 => type1, 2 => type2, 3 => type3, _ => -1 };

    /// <summary>The diamond price of mode 1, 2 or 3.</summary>
    public int PriceOfMode(int mode) => mode switch { 1 => price1, 2 => price2, 3 => price3, _ => 0 };
}
