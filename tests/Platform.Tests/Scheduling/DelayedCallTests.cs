/*
 * Checks calls that a component schedules by method name: one-off, repeating, cancelled, and
 * across deactivation and destruction. Tile's methods record the frame they ran in, and each test
 * steps a TestWorld and compares those frame numbers with the due times. A call runs on the first
 * frame at or after its due time; at the default 60 fps, 0.2 s is 12 frames. Some tests also start
 * a routine, because deactivating an object stops its routines but leaves its calls pending.
 */
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tests.Tweens;

namespace Beatbound.Platform.Tests.Scheduling;

public class DelayedCallTests
{
    private class Tile : Component
    {
        public readonly List<long> Done = new();
        public readonly List<long> Beats = new();
        public int Again;

        // Private on purpose: the game's delayed-call targets are private methods.
        private void ShakeDone() => Done.Add(Clock.FrameCount);

        public void Beat() => Beats.Add(Clock.FrameCount);

        /// <summary>
        /// Schedules itself from inside its own run. The new call has to wait for the next frame,
        /// or a zero delay would loop without end within one frame.
        /// </summary>
        public void CallMeAgain()
        {
            Again++;
            CallLater(nameof(CallMeAgain), 0);
        }

        /// <summary>
        /// Exists to be refused: a delayed call has no argument to pass.
        /// </summary>
        public int Overload(int x) => x;

        public int Sways;

        /// <summary>
        /// Counts one pass inside StartRoutine and then one per frame, since a zero wait resumes on
        /// the next frame.
        /// </summary>
        public IEnumerator<float> Sway()
        {
            while (true)
            {
                Sways++;
                yield return 0f;
            }
        }
    }

    /// <summary>
    /// Adds nothing itself. Reflection on a derived type does not return private methods of its
    /// base, so finding ShakeDone here takes a walk up the base classes.
    /// </summary>
    private sealed class SpecialTile : Tile
    {
    }

    [Fact]
    public void TestCallRunsOnTheDueFrameOnce()
    {
        var w = new TestWorld();
        var tile = w.Object().AddComponent<Tile>();
        tile.CallLater("ShakeDone", 0.2f);
        Assert.True(tile.IsCallPending("ShakeDone"));
        // Stops one frame short of the due time, to show that the call does not come early.
        w.Step(11);
        Assert.Empty(tile.Done);
        w.Step(30);
        Assert.Equal(new long[] { 12 }, tile.Done);
        Assert.False(tile.IsCallPending("ShakeDone"));
    }

    [Fact]
    public void TestCallFromATweenCompletionCountsFromThatFrame()
    {
        var w = new TestWorld();
        var tile = w.Object().AddComponent<Tile>();
        // The tween ends on frame 9 (0.15 s), and the delay counts from there rather than from the
        // start of the test.
        Beatbound.Platform.Tweens.TweenExtensions.TweenPositionZ(tile.Transform, 0, 0.15f).OnComplete(() => tile.CallLater("ShakeDone", 0.2f));
        w.Step(60);
        Assert.Equal(new long[] { 9 + 12 }, tile.Done);
    }

    [Fact]
    public void TestMethodIsFoundOnABaseClassAndAMissingOneIsAnError()
    {
        var w = new TestWorld();
        var tile = w.Object().AddComponent<SpecialTile>();
        // Scheduled before the first frame with zero delay, so it runs in frame 1 and not inside
        // CallLater.
        tile.CallLater("ShakeDone", 0);
        w.Step();
        Assert.Equal(new long[] { 1 }, tile.Done);
        Assert.Throws<ArgumentException>(() => tile.CallLater("NoSuchMethod", 1));
        Assert.Throws<ArgumentException>(() => tile.CallLater(nameof(Tile.Overload), 1)); // needs an argument
    }

