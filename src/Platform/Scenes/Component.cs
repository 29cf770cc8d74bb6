using Beatbound.Platform.Hosting;
using Beatbound.Platform.Input;
using Beatbound.Platform.Timing;

namespace Beatbound.Platform.Scenes;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (all components of a freshly
/// authored tree exist by then);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active;</item>
/// <item><see cref="OnFirstEnable"/> once, before its first physics step or frame update after the first enable;</item>
/// <item><see cref="FixedUpdate"/> every physics step and <see cref="Update"/> every frame while enabled and active
/// (only for classes that override them);</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, <see cref="OnDestroy"/> when its object is destroyed.</item>
/// </list>
/// </summary>
public abstract partial class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Host Host => SceneObject.Scene.Host;
    public GameClock Clock => SceneObject.Scene.Host.Clock;
    public InputState Input => SceneObject.Scene.Host.Input;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool Destroyed { get; set; }

    // The host's bookkeeping: the order the component was added in (the loops run in it), whether its class
    // takes part in the frame and step loops, and whether it sits in their lists of what is enabled now.
    internal long Seq;
    internal bool RunsUpdate, RunsFixedUpdate;
    internal bool InUpdateList, InFixedList;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.Scene.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, created and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Created && !Destroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnFirstEnable() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    private protected virtual void BeforeCreate() { }
    private protected virtual void AfterDestroy() { }

    internal void CallEnable() => OnEnable();
    internal void CallFirstEnable() => OnFirstEnable();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallDisable() => OnDisable();

    internal void RunCreate()
    {
        Created = true;
        BeforeCreate();
        OnCreate();
    }

    internal void RunDestroy()
    {
        Destroyed = true;
        try { OnDestroy(); }
        finally { AfterDestroy(); }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
}
