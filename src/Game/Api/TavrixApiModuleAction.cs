/*
 * Wraps the game's backend actions in typed methods and turns the backend's unrequested messages
 * into typed events. A request method builds its arguments, passes through one of the two Action
 * overloads to the inherited Send, and unpacks the answer into plain values for its optional
 * callback. Pushes take the other path: the constructor registers OnMessageReceived, which picks
 * an event by message type and unpacks the body the same way. The module holds no game state of
 * its own; apart from the event subscriptions, values go straight from the message to the callback
 * or handler.
 */
using Backend.Client;
using Backend.Data;
using static Backend.Data.MessageFields;

namespace Game.Api;

/// <summary>
/// The backend's game actions: every request is "action.run" with the action under "actionID",
/// the last key of the body. Reward and progress pushes become events.
/// </summary>
public sealed class TavrixApiModuleAction : TavrixApiModule
{
    /// <summary>
    /// Shared by Run and the two-parameter Action overload. The backend tells actions apart by the
    /// "actionID" key in the body, whereas pushes are told apart by their own message type in
    /// OnMessageReceived.
    /// </summary>
    public const string MessageType = "action.run";

    /// <summary>
    /// Handler shapes for the pushes. Those with an errorCode parameter get it from the message;
    /// the leaderboard, chest reward, story update and user level handlers have none, so their
    /// subscribers cannot see the code.
    /// </summary>
    public delegate void GameFinishHandler(string errorCode, int version);
    public delegate void RoyaleFinishHandler(string errorCode, int state);
    public delegate void LeaderboardRewardHandler(string boardID, int place, float score);
    public delegate void MysticChestRewardHandler(int reward);
    public delegate void RaceFinishedHandler(string errorCode, int place, int coins);
    public delegate void RaceProgressHandler(string errorCode, List<RaceProgressBot> bots);
    public delegate void StoryRewardHandler(string errorCode, int chestID, List<StoryRewardReturnTypeCardsItem> cards);
    public delegate void StoryUnlockedHandler(string errorCode, List<StoryUnlockedReturnTypeCardsItem> cards);
    public delegate void StoryUpdatedHandler(int charID, int currentStory, int currentStoryPart, List<int> currentChoices);
    public delegate void UserLevelHandler(int level, int coins);
    public delegate void WinnerChestRewardHandler(int reward);

    /// <summary>
    /// Callback shapes for the answers, with errorCode first. Many neighbouring parameters share a
    /// type, so changing the order here without changing the matching Invoke still compiles and
    /// silently mixes up the values.
    /// </summary>
    public delegate void RunCallback(string errorCode, string actionID);
    public delegate void DebugSetLevelCallback(string errorCode);
    public delegate void ChampFinishCallback(string errorCode, int reward, int points, int place);
    /// <summary>
    /// The entries of infos are nullable, unlike the ChampPlayer elements beside them, so a
    /// callback has to check each text before using it.
    /// </summary>
    public delegate void ChampGetCallback(string errorCode, int state, int place, int timeLeft, List<ChampPlayer> players, List<string?> infos);
    public delegate void ChestGoldCallback(string errorCode, int coins);
    public delegate void ChestOpenCallback(string errorCode, int coins);
    public delegate void DebugCrownRoyaleCallback(string errorCode);
    public delegate void DebugFinishCallback(string errorCode);
    public delegate void DebugNextEpisodeCallback(string errorCode);
    public delegate void DebugPreCrownRoyaleCallback(string errorCode);
    public delegate void DebugPushCallback(string errorCode);
    public delegate void GamePayHintCallback(string errorCode);
    public delegate void GamePayMissCallback(string errorCode);
    public delegate void GamePayTimeoutCallback(string errorCode);
    public delegate void HouseBuyCallback(string errorCode, int coins);
    public delegate void HouseGetCallback(string errorCode, int housePrizeTimeLeft);
    public delegate void HousePrizeCallback(string errorCode, int housePrizeMoney);
    public delegate void HouseSetCallback(string errorCode);
    public delegate void LbClaimRewardCallback(string errorCode, int reward);
    public delegate void MoneyboxClearCallback(string errorCode);
    public delegate void MoneyboxOpenCallback(string errorCode);
    public delegate void MysticChestOpenCallback(string errorCode);
    public delegate void RaceGetCallback(string errorCode, int eventID, int skin, int timeLeft, int state, int startLevel, int levels, List<RaceGetRetBot> bots);
    public delegate void RoyaleCrownCallback(string errorCode);
    public delegate void RoyaleGetCallback(string errorCode, bool rewardReceived, int state, int levelID, int points, int version, int crowns, int timeLeft);
    public delegate void RoyaleRewardCallback(string errorCode);
    public delegate void SteamInfoCallback(string errorCode, string name, string avatarURL);
    public delegate void StoryGetCallback(string errorCode, List<StoryCharsItem> chars);
    public delegate void StoryUpgradeCallback(string errorCode, int charID, int cards, int level);
    public delegate void UserInfoCallback(string errorCode, string name, int regTS, int regSince, int loseTimeout, List<Episode> episodes, string royaleStage, MoneyboxInfo moneybox);
    public delegate void UserSetNameCallback(string errorCode);
    public delegate void WinnerChestOpenCallback(string errorCode);
    public delegate void WinnerChestReplayCallback(string errorCode);

