using System.Globalization;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Beatbound.Data;

/// <summary>A text packaged with the game, as the scene carries it: where it came from and its content.</summary>
public sealed record TextResource(string Path, string? Text);

/// <summary>
/// The one place that names the player's saved progress: the preference keys, how they are built from
/// song, mode and ball ids, the first-run defaults and the recording of a finished run. Nothing is kept
/// in memory; every call reads or writes the preference store. It also carries the song catalogue.
/// </summary>
public sealed class GMS_DATA : Manager<GMS_DATA>
{
    /// <summary>Layout version of the saved data.</summary>
    public const int VERSION = 101;

    public TextResource? AssetData;

    /// <summary>The catalogue text, copied from <see cref="AssetData"/> at creation.</summary>
    public static string strData = "";

    /// <summary>The song catalogue: the record of song k at position k − 1.</summary>
    public static List<InfoDataLevel> listLevels = new();

    /// <summary>Where the catalogue text came from, for messages.</summary>
    public static string strDataSource = "catalogue";

    public string KEY_OPENGAME = "KEY_OPENGAME";
    public string KEY_LEVEL = "KEY_LEVEL";
    public string KEY_LEVEL_SELECTED = "KEY_LEVEL_SELECTED";
    public string KEY_LEVEL_STAR = "KEY_LEVEL_STAR";
    public string KEY_LEVEL_SCORE = "KEY_LEVEL_SCORE";
    public string KEY_WIN = "KEY_WIN";
    public string KEY_DIAMOND = "KEY_DIAMOND";
    public string KEY_ITEM = "KEY_ITEM";
    public string KEY_ITEMSELECTED = "KEY_ITEMSELECTED";
    public string KEY_RATEUS = "KEY_RATEUS";
    public string KEY_COUNTRATE = "KEY_COUNTRATE";

    static GMS_DATA()
    {
        ManagerRegistry.RegisterReset(static () =>
        {
            strData = "";
            strDataSource = "catalogue";
            listLevels = new List<InfoDataLevel>();
        });
    }

    private IPreferenceStore Prefs => Host.GetService<IPreferenceStore>();

    /// <summary>
    /// Every value the game keeps is a 32-bit integer under a key starting "KEY_": the store reads a
    /// whole number saved in another form (38.0, 3.8e1) as that integer and takes any other number
    /// there for damage.
    /// </summary>
    public static bool HoldsInteger(string key) => key.StartsWith("KEY_", StringComparison.Ordinal);

    protected override void OnCreate()
    {
        strData = AssetData?.Text ?? "";
        strDataSource = AssetData?.Path ?? "catalogue";
        var prefs = Prefs;
        bool versioned = prefs.HasKey(KEY_OPENGAME);
        int version = prefs.GetInt(KEY_OPENGAME);
        if (versioned && version == VERSION) return;

        // Progress of another layout cannot be read: the player starts over. What is wiped is kept
        // first, under a name later saves never touch; progress from a newer game is not wiped at all.
        if (prefs.Keys.Count > 0)
        {
            var log = Host.Logs.CreateLogger("Progress");
            string found = versioned ? version.ToString(CultureInfo.InvariantCulture) : "none";
            if (versioned && version > VERSION)
            {
                log.LogWarning("This game cannot use progress from a newer version (layout version {Found}; this game has {Version}); playing from a first start", found, VERSION);
                prefs.StopSaving($"the stored progress is from a newer version of the game (layout version {found}), so it is kept for that version");
            }
            else if (prefs.KeepCopy("wiped") is { } copy)
                log.LogWarning("Stored progress has layout version {Found}, not {Version}, and cannot be used; kept it as {Copy} and starting over", found, VERSION, copy);
            else
                prefs.StopSaving($"the stored progress (layout version {found}) could not be kept aside before starting over");
        }

        prefs.DeleteAll();
        prefs.SetInt(KEY_LEVEL + 1, 1);
        prefs.SetInt(KEY_LEVEL + 2, 1);
        prefs.SetInt(KEY_LEVEL + 3, 1);
        prefs.SetInt(KEY_RATEUS, 3);
        prefs.SetInt(KEY_ITEMSELECTED, 1);
        prefs.SetInt(KEY_LEVEL_SELECTED, 1);
        prefs.SetInt(KEY_OPENGAME, VERSION);
    }

    /// <summary>Parses <see cref="strData"/> and appends one record per song to <see cref="listLevels"/>.</summary>
    /// <exception cref="CatalogueException">The catalogue is not usable; the message names the file and the fault.</exception>
    public static void getJsonDataLevel()
    {
        if (string.IsNullOrEmpty(strData)) throw new CatalogueException(strDataSource, "the file is missing or empty");
        listLevels.AddRange(Catalogue.Parse(strData, strDataSource));
    }

    // ---- accessors: the caller composes the suffix ("7" or "7_2") ----

    public int getKEY_LEVEl(string id) => Prefs.GetInt(KEY_LEVEL + id);
    public void setKEY_LEVEl(string id, int iData) => Prefs.SetInt(KEY_LEVEL + id, iData);
    public int getKEY_LEVElSELECTED() => Prefs.GetInt(KEY_LEVEL_SELECTED);
    public void setKEY_LEVElSELECTED(int id) => Prefs.SetInt(KEY_LEVEL_SELECTED, id);
    public int getKEY_LEVEL_STAR(string id) => Prefs.GetInt(KEY_LEVEL_STAR + id);
    public void setKEY_LEVEL_STAR(string id, int iData) => Prefs.SetInt(KEY_LEVEL_STAR + id, iData);
    public int getKEY_LEVEL_SCORE(string id) => Prefs.GetInt(KEY_LEVEL_SCORE + id);
    public void setKEY_LEVEL_SCORE(string id, int iData) => Prefs.SetInt(KEY_LEVEL_SCORE + id, iData);
    public int getKEY_DIAMOND() => Prefs.GetInt(KEY_DIAMOND);
    public void setKEY_DIAMOND(int iData) => Prefs.SetInt(KEY_DIAMOND, iData);

