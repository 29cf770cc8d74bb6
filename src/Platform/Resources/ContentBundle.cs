using System.IO.Compression;

namespace Beatbound.Platform.Resources;

/// <summary>
/// A stored content bundle (a zip archive). Only an entry whose stored name is exactly the one asked for is
/// read, into memory, and only when it is no larger than its cap; nothing is ever extracted by its stored path.
/// </summary>
public static class ContentBundle
{
    /// <summary>The bytes of entry <paramref name="entryName"/> of the bundle at <paramref name="path"/>, or null with <paramref name="fault"/> saying why.</summary>
    public static byte[]? ReadEntry(string path, string entryName, long maxBytes, out string fault)
    {
        fault = string.Empty;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            ZipArchiveEntry? entry = null;
            foreach (var e in zip.Entries)
            {
                if (string.Equals(e.FullName, entryName, StringComparison.Ordinal)) { entry = e; break; }
            }
            if (entry == null)
            {
                fault = $"it holds no {entryName}";
                return null;
            }
            if (entry.Length > maxBytes || entry.Length <= 0)
            {
                fault = $"its {entryName} is {entry.Length} bytes (the cap is {maxBytes})";
                return null;
            }
            var bytes = new byte[entry.Length];
            using var s = entry.Open();
            int read = 0;
            while (read < bytes.Length)
            {
                int n = s.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            // The stored length must be the real one: more data than announced is refused too.
            if (read != bytes.Length || s.ReadByte() >= 0)
            {
                fault = $"its {entryName} does not have the length it announces";
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            fault = "it cannot be opened as a bundle (" + e.Message + ")";
            return null;
        }
    }
}
