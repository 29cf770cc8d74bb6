using System.Diagnostics;

namespace Beatbound.Platform.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards (even when a test made it read-only).</summary>
public sealed class TempFolder : IDisposable
{
    private bool immutable;

    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("beatbound-test-").FullName;
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string[] FileNames(string pattern = "*") =>
        Directory.GetFileSystemEntries(Path, pattern).Select(p => System.IO.Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Makes the folder refuse new files. File modes alone do not stop root (which CI runs as),
    /// so where they are not enough the folder is also marked immutable. Fails loudly rather than
    /// letting a test pass against a folder that is still writable.
    /// </summary>
    public void MakeReadOnly()
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("read-only folders are set up for Unix only");

        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);

        if (canCreateFile())
        {
            runChattr("+i");
            immutable = true;
        }

        if (canCreateFile())
            throw new InvalidOperationException($"could not make {Path} read-only on this machine");
    }

    public void MakeWritable()
    {
        if (OperatingSystem.IsWindows())
            return;

        if (immutable)
        {
            runChattr("-i");
            immutable = false;
        }

        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private bool canCreateFile()
    {
        string probe = Combine(".probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private void runChattr(string flag)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr") { ArgumentList = { flag, Path }, RedirectStandardError = true })!;
        process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                MakeWritable();
            Directory.Delete(Path, recursive: true);
        }
        catch
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}