    [Fact]
    public void TestCancelOneNameOrAll()
    {
        var w = new TestWorld();
        var tile = w.Object().AddComponent<Tile>();
        tile.CallLater("ShakeDone", 0.1f);
        tile.CallLater("ShakeDone", 0.2f);
        tile.CallLater("Beat", 0.1f);
        // One cancel removes both pending ShakeDone calls, whatever their due times, and leaves
        // Beat alone.
        tile.CancelCall("ShakeDone");
        Assert.False(tile.IsCallPending("ShakeDone"));
        Assert.True(tile.IsCallPending("Beat"));
        w.Step(30);
        Assert.Empty(tile.Done);
        Assert.Equal(new long[] { 6 }, tile.Beats);

        tile.CallRepeating("Beat", 0, 0.1f);
        tile.CallLater("ShakeDone", 0.1f);
        tile.CancelAllCalls();
        w.Step(30);
        Assert.Equal(new long[] { 6 }, tile.Beats);
        Assert.Empty(tile.Done);
    }

    [Fact]
    public void TestRepeatingCallsKeepTheirGridAndDropMissedRepeats()
    {
        // Frames are 0.02 s long here, so due times fall between them: 0.05 s runs on frame 3
        // (0.06 s), 0.08 on 4, 0.11 on 6 (0.12 s) and 0.14 on 7.
        var w = new TestWorld(fps: 50);
        var tile = w.Object().AddComponent<Tile>();
        tile.CallRepeating("Beat", 0.05f, 0.03f); // due 0.05, 0.08, 0.11, 0.14 ... s
        w.Step(8);
        Assert.Equal(new long[] { 3, 4, 6, 7 }, tile.Beats);

        tile.Beats.Clear();
        w.Host.FrameTicks *= 10; // frame 9 comes after a 0.2 s stall, at 0.36 s: 0.17 ... 0.35 were due; one call
        w.Step();
        Assert.Equal(new long[] { 9 }, tile.Beats);
        // Back to 0.02 s frames, so that the next two steps end at 0.38 s and 0.40 s.
        w.Host.FrameTicks /= 10;
        w.Step(2); // the grid goes on: 0.38 s is frame 10, 0.41 s comes after frame 11 (0.40 s)
        Assert.Equal(new long[] { 9, 10 }, tile.Beats);
    }

    [Fact]
    public void TestACallSchedulingItselfAfterZeroRunsOncePerFrame()
    {
        var w = new TestWorld();
        var tile = w.Object().AddComponent<Tile>();
        tile.CallLater(nameof(Tile.CallMeAgain), 0);
        w.Step(5);
        Assert.Equal(5, tile.Again);
    }

    [Fact]
    public void TestDeactivationStopsRoutinesButNotCallsAndDestructionStopsBoth()
    {
        // A pressed tile is hidden while its ShakeDone is pending; a destroyed track takes everything with it.
        var w = new TestWorld();
        var hidden = w.Object("Hidden").AddComponent<Tile>();
        var destroyed = w.Object("Destroyed").AddComponent<Tile>();
        foreach (var tile in new[] { hidden, destroyed })
        {
            tile.CallLater("ShakeDone", 0.2f);
            tile.CallRepeating("Beat", 0, 0.1f);
            tile.StartRoutine("Sway", tile.Sway());
        }
        w.Step();
        // Both changes come after frame 1, so each tile has already had one Beat at that point.
        hidden.SceneObject.SetActive(false);
        destroyed.SceneObject.Destroy();
        w.Step(30);

        Assert.Equal(new long[] { 12 }, hidden.Done);
        // The first call is due at 0 and runs in frame 1, but the repeats count from the due time:
        // 0.1 s is frame 6, not 7.
        Assert.Equal(new long[] { 1, 6, 12, 18, 24, 30 }, hidden.Beats);
        // One pass inside StartRoutine and one in frame 1; then deactivation ended the routine.
        Assert.Equal(2, hidden.Sways);
        Assert.False(hidden.IsRoutineRunning("Sway"));

        Assert.Empty(destroyed.Done);
        Assert.Equal(new long[] { 1 }, destroyed.Beats);
        Assert.False(destroyed.IsCallPending("ShakeDone") || destroyed.IsCallPending("Beat"));
        Assert.Equal(3, destroyed.Sways); // ran in the frame of Destroy; the object goes at the end of it
        Assert.Equal(0, w.Host.Scheduler.RoutineCount);
    }
}
