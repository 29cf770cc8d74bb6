using System.Globalization;
using System.Text;

namespace Beatbound.Platform.Storage;

/// <summary>
/// Marks a data folder as in use by one running copy of the game. Two copies saving into one
/// folder would each write back the progress they loaded and lose the other's awards, so the
/// second copy is told the folder is taken. The mark is an operating-system lock on a small file
/// in the folder (<see cref="FILE_NAME"/>, holding the owner's process id),
/// held for the life of this object: the system lets go of it when the process ends, even when it
/// is killed, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FILE_NAME = "beatbound.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    /// <summary>Full path of the lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the folder for this process. Returns null with <paramref name="inUse"/> true when
    /// another copy holds it, or with <paramref name="inUse"/> false when the lock file cannot be
    /// made at all (a read-only folder: nothing can be saved there either). <paramref name="problem"/>
    /// says which in a sentence.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool inUse, out string problem)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        inUse = false;
        problem = string.Empty;
        FileStream? stream = null;

        try
        {
            // No sharing: on Unix this is an exclusive, non-blocking whole-file lock that every
            // other copy's identical open runs into until this process ends.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (isSharingViolation(e))
        {
            inUse = true;
            problem = $"another copy of the game is using the data folder {Path.GetDirectoryName(path)} (it holds {path} until it quits)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not make the lock file {path}: {e.Message}";
            return null;
        }

        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // The process id is a courtesy; holding the lock is what counts.
        }

        return new DataFolderLock(stream, path);
    }

    // The lock is taken: EWOULDBLOCK on Linux (11) and macOS (35), a sharing violation (32) on Windows.
    private static bool isSharingViolation(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) == 32;

    /// <summary>Lets go of the folder (the file stays; it is only a place to hold the lock).</summary>
    public void Dispose() => stream.Dispose();
}
