using Beatbound.Platform.Hosting;
using Beatbound.Platform.Settings;
using Microsoft.Extensions.Logging;

namespace Beatbound.App;

/// <summary>Makes and runs the window host (raylib).</summary>
internal static class WindowHostFactory
{
    public static Host Create(ILoggerFactory logs, GameSettings settings, LaunchOptions options)
        => throw new PlatformNotSupportedException("The window host is not built yet; run with --headless.");

    public static void Run(Host host, LaunchOptions options) { }
}
