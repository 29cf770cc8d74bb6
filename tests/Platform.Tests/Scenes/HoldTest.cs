using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Tests.Scenes;

/// <summary>A full-screen ad holds the game as a phone does: clock, input, components and posted work stand still.</summary>
public class HoldTest
{
    private sealed class Ticker : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void HeldHostStandsStillAndCatchesUpNothing()
    {
        var host = new HeadlessHost();
        Ticker? ticker = null;
        host.RegisterScene("T", s => ticker = new SceneObject(s, "t").AddComponent<Ticker>());
        host.LoadScene("T");
        host.Step(10);
        long ticks = host.Clock.Ticks;
        int posted = 0;

        host.Script.Press(100, 100);
        host.Hold();
        host.Post(() => posted++);
        host.Step(120);
        Assert.Equal(ticks, host.Clock.Ticks);
        Assert.Equal(10, ticker!.Updates);
        Assert.Equal(0, posted);
        Assert.False(host.Input.PointerHeld);

        host.Release();
        host.Step();
        // Back one frame later: no burst of the held time, the posted work runs, the press arrives now.
        Assert.Equal(ticks + host.FrameTicks, host.Clock.Ticks);
        Assert.Equal(11, ticker.Updates);
        Assert.Equal(1, posted);
        Assert.True(host.Input.PointerPressed);
    }
}
