/*
 * Turns gameplay moments into named analytics events, from curtains and images to levels, money,
 * collections and housing. Most methods build a property map and pass it to TrackEvent, or to
 * Gated when the event is wanted only from players at an early level. Level starts and ends use
 * typed property objects instead, and share _levelStartTime to work out the duration. Several
 * events also read the shared dynamic data at the moment of the call, so callers must update that
 * data before they track. Money events look up table values as well, and fall back to zeros when
 * these cannot be had.
 */
using System.Globalization;
using Backend.Client;
using Game.Shell.Assets;
using Game.Shell.Startup;
using static Game.Services.Analytics.AnalyticsEventHolder;

namespace Game.Services.Analytics;

// Round, game, lobby and level events.
public partial class AnalyticsService : IAssetErrorTracker, IAppUpdateAnalytics
{
    /// <summary>
    /// Gated checks the stored level id on each call, so this and the other gated events go silent
    /// once the player passes the limit, without any state to reset.
    /// </summary>
    public void TrackCurtainsShown() => Gated(EVENT_CURTAINS_SHOWN);

    public void TrackCurtainsHidden() => Gated(EVENT_CURTAINS_HIDDEN);

    public void TrackImageDataDownloadStarted() => Gated(EVENT_IMAGE_DATA_DOWNLOAD_STARTED);

    public void TrackImageDataDownloadCompleted() => Gated(EVENT_IMAGE_DATA_DOWNLOAD_COMPLETED);

    public void TrackGameReady() => Gated(EVENT_GAME_READY);

    public void TrackShowRoundResultPopup() => Gated(EVENT_SHOW_RR_POPUP);

    public void TrackHideRoundResultPopup() => Gated(EVENT_HIDE_RR_POPUP);

    public void TrackShowWinWindowPopup(string name, string type) => Gated(EVENT_SHOW_WIN_POPUP, Map(("name", name), ("type", type)));

    public void TrackHideWinWindowPopup(string name, string type) => Gated(EVENT_HIDE_WIN_POPUP, Map(("name", name), ("type", type)));

    public void TrackBriefingHidden(string type) => TrackEvent(EVENT_BRIEFING_SHOWN, Map(("type", type)));

    public void TrackTutorial(string type) => TrackEvent(EVENT_TUTORIAL, Map(("type", type)));

    public void TrackDiffHighlighted(string type) => TrackEvent(EVENT_DIFF_HIGHLIGHTED, Map(("type", type)));

    public void TrackHintUsed(string type) => TrackEvent(EVENT_HINT_USED, Map(("type", type)));

    public void TrackTipUse(string mode) => TrackEvent(EVENT_TIP_USE, Map(("mode", mode)));

    /// <summary>
    /// The count is part of the event name itself, so each count is a separate event: 3 gives the
    /// name "Diff found 3" and the type "DIFF FOUND 3". The invariant culture keeps these names the
    /// same on every device.
    /// </summary>
    public void TrackDiffFound(int diffsFound) =>
        TrackEvent(string.Format(CultureInfo.InvariantCulture, "Diff found {0}", diffsFound),
            Map(("type", string.Format(CultureInfo.InvariantCulture, "DIFF FOUND {0}", diffsFound))));

    public void TrackMissClick() => TrackEvent(EVENT_MISSCLICK, Map(("type", "MISSCLICK")));

    public void TrackTapScreen(float x, float y) => Gated(EVENT_TAP_SCREEN, Map(("positionX", x), ("positionY", y)));

    public void TrackImageStart(int imageVersion, string image, string imageID, int levelID, int round, int imageNumber, string mode, float diffsAll, string source) =>
        TrackEvent(EVENT_IMAGE_START, Map(("image_version", imageVersion), ("image", image), ("imageID", imageID), ("diffsAll", diffsAll),
            ("level", levelID), ("visualLevel", VisualLevel(levelID)), ("round", round), ("imageNumber", imageNumber), ("mode", mode), ("source", source)));

