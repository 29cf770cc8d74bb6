/*
 * Checks routines: iterators that yield the seconds to wait before their next segment.
 * StartRoutine runs the first segment at once, and stepping the TestWorld resumes the iterator on
 * the first frame at or after each due time. Recorder logs the frame of each segment and counts
 * disposals, which shows both when a routine ran and that a stopped one was cleaned up. Routines
 * are stopped by name, by handle, from inside themselves, and by deactivating or destroying their
 * object.
 */
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tests.Tweens;

namespace Beatbound.Platform.Tests.Scheduling;

public class RoutineTests
{
    /// <summary>Records the frame of every segment it runs.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<(string name, long frame)> Log = new();
        /// <summary>
        /// Raised by the finally block in Waits, so it counts routines that ran out as well as
        /// those disposed while waiting.
        /// </summary>
        public int Disposed;

        /// <summary>
        /// Logs one entry at the start and one after each wait, so n waits give n + 1 entries if it
        /// is not stopped.
        /// </summary>
        public IEnumerator<float> Waits(string name, params float[] waits)
        {
            try
            {
                Log.Add((name, Clock.FrameCount));
                foreach (float wait in waits)
                {
                    yield return wait;
                    Log.Add((name, Clock.FrameCount));
                }
            }
            finally
            {
                Disposed++;
            }
        }

