/*
 * Builds the default replies to the game's requests. A routed message reaches Canned, which gets
 * an error code and a body from Answer, sends them and then calls AfterAnswer, so a chat or clan
 * push follows the reply to the request behind it. Answer switches on the message type and passes
 * "action.run" to Action, which switches on the action id. Replies that vary draw on the request
 * itself, on the session's Items (account id, chosen name, blobs) or on the game server's accounts
 * and progress, looked up by user id. One lazily made game server backs all of these lookups.
 */
using System.Collections.Concurrent;
using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Messaging;

/// <summary>
/// Answers the game's request modules (actions, logic, badges, game variables, leaderboards,
/// graphs, chat, clans, blobs) with well-formed bodies and hands matchmaking and rooms to the game
/// server, which plays the games. Its answers are the table's defaults: a feature that serves a message
/// answers it in their place. Meant to sit behind the login gate, which lets only logged-in sessions
/// through; other message types go to the fallback.
/// </summary>
public sealed partial class GameApiMessageHandler : MessageFeature
{
    // Where the login handler keeps the logged-in account's id.
    private const string AccountKey = "account";
    /// <summary>
    /// Key in the session's Items under which Blobs keeps its dictionary. The blobs therefore
    /// belong to a session, not to an account, and another session of the same player starts
    /// without them.
    /// </summary>
    private const string BlobsKey = "game.blobs";

    /// <summary>
    /// The same object the base class received, kept here so that Fallback can expose it.
    /// </summary>
    private readonly ILocalBackendMessageHandler _fallback;
    /// <summary>
    /// Lazy so that a handler that never needs the game server does not build one. The
    /// session-closed route tests IsValueCreated first, because reading Value there would create a
    /// server only to tell it about a session it never saw.
    /// </summary>
    private readonly Lazy<GameServer> _game;

    /// <param name="game">The game server for matchmaking and rooms; none makes one with the default settings on first use.</param>
    public GameApiMessageHandler(ILocalBackendMessageHandler? fallback = null, GameServer? game = null) : base(fallback ??= new EchoMessageHandler())
    {
        // Not null here: the base call above assigns the echo handler to the parameter itself when
        // none was given, so the base class and this field share one instance.
        _fallback = fallback;
        // A server passed in counts as created at once, so session closings reach it from the
        // start. The default one comes from the factory on first use, and simultaneous first uses
        // still get a single instance.
        _game = game != null ? new Lazy<GameServer>(game) : new Lazy<GameServer>(() => new GameServer());
    }

    /// <summary>
    /// Reading this creates the default server if nothing has used it yet, and from then on closed
    /// sessions are reported to it.
    /// </summary>
    public GameServer Game => _game.Value;

    /// <summary>What answers the messages no route takes (an echo unless given).</summary>
    public ILocalBackendMessageHandler Fallback => _fallback;

