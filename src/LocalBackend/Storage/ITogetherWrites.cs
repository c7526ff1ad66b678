using Microsoft.Data.Sqlite;

namespace LocalBackend.Storage;

/// <summary>
/// A store whose changes inside <see cref="LocalDatabase.Together"/> wait for the end of it: their rows go into the
/// one transaction, and the store learns whether it was kept. The end holds <see cref="Gate"/> of every store in it
/// while it collects their rows.
/// </summary>
internal interface ITogetherWrites
{
    /// <summary>The store's own lock, the one its commits hold while they collect rows.</summary>
    Lock Gate { get; }

    /// <summary>Where the store's lock comes in the order all of them are taken in (lowest first).</summary>
    int Rank { get; }

    /// <summary>
    /// The current rows of <paramref name="ids"/> that differ from the queued ones, captured now for the commit
    /// <paramref name="number"/>: the step writes them in the shared transaction, and done is told whether it was kept.
    /// </summary>
    (Action<SqliteTransaction> Step, Action<bool> Done) Collect(IReadOnlySet<int> ids, long number);
}