    /// <summary>
    /// Mixes arguments with dynamic data: diffsFound, boosters, misclicks and progress come from
    /// the image-level data as it stands now, so it must not be reset before this call. A datum
    /// that is not set goes out as an empty string.
    /// </summary>
    public void TrackImageFinish(int imageVersion, string image, string imageID, int diffsAll, int levelID, int round, int imageNumber, float time, string mode,
        TavrixObject? additionalImagesInfo)
    {
        var map = Map(("image_version", imageVersion), ("image", image), ("imageID", imageID), ("diffsAll", diffsAll),
            ("diffsFound", Dynamic(DYNAMIC_PROPERTY_DIFFS_FOUND_IMAGE)), ("boosters", Dynamic(DYNAMIC_PROPERTY_BOOSTERS_IMAGE)),
            ("misclicks", Dynamic(DYNAMIC_PROPERTY_MISSCLICKS_IMAGE)), ("level", levelID), ("visualLevel", VisualLevel(levelID)), ("round", round),
            ("time", time), ("progress", Dynamic(DYNAMIC_PROPERTY_PROGRESS_IMAGE)), ("imageNumber", imageNumber), ("mode", mode));
        // Runs after the fixed properties are in place, so an extra entry with the same key
        // replaces the fixed one: an extra "mode" would win over the mode argument. Null means
        // there is nothing to add.
        if (additionalImagesInfo != null)
            foreach (var pair in additionalImagesInfo) map[pair.Key] = pair.Value;
        TrackEvent(EVENT_IMAGE_FINISH, map);
    }

    public void TrackImageLooped(int diffCount, int currentImageId, string type) =>
        TrackEvent(EVENT_IMAGE_LOOPED, Map(("diffAmount", diffCount), ("imageID", currentImageId), ("type", type)));

    /// <summary>
    /// Must run before the finish methods of the same level, because they subtract the start time
    /// recorded here from the current time.
    /// </summary>
    public void TrackLevelStart(int levelID, int rounds, int diffsAll, string mode)
    {
        var p = new DifferenceLevelStartedAnalyticsProperties
        {
            LevelNumber = levelID, LevelName = mode, Level = levelID, VisualLevel = VisualLevel(levelID), Rounds = rounds, DiffsAll = diffsAll, Mode = mode,
        };
        TrackLevelStarted(p);
        _levelStartTime = Now;
        // Stored so that RestoreLevelStart can pick the time up when the service is next created.
        // The "T" format keeps only the time of day to the second, and both sides must use the
        // same culture for the text to parse.
        Prefs.SetString(Player.Data.Prefs.LEVEL_START_TIME, _levelStartTime.ToString("T", CultureInfo.CurrentCulture));
    }

    /// <summary>
    /// Reports a completed level with its id, mode and duration only. Result details such as stars
    /// or misclicks are left unset here; TrackLevelFinishFull fills them.
    /// </summary>
    public void TrackLevelFinish(int levelID, string mode)
    {
        var p = new DifferenceLevelCompletedAnalyticsProperties
        {
            LevelNumber = levelID, Level = levelID, VisualLevel = VisualLevel(levelID), Mode = mode, LevelName = mode, LevelTime = Now - _levelStartTime,
        };
        TrackLevelCompleted(p);
    }

    /// <summary>
    /// Sends exactly one event, completed or failed, depending on type, with the same set of values
    /// in both cases. The Reason property is filled from newReason, while the reason argument is
    /// accepted but not sent.
    /// </summary>
    public void TrackLevelFinishFull(string type, string reason, int levelId, int rounds, int diffsAll, int diffsFound, int boosters, float progress, int misclicks,
        int time, string mode, int stars, string newReason)
    {
        _ = reason;
        // Taken once, before the branch, so that both outcomes measure the duration in the same
        // way. A level started at 14:05:00 and ended at 14:07:30 gives 2 minutes 30 seconds.
        var levelTime = Now - _levelStartTime;
        // The comparison is exact and case-sensitive: "win" is a completed level, and any other
        // text, including "Win" or an empty string, is reported as failed.
        if (type == "win")
        {
            TrackLevelCompleted(new DifferenceLevelCompletedAnalyticsProperties
            {
                LevelNumber = levelId, Level = levelId, VisualLevel = VisualLevel(levelId), Mode = mode, LevelName = mode, Type = type, Reason = newReason,
                DiffsAll = diffsAll, DiffsFound = diffsFound, Boosters = boosters, Misclicks = misclicks, Progress = progress, Time = time, Stars = stars,
                Rounds = rounds, LevelTime = levelTime,
            });
            return;
        }
        TrackLevelFailed(new DifferenceLevelFailedAnalyticsProperties
        {
            LevelNumber = levelId, Level = levelId, VisualLevel = VisualLevel(levelId), Mode = mode, LevelName = mode, Type = type, Reason = newReason,
            DiffsAll = diffsAll, DiffsFound = diffsFound, Boosters = boosters, Misclicks = misclicks, Progress = progress, Time = time, Stars = stars,
            Rounds = rounds, LevelTime = levelTime,
        });
    }