    /// <summary>The game variables sent for "vars.getAll", in this order.</summary>
    public static IReadOnlyList<(string Key, Func<object?> Value)> GameVariables { get; } =
    [
        ("abFakeMode", () => 0),
        ("bot.maxTime", () => 8),
        ("bot.minTime", () => 3),
        ("champTourBotCount", () => 0),
        ("champTourBotFinishMaxPoints", () => 0),
        ("champTourBotFinishMinPoints", () => 0),
        ("champTourBotPlayMaxK", () => 1.2f),
        ("champTourBotPlayMinK", () => 0.8f),
        ("champTourBotStartMaxPoints", () => 0),
        ("champTourCooldown", () => 0),
        ("champTourLength", () => 86400),
        ("champTourUnlockLevel", () => 10),
        ("dailytaskRewardVariant", () => 0),
        ("easyStartMaxID", () => 0),
        ("fakeModeLevelMin", () => 0),
        ("fakeModeXORValue", () => 0),
        ("fameHallEnabled", () => 1),
        ("gameClickV2Enabled", () => 0),
        ("game.collectionChance", () => 0.2f),
        ("gameHardImages10", () => new List<object?>()),
        ("gameHardImages5", () => new List<object?>()),
        ("gameHardImages6", () => new List<object?>()),
        ("gameHardImages7", () => new List<object?>()),
        ("gameHardImages8", () => new List<object?>()),
        ("gameHardImages9", () => new List<object?>()),
        ("game.levelupReward", () => 0),
        ("game.loseSkipPrice", () => 50),
        ("game.loseSkipPrice2", () => 100),
        ("game.loseTimeout", () => 300),
        ("game.loseTimeout2", () => 0),
        ("game.matchTime", () => 90),
        ("game.numImages10", () => Pictures.PicturePairStore.PairsPerDifferenceCount),
        ("game.numImages5", () => Pictures.PicturePairStore.PairsPerDifferenceCount),
        ("game.numImages6", () => Pictures.PicturePairStore.PairsPerDifferenceCount),
        ("game.numImages7", () => Pictures.PicturePairStore.PairsPerDifferenceCount),
        ("game.numImages8", () => Pictures.PicturePairStore.PairsPerDifferenceCount),
        ("game.numImages9", () => Pictures.PicturePairStore.PairsPerDifferenceCount),
        ("goldChestRewardCoins", () => 100),
        ("goldChestRewardCollectionItems", () => 0),
        ("houseChestEnabled", () => 0),
        ("houseChestObjectsTarget", () => new List<object?> { 5, 10 }),
        ("houseChestRewardCollectionItems", () => 0),
        ("houseChestRewardMax", () => 0),
        ("houseChestRewardMin", () => 0),
        ("houseEnabled", () => 1),
        ("housePrizeRewards", () => new List<object?> { 50, 75, 100, 150, 250 }),
        ("housePrizeTime", () => 4 * 3600),
        ("lbExpDeltaWeekReward1", () => 0),
        ("lbExpDeltaWeekReward2", () => 0),
        ("lbExpDeltaWeekReward3", () => 0),
        ("lbExpDeltaWeekReward4", () => 0),
        ("lbExpDeltaWeekReward5", () => 0),
        ("moneyboxMaxBonus", () => 0),
        ("moneyboxMaxCapacity", () => 1000),
        ("moneyboxMinBonus", () => 0),
        ("moneyboxMinCapacity", () => 100),
        ("mysticChestKeyChance", () => 0.1f),
        ("mysticChestKeyCount", () => 3),
        ("mysticChestRewardCollectionItems", () => 0),
        ("mysticChestRewardMax", () => 0),
        ("mysticChestRewardMin", () => 0),
        ("royalBattleEnemyMaxTime", () => 0),
        ("royalBattleEnemyMinTime", () => 0),
        ("royalBattleFriendMaxTime", () => 0),
        ("royalBattleFriendMinTime", () => 0),
        ("royalBattleRewardCollectionItems", () => new TavrixObject { ["place1"] = 3, ["place2"] = 2, ["place3"] = 1, ["crown"] = 5 }),
        ("royalBattleRewardGold", () => new TavrixObject { ["crown"] = 500, ["place1"] = 300, ["place2"] = 200, ["place3"] = 100 }),
        ("royalBattleVersion", () => 1),
        ("starsChestRewardMax", () => 0),
        ("starsChestRewardMin", () => 0),
        ("storiesEnabled", () => 0),
        ("tipPrices1", () => new List<object?> { 10, 20, 30 }),
        ("tipPrices2", () => new List<object?> { 20, 40, 60 }),
        ("winnerChestRewardCollectionItems", () => 0),
        ("winnerChestRewardMax", () => 0),
        ("winnerChestRewardMin", () => 0),
        ("winnerChestWins", () => 3),
    ];

