using Microsoft.Data.Sqlite;

namespace LocalBackend.Storage;

/// <summary>
/// A store whose changes inside <see cref="LocalDatabase.Together"/> wait for the end of it: their rows go into the
/// one transaction, and the store learns whether it was kept. The end holds <see cref="Gate"/> of every store in it
/// from <see cref="Collect"/> to <see cref="Committed"/> or <see cref="Failed"/>.
/// </summary>
internal interface ITogetherWrites
{
    /// <summary>The store's own lock, the one its commits hold.</summary>
    Lock Gate { get; }

    /// <summary>Where the store's lock comes in the order all of them are taken in (lowest first).</summary>
    int Rank { get; }

    /// <summary>The current rows of <paramref name="ids"/> that differ from the kept ones, written by the returned step in the shared transaction.</summary>
    Action<SqliteTransaction> Collect(IReadOnlySet<int> ids);

    /// <summary>The shared transaction was committed: the collected rows are the store's kept rows now.</summary>
    void Committed(IReadOnlySet<int> ids);

    /// <summary>The shared transaction failed: the rows of <paramref name="ids"/> go back to the kept ones.</summary>
    void Failed(IReadOnlySet<int> ids);
}
