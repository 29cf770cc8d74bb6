/*
 * Exercises the file-backed preference store on a real temporary folder: exact round trips,
 * hand-edited and damaged files, files that cannot be read, and saves that fail. A typical test
 * sets values, calls Flush, then opens a second store on the same path, so that its asserts read
 * the disk and not the first store's memory. Two flushes with a change between them leave the
 * older state in the .bak file and the newer one in the main file, and the fallback tests build on
 * that. xUnit makes a new instance for each test case, so folder and log start empty each time.
 */
using System.Text;
using System.Text.RegularExpressions;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Tests.Logging;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Storage;

public sealed class FilePreferenceStoreTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();
    /// <summary>
    /// Shared by the stores that open() makes within one test, so a count such as Assert.Single
    /// covers all of them together. A store opened just to inspect a file gets its own logger, to
    /// keep its messages out of that count.
    /// </summary>
    private readonly RecordingLogger log = new RecordingLogger();

    private string mainPath => folder.Combine("progress.json");

    private string backupPath => folder.Combine("progress.json.bak");

    /// <summary>
    /// Each call loads from disk afresh, while stores opened earlier keep their own values in
    /// memory. No integer rule is given here, so the form of the number decides: 4 loads as an
    /// integer, 0.5 or 5e-1 as a float.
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
        // The default of 42 tells a stored 0 from a lost key: if KEY_ZERO were missing, this would
        // read 42 and fail.
        foreach (var (k, v) in ints)
            Assert.Equal(v, reopened.GetInt(k, defaultValue: 42));
        foreach (var (k, v) in floats)
        {
            // Bits are compared because -0f == 0f is true: a lost sign on KEY_NEG_ZERO would pass
            // an ordinary comparison.
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(reopened.GetFloat(k, defaultValue: 42f)));
            // Reading a float key as an integer gives the default, 0. For KEY_WHOLE this proves
            // that 3f came back as a float; had it been reloaded as an integer, this would read 3.
            Assert.Equal(0, reopened.GetInt(k));
        }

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

        // The keys were set out of order and must come out sorted. 2f must be written as 2.0,
        // since a bare 2 would load as an integer next time.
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
        Assert.Equal(0.5f, store.GetFloat("KEY_B"));
        // A byte-order mark, other white space or another key order must not count as damage,
        // which would move the player's file aside.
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
        // Deleting the file makes a write visible: the store still has 3 in memory, so if the next
        // flush wrote anything, the file would be back.
        File.Delete(mainPath);

        // The same value again, or a change undone before the flush, is no change: the host
        // flushes every frame and must not rewrite the file every frame.
        store.SetInt("KEY_RATEUS", 3);
        store.Flush();
        Assert.False(File.Exists(mainPath));

        store.SetInt("KEY_RATEUS", 4);
        store.Flush();
        Assert.Equal(4, open().GetInt("KEY_RATEUS"));
    }

    [Fact]
    public void TestFirstSaveMakesTheDataFolder()
    {
        // Neither share nor Beatbound exists yet, so the flush has to create two levels of folders
        // before it can write.
        string nested = folder.Combine("share", "Beatbound", "progress.json");
        var store = new FilePreferenceStore(nested, log);
        store.SetInt("KEY_OPENGAME", 101);
        store.Flush();

        Assert.Equal(101, new FilePreferenceStore(nested, log).GetInt("KEY_OPENGAME"));
        // Nothing may be logged at any level: a missing file on a first start is normal, and so is
        // making the folders.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TestDeleteAllPersists()
    {
        var store = open();
        store.SetInt("KEY_DIAMOND", 500);
        store.Flush();

        store.DeleteAll();
        // The flush must leave a main file without keys, not remove it: a missing main file is
        // restored from the backup, which would bring the 500 back.
        store.Flush();

        Assert.Empty(open().Keys);
    }

    /// <summary>
    /// Pairs of file content and a phrase the error log must contain. These load without an integer
    /// rule, so 3000000000 fails as an integer above 2147483647, and 1e999 as a float beyond
    /// float.MaxValue, about 3.4e38.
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
        => assertFallsBackToLastGoodCopy(Encoding.UTF8.GetBytes(damaged), fault, open);

    /// <summary>
    /// Given as bytes because encoding a C# string could not produce the invalid UTF-8. For
    /// example, 0xC3 opens a two-byte sequence, but a closing quote follows it. In the number
    /// cases, 3.85e1 is 38.5, and 2147483648.0 is whole but one above int.MaxValue.
    /// </summary>
    public static TheoryData<byte[], string> DamagedKeysAndNumbers => new TheoryData<byte[], string>
    {
        // A flipped bit in a key's letter can leave bytes that are no UTF-8 at all.
        { [.. "{\"KEY_"u8, 0xFF, .. "RATEUS\": 3, \"KEY_DIAMOND\": 90}"u8], "not valid text" },
        { [.. "{\"KEY_"u8, 0xC3, .. "\": 3}"u8], "not valid text" },
        // Half a surrogate pair, escaped or as (invalid) raw bytes.
        { "{\"KEY_\\ud800\": 3}"u8.ToArray(), "not valid text" },
        { "{\"KEY_DIAMOND\": 90, \"KEY_\\udc00X\": 3}"u8.ToArray(), "not valid text" },
        { [.. "{\"KEY_"u8, 0xED, 0xA0, 0x80, .. "\": 3}"u8], "not valid text" },
        // KEY_LEVEL1 and KEY_LEVEL3 are one bit apart: never let one value quietly replace another.
        { "{\"KEY_LEVEL1\": 1, \"KEY_LEVEL1\": 0}"u8.ToArray(), "appears twice" },
        // Where an integer is expected, only a whole number will do.
        { "{\"KEY_DIAMOND\": 38.5}"u8.ToArray(), "not a whole number" },
        { "{\"KEY_DIAMOND\": 3.85e1}"u8.ToArray(), "not a whole number" },
        { "{\"KEY_DIAMOND\": 1e10}"u8.ToArray(), "not a whole number" },
        { "{\"KEY_DIAMOND\": 2147483648.0}"u8.ToArray(), "not a whole number" },
        { "{\"KEY_DIAMOND\": 5e-1}"u8.ToArray(), "not a whole number" },
    };

    /// <summary>
    /// Needs the store with an integer rule: without one, 38.5 under KEY_DIAMOND would simply load
    /// as a float and nothing would be damaged.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedKeysAndNumbers))]
    public void TestBadKeysAndNumbersAreDamageToo(byte[] damaged, string fault)
        => assertFallsBackToLastGoodCopy(damaged, fault, openForIntegers);

    /// <summary>
    /// KEY_SPEED is exempt because the fallback check saves 1.5 under it. If the rule covered that
    /// key, the good backup would itself be rejected as damaged.
    /// </summary>
    private FilePreferenceStore openForIntegers() => new FilePreferenceStore(mainPath, log, holdsInteger: k => k.StartsWith("KEY_", StringComparison.Ordinal) && k != "KEY_SPEED");

    /// <summary>
    /// The parameter hides the open() method of the class, so the stores opened through it below
    /// follow the caller's integer rule. A new store added here should use it too, or the
    /// KEY_DIAMOND cases with fractions would no longer be damage.
    /// </summary>
    private void assertFallsBackToLastGoodCopy(byte[] damaged, string fault, Func<FilePreferenceStore> open)
    {
        // Two saves: the backup then holds the first, the main file the second.
        var store = open();
        store.SetInt("KEY_DIAMOND", 40);
        store.SetFloat("KEY_SPEED", 1.5f);
        store.Flush();
        store.SetInt("KEY_DIAMOND", 90);
        store.Flush();

        File.WriteAllBytes(mainPath, damaged);

        var reopened = open();

        // 40 and not 90: the fallback costs the latest save, because the backup is one save
        // behind.
        Assert.Equal(40, reopened.GetInt("KEY_DIAMOND"));
        Assert.Equal(1.5f, reopened.GetFloat("KEY_SPEED"));

        // The damaged file is kept aside, byte for byte, under a UTC time stamp, and the log says which and why.
        string corrupt = Assert.Single(folder.FileNames("progress.json.corrupt-*"));
        Assert.Matches(new Regex(@"^progress\.json\.corrupt-\d{8}-\d{6}$"), corrupt);
        Assert.Equal(damaged, File.ReadAllBytes(folder.Combine(corrupt)));
        // One single message must hold the path, the fault and the new name, so that a reader of
        // the log can find the kept bytes without piecing entries together.
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains(mainPath) && m.Contains(fault) && m.Contains(corrupt));

        // The next save puts a good main file back; the old backup is not overwritten by damage.
        reopened.Flush();
        Assert.Equal(40, open().GetInt("KEY_DIAMOND"));
        reopened.SetInt("KEY_DIAMOND", 41);
        reopened.Flush();
        Assert.Equal(41, open().GetInt("KEY_DIAMOND"));
        // Opens the backup as if it were a main file, to read it directly. It must hold 40, the
        // state before 41 was saved; the damaged bytes must not have been rotated into it.
        Assert.Equal(40, new FilePreferenceStore(backupPath, new RecordingLogger()).GetInt("KEY_DIAMOND"));
    }

    [Fact]
    public void TestBothFilesDamagedStartsEmptyAndKeepsBoth()
    {
        // The two files are broken in different ways, one cut short and one holding a string, so
        // the log check below can tell that the backup's own fault was reported.
        File.WriteAllText(mainPath, "{\"KEY_DIAMOND\": 9");
        File.WriteAllText(backupPath, "{\"KEY_DIAMOND\": \"nine\"}");

        var store = open();

        Assert.Empty(store.Keys);
        // The time stamps vary from run to run and are cut off before comparing. The list is
        // compared in order, with .bak before .corrupt.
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
        // Loading alone sets a damaged file aside, no flush is needed. The stamp counts whole
        // seconds, so two loads this close usually get the same one, and the second file needs
        // another name or it would replace the first.
        File.WriteAllText(mainPath, "first damage");
        open();
        File.WriteAllText(mainPath, "second damage");
        open();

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
        // With the main file gone, the backup is one save behind, so 2 is expected and not 3.
        // Nothing is set aside, since a missing file is not a damaged one.
        File.Delete(mainPath);

        Assert.Equal(2, open().GetInt("KEY_WIN"));
        Assert.Empty(folder.FileNames("*.corrupt-*"));
    }

    /// <summary>
    /// These texts also select the fault in the test body: anything other than "read-only folder"
    /// takes the branch that blocks the backup's name, so a new fault needs a branch of its own.
    /// </summary>
    public static TheoryData<string> SaveFaults => new TheoryData<string> { "read-only folder", "backup name taken by a folder" };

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
        {
            // A folder with content under the backup's name: the backup cannot be renamed over it, even by root.
            Directory.CreateDirectory(backupPath);
            File.WriteAllText(Path.Combine(backupPath, "x"), "x");
        }

        store.SetInt("KEY_DIAMOND", 20);
        // Stands for a host that flushes every frame. With the flush after KEY_ITEM2 that makes
        // six flushes under the fault, and together they may log one warning, even though a new
        // change came in between.
        for (int frame = 0; frame < 5; frame++)
            store.Flush();
        store.SetInt("KEY_ITEM2", 1);
        store.Flush();

        Assert.Equal(20, store.GetInt("KEY_DIAMOND"));
        Assert.Equal(1, store.GetInt("KEY_ITEM2"));
        Assert.Single(log.AtLeast(LogLevel.Warning), m => m.Contains("Could not save progress") && m.Contains(mainPath));
        // The main file must still load with its old value: a save that fails partway may not harm
        // what is already there.
        Assert.Equal(10, new FilePreferenceStore(mainPath, new RecordingLogger()).GetInt("KEY_DIAMOND"));

        // Once the disk takes writes again, the next flush saves what was kept in memory.
        if (fault == "read-only folder")
            folder.MakeWritable();
        else
            Directory.Delete(backupPath, recursive: true);

        // No value is set before this flush, so it writes only if the store still counts the
        // earlier changes as unsaved after the failures.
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
        // One warning in total, covering the load and both flushes.
        Assert.Single(log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void TestWholeNumbersInAnotherFormReadAsIntegers()
    {
        // With the integer rule each of these is a whole number in disguise: 3800E-2 is 38, and
        // 0e999999999 is 0 however large its exponent. KEY_D and KEY_E sit exactly on the limits
        // of int.
        File.WriteAllText(mainPath, """
            {"KEY_DIAMOND": 38.0, "KEY_A": 3.8e1, "KEY_B": 3800E-2, "KEY_C": -0.0, "KEY_D": 2147483647.0,
             "KEY_E": -2.147483648e9, "KEY_F": 0e999999999, "KEY_G": 7, "KEY_SPEED": 2.5}
            """);

        var store = openForIntegers();

        Assert.Empty(log.AtLeast(LogLevel.Warning));
        Assert.Equal(38, store.GetInt("KEY_DIAMOND"));
        Assert.Equal(38, store.GetInt("KEY_A"));
        Assert.Equal(38, store.GetInt("KEY_B"));
        // The default of -1 shows that the 0 was really read from the file and not supplied for a
        // missing key.
        Assert.Equal(0, store.GetInt("KEY_C", defaultValue: -1));
        Assert.Equal(int.MaxValue, store.GetInt("KEY_D"));
        Assert.Equal(int.MinValue, store.GetInt("KEY_E"));
        Assert.Equal(0, store.GetInt("KEY_F", defaultValue: -1));
        Assert.Equal(7, store.GetInt("KEY_G"));
        Assert.Equal(2.5f, store.GetFloat("KEY_SPEED")); // a key that holds floats keeps them

        // The next save writes them as the integers they are, so the 38 outlives it.
        store.SetInt("KEY_G", 8);
        store.Flush();
        // The comma is part of the check: it follows the 38 directly, so 38.0 would not match.
        Assert.Contains("\"KEY_DIAMOND\": 38,", File.ReadAllText(mainPath));
        Assert.Equal(38, openForIntegers().GetInt("KEY_DIAMOND"));
    }

    /// <summary>
    /// The value must be worked out exactly from the digits and the exponent: 21474836.47e2 is
    /// 2147483647 and fits. 1e-400 would round to 0 as a double, yet it is not whole, and the
    /// exponent 9999999999 does not even fit an int but must be refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("0.5e1", true, 5)]
    [InlineData("100e-2", true, 1)]
    [InlineData("1.0e0", true, 1)]
    [InlineData("0.0000e5", true, 0)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("21474836.47e2", true, int.MaxValue)]
    [InlineData("38.000000001", false, 0)] // no rounding through a float
    [InlineData("123456789012345678901234567890e-29", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649.0", false, 0)]
    [InlineData("1e-400", false, 0)]
    [InlineData("1e9999999999", false, 0)]
    [InlineData("5e-1", false, 0)]
    public void TestWholeNumberReading(string text, bool whole, int expected)
    {
        Assert.Equal(whole, PreferenceFile.TryReadWholeNumber(Encoding.ASCII.GetBytes(text), out int value));
        // A refused text must also leave 0 in the out value, as the expected 0 of the failing
        // cases demands.
        Assert.Equal(expected, value);
    }

    public static TheoryData<string, string> UnreadableFiles => new TheoryData<string, string>
    {
        // which files cannot be read, and which one the game plays on
        { "main", "backup" },
        { "main backup", "nothing" },
        { "backup (main missing)", "nothing" },
        { "backup (main damaged)", "nothing" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void TestUnreadableFilesAreNeverWrittenOver(string unreadable, string playsOn)
    {
        saveTwice(40, 70);
        if (unreadable.Contains("main missing"))
            File.Delete(mainPath);
        if (unreadable.Contains("main damaged"))
            File.WriteAllText(mainPath, "{\"KEY_DIA");
        var before = folder.FileNames().ToDictionary(n => n, n => File.ReadAllBytes(folder.Combine(n)));

        // Another owner's files or a permission slip: opening them fails, even though they exist.
        var blocked = new List<string>();
        // StartsWith and not Contains, because "backup (main missing)" also has the word main in
        // it, though there the main file is not blocked. "main backup" blocks both.
        if (unreadable.StartsWith("main", StringComparison.Ordinal))
            blocked.Add(mainPath);
        if (unreadable.Contains("backup"))
            blocked.Add(backupPath);
        // The last argument replaces how the store reads a file, so the refusal does not depend on
        // real permissions. Writing is not blocked: if the files stay unchanged below, it is
        // because the store held back.
        var reopened = new FilePreferenceStore(mainPath, log, null,
            f => blocked.Contains(f) ? throw new UnauthorizedAccessException($"Access to the path '{f}' is denied.") : File.ReadAllBytes(f));

        Assert.Equal(playsOn == "backup" ? 40 : 0, reopened.GetInt("KEY_DIAMOND"));
        // Saving is off even when the backup loaded well. The unreadable main file holds the newer
        // 70, and a save based on the 40 would wipe it out.
        Assert.NotNull(reopened.NotSavingReason);

        // A first start's defaults and a run's award go to memory only, however often the game flushes.
        reopened.SetInt("KEY_OPENGAME", 101);
        reopened.SetInt("KEY_DIAMOND", 99);
        for (int frame = 0; frame < 3; frame++)
            reopened.Flush();

        // Files set aside are left out. In the damaged case the main file was moved to such a
        // name, so the next check also drops progress.json from the expected names.
        var after = folder.FileNames().Where(n => !n.Contains(".corrupt-")).ToDictionary(n => n, n => File.ReadAllBytes(folder.Combine(n)));
        Assert.Equal(before.Keys.Where(n => !unreadable.Contains("damaged") || n != "progress.json"), after.Keys);
        foreach (var (name, bytes) in after)
            Assert.Equal(before[name], bytes);
        Assert.Equal(99, reopened.GetInt("KEY_DIAMOND"));

        // One notice says so, naming what could not be read.
        string notice = Assert.Single(log.AtLeast(LogLevel.Warning), m => m.Contains("will not be saved"));
        // When both files are blocked, the notice has to name the main one. It must also carry the
        // text of the exception, here "denied".
        Assert.Contains(unreadable.StartsWith("main", StringComparison.Ordinal) ? mainPath : backupPath, notice);
        Assert.Contains("denied", notice);
    }

    [Fact]
    public void TestUnreadableBackupBesideAGoodFileIsLeftAlone()
    {
        saveTwice(40, 70);
        byte[] backup = File.ReadAllBytes(backupPath);

        var reopened = new FilePreferenceStore(mainPath, log, null,
            f => f == backupPath ? throw new UnauthorizedAccessException("Access denied.") : File.ReadAllBytes(f));
        // Unlike an unreadable main file, an unreadable backup does not turn saving off: the
        // newest state, 70, was loaded, so nothing newer can be lost.
        reopened.SetInt("KEY_DIAMOND", 71);
        reopened.Flush();

        // Saving goes on; the backup it cannot read stays exactly as it was.
        Assert.Null(reopened.NotSavingReason);
        Assert.Equal(71, open().GetInt("KEY_DIAMOND"));
        // A normal save would have moved 70 into the backup. Here it must still hold the first
        // save, 40, byte for byte.
        Assert.Equal(backup, File.ReadAllBytes(backupPath));
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains(backupPath) && m.Contains("left as it is"));
    }

    [Fact]
    public void TestProgressFileThatIsAFolderIsLeftAlone()
    {
        // A folder under the file's own name must not pass for a missing file: the store has to
        // turn saving off and leave the content alone.
        Directory.CreateDirectory(mainPath);
        File.WriteAllText(Path.Combine(mainPath, "note.txt"), "mine");

        var store = open();
        store.SetInt("KEY_OPENGAME", 101);
        store.Flush();

        Assert.NotNull(store.NotSavingReason);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(mainPath, "note.txt")));
        Assert.Contains(log.AtLeast(LogLevel.Warning), m => m.Contains("folder") && m.Contains("will not be saved"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestLeftoverTemporaryFolderDoesNotStopSaving(bool withContent)
    {
        // A leftover folder where the temporary file goes (an unpacked backup, a tool's mistake).
        string tmp = mainPath + ".tmp";
        Directory.CreateDirectory(tmp);
        if (withContent)
            File.WriteAllText(Path.Combine(tmp, "keep.txt"), "someone's");

        var store = open();
        store.SetInt("KEY_DIAMOND", 10);
        store.Flush();
        // The second save is needed to show that the backup works too: main must end with 20 and
        // the backup with 10, with the folder still in the way if it has content.
        store.SetInt("KEY_DIAMOND", 20);
        store.Flush();

        Assert.Equal(20, open().GetInt("KEY_DIAMOND"));
        Assert.Equal(10, new FilePreferenceStore(backupPath, new RecordingLogger()).GetInt("KEY_DIAMOND"));
        Assert.DoesNotContain(log.AtLeast(LogLevel.Warning), m => m.Contains("Could not save"));
        // An empty folder is cleared away; one with content is someone's: it stays, and the log says what is in the way.
        Assert.Equal(withContent, Directory.Exists(tmp));
        if (withContent)
        {
            Assert.Equal("someone's", File.ReadAllText(Path.Combine(tmp, "keep.txt")));
            Assert.Single(log.AtLeast(LogLevel.Warning), m => m.Contains(tmp) && m.Contains("folder"));
        }
    }

    [Fact]
    public void TestKeptCopyHoldsTheLoadedBytesAndOutlivesSaves()
    {
        // Hand-written, so the copy can only match if it is the bytes as found, not a rewrite.
        const string text = "{ \"KEY_OPENGAME\": 100,\n  \"KEY_DIAMOND\": 70 }";
        File.WriteAllText(mainPath, text);
        var store = open();

        string? first = store.KeepCopy("wiped");
        string? second = store.KeepCopy("wiped");
        // Wiping and then saving twice pushes the original text out of both files: the first save
        // moves it to the backup, the second replaces it there. After that the copies alone hold
        // it. KEY_RATEUS is set because a flush without a change writes nothing.
        store.DeleteAll();
        store.SetInt("KEY_OPENGAME", 101);
        store.Flush();
        store.SetInt("KEY_RATEUS", 3);
        store.Flush();

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        // The first copy has the plain stamp and nothing after it. The second must merely differ,
        // as both are usually made within the same second.
        Assert.Matches(new Regex(@"progress\.json\.wiped-\d{8}-\d{6}$"), first);
        Assert.Equal(text, File.ReadAllText(first));
        Assert.Equal(text, File.ReadAllText(second));
        // With no file there is nothing to copy, and the result is null, not an empty copy.
        Assert.Null(new FilePreferenceStore(folder.Combine("none.json"), log).KeepCopy("wiped"));
    }

    [Fact]
    public void TestStopSavingLeavesTheFileAsItIs()
    {
        var store = open();
        store.SetInt("KEY_DIAMOND", 5);
        store.Flush();
        byte[] saved = File.ReadAllBytes(mainPath);

        store.StopSaving("a test");
        // The first reason stands: a later call neither replaces it nor repeats the warning that
        // names it.
        store.StopSaving("a second reason");
        store.SetInt("KEY_DIAMOND", 6);
        store.Flush();

        Assert.Equal(saved, File.ReadAllBytes(mainPath));
        Assert.Equal("a test", store.NotSavingReason);
        Assert.Single(log.AtLeast(LogLevel.Warning), m => m.Contains("a test"));
    }

    [Fact]
    public void TestKeyThatIsNotTextIsRefusedSoSavingGoesOn()
    {
        var store = open();
        // Half a surrogate pair has no valid UTF-8 form. The store must drop the key without
        // throwing, since a file holding it would be rejected as damaged on the next load.
        store.SetInt("KEY_\ud800", 1);
        store.SetInt("KEY_DIAMOND", 3);
        store.Flush();

        Assert.False(store.HasKey("KEY_\ud800"));
        Assert.Equal(3, open().GetInt("KEY_DIAMOND"));
        Assert.DoesNotContain(log.AtLeast(LogLevel.Warning), m => m.Contains("Could not save"));
    }

    /// <summary>Two saves of the balance: the backup then holds the first, the main file the second.</summary>
    private void saveTwice(int first, int second)
    {
        var store = open();
        store.SetInt("KEY_DIAMOND", first);
        store.Flush();
        // The two values must differ: setting the same one again is no change, so the second flush
        // would write nothing and leave no backup.
        store.SetInt("KEY_DIAMOND", second);
        store.Flush();
    }

    public void Dispose() => folder.Dispose();
}
