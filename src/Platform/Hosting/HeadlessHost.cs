using Beatbound.Platform.Input;
using Beatbound.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Hosting;

/// <summary>
/// A host without window or sound card: a virtual clock advanced by a fixed frame time per
/// <see cref="Step"/>, scripted input. "5 s of play" runs in milliseconds and the same every time.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(ILoggerFactory? logs = null, long? frameTicks = null) : base(logs)
    {
        FrameTicks = frameTicks ?? GameClock.TicksPerSecond / 60;
        ThrowOnComponentError = true;
    }

    public long FrameTicks { get; set; }
    public ScriptedInput Script { get; } = new();
    public override bool IsHeadless => true;
    protected override IInputSource InputSource => Script;

    /// <summary>Called after every frame in place of drawing (benchmarks and tests hook in here).</summary>
    public Action<HeadlessHost>? AfterFrame { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) RunFrame(FrameTicks);
    }

    /// <summary>Game time plus the time the game was held (a full-screen ad): what a bounded run counts, so a held game cannot run it for ever.</summary>
    private long Elapsed => Clock.Ticks + HeldTicks;

    /// <summary>Runs frames until at least <paramref name="seconds"/> more time has passed (held time included).</summary>
    public void RunFor(double seconds)
    {
        long end = Elapsed + GameClock.FromSeconds(seconds);
        while (Elapsed < end && !QuitRequested) RunFrame(FrameTicks);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time pass.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        long end = Elapsed + GameClock.FromSeconds(maxSeconds);
        while (!condition())
        {
            if (Elapsed >= end || QuitRequested) return false;
            RunFrame(FrameTicks);
        }
        return true;
    }

    protected override void Draw() => AfterFrame?.Invoke(this);
}
