namespace Beatbound.Platform.Storage;

/// <summary>
/// The player's saved progress: 32-bit integers and floats under string keys, kept across launches.
/// Reads and writes go to memory and are cheap; <see cref="Flush"/> persists what changed.
/// No member throws: a storage failure is logged and the game goes on with the values in memory.
/// Main thread only.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds a float.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is absent or holds an integer.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Whether a value of either type is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Stores an integer, replacing any value under the key.</summary>
    void SetInt(string key, int value);

    /// <summary>
    /// Stores a float, replacing any value under the key. NaN and infinities cannot be saved
    /// as numbers, so they are refused (logged) and the stored value stays.
    /// </summary>
    void SetFloat(string key, float value);

    /// <summary>Removes the key; absent keys are ignored.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key: the next launch starts as a first start would.</summary>
    void DeleteAll();

    /// <summary>
    /// Writes pending changes to storage; does nothing when nothing changed.
    /// The host calls it at the end of every frame and at shutdown.
    /// </summary>
    void Flush();

    /// <summary>A snapshot of the stored keys in ordinal order (safe to iterate while changing the store).</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>
    /// Null while changes reach storage; otherwise why they never will in this run (for example the
    /// stored file cannot be read, so writing would destroy it). The game then plays on the values
    /// in memory and leaves storage exactly as it found it.
    /// </summary>
    string? NotSavingReason { get; }

    /// <summary>
    /// From now on keeps every change in memory only and leaves storage as it is; says so once in
    /// the log with <paramref name="reason"/>. A second call keeps the first reason.
    /// </summary>
    void StopSaving(string reason);

    /// <summary>
    /// Keeps what storage held when the store was opened under a new name ending in
    /// <c>.<paramref name="label"/>-&lt;time&gt;</c>, which later saves never touch. Returns that name
    /// (for the log), or null when there was nothing stored or the copy could not be made (logged).
    /// </summary>
    string? KeepCopy(string label);
}
