namespace LocalBackend.Accounts;

/// <summary>Where the loopback backend keeps its accounts.</summary>
public interface IAccountStore
{
    /// <summary>Runs <paramref name="work"/> with the accounts held; what it changes is kept.</summary>
    T Use<T>(Func<List<LocalAccount>, T> work);

    /// <summary>Runs <paramref name="work"/> on the account with <paramref name="id"/> (none when there is none), held, for a look.</summary>
    T ReadAccount<T>(int id, Func<LocalAccount?, T> work) => Read(accounts => work(accounts.FirstOrDefault(a => a.Id == id)));

    /// <summary>
    /// Runs <paramref name="work"/> on the account with <paramref name="id"/> (none when there is no such account),
    /// held; it changes that account only, and only that one is checked and kept.
    /// </summary>
    T UseAccount<T>(int id, Func<LocalAccount?, T> work) => Use(accounts => work(accounts.Find(a => a.Id == id)));

    /// <summary>
    /// Runs <paramref name="work"/> with the accounts held; it changes, or adds at the end, only the account it
    /// returns (none: it changed nothing), and only that one is checked and kept.
    /// </summary>
    LocalAccount? Change(Func<List<LocalAccount>, LocalAccount?> work) => Use(work);

    /// <summary>Runs <paramref name="work"/> with the accounts held, for a look that changes nothing.</summary>
    T Read<T>(Func<IReadOnlyList<LocalAccount>, T> work) => Use(work);

    /// <summary>The id for an account about to be added to <paramref name="accounts"/> (inside <see cref="Use{T}"/>).</summary>
    int NextAccountId(IReadOnlyList<LocalAccount> accounts) => accounts.Count == 0 ? 1001 : accounts.Max(a => a.Id) + 1;

    /// <summary>Inside a work on <paramref name="accounts"/>: the account with <paramref name="id"/>, or none.</summary>
    LocalAccount? WithId(IReadOnlyList<LocalAccount> accounts, int id) => accounts.FirstOrDefault(a => a.Id == id);

    /// <summary>Inside a work on <paramref name="accounts"/>: the account whose login is <paramref name="uid"/>, or none.</summary>
    LocalAccount? WithUid(IReadOnlyList<LocalAccount> accounts, string uid) => accounts.FirstOrDefault(a => a.Uid == uid);

    /// <summary>
    /// Inside a work on <paramref name="accounts"/>: the first account bound to the provider login, leaving out the
    /// one with <paramref name="exceptId"/>; none when there is none.
    /// </summary>
    LocalAccount? WithBinding(IReadOnlyList<LocalAccount> accounts, string provider, string login, int exceptId = 0) =>
        accounts.FirstOrDefault(a => a.Id != exceptId && a.HasBinding(provider, login));

    /// <summary>
    /// Runs <paramref name="work"/> so that what it changes is kept at its end, after the locks it took inside are
    /// left (for a store that commits as it goes, at once); throws when that is not kept.
    /// </summary>
    void Together(Action work) => work();

    /// <summary>Runs <paramref name="action"/> once this thread's changes are kept (for a store that defers them, after that).</summary>
    void AfterCommit(Action action) => action();
}

/// <summary>Accounts for the lifetime of the process.</summary>
public sealed class MemoryAccountStore : IAccountStore
{
    private readonly List<LocalAccount> _accounts = new();
    private readonly Lock _lock = new();

    public T Use<T>(Func<List<LocalAccount>, T> work)
    {
        lock (_lock) return work(_accounts);
    }
}
