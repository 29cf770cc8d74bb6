/*
 * Checks the player's progress as GMS_DATA keeps it over an in-memory preference store. Activation
 * reads the stored KEY_OPENGAME and decides whether progress is kept, set aside and started over,
 * or left unsaved because a newer game wrote it; later calls then update stars, scores, wins and
 * diamonds under keys built from ids. Boot fills the store first and hands it to Activate, which
 * runs a headless host up to the point where the component is live. That order matters, since
 * whatever is stored after activation has missed the version check.
 */
using Beatbound.Data;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Storage;

namespace Beatbound.Tests.Data;

public class ProgressStoreTest
{
    /// <summary>A host with a DATA group holding the store, activated as start-up would.</summary>
    private static (HeadlessHost host, GMS_DATA data, MemoryPreferenceStore prefs) Boot(Action<MemoryPreferenceStore>? before = null)
    {
        // The same store object is returned to the test, so it can look at the raw keys beside
        // what the getters of GMS_DATA report.
        var prefs = new MemoryPreferenceStore();
        before?.Invoke(prefs);
        var (host, data) = Activate(prefs);
        return (host, data, prefs);
    }

    /// <summary>A host whose DATA group, holding the store over <paramref name="prefs"/>, is activated as start-up would.</summary>
    internal static (HeadlessHost host, GMS_DATA data) Activate(IPreferenceStore prefs, Microsoft.Extensions.Logging.ILoggerFactory? logs = null)
    {
        var host = new HeadlessHost(logs);
        // The component is given no store of its own, so the service has to be registered before
        // the scene is loaded and the group switched on.
        host.AddService<IPreferenceStore>(prefs);
        SceneObject? group = null;
        host.RegisterScene("Gameplay", s =>
        {
            // Created inactive, so that loading the scene does not yet start the store; SetActive
            // below does. The variable is filled only when LoadScene runs this callback, which is
            // why the null-forgiving use comes after it.
            group = new SceneObject(s, "DATA", active: false);
            group.AddComponent(new GMS_DATA { AssetData = new TextResource("catalogue.json", """{"Level":[]}""") });
        });
        host.LoadScene("Gameplay");
        group!.SetActive(true);
        return (host, GMS_DATA.instance!);
    }

    [Fact]
    public void FirstStartWritesExactlyTheDefaults()
    {
        var (_, data, prefs) = Boot();
        var expected = new Dictionary<string, int>
        {
            ["KEY_LEVEL1"] = 1, ["KEY_LEVEL2"] = 1, ["KEY_LEVEL3"] = 1, ["KEY_RATEUS"] = 3,
            ["KEY_ITEMSELECTED"] = 1, ["KEY_LEVEL_SELECTED"] = 1, ["KEY_OPENGAME"] = 101,
        };
        // Comparing the sorted key lists catches an extra key, which the loop over the expected
        // values would miss.
        Assert.Equal(expected.Keys.Order(), prefs.Keys.Order());
        foreach (var (k, v) in expected) Assert.Equal(v, prefs.GetInt(k));
        // A key that was never written reads as 0, so mode 1 of song 1 counts as not opened.
        Assert.Equal(0, data.getKEY_LEVEl("1_1"));
    }

    [Theory]
    [InlineData(100, 0)]   // another layout: the player starts over, balance included
    [InlineData(0, 0)]
    [InlineData(101, 500)] // the current layout is kept as it is
    public void StoredVersionDecidesWhetherProgressSurvives(int storedVersion, int balanceAfter)
    {
        var (_, data, prefs) = Boot(p =>
        {
            p.SetInt("KEY_OPENGAME", storedVersion);
            p.SetInt("KEY_DIAMOND", 500);
            p.SetInt("KEY_LEVEL_STAR7_1", 3);
        });
        Assert.Equal(balanceAfter, data.getKEY_DIAMOND());
        // Stars share the fate of the balance: version 101 keeps the 500 diamonds and the 3 stars,
        // while 100 leaves both at 0.
        Assert.Equal(balanceAfter == 0 ? 0 : 3, data.getKEY_LEVEL_STAR("7_1"));
        Assert.Equal(101, prefs.GetInt("KEY_OPENGAME"));
    }

