using Beatbound.Platform.Hosting;
using Beatbound.Platform.Raylib;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Beatbound.App;

/// <summary>Makes and runs the window host (raylib).</summary>
internal static class WindowHostFactory
{
    /// <exception cref="NoDisplayException">There is no display to open the window on; the message says what to do.</exception>
    public static Host Create(ILoggerFactory logs, GameSettings settings, LaunchOptions options, string? fontCacheFolder)
    {
        var window = new WindowHost(new WindowOptions
        {
            Width = settings.GetInt("Window:Width", 540),
            Height = settings.GetInt("Window:Height", 960),
            Hidden = settings.GetBool("Window:Hidden", false),
            FontCacheFolder = fontCacheFolder,
        }, logs);
        if (options.ScreenshotFile != null) window.ScreenshotAt(options.ScreenshotFile, options.ScreenshotAt ?? 0);
        return window;
    }

    /// <summary>
    /// Runs in real time until the game quits or the window closes. A screenshot run without
    /// --quit-after ends once the picture is written, so it can run unattended.
    /// </summary>
    public static void Run(Host host, LaunchOptions options)
    {
        var window = (WindowHost)host;
        long quitAt = options.QuitAfter is double s ? GameClock.FromSeconds(s) : long.MaxValue;
        bool quitAfterShot = options.ScreenshotFile != null && options.QuitAfter == null;
        while (!window.QuitRequested && !window.CloseRequested)
        {
            window.Step();
            if (window.Clock.Ticks >= quitAt) window.RequestQuit();
            if (quitAfterShot && !window.ScreenshotPending) window.RequestQuit();
        }
    }
}
