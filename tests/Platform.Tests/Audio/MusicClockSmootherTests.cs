using Beatbound.Platform.Audio;

namespace Beatbound.Platform.Tests.Audio;

public class MusicClockSmootherTests
{
    private const double period = 0.01875;

    /// <summary>
    /// A mixer that consumes the song in periods of 18.75 ms (starting at an arbitrary phase) read by frames of
    /// a jittery 60 fps: the raw position only moves in steps, the smoothed one follows the song closely and
    /// moves forward every frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.000, 0)]
    [InlineData(1.0, 0.007, 1)]
    [InlineData(1.6, 0.013, 2)]
    [InlineData(0.7, 0.004, 3)]
    public void TestFollowsTheSongBetweenMixerSteps(double rate, double phase, int seed)
    {
        var smoother = new MusicClockSmoother(period);
        var random = new Random(seed);
        double t = 0;
        double previous = double.NegativeInfinity;
        double worstError = 0, worstRawError = 0;
        int frames = 0, stalls = 0;
        while (t < 10)
        {
            t += 1 / 60.0 + (random.NextDouble() - 0.5) * 0.004;
            // The mixer's figure: song time consumed up to its last period boundary.
            double mixed = Math.Floor((t - phase) / period) * period + phase;
            double raw = Math.Max(0, mixed) * rate;
            double smoothed = smoother.Sample(raw, t, rate, running: true);
            double truth = t * rate;
            if (t > 0.5)
            {
                worstError = Math.Max(worstError, Math.Abs(smoothed - truth));
                worstRawError = Math.Max(worstRawError, Math.Abs(raw - truth));
                if (smoothed - previous < 0.25 / 60 * rate) stalls++;
                frames++;
            }
            Assert.True(smoothed >= previous, $"went back at {t}");
            previous = smoothed;
        }
        Assert.True(worstError < 0.6 * worstRawError, $"smoothed error {worstError * 1000:0.0} ms, raw {worstRawError * 1000:0.0} ms");
        Assert.True(worstError <= period * rate, $"smoothed error {worstError * 1000:0.0} ms");
        // Every frame moves the position on by about a frame's song time; none stands still.
        Assert.True(stalls == 0, $"{stalls} of {frames} frames barely moved");
    }

    [Fact]
    public void TestPausedHoldsAndJumpsAreTakenAtOnce()
    {
        var s = new MusicClockSmoother(period);
        Assert.Equal(5.0, s.Sample(5.0, 100, 1, running: true));
        double before = s.Sample(5.0, 100.016, 1, running: true);
        Assert.InRange(before, 5.0, 5.0 + period);

        // Paused: the position does not move however long it stays paused.
        Assert.Equal(before, s.Sample(5.0, 103, 1, running: false));

        // A restart from the beginning, and a seek ahead, are followed at once.
        Assert.Equal(0.0, s.Sample(0.0, 103.1, 1, running: true));
        Assert.Equal(42.0, s.Sample(42.0, 103.2, 1, running: true));
    }
}
