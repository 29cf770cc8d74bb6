using System.Diagnostics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Input;
using Beatbound.Platform.Timing;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Beatbound.Platform.Raylib;

/// <summary>How the game's window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>Initial size in pixels; any size works, the canvas is letterboxed into it.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int MinWidth { get; init; } = 180;
    public int MinHeight { get; init; } = 320;
    public string Title { get; init; } = "Beatbound";

    /// <summary>A window that is never shown (tests and screenshots under a virtual display); it still renders.</summary>
    public bool Hidden { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Where rasterised font atlases are kept between starts; null rasterises at every start.</summary>
    public string? FontCacheFolder { get; init; }
    /// <summary>Where the window's top-left corner goes on the desktop; null lets the system place it. A place on no monitor is ignored.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }

    /// <summary>Opens full screen (a borderless window over the whole monitor, the canvas letterboxed in it).</summary>
    public bool FullScreen { get; init; }
}

/// <summary>The window's size and place on the desktop when it is not full screen, and whether it is full screen now.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>
/// The host of the real game: a raylib window, real time paced to <see cref="Host.TargetFrameRate"/>, the mouse
/// (or touch) and keyboard as input, and the renderer. Escape belongs to the game, not to the window.
/// </summary>
public sealed class WindowHost : Host, IDisposable
{
    private readonly ILogger windowLog;
    private readonly RaylibInput input = new();
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    private readonly RaylibRenderer renderer;
    private readonly Stopwatch clock = new();
    private readonly Stopwatch frameWatch = new();
    private Int128 clockTicksDone;
    private int appliedFrameRate = -1;
    private bool presented;
    private string? shotPath;
    private double shotAt = double.NegativeInfinity;
    private bool disposed;

    /// <summary>Opens the window. Throws <see cref="NoDisplayException"/> when there is no display to open it on.</summary>
    public WindowHost(WindowOptions? options = null, ILoggerFactory? logs = null) : base(logs)
    {
        options ??= new WindowOptions();
        // raylib crashes on a size of zero or less: refuse it here, where the message can still be read.
        if (options.Width < Math.Max(1, options.MinWidth) || options.Height < Math.Max(1, options.MinHeight))
            throw new ArgumentOutOfRangeException(nameof(options), $"A window of {options.Width} × {options.Height} pixels cannot be opened; the smallest is {options.MinWidth} × {options.MinHeight}.");
        windowLog = Logs.CreateLogger("Window");
        // A client of our own holds the display while raylib opens the window (see Display.Hold).
        using var displayHold = Display.Hold();
        // The font files (and their cached atlases) are read on a worker while the window opens; raylib itself
        // is only ever called from this thread.
        var fontsLoading = FontSet.BeginLoad(Logs.CreateLogger("Font"), options.FontCacheFolder);

        // raylib's own warnings (SDF glyph sizes and the like) are noise for players; errors still show.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
            throw new NoDisplayException($"Could not open a window on the display \"{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}\". Run Beatbound under a working graphical display, or with --headless.");
        RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
        RL.SetExitKey(KeyboardKey.Null);
        if (options.X is int x && options.Y is int y && OnAMonitor(x, y)) RL.SetWindowPosition(x, y);
        RememberWindowed();
        if (options.FullScreen) ToggleFullScreen();

        fonts = new FontSet(Logs.CreateLogger("Font"), fontsLoading.Result);
        Graphics.FontMetrics = fonts;
        textures = new TextureCache(() => GetService<ISpriteLibrary>(), Logs.CreateLogger("Textures"), Graphics.PictureScaleOf);
        renderer = new RaylibRenderer(this, fonts, textures);
        Graphics.Preloader = sprite => textures.Get(sprite);
        Graphics.Releaser = sprite => textures.Release(sprite);
        input.Letterbox = CurrentLetterbox;
    }

    public override bool IsHeadless => false;

    private WindowPlacement windowed;
    private bool fullScreen;

    /// <summary>The window's size and place as it was last seen windowed, and whether it is full screen now: what the next launch opens with.</summary>
    public WindowPlacement Placement => windowed with { FullScreen = fullScreen };

    /// <summary>
    /// Full screen and back (F11, or Alt+Enter). Full screen is a borderless window the size of the monitor, so the
    /// desktop's resolution stays and the 9:16 canvas is letterboxed into it as in any window; going back restores
    /// the window's size and place.
    /// </summary>
    public void ToggleFullScreen()
    {
        if (!fullScreen) RememberWindowed();
        RL.ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
        windowLog.LogInformation("Full screen {State}", fullScreen ? "on" : "off");
    }