    /// <summary>
    /// The location is a fixed constant here, unlike in the money events, while episode and level
    /// come from the dynamic data and are empty strings when not set.
    /// </summary>
    public void TrackShopOpen(string mode) =>
        TrackEvent(EVENT_SHOP_OPEN, Map(("location", DYNAMIC_PROPERTY_LOCATION_STORE_PURCHASE), ("episode", Dynamic(DYNAMIC_PROPERTY_EPISODE)),
            ("level", Dynamic(DYNAMIC_PROPERTY_LEVEL)), ("mode", mode)));

    public void TrackMoneyNotEnough(int coinsNeedToBuy, int round, float time, string mode)
    {
        var map = Map(("money", Dynamic(DYNAMIC_PROPERTY_MONEY)), ("moneyNeeded", coinsNeedToBuy), ("location", Dynamic(DYNAMIC_PROPERTY_LOCATION)),
            ("episode", Dynamic(DYNAMIC_PROPERTY_EPISODE)), ("level", Dynamic(DYNAMIC_PROPERTY_LEVEL)), ("image", Dynamic(DYNAMIC_PROPERTY_IMAGE)),
            ("round", round), ("diffsAll", Dynamic(DYNAMIC_PROPERTY_DIFFS_ALL)), ("diffsFound", Dynamic(DYNAMIC_PROPERTY_DIFFS_FOUND)), ("time", time),
            ("progress", Dynamic(DYNAMIC_PROPERTY_PROGRESS)), ("mode", mode));
        // The "Location" datum is where the coins were missing; the offer-location datum this key was
        // written from is never stored, which left the event without its place.
        TrackEvent(EVENT_MONEY_NOT_ENOUGH, map);
    }

    /// <summary>
    /// Gives the image and player amounts of a level for the money events. The result is (0, 0)
    /// without a table service, away from the game scene, for an unknown level, or when the lookup
    /// throws one of the three listed exceptions, so a failed lookup does not cost the event. Other
    /// exceptions still reach the caller.
    /// </summary>
    private (int Images, int Players) LevelAmounts(int levelId)
    {
        if (_tableService == null || !ScenesInfo.IsOnGameScene(Environment.Host?.Scenes)) return (0, 0);
        try
        {
            var level = _tableService.GetGameLevel(levelId);
            return level == null ? (0, 0) : (level.imagesAmount, level.playerAmount);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            return (0, 0);
        }
    }

    /// <summary>
    /// Shares its event name with TrackMoneyDecreased. Neither method changes the sign of
    /// moneyDelta, so the caller decides it.
    /// </summary>
    public void TrackMoneyIncreased(int money, int moneyDelta, string location, int levelId, int chest)
    {
        // The place values may be left over from an earlier tournament, so they are sent only
        // while the stored location says the money is a tournament reward; otherwise both are 0.
        // The stored location is used for this test only, and the event reports the location
        // argument.
        var tournament = Equals(GetDynamicData(DYNAMIC_PROPERTY_LOCATION), DYNAMIC_PROPERTY_LOCATION_TOURNAMENT_REWARD);
        var (images, players) = LevelAmounts(levelId);
        var champion = GetDynamicData(DYNAMIC_PROPERTY_CHAMPION_PLACE);
        // A missing champion place stays null, whereas the values read through Dynamic turn a
        // missing datum into an empty string.
        TrackEvent(EVENT_MONEY_CHANGED, Map(("money", money), ("moneyDelta", moneyDelta), ("location", location),
            ("episode", Dynamic(DYNAMIC_PROPERTY_EPISODE)), ("level", Dynamic(DYNAMIC_PROPERTY_LEVEL)), ("chest", chest),
            ("place", tournament ? Dynamic(DYNAMIC_PROPERTY_PLACE) : 0), ("placeScore", tournament ? Dynamic(DYNAMIC_PROPERTY_PLACE_SCORE) : 0),
            ("championPlace", champion == null ? null : Convert.ToString(champion, CultureInfo.InvariantCulture)),
            ("imagesAmount", images), ("playerAmount", players)));
    }