    /// <summary>The player's episodes as "user.info" lists them: every episode up to the current one, with each level's stars.</summary>
    private List<object?> Episodes(int userId)
    {
        // Stars are held per level under one running number across episodes, 15 levels to an
        // episode. The code below turns that number into an episode and a position within it.
        var progress = _game.Value.ProgressOf(userId);
        // An account without an episode reads as 0 and is raised to 1, and a value that does not
        // convert to a number also gives 1, so the list holds at least one episode.
        var current = Math.Max(1, ValueConversion.TryGet(_game.Value.Accounts.Get(userId, "episodeID") ?? 0, out int held) ? held : 1);
        // The later of the current episode and the one holding the highest level with an entry.
        // Level 15 gives 14 / 15 + 1 = 1 and level 16 gives 15 / 15 + 1 = 2, so a player in
        // episode 2 with an entry for level 31 gets three episodes. DefaultIfEmpty keeps Max from
        // throwing for a player with no entries.
        var last = Math.Max(current, progress.LevelStars.Keys.DefaultIfEmpty(1).Max(l => (l - 1) / 15 + 1));
        var episodes = new List<object?>(last);
        for (var e = 1; e <= last; e++)
        {
            var stars = new List<object?>(15);
            var sum = 0;
            for (var i = 1; i <= 15; i++)
            {
                // Episode 3, position 1 reads level 2 * 15 + 1 = 31. A level without an entry
                // counts as 0 stars, which keeps the list at 15 entries with each index matching
                // its level.
                var value = progress.LevelStars.GetValueOrDefault((e - 1) * 15 + i);
                stars.Add(value);
                sum += value;
            }
            episodes.Add(new TavrixObject { ["id"] = e, ["keys"] = 0, ["stars"] = sum, ["starsArray"] = stars, ["goldChest"] = 0 });
        }
        return episodes;
    }

    /// <summary>
    /// Only returns the pair and leaves the sending to Canned. Most cases just shape a body, but
    /// "blob.set" and some actions also change session or game state, so calling this twice for one
    /// request is not harmless.
    /// </summary>
    private (string ErrorCode, TavrixObject Answer) Answer(ILocalBackendSession session, string type, TavrixObject data)
    {
        var userId = UserId(session);
        switch (type)
        {
            case "action.run":
                // A request without an action id falls through to Action's default branch and is
                // answered "unknownAction".
                return Action(session, data.SafeGetString("actionID", ""), data, userId);
            case "logic.get":
                return Ok(new TavrixObject { ["logic"] = new List<object?>() });
            case "logic.incVar":
                return Ok(new TavrixObject { ["name"] = data.SafeGetString("name", "") });
            case "badge.get":
            case "badgeV2.get":
                return Ok(new TavrixObject { ["list"] = new List<object?>() });
            case "vars.getAll":
                {
                    var list = new List<object?>(GameVariables.Count);
                    // The value functions run anew for each request, so list and object values are
                    // fresh instances and a change to one reply cannot leak into the next.
                    foreach (var (key, value) in GameVariables) list.Add(new TavrixObject { ["key"] = key, ["val"] = value() });
                    return Ok(new TavrixObject { ["data"] = list });
                }

            case "leaderboard.get":
            case "leaderboard.getByScore":
                return Ok(new TavrixObject
                {
                    ["boardID"] = data.SafeGetString("boardID", ""),
                    ["list"] = new List<object?>(),
                    ["self"] = new TavrixObject { ["id"] = userId, ["place"] = 0, ["score"] = 0f, ["info"] = "", ["customInfo"] = "" },
                    ["timeLeft"] = 0f,
                    ["period"] = 0,
                    ["startTS"] = 0,
                    ["endTS"] = 0,
                });
            case "leaderboard.place":
                return Ok(new TavrixObject { ["boardID"] = data.SafeGetString("boardID", ""), ["place"] = 0, ["period"] = 0 });
            case "graph.get":
            case "chat.last":
            case "clan.last":
                return Ok(new TavrixObject { ["list"] = new List<object?>() });
            case "graph.change":
            case "graph.set":
                return Ok(new TavrixObject { ["name"] = data.SafeGetString("name", "") });
            case "chat.join":
                return Ok(new TavrixObject { ["muteTimeLeft"] = 0, ["channelID"] = data.SafeGetValue("channelID", 0), ["isModerator"] = false });
            case "chat.say":
                return Ok(new TavrixObject { ["muteTimeLeft"] = 0 });
            case "clan.get":
                // The one case in this switch with an error code of its own. The body still
                // carries an empty name and an empty info list, so its fields are present despite
                // the error.
                return ("userNotInClan", new TavrixObject { ["data"] = new TavrixObject { ["name"] = "" }, ["info"] = new List<object?>() });
            case "clan.info":
                // Here "info" is JSON text rather than a nested object, and it holds only the id
                // echoed from the request.
                return Ok(new TavrixObject
                {
                    ["info"] = new TavrixObject { ["id"] = data.SafeGetValue("id", 0) }.ToJSONString(),
                    ["userInfos"] = new List<object?>(),
                });
            case "clan.search":
                return Ok(new TavrixObject { ["results"] = new List<object?>() });
            case "blob.get":
                {
                    var answer = new TavrixObject();
                    // An index never stored leaves "data" out of the body altogether, and the
                    // answer is still "ok". A request without an index means blob 0.
                    if (Blobs(session).TryGetValue(data.SafeGetValue("i", 0), out var bytes)) answer["data"] = bytes;
                    return Ok(answer);
                }

            case "blob.set":
                // Stores a copy, so the blob does not share the request's array. A request whose
                // data is missing or is not a byte array deletes the blob, while an empty array is
                // kept as an empty blob.
                if (data["data"] is byte[] stored) Blobs(session)[data.SafeGetValue("i", 0)] = stored.ToArray();
                else Blobs(session).TryRemove(data.SafeGetValue("i", 0), out _);
                return Ok(new TavrixObject());
            default:
                // logic.fail, logic.confirm, graph.choose, chat.leave, chat.mute, clan.login, clan.say
                return Ok(new TavrixObject());
        }
    }