    /// <summary>Adds to the balance; saturates at the largest (and smallest) integer instead of wrapping.</summary>
    public void setPlus_KEY_DIAMOND(int iDataPlus) => Prefs.SetInt(KEY_DIAMOND, SaturatingAdd(Prefs.GetInt(KEY_DIAMOND), iDataPlus));

    public int getKEY_ITEM(string id) => Prefs.GetInt(KEY_ITEM + id);
    public void setKEY_ITEM(string id, int iData) => Prefs.SetInt(KEY_ITEM + id, iData);
    public int getKEY_ITEMSELECTED() => Prefs.GetInt(KEY_ITEMSELECTED);

    /// <summary>Stores the selected ball and dresses the ball in it.</summary>
    public void setKEY_ITEMSELECTED(int id, BallSkin matSelected)
    {
        Prefs.SetInt(KEY_ITEMSELECTED, id);
        Menus.GMS_GAMEMANAGER.instance?.setBallPlay(matSelected);
    }

    public int getKEY_RATEUS() => Prefs.GetInt(KEY_RATEUS);
    public void setKEY_RATEUS(int iData) => Prefs.SetInt(KEY_RATEUS, iData);
    public int getKEY_COUNTRATE() => Prefs.GetInt(KEY_COUNTRATE);
    public void setKEY_COUNTRATE(int iData) => Prefs.SetInt(KEY_COUNTRATE, iData);
    public int getKEY_WIN() => Prefs.GetInt(KEY_WIN);
    public void setPlusKEY_WIN() => Prefs.SetInt(KEY_WIN, SaturatingAdd(Prefs.GetInt(KEY_WIN), 1));

    // ---- the end of a run ----

    /// <summary>Records a finished run of mode 1 or 2: the award always, stars and score each only when they beat the best.</summary>
    public void setDataEndGameOffline(int idLevel, int idMode, int iDiamondPlus, int iStar, int iScore)
        => RecordOffline(idLevel + "_" + idMode, iDiamondPlus, iStar, iScore);

    /// <summary>The song-wide form, without a mode.</summary>
    public void setDataEndGameOffline(int idLevel, int iDiamondPlus, int iStar, int iScore)
        => RecordOffline(idLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), iDiamondPlus, iStar, iScore);

    private void RecordOffline(string k, int iDiamondPlus, int iStar, int iScore)
    {
        var prefs = Prefs;
        prefs.SetInt(KEY_DIAMOND, SaturatingAdd(prefs.GetInt(KEY_DIAMOND), iDiamondPlus));
        if (prefs.GetInt(KEY_LEVEL_STAR + k) < iStar) prefs.SetInt(KEY_LEVEL_STAR + k, iStar);
        if (prefs.GetInt(KEY_LEVEL_SCORE + k) < iScore) prefs.SetInt(KEY_LEVEL_SCORE + k, iScore);
    }

    /// <summary>Records a finished duel: a win sets 3 stars and counts a win; the score may become the best either way.</summary>
    public void setDataEndGameOnline(int idLevel, int idMode, int iDiamondPlus, bool isWin, int iScore)
    {
        var prefs = Prefs;
        string k = idLevel + "_" + idMode;
        prefs.SetInt(KEY_DIAMOND, SaturatingAdd(prefs.GetInt(KEY_DIAMOND), iDiamondPlus));
        if (isWin)
        {
            prefs.SetInt(KEY_LEVEL_STAR + k, 3);
            prefs.SetInt(KEY_WIN, SaturatingAdd(prefs.GetInt(KEY_WIN), 1));
        }
        if (prefs.GetInt(KEY_LEVEL_SCORE + k) < iScore) prefs.SetInt(KEY_LEVEL_SCORE + k, iScore);
    }

    /// <summary>Developer operation that opens everything (no game flow calls it).</summary>
    public void TEST()
    {
        var prefs = Prefs;
        prefs.DeleteAll();
        for (int l = 1; l <= 45; l++) prefs.SetInt(KEY_LEVEL + l, 1);
        prefs.SetInt(KEY_ITEMSELECTED, 1);
        prefs.SetInt(KEY_LEVEL_SELECTED, 1);
        prefs.SetInt(KEY_OPENGAME, VERSION);
        for (int l = 1; l <= 45; l++)
            for (int m = 1; m <= 3; m++)
                prefs.SetInt(KEY_LEVEL_STAR + l + "_" + m, 3);
    }

    // ---- reading stored values as list positions ----

    /// <summary>A stored ball id as a position in a list of <paramref name="count"/> skins: ids outside the list read as 1.</summary>
    public static int BallIdInRange(int storedId, int count) => storedId >= 1 && storedId <= count ? storedId : 1;

    /// <summary>A stored best-star count as used to pick a picture: clamped to 0–3.</summary>
    public static int StarsInRange(int storedStars) => Math.Clamp(storedStars, 0, 3);

    public static int SaturatingAdd(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
