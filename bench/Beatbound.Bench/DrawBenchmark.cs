using System.Diagnostics;
using System.Globalization;
using Beatbound.App;
using Beatbound.Audio;
using Beatbound.Play;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Os;
using Beatbound.Platform.Raylib;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;
using Raylib_cs;

namespace Beatbound.Bench;

/// <summary>
/// The game's drawing against a bare raylib loop that issues the same calls, in one run: autoplay plays a song in a
/// window, every frame of play is recorded as it is drawn (the calls into raylib, see <see cref="DrawReplay"/>) and
/// played back as a frame of its own by the bare loop, between the game's frames. Each 1/60 s holds one frame of
/// the game and one of the replay, which goes first turning from one to the next, so both see the same machine
/// at the same moments; the window is not paced by raylib (the benchmark waits out the rest of each 1/60 s itself),
/// so a whole frame is the work and the swap, not the wait.
/// Two frames, one early and one late in the run, are also saved as pictures from both and compared pixel by pixel.
/// `draw LEVEL:MODE` (song 2, the longest, by default).
/// </summary>
internal static class DrawBenchmark
{
    public static void Run(int level, int mode, string? picturesDir)
    {
        DrawReplay.Install();
        using var logs = GameLog.Create(null, null, console: false);
        var host = new WindowHost(new WindowOptions { Width = 540, Height = 960 }, logs);
        var game = AutoplayedGame.Start(host, logs, "draw", level, mode);

        const int capacity = 60 * 600;
        var gameUpdate = new List<double>(capacity);
        var gameDraw = new List<double>(capacity);
        var gameWhole = new List<double>(capacity);
        var gameDrawAndSwap = new List<double>(capacity);
        var replayCpu = new List<double>(capacity);
        var replayWhole = new List<double>(capacity);
        var recordedCalls = new List<long>(capacity);
        var recordedBytes = new List<long>(capacity);
        var sw = new Stopwatch();
        var pace = Stopwatch.StartNew();
        long period = Stopwatch.Frequency / 60, nextSlot = 0;
        int measured = 0;
        int lastRecorded = -1; // the buffer holding the game's last frame, not yet played back
        bool lastShot = false;
        string? pictureGame = null, pictureReplay = null;
        var comparisons = new List<string>();
        var shotsAt = new HashSet<int> { 600, 4800 };

        while (!game.Done && !host.QuitRequested && !host.CloseRequested)
        {
            // raylib paces nothing: the wait is the benchmark's, outside both frames.
            host.TargetFrameRate = 0;
            var ball = GMS_PLAYERCONTROLLER.instance;
            bool running = ball != null && ball.isRunGame;
            if (!running)
            {
                lastRecorded = -1;
                host.Step();
                Wait(pace, ref nextSlot, period);
                continue;
            }
            // Each slot: the game's frame n, recorded, and the replay of frame n − 1, the one first in even slots, the other in odd.
            bool shot = picturesDir != null && shotsAt.Contains(measured);
            int slot = measured & 1;
            bool replayFirst = (measured & 1) == 1;
            if (replayFirst && lastRecorded >= 0) Replay(lastRecorded, lastShot);

            if (shot)
            {
                pictureGame = Path.Combine(picturesDir!, FormattableString.Invariant($"draw-{measured}-game.png"));
                host.SaveScreenshot(pictureGame);
            }
            DrawReplay.Arm(slot);
            sw.Restart();
            host.Step();
            sw.Stop();
            if (!shot)
            {
                gameWhole.Add(sw.Elapsed.TotalMilliseconds);
                gameUpdate.Add(host.LastUpdateTime.TotalMilliseconds);
                gameDraw.Add(host.LastDrawTime.TotalMilliseconds);
                gameDrawAndSwap.Add(sw.Elapsed.TotalMilliseconds - host.LastUpdateTime.TotalMilliseconds);
                recordedCalls.Add(DrawReplay.Calls(slot));
                recordedBytes.Add(DrawReplay.Bytes(slot));
            }
            if (!replayFirst && lastRecorded >= 0) Replay(lastRecorded, lastShot);
            lastRecorded = slot;
            lastShot = shot;
            measured++;
            Wait(pace, ref nextSlot, period);
        }

        void Replay(int buffer, bool shot)
        {
            int frame = measured - 1;
            sw.Restart();
            Raylib.BeginDrawing();
            DrawReplay.Play(buffer);
            double cpu = sw.Elapsed.TotalMilliseconds;
            if (shot)
            {
                pictureReplay = Path.Combine(picturesDir!, FormattableString.Invariant($"draw-{frame}-replay.png"));
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, pictureReplay);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            sw.Stop();
            if (shot)
            {
                if (pictureGame != null) comparisons.Add(Compare(pictureGame, pictureReplay!, frame));
                pictureGame = pictureReplay = null;
                return;
            }
            replayCpu.Add(cpu);
            replayWhole.Add(sw.Elapsed.TotalMilliseconds);
        }

        int n = Math.Min(gameWhole.Count, replayWhole.Count);
        Console.WriteLine(FormattableString.Invariant($"song {level} mode {mode}, 540 × 960 window: {gameWhole.Count} frames of play drawn by the game, {replayWhole.Count} played back by the bare loop"));
        Console.WriteLine(FormattableString.Invariant($"  recorded per frame: median {P(recordedCalls.Select(c => (double)c).ToList(), 50):0} raylib calls, {P(recordedBytes.Select(c => (double)c).ToList(), 50) / 1024:0.0} KB (max {recordedCalls.DefaultIfEmpty().Max()} calls)"));
        Line("game   update              ", gameUpdate);
        Line("game   draw (CPU part)     ", gameDraw);
        Line("bare   draw (CPU part)     ", replayCpu);
        Line("game   draw + swap         ", gameDrawAndSwap);
        Line("game   whole frame         ", gameWhole);
        Line("bare   whole frame         ", replayWhole);
        Console.WriteLine(FormattableString.Invariant(
            $"  ratio game ÷ bare: CPU part p50 {P(gameDraw, 50) / P(replayCpu, 50):0.000}, p99 {P(gameDraw, 99) / P(replayCpu, 99):0.000}; draw + swap p50 {P(gameDrawAndSwap, 50) / P(replayWhole, 50):0.000}, p99 {P(gameDrawAndSwap, 99) / P(replayWhole, 99):0.000}; whole frame p50 {P(gameWhole, 50) / P(replayWhole, 50):0.000}, p99 {P(gameWhole, 99) / P(replayWhole, 99):0.000}"));
        foreach (var c in comparisons) Console.WriteLine("  " + c);
        host.Dispose();
    }

