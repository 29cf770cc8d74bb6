/*
 * Runs the file-backed preference store against real files in a temporary folder: exact round
 * trips, when a flush writes, recovery from damaged or missing files, and saves that fail. A test
 * usually sets values, flushes, and then opens a second store on the same path, so that its
 * assertions see what reached the disk and not what the first store holds in memory. The backup
 * takes the previous save, so tests that need one flush twice with different values. Stores made
 * by open() share one recording logger, so log assertions cover the whole test; a separate logger
 * is passed where a check must stay out of that record.
 */
using System.Text;
using System.Text.RegularExpressions;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Tests.Logging;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Storage;

public sealed class FilePreferenceStoreTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so every case starts
    /// with an empty folder and an empty log.
    /// </summary>
    private readonly TempFolder folder = new TempFolder();
    private readonly RecordingLogger log = new RecordingLogger();

    private string mainPath => folder.Combine("progress.json");

    /// <summary>
    /// Has to match the name the store itself gives its backup, because tests write and open this
    /// file directly.
    /// </summary>
    private string backupPath => folder.Combine("progress.json.bak");

    /// <summary>
    /// Each call loads from disk again; called a second time in a test, it acts as a restart of the
    /// game.
    /// </summary>
    private FilePreferenceStore open() => new FilePreferenceStore(mainPath, log);

    [Fact]
    public void TestValuesSurviveReopeningExactly()
    {
        var ints = new Dictionary<string, int>
        {
            ["KEY_ZERO"] = 0,
            ["KEY_DIAMOND"] = 123456,
            ["KEY_MAX"] = int.MaxValue,
            ["KEY_MIN"] = int.MinValue,
            ["KEY_NEG"] = -1,
        };
        var floats = new Dictionary<string, float>
        {
            ["KEY_WHOLE"] = 3f, // must stay a float although it prints like an integer
            ["KEY_TENTH"] = 0.1f,
            ["KEY_BIG"] = float.MaxValue,
            ["KEY_TINY"] = float.Epsilon,
            ["KEY_NEG_ZERO"] = -0f,
            ["KEY_SMALL"] = 1.17549435e-38f,
            ["KEY_THIRD"] = 1f / 3f,
        };
        // Keys come from code, but nothing stops a quote, a backslash or a non-ASCII letter.
        ints["KEY_\"quoted\"\\é"] = 7;

        var store = open();
        foreach (var (k, v) in ints)
            store.SetInt(k, v);
        foreach (var (k, v) in floats)
            store.SetFloat(k, v);
        store.Flush();

        var reopened = open();
        // 42 is none of the stored values, so a lost key cannot pass by reading as its default,
        // not even KEY_ZERO.
        foreach (var (k, v) in ints)
            Assert.Equal(v, reopened.GetInt(k, defaultValue: 42));
        foreach (var (k, v) in floats)
        {
            // Bits are compared because -0f equals 0f as a number, so a lost sign would otherwise
            // go unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(reopened.GetFloat(k, defaultValue: 42f)));
            // Reading a float key as an integer gives the default. KEY_WHOLE would give 3 here if
            // the file had stored 3f as a plain 3.
            Assert.Equal(0, reopened.GetInt(k));
        }

        // 6 integers and 7 floats make 13 keys; a further key that the loops do not ask for would
        // show up here.
        Assert.Equal(ints.Count + floats.Count, reopened.Keys.Count);
        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void TestFileIsSortedReadableJson()
    {
        var store = open();
        store.SetInt("KEY_LEVEL2", 1);
        store.SetFloat("KEY_SPEED", 2f);
        store.SetInt("KEY_DIAMOND", -35);
        store.SetFloat("KEY_PITCH", 1.25f);
        store.Flush();

        // The keys were set in another order, so the sorting comes from the store. 2f is written
        // as 2.0, and that fraction is what keeps it a float when read back.
        Assert.Equal(
            "{\n  \"KEY_DIAMOND\": -35,\n  \"KEY_LEVEL2\": 1,\n  \"KEY_PITCH\": 1.25,\n  \"KEY_SPEED\": 2.0\n}\n",
            File.ReadAllText(mainPath).ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("\uFEFF{\"KEY_A\": 4, \"KEY_B\": 0.5}")] // saved by an editor with a byte-order mark
    [InlineData("{\r\n\t\"KEY_A\" : 4 ,\r\n\t\"KEY_B\":5e-1\r\n}\r\n")] // other line ends, exponent form
    [InlineData("{\"KEY_B\": 0.5, \"KEY_A\": 4}")] // unsorted
    public void TestHandEditedFilesStillLoad(string text)
    {
        File.WriteAllText(mainPath, text);

        var store = open();

        Assert.Equal(4, store.GetInt("KEY_A"));
        // In the second row the number is 5e-1: an exponent without a decimal point also has to
        // mark a float.
        Assert.Equal(0.5f, store.GetFloat("KEY_B"));
        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void TestFlushWritesOnlyWhenSomethingChanged()
    {
        var store = open();
        store.Flush();
        Assert.Empty(folder.FileNames()); // a first start that stored nothing leaves no file

        store.SetInt("KEY_RATEUS", 3);
        store.Flush();
        // With the file gone, a write by the next flush shows up as the file coming back.
        File.Delete(mainPath);

        // The same value again, or a change undone before the flush, is no change: the host
        // flushes every frame and must not rewrite the file every frame.
        store.SetInt("KEY_RATEUS", 3);
        store.Flush();
        Assert.False(File.Exists(mainPath));

        store.SetInt("KEY_RATEUS", 4);
        store.Flush();
        // 4 differs from the last saved 3, so this flush does write, and it makes the missing file
        // anew.
        Assert.Equal(4, open().GetInt("KEY_RATEUS"));
    }

    [Fact]
    public void TestFirstSaveMakesTheDataFolder()
    {
        // Neither "share" nor "Beatbound" exists yet, so the save has to make both levels.
        string nested = folder.Combine("share", "Beatbound", "progress.json");
        var store = new FilePreferenceStore(nested, log);
        store.SetInt("KEY_OPENGAME", 101);
        store.Flush();

        Assert.Equal(101, new FilePreferenceStore(nested, log).GetInt("KEY_OPENGAME"));
        // Looks at entries of every level: a first start with no file, and making the folders, are
        // normal and log nothing.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TestDeleteAllPersists()
    {
        var store = open();
        store.SetInt("KEY_DIAMOND", 500);
        store.Flush();

        store.DeleteAll();
        store.Flush();

        // The backup still holds 500 from the first save, so an empty object in the main file must
        // count as valid content and not trigger the fallback.
        Assert.Empty(open().Keys);
    }

    /// <summary>
    /// Each row pairs the file's content with a fragment that the logged error must contain.
    /// 3000000000 is above int.MaxValue (2147483647) and 1e999 is above float.MaxValue (about
    /// 3.4e38); both must be refused, not clamped.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new TheoryData<string, string>
    {
        { "{\n  \"KEY_DIAMOND\": 90,\n  \"KEY_LE", "truncated" },
        { "", "empty" },
        { "\0\0\0\0\0\0\0\0", "malformed" },
        { "not json at all", "malformed" },
        { "{\"KEY_DIAMOND\": \"90\"}", "a string, not a number" },
        { "{\"KEY_DIAMOND\": {\"value\": 90}}", "a nested object, not a number" },
        { "{\"KEY_DIAMOND\": [90]}", "an array, not a number" },
        { "{\"KEY_DIAMOND\": true}", "a boolean, not a number" },
        { "{\"KEY_DIAMOND\": null}", "null, not a number" },
        { "{\"KEY_DIAMOND\": 3000000000}", "does not fit" },
        { "{\"KEY_DIAMOND\": 1e999}", "does not fit" },
        { "[1, 2]", "expected a JSON object" },
        { "{\"KEY_DIAMOND\": 90} {}", "after the object" },
        { "{\"KEY_DIAMOND\": 90,}", "malformed" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void TestDamagedFileFallsBackToLastGoodCopy(string damaged, string fault)
    {
        // Two saves: the backup then holds the first, the main file the second.
        var store = open();
        store.SetInt("KEY_DIAMOND", 40);
        store.SetFloat("KEY_SPEED", 1.5f);
        store.Flush();
        // Only this key differs between the two saves, so a later 40 can come only from the
        // backup.
        store.SetInt("KEY_DIAMOND", 90);
        store.Flush();

        File.WriteAllText(mainPath, damaged);

        var reopened = open();

        Assert.Equal(40, reopened.GetInt("KEY_DIAMOND"));
        Assert.Equal(1.5f, reopened.GetFloat("KEY_SPEED"));

        // The damaged file is kept aside, byte for byte, under a UTC time stamp, and the log says which and why.
        string corrupt = Assert.Single(folder.FileNames("progress.json.corrupt-*"));
        Assert.Matches(new Regex(@"^progress\.json\.corrupt-\d{8}-\d{6}$"), corrupt);
        Assert.Equal(Encoding.UTF8.GetBytes(damaged), File.ReadAllBytes(folder.Combine(corrupt)));
        // One single entry has to name the main file, the fault and the name the damaged file was
        // kept under.
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains(mainPath) && m.Contains(fault) && m.Contains(corrupt));

        // The next save puts a good main file back; the old backup is not overwritten by damage.
        reopened.Flush();
        Assert.Equal(40, open().GetInt("KEY_DIAMOND"));
        reopened.SetInt("KEY_DIAMOND", 41);
        reopened.Flush();
        Assert.Equal(41, open().GetInt("KEY_DIAMOND"));
        // The flush of 41 moved the previous good save, 40, into the backup. It is opened here as
        // a main file of its own, which proves that it parses by itself.
        Assert.Equal(40, new FilePreferenceStore(backupPath, new RecordingLogger()).GetInt("KEY_DIAMOND"));
    }

    [Fact]
    public void TestBothFilesDamagedStartsEmptyAndKeepsBoth()
    {
        File.WriteAllText(mainPath, "{\"KEY_DIAMOND\": 9");
        File.WriteAllText(backupPath, "{\"KEY_DIAMOND\": \"nine\"}");

        var store = open();

        Assert.Empty(store.Keys);
        // FileNames sorts by ordinal order, so ".bak" comes before ".corrupt". The time stamps are
        // cut off because they vary, and the exact list also shows that neither file is left under
        // its old name.
        Assert.Equal(
            ["progress.json.bak.corrupt-", "progress.json.corrupt-"],
            folder.FileNames().Select(n => Regex.Replace(n, @"\d{8}-\d{6}$", "")));
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains(backupPath) && m.Contains("a string"));
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains("starting with empty progress"));

        // Playing on works as after a first start.
        store.SetInt("KEY_OPENGAME", 101);
        store.Flush();
        Assert.Equal(101, open().GetInt("KEY_OPENGAME"));
    }

    [Fact]
    public void TestDamageTwiceInOneSecondKeepsBothDamagedFiles()
    {
        File.WriteAllText(mainPath, "first damage");
        // Opening alone moves the damaged file aside, so the returned store is not needed.
        open();
        File.WriteAllText(mainPath, "second damage");
        open();

        // Sorted by content, so the check does not depend on how the second name avoids the first.
        // If the clock moves on a second between the two opens, the names differ anyway and the
        // test still holds.
        var kept = folder.FileNames("progress.json.corrupt-*").Select(n => File.ReadAllText(folder.Combine(n))).Order();
        Assert.Equal(["first damage", "second damage"], kept);
    }

    [Fact]
    public void TestMissingMainFileIsRestoredFromBackup()
    {
        var store = open();
        store.SetInt("KEY_WIN", 2);
        store.Flush();
        store.SetInt("KEY_WIN", 3);
        store.Flush();
        File.Delete(mainPath);

        // The backup is one save behind, hence 2 and not 3. A missing file is not a damaged one,
        // so nothing is set aside.
        Assert.Equal(2, open().GetInt("KEY_WIN"));
        Assert.Empty(folder.FileNames("*.corrupt-*"));
    }

    public static TheoryData<string> SaveFaults => new TheoryData<string> { "read-only folder", "temporary file blocked" };

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void TestFailingSaveKeepsValuesAndLogsOnce(string fault)
    {
        var store = open();
        store.SetInt("KEY_DIAMOND", 10);
        store.Flush();

        if (fault == "read-only folder")
            folder.MakeReadOnly();
        else
            Directory.CreateDirectory(mainPath + ".tmp"); // a directory where the temporary file must go: fails even for root

        store.SetInt("KEY_DIAMOND", 20);
        // Flushing with unsaved changes tries the save again, as the host would on each frame.
        // With the flush after KEY_ITEM2 that makes six failing attempts, for which just one
        // warning is accepted below.
        for (int frame = 0; frame < 5; frame++)
            store.Flush();
        store.SetInt("KEY_ITEM2", 1);
        store.Flush();

        Assert.Equal(20, store.GetInt("KEY_DIAMOND"));
        Assert.Equal(1, store.GetInt("KEY_ITEM2"));
        Assert.Single(log.AtLeast(LogLevel.Warning), m => m.Contains("Could not save progress") && m.Contains(mainPath));
        // The failed saves must leave the earlier file whole, so a fresh store still reads 10.
        Assert.Equal(10, new FilePreferenceStore(mainPath, new RecordingLogger()).GetInt("KEY_DIAMOND"));

        // Once the disk takes writes again, the next flush saves what was kept in memory.
        if (fault == "read-only folder")
            folder.MakeWritable();
        else
            Directory.Delete(mainPath + ".tmp");

        // Nothing was set since the failures, so this writes only if the store still counts its
        // values as unsaved.
        store.Flush();
        var reopened = open();
        Assert.Equal(20, reopened.GetInt("KEY_DIAMOND"));
        Assert.Equal(1, reopened.GetInt("KEY_ITEM2"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("again"));
    }

    [Fact]
    public void TestUnwritableFolderFromTheStart()
    {
        // The data folder's path is taken by a file: nothing can ever be saved there.
        File.WriteAllText(folder.Combine("data"), "");
        var store = new FilePreferenceStore(folder.Combine("data", "progress.json"), log);

        store.SetInt("KEY_OPENGAME", 101);
        store.Flush();
        store.Flush();

        Assert.Equal(101, store.GetInt("KEY_OPENGAME"));
        // One warning covers the opening and both flushes; neither may throw, and the value stays
        // readable in memory.
        Assert.Single(log.AtLeast(LogLevel.Warning));
    }

    public void Dispose() => folder.Dispose();
}
