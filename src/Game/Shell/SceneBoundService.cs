namespace Game.Shell;

/// <summary>
/// Base of the scene services that exist so far only as their place in the containers: built with
/// their scene, disposed when it unloads. Their subsystems fill in the behaviour.
/// </summary>
public abstract class SceneBoundService : IDisposable
{
    public bool IsDisposed { get; private set; }

    public virtual void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}
