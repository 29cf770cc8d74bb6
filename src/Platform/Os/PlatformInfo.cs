namespace Beatbound.Platform.Os;

/// <summary>Names of the platforms the game runs on, as <see cref="IOperatingSystem.PlatformName"/> reports them.</summary>
public static class PlatformInfo
{
    /// <summary>Linux (and any other Unix that is neither Windows nor macOS).</summary>
    public const string LINUX = "Linux";

    /// <summary>Windows.</summary>
    public const string WINDOWS = "Windows";

    /// <summary>macOS.</summary>
    public const string MACOS = "macOS";

    /// <summary>The package identifier used when settings name none.</summary>
    public const string DEFAULT_PACKAGE_ID = "com.beatbound.game";

    /// <summary>The settings key holding the package identifier.</summary>
    public const string PACKAGE_ID_SETTING = "App:PackageId";

    /// <summary>The platform this process runs on.</summary>
    public static string Current =>
        OperatingSystem.IsWindows() ? WINDOWS : OperatingSystem.IsMacOS() ? MACOS : LINUX;
}
