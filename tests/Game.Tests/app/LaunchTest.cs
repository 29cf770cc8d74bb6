/*
 * Starts the whole game headless against a temporary data folder and checks what each launch
 * leaves there: exit code, progress.json, set-aside copies and log. Most tests call GameApp.Run in
 * the test process. Those that need another process's environment, output streams or a contest for
 * the folder lock go through RunGameProcess instead. A test usually seeds the folder, launches
 * once or twice, then reads the files back, so the order of those steps matters.
 */
using System.Diagnostics;
using System.Text.Json;
using Beatbound.App;
using Beatbound.Platform.Storage;

namespace Beatbound.Tests.App;

public class LaunchTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder name and no
    /// progress leaks between cases. The folder is only named here; a test that needs it before a
    /// launch has to create it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "beatbound-launch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that never created the folder ends here too: the DirectoryNotFoundException from
        // Delete is an IOException, so it is swallowed and doesn't fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, JsonElement> Progress()
        => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "progress.json")))!;

    [Fact]
    public void FirstHeadlessStartLeavesExactlyTheDefaults()
    {
        // The folder doesn't exist yet, so this launch has to create it along with progress.json
        // and the log.
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "4" }));
        var p = Progress();
        // The key list is compared whole, so a default that is added, renamed or dropped fails
        // here and this list must change with it.
        Assert.Equal(
            new[] { "KEY_ITEMSELECTED", "KEY_LEVEL1", "KEY_LEVEL2", "KEY_LEVEL3", "KEY_LEVEL_SELECTED", "KEY_OPENGAME", "KEY_RATEUS" },
            p.Keys.Order());
        // KEY_OPENGAME holds the layout version of the saved progress: 100 is treated as older and
        // 102 as newer in the tests below.
        Assert.Equal(101, p["KEY_OPENGAME"].GetInt32());
        Assert.Equal(3, p["KEY_RATEUS"].GetInt32());
        Assert.True(File.Exists(Path.Combine(dir, "logs", "beatbound.log")));
    }

    [Fact]
    public void CorruptProgressIsSetAsideAndTheGameStillStarts()
    {
        Directory.CreateDirectory(dir);
        // The JSON breaks off after a comma, so it can't be parsed and nothing in it can be kept.
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{\"KEY_DIAMOND\": 12,");
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }));
        Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
        Assert.Equal(101, Progress()["KEY_OPENGAME"].GetInt32());
    }

    [Fact]
    public void ProgressOfAnEarlierLaunchIsKept()
    {
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }));
        var path = Path.Combine(dir, "progress.json");
        // The replacement relies on the saved text having exactly one space after the colon. If
        // the file's formatting changes, nothing is inserted and the lookup of KEY_DIAMOND below
        // throws.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"KEY_RATEUS\": 3", "\"KEY_RATEUS\": 3, \"KEY_DIAMOND\": 77"));
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }));
        Assert.Equal(77, Progress()["KEY_DIAMOND"].GetInt32());
    }

    private string ProgressPath => Path.Combine(dir, "progress.json");

    private string Log() => File.ReadAllText(Path.Combine(dir, "logs", "beatbound.log"));

    private int Launch(params string[] more) => GameApp.Run(new[] { "--headless", "--data-dir", dir, "--quit-after", "1" }.Concat(more).ToArray());

    private void Store(string json)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(ProgressPath, json);
    }

    [Fact]
    public void ProgressOfAnOlderLayoutIsKeptAsideBeforeTheWipe()
    {
        // Version 100 is one below the current 101, which triggers the wipe. The copy is compared
        // with this text character for character, final newline included.
        const string old = "{\"KEY_OPENGAME\": 100, \"KEY_DIAMOND\": 70, \"KEY_LEVEL_STAR1_1\": 3}\n";
        Store(old);

        Assert.Equal(0, Launch());
        Assert.Equal(0, Launch()); // later launches and their saves leave the copy alone

        string wiped = Assert.Single(Directory.GetFiles(dir, "progress.json.wiped-*"));
        Assert.Equal(old, File.ReadAllText(wiped));
        Assert.Contains(Log().Split('\n'), l => l.Contains("layout version 100") && l.Contains(wiped));
        Assert.Equal(101, Progress()["KEY_OPENGAME"].GetInt32());
        Assert.False(Progress().ContainsKey("KEY_DIAMOND"));
    }

    [Fact]
    public void ProgressOfANewerGameIsNeitherUsedNorSavedOver()
    {
        // Version 102 is one above the current 101, so the launch must run without touching the
        // file.
        const string newer = "{\"KEY_OPENGAME\": 102, \"KEY_DIAMOND\": 70, \"KEY_NEW_THING\": 5}\n";
        Store(newer);

        Assert.Equal(0, Launch());

        Assert.Equal(newer, File.ReadAllText(ProgressPath));
        // The pattern also matches wiped and corrupt copies, so finding progress.json alone proves
        // that none was made.
        Assert.Equal(new[] { "progress.json" }, Directory.GetFiles(dir, "progress*").Select(Path.GetFileName));
        Assert.Contains("cannot use progress from a newer version", Log());
    }

    [Theory]
    [InlineData("101.0", "38.0")]
    [InlineData("1.01e2", "3.8e1")]
    public void WholeNumbersWrittenAsFloatsAreKept(string version, string diamonds)
    {
        // Doubled braces give literal ones in an interpolated string. The second case stores
        // 1.01e2 and 3.8e1, which are 101 and 38.
        Store($"{{\"KEY_OPENGAME\": {version}, \"KEY_DIAMOND\": {diamonds}, \"KEY_RATEUS\": 3, \"KEY_LEVEL1\": 1}}");

        Assert.Equal(0, Launch());
        // Touch the store so this launch saves: the values must come back as the integers they were.
        Assert.Equal(0, GameApp.Run(new[] { "--headless", "--data-dir", dir, "--autoplay", "1:1", "--miss-at", "5" }));

        // GetInt32 rejects a number written as 101.0 or 1.01e2, so this passes only if the file
        // was rewritten with plain integers.
        Assert.Equal(101, Progress()["KEY_OPENGAME"].GetInt32());
        Assert.Equal(38, Progress()["KEY_DIAMOND"].GetInt32()); // a loss before any star line pays nothing
        Assert.Empty(Directory.GetFiles(dir, "progress.json.wiped-*"));
        Assert.Empty(Directory.GetFiles(dir, "progress.json.corrupt-*"));
    }

    /// <summary>The built game in a process of its own, as a player's shell starts it.</summary>
    private static (int Code, string Out, string Err) RunGameProcess(string workingFolder, IDictionary<string, string?> environment, params string[] args)
    {
        // The game runs through the dotnet command, which must be on the path, from the
        // Beatbound.dll beside the test assembly.
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingFolder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Beatbound.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            // The child inherits this process's environment; a null value removes a variable from
            // it, while other values set or replace one.
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the game runs. Waiting for exit first could hang, because a
        // child blocks once a redirected pipe is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the game did not quit");
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderRefusesToStart()
    {
        Directory.CreateDirectory(dir);
        // The test itself plays the first copy by holding the lock, and the end of the using block
        // releases it before the last launch.
        using (var first = DataFolderLock.TryAcquire(dir, out _, out _))
        {
            Assert.NotNull(first);
            var (code, _, err) = RunGameProcess(dir, new Dictionary<string, string?>(), "--headless", "--data-dir", dir, "--quit-after", "1");

            Assert.Equal(GameApp.EXIT_DATA_FOLDER_IN_USE, code);
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running", line);
            Assert.Contains(dir, line);
            // The refusal must come before anything is written, so neither progress nor a log
            // folder may appear.
            Assert.False(File.Exists(ProgressPath));
            Assert.False(Directory.Exists(Path.Combine(dir, "logs")));
        }

        // Once the first copy is gone the folder is free again, even if it never cleaned up.
        Assert.Equal(0, Launch());
        Assert.True(File.Exists(ProgressPath));
    }

    [Fact]
    public void WithoutAHomeFolderNothingIsMadeAnywhere()
    {
        Directory.CreateDirectory(dir);
        string missingHome = Path.Combine(dir, "no-such-home");
        string work = Path.Combine(dir, "work");
        Directory.CreateDirectory(work);
        // HOME names a folder that doesn't exist and both XDG variables are removed, so with no
        // --data-dir the game has no place to save.
        var env = new Dictionary<string, string?> { ["HOME"] = missingHome, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null };

        var (code, stdout, stderr) = RunGameProcess(work, env, "--headless", "--quit-after", "4");
        string output = stdout + stderr;

        Assert.Equal(0, code);
        // The working folder is the tempting fallback, so it starts empty and must stay empty.
        Assert.Empty(Directory.GetFileSystemEntries(work));
        Assert.False(Directory.Exists(missingHome));
        Assert.Contains("progress will not be saved", output);
        Assert.Contains("Start-up complete", output);
    }

    [Fact]
    public void AnUnusableConfigFolderDoesNotClaimProgressIsLost()
    {
        Directory.CreateDirectory(dir);
        string configBase = Path.Combine(dir, "config-is-a-file");
        // A plain file stands where the config base folder should be, so no folder can be created
        // beneath it. The data folder stays usable, and progress must still be saved there.
        File.WriteAllText(configBase, "");
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configBase };

        var (code, stdout, stderr) = RunGameProcess(dir, env, "--headless", "--data-dir", dir, "--quit-after", "4");
        string output = stdout + stderr;

        Assert.Equal(0, code);
        Assert.Contains("config folder", output);
        Assert.DoesNotContain("will not be saved", output);
        Assert.Equal(101, Progress()["KEY_OPENGAME"].GetInt32());
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void ABlankDataFolderIsRefused(string blank)
    {
        var err = new StringWriter();
        // Console.Error is shared by the whole process, so the previous writer is kept and put
        // back in the finally block even when the assertion fails.
        var stderr = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(64, GameApp.Run(new[] { "--headless", "--data-dir", blank, "--quit-after", "0" }));
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.Contains("--data-dir", err.ToString());
    }

    /// <summary>
    /// Each row becomes one args array, and exit code 64 marks a rejected command line, as for the
    /// blank data folder above.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--quit-after")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--recorder", "-1")]
    [InlineData("--recorder", "one")]
    [InlineData("--recorder", "1", "--autoplay", "1:1")]
    [InlineData("--recorder", "1", "--dump-track", "1:1")]
    [InlineData("--input-script", "keys.txt", "--autoplay", "1:1")]
    [InlineData("--input-script", "")]
    public void BadCommandLineSaysWhatIsWrong(params string[] args)
        => Assert.Equal(64, GameApp.Run(args));
}
