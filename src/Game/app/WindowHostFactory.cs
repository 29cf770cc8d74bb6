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
        var window = new WindowHost(Options(settings) with
        {
            FontCacheFolder = fontCacheFolder,
            X = Place(settings, "Window:X"),
            Y = Place(settings, "Window:Y"),
            FullScreen = settings.GetBool(FULL_SCREEN, false),
        }, logs);
        if (options.ScreenshotFile != null) window.ScreenshotAt(options.ScreenshotFile, options.ScreenshotAt ?? 0);
        return window;
    }

    private const string FULL_SCREEN = "Window:FullScreen";

    private static int? Place(GameSettings settings, string key)
        => settings.GetString(key, "").Length == 0 ? null : settings.GetInt(key, 0);

    /// <summary>The player's window for the next launch: its size and place when windowed, and whether it was full screen.</summary>
    private static void RememberPlacement(WindowHost window, GameSettings? settings)
    {
        if (settings == null) return;
        var p = window.Placement;
        settings.SaveUserValue("Window:Width", p.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.SaveUserValue("Window:Height", p.Height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.SaveUserValue("Window:X", p.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.SaveUserValue("Window:Y", p.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.SaveUserValue(FULL_SCREEN, p.FullScreen ? "true" : "false");
    }

    /// <summary>The window's size in pixels: from its smallest size to what the largest screens show.</summary>
    public const int MAX_SIZE = 8192;

    /// <summary>
    /// The window as the settings ask for it. A size the window cannot have (zero or negative crashes the
    /// native library) is reported once and the default is used.
    /// </summary>
    public static WindowOptions Options(GameSettings settings)
    {
        var d = new WindowOptions();
        return d with
        {
            Width = settings.GetInt("Window:Width", d.Width, d.MinWidth, MAX_SIZE),
            Height = settings.GetInt("Window:Height", d.Height, d.MinHeight, MAX_SIZE),
            Hidden = settings.GetBool("Window:Hidden", d.Hidden),
        };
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
        // Runs that take pictures or play by themselves leave the player's window as it was.
        var settings = host.TryGetService<GameSettings>();
        if (options.ScreenshotFile == null && options.Autoplay == null && settings?.GetBool("Window:Hidden", false) == false)
            RememberPlacement(window, settings);
    }
}
