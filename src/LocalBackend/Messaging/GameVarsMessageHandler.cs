using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>
/// Answers "vars.getAll" with the game variables the backend publishes to every player; every
/// other message goes to the next handler, or is answered "unknownMessage" when there is none.
/// </summary>
public sealed class GameVarsMessageHandler : ILocalBackendMessageHandler
{
    public const string MessageType = "vars.getAll";

    private readonly ILocalBackendMessageHandler? _next;
    private readonly Lock _lock = new();
    private readonly List<KeyValuePair<string, object?>> _vars;

    public GameVarsMessageHandler(ILocalBackendMessageHandler? next = null, IEnumerable<KeyValuePair<string, object?>>? vars = null)
    {
        _next = next;
        _vars = (vars ?? DefaultVars).ToList();
    }

    /// <summary>A small, plausible set: bot timings, round lengths and rewards (switches are integers).</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> DefaultVars { get; } = new KeyValuePair<string, object?>[]
    {
        new("bot.maxTime", 12),
        new("bot.minTime", 4),
        new("game.matchTime", 90),
        new("game.levelupReward", 100),
        new("game.collectionChance", 0.25f),
        new("game.loseTimeout", 10),
        new("champTourUnlockLevel", 8),
        new("fameHallEnabled", 1),
        new("gameClickV2Enabled", 1),
        new("goldChestRewardCoins", 250),
    };

    /// <summary>Sets or adds one variable (tests, tools).</summary>
    public void Set(string key, object? value)
    {
        lock (_lock)
        {
            var index = _vars.FindIndex(p => p.Key == key);
            if (index >= 0) _vars[index] = new(key, value);
            else _vars.Add(new(key, value));
        }
    }

    public void OnSessionOpened(ILocalBackendSession session) => _next?.OnSessionOpened(session);

    public void OnSessionClosed(ILocalBackendSession session) => _next?.OnSessionClosed(session);

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        var type = envelope.SafeGetString("t", "");
        if (type != MessageType)
        {
            if (_next != null) _next.OnMessage(session, envelope);
            else if (type != "ack.ack") session.SendAnswer(envelope, "unknownMessage");
            return;
        }

        List<object?> list;
        lock (_lock) list = _vars.Select(p => (object?)new TavrixObject { ["key"] = p.Key, ["val"] = p.Value }).ToList();
        session.SendAnswer(envelope, "ok", new TavrixObject { ["data"] = list });
    }
}
