using System.Globalization;
using LocalBackend.Accounts;
using LocalBackend.Messaging;

namespace LocalBackend.Rewards;

/// <summary>
/// What a player's item claims may draw on, kept with the account: the finds the game server accepted
/// today and the collection prizes of the chests the server paid. Each step of a task or collection
/// item takes one (a find carries at most one item).
/// </summary>
internal sealed class FindCredits
{
    public const string StateKey = "finds";

    /// <summary>The collection items a paid chest may hand out with its coins.</summary>
    public const int PrizesPerChest = 2;

    // One account's credits change one at a time; other accounts' go on meanwhile (a change waits for its commit).
    private static readonly Lock[] s_locks = Enumerable.Range(0, 256).Select(_ => new Lock()).ToArray();

    /// <summary>The UTC day <see cref="Finds"/> and <see cref="Drawn"/> count for ("yyyy-MM-dd").</summary>
    public string Day { get; set; } = "";

    public int Finds { get; set; }

    public int Drawn { get; set; }

    /// <summary>Chest prizes not claimed yet; they do not run out with the day.</summary>
    public int Prizes { get; set; }

    /// <summary>Runs <paramref name="change"/> on the account's credits of today and keeps what it changed.</summary>
    public static T Change<T>(IAccountStore store, string account, DateTimeOffset now, Func<FindCredits, T> change)
    {
        lock (s_locks[(uint)StringComparer.Ordinal.GetHashCode(account) % (uint)s_locks.Length])
        {
            var day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var credits = AccountServerState.Read<FindCredits>(store, account, StateKey) ?? new FindCredits { Day = day };
            var before = (credits.Day, credits.Finds, credits.Drawn, credits.Prizes);
            if (credits.Day != day)
            {
                credits.Day = day;
                credits.Finds = 0;
                credits.Drawn = 0;
            }
            var result = change(credits);
            if ((credits.Day, credits.Finds, credits.Drawn, credits.Prizes) != before) AccountServerState.Write(store, account, StateKey, credits);
            return result;
        }
    }

    public void AddFind() => Finds = Finds == int.MaxValue ? Finds : Finds + 1;

    public void AddPrizes(int count) => Prizes = (int)Math.Min(int.MaxValue, (long)Prizes + Math.Max(0, count));

    /// <summary>Takes one of today's finds not drawn on yet; false when none is left.</summary>
    public bool TakeFind()
    {
        if (Drawn >= Finds) return false;
        Drawn++;
        return true;
    }

    /// <summary>Takes a find of today, else a chest prize; false when neither is left.</summary>
    public bool TakeFindOrPrize()
    {
        if (TakeFind()) return true;
        if (Prizes <= 0) return false;
        Prizes--;
        return true;
    }
}