    /// <summary>
    /// Registers for pushes at construction, so messages are already being dispatched before the
    /// creator has attached any event handler; a push arriving in that gap is read and then
    /// dropped.
    /// </summary>
    public TavrixApiModuleAction(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
        SubscribeOnMessageReceived(OnMessageReceived);
    }

    /// <summary>
    /// These events are raised only from OnMessageReceived, on whatever thread delivers the
    /// message, and an exception from one subscriber keeps the later subscribers of that event from
    /// running.
    /// </summary>
    public event GameFinishHandler? OnGameFinish;
    public event RoyaleFinishHandler? OnRoyaleFinish;
    public event LeaderboardRewardHandler? OnLeaderboardReward;
    public event MysticChestRewardHandler? OnMysticChestReward;
    public event RaceFinishedHandler? OnRaceFinished;
    public event RaceProgressHandler? OnRaceProgress;
    public event StoryRewardHandler? OnStoryReward;
    public event StoryUnlockedHandler? OnStoryUnlocked;
    public event StoryUpdatedHandler? OnStoryUpdated;
    public event UserLevelHandler? OnUserLevel;
    public event WinnerChestRewardHandler? OnWinnerChestReward;

    /// <summary>The untyped form: the body is only {"actionID"}.</summary>
    public bool Run(string actionID, RunCallback? callback = null) =>
        Send(MessageType, new TavrixObject { ["actionID"] = actionID }, (e, d) =>
        {
            // The id handed to the callback is the one in the answer, not the argument that was
            // sent. Like the other answer readers here, this reads the body before looking at the
            // callback, so the reading happens even when nobody listens.
            var id = Text(d, "actionID");
            callback?.Invoke(e, id);
        });

    /// <summary>
    /// The arguments go in first and Action appends the id: DebugSetLevel(5) sends {"id": 5,
    /// "actionID": "debug.setLevel"}. The one-parameter lambda selects the Action overload that
    /// ignores the answer's body.
    /// </summary>
    public bool DebugSetLevel(int id, DebugSetLevelCallback? callback = null) =>
        Action("debug.setLevel", new TavrixObject { ["id"] = id }, e => callback?.Invoke(e));

    /// <summary>
    /// Takes no arguments, so null is passed and Action creates the body, which then holds
    /// "actionID" alone. The two-parameter lambda selects the overload that hands over the answer's
    /// body.
    /// </summary>
    public bool ChampFinish(ChampFinishCallback? callback = null) =>
        Action("champ.finish", null, (e, d) =>
        {
            var reward = Int(d, "reward");
            var points = Int(d, "points");
            var place = Int(d, "place");
            // Three ints in a row: they must stay in the order of ChampFinishCallback, which is
            // reward, points, place, since the compiler cannot notice a swap.
            callback?.Invoke(e, reward, points, place);
        });

    public bool ChampGet(ChampGetCallback? callback = null) =>
        Action("champ.get", null, (e, d) =>
        {
            var state = Int(d, "state");
            var place = Int(d, "place");
            var timeLeft = Int(d, "timeLeft");
            // Each element is turned into a ChampPlayer by the given factory. The lambda is static
            // so that it cannot capture the callback or the answer by accident.
            var players = Items(d, "players", static o => new ChampPlayer(o));
            var infos = Strings(d, "infos");
            callback?.Invoke(e, state, place, timeLeft, players, infos);
        });

    /// <summary>
    /// Unlike ChestOpen, which sends no arguments, this names the episode whose chest is meant.
    /// Both answers carry "coins", and the value is passed on as received, with no sum kept here.
    /// </summary>
    public bool ChestGold(int episodeID, ChestGoldCallback? callback = null) =>
        Action("chest.gold", new TavrixObject { ["episodeID"] = episodeID }, (e, d) =>
        {
            var coins = Int(d, "coins");
            callback?.Invoke(e, coins);
        });

