/*
 * Turns client requests about the competitions into calls on the shared boards, and turns their
 * results into answers, coins and account attributes. The constructor ties the boards to the game
 * server in both directions: finished games flow in, and the royale ladder level flows back.
 * Action serves the action routes that Register adds, paying through AddCoins, while PushOwedPrize
 * runs after answered messages. UserState has to be set before coins or attributes can be written;
 * until then those writes are skipped.
 */
using System.Globalization;
using Backend.Client;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace LocalBackend.Boards;

/// <summary>
/// Answers the competitions' requests from <see cref="CompetitionBoards"/>: "leaderboard.get", "leaderboard.getByScore",
/// "leaderboard.place", and the actions
/// "lb.claimReward", "royale.get", "royale.crown", "royale.reward", "champ.get" and "champ.finish"; puts the
/// royale stage into "user.info"; pushes "leaderboard.reward" once per session to a player owed a weekly
/// prize after any message it or the game answers.
/// </summary>
public sealed partial class BoardsMessageHandler : MessageFeature
{
    private const string PrizePushedItem = "boards.prizeWeek";
    private static readonly HashSet<string> s_actions = new(StringComparer.Ordinal)
    {
        "lb.claimReward", "royale.get", "royale.crown", "royale.reward", "champ.get", "champ.finish",
    };

    /// <param name="game">Its finished games fill the boards; its accounts name the rows.</param>
    /// <summary>The "user.info" royale stage while a season's play stage runs.</summary>
    public const string PlayStage = "play";

    /// <summary>
    /// Without a game the boards keep their default names, avatars and completion check, and no
    /// finished game reaches them.
    /// </summary>
    public BoardsMessageHandler(ILocalBackendMessageHandler? next, CompetitionBoards boards, GameServer? game = null) : base(next)
    {
        Boards = boards;
        if (game != null)
        {
            game.PlayerFinished += boards.OnPlayerFinished;
            boards.NameOf = id => game.Accounts.NameOf(id);
            boards.AvatarOf = id => Int(game.Accounts.Get(id, "avatarID"));
            // The count must be above zero, or with no classic levels 0 >= 0 would open the hall
            // of fame to everyone. The boards call this while holding their lock.
            boards.HasCompletedAllLevels = id => game.Levels.ClassicCount > 0 && game.ProgressOf(id).LevelStars.Count(s => s.Value > 0) >= game.Levels.ClassicCount;
            game.RoyaleLadderLevel = boards.RoyaleLadderLevel;
        }
        // UserState is looked up when the event fires, so it may be set after this constructor has
        // run.
        boards.WeeklyPrizeOwed += (account, prize) => UserState?.SetAttribute(Text(account), "lbExpDeltaWeekPlace", prize.Place);
    }

    public CompetitionBoards Boards { get; }

    /// <summary>The keeper of the accounts' coins and attributes; set once it exists (it is made after this handler).</summary>
    public UserStateMessageHandler? UserState { get; set; }

    private (string, TavrixObject) Action(int account, string actionId)
    {
        switch (actionId)
        {
            case "lb.claimReward":
                {
                    // The claim removes the owed prize, so a repeated request gets "noReward" and
                    // pays nothing.
                    var (code, reward) = Boards.ClaimWeeklyPrize(account);
                    if (code == "ok")
                    {
                        AddCoins(account, reward);
                        UserState?.SetAttribute(Text(account), "lbExpDeltaWeekPlace", 0);
                    }
                    return (code, new TavrixObject { ["reward"] = reward });
                }
            case "royale.get":
                return ("ok", Boards.RoyaleState(account));
            case "royale.crown":
                {
                    var (code, coins) = Boards.TakeCrown(account);
                    // The code needs no check here: a refused crown comes with 0 coins, which
                    // AddCoins ignores.
                    AddCoins(account, coins);
                    return (code, new TavrixObject { ["coins"] = coins });
                }
            case "royale.reward":
                {
                    var (code, coins) = Boards.TakeRoyalePrize(account);
                    AddCoins(account, coins);
                    return (code, new TavrixObject { ["coins"] = coins });
                }
            case "champ.get":
                return ("ok", Boards.ChampionState(account));
            // Of the registered actions only "champ.finish" gets here; a new id in s_actions
            // without its own case would finish the champion tournament too.
            default:
                {
                    var (code, answer) = Boards.FinishChampion(account);
                    if (code == "ok") AddCoins(account, answer.SafeGetValue("reward", 0));
                    return (code, answer);
                }
        }
    }

    private void PushOwedPrize(ILocalBackendSession session, int account)
    {
        if (Boards.PrizeOwed(account) is not { } prize) return;
        // The session remembers the week, not just that a push happened: after a push for week 10
        // a prize of week 11 is still pushed.
        if (session.Items.TryGetValue(PrizePushedItem, out var pushed) && pushed is long week && week == prize.Week) return;
        session.Items[PrizePushedItem] = prize.Week;
        session.SendPush("leaderboard.reward", new TavrixObject { ["place"] = prize.Place, ["boardID"] = CompetitionBoards.WeeklyBoardId, ["score"] = prize.Score });
    }

    private void AddCoins(int account, int coins)
    {
        if (coins <= 0 || UserState == null) return;
        var text = Text(account);
        UserState.SetAttribute(text, "coins", Balance.Add(Int(UserState.AttributeValue(text, "coins")), coins));
    }

    private static string Text(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a loosely typed attribute as an int: a long of 3000000000 becomes 2147483647, a double
    /// of 12.9 becomes 12, and null or the text "12.5" becomes 0.
    /// </summary>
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
