/*
 * Gives game code typed access to the user's attributes instead of lookups by key string. The
 * constructor creates an attribute object from the API service and a key, hands it to
 * RegisterAttribute in the base class, and keeps the result in the get-only property of the same
 * name. Three choices are made per key: the string, the value type, and whether the attribute is
 * read-only or writable. The property declaration repeats the last two, so the compiler rejects a
 * mismatch there, but it does not compare the string with the property name. The class holds no
 * game rules: related keys are registered independently, and keeping them consistent is up to the
 * code that uses them.
 */
using Backend.Data;

namespace Game.Api;

/// <summary>
/// The game's user attributes: one typed attribute per key the game knows, registered in a fixed
/// order and exposed under the key's own name. Read-only ones are the backend's; writable ones
/// send local changes in the shared batch.
/// </summary>
public sealed class UserAttributes : TavrixApiUserAttributes
{
    /// <summary>
    /// Takes the abstract service, so it does not depend on the game's own TavrixApiService. The
    /// base constructor runs first, and at that point the properties below are still null; code
    /// reached from it must not read them.
    /// </summary>
    public UserAttributes(AbstractTavrixApiService tavrixApi)
        : base(tavrixApi)
    {
        // The key is a literal and not nameof, so renaming the property leaves the key as it is,
        // while editing the literal makes the attribute stand for a different key. A property
        // declared below without a registration line here would stay null.
        _version = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "_version"));
        _ts = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "_ts"));
        // A nullable list can tell "no list" from an empty one, so readers need a null check
        // before counting or searching. Calling Add on a list changes that list object without
        // making a call on the attribute.
        infiniteTwoStarsLevels = RegisterAttribute(new TavrixApiUserAttribute<List<int>?>(tavrixApi, "infiniteTwoStarsLevels"));
        // A plain bool has no third state, so the value alone cannot tell a flag that was not
        // stored from one stored as false. The other flags ending in UnlockShown have the same
        // type.
        isCollectionsUnlockShown = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "isCollectionsUnlockShown"));
        isDailyTasksUnlockShown = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "isDailyTasksUnlockShown"));
        // Writable, whereas episodeID and gameLevelID are read-only, so this level id can be
        // changed by game code and those two cannot.
        infiniteLevelID = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "infiniteLevelID"));
        isChampTournUnlockShown = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "isChampTournUnlockShown"));
        isBattleRoyaleUnlockShown = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "isBattleRoyaleUnlockShown"));
        isHousingUnlockShown = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "isHousingUnlockShown"));
        // Read-only, as are exp and houseMoney: a feature that spends or grants them has to go
        // through a server request and let the new amount come back, not set it here.
        coins = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "coins"));
        exp = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "exp"));
        episodeID = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "episodeID"));
        loseTimeoutTS = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "loseTimeoutTS"));
        numPayments = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "numPayments"));
        // Separate from avatarURL, which is a nullable string; setting one does not touch the
        // other.
        avatarID = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "avatarID"));
        // Typed as object, so the compiler does not fix what the value is. Check its runtime type
        // or use Convert: a direct cast to float of a boxed double such as 1.5 throws
        // InvalidCastException, and null is allowed.
        botPressureK = RegisterAttribute(new TavrixApiUserAttribute<object?>(tavrixApi, "botPressureK"));
        regTS = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "regTS"));
        lbExpDeltaWeekPlace = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lbExpDeltaWeekPlace"));
        champTourStartTS = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "champTourStartTS"));
        // Six separate keys with the suffixes 5 to 10 and no lookup by number, so code that has
        // the number must map it to a property itself. A suffix of 11 would need a new property
        // and a new registration.
        lastImageID5 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastImageID5"));
        lastImageID6 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastImageID6"));
        lastImageID7 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastImageID7"));
        lastImageID8 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastImageID8"));
        lastImageID9 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastImageID9"));
        lastImageID10 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastImageID10"));
        gameLevelID = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "gameLevelID"));
        collection = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "collection"));
        lastLoginTS = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastLoginTS"));
        titleCollection = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "titleCollection"));
        // Nullable string, as is avatarURL next to it: null and an empty string are different
        // values, and readers have to handle both.
        facebook = RegisterAttribute(new TavrixApiUserAttribute<string?>(tavrixApi, "facebook"));
        avatarURL = RegisterAttribute(new TavrixApiUserAttribute<string?>(tavrixApi, "avatarURL"));
        moneybox = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "moneybox"));
        // Not computed here from exp, although the two are related through the PlayerLevels table;
        // they are two attributes and may be observed at different moments.
        level = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "level"));
        // Registered well after champTourStartTS, since the order here is not by topic. Search by
        // key name before adding one, as the related key may be far away.
        champTourUpdateTS = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "champTourUpdateTS"));
        disableLose = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "disableLose"));
        mysticChestKey = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "mysticChestKey"));
        // An int and not a bool, like winnerChestOn, moneyboxOn and houseChestEnabled. C# does not
        // convert int to bool, so callers must compare it with a number.
        mysticChestKeyOn = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "mysticChestKeyOn"));
        winnerChest = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "winnerChest"));
        winnerChestOn = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "winnerChestOn"));
        moneyboxOn = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "moneyboxOn"));
        // The keys starting with ab do not share one type: this one is a bool, abEasyStartK is a
        // float and abStarsV2 is an int. Check the declaration before copying a line for another
        // such key.
        abHardImages = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "abHardImages"));
        // Suffixes 5 and 6 are registered here and 7 to 10 only after gameBotsV2, so bringing the
        // six together would change the registration order.
        lastHardImageID5 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastHardImageID5"));
        lastHardImageID6 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastHardImageID6"));
        housePoints = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "housePoints"));
        houseMoney = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "houseMoney"));
        houseLevel = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "houseLevel"));
        // Read-only applies to the attribute and does not make a List<int> unmodifiable. Treat the
        // list as data to read, and copy it before sorting or filtering in place; null is possible
        // here too.
        houseObjectsOwned = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<List<int>?>(tavrixApi, "houseObjectsOwned"));
        houseObjectsSelected = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<List<int>?>(tavrixApi, "houseObjectsSelected"));
        gameBotsV2 = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "gameBotsV2"));
        lastHardImageID7 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastHardImageID7"));
        lastHardImageID8 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastHardImageID8"));
        lastHardImageID9 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastHardImageID9"));
        lastHardImageID10 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "lastHardImageID10"));
        // The one float among these attributes. Compare it with a tolerance, because a fraction
        // such as 0.1 has no exact float form.
        abEasyStartK = RegisterAttribute(new TavrixApiUserAttribute<float>(tavrixApi, "abEasyStartK"));
        abStarsV2 = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "abStarsV2"));
        // Writable, unlike housePoints, houseMoney and houseLevel. No range is checked here, so
        // the code that sets it has to pass a location that exists.
        houseCurrentLocation = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "houseCurrentLocation"));
        abGameLevels = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "abGameLevels"));
        // A bool, while houseChestEnabled below is an int, so the two cannot be tested in the same
        // way.
        abHouseEnabled = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "abHouseEnabled"));
        houseChestObjectsCount = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "houseChestObjectsCount"));
        houseChestTaken = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "houseChestTaken"));
        housePrizeID = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "housePrizeID"));
        houseChestEnabled = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "houseChestEnabled"));
        houseMinLevel = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "houseMinLevel"));
        abFameHall = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "abFameHall"));
        fameHallLevelID = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "fameHallLevelID"));
        // An int despite the short flag-like name, so it can hold more than two values; an if
        // statement needs an explicit comparison.
        vip = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "vip"));
        abSkipBalance = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "abSkipBalance"));
        abTipPrice = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "abTipPrice"));
        abFakeMode = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "abFakeMode"));
        abDisablePenalty = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "abDisablePenalty"));
        // Suffix 10 comes before 5 to 9 in this group, so sorting these lines by number would
        // change the registration order.
        fakeImageID10 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "fakeImageID10"));
        fakeImageID5 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "fakeImageID5"));
        fakeImageID6 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "fakeImageID6"));
        fakeImageID7 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "fakeImageID7"));
        fakeImageID8 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "fakeImageID8"));
        fakeImageID9 = RegisterAttribute(new TavrixApiReadOnlyUserAttribute<int>(tavrixApi, "fakeImageID9"));
        // Writable separately from offerTS, and nothing here links the two, so code that starts a
        // different offer must set both if they are to describe the same one.
        offerID = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "offerID"));
        offerTS = RegisterAttribute(new TavrixApiUserAttribute<int>(tavrixApi, "offerTS"));
        isPerfectionUnlockShown = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "isPerfectionUnlockShown"));
        isHallOfFameUnlockShown = RegisterAttribute(new TavrixApiUserAttribute<bool>(tavrixApi, "isHallOfFameUnlockShown"));
    }

    /// <summary>
    /// The leading underscore is part of the key string as well as the property name, here and in
    /// _ts. The property is get-only, so the attribute object is fixed once construction ends, and
    /// a reference kept by a caller stays the registered one.
    /// </summary>
    public TavrixApiReadOnlyUserAttribute<int> _version { get; }
    public TavrixApiReadOnlyUserAttribute<int> _ts { get; }
    public TavrixApiUserAttribute<List<int>?> infiniteTwoStarsLevels { get; }
    public TavrixApiUserAttribute<bool> isCollectionsUnlockShown { get; }
    public TavrixApiUserAttribute<bool> isDailyTasksUnlockShown { get; }
    public TavrixApiUserAttribute<int> infiniteLevelID { get; }
    public TavrixApiUserAttribute<bool> isChampTournUnlockShown { get; }
    public TavrixApiUserAttribute<bool> isBattleRoyaleUnlockShown { get; }
    public TavrixApiUserAttribute<bool> isHousingUnlockShown { get; }
    public TavrixApiReadOnlyUserAttribute<int> coins { get; }
    public TavrixApiReadOnlyUserAttribute<int> exp { get; }
    public TavrixApiReadOnlyUserAttribute<int> episodeID { get; }
    public TavrixApiReadOnlyUserAttribute<int> loseTimeoutTS { get; }
    public TavrixApiReadOnlyUserAttribute<int> numPayments { get; }
    public TavrixApiUserAttribute<int> avatarID { get; }
    /// <summary>
    /// Changing object to a concrete type has to be done here and in the constructor together, and
    /// it affects callers that test the runtime type.
    /// </summary>
    public TavrixApiUserAttribute<object?> botPressureK { get; }
    public TavrixApiReadOnlyUserAttribute<int> regTS { get; }
    public TavrixApiReadOnlyUserAttribute<int> lbExpDeltaWeekPlace { get; }
    public TavrixApiReadOnlyUserAttribute<int> champTourStartTS { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastImageID5 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastImageID6 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastImageID7 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastImageID8 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastImageID9 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastImageID10 { get; }
    public TavrixApiReadOnlyUserAttribute<int> gameLevelID { get; }
    public TavrixApiReadOnlyUserAttribute<int> collection { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastLoginTS { get; }
    public TavrixApiUserAttribute<int> titleCollection { get; }
    public TavrixApiUserAttribute<string?> facebook { get; }
    public TavrixApiUserAttribute<string?> avatarURL { get; }
    public TavrixApiUserAttribute<int> moneybox { get; }
    public TavrixApiReadOnlyUserAttribute<int> level { get; }
    public TavrixApiReadOnlyUserAttribute<int> champTourUpdateTS { get; }
    public TavrixApiUserAttribute<bool> disableLose { get; }
    public TavrixApiUserAttribute<int> mysticChestKey { get; }
    public TavrixApiUserAttribute<int> mysticChestKeyOn { get; }
    public TavrixApiUserAttribute<int> winnerChest { get; }
    public TavrixApiUserAttribute<int> winnerChestOn { get; }
    public TavrixApiUserAttribute<int> moneyboxOn { get; }
    public TavrixApiUserAttribute<bool> abHardImages { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastHardImageID5 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastHardImageID6 { get; }
    public TavrixApiReadOnlyUserAttribute<int> housePoints { get; }
    public TavrixApiReadOnlyUserAttribute<int> houseMoney { get; }
    public TavrixApiReadOnlyUserAttribute<int> houseLevel { get; }
    /// <summary>
    /// The type argument includes the question mark, so with nullable analysis on the compiler
    /// warns about use without a null check; the attribute object itself is declared non-null.
    /// </summary>
    public TavrixApiReadOnlyUserAttribute<List<int>?> houseObjectsOwned { get; }
    public TavrixApiReadOnlyUserAttribute<List<int>?> houseObjectsSelected { get; }
    public TavrixApiUserAttribute<bool> gameBotsV2 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastHardImageID7 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastHardImageID8 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastHardImageID9 { get; }
    public TavrixApiReadOnlyUserAttribute<int> lastHardImageID10 { get; }
    public TavrixApiUserAttribute<float> abEasyStartK { get; }
    public TavrixApiUserAttribute<int> abStarsV2 { get; }
    public TavrixApiUserAttribute<int> houseCurrentLocation { get; }
    public TavrixApiUserAttribute<int> abGameLevels { get; }
    public TavrixApiUserAttribute<bool> abHouseEnabled { get; }
    public TavrixApiReadOnlyUserAttribute<int> houseChestObjectsCount { get; }
    public TavrixApiReadOnlyUserAttribute<int> houseChestTaken { get; }
    public TavrixApiReadOnlyUserAttribute<int> housePrizeID { get; }
    public TavrixApiUserAttribute<int> houseChestEnabled { get; }
    public TavrixApiUserAttribute<int> houseMinLevel { get; }
    public TavrixApiUserAttribute<bool> abFameHall { get; }
    public TavrixApiUserAttribute<int> fameHallLevelID { get; }
    public TavrixApiReadOnlyUserAttribute<int> vip { get; }
    public TavrixApiUserAttribute<int> abSkipBalance { get; }
    public TavrixApiUserAttribute<int> abTipPrice { get; }
    public TavrixApiUserAttribute<bool> abFakeMode { get; }
    public TavrixApiUserAttribute<bool> abDisablePenalty { get; }
    public TavrixApiReadOnlyUserAttribute<int> fakeImageID10 { get; }
    public TavrixApiReadOnlyUserAttribute<int> fakeImageID5 { get; }
    public TavrixApiReadOnlyUserAttribute<int> fakeImageID6 { get; }
    public TavrixApiReadOnlyUserAttribute<int> fakeImageID7 { get; }
    public TavrixApiReadOnlyUserAttribute<int> fakeImageID8 { get; }
    public TavrixApiReadOnlyUserAttribute<int> fakeImageID9 { get; }
    public TavrixApiUserAttribute<int> offerID { get; }
    public TavrixApiUserAttribute<int> offerTS { get; }
    /// <summary>
    /// Moving a property from the writable to the read-only type, or back, takes a change both here
    /// and at its registration, and code that sets the value has to follow.
    /// </summary>
    public TavrixApiUserAttribute<bool> isPerfectionUnlockShown { get; }
    public TavrixApiUserAttribute<bool> isHallOfFameUnlockShown { get; }
}
