using System.Collections.Concurrent;
using System.Reflection;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Scheduling;

/// <summary>
/// Timed routines and delayed calls of components, run in the host's routines phase (after every component's
/// Update, before tweens). Components reach it through their own methods (<c>StartRoutine</c>, <c>CallLater</c> ...).
/// <para>Timed routines are iterators that yield the seconds to wait: <c>yield return 0.2f</c> waits 0.2 s,
/// <c>yield return 0f</c> (or anything not above zero) waits for the next frame. The first segment runs at once,
/// inside the start call; each later one runs in the routines phase of the first later frame whose time is at or
/// past its due time. Due times are absolute: each wait is added to the previous due time, not to the time the
/// segment happened to run, so 0.2 s waits at 60 fps resume on frames 12, 24, 36 ... and never drift. A wait for
/// the next frame starts a new count from the frame it resumes in. A routine runs at most one segment per frame,
/// so after a stall it catches up one segment a frame.</para>
/// <para>Routines belong to their component and have a name. Starting a name that already runs starts a second
/// routine beside the first; stopping a name stops every routine of that name on that component. A routine
/// stops when its component's object is deactivated or destroyed, and a stopped routine is disposed, so its
/// <c>finally</c> blocks run.</para>
/// <para>Delayed calls name a parameterless method of the component, found once per type and name. They run
/// in the first routines phase at or past their due time, keep running while the object is inactive (a hidden
/// tile still finishes its press) and are dropped when it is destroyed. Work scheduled during the routines phase
/// runs from the next frame on, so a method that calls itself again after 0 s runs once per frame.</para>
/// </summary>
public sealed class Scheduler : IFrameSystem
{
    private static readonly ConcurrentDictionary<(Type type, string name), Action<Component>?> method_cache = new();
    private static readonly MethodInfo bind_method = typeof(Scheduler).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly Host host;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private readonly Stack<Routine> routinePool = new();
    private readonly Stack<DelayedCall> callPool = new();

    /// <summary>Creates the scheduler of <paramref name="host"/>; the host does this itself and exposes it as <c>host.Scheduler</c>.</summary>
    public Scheduler(Host host)
    {
        this.host = host;
    }

    private long now => host.Clock.Ticks;

    // ---- timed routines ----

