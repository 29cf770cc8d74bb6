using System.Globalization;
using System.Numerics;

namespace Beatbound.Platform.Input;

/// <summary>
/// One timed action of an input script: a key pressed for one frame, a tap at a canvas point, a turn of the
/// wheel at a canvas point (<see cref="Scroll"/> notches, up positive), a picture of the screen asked for by name
/// (<see cref="Shot"/>), the run handed over to the game's
/// autoplayer (<see cref="Autoplay"/>: the points after which it misses, -1 for never), or the game closed as its
/// window's close button closes it (<see cref="Quit"/>).
/// </summary>
public readonly record struct ScriptEvent(double Seconds, Key Key, Vector2? Tap = null, float Scroll = 0, int? Autoplay = null, string? Shot = null, bool Quit = false);

/// <summary>An input script that cannot be used: names the line and the fault.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A timed input script: one action a line, <c>SECONDS KEY</c> (a key pressed for one frame, named as in
/// <see cref="Key"/>: Space, Enter, Escape, Up, A ... Z, D0 ... D9, F1 ... F12, case ignored) or
/// <c>SECONDS tap X Y</c> (a press and, one frame later, its release at that canvas point, origin bottom-left),
/// <c>SECONDS scroll X Y N</c> (the wheel turned N notches, up positive, with the pointer at that point) or
/// <c>SECONDS autoplay</c> / <c>SECONDS autoplay miss-at K</c> (the game's autoplayer plays the current or next
/// run, missing after K points if given, and hands the pointer back when the run's result is recorded) or
/// <c>SECONDS shot NAME</c> (a picture of the screen as it is then, NAME.png; letters, digits and "-") or
/// <c>SECONDS quit</c> (the game closes as the window's close button closes it: the frame ends, progress is saved).
/// Seconds count from the first frame the script sees. Blank lines and lines starting with "#" are skipped.
/// </summary>
public static class InputScript
{
    /// <summary>Most lines read; a script is typed or generated for one session, not a log.</summary>
    public const int MAX_LINES = 100_000;

    /// <exception cref="InputScriptException">A line is not an action; the message gives its number and why.</exception>
    public static List<ScriptEvent> Parse(string text, string source)
    {
        var events = new List<ScriptEvent>();
        string[] lines = text.Split('\n');
        if (lines.Length > MAX_LINES) throw new InputScriptException($"The input script {source} has {lines.Length} lines; at most {MAX_LINES} are read.");
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"The input script {source}, line {i + 1} (\"{line}\")";
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                throw new InputScriptException($"{where}: starts with \"{parts[0]}\", not a number of seconds.");
            if (parts.Length == 4 && parts[1].Equals("tap", StringComparison.OrdinalIgnoreCase))
            {
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                    || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                    throw new InputScriptException($"{where}: a tap needs two numbers, X and Y in canvas units.");
                events.Add(new ScriptEvent(s, Key.None, new Vector2(x, y)));
                continue;
            }
            if (parts.Length == 5 && parts[1].Equals("scroll", StringComparison.OrdinalIgnoreCase))
            {
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                    || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)
                    || !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n == 0)
                    throw new InputScriptException($"{where}: a scroll needs X and Y in canvas units and a number of notches other than 0.");
                events.Add(new ScriptEvent(s, Key.None, new Vector2(x, y), n));
                continue;
            }
            if (parts.Length >= 2 && parts[1].Equals("shot", StringComparison.OrdinalIgnoreCase))
            {
                if (parts.Length != 3 || !parts[2].All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                    throw new InputScriptException($"{where}: a shot is \"SECONDS shot NAME\", the name of letters, digits and \"-\".");
                events.Add(new ScriptEvent(s, Key.None, Shot: parts[2]));
                continue;
            }
            if (parts.Length >= 2 && parts[1].Equals("quit", StringComparison.OrdinalIgnoreCase))
            {
                if (parts.Length != 2) throw new InputScriptException($"{where}: quit is \"SECONDS quit\", nothing after it.");
                events.Add(new ScriptEvent(s, Key.None, Quit: true));
                continue;
            }
            if (parts.Length >= 2 && parts[1].Equals("autoplay", StringComparison.OrdinalIgnoreCase))
            {
                int missAt = -1;
                if (parts.Length != 2 && !(parts.Length == 4 && parts[2].Equals("miss-at", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out missAt)))
                    throw new InputScriptException($"{where}: autoplay is \"SECONDS autoplay\" or \"SECONDS autoplay miss-at K\" (K a whole number of points).");
                events.Add(new ScriptEvent(s, Key.None, Autoplay: missAt));
                continue;
            }
            if (parts.Length != 2)
                throw new InputScriptException($"{where}: a line is \"SECONDS KEY\", \"SECONDS tap X Y\", \"SECONDS scroll X Y N\", \"SECONDS autoplay\", \"SECONDS shot NAME\" or \"SECONDS quit\".");
            if (!Enum.TryParse(parts[1], ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(parts[1], out _))
                throw new InputScriptException($"{where}: \"{parts[1]}\" is no key (keys are named Space, Enter, Escape, Left, A to Z, D0 to D9, F1 to F12 ...).");
            events.Add(new ScriptEvent(s, key));
        }
        // In time order; lines of the same time keep the order they were written in.
        return events.Select((e, n) => (e, n)).OrderBy(p => p.e.Seconds).ThenBy(p => p.n).Select(p => p.e).ToList();
    }
}

