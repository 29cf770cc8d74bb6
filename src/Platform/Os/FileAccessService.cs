/*
 * Reads, writes and looks up whole files for the game. Each path first goes through resolve,
 * inside the caller's try block, so a malformed path ends like a disk error: false, null or a
 * logged, abandoned write. Text is encoded to bytes and takes the byte-writing path.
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

    /// <summary>Uses <paramref name="dataFolder"/> as the persistent data folder (created on the first write).</summary>
    public FileAccessService(string dataFolder, ILogger? log = null)
    {
        // Made absolute once, so a later change of working directory does not move the folder;
        // resolve also needs a fully qualified base, or GetFullPath throws.
        PersistentDataPath = Path.GetFullPath(dataFolder);
        this.log = log;
    }

    /// <inheritdoc />
    public string PersistentDataPath { get; }

    /// <inheritdoc />
    public string Combine(params string[] parts) => Path.Combine(parts);

    /// <inheritdoc />
    public bool Exists(string path)
    {
        try
        {
            // File.Exists itself reports errors as false; the catch is for resolve, which throws
            // on a null path.
            return File.Exists(resolve(path));
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <inheritdoc />
    public void WriteAllBytes(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(resolve(path), bytes);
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
        try
        {
            string file = resolve(path);
            // A missing file gives null without a log entry; one that vanishes after this check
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
    /// With the folder /data, "songs/a.bin" becomes /data/songs/a.bin, while an absolute path
    /// ignores the folder.
    /// </summary>
    private string resolve(string path) => Path.GetFullPath(path, PersistentDataPath);
}
