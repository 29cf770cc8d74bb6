using System.Globalization;
using System.Text;
using Beatbound.Level;

namespace Beatbound.Tests.Play;

public class PlayAllocationTest
{
    // 600 tiles, a hit every 0.3 s, zig-zagging within reach of a ball that is never dragged.
    private static string ZigZag()
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < 600; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"type\":1,\"pos\":[{(i % 2 == 0 ? 0 : 60)},{i * 300},0],\"numhide\":0,\"ismove\":0}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Warms up through the first theme change (15 hits), then measures 20 s of play: some 65 hits, a theme change.</summary>
    private static void AssertTwentySecondsAllocateNothing(GameHarness game)
    {
        game.Host.RunFor(6);
        // The whole game runs on this thread, so nothing it allocates escapes this count. (Collections are not
        // counted: they are the process's, and the test runner's own threads may start one at any time.)
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFor(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ADuelAllocatesNothingPerFrameBothScoresAndTheOutMarkIncluded()
    {
        using var game = new GameHarness();
        game.Maps[NoteMap.ResourcePathOf(1)] = ZigZag();
        game.Boot();
        var ball = game.StartSong(1, 3, speed: 1000);
        var duel = Beatbound.Play.GMS_GAMEPLAY.instance!;
        // The opponent goes out in the middle of the measured stretch.
        duel.scoreEnemyDie = 45;
        game.Host.RunFor(1);
        duel.ButtonFindMatch_Click();
        Assert.True(game.Host.RunUntil(() => ball.isRunGame, 12));
        AssertTwentySecondsAllocateNothing(game);
        Assert.True(ball.isRunGame);
        Assert.InRange(duel.iScorePlay, 80, 120);
        Assert.Equal((45, true), (duel.iScoreEnemy, duel.AvatarDie!.ActiveSelf));
    }

    [Fact]
    public void PlayAllocatesNothingPerFrameHitsIncluded()
    {
        // The measured stretch lies before the first star line (a third of the way): the first play of each sound
        // effect still takes a voice from the device.
        using var game = new GameHarness();
        game.Maps[NoteMap.ResourcePathOf(1)] = ZigZag();
        game.Boot();
        var ball = game.StartSong(1, 1, speed: 1000);
        game.Tap();
        AssertTwentySecondsAllocateNothing(game);
        Assert.True(ball.isRunGame);
        Assert.InRange(ball.idNote, 80, 120);
    }

    [Fact]
    public void FromTheFirstFrameOfARunNothingAllocatesTheFirstThemeChangeAndStarIncluded()
    {
        // 90 tiles: theme changes at hits 15 and 30 and the first star line on tile 30; the track is
        // laid (and the run readied) before the tap, so the run's very first frames must find everything ready.
        using var game = new GameHarness();
        game.Maps[NoteMap.ResourcePathOf(1)] = Beatbound.Tests.Level.TrackFixture.MapOf(90);
        game.Boot();
        var ball = game.StartSong(1, 1, speed: 1000);
        // The tap's own frame starts the song (its sound is opened there); from the next frame on, nothing.
        game.Tap();
        Assert.True(ball.isRunGame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFor(12);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ball.isRunGame);
        Assert.InRange(ball.idNote, 32, 50);
        Assert.Equal(3, game.Host.ActiveScene!.FindComponent<Beatbound.Level.BgConvert>()!.idBG);
        Assert.Equal(0, allocated);
    }
}
