namespace Beatbound.Platform.Os;

/// <summary>
/// An operating system for tests and headless runs: it opens nothing and records the links it was
/// asked to open. It accepts and refuses links exactly as <see cref="DesktopOperatingSystem"/> does.
/// </summary>
public sealed class RecordingOperatingSystem : IOperatingSystem
{
    private readonly List<string> openedUrls = new List<string>();
    private readonly List<string> refusedUrls = new List<string>();

    /// <summary>Creates the recorder; the platform name defaults to the real one.</summary>
    public RecordingOperatingSystem(string packageId = PlatformInfo.DEFAULT_PACKAGE_ID, string? platformName = null)
    {
        PackageId = packageId;
        PlatformName = platformName ?? PlatformInfo.Current;
    }

    /// <summary>Links that would have been opened, as given, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Links that were refused, as given, in order.</summary>
    public IReadOnlyList<string> RefusedUrls => refusedUrls;

    /// <inheritdoc />
    public string PackageId { get; }

    /// <inheritdoc />
    public string PlatformName { get; }

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        bool accepted = UrlPolicy.TryAccept(url, out _, out _);
        (accepted ? openedUrls : refusedUrls).Add(url);
        return accepted;
    }
}
