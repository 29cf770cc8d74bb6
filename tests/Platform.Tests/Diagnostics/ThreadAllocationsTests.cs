namespace Beatbound.Platform.Tests.Diagnostics;

public class ThreadAllocationsTests
{
    [Fact]
    public void ACountThatStartsCleanCountsWhatIsAllocatedExactly()
    {
        long start = ThreadAllocations.Start();
        long atOnce = ThreadAllocations.Since(start);
        var kept = new byte[1000];
        long afterArray = ThreadAllocations.Since(start);
        GC.KeepAlive(kept);
        // An array of 1,000 bytes: its bytes, its length and its header.
        Assert.Equal((0L, 1024L), (atOnce, afterArray));
    }
}
