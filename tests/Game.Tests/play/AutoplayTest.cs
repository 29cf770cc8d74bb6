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

    private JsonElement Run(params string[] args) => RunIn(dir, args);

    private static JsonElement RunIn(string dataDir, params string[] args)
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = GameApp.Run(new[] { "--headless", "--data-dir", dataDir }.Concat(args).ToArray());
        }
        finally
        {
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

    /// <summary>Stands for a script that stops the game as soon as it reads the line: what is on the disk at that moment.</summary>
    private sealed class StopOnTheLine(string progressFile) : StringWriter
    {
        public string? StoredWhenPrinted;

        public override void WriteLine(string? value)
        {
            if (value != null && value.StartsWith("{\"level\"", StringComparison.Ordinal))
                StoredWhenPrinted = File.Exists(progressFile) ? File.ReadAllText(progressFile) : "";
            base.WriteLine(value);
        }
    }

    [Theory]
    [InlineData("1:1", -1)]
    [InlineData("1:1", 12)]
    [InlineData("2:2", 3)]
    public void TheResultLineComesOnlyOnceTheRunIsOnTheDisk(string song, int missAt)
    {
        var script = new StopOnTheLine(Path.Combine(dir, "progress.json"));
        var stdout = Console.Out;
        Console.SetOut(script);
        try
        {
            var args = new[] { "--headless", "--data-dir", dir, "--autoplay", song };
            if (missAt >= 0) args = [.. args, "--miss-at", missAt.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            Assert.Equal(0, GameApp.Run(args));
        }
        finally
        {
            Console.SetOut(stdout);
        }
        var line = JsonDocument.Parse(script.ToString().Trim()).RootElement;
        Assert.NotNull(script.StoredWhenPrinted);
        var stored = JsonDocument.Parse(script.StoredWhenPrinted!).RootElement;
        Assert.Equal(line.GetProperty("balance").GetInt32(), stored.TryGetProperty("KEY_DIAMOND", out var d) ? d.GetInt32() : 0);
        string mode = song[2..];
        Assert.Equal(line.GetProperty("score").GetInt32(), stored.GetProperty($"KEY_LEVEL_SCORE{song[0]}_{mode}").GetInt32());
    }

    /// <summary>
    /// Duels of song 1 on one seed, each from a fresh start: the opponent goes out at the same score every time, and a
    /// duel is won exactly when the player's miss comes after more points than that; a tie loses.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    public void DuelsAreWonExactlyWhenTheMissComesAfterMoreThanTheOpponentsFinalScore(int seed)
    {
        string Seed = "--Game:Seed=" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int runs = 0;
        JsonElement Duel(int missAt, out int wins)
        {
            string data = Path.Combine(dir, "run" + (runs++).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var r = RunIn(data, "--autoplay", "1:3", "--miss-at", missAt.ToString(System.Globalization.CultureInfo.InvariantCulture), Seed);
            var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "progress.json"))).RootElement;
            wins = stored.TryGetProperty("KEY_WIN", out var w) ? w.GetInt32() : 0;
            return r;
        }

        // Far past any first opponent (50 to 99 points): the opponent's final score shows.
        var far = Duel(150, out _);
        int final = far.GetProperty("enemy").GetInt32();
        Assert.InRange(final, 50, 99);

        // (Tile 0 is judged as the ball starts, before any drag: a duel scores at least 1.)
        foreach (int k in new[] { 1, 7, final - 1, final, final + 1, final + 2, 150 })
        {
            var r = Duel(k, out int wins);
            bool won = k > final;
            Assert.Equal(3, r.GetProperty("mode").GetInt32());
            Assert.Equal(k, r.GetProperty("score").GetInt32());
            Assert.Equal(Math.Min(k, final), r.GetProperty("enemy").GetInt32());
            Assert.Equal(won, r.GetProperty("won").GetBoolean());
            Assert.Equal(won ? 3 : 0, r.GetProperty("stars").GetInt32());
            Assert.Equal(k / 10 + (won ? 50 : 10), r.GetProperty("award").GetInt32());
            Assert.Equal(r.GetProperty("award").GetInt32(), r.GetProperty("balance").GetInt32());
            Assert.Equal(won ? 1 : 0, wins);
        }
    }

    [Fact]
    public void OnlyADuelsLineCarriesTheOpponentsScore()
    {
        var r = Run("--autoplay", "1:1", "--miss-at", "3");
        Assert.False(r.TryGetProperty("enemy", out _));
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

/// <summary>An autoplay that cannot play what it was asked says why and ends the game with an error code, never idles.</summary>
public class AutoplayRefusalTest
{
    [Theory]
    [InlineData(99, 1, null, "there is no song 99")]
    [InlineData(1, 1, "{ not json", "the note map of song 1 was refused")]
    [InlineData(2, 2, "{\"ListNote\":[]}", "the note map of song 2 was refused")]
    [InlineData(1, 3, null, "did not start within 60 s", true)]
    public void TestItSaysWhyAndQuitsWithAnErrorCode(int level, int mode, string? map, string why, bool noFindMatch = false)
    {
        using var game = new GameHarness();
        if (map != null) game.Maps[$"LevelData/Level_{level}"] = map;
        game.Boot();
        // A duel's lobby without its find-match button: the run never starts.
        if (noFindMatch) Beatbound.Play.GMS_GAMEPLAY.instance!.ButtonFindMatch = null;
        string? failure = null;
        int reports = 0;
        new Beatbound.Platform.Scenes.SceneObject(game.Host.ActiveScene!, "Autoplay").AddComponent(new Beatbound.Play.Autoplay
        {
            Level = level,
            Mode = mode,
            Failed = w => failure = w,
            Report = (_, _) => reports++,
        });
        Assert.True(game.Host.RunUntil(() => game.Host.QuitRequested, 120));
        Assert.Equal(Beatbound.Play.Autoplay.EXIT_CANNOT_PLAY, game.Host.ExitCode);
        Assert.Contains(why, failure);
        Assert.Equal(0, reports);
    }
}
