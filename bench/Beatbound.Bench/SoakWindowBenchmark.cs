using System.Diagnostics;
using System.Globalization;
using Beatbound.Audio;
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Raylib;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Results;

namespace Beatbound.Bench;

/// <summary>
/// Memory over a long session in one window: the game boots to the song list, and autoplay then plays N runs of
/// songs and modes picked at random (the songs from 4 on fetched once from the embedded content host), most of them
/// ended by a miss somewhere in their first twelve points (before a continue is offered), every 50th one played to
/// its end (a duel, which never ends while the player lands, to 20 tiles after its first leap); after each run it goes home or restarts, at random. The resident set is read from /proc every 100 ms on a thread of its own,
/// so the peak between two looks is not missed; at each return home the resident set and the managed heap are
/// written down. `soak N [--no-duels]` (default 100; without duels, only normal and endless runs).
/// </summary>
internal static class SoakWindowBenchmark
{
    public static void Run(int runs, bool duels)
    {
        using var logs = GameLog.Create(null, null, console: false);
        var host = new WindowHost(new WindowOptions { Width = 540, Height = 960 }, logs);
        host.UseAudio(GameAudio.CreateDevice(host, logs));
        // With the embedded content host: songs from 4 on are downloaded once.
        BenchGame.Install(host, logs, "beatbound-bench-soak-" + Environment.ProcessId, contentHost: true);
        Autoplay? auto = null;

        var sampler = new RssSampler();
        var wall = Stopwatch.StartNew();
        bool Until(Func<bool> done, double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                if (sw.Elapsed.TotalSeconds > seconds || host.QuitRequested || host.CloseRequested) return false;
                host.Step();
            }
            return true;
        }
        void For(double seconds) => Until(() => false, seconds);
        void Click(SceneObject button)
        {
            var centre = button.GetComponent<UiRect>()!.CanvasRect.Center;
            auto!.Pointer.Release();
            host.Step();
            auto.Pointer.Press(centre.X, centre.Y);
            host.Step();
            auto.Pointer.Release();
            host.Step();
        }
        void ClickEndGame(params string[] path)
        {
            var t = GMS_ENDGAME.instance!.SceneObject.Transform;
            foreach (var name in path) t = t.Find(name) ?? throw new InvalidOperationException($"no {name} under {t.SceneObject.Name}");
            Click(t.SceneObject);
        }

        // The quiet song list after boot is the baseline; autoplay comes after it.
        if (!Until(() => GMS_LEVEL.instance != null && Beatbound.Data.GMS_DATA.listLevels.Count > 0 && Beatbound.Boot.GMS_LOADDATAOPENGAME.instance == null, 30))
            throw new InvalidOperationException("the song list never came");
        For(6);
        var atBoot = TakeLook(sampler, "song list after boot", wall);
        var looks = new List<Look>(runs + 1) { atBoot };
        Console.WriteLine(atBoot);

