namespace Beatbound.Platform.Diagnostics;

/// <summary>
/// Counts what the calling thread allocates over a stretch of frames: how the allocation tests and the frame
/// benchmarks prove that play allocates nothing.
/// </summary>
/// <remarks>
/// The runtime's per-thread count (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) hands each thread a buffer of a
/// few kilobytes to allocate from and counts only what was used of it. When a collection started by another thread
/// retires that buffer, the count can jump by the buffer's unused rest (measured: 200 B to 8 KB, at any line of
/// the game's code) although nothing was allocated. So a count starts with a collection of the youngest
/// generation, which retires this thread's buffer while it is known; a thread that then allocates nothing has no
/// buffer left whose rest could be counted, and a thread that does allocate is counted for what it allocated.
/// </remarks>
public static class ThreadAllocations
{
    /// <summary>Starts a count; pass the result to <see cref="Since"/>. Costs one young collection.</summary>
    public static long Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Bytes this thread allocated since <paramref name="start"/> (from <see cref="Start"/>).</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
