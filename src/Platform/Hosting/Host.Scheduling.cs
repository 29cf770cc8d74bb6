using Beatbound.Platform.Scheduling;

namespace Beatbound.Platform.Hosting;

public abstract partial class Host
{
    /// <summary>Timed routines and delayed calls, run in the <see cref="FramePhase.Routines"/> phase of every frame.</summary>
    public Scheduler Scheduler { get; private set; } = null!;

    partial void InitScheduling()
    {
        Scheduler = new Scheduler(this);
        AddSystem(FramePhase.Routines, Scheduler);
    }
}
