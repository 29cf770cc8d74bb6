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
}
