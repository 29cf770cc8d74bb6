using System.Runtime.InteropServices;

namespace Beatbound.Platform.Storage;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file beside the
/// target, are forced to the disk, and the temporary file is then renamed over the target.
/// A rename within one folder is atomic, so readers (and the next launch after a kill)
/// see either the old complete file or the new complete file.
/// </summary>
internal static partial class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>How many other temporary names are tried when folders stand in the way of the usual one.</summary>
    private const int MAX_OTHER_TEMP_NAMES = 20;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>; throws on failure, leaving the old file as it was.
    /// Returns null, or a sentence for the log when something stood where the temporary file goes and
    /// the write went round it.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        string fullPath = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        string tempPath = fullPath + TEMP_SUFFIX;
        string? note = null;
        if (Directory.Exists(tempPath))
            (tempPath, note) = clearOrStepAround(tempPath);

        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data does, and a power
                // cut then leaves an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            tryDelete(tempPath);
            throw;
        }

        if (!string.IsNullOrEmpty(folder))
            syncFolder(folder);

        return note;
    }

    /// <summary>
    /// A folder under the temporary file's name (left by a tool, an unpacked archive or a person)
    /// would make every write fail with a baffling "access denied". An empty one is removed; one
    /// with content is someone's and is left alone while the write uses another temporary name.
    /// </summary>
    private static (string TempPath, string Note) clearOrStepAround(string tempPath)
    {
        try
        {
            Directory.Delete(tempPath, recursive: false);
            return (tempPath, $"removed the empty folder {tempPath}, which stood where saving puts its temporary file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not empty, or not ours to remove: go round it.
        }

        for (int n = 1; n <= MAX_OTHER_TEMP_NAMES; n++)
        {
            string other = tempPath + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Directory.Exists(other))
                return (other, $"{tempPath} is a folder with files in it, where saving puts its temporary file; saved through {other} instead (move that folder away)");
        }

        throw new IOException($"{tempPath} and the other temporary names beside it are folders, so nothing can be saved there; move those folders away");
    }

    private static void tryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch
        {
            // The temporary file is overwritten by the next attempt anyway.
        }
    }

    /// <summary>
    /// Makes the rename itself durable on Unix file systems (the folder entry is data too).
    /// Best effort: the file is already complete whichever name it ends up under.
    /// </summary>
    private static void syncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;

        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0)
                return;

            fsync(fd);
            close(fd);
        }
        catch
        {
            // No libc under that name on this platform: nothing more we can do.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