    public bool ChestOpen(ChestOpenCallback? callback = null) =>
        Action("chest.open", null, (e, d) =>
        {
            var coins = Int(d, "coins");
            callback?.Invoke(e, coins);
        });

    public bool DebugCrownRoyale(DebugCrownRoyaleCallback? callback = null) => Action("debug.crownRoyale", null, e => callback?.Invoke(e));

    public bool DebugFinish(DebugFinishCallback? callback = null) => Action("debug.finish", null, e => callback?.Invoke(e));

    public bool DebugNextEpisode(DebugNextEpisodeCallback? callback = null) => Action("debug.nextEpisode", null, e => callback?.Invoke(e));

    public bool DebugPreCrownRoyale(DebugPreCrownRoyaleCallback? callback = null) => Action("debug.preCrownRoyale", null, e => callback?.Invoke(e));

    /// <summary>
    /// The argument key is "levelID" here but "id" in DebugSetLevel; the keys belong to each action
    /// and are not interchangeable.
    /// </summary>
    public bool DebugPush(int levelID, DebugPushCallback? callback = null) =>
        Action("debug.push", new TavrixObject { ["levelID"] = levelID }, e => callback?.Invoke(e));

    public bool GamePayHint(int imageID, GamePayHintCallback? callback = null) =>
        Action("game.payHint", new TavrixObject { ["imageID"] = imageID }, e => callback?.Invoke(e));

    public bool GamePayMiss(GamePayMissCallback? callback = null) => Action("game.payMiss", null, e => callback?.Invoke(e));

    public bool GamePayTimeout(GamePayTimeoutCallback? callback = null) => Action("game.payTimeout", null, e => callback?.Invoke(e));

    /// <summary>
    /// HouseBuy and HouseSet both send the house under "id" and differ in the action name, but only
    /// the purchase reads anything back: HouseSet reports the error code alone.
    /// </summary>
    public bool HouseBuy(int id, HouseBuyCallback? callback = null) =>
        Action("house.buy", new TavrixObject { ["id"] = id }, (e, d) =>
        {
            var coins = Int(d, "coins");
            callback?.Invoke(e, coins);
        });

    public bool HouseGet(HouseGetCallback? callback = null) =>
        Action("house.get", null, (e, d) =>
        {
            // The answer's key is longer than the local's name; the key "housePrizeTimeLeft" is
            // what has to match the backend, while the local can be renamed freely.
            var timeLeft = Int(d, "housePrizeTimeLeft");
            callback?.Invoke(e, timeLeft);
        });

    public bool HousePrize(HousePrizeCallback? callback = null) =>
        Action("house.prize", null, (e, d) =>
        {
            var money = Int(d, "housePrizeMoney");
            callback?.Invoke(e, money);
        });

    public bool HouseSet(int id, HouseSetCallback? callback = null) =>
        Action("house.set", new TavrixObject { ["id"] = id }, e => callback?.Invoke(e));

    public bool LbClaimReward(LbClaimRewardCallback? callback = null) =>
        Action("lb.claimReward", null, (e, d) =>
        {
            var reward = Int(d, "reward");
            callback?.Invoke(e, reward);
        });

    public bool MoneyboxClear(MoneyboxClearCallback? callback = null) => Action("moneybox.clear", null, e => callback?.Invoke(e));

    public bool MoneyboxOpen(MoneyboxOpenCallback? callback = null) => Action("moneybox.open", null, e => callback?.Invoke(e));

    public bool MysticChestOpen(MysticChestOpenCallback? callback = null) => Action("mysticChest.open", null, e => callback?.Invoke(e));

    /// <summary>
    /// Asks for the race as a whole; later changes arrive separately through OnRaceProgress and
    /// OnRaceFinished. The bots here are RaceGetRetBot objects, a different type from the
    /// RaceProgressBot objects of the push.
    /// </summary>
    public bool RaceGet(RaceGetCallback? callback = null) =>
        Action("race.get", null, (e, d) =>
        {
            var eventID = Int(d, "eventID");
            var skin = Int(d, "skin");
            var timeLeft = Int(d, "timeLeft");
            var state = Int(d, "state");
            var startLevel = Int(d, "startLevel");
            var levels = Int(d, "levels");
            var bots = Items(d, "bots", static o => new RaceGetRetBot(o));
            // Six ints stand side by side here, so their order has to be checked against
            // RaceGetCallback by eye: eventID, skin, timeLeft, state, startLevel, levels.
            callback?.Invoke(e, eventID, skin, timeLeft, state, startLevel, levels, bots);
        });

