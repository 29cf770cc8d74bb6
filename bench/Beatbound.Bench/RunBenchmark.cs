using System.Diagnostics;
using System.Globalization;
using Beatbound.App;
using Beatbound.Audio;
using Beatbound.Level;
using Beatbound.Play;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Os;
using Beatbound.Platform.Raylib;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Timing;
using Beatbound.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Bench;

/// <summary>
/// The game's own whole-run benchmark: autoplay plays a song from start to end (headless, or in a window
/// with the real sound device) and every frame of the run is measured — its cost, the bytes it allocated,
/// and how far the ball is from the music: the song time implied by the ball's distance along the track
/// (÷ the current speed, from the start of the pass) against the music's smoothed playback position. Each
/// landing also compares the music position at the judgement with the tile's beat time.
/// </summary>
internal static class RunBenchmark
{
    public static void Run(int level, int mode, bool window, int fps = 60)
    {
        using var logs = GameLog.Create(null, null, console: false);
        Host host = window
            ? new WindowHost(new WindowOptions { Width = 540, Height = 960 }, logs)
            : new HeadlessHost(logs) { ThrowOnComponentError = true, FrameTicks = GameClock.TicksPerSecond / fps };
        var game = AutoplayedGame.Start(host, logs, "run", level, mode);

        // Room for ten minutes at 240 fps: the benchmark's own lists must not grow (and allocate) during the run.
        const int capacity = 240 * 600;
        var frameMs = new List<double>(capacity);
        var updateMs = new List<double>(capacity);
        var drawMs = new List<double>(capacity);
        var gcFrames = new List<string>(16);
        long allBytesAtStart = 0;
        var frameBytes = new List<long>(capacity);
        var syncError = new List<(double songTime, double error)>(capacity);
        var syncAtFrameTime = new List<double>(capacity);
        var clocks = new List<(double real, double game, double music)>(capacity);
        double realAtStart = 0, gameAtStart = 0;
        var landingError = new List<(int pass, double beat, double error)>(4096);
        var landingFrameError = new List<(double beat, double error)>(4096);
        int gcAtStart = -1, gcAtEnd = -1;
        float passStartY = 0;
        int lastIdNote = 0;
        bool hooked = false;
        var sw = new Stopwatch();

        while (!game.Done && !host.QuitRequested && !(host is WindowHost w0 && w0.CloseRequested))
        {
            var ball = GMS_PLAYERCONTROLLER.instance;
            if (!hooked && ball != null)
            {
                hooked = true;
                ball.Judged += (i, dx, hit) =>
                {
                    var player = GMS_MUSIC.instance?.auSource;
                    if (player == null || !player.IsPlaying || !hit || i >= ball.lstNote.Count) return;
                    // The tile's beat in song time: its distance from tile 0 (the song's start) at the song's own
                    // speed, whichever pass this is (each pass runs the song from its start, faster).
                    double beat = (ball.lstNote[i].Transform.Position.Y - ball.lstNote[0].Transform.Position.Y) / ball.oldSpeed;
                    // The judgement runs in the fall's completion, on the first frame at or after the landing;
                    // the music at the landing itself is the music now less that lateness (in song time).
                    double late = host.Tweens.CompletionLateness * player.Pitch;
                    landingError.Add((ball.countEndLess, beat, player.Time - late - beat));
                    if (ball.countEndLess == 0) landingFrameError.Add((beat, player.Time - beat));
                };
            }
            bool running = ball != null && ball.isRunGame;
            if (running && gcAtStart < 0)
            {
                // The game thread's count of allocated bytes starts clean, as in the allocation tests.
                Beatbound.Platform.Diagnostics.ThreadAllocations.Start();
                gcAtStart = collections();
                allBytesAtStart = GC.GetTotalAllocatedBytes(precise: true);
                passStartY = ball!.oldPosBall.Y;
                realAtStart = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                gameAtStart = host.Clock.TimeSinceStart;
            }
            int gcBefore = collections();

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            if (host is WindowHost wh) wh.Step(); else ((HeadlessHost)host).Step();
            sw.Stop();
            if (!running)
            {
                if (gcAtStart >= 0 && gcAtEnd < 0) gcAtEnd = collections();
                continue;
            }
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            long frameAllocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frameBytes.Add(frameAllocated);
            if (host is WindowHost wt)
            {
                updateMs.Add(wt.LastUpdateTime.TotalMilliseconds);
                drawMs.Add(wt.LastDrawTime.TotalMilliseconds);
            }
            else updateMs.Add(sw.Elapsed.TotalMilliseconds);
            if (collections() != gcBefore && running)
                gcFrames.Add(FormattableString.Invariant($"frame {frameMs.Count} (gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; this frame allocated {frameAllocated} B on the game thread)"));
            if (ball!.idNote < lastIdNote) passStartY = ball.Transform.Position.Y;
            lastIdNote = ball.idNote;
            var music = GMS_MUSIC.instance?.auSource;
            // Between the last tile of a pass and the landing of its leap the song's tail plays: nothing to compare.
            if (music != null && music.IsPlaying && ball.countEndLess == 0 && ball.idNote < ball.lstNote.Count)
            {
                double fromBall = (ball.Transform.Position.Y - passStartY) / GMS_PLAYERCONTROLLER.speedMove;
                syncError.Add((fromBall, music.Time - fromBall));
                // The ball stands where the last physics step left it; carried on to the frame's time, what is
                // left is the music clock's own error.
                double sinceStep = GameClock.ToSeconds(host.Clock.Ticks - host.Clock.FixedStepsDone * host.Clock.FixedStepTicks);
                syncAtFrameTime.Add(music.Time - fromBall - sinceStep * music.Pitch);
                clocks.Add((Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - realAtStart, host.Clock.TimeSinceStart - gameAtStart, music.Time));
            }
        }
        if (gcAtEnd < 0) gcAtEnd = collections();
        int gcs = gcAtStart < 0 ? 0 : gcAtEnd - gcAtStart;
        int gcsAfter = gcAtStart < 0 ? 0 : collections() - gcAtEnd;
        long allBytes = gcAtStart < 0 ? 0 : GC.GetTotalAllocatedBytes(precise: true) - allBytesAtStart;

        Console.WriteLine(FormattableString.Invariant($"song {level} mode {mode}, {(window ? "window + sound device" : $"headless at {fps} fps")}: {frameMs.Count} frames of play"));
        Console.WriteLine(FormattableString.Invariant($"  frame cost      p50 {P(frameMs, 50):0.000} ms  p99 {P(frameMs, 99):0.000} ms  max {frameMs.DefaultIfEmpty().Max():0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"  update          p50 {P(updateMs, 50):0.000} ms  p99 {P(updateMs, 99):0.000} ms  max {updateMs.DefaultIfEmpty().Max():0.000} ms"));
        if (drawMs.Count > 0)
            Console.WriteLine(FormattableString.Invariant($"  draw            p50 {P(drawMs, 50):0.000} ms  p99 {P(drawMs, 99):0.000} ms  max {drawMs.Max():0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"  allocated       {frameBytes.Count(b => b > 0)} of {frameBytes.Count} frames allocated; total {frameBytes.Sum()} B on the game thread, {allBytes} B in the process; collections during play: {gcs}, after the run ended (win, results): {gcsAfter}"));
        foreach (var g in gcFrames) Console.WriteLine("    collection at " + g);
        var allocating = frameBytes.Select((b, i) => (b, i)).Where(f => f.b > 0).ToList();
        if (allocating.Count > 0)
            Console.WriteLine("    allocating frames (frame: bytes): " + string.Join(", ", allocating.Take(24).Select(f => FormattableString.Invariant($"{f.i}: {f.b}"))));
        Report("  ball vs music  ", syncError.Select(e => e.error * 1000).ToList());
        Report("  ball as drawn (at the frame's time)", syncAtFrameTime.Select(e => e * 1000).ToList());
        Report("  landing vs beat", landingError.Where(e => e.pass == 0).Select(e => e.error * 1000).ToList());
        for (int pass = 1; landingError.Any(e => e.pass == pass); pass++)
            Report(FormattableString.Invariant($"  pass {pass + 1} landing "), landingError.Where(e => e.pass == pass).Select(e => e.error * 1000).ToList());
        Report("  judging frame  ", landingFrameError.Select(e => e.error * 1000).ToList());
        if (syncError.Count > 0)
        {
            double end = syncError[^1].songTime;
            // The drawn ball's error turns with the phase of the frames against the physics steps; the drift
            // of the music clock shows best with the ball carried to the frame's time.
            List<double> minute(List<double> errors, bool first) => errors.Where((_, i) => first ? syncError[i].songTime < 60 : syncError[i].songTime > end - 60).Select(e => e * 1000).ToList();
            var drawn = syncError.Select(e => e.error).ToList();
            Console.WriteLine(FormattableString.Invariant($"  drift           median of the first minute {P(minute(drawn, true), 50):0.00} ms, of the last minute {P(minute(drawn, false), 50):0.00} ms"));
            Console.WriteLine(FormattableString.Invariant($"  (at the frame's time)  first minute {P(minute(syncAtFrameTime, true), 50):0.00} ms, last minute {P(minute(syncAtFrameTime, false), 50):0.00} ms"));
        }
        if (Environment.GetEnvironmentVariable("BEATBOUND_BENCH_DUMP") is { Length: > 0 } dump)
            File.WriteAllLines(dump, syncError.Select((e, i) => FormattableString.Invariant($"{e.songTime:0.0000} {e.error * 1000:0.000} {clocks[i].real:0.0000} {clocks[i].game:0.0000} {clocks[i].music:0.0000}")));
        (host as IDisposable)?.Dispose();
    }

    // Every collection collects generation 0, so its count is the number of collections of any generation.
    private static int collections() => GC.CollectionCount(0);

    private static void Report(string what, List<double> errorsMs)
    {
        if (errorsMs.Count == 0) { Console.WriteLine(what + " no samples (no sound device, or no music playing)"); return; }
        var abs = errorsMs.Select(Math.Abs).ToList();
        Console.WriteLine(FormattableString.Invariant($"{what} n {errorsMs.Count}  median {P(errorsMs, 50):0.00} ms  |err| p50 {P(abs, 50):0.00}  p99 {P(abs, 99):0.00}  max {abs.Max():0.00} ms"));
    }

    private static double P(List<double> values, double pct)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Clamp(Math.Round(pct / 100.0 * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
