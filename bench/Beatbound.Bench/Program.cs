using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Beatbound.Bench;

/// <summary>
/// Benchmarks. `idle` runs the game's own frame benchmark of the idle menu (frames per second and
/// bytes per frame on the headless host); `run LEVEL:MODE [--window] [--fps N]` plays a whole run with autoplay and
/// reports frame cost, allocations and the ball's sync with the music; `lay N [--window]` lays a
/// synthetic track of N tiles and reports the laying's cost and a frame's over the laid track; `first-parse [LEVEL]`
/// times the first note map read in a fresh process; `soak [N]` plays N runs in one window and follows its memory; `draw [LEVEL:MODE] [--pictures DIR]` sets the
/// game's drawing against a bare raylib loop replaying the same calls, in one window run; `av [LEVEL:MODE]` measures
/// the heard-against-seen offset from a recording of the sound sink and of the screen; anything else goes to BenchmarkDotNet
/// (e.g. `--filter *IdleMenu*`).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "run")
        {
            var (level, mode) = Beatbound.App.LaunchOptions.LevelMode(args[1], "run");
            int at = Array.IndexOf(args, "--fps");
            int fps = at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 60;
            RunBenchmark.Run(level, mode, window: args.Contains("--window"), fps);
            return;
        }
        if (args.Length > 1 && args[0] == "lay")
        {
            LayBenchmark.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), window: args.Contains("--window"));
            return;
        }
        if (args.Length > 0 && args[0] == "first-parse")
        {
            FirstParse(args.Length > 1 && args[1] != "--warmed" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2, args.Contains("--warmed"));
            return;
        }
        if (args.Length > 0 && args[0] == "draw")
        {
            var (level, mode) = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? Beatbound.App.LaunchOptions.LevelMode(args[1], "draw") : (2, 1);
            int at = Array.IndexOf(args, "--pictures");
            DrawBenchmark.Run(level, mode, at > 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null);
            return;
        }
        if (args.Length > 0 && args[0] == "av")
        {
            var (level, mode) = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? Beatbound.App.LaunchOptions.LevelMode(args[1], "av") : (2, 1);
            int at = Array.IndexOf(args, "--dump");
            AvSyncBenchmark.Run(level, mode, at > 0 && at + 1 < args.Length ? args[at + 1] : null);
            return;
        }
        if (args.Length > 1 && args[0] == "av-analyse")
        {
            AvSyncBenchmark.Analyse(args[1]);
            return;
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            SoakWindowBenchmark.Run(args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100, duels: !args.Contains("--no-duels"));
            return;
        }
        if (args.Length > 0 && args[0] == "idle")
        {
            IdleFrames(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20000);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    // The first note map read in a fresh process (what a run's loading pays once), then the same once warm.
    // With --warmed the reader is first warmed up on a worker thread, as the game does while its window opens
    // (a window takes well over 100 ms to open, which is what this waits for).
    private static void FirstParse(int level, bool warmed)
    {
        string path = Path.Combine(Beatbound.App.GameApp.ResourcesRoot, Beatbound.Level.NoteMap.ResourcePathOf(level) + ".json");
        string text = File.ReadAllText(path);
        if (warmed)
        {
            var warmUp = new Thread(() => Beatbound.Level.NoteMap.WarmUp());
            warmUp.Start();
            Thread.Sleep(150);
            warmUp.Join();
        }
        var sw = Stopwatch.StartNew();
        int n = Beatbound.Level.NoteMap.Parse(text, path).Length;
        double first = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        for (int i = 0; i < 20; i++) Beatbound.Level.NoteMap.Parse(text, path);
        Console.WriteLine(FormattableString.Invariant($"note map of song {level} ({n} tiles, {text.Length} characters): first parse {first:0.00} ms, then {sw.Elapsed.TotalMilliseconds / 20:0.000} ms"));
    }

    private static void IdleFrames(int frames)
    {
        var host = BenchGame.BootToMenu();
        host.Step(600);
        var sw = new Stopwatch();
        long bytesBefore = Beatbound.Platform.Diagnostics.ThreadAllocations.Start();
        int gcBefore = GC.CollectionCount(0);
        sw.Start();
        host.Step(frames);
        sw.Stop();
        long bytes = Beatbound.Platform.Diagnostics.ThreadAllocations.Since(bytesBefore);
        Console.WriteLine(FormattableString.Invariant(
            $"idle menu, headless: {frames} frames in {sw.Elapsed.TotalMilliseconds:0.0} ms = {frames / sw.Elapsed.TotalSeconds:0} frames/s, {bytes / (double)frames:0.##} B/frame, {GC.CollectionCount(0) - gcBefore} gen0 collections"));
    }
}
