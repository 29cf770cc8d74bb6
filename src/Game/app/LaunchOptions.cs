/*
 * Turns the command-line arguments into one LaunchOptions object, in a single pass from left to
 * right followed by checks on flags that clash. Parse is the way in; it reads a flag's value
 * through Value, and Seconds, LevelMode and TrackCommand.Parse turn that text into numbers.
 * Arguments shaped like settings are not interpreted here but collected, in order, for
 * GameSettings. A bad argument ends the parse with an ArgumentException, whose message GameApp.Run
 * prints before it returns 64.
 */
using System.Globalization;

namespace Beatbound.App;

/// <summary>The game's own command-line flags; everything else is handed to the settings as overrides.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Set by --headless, and also by --dump-track, which needs no window.
    /// </summary>
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null means no time limit: the run loops then use long.MaxValue as the tick to quit at.
    /// </summary>
    public double? QuitAfter { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public double? ScreenshotAt { get; private set; }
    public bool ShowHelp { get; private set; }
    public (int Level, int Mode)? Autoplay { get; private set; }
    /// <summary>
    /// -1 means that --miss-at was not given. The parser accepts digits only, so the command line
    /// cannot produce -1, and 0 remains a real value.
    /// </summary>
    public int MissAt { get; private set; } = -1;
    public TrackCommand? Track { get; private set; }

    /// <summary>The song id the level recorder starts with (<c>--recorder LEVEL</c>), or null for the game.</summary>
    public int? Recorder { get; private set; }

    /// <summary>A timed input script to play over the keyboard and mouse (<c>--input-script FILE</c>).</summary>
    public string? InputScript { get; private set; }
    /// <summary>
    /// Raw arguments in command-line order. A key and its value may be two neighbouring entries, so
    /// code that reorders or filters the list must keep such pairs together.
    /// </summary>
    public List<string> SettingOverrides { get; } = new();

    public const string Usage = """
        Beatbound — a music game.

          --headless                 run without window or sound card (virtual clock, as fast as possible)
          --data-dir DIR             folder for saved progress, downloaded songs and logs (one running copy per folder)
          --quit-after SECONDS       quit after that much game time
          --screenshot FILE --at S   save a PNG of the window at game time S (window only)
          --autoplay LEVEL:MODE      play that song in that mode by itself, print the result as JSON, quit
          --miss-at K                with --autoplay: miss the first landing after scoring K points
          --recorder LEVEL           open the level recorder on that song (0 or any id: K loads the next id's stored track)
          --input-script FILE        play timed input: lines "SECONDS KEY" (Space, Enter, Z ...), "SECONDS tap X Y",
                                     "SECONDS scroll X Y N", "SECONDS autoplay [miss-at K]" (the run played by itself)
                                     or "SECONDS shot NAME" (NAME.png, in --InputScript:ScreenshotFolder=DIR)
          --ContentHost=URL          fetch songs and the promotion from that https host ("off": none; default: the host built into the game)
          --Section:Key=value        override any setting (see Resources/settings.json)
          --help                     this text
        """ + "\n" + TrackCommand.Usage;

    /// <exception cref="ArgumentException">A flag is unknown or lacks its value; the message says which.</exception>
    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        // The index also moves inside the body: Value and the settings case step it past the
        // argument they consume, so a value is not read again as a flag.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                // Parsing goes on after this, so a faulty argument elsewhere still throws and its
                // message is shown instead of the help.
                case "--help" or "-h" or "-?": o.ShowHelp = true; break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i, a);
                    // A blank folder would quietly mean the real per-user folder: never what a script meant.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("--data-dir needs a folder, not an empty text.");
                    break;
                case "--quit-after": o.QuitAfter = Seconds(Value(args, ref i, a), a); break;
                case "--screenshot": o.ScreenshotFile = Value(args, ref i, a); break;
                case "--at": o.ScreenshotAt = Seconds(Value(args, ref i, a), a); break;
                case "--autoplay": o.Autoplay = LevelMode(Value(args, ref i, a), a); break;
                case "--miss-at":
                    // NumberStyles.None allows digits alone: "-1", "+5" and " 5" are refused, as
                    // is a number too large for an int.
                    if (!int.TryParse(Value(args, ref i, a), NumberStyles.None, CultureInfo.InvariantCulture, out int k))
                        throw new ArgumentException("--miss-at needs a whole number of points.");
                    o.MissAt = k;
                    break;
                case "--recorder":
                    // Unlike the level in LEVEL:MODE, which starts at 1, 0 is accepted here.
                    if (!int.TryParse(Value(args, ref i, a), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                        throw new ArgumentException("--recorder needs a song id, a whole number from 0 up.");
                    o.Recorder = id;
                    break;
                case "--input-script":
                    o.InputScript = Value(args, ref i, a);
                    if (string.IsNullOrWhiteSpace(o.InputScript)) throw new ArgumentException("--input-script needs a file, not an empty text.");
                    break;
                case TrackCommand.DumpFlag or TrackCommand.ShowFlag:
                    o.Track = TrackCommand.Parse(a, Value(args, ref i, a));
                    // Dumping turns headless on; showing leaves it as it was, so an earlier
                    // --headless survives --show-track.
                    o.Headless |= !o.Track.Show;
                    break;
                default:
                    // Settings: "--Section:Key=value", and the one top-level key "--ContentHost=URL".
                    if (a.StartsWith("--", StringComparison.Ordinal) && (a.Contains(':') || a.StartsWith("--ContentHost=", StringComparison.Ordinal)))
                    {
                        o.SettingOverrides.Add(a);
                        // "--Game:Seed=5" is one entry, while "--Game:Seed 5" adds two and skips
                        // the second argument. A key without "=" at the very end is added alone.
                        if (!a.Contains('=') && i + 1 < args.Length) o.SettingOverrides.Add(args[++i]);
                    }
                    else throw new ArgumentException($"Unknown option \"{a}\". Run with --help for the options.");
                    break;
            }
        }
        // Autoplay drives the input itself, and the recorder is a scene of its own.
        if (o.Autoplay != null && o.InputScript != null) throw new ArgumentException("--input-script cannot be used with --autoplay, which plays by itself.");
        // These checks wait until the loop is over so that the order of the flags does not matter.
        if (o.Recorder != null && (o.Autoplay != null || o.Track != null)) throw new ArgumentException("--recorder opens the level recorder; it cannot be used with --autoplay, --dump-track or --show-track.");
        if (o.ScreenshotFile != null && o.ScreenshotAt == null) throw new ArgumentException("--screenshot needs --at SECONDS.");
        // Headless may come from --dump-track as well, so a screenshot is refused with that flag
        // but allowed with --show-track.
        if (o.ScreenshotFile != null && o.Headless) throw new ArgumentException("--screenshot needs a window; drop --headless.");
        return o;
    }

    /// <summary>"LEVEL:MODE", e.g. "1:2": a song id and a mode 1 to 3.</summary>
    public static (int Level, int Mode) LevelMode(string text, string flag)
    {
        // "1:2" gives two parts and becomes (1, 2); "1", "1:2:3", "0:1" and "1:4" all end in the
        // exception. The length is tested first because parts[1] may not exist.
        var parts = text.Split(':');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int mode) && mode is >= 1 and <= 3)
            return (level, mode);
        throw new ArgumentException($"{flag} needs LEVEL:MODE (a song number and a mode 1 to 3), not \"{text}\".");
    }

    /// <summary>
    /// Returns the argument after the flag and leaves i on it, so the loop's own increment moves to
    /// the next flag.
    /// </summary>
    private static string Value(string[] args, ref int i, string flag)
    {
        if (i + 1 >= args.Length) throw new ArgumentException($"{flag} needs a value.");
        return args[++i];
    }

    private static double Seconds(string text, string flag)
    {
        // The invariant culture makes "1.5" mean the same on every machine. NaN needs its own test
        // because NaN < 0 is false.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0 || double.IsNaN(s))
            throw new ArgumentException($"{flag} needs a number of seconds, not \"{text}\".");
        return s;
    }
}
