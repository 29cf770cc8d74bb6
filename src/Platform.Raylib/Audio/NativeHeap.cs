using System.Runtime.InteropServices;

namespace Beatbound.Platform.Raylib.Audio;

/// <summary>
/// A decoded song lives in one native block of tens of megabytes, freed when the next song replaces it. glibc
/// maps a block that big from the system and unmaps it on free, but after the first such free it raises its
/// "map from the system" size to that block's size, so later songs of about the same size come from the
/// ordinary heap instead; freed there they are kept by the process, and a long session's resident memory
/// crept up run after run. Fixing the size once turns that adjustment off: every song's block goes back to the
/// system when it is freed. Only glibc has the setting; elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which blocks are mapped from the system.
    private const int m_mmap_threshold = -3;
    // glibc's own default: blocks from 128 KB on are mapped.
    private const int map_from_bytes = 128 * 1024;
    private static bool done;

    /// <summary>Keeps large native blocks mapped from the system (once per process).</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try { mallopt(m_mmap_threshold, map_from_bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
