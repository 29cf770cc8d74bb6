/*
 * Pins down when a headless host calls component lifecycle methods and how transforms combine with
 * their parents. The lifecycle tests build a scene through NewHost or a registered callback, step
 * the host frame by frame and compare the calls that Recorder wrote to its static log. Activation
 * changes reach components at once, while destruction and the replacement of a running scene wait
 * for the end of the frame. The transform tests take a bare scene from NewScene and check
 * positions, sibling order and Euler angles without stepping.
 */
using System.Numerics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;

namespace Beatbound.Platform.Tests.Scenes;

public class SceneLifecycleTest
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so components of different scenes write into one ordered list. It outlives a
        /// test, so tests that read it clear it first.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Set in the object initializer before AddComponent, so that the tag is already there when
        /// OnCreate logs it.
        /// </summary>
        public string Tag = "";
        protected internal override void OnCreate() => Log.Add($"{Tag}.create");
        protected internal override void OnEnable() => Log.Add($"{Tag}.enable");
        protected internal override void OnFirstEnable() => Log.Add($"{Tag}.first");
        protected internal override void Update() => Log.Add($"{Tag}.update");
        protected internal override void FixedUpdate() => Log.Add($"{Tag}.fixed");
        protected internal override void OnDisable() => Log.Add($"{Tag}.disable");
        protected internal override void OnDestroy() => Log.Add($"{Tag}.destroy");
    }

    /// <summary>
    /// Looks up its sibling during OnCreate, which shows whether the whole object was assembled
    /// before creation began.
    /// </summary>
    private sealed class SiblingReader : Component
    {
        public Recorder? Seen;
        protected internal override void OnCreate() => Seen = GetComponent<Recorder>();
    }

    private sealed class Counter : Manager<Counter> { }

    /// <summary>
    /// The first LoadScene on a new host takes effect at once, so callers can use the objects from
    /// build without stepping first.
    /// </summary>
    private static HeadlessHost NewHost(Action<Beatbound.Platform.Scenes.Scene> build)
    {
        var host = new HeadlessHost();
        host.RegisterScene("Test", build);
        host.LoadScene("Test");
        return host;
    }

    [Fact]
    public void LifecycleRunsInDocumentedOrder()
    {
        Recorder.Log.Clear();
        SceneObject? obj = null;
        var host = NewHost(s =>
        {
            obj = new SceneObject(s, "A");
            obj.AddComponent(new Recorder { Tag = "a" });
            var reader = obj.AddComponent<SiblingReader>();
        });
        // Authoring ends before creation: both components exist when the creation step runs.
        Assert.NotNull(obj!.GetComponent<SiblingReader>()!.Seen);
        Assert.Equal(new[] { "a.create", "a.enable" }, Recorder.Log);
        host.Step();
        // One frame at 60 fps holds two physics steps of 1/120 s.
        Assert.Equal(new[] { "a.create", "a.enable", "a.first", "a.fixed", "a.fixed", "a.update" }, Recorder.Log);

        Recorder.Log.Clear();
        // OnDisable runs inside SetActive. The step that follows adds no update or fixed entry,
        // because the object is inactive.
        obj.SetActive(false);
        host.Step();
        obj.SetActive(true);
        // Enabling again repeats OnEnable but neither OnCreate nor OnFirstEnable; those belong to
        // the first activation.
        Assert.Equal(new[] { "a.disable", "a.enable" }, Recorder.Log);

        Recorder.Log.Clear();
        // Destroy just marks the object here. It still gets its two fixed steps and its update in
        // the next frame, then OnDisable and OnDestroy at the end of it.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "a.fixed", "a.fixed", "a.update", "a.disable", "a.destroy" }, Recorder.Log);
    }

    [Fact]
    public void InactiveGroupCreatesItsManagersOnlyWhenActivated()
    {
        SceneObject? group = null;
        var host = NewHost(s =>
        {
            group = new SceneObject(s, "DATA", active: false);
            // The child is not inactive itself but inherits that from its parent, so its manager
            // is not created during loading and instance stays null.
            new SceneObject(s, "Child", group.Transform).AddComponent<Counter>();
        });
        Assert.Null(Counter.instance);
        group!.SetActive(true);
        Assert.NotNull(Counter.instance);
        // A new host clears every manager's instance.
        _ = new HeadlessHost();
        Assert.Null(Counter.instance);
    }

    [Fact]
    public void ClockCountsWholeTicks()
    {
        var host = NewHost(_ => { });
        host.Step(12);
        // 12 frames at 60 fps make 0.2 s. Comparing whole ticks for equality shows that no
        // rounding error builds up over the frames.
        Assert.Equal(GameClock.FromSeconds(0.2f), host.Clock.Ticks);
        // Two physics steps per frame: 12 * 2 = 24.
        Assert.Equal(24, host.Clock.FixedStepsDone);
        // A negative time is clamped to zero ticks.
        Assert.Equal(0, GameClock.FromSeconds(-1));
    }

    [Fact]
    public void SceneSwitchHappensAtEndOfFrame()
    {
        Recorder.Log.Clear();
        var host = new HeadlessHost();
        host.RegisterScene("A", s => new SceneObject(s, "a").AddComponent(new Recorder { Tag = "a" }));
        host.RegisterScene("B", s => new SceneObject(s, "b").AddComponent(new Recorder { Tag = "b" }));
        host.LoadScene("A");
        host.Step();
        // With a scene already running, the load is only queued: A stays active until the next
        // step has finished its frame.
        host.LoadScene("B");
        Assert.Equal("A", host.ActiveScene!.Name);
        host.Step();
        Assert.Equal("B", host.ActiveScene!.Name);
        Assert.Contains("a.destroy", Recorder.Log);
        // B is created and enabled after A is torn down. Its OnFirstEnable is not logged yet,
        // since that waits for B's first own frame.
        Assert.Equal("b.enable", Recorder.Log[^1]);
    }
}

