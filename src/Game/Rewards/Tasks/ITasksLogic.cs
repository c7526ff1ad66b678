using Game.Api;

namespace Game.Rewards.Tasks;

/// <summary>What the daily tasks window asks of the backend's logic trees: "logic.get" and the next update of the nodes.</summary>
public interface ITasksLogic
{
    /// <summary>Sends "logic.get"; <paramref name="answered"/>, when given, gets the answer's error code on the main thread.</summary>
    void GetLogic(Action<string>? answered);

    /// <summary>Runs <paramref name="handler"/> once, at the logic manager's next update of its nodes.</summary>
    void WhenUpdated(Action handler);
}

/// <summary>The tasks window's logic over the backend context of the holder.</summary>
public sealed class TavrixTasksLogic(ITavrixContextHolder holder) : ITasksLogic
{
    public void GetLogic(Action<string>? answered)
    {
        if (!holder.TryGetContext(out var context) || context == null)
        {
            answered?.Invoke("notReady");
            return;
        }

        context.Api.Logic.Get(false, (code, _) => answered?.Invoke(code));
    }

    public void WhenUpdated(Action handler)
    {
        if (!holder.TryGetContext(out var context) || context?.LogicManager is not { } logic)
            return;

        void Once(Dictionary<int, Backend.Data.LogicNode> _)
        {
            logic.LogicUpdated -= Once;
            handler();
        }

        logic.LogicUpdated += Once;
    }
}
