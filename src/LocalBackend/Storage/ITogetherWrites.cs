using Microsoft.Data.Sqlite;

namespace LocalBackend.Storage;

/// <summary>
/// A store whose changes inside <see cref="LocalDatabase.Together"/> wait for the end of it: their rows go into the
/// one transaction, and the store learns whether it was kept.
/// </summary>
internal interface ITogetherWrites
{
    /// <summary>The rows changed since the start, captured now, written by the returned step in the shared transaction.</summary>
    Action<SqliteTransaction> Collect();

    /// <summary>The shared transaction was committed: the collected rows are the store's kept rows now.</summary>
    void Committed();

    /// <summary>The shared transaction failed: the store goes back to its kept rows.</summary>
    void Failed();
}