    /// <summary>
    /// The event reports the stored location, not locationName, which serves only to decide whether
    /// the stored image data belongs to this payment.
    /// </summary>
    public void TrackMoneyDecreased(int money, int moneyDelta, string locationName, int? round, float time, string mode, int levelId)
    {
        var location = GetDynamicData(DYNAMIC_PROPERTY_LOCATION);
        // Example: with "A" stored and "B" passed, the event says location "A", with an empty
        // image and 0 for diffsAll, diffsFound and progress. With "A" passed, the stored image
        // values are sent. If nothing is stored, the location becomes the level-pay-miss constant.
        var here = Equals(location, locationName);
        var image = GetDynamicData(DYNAMIC_PROPERTY_IMAGE);
        var (images, players) = LevelAmounts(levelId);
        TrackEvent(EVENT_MONEY_CHANGED, Map(("money", money), ("moneyDelta", moneyDelta), ("location", location ?? DYNAMIC_PROPERTY_LOCATION_LEVEL_PAY_MISS),
            ("episode", Dynamic(DYNAMIC_PROPERTY_EPISODE)), ("level", Dynamic(DYNAMIC_PROPERTY_LEVEL)),
            ("image", here ? (image == null ? null : Convert.ToString(image, CultureInfo.InvariantCulture)) : ""), ("round", round),
            ("diffsAll", here ? Dynamic(DYNAMIC_PROPERTY_DIFFS_ALL) : 0), ("diffsFound", here ? Dynamic(DYNAMIC_PROPERTY_DIFFS_FOUND) : 0),
            ("progress", here ? Dynamic(DYNAMIC_PROPERTY_PROGRESS) : 0), ("time", time), ("mode", mode), ("imagesAmount", images), ("playerAmount", players)));
    }

    public void TrackError(string result, string type, string url) => TrackEvent(EVENT_ERROR, Map(("result", result), ("type", type), ("url", url)));

    /// <summary>
    /// Uses the same event name as TrackError but other keys: only "type" is common to both, so a
    /// reader of the events must tell them apart by their properties.
    /// </summary>
    public void TrackException(string type, string exceptionInfo, string extraInfo) =>
        TrackEvent(EVENT_ERROR, Map(("type", type), ("ExceptionInfo", exceptionInfo), ("extraInfo", extraInfo)));

    public void TrackDailyBonus() => Gated(EVENT_DAILY_BONUS);

    public void TrackSpecialOfferOpen(string offerID, string productID) => TrackEvent(SPECIAL_OFFER_OPEN, Map(("offerID", offerID), ("productID", productID)));

    public void TrackSupport(string value) => TrackEvent(EVENT_SUPPORT, Map(("value", value)));

    public void TrackRateAppResponse(string value) => TrackEvent(EVENT_RATE_APP_RESPONSE, Map(("value", value)));

    public void TrackLeaderboardReward(int place, int reward) => TrackEvent(EVENT_LEADERBOARD_REWARD, Map(("rewardPlace", place), ("reward", reward)));

    public void TrackChampTourFinished(int champPlace, int money) => TrackEvent(EVENT_CHAMP_TOUR_FINISHED, Map(("champPlace", champPlace), ("money", money)));

    public void TrackRoyalOpen() => TrackEvent(EVENT_BATTLE_ROYALE_OPEN, null);

