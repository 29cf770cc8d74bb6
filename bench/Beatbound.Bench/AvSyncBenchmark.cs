using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Beatbound.App;
using Beatbound.Audio;
using Beatbound.Play;
using Beatbound.Platform.Logging;
using Beatbound.Platform.Os;
using Beatbound.Platform.Raylib;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Storage;
using Beatbound.Scenes;

namespace Beatbound.Bench;

/// <summary>
/// What is heard against what is seen, from outside the game: autoplay plays a song in a window (under an X server)
/// with the sound going to PulseAudio's null sink. While it plays, the sink's monitor is recorded (parec) and the
/// window's picture is read from the X server a few hundred times a second (XGetSubImage on a connection of our
/// own), both stamped on this process's one clock. The ball's landings are found in the pictures (its height on
/// the screen turns from falling to rising), the song is found in the recording (cross-correlated with the decoded
/// song file), and each seen landing is set against the moment its beat is heard.
/// `av [LEVEL:MODE] [--dump FILE]`; needs `parec` and a sink called "nullsink" (bench/in-window.sh makes both).
/// </summary>
internal static unsafe partial class AvSyncBenchmark
{
    private const int RATE = 44100;

    public static void Run(int level, int mode, string? dump)
    {
        using var logs = GameLog.Create(null, null, console: false);
        var host = new WindowHost(new WindowOptions { Width = 540, Height = 960 }, logs);
        var game = AutoplayedGame.Start(host, logs, "av", level, mode);
        // The recording starts once the run's scene is up (the song list's music is over), before the tap.
        while (GMS_PLAYERCONTROLLER.instance == null && !host.QuitRequested) host.Step();
        var sound = new SinkRecorder(seconds: 400);
        var screen = new ScreenGrabber(host.Placement.X, host.Placement.Y, seconds: 400);
        var beats = new List<double>(4096);
        var judgedAt = new List<(double real, double beat)>(4096);
        bool hooked = false;
        while (!game.Done && !host.QuitRequested && !host.CloseRequested)
        {
            var ball = GMS_PLAYERCONTROLLER.instance;
            if (!hooked && ball != null && ball.isRunGame && ball.lstNote.Count > 0)
            {
                hooked = true;
                float y0 = ball.lstNote[0].Transform.Position.Y;
                foreach (var t in ball.lstNote) beats.Add((t.Transform.Position.Y - y0) / ball.oldSpeed);
                ball.Judged += (i, _, hit) =>
                {
                    if (hit && i < beats.Count && ball.countEndLess == 0) judgedAt.Add((Now(), beats[i]));
                };
            }
            host.Step();
        }
        screen.Dispose();
        sound.Dispose();
        host.Dispose();

        Console.WriteLine($"song {level} mode {mode}: {screen.Count} pictures read ({screen.Count / Math.Max(1e-9, screen.Span):0} a second), {sound.Frames / (double)RATE:0.0} s of sound in {sound.Reads} reads");
        string dir = dump ?? Path.Combine(Path.GetTempPath(), "beatbound-av-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, "song.txt"), [level.ToString(CultureInfo.InvariantCulture)]);
        File.WriteAllLines(Path.Combine(dir, "beats.txt"), beats.Select(b => b.ToString("R", CultureInfo.InvariantCulture)));
        File.WriteAllLines(Path.Combine(dir, "judged.txt"), judgedAt.Select(j => FormattableString.Invariant($"{j.real:R} {j.beat:R}")));
        File.WriteAllLines(Path.Combine(dir, "frames.txt"), screen.DistinctFrames().Select(f => FormattableString.Invariant($"{f.at:R} {f.ballY:R}")));
        sound.Save(dir);
        Console.WriteLine($"  recordings in {dir} (`av-analyse {dir}` reads them again)");
        Analyse(dir);
    }

    /// <summary>Finds the landings and the song in a run's recordings and sets the one against the other.</summary>
    public static void Analyse(string dir)
    {
        int level = int.Parse(File.ReadAllText(Path.Combine(dir, "song.txt")).Trim(), CultureInfo.InvariantCulture);
        var beats = File.ReadAllLines(Path.Combine(dir, "beats.txt")).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        var judgedAt = File.ReadAllLines(Path.Combine(dir, "judged.txt")).Select(l => l.Split(' ')).Select(p => (real: double.Parse(p[0], CultureInfo.InvariantCulture), beat: double.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        var frames = File.ReadAllLines(Path.Combine(dir, "frames.txt")).Select(l => l.Split(' ')).Select(p => (at: double.Parse(p[0], CultureInfo.InvariantCulture), ballY: double.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        var sound = SinkRecorder.Load(dir);
        Console.WriteLine($"  {frames.Count} distinct pictures; ball seen in {frames.Count(f => f.ballY > 0)}");
        Console.WriteLine($"  {judgedAt.Count} hits judged by the game");

        // The song in the recording: where its start lies, in recorded frames.
        var song = DecodeMono(Path.Combine(GameApp.ResourcesRoot, "Music", $"song_{level}.ogg"));
        var recorded = sound.Mono();
        double startFrame = FindSong(recorded, song, out double coarseCorrelation);
        Console.WriteLine($"  song found in the recording at {startFrame / RATE:0.0000} s of it (correlation {coarseCorrelation:0.00})");
        // Local placement through the song: a constant lag if the mixer plays straight.
        var lags = new List<(double songSec, double lag)>();
        for (double at = 5; at < song.Length / (double)RATE - 5; at += 10)
        {
            double l = Refine(recorded, song, startFrame, (int)(at * RATE), (int)(0.02 * RATE), (int)(0.4 * RATE), out double c);
            if (c > 0.5) lags.Add((at, l));
        }
        if (lags.Count > 0)
            Console.WriteLine($"  song's place in the recording along the song: {string.Join(", ", lags.Select(l => $"{l.songSec:0}s {(l.lag - startFrame) / RATE * 1000:+0.00;-0.00} ms"))}");
        double LagAt(double songSec)
        {
            if (lags.Count == 0) return startFrame;
            if (songSec <= lags[0].songSec) return lags[0].lag;
            for (int i = 1; i < lags.Count; i++)
                if (songSec <= lags[i].songSec)
                {
                    double k = (songSec - lags[i - 1].songSec) / (lags[i].songSec - lags[i - 1].songSec);
                    return lags[i - 1].lag + k * (lags[i].lag - lags[i - 1].lag);
                }
            return lags[^1].lag;
        }

        // Heard: when the recording reaches the beat. Seen: the landing in the pictures.
        var errors = new List<double>();
        var rows = new List<string>();
        var seenFrames = frames.Where(x => x.ballY > 0).ToList();
        var found = new List<(double beat, double heard, double at, double depth)>();
        for (int k = 1; k < beats.Count; k++)
        {
            double b = beats[k];
            double heard = sound.TimeOf(LagAt(b) + b * RATE);
            // The landing looked for around the moment its beat is heard, at most half-way to the next beats.
            double before = Math.Min(0.15, (b - beats[k - 1]) / 2), after = Math.Min(0.15, k + 1 < beats.Count ? (beats[k + 1] - b) / 2 : 0.15);
            if (LandingNear(seenFrames, heard - before, heard + after) is { } seen) found.Add((b, heard, seen.at, seen.depth));
        }
        // The ball lands on its tile at about one height on the screen (the camera follows it); a "landing" far from
        // it is the outline of something else (a tile ahead, the landing's burst) taken for the ball's.
        double usual = found.Count > 0 ? found.Select(x => x.depth).OrderBy(x => x).ElementAt(found.Count / 2) : 0;
        int strays = 0;
        foreach (var (b, heard, t, depth) in found)
        {
            if (Math.Abs(depth - usual) > 15) { strays++; continue; }
            errors.Add((heard - t) * 1000);
            rows.Add(FormattableString.Invariant($"{b:0.000} {t:0.00000} {heard:0.00000} {(heard - t) * 1000:0.00} {depth:0.0}"));
        }
        Console.WriteLine($"  landings seen for {errors.Count} of {beats.Count - 1} beats ({beats.Count - 1 - found.Count} not clear in the pictures, {strays} at a height {usual:0} ± 15 px is not)");
        var judgedSeen = new List<double>();
        foreach (var (real, beat) in judgedAt)
        {
            double heard = sound.TimeOf(LagAt(beat) + beat * RATE);
            judgedSeen.Add((heard - real) * 1000);
        }
        File.WriteAllLines(Path.Combine(dir, "landings.txt"), rows.Prepend("beat_song_s seen_s heard_s heard_minus_seen_ms outline_row"));
        Report("  heard − seen (landing in the pictures against its beat in the recording)", errors);
        Report("  heard − the game's judging frame (for comparison)                     ", judgedSeen);
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) { Console.WriteLine(what + ": no samples"); return; }
        var s = ms.OrderBy(x => x).ToList();
        double P(double p) => s[(int)Math.Clamp(Math.Round(p / 100 * (s.Count - 1)), 0, s.Count - 1)];
        var abs = ms.Select(Math.Abs).OrderBy(x => x).ToList();
        Console.WriteLine($"{what}: n {ms.Count}  median {P(50):+0.00;-0.00} ms  p1 {P(1):+0.00;-0.00}  p99 {P(99):+0.00;-0.00}  |x| p99 {abs[(int)Math.Round(0.99 * (abs.Count - 1))]:0.00}  max |x| {abs[^1]:0.00} ms");
    }

    // ---- the pictures ----

    /// <summary>
    /// The landing between two moments: the ball's lowest place on the screen (its outline's top at its largest row)
    /// between a fall and a rise.
    /// Its moment is found between pictures: the line through the last two pictures of the fall and the line through
    /// the first two of the rise cross there (the ball moves fastest at the landing, so both are close to straight).
    /// Null when the window holds no clear fall-then-rise.
    /// </summary>
    private static (double at, double depth)? LandingNear(List<(double at, double ballY)> f, double from, double to)
    {
        int lo = f.FindIndex(x => x.at >= from);
        if (lo < 0) return null;
        int i = -1;
        double deepest = double.MinValue, highest = double.MaxValue;
        for (int k = lo; k < f.Count && f[k].at <= to; k++)
        {
            if (f[k].ballY > deepest) { deepest = f[k].ballY; i = k; }
            highest = Math.Min(highest, f[k].ballY);
        }
        if (i < 2 || i + 2 >= f.Count || deepest - highest < 6) return null;
        // Falling into it and rising out of it, in pictures no further apart than a stall.
        if (!(f[i - 1].ballY < f[i].ballY && f[i + 1].ballY < f[i].ballY)) return null;
        if (f[i + 2].at - f[i - 2].at > 0.12) return null;
        static double Cross((double at, double ballY) a, (double at, double ballY) b, (double at, double ballY) c, (double at, double ballY) d)
        {
            double m1 = (b.ballY - a.ballY) / (b.at - a.at), m2 = (d.ballY - c.ballY) / (d.at - c.at);
            if (!(m1 > 0 && m2 < 0)) return double.NaN;
            return (c.ballY - a.ballY + m1 * a.at - m2 * c.at) / (m1 - m2);
        }
        // Which side the lowest picture belongs to is decided by where the lines cross.
        double t = Cross(f[i - 1], f[i], f[i + 1], f[i + 2]);
        if (double.IsNaN(t) || t < f[i].at || t > f[i + 1].at)
        {
            double u = Cross(f[i - 2], f[i - 1], f[i], f[i + 1]);
            t = double.IsNaN(u) || u < f[i - 1].at || u > f[i].at ? f[i].at : u;
        }
        return (t, deepest);
    }

    /// <summary>Reads the window's picture from the X server on a thread and connection of its own, as often as it can.</summary>
    private sealed partial class ScreenGrabber : IDisposable
    {
        // Rows of the window where the ball can be (its rest place is about two thirds down) and the columns around the track.
        private const int TOP = 380, BOTTOM = 820, LEFT = 90, RIGHT = 450;
        private readonly Thread thread;
        private volatile bool stop;
        private readonly double[] t0, t1, ballY;
        private readonly long[] sig;
        private int count;

        public ScreenGrabber(int x, int y, int seconds)
        {
            int n = seconds * 1000;
            t0 = new double[n]; t1 = new double[n]; ballY = new double[n]; sig = new long[n];
            thread = new Thread(() => Grab(x, y)) { IsBackground = true, Name = "screen grabber", Priority = ThreadPriority.AboveNormal };
            thread.Start();
        }

        public int Count => count;
        public double Span => count > 1 ? t0[count - 1] - t0[0] : 0;

        private void Grab(int x, int y)
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero) throw new InvalidOperationException("no X display for the screen grabber");
            IntPtr root = XDefaultRootWindow(display);
            int w = RIGHT - LEFT, h = BOTTOM - TOP;
            IntPtr image = XGetImage(display, root, x + LEFT, y + TOP, (uint)w, (uint)h, ~0UL, 2 /* ZPixmap */);
            if (image == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
            var xi = (XImageHead*)image;
            var rows = new int[h];
            var rowX = new long[h];
            if (xi->bits_per_pixel != 32) throw new InvalidOperationException($"a screen of {xi->bits_per_pixel} bits a pixel");
            while (!stop && count < t0.Length)
            {
                double a = Now();
                XGetSubImage(display, root, x + LEFT, y + TOP, (uint)w, (uint)h, ~0UL, 2, image, 0, 0);
                double b = Now();
                byte* px = (byte*)xi->data;
                int stride = xi->bytes_per_line;
                long hash = 17;
                for (int r = 0; r < h; r++)
                {
                    uint* row = (uint*)(px + r * stride);
                    int inRow = 0;
                    long xs = 0;
                    for (int c = 0; c < w; c++)
                    {
                        uint v = row[c];
                        int bl = (int)(v & 0xFF), g = (int)((v >> 8) & 0xFF), rd = (int)((v >> 16) & 0xFF);
                        if (rd >= 190 && g >= 190 && bl >= 190 && Math.Max(rd, Math.Max(g, bl)) - Math.Min(rd, Math.Min(g, bl)) <= 45) { inRow++; xs += c; }
                        if ((c & 15) == 0) hash = hash * 31 + v;
                    }
                    rows[r] = inRow;
                    rowX[r] = xs;
                }
                // The ball: the band of rows (gaps of two rows at most) with the most white in it; sparkles, stars and
                // far tiles' glints are a few pixels here and there. The white alone moves as the ball's skin turns, so
                // its place is then taken from the ball's outline: in the columns at the white's middle, the highest
                // row still bright (white or the skin's colour) going up from inside the white, against the dark scene.
                double bestWhite = 0, bandWhite = 0, bandX = 0, bestX = 0;
                int gap = 99, bandTop = 0, bestTop = 0;
                for (int r = 0; r <= h; r++)
                {
                    int n = r < h ? rows[r] : 0;
                    if (n >= 6)
                    {
                        if (gap > 2) { bandWhite = 0; bandX = 0; bandTop = r; }
                        bandWhite += n;
                        bandX += rowX[r];
                        gap = 0;
                    }
                    else if (++gap == 3 && bandWhite > bestWhite)
                    {
                        bestWhite = bandWhite;
                        bestX = bandX / bandWhite;
                        bestTop = bandTop;
                    }
                }
                double sumY = -TOP;
                if (bestWhite >= 300)
                {
                    int cx = (int)Math.Round(bestX), found = 0;
                    double edges = 0;
                    for (int c = Math.Max(0, cx - 2); c <= Math.Min(w - 1, cx + 2); c++)
                    {
                        // From inside the ball's white up to its edge (the tiles ahead stand above it, past dark scene).
                        int r = Math.Min(h - 1, bestTop + 2);
                        if (!Bright(px, stride, r, c)) continue;
                        while (r > 0 && Bright(px, stride, r - 1, c)) r--;
                        edges += r;
                        found++;
                    }
                    if (found > 0) sumY = edges / found;
                }
                int i = count;
                t0[i] = a; t1[i] = b;
                ballY[i] = TOP + sumY;
                sig[i] = hash;
                count = i + 1;
            }
            XCloseDisplay(display);
        }

        private static bool Bright(byte* px, int stride, int r, int c)
        {
            uint v = ((uint*)(px + r * stride))[c];
            return (v & 0xFF) + ((v >> 8) & 0xFF) + ((v >> 16) & 0xFF) >= 330;
        }

        /// <summary>Each picture as it first appeared: the moment between the last read that showed the one before and the first that showed it.</summary>
        public List<(double at, double ballY)> DistinctFrames()
        {
            var list = new List<(double, double)>(count / 2);
            for (int i = 1; i < count; i++)
                if (sig[i] != sig[i - 1])
                    list.Add(((t0[i - 1] + t1[i - 1]) / 4 + (t0[i] + t1[i]) / 4, ballY[i]));
            return list;
        }

        public void Dispose()
        {
            stop = true;
            thread.Join();
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct XImageHead
        {
            public int width, height, xoffset, format;
            public IntPtr data;
            public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string? name);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XDefaultRootWindow(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XGetSubImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format, IntPtr dest, int destX, int destY);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);
    }

    // ---- the sound ----

    /// <summary>
    /// Records the null sink's monitor through parec. Every read is stamped: the frames read so far, and when. A frame
    /// reaches us no sooner than the sink plays it, so the earliest (time − frames ÷ rate) over a stretch places the
    /// recording on the clock; it is taken per five seconds, so a sink clock that runs a little off is followed.
    /// </summary>
    private sealed class SinkRecorder : IDisposable
    {
        private readonly Process parec;
        private readonly Thread thread;
        private readonly short[] samples;
        private readonly List<(double at, long frames)> reads = new(400_000);
        private long frames;
        private (double atFrame0, long fromFrame)[] placement = [];

        private SinkRecorder(short[] samples, long frames, List<(double, long)> reads)
        {
            this.samples = samples;
            this.frames = frames;
            this.reads = reads;
            parec = null!;
            thread = null!;
            Place();
        }

        public void Save(string dir)
        {
            using (var f = File.Create(Path.Combine(dir, "sink.raw")))
                f.Write(MemoryMarshal.AsBytes(samples.AsSpan(0, (int)Math.Min(frames * 2, samples.Length))));
            lock (reads) File.WriteAllLines(Path.Combine(dir, "reads.txt"), reads.Select(r => FormattableString.Invariant($"{r.at:R} {r.frames}")));
        }

        public static SinkRecorder Load(string dir)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, "sink.raw"));
            var samples = MemoryMarshal.Cast<byte, short>(bytes).ToArray();
            var reads = File.ReadAllLines(Path.Combine(dir, "reads.txt")).Select(l => l.Split(' ')).Select(p => (double.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
            return new SinkRecorder(samples, samples.Length / 2, reads);
        }

        public SinkRecorder(int seconds)
        {
            samples = new short[seconds * RATE * 2];
            var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-d", "nullsink.monitor", "--raw", "--format=s16le", $"--rate={RATE}", "--channels=2", "--latency-msec=2" })
                psi.ArgumentList.Add(a);
            parec = Process.Start(psi) ?? throw new InvalidOperationException("could not start parec");
            thread = new Thread(Read) { IsBackground = true, Name = "sink recorder", Priority = ThreadPriority.AboveNormal };
            thread.Start();
        }

        public long Frames => frames;
        public int Reads => reads.Count;

        private void Read()
        {
            var stream = parec.StandardOutput.BaseStream;
            var buffer = new byte[4096];
            int carry = 0;
            while (true)
            {
                int n;
                try { n = stream.Read(buffer, carry, buffer.Length - carry); }
                catch (IOException) { break; }
                if (n <= 0) break;
                double at = Now();
                n += carry;
                int whole = n / 4 * 4;
                long room = Math.Min(whole / 4, samples.Length / 2 - frames);
                if (room > 0)
                {
                    fixed (short* dst = &samples[frames * 2])
                    fixed (byte* src = buffer)
                        Buffer.MemoryCopy(src, dst, room * 4, room * 4);
                }
                frames += whole / 4;
                lock (reads) reads.Add((at, frames));
                carry = n - whole;
                if (carry > 0) Array.Copy(buffer, whole, buffer, 0, carry);
            }
        }

        public void Dispose()
        {
            try { parec.Kill(); } catch (InvalidOperationException) { }
            thread.Join(2000);
            parec.WaitForExit(2000);
            Place();
        }

        private void Place()
        {
            var list = new List<(double, long)>();
            lock (reads)
            {
                const long STRETCH = 5 * RATE;
                for (int i = 0; i < reads.Count;)
                {
                    long from = reads[i].frames / STRETCH * STRETCH;
                    double best = double.MaxValue;
                    for (; i < reads.Count && reads[i].frames / STRETCH * STRETCH == from; i++)
                        best = Math.Min(best, reads[i].at - reads[i].frames / (double)RATE);
                    list.Add((best, from));
                }
            }
            placement = list.ToArray();
        }

        /// <summary>When the recorded frame (fractional) was played by the sink, on this process's clock.</summary>
        public double TimeOf(double frame)
        {
            var p = placement[0];
            foreach (var q in placement)
                if (q.fromFrame <= frame) p = q;
            return p.atFrame0 + frame / RATE;
        }

        /// <summary>The recorded frame the sink was playing at a moment of this process's clock.</summary>
        public double FrameAt(double time)
        {
            var p = placement[0];
            foreach (var q in placement)
                if (q.atFrame0 + q.fromFrame / (double)RATE <= time) p = q;
            return (time - p.atFrame0) * RATE;
        }

        public float[] Mono()
        {
            long n = Math.Min(frames, samples.Length / 2);
            var m = new float[n];
            for (long i = 0; i < n; i++) m[i] = (samples[2 * i] + samples[2 * i + 1]) / 65536f;
            return m;
        }
    }

    private static float[] DecodeMono(string path)
    {
        using var reader = new NVorbis.VorbisReader(path);
        if (reader.SampleRate != RATE) throw new InvalidOperationException($"{path} is at {reader.SampleRate} Hz, the recording at {RATE}");
        int ch = reader.Channels;
        var all = new List<float>((int)reader.TotalSamples);
        var buf = new float[4096 * ch];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i + ch - 1 < n; i += ch)
            {
                float s = 0;
                for (int c = 0; c < ch; c++) s += buf[i + c];
                all.Add(s / ch);
            }
        return all.ToArray();
    }

    /// <summary>The recorded frame where the song's first frame lies: loudness envelopes first (10 ms steps), then the samples.</summary>
    private static double FindSong(float[] rec, float[] song, out double correlation)
    {
        const int HOP = 441;
        float[] Envelope(float[] x, int count)
        {
            var e = new float[count / HOP];
            for (int i = 0; i < e.Length; i++)
            {
                double s = 0;
                for (int k = 0; k < HOP; k++) { float v = x[i * HOP + k]; s += v * v; }
                e[i] = (float)Math.Sqrt(s / HOP);
            }
            return e;
        }
        var er = Envelope(rec, rec.Length);
        int span = Math.Min(song.Length, 30 * RATE);
        var es = Envelope(song, span);
        int bestLag = 0;
        double best = double.MinValue;
        for (int lag = 0; lag + es.Length <= er.Length; lag++)
        {
            double c = Ncc(er, lag, es, 0, es.Length);
            if (c > best) { best = c; bestLag = lag; }
        }
        double coarse = bestLag * HOP;
        // Refined on the samples over the first seconds of the song (skipping a quiet opening), ±20 ms around.
        double fine = Refine(rec, song, coarse, 2 * RATE, 3 * HOP, 2 * RATE, out correlation);
        return fine;
    }

    /// <summary>
    /// The recorded frame of the song's first frame, found from the song's stretch at <paramref name="songAt"/>
    /// (<paramref name="length"/> frames), searched within ±<paramref name="radius"/> frames of <paramref name="guess"/>.
    /// </summary>
    private static double Refine(float[] rec, float[] song, double guess, int songAt, int radius, int length, out double correlation)
    {
        int g = (int)Math.Round(guess);
        double best = double.MinValue;
        int bestLag = g;
        var scores = new double[2 * radius + 1];
        for (int lag = g - radius; lag <= g + radius; lag++)
        {
            int at = lag + songAt;
            if (at < 0 || at + length > rec.Length || songAt + length > song.Length) { scores[lag - g + radius] = double.MinValue; continue; }
            double c = Ncc(rec, at, song, songAt, length);
            scores[lag - g + radius] = c;
            if (c > best) { best = c; bestLag = lag; }
        }
        correlation = best;
        // A parabola through the peak and its neighbours places it between samples.
        int k = bestLag - g + radius;
        if (k > 0 && k < scores.Length - 1 && scores[k - 1] > double.MinValue && scores[k + 1] > double.MinValue)
        {
            double a = scores[k - 1], b = scores[k], c = scores[k + 1];
            double d = a - 2 * b + c;
            if (d < 0) return bestLag + 0.5 * (a - c) / d;
        }
        return bestLag;
    }

    private static double Ncc(float[] a, int ai, float[] b, int bi, int n)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            double x = a[ai + i], y = b[bi + i];
            ab += x * y; aa += x * x; bb += y * y;
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }
}
