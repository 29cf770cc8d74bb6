namespace Beatbound.Tests.Boot;

public class IdleMenuAllocationTest
{
    [Fact]
    public void AFrameOfTheIdleMenuAllocatesNothing()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Host.Step(120);
        long before = ThreadAllocations.Start();
        var music = Beatbound.Audio.GMS_MUSIC.instance!.auSource;
        double songAtStart = music.Time;
        game.Host.Step(1500);
        long allocated = ThreadAllocations.Since(before);
        // Nothing at all over 25 s of menu: the turning decoration, the labels, the UI routing, and the menu's
        // song faded out and started again from its beginning (every 16 s).
        Assert.True(music.IsPlaying && music.Time < songAtStart + 25 - 1, "the menu's song did not start again");
        Assert.Equal(0, allocated);
    }
}
