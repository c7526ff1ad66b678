using Engine;
using Engine.Input;

namespace Game.Services.Trackers;

/// <summary>Runs an action once, at the first press of any input control after it is armed.</summary>
public interface IFirstInputHook
{
    void OnFirstPress(Action action);
}

/// <summary>Watches the engine's input once per frame until the first pointer, key or text press.</summary>
public sealed class EngineFirstInputHook(EngineHost host) : IFirstInputHook
{
    public void OnFirstPress(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The wait completes inside a frame, on the main thread; the action runs right there.
        host.Tasks.WaitUntil(AnyPress).ContinueWith(t => { if (t.IsCompletedSuccessfully) action(); }, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private bool AnyPress()
    {
        var input = host.Input;
        return input.PointerDown || input.GetButtonDown(PointerButton.Secondary) || input.BackPressed || input.TypedText.Length > 0
            || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
    }
}