    [Theory]
    [InlineData(100, true)]   // an older layout: kept aside, then the player starts over
    [InlineData(-7, true)]
    [InlineData(null, true)]  // progress without a version at all
    [InlineData(102, false)]  // a newer game's progress: not wiped, and never saved over
    public void ProgressOfAnotherLayoutIsKeptBeforeAnythingIsWiped(int? storedVersion, bool startsOver)
    {
        var (_, data, prefs) = Boot(p =>
        {
            // The null row leaves the key out altogether, with a balance but no version beside it,
            // which must still count as progress worth keeping.
            if (storedVersion is int v) p.SetInt("KEY_OPENGAME", v);
            p.SetInt("KEY_DIAMOND", 500);
        });

        // Either way this run plays from a first start...
        Assert.Equal(0, data.getKEY_DIAMOND());
        // This holds for the newer layout too: the values in memory are those of a first start,
        // and only the saving is blocked.
        Assert.Equal(101, prefs.GetInt("KEY_OPENGAME"));
        Assert.Equal(1, prefs.GetInt("KEY_LEVEL1"));
        if (startsOver)
        {
            // ...with the old progress kept where later saves cannot reach it,
            var kept = Assert.Single(prefs.KeptCopies);
            Assert.Equal("wiped", kept.Label);
            // The copy has to be taken before the wipe, or it would hold 0 here and not the old
            // 500.
            Assert.Equal(500, kept.Values["KEY_DIAMOND"]);
            Assert.Null(prefs.NotSavingReason);
        }
        else
        {
            // ...or, for a newer game's progress, without ever saving over it.
            Assert.Empty(prefs.KeptCopies);
            Assert.Contains("newer", prefs.NotSavingReason);
            // With a reason for not saving set, a flush is asked for but not counted as done, so
            // the newer progress stays as it was.
            prefs.Flush();
            Assert.Equal(0, prefs.FlushCount);
        }
    }

    [Fact]
    public void FirstStartKeepsNoCopy()
    {
        // An empty store has nothing to lose, unlike a balance stored without a version, which is
        // copied before the start over.
        var (_, _, prefs) = Boot();
        Assert.Empty(prefs.KeptCopies);
        Assert.Null(prefs.NotSavingReason);
    }

