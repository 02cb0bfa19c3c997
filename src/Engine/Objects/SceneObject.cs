using Halvoren.Engine.Scenes;

namespace Halvoren.Engine.Objects;

/// <summary>
/// An object of a scene: a name, an active flag, a transform, children and components.
/// Activation changes take effect at once (components hear about them in the same call);
/// destruction is queued and carried out at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The scene that holds the object (the survivors' holder for objects kept across loads).</summary>
    public Scene Scene { get; internal set; }

    public Runtime Runtime => Scene.Runtime;

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and every parent are active, in a scene that has started.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Free-form marker for scene data (e.g. "Instrucciones").</summary>
    public string? Tag { get; set; }

    public override string ToString() => Name;

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshHierarchyActivity();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the scene root).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }

        if (keepWorldPose) Transform.KeepWorldPoseUnder(parent?.Transform, worldPos, worldRot, worldScale);
        RefreshHierarchyActivity();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    public SceneObject AddChild(string name)
    {
        var child = Scene.CreateObject(name);
        child.SetParent(this, keepWorldPose: false);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object is not null) throw new InvalidOperationException("A component belongs to one object only.");
        component.Object = this;
        _components.Add(component);
        component.Constructed();
        if (ActiveInHierarchy) Runtime.Lifecycle.ObjectCameAlive(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene.Started) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Finds a descendant by a slash path of names ("Panel/Send").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Recomputes active-in-hierarchy here and below and tells the components.</summary>
    internal void RefreshHierarchyActivity()
    {
        var shouldBe = !IsDestroyed && _activeSelf && Scene.Started && (Parent?.ActiveInHierarchy ?? true);
        if (shouldBe == ActiveInHierarchy)
        {
            // Children may still differ (e.g. after a re-parent), so look below anyway.
            foreach (var child in _children.ToArray()) child.RefreshHierarchyActivity();
            return;
        }
        ActiveInHierarchy = shouldBe;
        if (shouldBe)
        {
            foreach (var c in _components.ToArray()) Runtime.Lifecycle.ObjectCameAlive(c);
            foreach (var child in _children.ToArray()) child.RefreshHierarchyActivity();
        }
        else
        {
            // Children first, so a child never outlives its parent's deactivation callbacks.
            foreach (var child in _children.ToArray()) child.RefreshHierarchyActivity();
            foreach (var c in _components.ToArray()) Runtime.Lifecycle.ObjectWentInactive(c);
        }
    }

    internal void DetachForDestruction()
    {
        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = null;
    }

    internal List<SceneObject> ChildrenList => _children;
    internal List<Component> ComponentList => _components;
}
