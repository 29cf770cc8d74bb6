namespace Beatbound.Platform.Os;

/// <summary>The few things the game asks of the operating system.</summary>
public interface IOperatingSystem
{
    /// <summary>
    /// Opens an absolute http or https link in the user's browser, or a store link
    /// ("market://details?id=" and a package id) in the store's handler. Anything else (other schemes,
    /// relative or malformed links) is refused and logged. Returns whether a browser was asked to open it;
    /// never throws.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>The game's own package identifier (settings <c>App:PackageId</c>, default "com.beatbound.game").</summary>
    string PackageId { get; }

    /// <summary>"Linux", "Windows" or "macOS".</summary>
    string PlatformName { get; }
}
