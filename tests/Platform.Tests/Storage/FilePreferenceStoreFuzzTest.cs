using System.Globalization;
using System.Text.Json;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Tests.Logging;
using CsCheck;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Tests.Storage;

/// <summary>
/// Damage to a real progress file, bit by bit and at random: whatever the bytes, the store either
/// loads exactly what they say, or loads the last good copy and keeps the damaged bytes on disk
/// under a name its log gives. It never throws, never half-loads, never quietly loses the file.
/// </summary>
public sealed class FilePreferenceStoreFuzzTest : IDisposable
{
    private readonly TempFolder folder = new TempFolder();

    private string mainPath => folder.Combine("progress.json");

    private string backupPath => folder.Combine("progress.json.bak");

    private static bool holdsInteger(string key) => key.StartsWith("KEY_", StringComparison.Ordinal);

    private readonly byte[] good;
    private readonly byte[] previous;
    private readonly Dictionary<string, string> previousValues;

    public FilePreferenceStoreFuzzTest()
    {
        // A player's file as the game leaves it: two saves, the backup holding the first.
        var store = new FilePreferenceStore(mainPath, new RecordingLogger(), holdsInteger);
        foreach (var (key, value) in new[] { ("KEY_OPENGAME", 101), ("KEY_LEVEL1", 1), ("KEY_LEVEL2", 1), ("KEY_LEVEL3", 1), ("KEY_RATEUS", 3), ("KEY_ITEMSELECTED", 2), ("KEY_LEVEL_SELECTED", 2), ("KEY_ITEM2", 1) })
            store.SetInt(key, value);
        store.SetInt("KEY_DIAMOND", 70);
        store.SetInt("KEY_LEVEL_STAR1_1", 3);
        store.SetInt("KEY_LEVEL_SCORE1_1", 152);
        store.SetFloat("volume", 0.75f);
        store.Flush();
        store.SetInt("KEY_DIAMOND", 91);
        store.SetInt("KEY_LEVEL_SCORE2_1", 64);
        store.Flush();
        good = File.ReadAllBytes(mainPath);
        previous = File.ReadAllBytes(backupPath);
        previousValues = contentOf(previous)!;
    }

    [Fact]
    public void TestEverySingleBitFlip()
    {
        for (int bit = 0; bit < good.Length * 8; bit++)
        {
            byte[] damaged = (byte[])good.Clone();
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            check(damaged, thenSave: bit % 32 == 0); // a save forces the disk: a flip every few bytes is plenty
        }
    }

    [Fact]
    public void TestRandomDamage()
    {
        // Several flips, overwritten runs, cuts and stray bytes, anywhere in the file.
        var genEdit = Gen.Select(Gen.Int[0, 3], Gen.Int[0, good.Length - 1], Gen.Byte, Gen.Int[1, 8]);
        genEdit.Array[1, 6].Sample(edits =>
        {
            var bytes = good.ToList();
            foreach (var (kind, at, value, length) in edits)
            {
                int i = Math.Min(at, Math.Max(bytes.Count - 1, 0));
                switch (kind)
                {
                    case 0 when bytes.Count > 0:
                        bytes[i] ^= (byte)(1 << (value % 8));
                        break;
                    case 1:
                        for (int k = i; k < Math.Min(bytes.Count, i + length); k++)
                            bytes[k] = value;
                        break;
                    case 2:
                        bytes.RemoveRange(i, Math.Min(length, bytes.Count - i));
                        break;
                    default:
                        bytes.InsertRange(i, Enumerable.Repeat(value, length));
                        break;
                }
            }

            check(bytes.ToArray(), thenSave: true);
        }, iter: 400, threads: 1); // one folder: one case at a time
    }

    private void check(byte[] damaged, bool thenSave)
    {
        foreach (string name in folder.FileNames())
            File.Delete(folder.Combine(name));
        File.WriteAllBytes(mainPath, damaged);
        File.WriteAllBytes(backupPath, previous);
        var log = new RecordingLogger();

        var store = new FilePreferenceStore(mainPath, log, holdsInteger);

        string[] setAside = folder.FileNames("progress.json.corrupt-*");
        string shown = Convert.ToHexString(damaged);
        Assert.Null(store.NotSavingReason);
        if (setAside.Length == 0)
        {
            // Loaded as it is: what an independent JSON reader finds in the bytes, and the file untouched.
            var expected = contentOf(damaged);
            Assert.True(expected != null, "loaded a file that is not a flat JSON object of numbers: " + shown);
            Assert.Equal(expected, valuesOf(store));
            Assert.Equal(damaged, File.ReadAllBytes(mainPath));
        }
        else
        {
            // Set aside byte for byte, under a name the log gives, and the last good copy loaded.
            string kept = folder.Combine(Assert.Single(setAside));
            Assert.Equal(damaged, File.ReadAllBytes(kept));
            Assert.Contains(log.AtLeast(LogLevel.Error), m => m.Contains(kept));
            Assert.Equal(previousValues, valuesOf(store));
        }

        // Play goes on and is saved, whichever way the file went.
        if (!thenSave)
            return;
        store.SetInt("KEY_WIN", 1);
        store.Flush();
        var reopened = new FilePreferenceStore(mainPath, new RecordingLogger(), holdsInteger);
        Assert.Equal(valuesOf(store), valuesOf(reopened));
    }

    /// <summary>Key → number as text, read by the standard JSON reader; null unless the bytes are a flat object of numbers with distinct keys.</summary>
    private static Dictionary<string, string>? contentOf(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || values.ContainsKey(property.Name))
                    return null;
                // Integers where the key holds them or the text is one; otherwise a float.
                string text = property.Value.GetRawText();
                values[property.Name] = holdsInteger(property.Name) || text.IndexOfAny(['.', 'e', 'E']) < 0
                    ? "i" + property.Value.GetDouble().ToString("R", CultureInfo.InvariantCulture)
                    : "f" + float.Parse(text, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture);
            }

            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
    }

    // NaN can never be stored, so it tells an integer from a float.
    private static Dictionary<string, string> valuesOf(IPreferenceStore store) => store.Keys.ToDictionary(
        k => k,
        k => float.IsNaN(store.GetFloat(k, float.NaN))
            ? "i" + ((double)store.GetInt(k)).ToString("R", CultureInfo.InvariantCulture)
            : "f" + store.GetFloat(k).ToString("R", CultureInfo.InvariantCulture),
        StringComparer.Ordinal);

    public void Dispose() => folder.Dispose();
}
