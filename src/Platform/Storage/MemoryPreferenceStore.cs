namespace Beatbound.Platform.Storage;

/// <summary>
/// A preference store that lives only as long as the object: for tests and headless runs,
/// with the same semantics as <see cref="FilePreferenceStore"/> apart from persistence.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable table = new PreferenceTable();

    /// <summary>How many times <see cref="Flush"/> found changes to write; lets tests see that a change was committed.</summary>
    public int FlushCount { get; private set; }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);

    /// <inheritdoc />
    public bool HasKey(string key) => table.HasKey(key);

    /// <inheritdoc />
    public void SetInt(string key, int value) => table.Set(key, PreferenceValue.FromInt(value));

    /// <inheritdoc />
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value))
            table.Set(key, PreferenceValue.FromFloat(value));
    }

    /// <inheritdoc />
    public void DeleteKey(string key) => table.Delete(key);

    /// <inheritdoc />
    public void DeleteAll() => table.Clear();

    /// <inheritdoc />
    public void Flush()
    {
        if (!table.Changed || NotSavingReason != null)
            return;

        table.Changed = false;
        FlushCount++;
    }

    /// <inheritdoc />
    public IReadOnlyCollection<string> Keys => table.SortedKeys();

    /// <inheritdoc />
    public string? NotSavingReason { get; private set; }

    /// <inheritdoc />
    public void StopSaving(string reason) => NotSavingReason ??= reason;

    /// <summary>The copies <see cref="KeepCopy"/> made, in order: the label and the integers held at that moment.</summary>
    public List<(string Label, Dictionary<string, int> Values)> KeptCopies { get; } = new();

    /// <inheritdoc />
    /// <remarks>In memory "what storage held" is what the store holds now; an empty store keeps nothing.</remarks>
    public string? KeepCopy(string label)
    {
        if (table.Count == 0)
            return null;

        var snapshot = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in table.Values)
            snapshot[key] = value.Int;
        KeptCopies.Add((label, snapshot));
        return "memory:" + label + "-" + KeptCopies.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
