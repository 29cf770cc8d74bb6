/*
 * Runs the game three times within the test process, each launch picking up what the one before
 * left on disk. The Presses table serves both ends: it is written out as the input script, and
 * later gives the place, type and hide parts expected of each exported tile. Run keeps the
 * launches on one data folder, so the recording under recorder/Map becomes the export under
 * recorder/LevelData, which autoplay then plays; their order matters. A second test covers scripts
 * that are refused.
 */
using System.Globalization;
using System.Text.Json;
using Beatbound.App;
using Beatbound.Level;

namespace Beatbound.Tests.Authoring;

/// <summary>
/// The whole authoring loop as launches from the command line: a scripted headless recording of song 1 saved
/// with P, exported by a recorder started one id lower with K and L, then played by autoplay from the export.
/// </summary>
public class RecordToPlayTest : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "beatbound-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Song 1's catalogue speed.</summary>
    private const float SPEED = 740f;

    /// <summary>The presses after Space at 0, and the tile type and hide parts each key lays. Times off the frame grid on purpose.</summary>
    private static readonly (double Seconds, string Key, int Type, int NumHide, int IsMove)[] Presses =
    [
        (0.0, "Space", 1, 0, 0),
        (0.73, "Z", 1, 0, 0),
        (1.3, "A", 2, 1, 0),
        (1.9, "S", 3, 1, 0),
        (2.45, "D", 4, 1, 0),
        (3.0, "F", 5, 1, 0),
        (3.61, "X", 1, 0, 1),
        (4.2, "Q", 6, 2, 0),
        (4.75, "W", 7, 2, 0),
        (5.333, "E", 8, 2, 0),
        (6.004, "Z", 1, 0, 0),
        (6.5, "Z", 1, 0, 0),
    ];

    /// <summary>
    /// Console.Out and Console.Error are process-wide, so the finally puts them back even when the
    /// launch throws; otherwise later output would land in these buffers.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int code = GameApp.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data") }.Concat(args).ToArray());
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    private string Script(string name, string text)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void ARecordedSongIsSavedExportedAndWonFromTheExport()
    {
        // Invariant formatting keeps the decimal point, where a comma culture would write 0.73 as
        // "0,73". P at 7 s falls after the last tile at 6.5 s and before the quit at 7.2 s.
        string lines = string.Join("\n", Presses.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Seconds} {p.Key}"))) + "\n7 P\n";
        Assert.Equal(0, Run("--recorder", "1", "--input-script", Script("record.txt", lines), "--quit-after", "7.2").Code);
        Assert.True(File.Exists(Path.Combine(dir, "data", "recorder", "Map", "level_1.json")));

        // One id lower: K raises it to 1 and loads the stored track, L writes it.
        Assert.Equal(0, Run("--recorder", "0", "--input-script", Script("export.txt", "0.1 K\n0.2 L\n"), "--quit-after", "0.5").Code);
        string exported = Path.Combine(dir, "data", "recorder", "LevelData", "Level_1.json");
        var notes = NoteMap.Parse(File.ReadAllText(exported), exported);

        Assert.Equal(Presses.Length, notes.Length);
        // A press takes effect on a frame, so a tile may lie one physics step off: 740 / 120 is
        // about 6.17 units. Z at 0.73 s belongs at y 540.2 and passes from about 534.0 to 546.4.
        float oneStep = SPEED / 120f;
        // Indexed by type - 1, so key D, of type 4, must lie at x 100. Z only has to give a whole
        // number within 210 of the centre, and X sways, so only its range is checked.
        float[] templateX = [0, -210, -100, 100, 210, -210, 0, 210];
        for (int i = 0; i < notes.Length; i++)
        {
            var (seconds, key, type, numHide, isMove) = Presses[i];
            var n = notes[i];
            Assert.True(Math.Abs(n.Position.Y - seconds * SPEED) <= oneStep, $"tile {i} ({key} at {seconds} s) lies at y {n.Position.Y}, not {seconds * SPEED}");
            Assert.Equal((type, numHide, isMove), (n.Type, n.NumHide, n.IsMove));
            Assert.Equal(0, n.Position.Z);
            if (key is "Space") Assert.Equal(0, n.Position.X);
            else if (key is "Z") Assert.True(n.Position.X == MathF.Round(n.Position.X) && Math.Abs(n.Position.X) <= 210, $"tile {i} x {n.Position.X}");
            else if (key is "X") Assert.True(Math.Abs(n.Position.X) <= InfoNode.SWAY_WIDTH);
            else Assert.Equal(templateX[type - 1], n.Position.X);
        }

        var (code, output, _) = Run("--autoplay", "1:1", "--Recorder:PlayExported=true");
        Assert.Equal(0, code);
        // All of standard output is parsed, so anything printed besides the one JSON value fails
        // the test here.
        var result = JsonDocument.Parse(output.Trim()).RootElement;
        Assert.Equal(Presses.Length, result.GetProperty("tiles").GetInt32());
        Assert.Equal(Presses.Length, result.GetProperty("score").GetInt32());
        Assert.True(result.GetProperty("won").GetBoolean());
    }

    [Fact]
    public void AnInputScriptThatCannotBeUsedStopsTheLaunchWithItsLine()
    {
        var bad = Run("--recorder", "1", "--input-script", Script("bad.txt", "0 Space\n0.5 Spacebar\n"), "--quit-after", "1");
        Assert.Equal(64, bad.Code);
        Assert.Contains("line 2", bad.Err);
        Assert.Contains("Spacebar", bad.Err);

        var missing = Run("--recorder", "1", "--input-script", Path.Combine(dir, "none.txt"), "--quit-after", "1");
        Assert.Equal(64, missing.Code);
        Assert.Contains("none.txt", missing.Err);
    }
}
