/*
 * Plays whole runs through GameApp.Run, the program's own entry, and checks the result it prints.
 * Run captures standard output, requires exit code 0 and a single line, and parses that line as
 * JSON. The tests share the data directory field, which Dispose deletes.
 */
using System.Text.Json;
using Beatbound.App;

namespace Beatbound.Tests.Play;

/// <summary>Whole runs of the packaged song 1 on the headless host, as `--autoplay` plays them.</summary>
public class AutoplayTest : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each gets a directory of its own and starts
    /// with nothing stored.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "beatbound-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private JsonElement Run(params string[] args)
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = GameApp.Run(new[] { "--headless", "--data-dir", dir }.Concat(args).ToArray());
        }
        finally
        {
            // Console.Out is process-wide, so it is restored even when the run throws.
            Console.SetOut(stdout);
        }
        Assert.Equal(0, code);
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return JsonDocument.Parse(line).RootElement;
    }

    [Fact]
    public void NormalModeIsWonWithThreeStarsAndEveryTileScored()
    {
        var r = Run("--autoplay", "1:1");
        int tiles = r.GetProperty("tiles").GetInt32();
        Assert.True(tiles >= 4);
        Assert.Equal(tiles, r.GetProperty("score").GetInt32());
        Assert.Equal(3, r.GetProperty("stars").GetInt32());
        Assert.True(r.GetProperty("won").GetBoolean());
        Assert.Equal(tiles / 10 + 21, r.GetProperty("award").GetInt32());
        // The balance equals the award because the run started from an empty store. With 100 tiles
        // both would be 100 / 10 + 21 = 31.
        Assert.Equal(tiles / 10 + 21, r.GetProperty("balance").GetInt32());
    }

    [Theory]
    [InlineData(5, 0)]   // before the first star line
    [InlineData(60, 1)]  // past the first star line (a third of the track)
    public void AMissLosesWithTheScoreAndStarsSoFar(int missAt, int stars)
    {
        var r = Run("--autoplay", "1:1", "--miss-at", missAt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(missAt, r.GetProperty("score").GetInt32());
        Assert.Equal(stars, r.GetProperty("stars").GetInt32());
        Assert.False(r.GetProperty("won").GetBoolean());
    }
}