    private static void Wait(Stopwatch pace, ref long nextSlot, long period)
    {
        nextSlot += period;
        long now = pace.ElapsedTicks;
        // A slot that ran over starts the next one now rather than crowding the frames after it.
        if (nextSlot < now) { nextSlot = now; return; }
        long sleepMs = (nextSlot - now) * 1000 / Stopwatch.Frequency - 2;
        if (sleepMs > 0) Thread.Sleep((int)sleepMs);
        while (pace.ElapsedTicks < nextSlot) Thread.SpinWait(20);
    }

    // The game's picture and the replay's of the same frame, pixel by pixel.
    private static unsafe string Compare(string a, string b, int frame)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height) return $"frame {frame}: pictures of different sizes";
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            int pixels = ia.Width * ia.Height, differ = 0, maxDiff = 0;
            for (int i = 0; i < pixels; i++)
            {
                int d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
                if (d > 0) differ++;
                maxDiff = Math.Max(maxDiff, d);
            }
            return FormattableString.Invariant($"frame {frame} of play, game's picture against the replay's ({Path.GetFileName(a)}, {Path.GetFileName(b)}): {differ} of {pixels} pixels differ, by at most {maxDiff} of 255");
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    private static void Line(string what, List<double> ms)
        => Console.WriteLine(FormattableString.Invariant($"  {what} p50 {P(ms, 50):0.000} ms  p99 {P(ms, 99):0.000} ms  mean {ms.DefaultIfEmpty().Average():0.000} ms  max {ms.DefaultIfEmpty().Max():0.000} ms"));

    private static double P(List<double> values, double pct)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Clamp(Math.Round(pct / 100.0 * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
