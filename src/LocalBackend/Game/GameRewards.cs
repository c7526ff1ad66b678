using Backend.Client;
using System.Globalization;
using LocalBackend.Messaging;

namespace LocalBackend.Game;

/// <summary>
/// Writes the end of a player's game to the account: coins, experience and player level, the
/// level's stars and the next level, the last picture played, the moneybox (SCORING.md).
/// </summary>
internal sealed class GameRewards
{
    private readonly GameServer _server;

    public GameRewards(GameServer server) => _server = server;

    /// <summary>Once per player and game; the moneybox coins gained and those the player let others find.</summary>
    /// <remarks>
    /// With a database, everything the finish changes (coins, experience, level, frontier, progress and what the
    /// listeners keep) is committed in one transaction: a crash part-way keeps none of it, not half a result.
    /// </remarks>
    public (int MoneyboxCoins, int MoneyboxCoinsMissed) Write(GameRoom room, RoomPlayer player, bool won, int place)
    {
        if (player.IsBot || player.Rewarded) return (0, 0);
        player.Rewarded = true;
        var levelUp = default(LevelUp);
        (int, int) result = default;
        if (_server.Options.Database is not { } database) result = WriteAll(room, player, won, place, out levelUp);
        else database.Together(() => result = WriteAll(room, player, won, place, out levelUp));
        // Told once it is kept: the client opens its level-up window from this push.
        if (levelUp.Level > 0 && player.Session is { IsOpen: true } session)
            session.SendPush("user.level", new TavrixObject { ["level"] = levelUp.Level, ["coins"] = levelUp.Coins });
        return result;
    }

    /// <summary>The player level a game ended on, when it passed one, and the rewards of the levels passed.</summary>
    private readonly record struct LevelUp(int Level, int Coins);

    private (int MoneyboxCoins, int MoneyboxCoinsMissed) WriteAll(GameRoom room, RoomPlayer player, bool won, int place, out LevelUp levelUp)
    {
        var rules = _server.Options.Scoring;
        var accounts = _server.Accounts;
        var id = player.Id;
        var found = player.HitsTotal;

        var coins = room.IsRoyale
            ? place switch { 1 => rules.RoyalePlace1, 2 => rules.RoyalePlace2, 3 => rules.RoyalePlace3, _ => 0 }
            : found * rules.CoinsPerDifference + (won ? rules.CoinsForWin : 0);
        var exp = found * rules.ExpPerDifference + (won ? rules.ExpForWin : 0);

        var oldExp = Int(accounts.Get(id, "exp"));
        var newExp = Balance.Add(oldExp, exp);
        var oldLevel = Math.Max(1, Int(accounts.Get(id, "level")));
        var newLevel = Math.Max(oldLevel, _server.Levels.LevelFor(newExp).Level);
        // Each level passed pays its reward.
        var levelCoins = 0;
        foreach (var level in _server.Levels.PlayerLevels)
            if (level.Level > oldLevel && level.Level <= newLevel) levelCoins += level.Reward;
        coins += levelCoins;
        levelUp = newLevel > oldLevel ? new LevelUp(newLevel, levelCoins) : default;

        if (coins != 0) accounts.Set(id, "coins", Balance.Add(Int(accounts.Get(id, "coins")), coins));
        if (exp != 0) accounts.Set(id, "exp", newExp);
        if (newLevel != Int(accounts.Get(id, "level"))) accounts.Set(id, "level", newLevel);
        accounts.Set(id, "lastImageID" + room.Level.DiffAmount.ToString(CultureInfo.InvariantCulture), room.ImageId);

        var stars = Math.Min(3, player.Stars);
        var moneybox = Math.Max(0, found);
        var missed = 0;
        if (!room.IsRoyale)
        {
            missed = Math.Max(0, room.Players.Where(p => p != player).Sum(p => p.HitsTotal));
            if (won)
            {
                var frontier = Math.Max(1, Int(accounts.Get(id, "gameLevelID")));
                if (room.Level.Id >= frontier && room.Level.Id < _server.Levels.ClassicCount)
                {
                    accounts.Set(id, "gameLevelID", room.Level.Id + 1);
                    accounts.Set(id, "episodeID", room.Level.Id / 15 + 1);
                }
            }
        }
        if (!room.IsRoyale) _server.CountClassicResult(id, won);
        _server.Progress.Use(id, progress =>
        {
            progress.GamesPlayed++;
            if (won) progress.GamesWon++;
            if (won && !room.IsRoyale)
                progress.LevelStars[room.Level.Id] = Math.Max(progress.LevelStars.GetValueOrDefault(room.Level.Id), Math.Max(1, stars));
            if (won && room.IsRoyale) progress.RoyaleWins++;
            var before = progress.MoneyboxCoins;
            progress.MoneyboxCoins = Math.Min(rules.MoneyboxCapacity, before + moneybox);
            moneybox = progress.MoneyboxCoins - before;
            return 0;
        });
        _server.Log($"[GameServer] Room {room.Id}: player {id} {(won ? "won" : "lost")}, {found} found, +{coins} coins, +{exp} exp, {stars} stars");
        _server.RaisePlayerFinished(new PlayerGameFinish(
            id, room.Id, room.Level.Id, room.IsRoyale, won, place, found, stars, coins, exp, oldLevel, newLevel,
            room.Players.Where(p => p.IsBot).Select(p => p.Id).ToArray()));
        return (moneybox, missed);
    }

    private static int Int(object? value) => value switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d => (int)d,
        float f => (int)f,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => 0,
    };
}
