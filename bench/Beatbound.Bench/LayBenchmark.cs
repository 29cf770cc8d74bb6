using System.Diagnostics;
using System.Globalization;
using System.Text;
using Beatbound.Level;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Raylib;
using Beatbound.Platform.Resources;

namespace Beatbound.Bench;

/// <summary>
/// Laying a synthetic track of N tiles in the real game (headless or in a window): the wall time of the whole
/// laying, the cost of its first and last hundred frames, and then the cost of a frame over the laid track
/// (most tiles hidden) for ten seconds, after ten seconds more to let the song list settle.
/// </summary>
internal static class LayBenchmark
{
    public static void Run(int tiles, bool window)
    {
        using var logs = GameLog.Create(null, null, console: false);
        Host host = window
            ? new WindowHost(new WindowOptions { Width = 540, Height = 960 }, logs)
            : new HeadlessHost(logs) { ThrowOnComponentError = true };
        BenchGame.Install(host, logs, "beatbound-bench-lay-" + Environment.ProcessId, contentHost: true);
        void step()
        {
            if (host is WindowHost wh) wh.Step(); else ((HeadlessHost)host).Step();
        }
        // Past the opening, at the song list.
        for (int i = 0; i < 360; i++) step();

        var files = host.GetService<IResourceLoader>();
        host.AddService<IResourceLoader>(new OverlayLoader(NoteMap.ResourcePathOf(1), MapOf(tiles), files));
        var builder = GMS_SPAWNLEVEL.instance ?? throw new InvalidOperationException("no track builder in the scene");

        var frame = new List<double>(tiles + 16);
        var frameUpdate = new List<double>(tiles + 16);
        int drawn = 0, registered = 0;
        var sw = new Stopwatch();
        var total = Stopwatch.StartNew();
        builder.SpawnLevel(1, 1);
        while (builder.State == TrackState.Laying && !host.QuitRequested)
        {
            sw.Restart();
            step();
            sw.Stop();
            frame.Add(host is WindowHost w ? (w.LastUpdateTime + w.LastDrawTime).TotalMilliseconds : sw.Elapsed.TotalMilliseconds);
            frameUpdate.Add(host is WindowHost wu ? wu.LastUpdateTime.TotalMilliseconds : sw.Elapsed.TotalMilliseconds);
            if (host is WindowHost wd && builder.State == TrackState.Laying) (drawn, registered) = (wd.LastSpritesDrawn, host.Graphics.Sprites.Count);
        }
        total.Stop();
        Console.WriteLine(FormattableString.Invariant(
            $"laying {tiles} tiles, {(window ? "window" : "headless")}: {total.Elapsed.TotalSeconds:0.00} s, {frame.Count} frames; frame cost first 100 p50 {P(frame.Take(100), 50):0.000} ms, tiles 100-200 p50 {P(frame.Skip(100).Take(100), 50):0.000} ms, last 100 p50 {P(frame.TakeLast(100), 50):0.000} ms (update {P(frameUpdate.TakeLast(100), 50):0.000} ms){(window ? FormattableString.Invariant($"; world sprites drawn in the last frame of laying: {drawn} of {registered}") : "")}"));

        // The song list's own animations settle first, so what is left is the track's share.
        for (int i = 0; i < 600; i++) step();
        var update = new List<double>(600);
        var draw = new List<double>(600);
        for (int i = 0; i < 600; i++)
        {
            sw.Restart();
            step();
            sw.Stop();
            if (host is WindowHost w)
            {
                update.Add(w.LastUpdateTime.TotalMilliseconds);
                draw.Add(w.LastDrawTime.TotalMilliseconds);
            }
            else update.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"  laid track: update p50 {P(update, 50) * 1000:0.0} µs p99 {P(update, 99) * 1000:0.0} µs{(draw.Count > 0 ? FormattableString.Invariant($", draw p50 {P(draw, 50):0.000} ms") : "")}"));
        (host as IDisposable)?.Dispose();
    }

    /// <summary>A note map of plain and side tiles 300 units apart, a third of them swaying.</summary>
    internal static string MapOf(int count)
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < count; i++)
        {
            int type = i % 8 + 1;
            int hide = type == 1 ? 0 : type <= 5 ? 1 : 2;
            float x = type switch { 2 or 6 => -210, 5 or 8 => 210, _ => (i % 5 - 2) * 40 };
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"type\":{type},\"pos\":[{x},{i * 300},0],\"numhide\":{hide},\"ismove\":{(i % 3 == 0 ? 1 : 0)}}}");
        }
        return sb.Append("]}").ToString();
    }

    private static double P(IEnumerable<double> values, double pct)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return 0;
        return sorted[(int)Math.Clamp(Math.Round(pct / 100.0 * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    private sealed class OverlayLoader(string path, string text, IResourceLoader files) : IResourceLoader
    {
        public string? LoadText(string p) => p == path ? text : files.LoadText(p);
        public byte[]? LoadBytes(string p) => files.LoadBytes(p);
        public bool Exists(string p) => files.Exists(p);
        public string FullPath(string p) => files.FullPath(p);
    }
}