        var rng = new Random(18);
        int songs = Beatbound.Data.GMS_DATA.listLevels.Count;
        int full = 0, restarts = 0;
        bool atMenu = true;
        int level = 1, mode = 1;
        for (int run = 1; run <= runs; run++)
        {
            if (atMenu)
            {
                level = 1 + rng.Next(songs);
                mode = 1 + rng.Next(duels ? 3 : 2);
                if (auto == null)
                {
                    // Autoplay opens the first run's song itself; later ones are chosen from the song list.
                    auto = new SceneObject(host.ActiveScene!, "Autoplay").AddComponent(new Autoplay { Level = level, Mode = mode, QuitAfterReport = false });
                }
                else
                {
                    auto.Level = level;
                    auto.Mode = mode;
                    GMS_LEVEL.instance!.entries[level - 1].LevelClick();
                    GMS_ShowMode.instance!.ClickPlayToGame(level, mode);
                }
                atMenu = false;
                if (!Until(() => GMS_PLAYERCONTROLLER.instance is { isStartGame: true, lstNote.Count: > 0 }, 60))
                    throw new InvalidOperationException($"run {run}: song {level} in mode {mode} was never laid");
            }
            bool toTheEnd = run % 50 == 0;
            if (toTheEnd) full++;
            // A normal run ends at its last tile and an endless one after its third pass, but a duel leaps on for
            // as long as the player lands: played "to the end", it misses a few tiles after its first leap.
            int duelEnd = GMS_PLAYERCONTROLLER.instance!.lstNote.Count + 20;
            auto!.MissAt = toTheEnd ? (mode == 3 ? duelEnd : -1) : rng.Next(0, 13);
            if (!Until(() => GMS_ENDGAME.instance?.State is EndGameState.ContinueOffer or EndGameState.Shown, toTheEnd ? 900 : 300))
                throw new InvalidOperationException($"run {run}: song {level} in mode {mode} never ended");
            var endgame = GMS_ENDGAME.instance!;
            if (endgame.State == EndGameState.ContinueOffer)
            {
                if (!Until(() => endgame.BUTTON_NOTHANK!.ActiveInHierarchy, 5)) throw new InvalidOperationException($"run {run}: no decline button");
                Click(endgame.BUTTON_NOTHANK!);
            }
            if (!Until(() => endgame.State == EndGameState.Shown, 60)) throw new InvalidOperationException($"run {run}: no results");
            For(1);
            if (rng.Next(2) == 0)
            {
                restarts++;
                ClickEndGame("MenuMoveEndGame", "ButtonRestart");
                if (!Until(() => GMS_PLAYERCONTROLLER.instance is { isStartGame: true } b && b.lstNote.Count > 0 && GMS_ENDGAME.instance!.State == EndGameState.Hidden, 20))
                    throw new InvalidOperationException($"run {run}: the restart never armed");
                continue;
            }
            ClickEndGame("MenuMoveEndGame", "ButtonHome");
            var cover = endgame.BgLoading!.SceneObject;
            if (!Until(() => GMS_LEVEL.instance!.SceneObject.ActiveSelf && !cover.ActiveSelf, 10)) throw new InvalidOperationException($"run {run}: never home");
            For(1.5);
            atMenu = true;
            var look = TakeLook(sampler, FormattableString.Invariant($"home after run {run} (song {level}, mode {mode})"), wall);
            looks.Add(look);
            Console.WriteLine(look);
        }
        if (!atMenu)
        {
            ClickEndGame("MenuMoveEndGame", "ButtonHome");
            Until(() => GMS_LEVEL.instance!.SceneObject.ActiveSelf, 10);
            For(2);
        }
        var end = TakeLook(sampler, FormattableString.Invariant($"song list after {runs} runs"), wall);
        Console.WriteLine(end);
        long heapAfterFull = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Concat(
            I($"{runs} runs ({full} to the end, {restarts} restarts) in {wall.Elapsed.TotalMinutes:0.0} min. Resident set: at the song list after boot {atBoot.RssMb:0.0} MB, after {runs} runs {end.RssMb:0.0} MB; "), I(
            $"peak over the whole session {sampler.PeakMb:0.0} MB (kernel's high-water mark {RssSampler.Read("VmHWM:") / 1024.0:0.0} MB); "), I(
            $"managed heap at the song list after boot {atBoot.HeapMb:0.0} MB, after {runs} runs {end.HeapMb:0.0} MB ({heapAfterFull / 1e6:0.0} MB after a full collection); "), I(
            $"collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}")));
        var homes = looks.Skip(1).ToList();
        if (homes.Count >= 6)
        {
            int third = homes.Count / 3;
            static double Median(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
            Console.WriteLine(string.Concat(I(
                $"at home, median of the first / middle / last third of the looks: resident {Median(homes.Take(third).Select(l => l.RssMb)):0.0} / {Median(homes.Skip(third).Take(third).Select(l => l.RssMb)):0.0} / {Median(homes.Skip(2 * third).Select(l => l.RssMb)):0.0} MB, "), I(
                $"managed {Median(homes.Take(third).Select(l => l.HeapMb)):0.0} / {Median(homes.Skip(third).Take(third).Select(l => l.HeapMb)):0.0} / {Median(homes.Skip(2 * third).Select(l => l.HeapMb)):0.0} MB")));
        }
        sampler.Dispose();
        host.Dispose();
    }

    private static string I(FormattableString s) => FormattableString.Invariant(s);

    private static Look TakeLook(RssSampler sampler, string what, Stopwatch wall)
        => new(what, wall.Elapsed.TotalSeconds, RssSampler.Read("VmRSS:") / 1024.0, sampler.TakePeakMb(), GC.GetTotalMemory(false) / 1e6, GC.GetGCMemoryInfo().HeapSizeBytes / 1e6);

    private sealed record Look(string What, double AtSeconds, double RssMb, double PeakSinceLastMb, double HeapMb, double GcHeapSizeMb)
    {
        public override string ToString() => FormattableString.Invariant(
            $"{What,-44} at {AtSeconds,6:0} s: resident {RssMb,6:0.0} MB (peak since the last look {PeakSinceLastMb,6:0.0} MB), managed heap {HeapMb,5:0.0} MB (the collector's heap {GcHeapSizeMb,5:0.0} MB)");
    }

    /// <summary>Reads the process's resident set every 100 ms and keeps the peak.</summary>
    private sealed class RssSampler : IDisposable
    {
        private readonly Thread thread;
        private volatile bool stop;
        private long peakKb, peakSinceKb;

        public RssSampler()
        {
            thread = new Thread(() =>
            {
                while (!stop)
                {
                    long kb = Read("VmRSS:");
                    if (kb > Interlocked.Read(ref peakKb)) Interlocked.Exchange(ref peakKb, kb);
                    if (kb > Interlocked.Read(ref peakSinceKb)) Interlocked.Exchange(ref peakSinceKb, kb);
                    Thread.Sleep(100);
                }
            }) { IsBackground = true, Name = "rss sampler" };
            thread.Start();
        }

        public double PeakMb => Interlocked.Read(ref peakKb) / 1024.0;

        public double TakePeakMb() => Interlocked.Exchange(ref peakSinceKb, Read("VmRSS:")) / 1024.0;

        public static long Read(string field)
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            return 0;
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }
    }
}
