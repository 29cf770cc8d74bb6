using Beatbound.Platform.Hosting;
using System.Numerics;

namespace Beatbound.Platform.Scenes;

/// <summary>
/// An object of a scene: a name, an active flag, a transform and components. Objects made while the
/// scene is authoring (see <see cref="Scene.Authoring"/>) are activated together when authoring ends,
/// so a component's creation step can rely on its siblings being there.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf;
    // Kept up to date when this object or an ancestor is shown, hidden or moved, so asking costs nothing.
    private bool activeInHierarchy;

    public SceneObject(Scene scene, string name, Transform? parent = null, bool active = true)
    {
        Scene = scene;
        Name = name;
        activeSelf = active;
        activeInHierarchy = active;
        Transform = new Transform(this);
        scene.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, worldPositionStays: false);
        scene.Created(this);
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public Host Host => Scene.Host;

    /// <summary>Free slot for the renderer or the game to hang a view or a tag on.</summary>
    public object? Tag { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    /// <summary>True once the object has been destroyed (at the end of the frame in which Destroy was called).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between Destroy and the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy();
        bool now = ActiveInHierarchy;
        if (was != now) Scene.ActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        c.SceneObject = this;
        components.Add(c);
        Scene.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(into);
    }

    /// <summary>Destroys this object and everything under it at the end of the frame.</summary>
    public void Destroy() => Scene.Host.DestroyLater(this);

    /// <summary>Instantiates a template at a world position under a parent (or at the scene root).</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Transform? parent = null)
        => template.Instantiate(position, parent);

    internal void OnHierarchyChanged(bool wasActive)
    {
        RefreshActiveInHierarchy();
        bool now = ActiveInHierarchy;
        if (wasActive != now) Scene.ActiveChanged(this, now);
    }

    // The whole subtree sees the new state before any component hears of it; a subtree whose state did
    // not change is not walked.
    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActiveInHierarchy();
    }

    public override string ToString() => Name;
}

/// <summary>
/// An object template, what an editor would author as a prefab: a named build function that makes a
/// fresh copy of the object tree. Copies are built while the scene is authoring and activated together.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, SceneObject> build;

    public Template(string name, Scene scene, Func<Scene, SceneObject> build)
    {
        Name = name;
        Scene = scene;
        this.build = build;
    }

    public string Name { get; }
    public Scene Scene { get; }

    public SceneObject Instantiate(Vector3 position, Transform? parent = null)
    {
        using (Scene.Authoring())
        {
            var obj = build(Scene);
            obj.Transform.Position = position;
            if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: true);
            return obj;
        }
    }
}