    public void TrackRoyalClose() => TrackEvent(EVENT_BATTLE_ROYALE_CLOSE, null);

    public void TrackRoyalKeyReceived() => TrackEvent(EVENT_BATTLE_ROYALE_KEY_RECEIVED, null);

    public void TrackRoyalCrownReceived(string money) => TrackEvent(EVENT_BATTLE_ROYALE_CROWN_RECEIVED, Map(("money", money)));

    public void TrackRoyalTopReceived(string money) => TrackEvent(EVENT_BATTLE_ROYALE_TOP_RECEIVED, Map(("money", money)));

    public void TrackCollectionCollected(int value) => TrackEvent(EVENT_COLLECTIONS_COLLECTED, Map(("value", value)));

    public void TrackPartCollected(int count, string collectionElement, string collectionNum) =>
        TrackEvent(EVENT_COLLECTIONS_PART, Map(("count", count), ("collectionElement", collectionElement), ("collectionNum", collectionNum)));

    public void TrackElementCollected(string collectionElement, string collectionNum) =>
        TrackEvent(EVENT_COLLECTIONS_PART, Map(("collectionElement", collectionElement), ("collectionNum", collectionNum)));

    public void TrackTaskCompleted(string taskName) => TrackEvent(EVENT_TASK_COMPLETE, Map(("taskName", taskName)));

    public void TrackQuestCompleted(string questName) => TrackEvent(EVENT_QUEST_COMPLETE, Map(("questName", questName)));

    public void TrackHousingOpen() => TrackEvent(EVENT_HOUSING_OPEN, null);

    /// <summary>
    /// Looks up the name, price and points of the item by its id, then sends the same event as the
    /// four-argument overload, where the caller supplies these values.
    /// </summary>
    public void TrackHousingShop(int currentItemId, int currentSlotId)
    {
        // The default value has 0 in all its fields, so without a context or a matching table row
        // the event still goes out, with zeros and the real slot.
        TavrixTableHouseObjectsItemView item = default;
        // The table key is one above the id passed in: item 0 is looked up under key 1. The
        // context is read only after TryGetContext has succeeded.
        if (_tavrix != null && _tavrix.TryGetContext(out var context) && context!.Tables.HouseObjects.TryGetValue(currentItemId + 1, out var found))
            item = new TavrixTableHouseObjectsItemView(found.id, found.price, found.points);
        TrackEvent(EVENT_HOUSING_SHOP, Map(("houseName", item.Id), ("houseMoney", item.Price), ("housePoints", item.Points), ("houseSlot", currentSlotId)));
    }

    /// <summary>
    /// A value type, so that "not found" can be a row of zeros instead of a null that the caller
    /// would have to check.
    /// </summary>
    private readonly record struct TavrixTableHouseObjectsItemView(int Id, int Price, int Points);

    public void TrackHousingShop(int houseName, int houseMoney, int housePoints, int houseSlot) =>
        TrackEvent(EVENT_HOUSING_SHOP, Map(("houseName", houseName), ("houseMoney", houseMoney), ("housePoints", housePoints), ("houseSlot", houseSlot)));

    public void TrackHousingChanged(int from, int to) => TrackEvent(EVENT_HOUSING_CHANGED, Map(("from", from), ("to", to)));

    public void TrackHousingFreeMoney(int prize) => TrackEvent(EVENT_HOUSING_FREE_MONEY, Map(("houseMoney", prize)));

    public void TrackFacebookLoginSuccess() => TrackEvent(EVENT_FACEBOOK_INIT_SUCCESS, null);

    public void TrackMoneyboxOpen(bool buttonAvailable, int money, double timer) =>
        TrackEvent(EVENT_PIGGYBANK_OPEN, Map(("ButtonAvailable", buttonAvailable), ("Money", money), ("timer", timer)));

    public void TrackNotifyToken(string token) => TrackEvent(EVENT_NOTIFICATION_TOKEN, Map(("token", token)));

    public void TrackNotifyReceived(string type, string payload, string text) =>
        TrackEvent(EVENT_NOTIFICATION_RECEIVED, Map(("type", type), ("payload", payload), ("text", text)));
}
