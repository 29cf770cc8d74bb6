using System.Collections.Concurrent;
using Beatbound.Platform.Input;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SceneT = Beatbound.Platform.Scenes.Scene;

namespace Beatbound.Platform.Hosting;

/// <summary>A part of the engine that runs once per frame in a fixed phase (routines, tweens ...).</summary>
public interface IFrameSystem
{
    void Update(Host host);
    void ObjectDeactivated(SceneObject o) { }
    void ObjectDestroyed(SceneObject o) { }
}

public enum FramePhase
{
    /// <summary>After input, before any component: HTTP completions, ad events.</summary>
    Early,
    /// <summary>After the components' Update: timed routines and delayed calls.</summary>
    Routines,
    /// <summary>After routines: tweens and their completions.</summary>
    Tweens,
    /// <summary>After tweens: UI hit-testing results, audio streaming, anything that reads the settled state.</summary>
    Late,
}

/// <summary>
/// Owns the game loop. One frame, always in this order:
/// <list type="number">
/// <item>advance the clock by the frame time (not while a full-screen ad holds the game);</item>
/// <item>poll input;</item>
/// <item>the <see cref="FramePhase.Early"/> systems and the main-thread queue (HTTP completions, ad events);</item>
/// <item>first-enable steps that are due;</item>
/// <item>every physics step that is due (fixed step, accumulator on whole ticks): FixedUpdate, then trigger volumes;</item>
/// <item>first-enable steps of components enabled during the physics steps;</item>
/// <item>Update of every enabled component on an active object, in the order they were added;</item>
/// <item>timed routines and delayed calls (<see cref="FramePhase.Routines"/>);</item>
/// <item>tweens and their completions (<see cref="FramePhase.Tweens"/>);</item>
/// <item><see cref="FramePhase.Late"/> systems;</item>
/// <item>objects destroyed this frame go; end-of-frame hooks (the preference store flushes); a requested scene switch;</item>
/// <item>draw.</item>
/// </list>
/// </summary>
public abstract partial class Host
{
    private readonly Dictionary<string, Action<SceneT>> sceneBuilders = new();
    private readonly Dictionary<Type, object> services = new();
    // What is enabled and active now, in the order the components were added; a component leaves at the next
    // compaction after it was disabled, so hiding a thousand tiles at once costs one pass, not a thousand.
    private readonly List<Component> updatables = new();
    private readonly List<Component> fixedUpdatables = new();
    private List<Component> pendingFirstEnable = new();
    private List<Component> firstEnableBatch = new();
    private long nextSeq;
    private int loopVersion;
    private bool loopsDirty;
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<IFrameSystem>[] systems = new List<IFrameSystem>[4];
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly List<Action> endOfFrame = new();
    private string? pendingScene;
    private int holdCount;
    private bool needsCompact;

    protected Host(ILoggerFactory? logs = null)
    {
        // A new host starts with every manager's instance and every launch-long switch cleared.
        ManagerRegistry.ResetAll();
        Logs = logs ?? NullLoggerFactory.Instance;
        Log = Logs.CreateLogger("Host");
        for (int i = 0; i < systems.Length; i++) systems[i] = new List<IFrameSystem>();
        Physics = new PhysicsWorld();
        InitScheduling();
        InitTweens();
        InitUi();
        InitAudio();
    }

    // Each engine system adds itself to the loop from its own file.
    partial void InitScheduling();
    partial void InitTweens();
    partial void InitUi();
    partial void InitAudio();

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ILoggerFactory Logs { get; }
    public ILogger Log { get; }
    public PhysicsWorld Physics { get; }
    public SceneT? ActiveScene { get; private set; }

    /// <summary>The frame rate the game asks for; the window host paces itself by it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>When set, an exception thrown by a component stops the frame (tests); otherwise it is logged and play goes on.</summary>
    public bool ThrowOnComponentError { get; set; }

    /// <summary>Most physics steps run in one frame; a longer stall slows the game rather than spiralling.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 30;

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>True while a full-screen ad (or anything else) holds the game: clock, input and components stand still.</summary>
    public bool IsHeld => holdCount > 0;

    /// <summary>Time that has passed while the game was held (the game's own clock stands still then); what a full-screen ad counts its seconds on.</summary>
    public long HeldTicks { get; private set; }

    public abstract bool IsHeadless { get; }

    protected abstract IInputSource InputSource { get; }

    /// <summary>The host's own input (the window's keyboard and mouse, or the headless script), whatever overrides it.</summary>
    public IInputSource OwnInput => InputSource;

