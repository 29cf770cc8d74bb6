using System.Net.Sockets;

namespace Beatbound.Platform.Raylib;

/// <summary>Thrown when there is no display to open the game's window on.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}

/// <summary>
/// Checks for a display before the window is opened: raylib crashes the process instead of failing when there is
/// none, or when the one named does not answer.
/// </summary>
public static class Display
{
    /// <summary>The message shown when no display is named.</summary>
    public const string NO_DISPLAY_MESSAGE =
        "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Run Beatbound under a graphical display, or with --headless.";

    /// <summary>True when a display is named: always off Linux; on Linux when DISPLAY or WAYLAND_DISPLAY is set.</summary>
    public static bool IsAvailable
    {
        get
        {
            if (!OnUnixDesktop) return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>
    /// Throws <see cref="NoDisplayException"/> when no display is named, or when the one named does not accept a
    /// connection (a stale DISPLAY after the virtual server stopped).
    /// </summary>
    public static void EnsureAvailable()
    {
        if (!IsAvailable) throw new NoDisplayException(NO_DISPLAY_MESSAGE);
        if (!OnUnixDesktop) return;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland) && WaylandAnswers(wayland)) return;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x) && XAnswers(x)) return;
        throw new NoDisplayException(
            $"The display \"{(string.IsNullOrEmpty(x) ? wayland : x)}\" does not answer. Run Beatbound under a working graphical display, or with --headless.");
    }

    private static bool OnUnixDesktop => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    private static bool WaylandAnswers(string name)
    {
        var path = Path.IsPathRooted(name) ? name : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user", name);
        return CanConnect(new UnixDomainSocketEndPoint(path));
    }

    /// <summary>DISPLAY is [host]:number[.screen]; a local one listens on /tmp/.X11-unix/X{number} (or its abstract twin).</summary>
    private static bool XAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true; // a form we do not know: let the window try
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number)) return true;
        if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            return CanConnect(new UnixDomainSocketEndPoint(socket)) || CanConnect(new UnixDomainSocketEndPoint("\0" + socket));
        }
        // A remote X server (ssh forwarding gives localhost:10 and the like).
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static bool CanConnect(UnixDomainSocketEndPoint endpoint)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(endpoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
