using System.Net.Sockets;
using System.Runtime.InteropServices;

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
public static partial class Display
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
    public static void EnsureAvailable() => Hold().Dispose();

    /// <summary>
    /// Checks the display as <see cref="EnsureAvailable"/> does and, on X, keeps a connection to it open until the
    /// result is disposed: open it around the window's creation. An X server with no client left resets itself
    /// (virtual servers do when the last window closes), and a window opened during that reset is refused, which
    /// raylib does not survive; a client held across the window's creation means no reset can start meanwhile, and
    /// a server still resetting from an earlier close is waited for (up to two seconds) rather than crashed into.
    /// </summary>
    public static IDisposable Hold()
    {
        if (!IsAvailable) throw new NoDisplayException(NO_DISPLAY_MESSAGE);
        if (!OnUnixDesktop) return NoHold.Instance;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            if (XConnection.TryOpen(x) is { } held) return held;
            // Without Xlib, a socket that takes a connection is the best sign there is.
            if (XConnection.LibraryMissing && XAnswers(x)) return NoHold.Instance;
        }
        if (!string.IsNullOrEmpty(wayland) && WaylandAnswers(wayland)) return NoHold.Instance;
        throw new NoDisplayException(
            $"The display \"{(string.IsNullOrEmpty(x) ? wayland : x)}\" does not answer. Run Beatbound under a working graphical display, or with --headless.");
    }

    private sealed class NoHold : IDisposable
    {
        public static readonly NoHold Instance = new();
        public void Dispose() { }
    }

    /// <summary>A real client connection to an X server, through the system's Xlib (which raylib's windowing uses too).</summary>
    private sealed partial class XConnection : IDisposable
    {
        private IntPtr display;

        private XConnection(IntPtr display) => this.display = display;

        /// <summary>True once Xlib could not be loaded: the plain socket check stands in.</summary>
        public static bool LibraryMissing { get; private set; }

        public static XConnection? TryOpen(string name)
        {
            if (LibraryMissing) return null;
            try
            {
                // A server in the middle of a reset refuses connections for a moment: try again for a while.
                for (int attempt = 0; attempt < 40; attempt++)
                {
                    var d = XOpenDisplay(name);
                    if (d != IntPtr.Zero) return new XConnection(d);
                    if (attempt == 0 && !XAnswers(name)) return null;
                    Thread.Sleep(50);
                }
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                LibraryMissing = true;
                return null;
            }
        }

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);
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
