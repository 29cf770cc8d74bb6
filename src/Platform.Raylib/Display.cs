namespace Beatbound.Platform.Raylib;

/// <summary>Thrown when there is no display to open the game's window on.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}

/// <summary>Checks for a display before the window is opened: raylib crashes instead of failing without one.</summary>
public static class Display
{
    /// <summary>The message shown when no display is found.</summary>
    public const string NO_DISPLAY_MESSAGE =
        "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Run Beatbound under a graphical display, or with --headless.";

    /// <summary>True when a window can be tried: always off Linux; on Linux when DISPLAY or WAYLAND_DISPLAY is set.</summary>
    public static bool IsAvailable
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>Throws <see cref="NoDisplayException"/> when no display is available.</summary>
    public static void EnsureAvailable()
    {
        if (!IsAvailable) throw new NoDisplayException(NO_DISPLAY_MESSAGE);
    }
}
