using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Resources;

/// <summary>Reads packaged content from a folder on disk.</summary>
public sealed class FileResourceLoader : IResourceLoader
{
    /// <summary>Extensions tried, in order, by <see cref="LoadText"/>.</summary>
    private static readonly string[] text_extensions = [".json", ".txt"];

    /// <summary>
    /// Largest text resource read, in bytes. The game's texts (catalogue, note maps, tables) are kilobytes and each
    /// reader caps its own far below this; a file beyond it is not even read into memory.
    /// </summary>
    public const long MAX_TEXT_BYTES = 16L << 20;

    /// <summary>Largest binary resource read (songs are about a megabyte).</summary>
    public const long MAX_BYTES = 256L << 20;

    private readonly string root;
    private readonly ILogger? log;

    /// <summary>Reads from <paramref name="root"/>; <paramref name="log"/> hears about refused paths and read faults.</summary>
    public FileResourceLoader(string root, ILogger? log = null)
    {
        // GetFullPath keeps a trailing separator, and tryResolve appends its own to build the
        // prefix; without the trim, "Resources/" would give a doubled separator that no candidate
        // matches.
        this.root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        this.log = log;
    }

    /// <summary>The folder that resource paths are relative to.</summary>
    public string Root => root;

    /// <inheritdoc />
    public string? LoadText(string path)
    {
        if (!tryResolve(path, out string basePath))
            return null;

        foreach (string extension in text_extensions)
        {
            string file = basePath + extension;
            if (!File.Exists(file))
                continue;

            try
            {
                if (!fitsCap(file, MAX_TEXT_BYTES)) return null;
                return File.ReadAllText(file);
            }
            catch (Exception e)
            {
                log?.LogError("Could not read resource {Path}: {Fault}", file, e.Message);
                return null;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public byte[]? LoadBytes(string pathWithExtension)
    {
        if (!tryResolve(pathWithExtension, out string file) || !File.Exists(file))
            return null;

        try
        {
            if (!fitsCap(file, MAX_BYTES)) return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e)
        {
            log?.LogError("Could not read resource {Path}: {Fault}", file, e.Message);
            return null;
        }
    }

    /// <inheritdoc />
    public bool Exists(string pathWithExtension) => tryResolve(pathWithExtension, out string file) && File.Exists(file);

    /// <inheritdoc />
    public string FullPath(string pathWithExtension)
    {
        // Only the path's form is checked here, so the returned file may not exist.
        if (!tryResolve(pathWithExtension, out string file))
            throw new ArgumentException($"\"{pathWithExtension}\" is not a resource path: it must be relative, use forward slashes and have no \"..\" segment", nameof(pathWithExtension));

        return file;
    }

    private bool fitsCap(string file, long cap)
    {
        long length = new FileInfo(file).Length;
        if (length <= cap) return true;
        log?.LogError("Resource {Path} is not read: it holds {Length} bytes, more than the {Cap} a resource may have", file, length, cap);
        return false;
    }

    /// <summary>
    /// On false, file is left empty and the refusal is already logged, so callers need only test
    /// the result.
    /// </summary>
    private bool tryResolve(string path, out string file)
    {
        file = string.Empty;

        string? reason = ResourcePath.Check(path);
        if (reason != null)
        {
            log?.LogWarning("Refused resource path \"{Path}\": {Reason}", path, reason);
            return false;
        }

        string candidate = Path.GetFullPath(Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar)));

        // Belt and braces after the checks above: the result must still lie inside the folder.
        if (!candidate.StartsWith(root + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            log?.LogWarning("Refused resource path \"{Path}\": it leads outside {Root}", path, root);
            return false;
        }

        file = candidate;
        return true;
    }
}
