/*
 * Tests the file service against real folders on disk: normal reads and writes, a write that
 * fails, and a data folder that must not be used. Problems have to show up in the log and as null
 * or false, not as exceptions. xUnit makes a new instance for each test, so each one has its own
 * folder and log.
 */
using System.Text;
using Beatbound.Platform.Os;
using Beatbound.Platform.Tests.Logging;
using Beatbound.Platform.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Os;

public sealed class FileAccessServiceTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();
    private readonly RecordingLogger log = new RecordingLogger();

    [Fact]
    public void TestWriteReadAndExists()
    {
        var files = new FileAccessService(folder.Combine("data"), log);
        string song = files.Combine("bundles", "song_4");

        Assert.False(files.Exists(song));
        Assert.Null(files.ReadAllBytes(song));

        // Relative paths are inside the data folder, and missing folders are made.
        files.WriteAllBytes(song, [1, 2, 3]);
        Assert.True(files.Exists(song));
        Assert.True(File.Exists(folder.Combine("data", "bundles", "song_4")));
        // An absolute path inside the data folder must reach the same file as the relative one.
        Assert.Equal([1, 2, 3], files.ReadAllBytes(Path.Combine(files.PersistentDataPath, song)));

        // Shorter content replaces the whole file, so none of the three old bytes may remain
        // behind the 9.
        files.WriteAllBytes(song, [9]);
        Assert.Equal([9], files.ReadAllBytes(song));

        files.WriteAllText("Level_12.json", "{\"é\": 1}");
        Assert.Equal(Encoding.UTF8.GetBytes("{\"é\": 1}"), files.ReadAllBytes("Level_12.json")); // no byte-order mark

        // Exactly these two entries also means that no temporary file was left behind. Ordinal
        // order puts the capital L before the small b.
        Assert.Equal(["Level_12.json", "bundles"], Directory.GetFileSystemEntries(files.PersistentDataPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TestFailedWriteKeepsTheOldFileAndDoesNotThrow()
    {
        var files = new FileAccessService(folder.Path, log);
        files.WriteAllText("notes.json", "old");
        // A folder takes the temporary file's name, so a write that goes through that name cannot
        // succeed.
        Directory.CreateDirectory(folder.Combine("notes.json.tmp"));
        folder.MakeReadOnly(); // no temporary file can be made, under that name or any other

        files.WriteAllText("notes.json", "new");

        Assert.Equal("old", File.ReadAllText(folder.Combine("notes.json")));
        Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains("notes.json"));

        // A folder is not a file.
        Assert.False(files.Exists("notes.json.tmp"));
        Assert.Null(files.ReadAllBytes("notes.json.tmp"));
    }

    [Fact]
    public void TestWritesAreDroppedWhenTheFolderMustNotBeUsed()
    {
        string missing = folder.Combine("no-home", "Beatbound");
        // The reason given here turns writing off, and it must appear in the warning beside the
        // name of the dropped file. The missing folder must not be created either.
        var files = new FileAccessService(missing, log, cannotWrite: "there is no home folder");

        files.WriteAllText("notes.json", "new");

        Assert.False(files.Exists("notes.json"));
        Assert.Null(files.ReadAllBytes("notes.json"));
        Assert.False(Directory.Exists(folder.Combine("no-home")));
        Assert.Contains(log.AtLeast(LogLevel.Warning), m => m.Contains("notes.json") && m.Contains("no home folder"));
    }

    public void Dispose() => folder.Dispose();
}
