/*
 * Checks that DataFolderLock.TryAcquire lets one holder at a time have a folder, frees it on
 * disposal, and tells a folder in use from one that cannot be written. Failure comes back as null
 * with a flag and a message. The first test also needs the flock command on the machine, to look
 * at the lock from another process.
 */
using System.Diagnostics;
using Beatbound.Platform.Storage;

namespace Beatbound.Platform.Tests.Storage;

public sealed class DataFolderLockTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();

    [Fact]
    public void TestOneHolderAtATimeUntilItLetsGo()
    {
        // The block bounds the hold: the checks inside run while the lock is held, those after it
        // once disposal has let go.
        using (var first = DataFolderLock.TryAcquire(folder.Path, out bool firstInUse, out _))
        {
            Assert.NotNull(first);
            Assert.False(firstInUse);

            Assert.Null(DataFolderLock.TryAcquire(folder.Path, out bool inUse, out string problem));
            Assert.True(inUse);
            Assert.Contains(folder.Path, problem);
            Assert.Contains("another copy", problem);

            // Another process sees the same lock: the system's lock, not a flag of ours.
            Assert.Equal(1, otherProcessCanLock(first!.FilePath));
        }

        Assert.Equal(0, otherProcessCanLock(Path.Combine(folder.Path, DataFolderLock.FILE_NAME)));
        using var again = DataFolderLock.TryAcquire(folder.Path, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void TestReadOnlyFolderIsNotTakenForOneInUse()
    {
        folder.MakeReadOnly();

        // The result is null as for a held lock, so the flag is what tells the two cases apart.
        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out bool inUse, out string problem));
        Assert.False(inUse);
        Assert.Contains(DataFolderLock.FILE_NAME, problem);
    }

    // flock(1) tries the same whole-file lock without waiting: exit 0 when it got it, 1 when it is held.
    private static int otherProcessCanLock(string file)
    {
        // With the lock in hand, flock runs "true", which exits with 0.
        using var process = Process.Start(new ProcessStartInfo("flock") { ArgumentList = { "--nonblock", "--conflict-exit-code", "1", file, "true" } })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose() => folder.Dispose();
}
