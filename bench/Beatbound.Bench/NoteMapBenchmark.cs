using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Beatbound.Level;

namespace Beatbound.Bench;

/// <summary>Reading the note map of a long song (2000 tiles of every type, a third of them swaying), as a run's loading does once.</summary>
[MemoryDiagnoser]
public class NoteMapBenchmark
{
    private string text = "";

    [Params(2000)]
    public int Tiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var w = new NoteMapWriter();
        for (int i = 0; i < Tiles; i++)
        {
            int type = i % 8 + 1;
            int hide = type == 1 ? 0 : type <= 5 ? 1 : 2;
            w.MaHoa(type, (i * 37 % 421) - 210, i * 396.4286f, 0, hide, i % 3 == 0 ? 1 : 0);
        }
        text = w.ToJson();
        if (NoteMap.Parse(text, "bench").Length != Tiles) throw new InvalidOperationException("the fixture does not read back");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"note map of {Tiles} tiles: {Encoding.UTF8.GetByteCount(text)} bytes"));
    }

    [Benchmark]
    public NoteData[] Parse() => NoteMap.Parse(text, "Resources/LevelData/Level_1.json");
}
