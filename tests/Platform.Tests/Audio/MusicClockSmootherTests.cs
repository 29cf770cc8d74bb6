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

    /// <summary>
    /// A mixer whose callbacks come late and then catch up (two periods at once), as the desktop mixer's do: the
    /// step's figure then strays from the song's steady line by up to two periods. The position keeps a steady
    /// line through that, on the steps' average (the best figure there is of where the song is), instead of
    /// riding the top of every burst.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(1.3, 1)]
    public void TestBurstyStepsGiveACentredSteadyLine(double rate, int seed)
    {
        var smoother = new MusicClockSmoother(period);
        var random = new Random(seed);
        double t = 0, nextCallback = period, mixed = 0;
        var errors = new List<double>();
        var offsets = new List<double>();
        while (t < 20)
        {
            t += 1 / 60.0 + (random.NextDouble() - 0.5) * 0.004;
            // Each callback is due a period after the last one was due, but may come up to 1.5 periods late;
            // the mixer then serves every period that is due at once.
            while (nextCallback + random.NextDouble() * 1.5 * period <= t)
            {
                mixed += period;
                nextCallback += period;
            }
            double smoothed = smoother.Sample(mixed * rate, t, rate, running: true);
            if (t > 2)
            {
                errors.Add(smoothed - t * rate);
                // Where the steps put the song on average: the middle of the period after each.
                offsets.Add((mixed + period / 2) * rate - t * rate);
            }
        }
        double average = offsets.Average();
        errors = errors.Select(e => e - average).Order().ToList();
        double median = errors[errors.Count / 2];
        double spread = errors[(int)(errors.Count * 0.99)] - errors[(int)(errors.Count * 0.01)];
        Assert.True(Math.Abs(median) < 0.2 * period * rate, $"median error {median * 1000:0.0} ms");
        Assert.True(spread < 0.5 * period * rate, $"spread of {spread * 1000:0.0} ms");
    }

    /// <summary>
    /// Steps that gain 0.15 ms a second on the clock (as the desktop mixer's reported position does on real time)
    /// do not carry the song away from the clock over a two-minute song; steps that fall 80 ms behind it at once
    /// (a stall of the mixer) put the song back on them.
    /// </summary>
    [Theory]
    [InlineData(150e-6, 0)]
    [InlineData(0, 0.08)]
    public void TestTheLineKeepsToTheClockUnlessTheStepsLeaveIt(double gain, double stall)
    {
        var s = new MusicClockSmoother(period);
        double t = 0, smoothed = 0, song = 0;
        var random = new Random(4);
        while (t < 120)
        {
            t += 1 / 60.0 + (random.NextDouble() - 0.5) * 0.004;
            // A stall: the song stands for a while at 30 s, then goes on.
            song = t * (1 + gain) - Math.Clamp(t - 30, 0, stall);
            smoothed = s.Sample(Math.Floor(Math.Max(0, song) / period) * period, t, 1, running: true);
        }
        if (stall == 0) Assert.True(Math.Abs(smoothed - t) < 0.001, $"{(smoothed - t) * 1000:0.0} ms off the clock");
        else Assert.True(Math.Abs(smoothed - song) < 0.3 * period, $"{(smoothed - song) * 1000:0.0} ms off the song");
    }

    [Fact]
    public void TestThePositionStandsUntilTheMixerFirstMoves()
    {
        var s = new MusicClockSmoother(period);
        Assert.Equal(0.0, s.Sample(0, 10, 1, running: true));
        // Playing but not yet mixed (the mixer's first callback comes late): the song has not started.
        Assert.Equal(0.0, s.Sample(0, 10.05, 1, running: true));
        // The first step: somewhere in the period after it.
        Assert.Equal(period * 1.5, s.Sample(period, 10.07, 1, running: true), 9);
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
