namespace Beatbound.Platform.Resources;

/// <summary>
/// Content packaged with the game (the <c>Resources</c> folder beside the executable).
/// Paths are relative to that folder with forward slashes, e.g. "LevelData/Level_12";
/// absolute paths and ".." segments are refused, so a path can never reach outside it.
/// Missing or refused content gives null or false, never an exception.
/// </summary>
public interface IResourceLoader
{
    /// <summary>
    /// The text of a resource named without extension: "LevelData/Level_12" reads
    /// "LevelData/Level_12.json", or failing that "LevelData/Level_12.txt". Null when neither exists.
    /// </summary>
    string? LoadText(string path);

    /// <summary>The bytes of a resource named with its extension, or null when it does not exist.</summary>
    byte[]? LoadBytes(string pathWithExtension);

    /// <summary>Whether the resource exists (false for a refused path).</summary>
    bool Exists(string pathWithExtension);

    /// <summary>
    /// The resource's absolute file path, for libraries that load by file name (audio, textures).
    /// Throws <see cref="ArgumentException"/> for a refused path: that is a mistake in the code, not missing content.
    /// </summary>
    string FullPath(string pathWithExtension);
}