        public long[] Frames(string name) => Log.Where(e => e.name == name).Select(e => e.frame).ToArray();
    }

    [Fact]
    public void TestFirstSegmentRunsInsideStartAndWaitsOfPointTwoSecondsEndOnFrame12()
    {
        var w = new TestWorld();
        var r = w.Object().AddComponent<Recorder>();
        var handle = r.StartRoutine("count", r.Waits("count", 0.2f, 0.2f, 0.2f));
        // No step has been made yet: the entry for frame 0 comes from inside StartRoutine.
        Assert.Equal(new long[] { 0 }, r.Frames("count"));
        Assert.True(handle.IsRunning);

        w.Step(60);
        Assert.Equal(new long[] { 0, 12, 24, 36 }, r.Frames("count"));
        Assert.False(handle.IsRunning);
        Assert.Equal(1, r.Disposed);
    }

    [Fact]
    public void TestDueTimesAddUpSoWaitsNeverDrift()
    {
        // At 50 fps a 0.03 s wait lands between frames. Due times 0.03, 0.06, 0.09, 0.12 s resume on the first
        // frame at or past each: 2, 3, 5, 6. Counting each wait from the late frame instead would give 2, 4, 6, 8.
        var w = new TestWorld(fps: 50);
        var r = w.Object().AddComponent<Recorder>();
        r.StartRoutine("beat", r.Waits("beat", 0.03f, 0.03f, 0.03f, 0.03f));
        w.Step(10);
        Assert.Equal(new long[] { 0, 2, 3, 5, 6 }, r.Frames("beat"));
    }

    /// <summary>
    /// A wait of zero or less resumes on the next frame, and the following wait counts from that
    /// frame.
    /// </summary>
    [Fact]
    public void TestZeroWaitIsTheNextFrameAndStartsANewCount()
    {
        var w = new TestWorld();
        var r = w.Object().AddComponent<Recorder>();
        var driver = w.Driver();
        w.Step(5);
        driver.Tick = () => r.StartRoutine("poll", r.Waits("poll", 0f, -1f, 0f, 0.1f));
        w.Step(20);
        // Started in frame 6; the waits 0, -1 and 0 take one frame each, to 9. Then 0.1 s is 6
        // frames, which gives 15.
        Assert.Equal(new long[] { 6, 7, 8, 9, 15 }, r.Frames("poll"));
    }

    [Fact]
    public void TestStopByNameStopsEveryRoutineOfThatNameOnThatComponentOnly()
    {
        var w = new TestWorld();
        var a = w.Object("A").AddComponent<Recorder>();
        var b = w.Object("B").AddComponent<Recorder>();
        a.StartRoutine("tick", a.Waits("tick", 0.1f, 0.1f, 0.1f));
        a.StartRoutine("tick", a.Waits("tick", 0.05f, 0.05f, 0.05f)); // a second one beside the first
        a.StartRoutine("other", a.Waits("other", 0.1f, 0.1f));
        b.StartRoutine("tick", b.Waits("tick", 0.1f, 0.1f));
        Assert.Equal(4, w.Host.Scheduler.RoutineCount);

        // By frame 4 the 0.05 s routine has resumed once, on frame 3, while the 0.1 s ones are
        // still waiting for frame 6.
        w.Step(4);
        a.StopRoutine("tick");
        Assert.False(a.IsRoutineRunning("tick"));
        Assert.Equal(2, a.Disposed); // their finally blocks ran
        w.Step(20);
        // Two entries for the two starts and one for frame 3; nothing follows the stop.
        Assert.Equal(new long[] { 0, 0, 3 }, a.Frames("tick"));
        Assert.Equal(new long[] { 0, 6, 12 }, a.Frames("other"));
        Assert.Equal(new long[] { 0, 6, 12 }, b.Frames("tick"));
    }

    [Fact]
    public void TestStopAllAndStopByHandle()
    {
        var w = new TestWorld();
        var a = w.Object().AddComponent<Recorder>();
        var one = a.StartRoutine("x", a.Waits("x", 0.1f, 0.1f));
        a.StartRoutine("y", a.Waits("y", 0.1f, 0.1f));
        // The handle stops just this routine; y, on the same component, keeps running until
        // StopAllRoutines.
        a.StopRoutine(one);
        Assert.False(one.IsRunning);
        Assert.True(a.IsRoutineRunning("y"));
        a.StopAllRoutines();
        w.Step(30);
        Assert.Equal(new long[] { 0 }, a.Frames("x"));
        Assert.Equal(new long[] { 0 }, a.Frames("y"));
        Assert.Equal(0, w.Host.Scheduler.RoutineCount);
    }

    private sealed class Countdown : Component
    {
        public int Remaining = 3;
        public readonly List<long> Restarted = new();

        public IEnumerator<float> Tick()
        {
            while (true)
            {
                yield return 1f;
                if (--Remaining == 0)
                {
                    StopRoutine("Tick"); // stopping itself from inside: it must end here and be disposed
                    // StopRoutine cannot unwind the running code, so control comes back to the
                    // iterator and reaches this yield. The scheduler must then drop the routine
                    // instead of resuming it into the throw.
                    yield return 0f;
                    throw new InvalidOperationException("ran after being stopped");
                }
            }
        }

        public IEnumerator<float> Enemy()
        {
            yield return 0.5f;
            Restarted.Add(Clock.FrameCount);
            // The new routine runs up to its first yield inside this call, so for a moment two
            // routines named Enemy exist.
            StartRoutine("Enemy", Enemy()); // a new routine of the same name, then this one ends
        }
    }

    [Fact]
    public void TestRoutineStoppingItselfAndRestartingItsOwnName()
    {
        var w = new TestWorld();
        var c = w.Object().AddComponent<Countdown>();
        c.StartRoutine("Tick", c.Tick());
        c.StartRoutine("Enemy", c.Enemy());
        // 240 frames are 4 s. Tick stops itself at 3 s (frame 180), which leaves a further second
        // in which a wrong resume would throw.
        w.Step(240);
        Assert.Equal(0, c.Remaining);
        Assert.False(c.IsRoutineRunning("Tick"));
        // Each Enemy waits 0.5 s, or 30 frames, from the frame its predecessor ended in: 240 / 30
        // = 8 restarts.
        Assert.Equal(new long[] { 30, 60, 90, 120, 150, 180, 210, 240 }, c.Restarted);
        // Only the latest Enemy is left; Tick and the seven earlier successors have gone.
        Assert.Equal(1, w.Host.Scheduler.RoutineCount);
        c.StopRoutine("Enemy");
        w.Step(60);
        Assert.Equal(8, c.Restarted.Count);
    }

    [Fact]
    public void TestDeactivationAndDestructionStopRoutines()
    {
        var w = new TestWorld();
        var parent = w.Object("Parent");
        var child = w.Object("Child", parent.Transform).AddComponent<Recorder>();
        var other = w.Object("Other").AddComponent<Recorder>();
        child.StartRoutine("r", child.Waits("r", 0.1f, 0.1f));
        other.StartRoutine("r", other.Waits("r", 0.1f, 0.1f));
        // Both routines are still in their first wait, which ends on frame 6, so no second entry
        // may appear later.
        w.Step(2);

        parent.SetActive(false); // deactivating the parent deactivates the child's object too
        // Disposed inside SetActive, without a step.
        Assert.Equal(1, child.Disposed);
        other.SceneObject.Destroy();
        // Destroy takes effect at the end of a frame, so this disposal needs a step.
        w.Step();
        Assert.Equal(1, other.Disposed);
        // Activating again does not revive a stopped routine: child still has its single entry
        // after 30 more frames.
        parent.SetActive(true);
        w.Step(30);
        Assert.Equal(new long[] { 0 }, child.Frames("r"));
        Assert.Equal(new long[] { 0 }, other.Frames("r"));
    }

    [Fact]
    public void TestRoutineCannotStartOnAnInactiveObject()
    {
        var w = new TestWorld();
        var r = w.Object(active: false).AddComponent<Recorder>();
        Assert.Throws<InvalidOperationException>(() => r.StartRoutine("r", r.Waits("r", 0.1f)));
        // Calling Waits creates the iterator without running its body, so an empty log shows that
        // StartRoutine threw before the first segment.
        Assert.Empty(r.Log);
    }
}
