using Engine.Scenes;

namespace Game.Shell.Util;

/// <summary>A scene component that a pool hands out and takes back.</summary>
public abstract class IndexedPoolObject : Component
{
    /// <summary>Set by the user of the object, never by the pool.</summary>
    public int Id { get; set; }

    /// <summary>Resets the object for reuse.</summary>
    public abstract void Release();
}

/// <summary>
/// Reusable copies of a template object. Idle copies wait inactive in first-in first-out order; the
/// pool has no upper size and keeps every copy until <see cref="Clear"/>.
/// </summary>
public class ObjectPool<T>
    where T : IndexedPoolObject
{
    private readonly T _template;
    private readonly Queue<T> _poolQueue = new();
    private readonly List<T> _activeObjects = new();
    private readonly SceneObject? _parent;

    public ObjectPool(T template, int initialSize, SceneObject? parent)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _parent = parent;
        for (var i = 0; i < initialSize; i++) CreateNewObject();
    }

    public IReadOnlyList<T> ActiveObjects => _activeObjects;

    public int IdleCount => _poolQueue.Count;

    internal T CreateNewObject()
    {
        var copy = _template.Owner.Instantiate(_parent);
        var component = copy.CopyOf(_template.Owner, _template);
        copy.SetActive(false);
        _poolQueue.Enqueue(component);
        return component;
    }

    /// <summary>The longest-idle copy, activated; a new one when none is idle.</summary>
    public T Get()
    {
        // A copy destroyed with the object it was moved under is forgotten, not handed out again.
        while (_poolQueue.Count > 0 && IsGone(_poolQueue.Peek())) _poolQueue.Dequeue();
        if (_poolQueue.Count == 0) CreateNewObject();
        var obj = _poolQueue.Dequeue();
        _activeObjects.Add(obj);
        obj.Owner.SetActive(true);
        return obj;
    }

    public void Release(T obj, bool removeFromList)
    {
        if (IsGone(obj))
        {
            if (removeFromList) _activeObjects.Remove(obj);
            return;
        }

        obj.Release();
        obj.Owner.SetActive(false);
        obj.Owner.SetParent(_parent);
        _poolQueue.Enqueue(obj);
        if (removeFromList) _activeObjects.Remove(obj);
    }

    public void ReleaseAll()
    {
        foreach (var obj in _activeObjects) Release(obj, false);
        _activeObjects.Clear();
    }

    /// <summary>Releases every active copy with this id; false when there is none.</summary>
    public bool TryReleaseById(int id)
    {
        var matching = _activeObjects.Where(obj => obj.Id == id).ToList();
        var live = matching.Any(obj => !IsGone(obj));
        foreach (var obj in matching) Release(obj, true);
        return live;
    }

    private static bool IsGone(T obj) => obj.IsDestroyed || obj.Owner.IsDestroyed;

    /// <summary>Destroys the idle copies and forgets the active ones, which stay in the scene.</summary>
    public void Clear()
    {
        foreach (var obj in _poolQueue)
            if (!obj.Owner.IsDestroyed) obj.Owner.Destroy();
        _poolQueue.Clear();
        _activeObjects.Clear();
    }
}
