namespace Beatbound.Platform.Net;

/// <summary>
/// One GET in flight. Its progress may be read at any time; its end (<see cref="IsDone"/> and the error flags)
/// is set on the main thread, in the frame's early phase, so a routine that looks at it once a frame sees one
/// consistent state. Dispose releases it: a transfer still running is cancelled and a partial file removed.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private long received, expected = -1;
    private readonly CancellationTokenSource cancel = new();

    private readonly long startedMs = Environment.TickCount64;

    internal WebRequest(string url, string? filePath)
    {
        Url = url;
        FilePath = filePath;
    }

    /// <summary>Wall-clock milliseconds from the send to the end (for the log and the benchmark notes).</summary>
    public long ElapsedMs { get; private set; }

    public string Url { get; }

    /// <summary>Where the body is written (a temporary file the caller renames into place), or null to keep it in <see cref="Bytes"/>.</summary>
    public string? FilePath { get; }

    public bool IsDone { get; private set; }

    /// <summary>No answer: refused, timed out, cut short, too large, or a host the game may not ask.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The host answered with a status other than 200.</summary>
    public bool IsHttpError { get; private set; }

    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The body when it is kept in memory.</summary>
    public byte[]? Bytes { get; private set; }

    public long BytesReceived => Interlocked.Read(ref received);

    /// <summary>0 to 1: bytes received over the announced length (0 while the length is not known, 1 once done).</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref expected);
            if (total <= 0) return 0f;
            return (float)Math.Min(0.999999, (double)BytesReceived / total);
        }
    }

    public bool IsDisposed { get; private set; }

    internal CancellationToken Token => cancel.Token;

    internal void SetExpected(long length) => Interlocked.Exchange(ref expected, length);

    internal void AddReceived(long n) => Interlocked.Add(ref received, n);

    internal void Finish(int status, byte[]? bytes, bool networkError, bool httpError, string error)
    {
        if (IsDisposed) return;
        ResponseCode = status;
        Bytes = bytes;
        IsNetworkError = networkError;
        IsHttpError = httpError;
        Error = error;
        ElapsedMs = Environment.TickCount64 - startedMs;
        IsDone = true;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Bytes = null;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        // A body that was not taken (moved into place) by its caller is not left behind.
        if (IsDone && FilePath != null) TryDelete(FilePath);
    }

    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