    public bool RoyaleCrown(RoyaleCrownCallback? callback = null) => Action("royale.crown", null, e => callback?.Invoke(e));

    public bool RoyaleGet(RoyaleGetCallback? callback = null) =>
        Action("royale.get", null, (e, d) =>
        {
            var rewardReceived = Bool(d, "rewardReceived");
            var state = Int(d, "state");
            var levelID = Int(d, "levelID");
            var points = Int(d, "points");
            var version = Int(d, "version");
            var crowns = Int(d, "crowns");
            var timeLeft = Int(d, "timeLeft");
            // The flag comes first after the error code, then six ints in the order of
            // RoyaleGetCallback. The order of the reads above has no effect on the result; the
            // order of these arguments does.
            callback?.Invoke(e, rewardReceived, state, levelID, points, version, crowns, timeLeft);
        });

    public bool RoyaleReward(RoyaleRewardCallback? callback = null) => Action("royale.reward", null, e => callback?.Invoke(e));

    public bool SteamInfo(SteamInfoCallback? callback = null) =>
        Action("steam.info", null, (e, d) =>
        {
            var name = Text(d, "name");
            var avatarURL = Text(d, "avatarURL");
            callback?.Invoke(e, name, avatarURL);
        });

    public bool StoryGet(StoryGetCallback? callback = null) =>
        Action("story.get", null, (e, d) =>
        {
            var chars = Items(d, "chars", static o => new StoryCharsItem(o));
            callback?.Invoke(e, chars);
        });

    public bool StoryUpgrade(int charID, StoryUpgradeCallback? callback = null) =>
        Action("story.upgrade", new TavrixObject { ["charID"] = charID }, (e, d) =>
        {
            // Taken from the answer rather than from the argument. It is called id because charID
            // already names the enclosing method's parameter, and C# does not let a local inside
            // the lambda reuse that name.
            var id = Int(d, "charID");
            var cards = Int(d, "cards");
            var level = Int(d, "level");
            callback?.Invoke(e, id, cards, level);
        });

    public bool UserInfo(UserInfoCallback? callback = null) =>
        Action("user.info", null, (e, d) =>
        {
            var name = Text(d, "name");
            var regTS = Int(d, "regTS");
            var regSince = Int(d, "regSince");
            var loseTimeout = Int(d, "loseTimeout");
            var episodes = Items(d, "episodes", static o => new Episode(o));
            var royaleStage = Text(d, "royaleStage");
            // The nested object is taken with "as", so a value of another type becomes null
            // instead of failing the cast. MoneyboxInfo is constructed either way, so the callback
            // gets an instance and not null.
            var moneybox = new MoneyboxInfo(d["moneybox"] as TavrixObject);
            callback?.Invoke(e, name, regTS, regSince, loseTimeout, episodes, royaleStage, moneybox);
        });

    /// <summary>
    /// A null name is still placed in the body under "name"; nothing is checked or trimmed before
    /// sending.
    /// </summary>
    public bool UserSetName(string? name, UserSetNameCallback? callback = null) =>
        Action("user.setName", new TavrixObject { ["name"] = name }, e => callback?.Invoke(e));

    public bool WinnerChestOpen(WinnerChestOpenCallback? callback = null) => Action("winnerChest.open", null, e => callback?.Invoke(e));

    public bool WinnerChestReplay(WinnerChestReplayCallback? callback = null) => Action("winnerChest.replay", null, e => callback?.Invoke(e));

    /// <summary>
    /// For actions whose answer matters only by its error code. It adapts the handler to the other
    /// overload and drops the body. The number of lambda parameters at the call decides which
    /// overload is used.
    /// </summary>
    private bool Action(string actionID, TavrixObject? arguments, Action<string> onAnswer) =>
        Action(actionID, arguments, (e, _) => onAnswer(e));

