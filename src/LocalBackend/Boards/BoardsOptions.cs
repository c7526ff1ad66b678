namespace LocalBackend.Boards;

/// <summary>The lengths and prizes of the local backend's competitions.</summary>
public sealed class BoardsOptions
{
    /// <summary>Periods are counted from this instant: a Monday at midnight UTC, so weeks run Monday to Monday.</summary>
    public DateTimeOffset Epoch { get; init; } = new(1970, 1, 5, 0, 0, 0, TimeSpan.Zero);

    public TimeSpan WeekLength { get; init; } = TimeSpan.FromDays(7);

    /// <summary>A royale season: its play stage, then the reward stage in which the top three claim their prizes.</summary>
    public TimeSpan RoyaleSeasonLength { get; init; } = TimeSpan.FromDays(7);

    public TimeSpan RoyaleRewardStage { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Royale levels won to take the crown (the ladder's rows).</summary>
    public int RoyaleStages { get; init; } = 9;

    public TimeSpan ChampionLength { get; init; } = TimeSpan.FromDays(1);

    public TimeSpan ChampionCooldown { get; init; } = TimeSpan.FromHours(2);

    /// <summary>Players in one champion group, the account included.</summary>
    public int ChampionGroupSize { get; init; } = 10;

    /// <summary>Coins by champion place (the ChampTour table); places past the list get its last value.</summary>
    public IReadOnlyList<int> ChampionRewards { get; init; } = [1000, 700, 500, 350, 300, 250, 200, 150, 120, 100, 50];

    /// <summary>Coins of the royale crown and of places 1 to 3 (the game variable "royalBattleRewardGold").</summary>
    public int RoyaleCrownPrize { get; init; } = 500;

    public IReadOnlyList<int> RoyalePlacePrizes { get; init; } = [300, 200, 100];

    /// <summary>Rows a board answer holds when the request names no limit, and at most.</summary>
    public int PageSize { get; init; } = 100;

    /// <summary>Where the boards are kept between runs; none keeps them in memory.</summary>
    public string? StateFile { get; init; }

    /// <summary>The database that keeps the boards instead of <see cref="StateFile"/>.</summary>
    public LocalBackend.Storage.LocalDatabase? Database { get; init; }

    /// <summary>The weekly prize in coins of a place: 1000, 750, 500, 250 for 4 to 10, 50 for 11 to 100, else 0.</summary>
    public static int WeeklyPrize(int place) => place switch
    {
        1 => 1000,
        2 => 750,
        3 => 500,
        >= 4 and <= 10 => 250,
        >= 11 and <= 100 => 50,
        _ => 0,
    };
}
