using Beatbound.Platform.Hosting;
namespace Beatbound.Platform.Scenes;

/// <summary>
/// A loaded scene: its root objects in order and the activation bookkeeping. Scenes are built by a
/// builder registered under a name on the host (what an editor would author) and switched by name.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> pendingActivation = new();
    private int authoringDepth;

    internal Scene(Host host, string name)
    {
        Host = host;
        Name = name;
    }

    public Host Host { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// While the returned scope lives, new and newly activated objects wait; when the outermost scope ends
    /// they are activated together, creation steps first. Authoring a scene or a template copy runs in one.
    /// </summary>
    public AuthoringScope Authoring()
    {
        authoringDepth++;
        return new AuthoringScope(this);
    }

    public readonly struct AuthoringScope : IDisposable
    {
        private readonly Scene scene;
        internal AuthoringScope(Scene scene) => this.scene = scene;
        public void Dispose() => scene.EndAuthoring();
    }

    private void EndAuthoring()
    {
        if (--authoringDepth > 0) return;
        // Activation can author more objects (a creation step instantiating a template); loop until quiet.
        while (pendingActivation.Count > 0)
        {
            var batch = pendingActivation.ToArray();
            pendingActivation.Clear();
            foreach (var o in batch)
                if (o.ActiveInHierarchy) ActivateTree(o);
        }
    }

    /// <summary>Finds a root object by name, or an object by a slash path such as "Canvas/Menu/Play".</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/');
        SceneObject? current = null;
        foreach (var r in roots)
            if (r.Name == parts[0] && !r.IsDestroyed) { current = r; break; }
        for (int i = 1; current != null && i < parts.Length; i++)
            current = current.Transform.Find(parts[i])?.SceneObject;
        return current;
    }

    /// <summary>Finds the first component of a type on any object of the scene, active or not.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed) continue;
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);
    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    internal void Created(SceneObject o)
    {
        if (o.ActiveInHierarchy) QueueOrActivate(o);
    }

    internal void ComponentAdded(Component c)
    {
        Host.RegisterComponent(c);
        var o = c.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (authoringDepth > 0) { QueueOrActivate(o); return; }
        ActivateComponent(c);
    }

    internal void ActiveChanged(SceneObject o, bool nowActive)
    {
        if (nowActive) QueueOrActivate(o);
        else DeactivateTree(o);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || !c.Created) return;
        if (c.Enabled) ActivateComponent(c);
        else if (c.EnabledCalled) Disable(c);
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        Host.ComponentDisabled(c);
        Host.Invoke(c, static x => x.CallDisable());
    }

    private void QueueOrActivate(SceneObject o)
    {
        if (authoringDepth > 0) { if (!pendingActivation.Contains(o)) pendingActivation.Add(o); }
        else ActivateTree(o);
    }

    private void ActivateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // Creation steps of every component of the object first, then the enables.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created && !c.Destroyed) Host.Invoke(c, static x => x.RunCreate());
            if (!o.ActiveInHierarchy) return; // a creation step switched its own object off
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled && !c.EnabledCalled && !c.Destroyed && o.ActiveInHierarchy) EnableComponent(c);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].SceneObject);
    }

    private void ActivateComponent(Component c)
    {
        if (!c.Created) Host.Invoke(c, static x => x.RunCreate());
        if (c.Enabled && !c.EnabledCalled && c.SceneObject.ActiveInHierarchy) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.EnabledCalled = true;
        Host.ComponentEnabled(c);
        Host.Invoke(c, static x => x.CallEnable());
        if (!c.Started) Host.QueueFirstEnable(c);
    }

    private void DeactivateTree(SceneObject o)
    {
        // Index loops: hiding a tile at every hit must not allocate enumerators.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.EnabledCalled) Disable(c);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].SceneObject);
        Host.ObjectDeactivated(o);
    }

    internal void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var child in o.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in o.Components)
        {
            if (c.EnabledCalled) Disable(c);
            if (c.Created && !c.Destroyed) Host.Invoke(c, static x => x.RunDestroy());
            c.Destroyed = true;
        }
        o.IsDestroyed = true;
        if (o.Transform.Parent == null) roots.Remove(o);
        o.Transform.DetachForDestroy();
        Host.ObjectDestroyed(o);
    }

    internal void DestroyAll()
    {
        foreach (var r in roots.ToArray()) DestroyTree(r);
        roots.Clear();
    }
}
