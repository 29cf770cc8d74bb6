/*
 * Reads, writes, moves and deletes the game's files, with relative paths taken from one data
 * folder. Each operation that touches the disk first checks whether the folder is barred and
 * returns early if so; otherwise it resolves the path and works inside a try block, so a failure
 * becomes a return value or a log entry. Text writes go through the byte writer and share its
 * atomic replacement.
 */
using System.Text;
using Beatbound.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Os;

/// <summary>The real file system behind <see cref="IFileAccess"/>.</summary>
public sealed class FileAccessService : IFileAccess
{
    private static readonly UTF8Encoding utf8_no_bom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly ILogger? log;
    /// <summary>
    /// Null means the folder may be used; any other value, even an empty string, turns off disk
    /// access.
    /// </summary>
    private readonly string? cannotWrite;

    /// <summary>
    /// Uses <paramref name="dataFolder"/> as the persistent data folder (created on the first write).
    /// With <paramref name="cannotWrite"/> (why the folder must not be used) nothing is read from or
    /// written to it, not even the folder itself: writes are logged and dropped.
    /// </summary>
    public FileAccessService(string dataFolder, ILogger? log = null, string? cannotWrite = null)
    {
        // Made absolute once, because resolve needs a fully qualified base and a later change of
        // current directory must not move the folder.
        PersistentDataPath = cannotWrite == null ? Path.GetFullPath(dataFolder) : dataFolder;
        this.log = log;
        this.cannotWrite = cannotWrite;
    }

    /// <inheritdoc />
    public string PersistentDataPath { get; }

    /// <inheritdoc />
    public string Combine(params string[] parts) => Path.Combine(parts);

    /// <inheritdoc />
    public bool Exists(string path)
    {
        if (cannotWrite != null)
            return false;

        try
        {
            return File.Exists(resolve(path));
        }
        catch (Exception)
        {
            // Reached when resolve rejects the path, such as a null one; unlike the other
            // operations, this logs nothing.
            return false;
        }
    }

    /// <inheritdoc />
    public void WriteAllBytes(string path, byte[] bytes)
    {
        if (cannotWrite != null)
        {
            log?.LogWarning("Did not write {Path}: {Reason}", path, cannotWrite);
            return;
        }

        try
        {
            string? note = AtomicFile.Write(resolve(path), bytes);
            if (note != null)
                log?.LogWarning("While writing {Path}: {Note}", path, note);
        }
        catch (Exception e)
        {
            log?.LogError("Could not write {Path}: {Fault}", path, e.Message);
        }
    }

    /// <inheritdoc />
    public void WriteAllText(string path, string text) => WriteAllBytes(path, utf8_no_bom.GetBytes(text ?? string.Empty));

    /// <inheritdoc />
    public byte[]? ReadAllBytes(string path)
    {
        if (cannotWrite != null)
            return null;

        try
        {
            string file = resolve(path);
            // A missing file gives null without a log entry; one that vanishes after the check
            // throws and is logged below.
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e)
        {
            log?.LogError("Could not read {Path}: {Fault}", path, e.Message);
            return null;
        }
    }

    /// <summary>
    /// With base /data, "songs/a.json" gives /data/songs/a.json, while an absolute path ignores the
    /// base.
    /// </summary>
    private string resolve(string path) => Path.GetFullPath(path, PersistentDataPath);

    /// <inheritdoc />
    public bool Move(string from, string to)
    {
        if (cannotWrite != null) return false;
        try
        {
            // A missing source or destination folder throws, so it ends as false.
            File.Move(resolve(from), resolve(to), overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            log?.LogError("Could not move {From} to {To}: {Fault}", from, to, e.Message);
            return false;
        }
    }

    /// <inheritdoc />
    public bool Delete(string path)
    {
        if (cannotWrite != null) return false;
        try
        {
            string file = resolve(path);
            // File.Delete throws when the parent folder is missing; checking first makes that
            // count as success.
            if (File.Exists(file)) File.Delete(file);
            return true;
        }
        catch (Exception e)
        {
            log?.LogError("Could not remove {Path}: {Fault}", path, e.Message);
            return false;
        }
    }
}