    /// <summary>
    /// Each id listed in Actions has a case here, so the two change together. The any-action route
    /// also ends up here, which is how an unlisted id gets its "unknownAction".
    /// </summary>
    private (string, TavrixObject) Action(ILocalBackendSession session, string actionID, TavrixObject data, int userId)
    {
        switch (actionID)
        {
            case "champ.get":
                return Ok(new TavrixObject { ["state"] = 0, ["place"] = 0, ["timeLeft"] = 0, ["players"] = new List<object?>(), ["infos"] = new List<object?>() });
            case "champ.finish":
                return Ok(new TavrixObject { ["reward"] = 0, ["points"] = 0, ["place"] = 0 });
            case "chest.gold":
            case "chest.open":
            case "house.buy":
                return Ok(new TavrixObject { ["coins"] = 0 });
            case "house.get":
                return Ok(new TavrixObject { ["housePrizeTimeLeft"] = 0 });
            case "house.prize":
                return Ok(new TavrixObject { ["housePrizeMoney"] = 0 });
            case "lb.claimReward":
                return Ok(new TavrixObject { ["reward"] = 0 });
            case "race.get":
                return Ok(new TavrixObject { ["eventID"] = 0, ["skin"] = 0, ["timeLeft"] = 0, ["state"] = 0, ["startLevel"] = 0, ["levels"] = 0, ["bots"] = new List<object?>() });
            case "royale.get":
                {
                    // levelID is the next stage (stages won + 1); state 1 while the period runs, 2 once the last stage is won.
                    var wins = _game.Value.ProgressOf(userId).RoyaleWins;
                    // At least one stage, so that with no royale levels a player without wins gets
                    // state 1 and levelID 1 instead of counting as finished.
                    var stages = Math.Max(1, _game.Value.Levels.RoyaleCount);
                    // With 5 stages, 2 wins give state 1, levelID 3 and no crown. 5 wins give
                    // state 2 and one crown, and levelID stays at 5 because Min stops it from
                    // running past the last stage.
                    return Ok(new TavrixObject
                    {
                        ["rewardReceived"] = false, ["state"] = wins >= stages ? 2 : 1, ["levelID"] = Math.Min(stages, wins + 1), ["points"] = wins,
                        ["version"] = 1, ["crowns"] = wins >= stages ? 1 : 0, ["timeLeft"] = 0,
                    });
                }
            case "steam.info":
                return Ok(new TavrixObject { ["name"] = UserName(session, userId), ["avatarURL"] = "" });
            case "story.get":
                return Ok(new TavrixObject { ["chars"] = new List<object?>() });
            case "story.upgrade":
                return Ok(new TavrixObject { ["charID"] = data.SafeGetValue("charID", 0), ["cards"] = 0, ["level"] = 0 });
            case "user.info":
                // EconomyMessageHandler's "user.info" enrichment works on this body: it sets
                // loseTimeout, and replaces the name and the moneybox when the account store holds
                // them. The values here are what remains without it.
                return Ok(new TavrixObject
                {
                    ["name"] = UserName(session, userId),
                    ["regTS"] = 0,
                    ["regSince"] = 0,
                    ["loseTimeout"] = 0,
                    ["episodes"] = Episodes(userId),
                    ["royaleStage"] = "",
                    ["moneybox"] = Moneybox(userId),
                });
            case "user.setName":
                // Kept in the session only, under the key UserName looks at first.
                // EconomyMessageHandler writes the same key from its own "user.setName" route, so
                // the name is found whichever of the two answered.
                session.Items["game.name"] = data.SafeGetString("name", "");
                return Ok(new TavrixObject { ["actionID"] = "user.setName" });
            case "game.payHint":
            case "game.payMiss":
                // The game server decides the outcome: its result becomes the error code, and the
                // action id tells it which kind of help is being paid for.
                return (_game.Value.PayForHelp(session, actionID), new TavrixObject());
            // Acknowledged with an empty body, and nothing is changed here.
            case "debug.setLevel": case "debug.crownRoyale": case "debug.finish": case "debug.nextEpisode": case "debug.preCrownRoyale":
            case "debug.push": case "game.payTimeout": case "house.set": case "moneybox.clear":
            case "moneybox.open": case "mysticChest.open": case "royale.crown": case "royale.reward": case "winnerChest.open": case "winnerChest.replay":
                return Ok(new TavrixObject());
            default:
                return ("unknownAction", new TavrixObject());
        }
    }

