/*
 * Requires that running routines and repeating calls allocate nothing per frame, measured over 100
 * steps with 200 components that each have one of both.
 */
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tests.Tweens;

namespace Beatbound.Platform.Tests.Scheduling;

public class SchedulerAllocationTests
{
    private sealed class Busy : Component
    {
        public int Calls;
        public int Segments;

        public void Tick() => Calls++;

        public IEnumerator<float> Loop(float wait)
        {
            while (true)
            {
                Segments++;
                yield return wait;
            }
        }
    }

    [Fact]
    public void TestRunningRoutinesAndRepeatingCallsAllocateNothingPerFrame()
    {
        var w = new TestWorld();
        var all = new List<Busy>();
        for (int i = 0; i < 200; i++)
        {
            var b = w.Object("B" + i).AddComponent<Busy>();
            // The waits are mixed: i = 0 gives 0 and i = 1 gives 0.05, so some routines resume
            // without a wait and others sleep between segments.
            b.StartRoutine("loop", b.Loop(i % 3 == 0 ? 0f : 0.05f * (i % 5)));
            b.CallRepeating("Tick", 0.01f * (i % 7), i % 2 == 0 ? 0.1f : 0);
            all.Add(b);
        }
        // These steps come before the measurement, so that what starting up allocates is not
        // counted.
        w.Step(3);
        long before = ThreadAllocations.Start();
        w.Step(100);
        long allocated = ThreadAllocations.Since(before);
        // Guards against passing because nothing ran: component 0 loops with no wait and component
        // 1 repeats with an interval of 0.
        Assert.True(all[0].Segments > 100 && all[1].Calls > 100);
        Assert.Equal(0, allocated);
    }
}