    /// <summary>
    /// The one place where typed actions get their id and are sent; the returned bool is Send's own
    /// result, passed through unchanged. The answer arrives later through onAnswer, so the bool
    /// says nothing about the errorCode the backend will report.
    /// </summary>
    private bool Action(string actionID, TavrixObject? arguments, Action<string, TavrixObject> onAnswer)
    {
        // The caller's object is used directly and not copied, so the id is written into it.
        // Callers therefore pass a newly created object for each request; a shared one would be
        // changed under its owner.
        var body = arguments ?? new TavrixObject();
        // Written after the arguments so that the id comes last in the body. For HouseBuy(7) the
        // object holds "id" = 7 on entry and gains "actionID" = "house.buy" here. An argument with
        // the same key would be overwritten.
        body["actionID"] = actionID;
        return Send(MessageType, body, onAnswer);
    }

    /// <summary>
    /// Dispatches by exact, case-sensitive message type. A type without a case falls through
    /// silently, which lets other modules' messages pass. requestId is not used, because a push is
    /// recognised by its type alone.
    /// </summary>
    private void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        switch (messageType)
        {
            case "game.finish":
                {
                    // A push may come without a body. An empty object takes its place, so the
                    // field is read as a missing key and the event is still raised. The other
                    // cases do the same.
                    var d = data ?? new TavrixObject();
                    var version = Int(d, "version");
                    OnGameFinish?.Invoke(errorCode, version);
                    break;
                }

            case "royale.finish":
                {
                    var d = data ?? new TavrixObject();
                    var state = Int(d, "state");
                    OnRoyaleFinish?.Invoke(errorCode, state);
                    break;
                }

            case "leaderboard.reward":
                {
                    // The error code is left out of this event, so the reward is announced to
                    // subscribers whatever code the message carried.
                    var d = data ?? new TavrixObject();
                    var boardID = Text(d, "boardID");
                    var place = Int(d, "place");
                    // The score is the only fractional value among the pushes here, hence Float;
                    // place beside it stays an int.
                    var score = Float(d, "score");
                    OnLeaderboardReward?.Invoke(boardID, place, score);
                    break;
                }

            // This type and "winnerChestReward" are written without a dot, unlike the other push
            // types. They must match the message exactly, so do not bring them into line with the
            // rest.
            case "mysticChestReward":
                {
                    var reward = Int(data ?? new TavrixObject(), "reward");
                    OnMysticChestReward?.Invoke(reward);
                    break;
                }

            case "race.finished":
                {
                    var d = data ?? new TavrixObject();
                    var place = Int(d, "place");
                    var coins = Int(d, "coins");
                    OnRaceFinished?.Invoke(errorCode, place, coins);
                    break;
                }

            case "race.progress":
                {
                    // The list is built before the event is checked for subscribers, so the
                    // elements are parsed even when nobody listens.
                    var bots = Items(data ?? new TavrixObject(), "bots", static o => new RaceProgressBot(o));
                    OnRaceProgress?.Invoke(errorCode, bots);
                    break;
                }

            case "story.reward":
                {
                    var d = data ?? new TavrixObject();
                    var chestID = Int(d, "chestID");
                    // Cards of a reward and cards of an unlock have separate element types,
                    // although both pushes use the key "cards"; the factory decides which one is
                    // built.
                    var cards = Items(d, "cards", static o => new StoryRewardReturnTypeCardsItem(o));
                    OnStoryReward?.Invoke(errorCode, chestID, cards);
                    break;
                }

            case "story.unlocked":
                {
                    var cards = Items(data ?? new TavrixObject(), "cards", static o => new StoryUnlockedReturnTypeCardsItem(o));
                    OnStoryUnlocked?.Invoke(errorCode, cards);
                    break;
                }

            case "story.updated":
                {
                    var d = data ?? new TavrixObject();
                    var charID = Int(d, "charID");
                    var currentStory = Int(d, "currentStory");
                    var currentStoryPart = Int(d, "currentStoryPart");
                    // The choices are plain numbers and not objects, so they are read with Scalars
                    // and need no factory. Subscribers get the whole list of the message, not a
                    // difference from the previous one.
                    var currentChoices = Scalars<int>(d, "currentChoices");
                    OnStoryUpdated?.Invoke(charID, currentStory, currentStoryPart, currentChoices);
                    break;
                }

            // Sent by the backend unasked, so level and coins can change without a request from
            // this module. As with the chest rewards, the error code is not passed on.
            case "user.level":
                {
                    var d = data ?? new TavrixObject();
                    var level = Int(d, "level");
                    var coins = Int(d, "coins");
                    OnUserLevel?.Invoke(level, coins);
                    break;
                }

            case "winnerChestReward":
                {
                    var reward = Int(data ?? new TavrixObject(), "reward");
                    OnWinnerChestReward?.Invoke(reward);
                    break;
                }
        }
    }
}
