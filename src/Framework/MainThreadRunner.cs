namespace Framework;

/// <summary>Runs an action on the main thread and returns once it has run.</summary>
public interface IMainThreadRunner
{
    void RunInMainThread(Action action);
}
