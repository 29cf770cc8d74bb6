using Beatbound.Data;
using Beatbound.Menus;
using Beatbound.Services;
using Beatbound.Platform.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Boot;

/// <summary>
/// The start-up loader. The managers of "Gameplay" sit on groups that are inactive when the scene is
/// authored; this switches them on one at a time with fixed pauses, so each manager has registered its
/// instance before a later step calls it. Its own object (a see-through cover with a small loading
/// mark) swallows every press until start-up is over, since the menu shows at 1.2 s but the sound
/// managers only arrive at 2.4 s and 2.6 s.
/// </summary>
public sealed class GMS_LOADDATAOPENGAME : Manager<GMS_LOADDATAOPENGAME>
{
    public List<BallSkin> lstBall = new();

    /// <summary>Why the ball-skin table could not be read, when it could not: the start stops with this line.</summary>
    public string? BallTableFault;
    public SceneObject? MENU;
    public SceneObject? DATA;
    public SceneObject? MUSIC;
    public SceneObject? SFX;
    public SceneObject? ADS;
    public SceneObject? ASSETBUNDLE;
    public SceneObject? GAME;

    private ILogger log = null!;
    private long startTicks;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Boot");

    protected override void OnFirstEnable() => StartRoutine(nameof(LoadData), LoadData());

    private IEnumerator<float> LoadData()
    {
        startTicks = Clock.Ticks;
        // Step 1, 0 s: the game manager and the store first, so a first start writes its defaults
        // before the catalogue and the stored skin are read.
        Step(1);
        GAME?.SetActive(true);
        DATA?.SetActive(true);
        try
        {
            GMS_DATA.getJsonDataLevel();
        }
        catch (CatalogueException e)
        {
            log.LogCritical("{Message}", e.Message);
            Host.RequestQuit(2);
            yield break;
        }
        log.LogInformation("Catalogue: {Count} songs", GMS_DATA.listLevels.Count);
        if (BallTableFault != null)
        {
            log.LogCritical("{Message}", BallTableFault);
            Host.RequestQuit(2);
            yield break;
        }
        if (lstBall.Count > 0 && GMS_DATA.instance != null)
        {
            int stored = GMS_DATA.instance.getKEY_ITEMSELECTED();
            int id = GMS_DATA.BallIdInRange(stored, lstBall.Count);
            if (id != stored) log.LogWarning("Stored ball {Stored} is not in the shop; wearing ball 1", stored);
            GMS_GAMEMANAGER.instance?.setBallPlay(lstBall[id - 1]);
        }
        yield return 0.2f;

        Step(2);
        ADS?.SetActive(true);
        yield return 1f;

        Step(3);
        MENU?.SetActive(true);
        GMS_MENUGAME.instance?.LoadBgMenu();
        GMS_MYADS.instance?.StartGetText();
        yield return 1.2f;

        Step(4);
        SFX?.SetActive(true);
        yield return 0.2f;

        Step(5);
        MUSIC?.SetActive(true);
        yield return 0.1f;

        Step(6);
        ASSETBUNDLE?.SetActive(true);
        yield return 0.5f;

        Step(7);
        GMS_LEVEL.instance?.LoadDataLevel();
        GMS_ADS.instance?.ShowAdsInter_OpenGame();
    }

    /// <summary>Seconds since the loader started (the times of its timeline).</summary>
    public double LoaderTime => Platform.Timing.GameClock.ToSeconds(Clock.Ticks - startTicks);

    private void Step(int n) => log.LogInformation("Start-up step {Step} at {Time:0.00} s", n, LoaderTime);

    /// <summary>Start-up is over (the start-up interstitial closed, or none was ready): the loader removes itself.</summary>
    public void LoadDataDone()
    {
        log.LogInformation("Start-up complete at {Time:0.00} s", LoaderTime);
        SceneObject.Destroy();
    }
}
