using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Scenes;

/// <summary>A loaded scene: its root objects, its name and build index.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Content = new ContentScope(runtime, name);
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>What the scene loaded (pictures, meshes, sounds); released when the scene closes.</summary>
    public ContentScope Content { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>False while the scene is being built; objects come alive when it starts.</summary>
    public bool Started { get; internal set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, this);
        _roots.Add(o);
        if (parent != null) o.SetParent(parent, keepWorldPose: false);
        else o.RefreshHierarchyActivity();
        return o;
    }

    /// <summary>Finds an object by a slash path of names from the scene root ("Canvas/PanelLogin/Send").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != first || root.IsDestroyed) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public void ForEachObject(Action<SceneObject> visit)
    {
        foreach (var root in _roots.ToArray()) Visit(root, visit);
    }

    private static void Visit(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var c in o.Children.ToArray()) Visit(c, visit);
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal List<SceneObject> RootList => _roots;
}
