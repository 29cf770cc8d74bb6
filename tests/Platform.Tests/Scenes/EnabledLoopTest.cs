/*
 * Drives small scenes in a headless host and compares the order of component updates, and the
 * active state of objects, with what the scene should give. The ordering tests build their scene
 * in the callback passed to NewHost, step once so that the components are up and running, clear
 * the log, change something and step again. Ticker writes to one static log, so each of those
 * tests clears it first; xUnit runs the tests of a class one after another, so they do not mix.
 * The last test needs no Ticker: it makes random changes and checks the state against a walk up
 * the parents.
 */
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;

namespace Beatbound.Platform.Tests.Scenes;

/// <summary>
/// The frame and step loops walk only what is enabled on an active object, and the active-in-hierarchy state is
/// kept rather than worked out on each question: both must answer exactly as walking the whole scene would.
/// </summary>
public class EnabledLoopTest
{
    private sealed class Ticker : Component
    {
        public static readonly List<string> Log = new();
        public string Tag = "";
        public Action? OnUpdate;
        protected internal override void Update()
        {
            // The tag is logged before the callback runs, so whatever the callback shows or hides
            // can only appear after this entry.
            Log.Add(Tag);
            OnUpdate?.Invoke();
        }
        protected internal override void FixedUpdate() => Log.Add(Tag + ".fixed");
    }

    private static HeadlessHost NewHost(Action<Beatbound.Platform.Scenes.Scene> build)
    {
        var host = new HeadlessHost { ThrowOnComponentError = true };
        host.RegisterScene("Test", build);
        host.LoadScene("Test");
        return host;
    }

    /// <summary>
    /// Fixed steps share the log and can run more than once in a frame, so they are filtered out
    /// before the update order is compared.
    /// </summary>
    private static List<string> Updates() => Ticker.Log.Where(l => !l.EndsWith(".fixed", StringComparison.Ordinal)).ToList();