    /// <summary>When set, input comes from here instead of the host's own source (autoplay drives a window this way).</summary>
    public IInputSource? InputOverride { get; set; }

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ---- services ----

    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    public T GetService<T>() where T : class
        => services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No service {typeof(T).Name} on this host.");

    public T? TryGetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Add(system);

    /// <summary>Runs <paramref name="action"/> at the end of every frame (after destroys, before drawing).</summary>
    public void AddEndOfFrame(Action action) => endOfFrame.Add(action);

    /// <summary>Queues work for the main thread; safe from any thread. Runs in the next frame's early phase.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---- holding the game (full-screen ads) ----

    /// <summary>
    /// Holds the game (a full-screen ad). With <paramref name="takesInput"/> the holder reads the pointer and keys
    /// itself: held frames then still poll the input (what the holder's Late system sees), and nothing of it reaches
    /// the game. Otherwise input waits, as everything else, until the release.
    /// </summary>
    public void Hold(bool takesInput = false)
    {
        if (holdCount++ == 0) Input.ReleaseAll();
        if (takesInput) inputHolds++;
    }

    private int inputHolds;

    public void Release()
    {
        if (holdCount > 0 && --holdCount == 0)
        {
            inputHolds = 0;
            Input.ReleaseAll();
        }
    }

    // ---- scenes ----

    public void RegisterScene(string name, Action<SceneT> build) => sceneBuilders[name] = build;

