namespace Beatbound.Platform.Os;

/// <summary>
/// Files the game keeps for itself (downloaded songs, recorded note maps). A relative path is taken
/// relative to <see cref="PersistentDataPath"/>. Whole-file writes are atomic. Nothing throws:
/// a failed read gives null, a failed write is logged and leaves any earlier file intact.
/// </summary>
public interface IFileAccess
{
    /// <summary>The per-user data folder that outlasts the program.</summary>
    string PersistentDataPath { get; }

    /// <summary>Joins path parts with the platform's separator.</summary>
    string Combine(params string[] parts);

    /// <summary>Whether a file exists at <paramref name="path"/>.</summary>
    bool Exists(string path);

    /// <summary>Replaces the file with <paramref name="bytes"/>, through a temporary file and a rename; creates missing folders.</summary>
    void WriteAllBytes(string path, byte[] bytes);

    /// <summary>Replaces the file with <paramref name="text"/> as UTF-8 (no byte-order mark), atomically like <see cref="WriteAllBytes"/>.</summary>
    void WriteAllText(string path, string text);

    /// <summary>The file's bytes, or null when it is missing or cannot be read.</summary>
    byte[]? ReadAllBytes(string path);

    /// <summary>Moves a file into place, replacing what is there, in one rename; false (logged) when it cannot.</summary>
    bool Move(string from, string to);

    /// <summary>Removes a file if it is there; false (logged) when it is there and cannot be removed.</summary>
    bool Delete(string path);
}
