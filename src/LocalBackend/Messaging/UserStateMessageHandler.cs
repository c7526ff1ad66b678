using LocalBackend.Storage;
using System.Globalization;
using Backend.Client;
using LocalBackend.Accounts;

namespace LocalBackend.Messaging;

/// <summary>
/// Keeps each account's user attributes, logic trees, badges and graphs and answers their requests
/// ("attr.*", "logic.get", "logic.incVar", "badge.get", "badgeV2.get", "graph.*"), each a route of its own. A change pushes "attr.changed", "logic.progress",
/// "logic.exitNode", "badgeV2.*" or "graph.*" to every open session of the account.
/// </summary>
public sealed partial class UserStateMessageHandler : MessageFeature
{
    /// <summary>The session item a login handler sets to the account's name (the backend user id as text).</summary>
    public const string AccountItem = "account";

    private const int MaxKeyLength = 128;

    private readonly IAccountStore? _accountStore;
    private readonly LocalUserStateSeed _seed;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, LocalUserState> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ILocalBackendSession> _sessions = new(StringComparer.Ordinal);

    /// <param name="accountStore">
    /// The login handler's accounts: a new account's attributes start from what the store holds,
    /// and every change is written back, so other players' "attr.get" reads the same values.
    /// </param>
    public UserStateMessageHandler(ILocalBackendMessageHandler? next = null, LocalUserStateSeed? seed = null, TimeProvider? timeProvider = null,
        IAccountStore? accountStore = null) : base(next)
    {
        _accountStore = accountStore;
        _seed = seed ?? new LocalUserStateSeed();
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>
    /// The account a session speaks for: the session item <see cref="AccountItem"/> once a login
    /// handler has set it, else the session's own id (an account per connection).
    /// </summary>
    public Func<ILocalBackendSession, string?> AccountOf { get; set; } = DefaultAccountOf;

    public static string? DefaultAccountOf(ILocalBackendSession session) =>
        session.Items.TryGetValue(AccountItem, out var account) && account != null ? Convert.ToString(account, System.Globalization.CultureInfo.InvariantCulture) : session.Id;

    // ---- server-side changes (tests and tools) ----

    /// <summary>Attribute value as the backend holds it (null when unset).</summary>
    public object? AttributeValue(string account, string key)
    {
        lock (_lock) return StateOf(account).Attributes.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>A change made by the backend itself: stored and pushed as "attr.changed" when it differs.</summary>
    public void SetAttribute(string account, string key, object? value)
    {
        object? before = null;
        var had = false;
        var stored = false;
        try
        {
            // Committed once the lock is left: one player's write waiting for the disk holds no other player's.
            Together(() =>
            {
                lock (_lock)
                {
                    var state = StateOf(account);
                    had = state.Attributes.TryGetValue(key, out before);
                    var changed = new List<object?>();
                    if (Store(state, key, value))
                    {
                        stored = true;
                        changed.Add(Entry(key, value));
                    }
                    PushChanged(state, changed);
                }
            });
        }
        catch (StoreWriteException)
        {
            // Not kept: the player has the value before it again, unless a later write has replaced it meanwhile.
            if (stored)
                lock (_lock)
                {
                    var state = StateOf(account);
                    if (state.Attributes.TryGetValue(key, out var now) && SameValue(now, value))
                    {
                        if (had) state.Attributes[key] = before;
                        else state.Attributes.Remove(key);
                    }
                }
            throw;
        }
    }

    private void Together(Action work)
    {
        if (_accountStore == null) work();
        else _accountStore.Together(work);
    }

    /// <summary>Pushes a message to every open session of the account.</summary>
    public void PushTo(string account, string messageType, TavrixObject data)
    {
        lock (_lock) PushToAccount(account, messageType, data);
    }

    /// <summary>Replaces a badge's level and progress and pushes "badgeV2.level" (level changed) or "badgeV2.progress".</summary>
    public bool UpdateBadge(string account, int badgeId, int level, int progress, int start, int target)
    {
        lock (_lock)
        {
            var state = StateOf(account);
            var badge = state.Badges.Find(b => b.Id == badgeId);
            if (badge == null) return false;
            var levelChanged = badge.Level != level;
            badge.Level = level;
            badge.Progress = progress;
            badge.Start = start;
            badge.Target = target;
            PushToAccount(account, levelChanged ? "badgeV2.level" : "badgeV2.progress", badge.ToV2());
            return true;
        }
    }

    /// <summary>Pushes "graph.finished", "graph.aborted" or "graph.restarted" for a graph of the account.</summary>
    public bool EndGraph(string account, int graphId, string outcome)
    {
        if (outcome is not ("finished" or "aborted" or "restarted")) throw new ArgumentException("Unknown graph outcome", nameof(outcome));
        lock (_lock)
        {
            var graph = StateOf(account).Graphs.Find(g => g.Id == graphId);
            if (graph == null) return false;
            graph.Code = outcome;
            PushToAccount(account, "graph." + outcome, new TavrixObject { ["id"] = graphId });
            return true;
        }
    }

    /// <summary>Runs <paramref name="change"/> on the account's logic trees (for seeding a running test).</summary>
    public void ChangeLogic(string account, Action<List<LocalLogicTree>> change)
    {
        lock (_lock)
        {
            var state = StateOf(account);
            change(state.Logic);
            foreach (var tree in state.Logic)
                if (tree.TimerSeconds >= 0 && tree.TimerStartTimestamp == 0) tree.TimerStartTimestamp = _time.GetTimestamp();
        }
    }

    // ---- plumbing ----

    private LocalUserState StateOf(string account)
    {
        if (!_accounts.TryGetValue(account, out var state))
        {
            state = new LocalUserState(account, _seed);
            ImportFromAccount(state);
            foreach (var tree in state.Logic)
                if (tree.TimerSeconds >= 0) tree.TimerStartTimestamp = _time.GetTimestamp();
            _accounts[account] = state;
        }
        return state;
    }

    private void PushToAccount(string account, string messageType, TavrixObject data)
    {
        foreach (var session in _sessions.Values)
        {
            if (!session.IsOpen || !string.Equals(AccountOf(session), account, StringComparison.Ordinal)) continue;
            session.SendPush(messageType, new TavrixObject(data));
        }
    }
}
