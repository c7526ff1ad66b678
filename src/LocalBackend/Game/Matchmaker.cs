using LocalBackend.Messaging;

namespace LocalBackend.Game;

/// <summary>
/// The queue of "matchmaking.add": players queued for the same classic level within the match
/// wait share a room, which forms at once when the level's seats are all taken by players.
/// A battle royale player gets a room alone (with bots).
/// </summary>
internal sealed class Matchmaker
{
    public sealed record Entry(int AccountId, ILocalBackendSession Session);

    public sealed class Group
    {
        public required GameLevel Level { get; init; }
        public required bool Royale { get; init; }
        public required TimeSpan Deadline { get; init; }
        public List<Entry> Entries { get; } = new();

        public bool IsFull => Entries.Count >= (Royale ? 1 : Math.Max(1, Level.PlayerAmount));
    }

    private readonly Lock _lock = new();
    private readonly Dictionary<(bool Royale, int Level), Group> _groups = new();

    public void Add(Entry entry, GameLevel level, bool royale, TimeSpan now, TimeSpan wait)
    {
        lock (_lock)
        {
            RemoveLocked(e => e.AccountId == entry.AccountId);
            var key = (royale, level.Id);
            if (!_groups.TryGetValue(key, out var group))
                _groups[key] = group = new Group { Level = level, Royale = royale, Deadline = now + wait };
            group.Entries.Add(entry);
        }
    }

    public bool Remove(int accountId)
    {
        lock (_lock) return RemoveLocked(e => e.AccountId == accountId);
    }

    public void RemoveSession(ILocalBackendSession session)
    {
        lock (_lock) RemoveLocked(e => e.Session == session);
    }

    public bool IsQueued(int accountId)
    {
        lock (_lock) return _groups.Values.Any(g => g.Entries.Any(e => e.AccountId == accountId));
    }

    /// <summary>The groups that are full or have waited long enough, taken out of the queue.</summary>
    public List<Group> TakeDue(TimeSpan now)
    {
        lock (_lock)
        {
            var due = new List<Group>();
            foreach (var (key, group) in _groups.ToList())
            {
                if (!group.IsFull && now < group.Deadline) continue;
                _groups.Remove(key);
                due.Add(group);
            }
            return due;
        }
    }

    private bool RemoveLocked(Func<Entry, bool> match)
    {
        var removed = false;
        foreach (var (key, group) in _groups.ToList())
        {
            removed |= group.Entries.RemoveAll(e => match(e)) > 0;
            if (group.Entries.Count == 0) _groups.Remove(key);
        }
        return removed;
    }
}
