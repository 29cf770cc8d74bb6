using System.Text.Json;
using Beatbound.Data;
using Beatbound.Platform.Storage;
using CsCheck;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.Data;

/// <summary>
/// Random damage to a player's progress file, met by the game's own start: the store, then the
/// layout check that may start the player over. Whatever the bytes, the player's last progress is
/// either what the game plays on, or it is on disk byte for byte under a name the log gives.
/// </summary>
public sealed class ProgressFuzzTest : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("beatbound-fuzz-").FullName;

    private string MainPath => Path.Combine(dir, "progress.json");

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A start of the game on the files in the folder, as far as the store and its layout check go.</summary>
    private (GMS_DATA data, IPreferenceStore prefs, List<string> log) Start()
    {
        var lines = new List<string>();
        var logs = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(lines)));
        var prefs = new FilePreferenceStore(MainPath, logs.CreateLogger("Progress"), GMS_DATA.HoldsInteger);
        var (_, data) = ProgressStoreTest.Activate(prefs, logs);
        return (data, prefs, lines);
    }

    [Fact]
    public void WhateverTheBytesTheLastProgressIsPlayedOrKept()
    {
        // The player's file after some play: defaults, a won song, diamonds, a bought ball; two saves.
        var (data, prefs, _) = Start();
        data.setDataEndGameOffline(1, 1, 70, 3, 152);
        data.setKEY_ITEM("2", 1);
        prefs.Flush();
        data.setDataEndGameOffline(2, 1, 21, 1, 64);
        prefs.Flush();
        byte[] good = File.ReadAllBytes(MainPath);
        byte[] previous = File.ReadAllBytes(MainPath + ".bak");

        // Single flips (bits 8 × i + 0 … 7 of byte i), and the version's digits in particular.
        var genFlip = Gen.Int[0, good.Length * 8 - 1];
        genFlip.Sample(bit =>
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            byte[] damaged = (byte[])good.Clone();
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(MainPath, damaged);
            File.WriteAllBytes(MainPath + ".bak", previous);

            var (game, store, log) = Start();
            var played = Values(store);
            // The player plays on: two more saves.
            game.setPlus_KEY_DIAMOND(1);
            store.Flush();
            game.setPlus_KEY_DIAMOND(1);
            store.Flush();

            string shown = $"bit {bit}: {System.Text.Encoding.UTF8.GetString(damaged)}\n{string.Join("\n", log)}";
            var content = Content(damaged);
            bool playedAsItIs = content != null && content.GetValueOrDefault("KEY_OPENGAME") == GMS_DATA.VERSION && Same(content, played);
            if (playedAsItIs) return;

            // Not played: then kept, byte for byte, in a file whose path a log line gives.
            var keptIn = Directory.GetFiles(dir).Where(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged)).ToList();
            Assert.True(keptIn.Any(f => log.Any(l => l.Contains(f))), "damaged progress lost: " + shown);
            // And when the damage was set aside, the last good copy is what the game plays.
            if (Directory.GetFiles(dir, "progress.json.corrupt-*").Length > 0)
                Assert.True(Same(Content(previous)!, played), "backup not loaded: " + shown);
        }, iter: 300, threads: 1);
    }

    private static Dictionary<string, int> Values(IPreferenceStore store) => store.Keys.ToDictionary(k => k, k => store.GetInt(k));

    private static bool Same(Dictionary<string, double> content, Dictionary<string, int> values)
        => content.Count == values.Count && content.All(kv => values.TryGetValue(kv.Key, out int v) && v == kv.Value);

    /// <summary>Key → number as the standard JSON reader sees the bytes; null unless a flat object of numbers with distinct keys.</summary>
    private static Dictionary<string, double>? Content(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !values.TryAdd(p.Name, p.Value.GetDouble())) return null;
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
