namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene.</summary>
    Single = 0,

    /// <summary>Not supported: the game loads one scene at a time.</summary>
    Additive = 1,
}

/// <summary>
/// A scene load in progress. <see cref="Progress"/> climbs to exactly 0.9 while the scene is prepared and
/// stays there while <see cref="AllowSceneActivation"/> is false; once allowed, the scene is activated in
/// the scene phase of a frame and the progress becomes 1 with <see cref="IsDone"/> true. Await it (or
/// <see cref="Task"/>) to resume after activation.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>Progress of a load that is ready and waiting for activation.</summary>
    public const float HeldProgress = 0.9f;

    private readonly TaskCompletionSource<Scene> _done = new();
    private bool _allow = true;

    internal SceneLoadOperation(int buildIndex, string sceneName)
    {
        BuildIndex = buildIndex;
        SceneName = sceneName;
    }

    public int BuildIndex { get; }

    public string SceneName { get; }

    /// <summary>0 to 0.9 while preparing, exactly 0.9 while held, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>True (the default) lets the scene activate as soon as it is ready; false holds it at 0.9.</summary>
    public bool AllowSceneActivation
    {
        get => _allow;
        set => _allow = value;
    }

    /// <summary>Raised on the main thread once the scene is active and its loaded notification was sent.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <summary>Completes with the new scene after activation.</summary>
    public Task<Scene> Task => _done.Task;

    internal int Stage { get; set; }

    /// <summary>A newer load replaced this held one; it never activates and its task is cancelled.</summary>
    public bool IsSuperseded { get; private set; }

    internal void Supersede()
    {
        IsSuperseded = true;
        _done.TrySetCanceled();
    }

    public System.Runtime.CompilerServices.TaskAwaiter<Scene> GetAwaiter() => _done.Task.GetAwaiter();

    internal void Finish(Scene scene)
    {
        Progress = 1f;
        IsDone = true;
        var handlers = Completed;
        if (handlers != null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<SceneLoadOperation>)d)(this);
                }
                catch (Exception ex)
                {
                    Logging.EngineLog.LogException(ex);
                }
            }
        }

        _done.TrySetResult(scene);
    }
}
