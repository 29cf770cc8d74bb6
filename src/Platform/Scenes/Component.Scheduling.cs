using Beatbound.Platform.Scheduling;

namespace Beatbound.Platform.Scenes;

// Timed routines and delayed calls by name, the way the game's components sequence their work.
// The rules (absolute due times, what stops them) are on Scheduler.
public abstract partial class Component
{
    /// <summary>
    /// Starts a timed routine under <paramref name="name"/> and runs its first segment now; each <c>yield return s</c>
    /// waits s seconds (0: the next frame). A name that already runs gets a second routine beside the first.
    /// Stops when this object is deactivated or destroyed.
    /// </summary>
    public RoutineHandle StartRoutine(string name, IEnumerator<float> routine) => Host.Scheduler.StartRoutine(this, name, routine);

    /// <summary>Stops every routine of this component named <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Host.Scheduler.StopRoutine(this, name);

    /// <summary>Stops the routine of <paramref name="handle"/> (nothing when it has already ended).</summary>
    public void StopRoutine(RoutineHandle handle) => Host.Scheduler.StopRoutine(handle);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Host.Scheduler.StopAllRoutines(this);

    /// <summary>True while a routine of this component named <paramref name="name"/> runs.</summary>
    public bool IsRoutineRunning(string name) => Host.Scheduler.IsRoutineRunning(this, name);

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> once, after <paramref name="seconds"/>,
    /// even while the object is inactive; dropped if the object is destroyed first.</summary>
    public void CallLater(string methodName, float seconds) => Host.Scheduler.CallLater(this, methodName, seconds);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) => Host.Scheduler.CallRepeating(this, methodName, delay, interval);

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this component.</summary>
    public void CancelCall(string methodName) => Host.Scheduler.CancelCall(this, methodName);

    /// <summary>Cancels every pending call on this component.</summary>
    public void CancelAllCalls() => Host.Scheduler.CancelAllCalls(this);

    /// <summary>True while a call of <paramref name="methodName"/> is pending on this component.</summary>
    public bool IsCallPending(string methodName) => Host.Scheduler.IsCallPending(this, methodName);
}
