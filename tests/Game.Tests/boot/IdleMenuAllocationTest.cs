namespace Beatbound.Tests.Boot;

public class IdleMenuAllocationTest
{
    [Fact]
    public void AFrameOfTheIdleMenuAllocatesNothing()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Nothing at all over ten seconds of menu: the turning decoration, the labels, the UI routing.
        Assert.Equal(0, allocated);
    }
}