    /// <summary>Switches scene at the end of this frame (or at once when no scene is loaded yet).</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        if (ActiveScene == null) SwitchScene(name);
        else pendingScene = name;
    }

    private void SwitchScene(string name)
    {
        pendingScene = null;
        if (ActiveScene != null)
        {
            ActiveScene.DestroyAll();
            CompactLists();
        }
        var scene = new SceneT(this, name);
        ActiveScene = scene;
        Log.LogInformation("Scene \"{Scene}\" loaded", name);
        using (scene.Authoring()) sceneBuilders[name](scene);
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame of <paramref name="frameTicks"/> game time.</summary>
    public void RunFrame(long frameTicks)
    {
        if (IsHeld)
        {
            // What holds the game (an ad over the screen) reads the pointer and counts its time in its Late system.
            HeldTicks += frameTicks;
            if (inputHolds > 0) (InputOverride ?? InputSource).Poll(Input);
            RunSystems(FramePhase.Late);
            DrainMainThreadQueueWhileHeld();
            Draw();
            return;
        }

        Clock.BeginFrame(frameTicks);
        (InputOverride ?? InputSource).Poll(Input);

        RunSystems(FramePhase.Early);
        while (!IsHeld && mainThreadQueue.TryDequeue(out var work)) Guard(work);

        RunFirstEnables();

        long due = Clock.Ticks / Clock.FixedStepTicks;
        int steps = 0;
        while (Clock.FixedStepsDone < due && steps < MaxFixedStepsPerFrame)
        {
            Clock.FixedStepsDone++;
            steps++;
            RunLoop(fixedUpdatables, fixedStep: true);
            Physics.Step(this);
        }
        // After a stall the remaining steps are dropped, not run later in a burst.
        if (Clock.FixedStepsDone < due) Clock.FixedStepsDone = due;

        RunFirstEnables();

        RunLoop(updatables, fixedStep: false);

        RunSystems(FramePhase.Routines);
        RunSystems(FramePhase.Tweens);
        RunSystems(FramePhase.Late);

        EndFrame();
        Draw();
    }

    private void DrainMainThreadQueueWhileHeld()
    {
        // Work posted while an ad holds the game waits until it is released.
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Update(this); }
            catch (Exception e) when (!ThrowOnComponentError)
            {
                Log.LogError(e, "Error in {System}", list[i].GetType().Name);
            }
        }
    }

    /// <summary>
    /// One pass of a loop over the components enabled now, in the order they were added. A component enabled
    /// during the pass is visited in it if it comes after the one running, as if the whole list were walked.
    /// </summary>
    private void RunLoop(List<Component> list, bool fixedStep)
    {
        if (loopsDirty) CompactLoops();
        int i = 0;
        while (i < list.Count)
        {
            var c = list[i];
            int version = loopVersion;
            if (c.Started && c.IsActiveAndEnabled)
            {
                if (fixedStep) Invoke(c, static x => x.CallFixedUpdate());
                else Invoke(c, static x => x.CallUpdate());
            }
            i = version == loopVersion ? i + 1 : FirstAfter(list, c.Seq);
        }
    }

    private static int FirstAfter(List<Component> list, long seq)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].Seq <= seq) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void RunFirstEnables()
    {
        if (pendingFirstEnable.Count == 0) return;
        // The lists trade places: what is due is taken as it stands, and what waits goes back without a copy.
        (firstEnableBatch, pendingFirstEnable) = (pendingFirstEnable, firstEnableBatch);
        var batch = firstEnableBatch;
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.Started || c.Destroyed) continue;
            if (!c.IsActiveAndEnabled) { pendingFirstEnable.Add(c); continue; }
            c.Started = true;
            Invoke(c, static x => x.CallFirstEnable());
        }
        batch.Clear();
    }

    private void EndFrame()
    {
        if (destroyQueue.Count > 0)
        {
            // Destroying can queue more (a destroy step destroying another object): loop until quiet.
            while (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in batch) o.Scene.DestroyTree(o);
            }
            needsCompact = true;
        }
        if (needsCompact) CompactLists();
        for (int i = 0; i < endOfFrame.Count; i++) Guard(endOfFrame[i]);
        if (pendingScene != null) SwitchScene(pendingScene);
    }

    /// <summary>Draws the frame; the window host renders the scene, the headless host does nothing.</summary>
    protected abstract void Draw();

    // ---- bookkeeping used by scenes ----

    internal void RegisterComponent(Component c)
    {
        var t = c.GetType();
        c.Seq = nextSeq++;
        c.RunsUpdate = Overrides.Update(t);
        c.RunsFixedUpdate = Overrides.FixedUpdate(t);
    }

    /// <summary>A component was enabled on an active object: it joins the loops its class takes part in.</summary>
    internal void ComponentEnabled(Component c)
    {
        if (c.RunsUpdate && !c.InUpdateList) { c.InUpdateList = true; Insert(updatables, c); }
        if (c.RunsFixedUpdate && !c.InFixedList) { c.InFixedList = true; Insert(fixedUpdatables, c); }
    }

    /// <summary>A component was disabled, deactivated or destroyed: it leaves the loops at the next compaction.</summary>
    internal void ComponentDisabled(Component c)
    {
        if (c.InUpdateList || c.InFixedList) loopsDirty = true;
    }

    private void Insert(List<Component> list, Component c)
    {
        // Almost always the newest component, so almost always at the end.
        if (list.Count == 0 || list[^1].Seq < c.Seq) list.Add(c);
        else list.Insert(FirstAfter(list, c.Seq), c);
        loopVersion++;
    }

    private void CompactLoops()
    {
        loopsDirty = false;
        updatables.RemoveAll(static c =>
        {
            if (c.EnabledCalled && !c.Destroyed) return false;
            c.InUpdateList = false;
            return true;
        });
        fixedUpdatables.RemoveAll(static c =>
        {
            if (c.EnabledCalled && !c.Destroyed) return false;
            c.InFixedList = false;
            return true;
        });
        loopVersion++;
    }

    internal void QueueFirstEnable(Component c) => pendingFirstEnable.Add(c);

    internal void DestroyLater(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroying) return;
        o.IsDestroying = true;
        destroyQueue.Add(o);
    }

    internal void ObjectDeactivated(SceneObject o)
    {
        for (int i = 0; i < systems.Length; i++)
        {
            var list = systems[i];
            for (int j = 0; j < list.Count; j++) list[j].ObjectDeactivated(o);
        }
    }

    internal void ObjectDestroyed(SceneObject o)
    {
        Physics.Forget(o);
        foreach (var list in systems)
            foreach (var s in list) s.ObjectDestroyed(o);
    }

    private void CompactLists()
    {
        CompactLoops();
        pendingFirstEnable.RemoveAll(static c => c.Destroyed);
        needsCompact = false;
    }

    internal void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!ThrowOnComponentError)
        {
            Log.LogError(e, "Error in {Component} on \"{Object}\"", c.GetType().Name, c.SceneObject?.Name);
        }
    }

    internal void InvokeTrigger(ITriggerListener listener, Body body)
    {
        try { listener.OnTriggerEnter(body); }
        catch (Exception e) when (!ThrowOnComponentError)
        {
            Log.LogError(e, "Error in {Component} entering a trigger", listener.GetType().Name);
        }
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (!ThrowOnComponentError)
        {
            Log.LogError(e, "Error in queued work");
        }
    }

    /// <summary>Which component types take part in the per-frame and per-step loops (only those that override them).</summary>
    private static class Overrides
    {
        private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> cache = new();

        public static bool Update(Type t) => Get(t).update;
        public static bool FixedUpdate(Type t) => Get(t).fixedUpdate;

        private static (bool update, bool fixedUpdate) Get(Type t) => cache.GetOrAdd(t, static type =>
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool u = type.GetMethod("Update", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            bool f = type.GetMethod("FixedUpdate", flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            return (u, f);
        });
    }
}
