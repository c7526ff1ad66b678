namespace LocalBackend.Game;

/// <summary>Settings of the game server: waits, limits, scoring and where pictures and levels come from.</summary>
public sealed class GameServerOptions
{
    /// <summary>Players queued for the same level within this wait share a room; the rest are bots.</summary>
    public TimeSpan MatchWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a room waits for its players' "game.ready" before it plays on without them.</summary>
    public TimeSpan ReadyTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Between rounds, how long the first "game.ready" waits for the others before the round starts without them:
    /// the answer waits for the round, and the game gives a round's answer up after about 12 s.
    /// </summary>
    public TimeSpan ReadyWaitBetweenRounds { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>A picture nobody completes ends after this long ("game.matchTime").</summary>
    public TimeSpan PictureTimeLimit { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>A finished room stays this long, so a player who dropped can still rejoin into its end.</summary>
    public TimeSpan FinishedRoomLifetime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A room running longer than this is given up ("room.dead").</summary>
    public TimeSpan MaxRoomLifetime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How often the rooms' clocks are looked at.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>False leaves ticking to whoever calls <see cref="GameServer.Tick"/> (benchmarks).</summary>
    public bool StartTimer { get; init; } = true;

    /// <summary>Bot speed factor: above 1 bots are quicker (the client-written "botPressureK" attribute is not read).</summary>
    public float BotPressureK { get; init; } = 1f;

    /// <summary>
    /// The bots' mean time between finds in a player's first game (the tutorial, a classic game before any
    /// finished one), give or take a fifth: a new player who finds one difference every 8 s or so wins it.
    /// </summary>
    public TimeSpan FirstGameBotGap { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The share of a bot's attempts that miss.</summary>
    public double BotMissChance { get; init; } = 0.15;

    /// <summary>Seed of the bots' dice; null draws a new one per server.</summary>
    public int? Seed { get; init; }

    public IPicturePairSource? Pictures { get; init; }

    public GameLevelTables? Levels { get; init; }

    public ScoringRules Scoring { get; init; } = new();

    /// <summary>Classic games lost in a row that start a lose time-out; 0 never starts one.</summary>
    public int LossesBeforeTimeout { get; init; } = 2;

    /// <summary>How long a lose time-out lasts (the game variable "game.loseTimeout").</summary>
    public TimeSpan LoseTimeout { get; init; } = TimeSpan.FromSeconds(300);

    /// <summary>
    /// The hint price group an account is placed in when the server first sees it (1: <see cref="GameServer.HintPrices2"/>,
    /// any other: <see cref="GameServer.HintPrices"/>); kept per account once given, answered as its attribute "abTipPrice".
    /// </summary>
    public int HintPriceGroup { get; init; }

    /// <summary>The pace of finds a person can keep; quicker finds are refused.</summary>
    public FindPace Pace { get; init; } = new();

    /// <summary>Where the players' level stars and moneyboxes are kept; null keeps them for the process only.</summary>
    public string? ProgressFile { get; init; }

    /// <summary>The database that keeps the progress instead of <see cref="ProgressFile"/>.</summary>
    public LocalBackend.Storage.LocalDatabase? Database { get; init; }
}

/// <summary>The points and rewards of a game; SCORING.md beside this file explains them.</summary>
public sealed class ScoringRules
{
    public int Hit { get; init; } = 10;
    public int HitFirst { get; init; } = 5;
    public int Image { get; init; } = 10;
    public int Round { get; init; } = 20;

    public int CoinsPerDifference { get; init; } = 2;
    public int CoinsForWin { get; init; } = 50;
    public int ExpPerDifference { get; init; } = 5;
    public int ExpForWin { get; init; } = 25;
    public int MoneyboxCapacity { get; init; } = 1000;

    /// <summary>Battle royale coins by place (1 = crown, 2 = lost the final, 3 = out in the first round).</summary>
    public int RoyalePlace1 { get; init; } = 300;
    public int RoyalePlace2 { get; init; } = 200;
    public int RoyalePlace3 { get; init; } = 100;
}
