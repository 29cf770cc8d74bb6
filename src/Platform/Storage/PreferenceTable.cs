namespace Beatbound.Platform.Storage;

/// <summary>
/// The in-memory half shared by both stores: typed values by key and a flag telling whether
/// anything changed since the last save. Writing the value a key already holds changes nothing,
/// so a screen that stores its state every visit does not cause a disk write each time.
/// </summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);

    public bool Changed { get; set; }

    public int Count => values.Count;

    public IReadOnlyDictionary<string, PreferenceValue> Values => values;

    public int GetInt(string key, int defaultValue) =>
        key != null && values.TryGetValue(key, out var v) && !v.IsFloat ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        key != null && values.TryGetValue(key, out var v) && v.IsFloat ? v.Float : defaultValue;

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public void Set(string key, PreferenceValue value)
    {
        if (key == null)
            return;

        if (values.TryGetValue(key, out var old) && old.Equals(value))
            return;

        values[key] = value;
        Changed = true;
    }

    public void Delete(string key)
    {
        if (key != null && values.Remove(key))
            Changed = true;
    }

    public void Clear()
    {
        if (values.Count == 0)
            return;

        values.Clear();
        Changed = true;
    }

    public void ReplaceAll(IEnumerable<KeyValuePair<string, PreferenceValue>> loaded)
    {
        values.Clear();
        foreach (var (key, value) in loaded)
            values[key] = value;
    }

    public string[] SortedKeys()
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }
}