/// <summary>
/// Plays an input script over another input source (the window's keyboard and mouse, or the headless host's
/// script): what the inner source reports comes through, and each scripted action is added on the first frame
/// at or after its time. A scripted key is down for exactly one frame; a key that is still down from the frame
/// before is let go for one frame first, so two presses in a row stay two presses.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<ScriptEvent> events;
    private readonly Func<long> ticks;
    private readonly long ticksPerSecond;
    private readonly InputState inner = new();
    private readonly bool[] scriptDown = new bool[InputState.KeyCount];
    private readonly bool[] wasScriptDown = new bool[InputState.KeyCount];
    private long? startTicks;
    private int next;
    private Vector2? releaseAt;

    /// <param name="events">The script in time order (<see cref="InputScript.Parse"/>).</param>
    /// <param name="innerSource">What comes through beside the script.</param>
    /// <param name="ticks">The game clock's ticks now; the script's time starts at the first frame.</param>
    /// <param name="ticksPerSecond">Ticks in a second of <paramref name="ticks"/>.</param>
    public ScriptedInputSource(IReadOnlyList<ScriptEvent> events, IInputSource innerSource, Func<long> ticks, long ticksPerSecond)
    {
        this.events = events.ToList();
        Inner = innerSource;
        this.ticks = ticks;
        this.ticksPerSecond = ticksPerSecond;
    }

    public IInputSource Inner { get; set; }

    /// <summary>Called on the frame an <c>autoplay</c> line is reached, with its miss-at points (-1: never).</summary>
    public Action<int>? AutoplayRequested { get; set; }

    /// <summary>Called on the frame a <c>shot</c> line is reached, with its name.</summary>
    public Action<string>? ShotRequested { get; set; }

    /// <summary>Called on the frame a <c>quit</c> line is reached; later lines are never played.</summary>
    public Action? QuitRequested { get; set; }

    /// <summary>Actions not yet played.</summary>
    public int Remaining => events.Count - next;

    public void Poll(InputState state)
    {
        Inner.Poll(inner);
        long now = ticks();
        startTicks ??= now;
        double elapsed = (now - startTicks.Value) / (double)ticksPerSecond;

        Array.Copy(scriptDown, wasScriptDown, scriptDown.Length);
        Array.Clear(scriptDown);
        bool tapNow = false, scrollNow = false;
        Vector2 tapAt = default;
        float notches = 0;
        // A tap's release and another action on the same key wait for the next frame.
        while (next < events.Count && events[next].Seconds <= elapsed + 1e-9)
        {
            var e = events[next];
            if (e.Autoplay is int missAt)
            {
                next++;
                AutoplayRequested?.Invoke(missAt);
                continue;
            }
            if (e.Shot is { } shot)
            {
                next++;
                ShotRequested?.Invoke(shot);
                continue;
            }
            if (e.Quit)
            {
                // What is already down this frame still comes through; nothing after the quit is played.
                next = events.Count;
                QuitRequested?.Invoke();
                break;
            }
            if (e.Tap is Vector2 at && e.Scroll != 0)
            {
                if (tapNow || scrollNow || releaseAt != null) break;
                scrollNow = true;
                tapAt = at;
                notches = e.Scroll;
            }
            else if (e.Tap is Vector2 p)
            {
                if (tapNow || scrollNow || releaseAt != null) break;
                tapNow = true;
                tapAt = p;
            }
            else
            {
                int k = (int)e.Key;
                if (scriptDown[k] || wasScriptDown[k]) break;
                scriptDown[k] = true;
            }
            next++;
        }

        for (int i = 1; i < InputState.KeyCount; i++) state.SetKey((Key)i, scriptDown[i] || inner.IsKeyDown((Key)i));

        if (tapNow)
        {
            state.SetPointer(true, tapAt);
            releaseAt = tapAt;
        }
        else if (releaseAt is Vector2 r)
        {
            state.SetPointer(false, r);
            releaseAt = null;
        }
        else if (scrollNow) state.SetPointer(false, tapAt);
        else state.SetPointer(inner.PointerHeld, inner.PointerPosition, inner.PointerInside);
        state.SetScroll(scrollNow ? notches : inner.ScrollDelta);
    }
}
