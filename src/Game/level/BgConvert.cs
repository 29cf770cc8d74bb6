using System.Globalization;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Microsoft.Extensions.Logging;

namespace Beatbound.Level;

/// <summary>
/// Dresses the play scene in one background set: a picture behind the track, the scenery beside it and the
/// tiles' colour. A set holds four themes of the same place; a run starts on theme 1 and moves on every 15 hits,
/// cross-fading the picture, switching the scenery at once and turning the coming tiles to the theme's colour.
/// </summary>
public sealed class BgConvert : Manager<BgConvert>
{
    /// <summary>The front background picture, showing the current theme.</summary>
    public SpriteRenderer? sprBG;

    /// <summary>The picture behind it, already showing the next theme, so the front one only has to fade out.</summary>
    public SpriteRenderer? sprBgBack;

    /// <summary>The background sets; the one at position 0 is never picked.</summary>
    public List<SpriteCollection> listBGData = new();

    /// <summary>The scenery sprites beside the track.</summary>
    public List<SpriteRenderer> lstRaceLoop = new();

    public int max = 4;
    public int idBG = 1;
    public Color clHide = new(1, 1, 1, 0);
    public Color cl1 = Color.FromBytes(0, 200, 255);
    public Color cl2 = Color.FromBytes(100, 255, 230);
    public Color cl3 = Color.FromBytes(230, 0, 255);
    public Color cl4 = Color.FromBytes(255, 60, 0);

    /// <summary>Tile colour of theme k at position k − 1; filled from <see cref="cl1"/> to <see cref="cl4"/> when first enabled.</summary>
    public List<Color> lstColor = new();

    /// <summary>The set in use, picked by <see cref="LoadBG"/>.</summary>
    public string? setName;

    public static BgConvert? ins => instance;

    private bool colorsFilled;
    private Action convertDone = null!;
    // Sprite names by theme number, made once so a theme change during play builds no strings.
    private string[] pictureNames = [];
    private string[] sceneryNames = [];
    private ILogger log = null!;

    protected override void OnCreate()
    {
        log = Host.Logs.CreateLogger("Themes");
        convertDone = ConvertDone;
        pictureNames = new string[max + 1];
        sceneryNames = new string[max + 1];
        for (int i = 1; i <= max; i++)
        {
            pictureNames[i] = i.ToString(CultureInfo.InvariantCulture);
            sceneryNames[i] = "raceloop_" + pictureNames[i];
        }
    }

    protected override void OnEnable()
    {
        if (colorsFilled) return;
        colorsFilled = true;
        lstColor.Add(cl1);
        lstColor.Add(cl2);
        lstColor.Add(cl3);
        lstColor.Add(cl4);
    }

    /// <summary>Picks a background set at random and starts at theme 1.</summary>
    public void LoadBG()
    {
        idBG = 1;
        int count = listBGData.Count;
        if (count >= 2) setName = listBGData[Host.GetService<IRandomSource>().Range(1, count)].Name;
        else if (count == 1)
        {
            // One set only: better its pictures than none.
            log.LogWarning("Only one background set is configured; using it");
            setName = listBGData[0].Name;
        }
        Show(sprBG, PictureName(1));
        Show(sprBgBack, PictureName(2));
        ShowScenery(1);
        ReleaseOtherSets();
        Preload();
    }

    // A set's pictures fill some 20 MB of texture memory: only the set in use keeps them (a set picked again
    // later loads them again when its run is readied).
    private void ReleaseOtherSets()
    {
        foreach (var set in listBGData)
        {
            if (set.Name == setName) continue;
            for (int i = 1; i <= max; i++)
            {
                Host.Graphics.Release(new SpriteRef(set.Name, pictureNames[i]));
                Host.Graphics.Release(new SpriteRef(set.Name, sceneryNames[i]));
            }
        }
    }

    // Every picture of the set is loaded before the run, so no theme change loads one during play.
    private void Preload()
    {
        if (setName == null) return;
        for (int i = 1; i <= max; i++)
        {
            Host.Graphics.Preload(new SpriteRef(setName, pictureNames[i]));
            Host.Graphics.Preload(new SpriteRef(setName, sceneryNames[i]));
        }
    }

    /// <summary>Back to theme 1 in the same set (restart, way home).</summary>
    public void LoadResetBG()
    {
        idBG = 1;
        ShowScenery(1);
        Show(sprBG, PictureName(1));
        Show(sprBgBack, PictureName(2));
    }

    /// <summary>Moves to the next theme: the front picture fades out over 1 s onto the back one, the scenery switches at once.</summary>
    public void ConvertBG()
    {
        idBG = Next(idBG);
        sprBG?.TweenColor(clHide, 1f).OnComplete(convertDone);
        ShowScenery(idBG);
    }

    /// <summary>The end of the cross-fade: the front picture takes the new theme, the back one the theme after it.</summary>
    public void ConvertDone()
    {
        if (sprBG != null)
        {
            Show(sprBG, PictureName(idBG));
            sprBG.Color = Color.White;
        }
        Show(sprBgBack, PictureName(Next(idBG)));
    }

    /// <summary>The sprite takes the current theme's tile colour at once.</summary>
    public void setColorOnNote(SpriteRenderer? spr)
    {
        if (spr != null && TryThemeColor(out var c)) spr.Color = c;
    }

    /// <summary>The sprite turns to the current theme's tile colour over 1 s.</summary>
    public void ConvertColorNote(SpriteRenderer? spr)
    {
        if (spr != null && TryThemeColor(out var c)) spr.TweenColor(c, 1f);
    }

    /// <summary>The theme after <paramref name="id"/>, cycling back to 1 after <see cref="max"/>.</summary>
    public int Next(int id) => id + 1 > max ? 1 : id + 1;

    private bool TryThemeColor(out Color c)
    {
        int i = idBG - 1;
        if (i >= 0 && i < lstColor.Count)
        {
            c = lstColor[i];
            return true;
        }
        c = default;
        return false;
    }

    private void ShowScenery(int theme)
    {
        string name = theme < sceneryNames.Length ? sceneryNames[theme] : "raceloop_" + theme.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < lstRaceLoop.Count; i++) Show(lstRaceLoop[i], name);
    }

    private string PictureName(int theme) => theme < pictureNames.Length ? pictureNames[theme] : theme.ToString(CultureInfo.InvariantCulture);

    private void Show(SpriteRenderer? spr, string name)
    {
        if (spr == null) return;
        string? collection = setName ?? spr.Sprite?.Collection;
        if (collection != null) spr.Sprite = new SpriteRef(collection, name);
    }
}
