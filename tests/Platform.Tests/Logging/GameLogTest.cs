/*
 * Checks the log file and console output by writing through real loggers into a temporary folder
 * and reading the result back. Tests go through GameLog.Create for the whole factory, or build
 * FileLoggerProvider directly when they need a small size limit or a single provider. Game time is
 * supplied as a delegate, so a test sets the clock by changing a variable. Most read the file
 * after the factory or provider is disposed; those that read it while it is open must share it for
 * writing. The failure cases block the log folder with a file of the same name.
 */
using Beatbound.Platform.Logging;
using Beatbound.Platform.Tests.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Beatbound.Platform.Tests.Logging;

public sealed class GameLogTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();

    /// <summary>
    /// Recomputed on each use from the temporary folder, so every session in one test writes to the
    /// same file.
    /// </summary>
    private string logPath => GameLog.DefaultLogFile(folder.Path);

    private string[] lines(string path) => File.ReadAllLines(path);

    [Fact]
    public void TestFileLinesCarryGameTime()
    {
        // The delegate captures this variable, so each assignment below moves the clock for the
        // lines that follow.
        double t = 0;
        using (var factory = GameLog.Create(logPath, () => t, console: false))
        {
            var boot = factory.CreateLogger("Boot");
            t = 0.5;
            boot.LogInformation("Activated {Group}", "DATA");
            t = 1.2;
            boot.LogWarning("Request Banner");
            // Dropped by the level filter; the count of five lines at the end would show it if it
            // got through.
            boot.LogDebug("below the minimum level");
            boot.LogError(new InvalidOperationException("no device"), "Audio failed\nto start");
        }

        string[] text = lines(logPath);
        Assert.Matches(@"^--- session started \d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ ---$", text[0]);
        Assert.Equal("[t=0.50s] info: Boot: Activated DATA", text[1]);
        Assert.Equal("[t=1.20s] warn: Boot: Request Banner", text[2]);
        Assert.Equal("[t=1.20s] fail: Boot: Audio failed to start", text[3]); // one event, one line
        Assert.Equal("System.InvalidOperationException: no device", text[4]);
        // One session header, three events and one line for the exception, which follows its event
        // without a time or level prefix.
        Assert.Equal(5, text.Length);
    }

    [Fact]
    public void TestWithoutGameTimeAndWhenTheClockFails()
    {
        using (var factory = GameLog.Create(logPath, null, console: false))
            factory.CreateLogger("A").LogInformation("plain");

        // A throwing clock must not lose the message. Its time is written as [t=?], whereas a null
        // clock leaves the prefix out altogether.
        using (var factory = GameLog.Create(logPath, () => throw new ObjectDisposedException("host"), console: false))
            factory.CreateLogger("A").LogInformation("at shutdown");

        // Appended: both sessions are in the file.
        var text = lines(logPath).Where(l => !l.StartsWith("---", StringComparison.Ordinal));
        Assert.Equal(["info: A: plain", "[t=?] info: A: at shutdown"], text);
        Assert.Equal(2, lines(logPath).Count(l => l.StartsWith("--- session started", StringComparison.Ordinal)));
    }

    [Fact]
    public void TestEachLineIsOnDiskAtOnce()
    {
        // The factory stays open until the test ends, so the text can be found only if it was
        // written out without waiting for disposal.
        using var factory = GameLog.Create(logPath, null, console: false);
        factory.CreateLogger("A").LogInformation("before a crash");

        // Read while the logger is still open, as after a kill.
        using var reader = new StreamReader(new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains("info: A: before a crash", reader.ReadToEnd());
    }

    [Fact]
    public void TestRotatesPastTheSizeLimit()
    {
        // Each line takes about 39 bytes, so 100 lines fill the 1000-byte limit several times over
        // and force repeated rotation.
        using (var provider = new FileLoggerProvider(logPath, null, maxBytes: 1000))
        {
            var log = provider.CreateLogger("R");
            for (int i = 0; i < 100; i++)
                log.LogInformation("line {Number:D3} of the rotation test", i);
        }

        string rotated = logPath + ".1";
        // The 100 bytes of slack let the line that crosses the limit be written whole.
        Assert.True(new FileInfo(logPath).Length <= 1000 + 100);
        Assert.True(new FileInfo(rotated).Length <= 1000 + 100);

        // Only whole files are dropped: the newest lines are all there, in order, across the two files.
        var kept = lines(rotated).Concat(lines(logPath)).Where(l => l.Contains("line ")).ToArray();
        Assert.EndsWith("line 099 of the rotation test", kept[^1]);
        var numbers = kept.Select(l => int.Parse(l.Split(' ')[3])).ToArray();
        // The first kept number is not fixed, because older files are gone; from there on no
        // number may be missing or out of order.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void TestOversizedFileIsRotatedAtStart()
    {
        // The provider has not run yet, so the test must make the logs folder itself before
        // planting the file.
        Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
        File.WriteAllText(logPath, new string('x', 5000));

        using (var provider = new FileLoggerProvider(logPath, null, maxBytes: 1000))
            provider.CreateLogger("R").LogInformation("fresh");

        // The old content is moved as a whole, not trimmed to the limit, and the new line starts a
        // fresh file.
        Assert.Equal(5000, new FileInfo(logPath + ".1").Length);
        Assert.Contains("info: R: fresh", File.ReadAllText(logPath));
    }

    [Fact]
    public void TestUnwritableLogNeverThrows()
    {
        // The log's folder is taken by a file.
        File.WriteAllText(folder.Combine("logs"), "");

        using var factory = GameLog.Create(logPath, () => 1, console: false);
        var log = factory.CreateLogger("A");
        // Many calls in a row, so that a logger which keeps meeting the failure is covered as well
        // as the first failure.
        for (int i = 0; i < 300; i++)
            log.LogError("still running {I}", i);

        Assert.False(File.Exists(logPath));
    }

    [Fact]
    public void TestLogResumesAfterTheFolderComesBack()
    {
        File.WriteAllText(folder.Combine("logs"), "");
        using var provider = new FileLoggerProvider(logPath);
        var log = provider.CreateLogger("A");
        // The folder cannot be made while the file is in its place, so this line has nowhere to
        // go, yet the call must return normally.
        log.LogInformation("lost");

        File.Delete(folder.Combine("logs"));
        // The test does not ask that the first of these lines arrives, only that writing has
        // resumed by the last one and that the file carries a marker saying so.
        for (int i = 0; i < 200; i++)
            log.LogInformation("line {I}", i);

        // The provider still has the file open for writing, so the reader must allow ReadWrite
        // sharing or the open can fail.
        using var reader = new StreamReader(new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        string text = reader.ReadToEnd();
        Assert.Contains("--- log resumed;", text);
        Assert.Contains("info: A: line 199", text);
    }

    [Fact]
    public void TestConsoleUsesTheSameLineFormat()
    {
        // The formatter is called directly with a StringWriter, which avoids capturing the real
        // console. The time 2.345 is shown with two decimals as 2.35.
        var formatter = new GameConsoleFormatter(new StaticOptions(new GameConsoleFormatterOptions { GameTime = () => 2.345 }));
        var output = new StringWriter();

        formatter.Write(new LogEntry<string>(LogLevel.Information, "Menu", default, "Inter EndGame", null, (s, _) => s), null, output);

        Assert.Equal("[t=2.35s] info: Menu: Inter EndGame" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void TestConsoleAndFileTogether()
    {
        using (var factory = GameLog.Create(logPath, () => 0, console: true))
            factory.CreateLogger("Both").LogInformation("to console and file");

        // Matches a whole line of the file, so adding the console must not change what the file
        // receives.
        Assert.Contains("[t=0.00s] info: Both: to console and file", lines(logPath));
    }

    /// <summary>
    /// Serves one fixed value under every name. It never changes, so OnChange has nothing to
    /// subscribe to and returns null.
    /// </summary>
    private sealed class StaticOptions : IOptionsMonitor<GameConsoleFormatterOptions>
    {
        public StaticOptions(GameConsoleFormatterOptions value) => CurrentValue = value;

        public GameConsoleFormatterOptions CurrentValue { get; }

        public GameConsoleFormatterOptions Get(string? name) => CurrentValue;

        public IDisposable? OnChange(Action<GameConsoleFormatterOptions, string?> listener) => null;
    }

    public void Dispose() => folder.Dispose();
}