    [Fact]
    public void ShownAgainAComponentUpdatesInTheOrderItWasAddedAndOnlyOnce()
    {
        Ticker.Log.Clear();
        var objs = new List<SceneObject>();
        var ticks = new List<Ticker>();
        var host = NewHost(s =>
        {
            foreach (var tag in new[] { "a", "b", "c", "d" })
            {
                var o = new SceneObject(s, tag);
                objs.Add(o);
                ticks.Add(o.AddComponent(new Ticker { Tag = tag }));
            }
        });
        host.Step();

        // Hidden and shown again in the same frame (before the loop forgets it), and hidden for a frame first.
        objs[1].SetActive(false);
        objs[1].SetActive(true);
        objs[0].SetActive(false);
        // The loop runs once without "a", so showing it again has to put it back in front of "b"
        // and not at the end.
        host.Step();
        objs[0].SetActive(true);
        // Switching the component itself off and on is the second way out of the loop and back,
        // and it must not leave a duplicate entry either.
        ticks[2].Enabled = false;
        ticks[2].Enabled = true;
        Ticker.Log.Clear();
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d" }, Updates());
        // Two fixed steps fall in this frame, so each tag is expected twice. Sorting leaves only
        // the counts to compare: a component listed twice would show up four times.
        Assert.Equal(new[] { "a.fixed", "a.fixed", "b.fixed", "b.fixed", "c.fixed", "c.fixed", "d.fixed", "d.fixed" },
            Ticker.Log.Where(l => l.EndsWith(".fixed", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void WhatAnUpdateShowsOrHidesIsVisitedInThatFrameOnlyIfItComesLater()
    {
        Ticker.Log.Clear();
        var objs = new Dictionary<string, SceneObject>();
        var host = NewHost(s =>
        {
            foreach (var tag in new[] { "early", "driver", "late", "hidden-late", "gone" })
            {
                var o = new SceneObject(s, tag);
                objs[tag] = o;
                o.AddComponent(new Ticker { Tag = tag });
            }
        });
        host.Step();
        objs["early"].SetActive(false);
        objs["hidden-late"].SetActive(false);
        host.Step();

        // The driver shows one before it and one after it and hides one after it, all in its own Update.
        var driver = objs["driver"].GetComponent<Ticker>()!;
        // The callback clears itself, so the second frame below runs without further changes.
        driver.OnUpdate = () =>
        {
            objs["early"].SetActive(true);
            objs["hidden-late"].SetActive(true);
            objs["gone"].SetActive(false);
            driver.OnUpdate = null;
        };
        Ticker.Log.Clear();
        host.Step();
        // "early" is shown after the loop has passed its place and must wait; "hidden-late" still
        // lies ahead and runs; "gone" is hidden before its turn and does not.
        Assert.Equal(new[] { "driver", "late", "hidden-late" }, Updates());

        Ticker.Log.Clear();
        host.Step();
        // In the next frame "early" is back in its old place, ahead of the driver.
        Assert.Equal(new[] { "early", "driver", "late", "hidden-late" }, Updates());
    }

    [Fact]
    public void AComponentAddedDuringTheLoopWaitsForItsFirstEnableAndThenRunsLast()
    {
        Ticker.Log.Clear();
        SceneObject? holder = null;
        var host = NewHost(s =>
        {
            holder = new SceneObject(s, "holder");
            holder.AddComponent(new Ticker { Tag = "a" });
            new SceneObject(s, "z").AddComponent(new Ticker { Tag = "z" });
        });
        host.Step();
        var a = holder!.GetComponent<Ticker>()!;
        a.OnUpdate = () =>
        {
            // The object is created in the middle of the loop, while "z" has yet to run, so a loop
            // that simply went on to the end of a growing list would reach "new" too early.
            new SceneObject(holder.Scene, "new").AddComponent(new Ticker { Tag = "new" });
            a.OnUpdate = null;
        };
        Ticker.Log.Clear();
        host.Step();
        Assert.Equal(new[] { "a", "z" }, Updates());
        Ticker.Log.Clear();
        host.Step();
        Assert.Equal(new[] { "a", "z", "new" }, Updates());
    }

    [Fact]
    public void ActiveInHierarchyAgreesWithTheParentChainThroughShowsHidesAndMoves()
    {
        // The fixed seed repeats the same sequence on every run, so a failing step number can be
        // reproduced.
        var rng = new Random(17);
        var objs = new List<SceneObject>();
        var host = NewHost(s =>
        {
            for (int i = 0; i < 24; i++)
            {
                // The first object has no possible parent, and the test for i == 0 must come
                // first: with an empty list, picking one by index would throw. About a quarter of
                // the others become roots as well.
                var parent = i == 0 || rng.Next(4) == 0 ? null : objs[rng.Next(objs.Count)].Transform;
                objs.Add(new SceneObject(s, "o" + i, parent, active: rng.Next(5) != 0));
            }
        });
        for (int step = 0; step < 2000; step++)
        {
            var o = objs[rng.Next(objs.Count)];
            switch (rng.Next(3))
            {
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                default:
                    var p = objs[rng.Next(objs.Count)];
                    bool cycle = false;
                    // Walks up from the proposed parent. Meeting o on the way, or starting at o
                    // itself, means the move would close a loop in the tree, so o becomes a root
                    // instead.
                    for (var t = p.Transform; t != null; t = t.Parent) cycle |= t == o.Transform;
                    o.Transform.SetParent(rng.Next(5) == 0 || cycle ? null : p.Transform, worldPositionStays: rng.Next(2) == 0);
                    break;
            }
            foreach (var x in objs)
            {
                // An object is active when it and all its ancestors are set active. Every object
                // is checked after every step, because one change can affect a whole subtree.
                bool expected = x.ActiveSelf;
                for (var t = x.Transform.Parent; t != null; t = t.Parent) expected &= t.SceneObject.ActiveSelf;
                Assert.True(expected == x.ActiveInHierarchy, $"step {step}: {x.Name} should be {(expected ? "active" : "inactive")}");
            }
        }
        host.Step();
    }
}