    /// <summary>
    /// Starts <paramref name="routine"/> under <paramref name="name"/> on <paramref name="owner"/> and runs its first
    /// segment now. A routine cannot start on an object that is not active: that is an error, logged (thrown when the
    /// host throws on component errors) and nothing runs.
    /// </summary>
    public RoutineHandle StartRoutine(Component owner, string name, IEnumerator<float> routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.Destroyed || owner.SceneObject == null || !owner.SceneObject.ActiveInHierarchy)
        {
            string message = $"Routine \"{name}\" of {owner.GetType().Name} not started: its object \"{owner.SceneObject?.Name}\" is not active.";
            if (host.ThrowOnComponentError) throw new InvalidOperationException(message);
            host.Log.LogError("{Message}", message);
            routine.Dispose();
            return default;
        }
        var r = routinePool.Count > 0 ? routinePool.Pop() : new Routine();
        r.Owner = owner;
        r.Name = name;
        r.Body = routine;
        r.Due = now;
        r.Done = false;
        routines.Add(r);
        var handle = new RoutineHandle(r, r.Generation);
        RunSegment(r);
        return handle;
    }

    /// <summary>Stops every routine named <paramref name="name"/> on <paramref name="owner"/>.</summary>
    public void StopRoutine(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Done && ReferenceEquals(r.Owner, owner) && r.Name == name) Stop(r);
        }
    }

    /// <summary>Stops the one routine of <paramref name="handle"/>; a stale handle does nothing.</summary>
    public void StopRoutine(RoutineHandle handle)
    {
        if (handle.IsRunning) Stop(handle.Routine!);
    }

    /// <summary>Stops every routine of <paramref name="owner"/>.</summary>
    public void StopAllRoutines(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Done && ReferenceEquals(r.Owner, owner)) Stop(r);
        }
    }

    /// <summary>True while a routine named <paramref name="name"/> runs on <paramref name="owner"/>.</summary>
    public bool IsRoutineRunning(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Done && ReferenceEquals(r.Owner, owner) && r.Name == name) return true;
        }
        return false;
    }

    /// <summary>Number of routines running on all components.</summary>
    public int RoutineCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < routines.Count; i++)
                if (!routines[i].Done) n++;
            return n;
        }
    }

    private void RunSegment(Routine r)
    {
        r.Running = true;
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            r.Running = false;
            Stop(r);
            if (host.ThrowOnComponentError) throw;
            host.Log.LogError(e, "Error in routine \"{Routine}\" of {Component} on \"{Object}\"", r.Name, r.Owner!.GetType().Name, r.Owner.SceneObject?.Name);
            return;
        }
        r.Running = false;
        r.LastRunFrame = host.Clock.FrameCount;
        if (r.Done || !more)
        {
            // Stopped from inside its own segment, or finished.
            Stop(r);
            return;
        }
        float wait = r.Body.Current;
        if (wait > 0)
        {
            r.NextFrame = false;
            r.Due += GameClock.FromSeconds(wait);
        }
        else r.NextFrame = true;
    }

    private void Stop(Routine r)
    {
        r.Done = true;
        // An iterator cannot be disposed while it runs; its segment disposes it when it returns.
        if (r.Running || r.Body == null) return;
        var body = r.Body;
        r.Body = null;
        try { body.Dispose(); }
        catch (Exception e) when (!host.ThrowOnComponentError)
        {
            host.Log.LogError(e, "Error while stopping routine \"{Routine}\"", r.Name);
        }
    }

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of <paramref name="owner"/> once, after <paramref name="seconds"/>.</summary>
    public void CallLater(Component owner, string methodName, float seconds) => Schedule(owner, methodName, seconds, -1);

    /// <summary>
    /// Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds
    /// on a fixed grid (due times add up, they do not drift). A repeat missed during a stall is dropped, not run twice
    /// in one frame; an interval of zero or less calls once per frame.
    /// </summary>
    public void CallRepeating(Component owner, string methodName, float delay, float interval)
        => Schedule(owner, methodName, delay, Math.Max(0, GameClock.FromSeconds(interval)));

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on <paramref name="owner"/>.</summary>
    public void CancelCall(Component owner, string methodName)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Done && ReferenceEquals(c.Owner, owner) && c.Name == methodName) c.Done = true;
        }
    }

    /// <summary>Cancels every pending call on <paramref name="owner"/>.</summary>
    public void CancelAllCalls(Component owner)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Done && ReferenceEquals(c.Owner, owner)) c.Done = true;
        }
    }

    /// <summary>True while a call of <paramref name="methodName"/> on <paramref name="owner"/> is pending (repeating calls stay pending).</summary>
    public bool IsCallPending(Component owner, string methodName)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Done && ReferenceEquals(c.Owner, owner) && c.Name == methodName) return true;
        }
        return false;
    }

    /// <summary>
    /// Readies <paramref name="count"/> delayed calls and as many routines: what a run will schedule during play,
    /// set up before its first frame.
    /// </summary>
    public void Prewarm(int count)
    {
        if (calls.Capacity < count) calls.Capacity = count;
        if (routines.Capacity < count) routines.Capacity = count;
        for (int i = callPool.Count + calls.Count; i < count; i++) callPool.Push(new DelayedCall());
        for (int i = routinePool.Count + routines.Count; i < count; i++) routinePool.Push(new Routine());
    }

    /// <summary>Looks up the call of <paramref name="methodName"/> on components of <paramref name="type"/> now (its first lookup allocates).</summary>
    public void Prepare(Type type, string methodName)
    {
        Lookup(type, methodName);
        // Finding a stored entry compares keys, which the adding may not have done: its comparers are made now too.
        Lookup(type, methodName);
    }

    private static Action<Component>? Lookup(Type type, string methodName)
        => method_cache.GetOrAdd((type, methodName), static key => Find(key.type, key.name));

    private void Schedule(Component owner, string methodName, float seconds, long interval)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Lookup(owner.GetType(), methodName);
        if (method == null)
        {
            string message = $"{owner.GetType().Name} has no parameterless method \"{methodName}\" to call.";
            if (host.ThrowOnComponentError) throw new ArgumentException(message, nameof(methodName));
            host.Log.LogError("{Message}", message);
            return;
        }
        if (owner.Destroyed) return;
        var c = callPool.Count > 0 ? callPool.Pop() : new DelayedCall();
        c.Owner = owner;
        c.Name = methodName;
        c.Method = method;
        c.Due = now + GameClock.FromSeconds(seconds);
        c.Interval = interval;
        c.Done = false;
        calls.Add(c);
    }

    private static Action<Component>? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m == null) continue;
            if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) return null;
            return (Action<Component>)bind_method.MakeGenericMethod(t).Invoke(null, new object[] { m })!;
        }
        return null;
    }

    // One small wrapper per (type, method), made once: an open delegate of the method, called with the cast component.
    private static Action<Component> Bind<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    // ---- the frame ----

    /// <summary>The routines phase: due routine segments run, then due delayed calls, each in the order they were started.</summary>
    public void Update(Host host)
    {
        long time = now;
        long frame = host.Clock.FrameCount;
        try
        {
            // Up to the counts at the start: what is started or scheduled meanwhile waits for the next frame.
            int n = routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = routines[i];
                if (r.Done || r.LastRunFrame == frame) continue;
                if (r.NextFrame) r.Due = time;
                else if (time < r.Due) continue;
                RunSegment(r);
            }

            int m = calls.Count;
            for (int i = 0; i < m; i++)
            {
                var c = calls[i];
                if (c.Done || time < c.Due) continue;
                if (c.Owner!.Destroyed)
                {
                    c.Done = true;
                    continue;
                }
                if (c.Interval < 0) c.Done = true;
                else if (c.Interval == 0) c.Due = time + 1;
                else
                {
                    c.Due += c.Interval;
                    if (c.Due <= time) c.Due += ((time - c.Due) / c.Interval + 1) * c.Interval;
                }
                host.Invoke(c.Owner, c.Method!);
            }
        }
        finally
        {
            Compact();
        }
    }

    void IFrameSystem.ObjectDeactivated(SceneObject o)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Done && ReferenceEquals(r.Owner!.SceneObject, o)) Stop(r);
        }
    }

    void IFrameSystem.ObjectDestroyed(SceneObject o)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Done && ReferenceEquals(r.Owner!.SceneObject, o)) Stop(r);
        }
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Done && ReferenceEquals(c.Owner!.SceneObject, o)) c.Done = true;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Done || r.Running) routines[w++] = r;
            else
            {
                r.Generation++;
                r.Owner = null;
                r.Name = null;
                r.Body = null;
                r.NextFrame = false;
                r.LastRunFrame = -1;
                routinePool.Push(r);
            }
        }
        if (w < routines.Count) routines.RemoveRange(w, routines.Count - w);

        w = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Done) calls[w++] = c;
            else
            {
                c.Owner = null;
                c.Name = null;
                c.Method = null;
                callPool.Push(c);
            }
        }
        if (w < calls.Count) calls.RemoveRange(w, calls.Count - w);
    }

    internal sealed class Routine
    {
        public int Generation;
        public Component? Owner;
        public string? Name;
        public IEnumerator<float>? Body;
        public long Due;
        public long LastRunFrame = -1;
        public bool NextFrame;
        public bool Running;
        public bool Done;
    }

    private sealed class DelayedCall
    {
        public Component? Owner;
        public string? Name;
        public Action<Component>? Method;
        public long Due;
        public long Interval;
        public bool Done;
    }
}

/// <summary>One started routine. A handle kept after its routine ended never stops another routine.</summary>
public readonly struct RoutineHandle
{
    internal readonly Scheduler.Routine? Routine;
    private readonly int generation;

    internal RoutineHandle(Scheduler.Routine routine, int generation)
    {
        Routine = routine;
        this.generation = generation;
    }

    /// <summary>True while the routine runs.</summary>
    public bool IsRunning => Routine != null && Routine.Generation == generation && !Routine.Done;
}