    private void RememberWindowed()
    {
        var p = RL.GetWindowPosition();
        windowed = new WindowPlacement((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
    }

    private static bool OnAMonitor(int x, int y)
    {
        for (int m = 0; m < RL.GetMonitorCount(); m++)
        {
            var at = RL.GetMonitorPosition(m);
            if (x >= at.X && y >= at.Y && x < at.X + RL.GetMonitorWidth(m) && y < at.Y + RL.GetMonitorHeight(m)) return true;
        }
        return false;
    }

    private void CheckFullScreenKeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)))
        {
            // The window's Enter, not the game's: a mode picker must not also play.
            input.Latch(Key.Enter);
            ToggleFullScreen();
        }
        else if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
        else if (!fullScreen && (RL.IsWindowResized() || (Clock.FrameCount & 31) == 0)) RememberWindowed();
    }

    protected override IInputSource InputSource => input;

    /// <summary>True once the window's close button was pressed (or the window manager asked it to close).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Where the canvas sits in the window now.</summary>
    public Letterbox CurrentLetterbox => Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>How long the last frame's game update took: everything before drawing (input, physics, components, tweens, audio).</summary>
    public TimeSpan LastUpdateTime { get; private set; }

    /// <summary>How long the last frame's drawing took: the renderer's work, without the wait for the frame's turn.</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>World sprites drawn in the last frame: those in the camera's view and not covered.</summary>
    public int LastSpritesDrawn => renderer.SpritesDrawn;

    /// <summary>Raised once, after the first frame was presented.</summary>
    public event Action? Ready;

    /// <summary>Raised with the file's path after a screenshot was written.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Runs frames in real time until the game quits or the window is closed; returns the exit code.</summary>
    public int Run()
    {
        while (!QuitRequested && !CloseRequested) Step();
        return ExitCode;
    }

    /// <summary>Runs one frame of the real time that passed since the previous one (at most a quarter second).</summary>
    public void Step()
    {
        if (!clock.IsRunning) clock.Start();
        CheckFullScreenKeys();
        // Whole game ticks from whole stopwatch ticks, carried exactly so no time is lost to rounding.
        Int128 now = (Int128)clock.ElapsedTicks * GameClock.TicksPerSecond;
        Int128 elapsed = now - clockTicksDone;
        long ticks = (long)(elapsed / Stopwatch.Frequency);
        clockTicksDone += (Int128)ticks * Stopwatch.Frequency;
        // A stall (the window dragged, a debugger) slows the game rather than jumping it ahead.
        ticks = Math.Min(ticks, GameClock.TicksPerSecond / 4);
        frameWatch.Restart();
        LastDrawTime = TimeSpan.Zero;
        RunFrame(ticks);
    }

    /// <summary>
    /// Writes a PNG of what the window shows at the end of the next frame drawn (the letterboxed canvas at window
    /// resolution, bars included).
    /// </summary>
    public void SaveScreenshot(string path) => ScreenshotAt(path, double.NegativeInfinity);

    /// <summary>Writes a PNG of the window at the end of the first frame drawn at or after <paramref name="gameSeconds"/> of game time.</summary>
    public void ScreenshotAt(string path, double gameSeconds)
    {
        shotPath = Path.GetFullPath(path);
        shotAt = gameSeconds;
    }

    /// <summary>True while a requested screenshot has not been written yet.</summary>
    public bool ScreenshotPending => shotPath != null;

    protected override void Draw()
    {
        if (appliedFrameRate != TargetFrameRate)
        {
            appliedFrameRate = TargetFrameRate;
            RL.SetTargetFPS(Math.Max(0, TargetFrameRate));
        }
        LastUpdateTime = frameWatch.Elapsed;
        var lb = CurrentLetterbox;
        input.Letterbox = lb;

        RL.BeginDrawing();
        renderer.Render(lb);
        if (shotPath != null && Clock.TimeSinceStart >= shotAt) Capture(shotPath);
        // Flushed here, the batch counts as drawing; what EndDrawing adds is the swap and the wait for the frame.
        Rlgl.DrawRenderBatchActive();
        LastDrawTime = frameWatch.Elapsed - LastUpdateTime;
        RL.EndDrawing();
        textures.EndFrame();

        if (!presented)
        {
            presented = true;
            double sinceStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            windowLog.LogInformation("ready ({Ms:0} ms after process start)", sinceStart);
            Ready?.Invoke();
        }
    }

    private void Capture(string path)
    {
        shotPath = null;
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.ExportImage(img, path)) windowLog.LogInformation("Screenshot saved: {Path}", path);
            else windowLog.LogError("Could not write the screenshot {Path}", path);
        }
        finally
        {
            RL.UnloadImage(img);
        }
        ScreenshotSaved?.Invoke(path);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        RL.CloseWindow();
    }
}