    [Fact]
    public void OfflineRunKeepsIndependentBests()
    {
        var (_, data, prefs) = Boot();
        data.setKEY_LEVEL_STAR("7_1", 3);
        data.setKEY_LEVEL_SCORE("7_1", 40);
        data.setKEY_DIAMOND(10);

        // Arguments are song, mode, diamonds won, stars and score. The 2 stars lose to the stored
        // 3, the score of 55 beats 40, and 10 + 25 diamonds make 35, so each best is judged apart
        // from the other.
        data.setDataEndGameOffline(7, 1, 25, 2, 55);
        Assert.Equal(3, data.getKEY_LEVEL_STAR("7_1"));
        Assert.Equal(55, data.getKEY_LEVEL_SCORE("7_1"));
        Assert.Equal(35, data.getKEY_DIAMOND());

        // An award of nothing still writes the balance; a lower score leaves the best alone.
        prefs.DeleteKey("KEY_DIAMOND");
        data.setDataEndGameOffline(7, 1, 0, 1, 10);
        Assert.True(prefs.HasKey("KEY_DIAMOND"));
        Assert.Equal(55, data.getKEY_LEVEL_SCORE("7_1"));

        // The song-wide form uses the song id alone.
        data.setDataEndGameOffline(7, 5, 2, 9);
        // This key has no mode suffix and is separate from KEY_LEVEL_STAR7_1, so the 3 stars
        // stored there do not hold back the 2 written here.
        Assert.Equal(2, prefs.GetInt("KEY_LEVEL_STAR7"));
        Assert.Equal(9, prefs.GetInt("KEY_LEVEL_SCORE7"));
    }

    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(false, 0, 0)]
    public void DuelRecordsWinsOnlyWhenWon(bool won, int starsAfter, int winsAfter)
    {
        var (_, data, prefs) = Boot();
        // A lost duel still pays its 50 diamonds and records its score of 30; only the 3 stars and
        // the win depend on the result.
        data.setDataEndGameOnline(12, 3, 50, won, 30);
        Assert.Equal(starsAfter, prefs.GetInt("KEY_LEVEL_STAR12_3"));
        Assert.Equal(winsAfter, data.getKEY_WIN());
        Assert.Equal(30, prefs.GetInt("KEY_LEVEL_SCORE12_3"));
        Assert.Equal(50, data.getKEY_DIAMOND());
    }

    [Fact]
    public void KeysAreComposedFromIds()
    {
        var (_, data, prefs) = Boot();
        // The id is joined to the prefix as it stands. "11" gives KEY_LEVEL11 and "1_1" gives
        // KEY_LEVEL1_1, so the underscore is what keeps song 11 apart from mode 1 of song 1.
        data.setKEY_ITEM("10", 1);
        data.setKEY_LEVEl("11", 1);
        data.setKEY_LEVEl("1_1", 1);
        Assert.Equal(1, prefs.GetInt("KEY_ITEM10"));
        Assert.Equal(1, prefs.GetInt("KEY_LEVEL11"));
        Assert.Equal(1, prefs.GetInt("KEY_LEVEL1_1"));
    }

    [Theory]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    [InlineData(100, 50, 150)]
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    public void DiamondAdditionsSaturate(int balance, int plus, int expected)
    {
        var (_, data, _) = Boot();
        data.setKEY_DIAMOND(balance);
        // A plain int sum of MaxValue − 5 and 100 would wrap to a negative balance; the result
        // stops at MaxValue. The balance is then set again, so that the end-of-run award is tested
        // from the same start.
        data.setPlus_KEY_DIAMOND(plus);
        Assert.Equal(expected, data.getKEY_DIAMOND());
        data.setKEY_DIAMOND(balance);
        data.setDataEndGameOffline(1, 1, plus, 0, 0);
        Assert.Equal(expected, data.getKEY_DIAMOND());
    }

    [Fact]
    public void DeveloperTestOpensEverythingButModes()
    {
        var (_, data, prefs) = Boot(p => p.SetInt("KEY_DIAMOND", 99));
        data.TEST();
        Assert.Equal(1, prefs.GetInt("KEY_LEVEL45"));
        Assert.Equal(3, prefs.GetInt("KEY_LEVEL_STAR45_3"));
        // The stars of mode 3 are filled in, but the key that would open that mode is left unset
        // and reads 0.
        Assert.Equal(0, prefs.GetInt("KEY_LEVEL45_3"));
        Assert.Equal(0, data.getKEY_RATEUS());
        Assert.Equal(0, data.getKEY_DIAMOND());
    }

    /// <summary>
    /// An id out of range falls back to ball 1 and is not moved to the nearest one: 13 of 12 gives
    /// 1, not 12.
    /// </summary>
    [Theory]
    [InlineData(1, 12, 1)]
    [InlineData(12, 12, 12)]
    [InlineData(13, 12, 1)]
    [InlineData(0, 12, 1)]
    [InlineData(-4, 12, 1)]
    public void StoredBallIdOutsideTheShopReadsAsOne(int stored, int count, int used)
        => Assert.Equal(used, GMS_DATA.BallIdInRange(stored, count));

    /// <summary>
    /// Stars, unlike ball ids, go to the nearest end of 0 to 3, so 7 becomes 3 and −1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    public void StoredStarsAreClampedWhereTheyPickAPicture(int stored, int used)
        => Assert.Equal(used, GMS_DATA.StarsInRange(stored));
}
