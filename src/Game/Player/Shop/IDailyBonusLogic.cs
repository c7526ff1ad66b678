using Backend.Data;
using Game.Api;

namespace Game.Player.Shop;

/// <summary>What the shop's daily bonus needs of the backend: the logic nodes, "logic.get" and the server clock.</summary>
public interface IDailyBonusLogic
{
    /// <summary>The logic manager's nodes, or null before any logic arrived.</summary>
    IReadOnlyDictionary<int, LogicNode>? Nodes { get; }

    /// <summary>Seconds from the Unix epoch to now (UTC).</summary>
    long UnixNow { get; }

    /// <summary>Sends "logic.get" (noDump false); <paramref name="answered"/> gets the error code on the main thread.</summary>
    void GetLogic(Action<string> answered);
}

/// <summary>The daily bonus over the backend context of the holder.</summary>
public sealed class TavrixDailyBonusLogic(ITavrixContextHolder holder) : IDailyBonusLogic
{
    public IReadOnlyDictionary<int, LogicNode>? Nodes =>
        holder.TryGetContext(out var context) ? context!.LogicManager?.Nodes : null;

    public long UnixNow => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public void GetLogic(Action<string> answered)
    {
        if (!holder.TryGetContext(out var context))
        {
            answered("notReady");
            return;
        }

        context!.Api.Logic.Get(false, (code, _) => answered(code));
    }
}
