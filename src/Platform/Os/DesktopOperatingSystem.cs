using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Os;

/// <summary>
/// The real operating system. Links are opened without a command shell: Windows hands the link itself to
/// ShellExecute (which opens the handler registered for its scheme), macOS runs <c>open</c> and Linux
/// <c>gio open</c>, each a program run directly with the link as one argument, so nothing in a link is ever
/// parsed as a command. Linux does not use <c>xdg-open</c>: that is a shell script, and the link would pass
/// through a shell's hands.
/// </summary>
public sealed class DesktopOperatingSystem : IOperatingSystem
{
    private readonly ILogger log;
    private readonly Func<ProcessStartInfo, bool> start;

    /// <summary>Creates the service; <paramref name="packageId"/> comes from settings (null or empty: the default).</summary>
    public DesktopOperatingSystem(ILogger log, string? packageId = null)
        : this(log, packageId, PlatformInfo.Current, startProcess)
    {
    }

    internal DesktopOperatingSystem(ILogger log, string? packageId, string platformName, Func<ProcessStartInfo, bool> start)
    {
        this.log = log;
        this.start = start;
        PackageId = string.IsNullOrWhiteSpace(packageId) ? PlatformInfo.DEFAULT_PACKAGE_ID : packageId;
        PlatformName = platformName;
    }

    /// <inheritdoc />
    public string PackageId { get; }

    /// <inheritdoc />
    public string PlatformName { get; }

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.TryAccept(url, out string accepted, out string reason))
        {
            log.LogWarning("Refused to open link \"{Url}\": {Reason}", url, reason);
            return false;
        }

        try
        {
            if (start(StartInfoFor(PlatformName, accepted)))
            {
                log.LogInformation("Opened link {Url}", accepted);
                return true;
            }

            log.LogWarning("Could not open link {Url}: the system started nothing", accepted);
            return false;
        }
        catch (Exception e)
        {
            log.LogWarning("Could not open link {Url}: {Fault}", accepted, e.Message);
            return false;
        }
    }

    internal static ProcessStartInfo StartInfoFor(string platformName, string url)
    {
        if (platformName == PlatformInfo.WINDOWS)
            // ShellExecute on a web link opens the default browser; no command interpreter is involved.
            return new ProcessStartInfo(url) { UseShellExecute = true };

        if (platformName == PlatformInfo.MACOS)
        {
            var mac = new ProcessStartInfo("open") { UseShellExecute = false };
            mac.ArgumentList.Add(url);
            return mac;
        }

        // gio asks the desktop for the scheme's handler and starts it with the link as one argument.
        var info = new ProcessStartInfo("gio") { UseShellExecute = false };
        info.ArgumentList.Add("open");
        info.ArgumentList.Add(url);
        return info;
    }

    private static bool startProcess(ProcessStartInfo info)
    {
        // The browser outlives this call; the runtime reaps the helper process when it exits.
        using var process = Process.Start(info);
        return process != null || info.UseShellExecute;
    }
}
