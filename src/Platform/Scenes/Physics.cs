using Beatbound.Platform.Hosting;
using System.Numerics;

namespace Beatbound.Platform.Scenes;

/// <summary>Receives the bodies that enter a trigger volume on the same object.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Body other);
}

/// <summary>A solid that trigger volumes notice: a sphere around its object's world position.</summary>
public sealed class Body : Component
{
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }

    protected internal override void OnCreate() => Host.Physics.Add(this);
}

/// <summary>
/// An axis-aligned box (in world axes, scaled by the object's scale) that reports each body entering it,
/// once per entry, after the physics step in which it entered.
/// </summary>
public sealed class TriggerVolume : Component
{
    // Room for the bodies the game has from the start, so the first entry of a run allocates nothing.
    internal readonly List<Body> inside = new(4);

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected internal override void OnCreate() => Host.Physics.Add(this);

    internal bool Contains(Body b)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var c = Transform.TransformPoint(Center);
        var half = Size * scale * 0.5f;
        var p = b.Transform.TransformPoint(b.Center);
        var q = Vector3.Clamp(p, c - half, c + half);
        return Vector3.DistanceSquared(p, q) <= b.Radius * b.Radius;
    }
}

/// <summary>Checks trigger volumes against bodies after every physics step.</summary>
public sealed class PhysicsWorld
{
    private readonly List<TriggerVolume> triggers = new();
    private readonly List<Body> bodies = new();
    private readonly List<ITriggerListener> listenerScratch = new(8);

    internal void Add(TriggerVolume t) => triggers.Add(t);
    internal void Add(Body b) => bodies.Add(b);

    internal void Forget(SceneObject o)
    {
        triggers.RemoveAll(t => t.SceneObject == o);
        bodies.RemoveAll(b => b.SceneObject == o);
        foreach (var t in triggers) t.inside.RemoveAll(b => b.SceneObject == o);
    }

    // By reference, without the list's own search: its first use makes an equality comparer, mid-run.
    private static int IndexOf(List<Body> list, Body b)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], b)) return i;
        return -1;
    }

    internal void Step(Host host)
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsActiveAndEnabled) { t.inside.Clear(); continue; }
            for (int j = 0; j < bodies.Count; j++)
            {
                var b = bodies[j];
                if (b.SceneObject == t.SceneObject) continue;
                bool now = b.IsActiveAndEnabled && t.Contains(b);
                int at = IndexOf(t.inside, b);
                bool was = at >= 0;
                if (now && !was)
                {
                    t.inside.Add(b);
                    listenerScratch.Clear();
                    var comps = t.SceneObject.Components;
                    for (int k = 0; k < comps.Count; k++)
                        if (comps[k] is ITriggerListener l && comps[k].IsActiveAndEnabled) listenerScratch.Add(l);
                    // No lambda here: a closure over the body would be allocated on every pass of this loop.
                    for (int k = 0; k < listenerScratch.Count; k++) host.InvokeTrigger(listenerScratch[k], b);
                }
                else if (!now && was) t.inside.RemoveAt(at);
            }
        }
    }
}