    /// <summary>
    /// Runs after the reply has gone out. The push goes to the sender's own session, which is how
    /// the player's line comes back as a message; other sessions get nothing from here.
    /// </summary>
    private static void AfterAnswer(ILocalBackendSession session, string type, TavrixObject data)
    {
        var userId = UserId(session);
        switch (type)
        {
            case "chat.say":
                // The info field carries the sender's user id as decimal text, not as a number.
                session.SendPush("chat.msg", new TavrixObject { ["isSystem"] = false, ["channelID"] = 0, ["info"] = Decimal(userId), ["line"] = data.SafeGetString("line", ""), ["ts"] = Now() });
                break;
            case "clan.say":
                session.SendPush("clan.msg", new TavrixObject { ["isSystem"] = false, ["info"] = Decimal(userId), ["line"] = data.SafeGetString("line", ""), ["ts"] = Now() });
                break;
        }
    }

    private TavrixObject Moneybox(int userId)
    {
        var coins = _game.Value.ProgressOf(userId).MoneyboxCoins;
        // The empty test comes first, so zero coins read "empty" whatever the capacity. With a
        // capacity of 1000, 400 coins are "filling" and 1000 or more are "full".
        var state = coins <= 0 ? "empty" : coins >= _game.Value.Options.Scoring.MoneyboxCapacity ? "full" : "filling";
        return new TavrixObject { ["state"] = state, ["timeLeft"] = 0, ["skinID"] = 0, ["coins"] = coins };
    }

    private static (string, TavrixObject) Ok(TavrixObject answer) => ("ok", answer);

    /// <summary>
    /// Only a value stored as an int counts. A missing id, or one held as text, gives 0, and the
    /// lookups and replies then use user 0.
    /// </summary>
    private static int UserId(ILocalBackendSession session) =>
        session.Items.TryGetValue(AccountKey, out var id) && id is int value ? value : 0;

    /// <summary>
    /// A name set during the session wins over the account's. An empty one is ignored, so clearing
    /// the name brings the account's name back.
    /// </summary>
    private string UserName(ILocalBackendSession session, int userId) =>
        session.Items.TryGetValue("game.name", out var name) && name is string text && text.Length > 0 ? text : _game.Value.Accounts.NameOf(userId);

    /// <summary>
    /// Created on first use. If two requests of a session race to create it, GetOrAdd keeps one
    /// dictionary and hands it to both, so no blob is written to a discarded copy.
    /// </summary>
    private static ConcurrentDictionary<int, byte[]> Blobs(ILocalBackendSession session) =>
        (ConcurrentDictionary<int, byte[]>)session.Items.GetOrAdd(BlobsKey, _ => new ConcurrentDictionary<int, byte[]>())!;

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static int Now() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
