using System.Diagnostics;

namespace Beatbound.Platform.Raylib.Tests.Audio;

/// <summary>
/// The sound server these tests play into and record from: a PulseAudio server (CI starts a private one with
/// a null sink, see .ci/run). What reaches its default sink is recorded from the sink's monitor with parec.
/// </summary>
internal static class SoundServer
{
    private static readonly Lazy<string?> missing = new(findProblem);

    /// <summary>Why the sound tests cannot run here, or null when they can.</summary>
    public static string? Problem => missing.Value;

    private static string? findProblem()
    {
        if (!OperatingSystem.IsLinux()) return "Sound device tests record through PulseAudio, on Linux only.";
        foreach (var tool in new[] { "pactl", "parec" })
            if (!onPath(tool)) return $"No {tool}: install pulseaudio-utils and start a PulseAudio server with a null sink to include the sound device tests.";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return "pactl info does not answer: no usable PulseAudio server.";
            }
            return p.ExitCode == 0 ? null : "No PulseAudio server is running (pactl info fails): start one with a null sink to include the sound device tests.";
        }
        catch (Exception e)
        {
            return "pactl could not be run: " + e.Message;
        }
    }

    private static bool onPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));
}

/// <summary>A test that needs a sound server to play into: skipped (not failed) where there is none.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (SoundServer.Problem is { } why) Skip = why;
    }
}

/// <summary>raylib has one audio device per process: the tests that open it run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SoundCollection
{
    public const string NAME = "Sound device";
}

/// <summary>Records the default sink's monitor as 48 kHz stereo 16-bit until disposed or stopped.</summary>
internal sealed class SinkRecorder : IDisposable
{
    public const int RATE = 48000;

    private readonly Process process;
    private readonly MemoryStream buffer = new();
    private readonly Task copy;

    public SinkRecorder()
    {
        process = Process.Start(new ProcessStartInfo("parec", $"-d @DEFAULT_MONITOR@ --format=s16le --rate={RATE} --channels=2 --raw --latency-msec=20")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        copy = process.StandardOutput.BaseStream.CopyToAsync(buffer);
    }

    /// <summary>Stops recording and returns the left channel as samples from −1 to 1.</summary>
    public float[] Stop()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        copy.Wait(TimeSpan.FromSeconds(5));
        var bytes = buffer.ToArray();
        var left = new float[bytes.Length / 4];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
        return left;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }
}

/// <summary>Measures recorded sound.</summary>
internal static class Signal
{
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>The samples of the loud part of a recording: from the first to the last 10 ms block above <paramref name="threshold"/> RMS.</summary>
    public static float[] Loud(float[] s, double threshold = 0.02)
    {
        int block = SinkRecorder.RATE / 100;
        int first = -1, last = -1;
        for (int b = 0; b + block <= s.Length; b += block)
        {
            if (Rms(s.AsSpan(b, block)) < threshold) continue;
            if (first < 0) first = b;
            last = b + block;
        }
        return first < 0 ? [] : s[first..last];
    }

    /// <summary>Power of one frequency in the samples (Goertzel), normalised by length.</summary>
    public static double Power(ReadOnlySpan<float> s, double frequency)
    {
        double w = 2 * Math.PI * frequency / SinkRecorder.RATE, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (float x in s)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / ((double)s.Length * s.Length);
    }

    /// <summary>Which of <paramref name="candidates"/> is strongest in the samples.</summary>
    public static double Strongest(ReadOnlySpan<float> s, params double[] candidates)
    {
        double best = candidates[0], bestPower = -1;
        foreach (double f in candidates)
        {
            double p = Power(s, f);
            if (p > bestPower) (best, bestPower) = (f, p);
        }
        return best;
    }
}
