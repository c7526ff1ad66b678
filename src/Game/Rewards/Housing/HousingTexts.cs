/*
 * Holds the text constants of the housing screens, which HousingViewManager hands to
 * UiFactory.Localize and HousingViewService to LocaleManager.GetString.
 */
namespace Game.Rewards.Housing;

/// <summary>The localisation keys of the housing screens.</summary>
public static class HousingTexts
{
    public const string ButtonLocked = "BUTTON_LOCKED";
    /// <summary>
    /// HousingViewService writes this text in place of the free bills countdown once no time is
    /// left.
    /// </summary>
    public const string Receive = "BTN_RECEIVE";
    public const string LocationLockLevel = "HOUSING_LOCATION_LOCK_LEVEL";
    public const string LockedItemNote = "HOUSING_LOCKED_ITEM_NOTE";
    /// <summary>
    /// Unlike its neighbours this is a marker with percent signs, not a key in their style.
    /// </summary>
    public const string LevelPlaceholder = "%LEVEL%";

    public const string HouseLevel = "HOUSING_LEVEL";
    public const string Map = "HOUSING_MAP";
    /// <summary>
    /// The line under the first tutorial pointer, shown over the slots.
    /// </summary>
    public const string TutorialSlots = "HOUSING_TUTORIAL_SLOTS";
    /// <summary>
    /// The line under the second tutorial pointer, which ShowMapTutorial switches on.
    /// </summary>
    public const string TutorialMap = "HOUSING_TUTORIAL_MAP";
    public const string TutorialItem = "HOUSING_TUTORIAL_ITEM";
    public const string TutorialConfirm = "HOUSING_TUTORIAL_CONFIRM";
    public const string ShopTitle = "HOUSING_SHOP_TITLE";
    public const string Place = "HOUSING_PLACE";
    public const string Placed = "HOUSING_PLACED";
    public const string Beauty = "HOUSING_BEAUTY";
    public const string ConfirmTitle = "HOUSING_CONFIRM_TITLE";
    public const string Buy = "HOUSING_BUY";
    public const string LockedTitle = "HOUSING_LOCKED_TITLE";
    public const string ChestTitle = "HOUSING_CHEST_TITLE";
    public const string ChestInfo = "HOUSING_CHEST_INFO";
    public const string ChestTake = "HOUSING_CHEST_TAKE";
    public const string FreeBillsTitle = "HOUSING_FREE_BILLS_TITLE";
    public const string FreeBillsInfo = "HOUSING_FREE_BILLS_INFO";
    public const string Ok = "HOUSING_OK";
    public const string MapTitle = "HOUSING_MAP_TITLE";
    /// <summary>
    /// A pattern, not a finished key: fill {0} before the lookup, so that 2 gives
    /// "HOUSING_LOCATION_2".
    /// </summary>
    public const string LocationName = "HOUSING_LOCATION_{0}";
    public const string ExpoPoints = "HOUSING_EXPO_POINTS";
    public const string ExpoNext = "HOUSING_EXPO_NEXT";
    public const string UnlockTitle = "HOUSING_UNLOCK_TITLE";
    public const string UnlockText = "HOUSING_UNLOCK_TEXT";
    public const string NewSlotText = "HOUSING_NEW_SLOT_TEXT";
}
