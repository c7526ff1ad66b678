namespace Engine.Scenes;

/// <summary>One loaded (or loading) scene: its build index and name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(SceneManager manager, int buildIndex, string name)
    {
        Manager = manager;
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>Index in the build list; -1 for the survivors' scene and the empty scene before the first load.</summary>
    public int BuildIndex { get; }

    public string Name { get; }

    /// <summary>True from the moment its objects have been built until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal SceneManager Manager { get; }

    /// <summary>Creates an active root object in this scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(Manager, name, this);
        AddRoot(obj);
        Manager.StructureChanged();
        return obj;
    }

    /// <summary>The first live object with the name, searching roots and then their children depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = Find(root, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (obj.Name == name && !obj.IsDestroyed)
        {
            return obj;
        }

        foreach (var child in obj.Children)
        {
            var found = Find(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        obj.MoveToScene(this);
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }
}