public class TransformTest
{
    /// <summary>
    /// Returns a loaded, empty scene. Tests add their objects after loading, outside the build
    /// callback.
    /// </summary>
    private static Beatbound.Platform.Scenes.Scene NewScene()
    {
        var host = new HeadlessHost();
        Beatbound.Platform.Scenes.Scene? scene = null;
        host.RegisterScene("T", s => scene = s);
        host.LoadScene("T");
        return scene!;
    }

    [Fact]
    public void WorldAndLocalPositionsFollowParents()
    {
        var s = NewScene();
        var parent = new SceneObject(s, "p");
        var child = new SceneObject(s, "c", parent.Transform);
        parent.Transform.Position = new Vector3(0, 1000, 0);
        child.Transform.LocalPosition = new Vector3(10, 20, 0);
        Assert.Equal(new Vector3(10, 1020, 0), child.Transform.Position);
        // Setting the world position solves for the local one: (5, 0, 0) - (0, 1000, 0) = (5,
        // -1000, 0).
        child.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, -1000, 0), child.Transform.LocalPosition);

        // A scaled parent scales its children's offsets; reparenting keeps the world position.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local offset (5, -1000, 0) is doubled and added to the parent's position: y = -2000
        // + 1000 = -1000, x = 10.
        Assert.Equal(new Vector3(10, -1000, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        Assert.Equal(new Vector3(10, -1000, 0), child.Transform.Position);
        // The child takes over the lost parent's factor, so its size in the world stays the same
        // too.
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void SiblingIndexOrdersChildren()
    {
        var s = NewScene();
        var p = new SceneObject(s, "p");
        var a = new SceneObject(s, "a", p.Transform);
        var b = new SceneObject(s, "b", p.Transform);
        var c = new SceneObject(s, "c", p.Transform);
        // Moves c from index 2 to 1, which pushes b from 1 to 2.
        c.Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "a", "c", "b" }, p.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Compares rotations, not angles, because one rotation has several Euler forms: a y of 200 may
    /// come back as other numbers.
    /// </summary>
    [Theory]
    [InlineData(-71, 0, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // q and -q are the same rotation, so the dot product of equal rotations may be 1 or -1;
        // hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Transform.ToEuler(q)}");
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // (90, 0, 90): z first turns +X to +Y, then x turns +Y to +Z.
        var q = Transform.FromEuler(new Vector3(90, 0, 90));
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(v, Vector3.UnitZ) < 1e-5f, v.ToString());
        // The play camera's (-71, 0, 0) looks forward along +Y and a little down (+Z is down).
        var f = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(-71, 0, 0)));
        // The exact values are sin 71° = 0.946 for Y and cos 71° = 0.326 for Z.
        Assert.True(f.Y > 0.94f && f.Z > 0.3f && f.Z < 0.35f, f.ToString());
    }
}
