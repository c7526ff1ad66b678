/*
 * Defines the row shapes of the game's static tables and the set that holds them. TavrixTables
 * pairs a row type with a name for eleven tables by handing a new TavrixTable to RegisterTable in
 * the base class, and keeps the result in a typed member for callers. The row types declared here
 * carry plain settable values and no logic, so a column left unset reads as zero.
 * TavrixApiContextFactory builds a new set for the context it creates and passes it to
 * TavrixApiContext. Adding a table takes a name constant, a typed member and a registration line.
 */
using Backend.Data;

namespace Game.Api;

/// <summary>
/// Row type shared by GameLevels, GameLevels2 and GameLevels3, so a column added or retyped here
/// changes all three tables.
/// </summary>
public class TavrixTableGameLevelsItem : TavrixTableItem
{
    public int mode { get; set; }
    public int episodeID { get; set; }
    /// <summary>Differences per picture.</summary>
    public int diffAmount { get; set; }
    public int playerAmount { get; set; }
    /// <summary>Position of the level in its episode, from 1.</summary>
    public int index { get; set; }
    public int missWarnings { get; set; }
    /// <summary>Difficulty grade from 1; picks the cup picture on the map.</summary>
    public int diffGrade { get; set; }
    public int botLastClickTime { get; set; }
    /// <summary>Picture pairs the loader fetches for the level.</summary>
    public int imagesCount { get; set; }
    /// <summary>
    /// Stored as a column of its own: nothing here computes it from diffAmount, so editing one
    /// leaves the other as it was.
    /// </summary>
    public int diffTotal { get; set; }
    public int imagesTotal { get; set; }
    /// <summary>Pictures per round.</summary>
    public int imagesAmount { get; set; }
    /// <summary>
    /// The one fractional column among these rows; a value such as 1.5 would not fit the int
    /// columns.
    /// </summary>
    public float houseMoneyK { get; set; }
}

public class TavrixTablePlayerLevelsItem : TavrixTableItem
{
    /// <summary>Experience at which the level is reached.</summary>
    public int exp { get; set; }
    public int reward { get; set; }
}

public class TavrixTableDailyQuestsItem : TavrixTableItem
{
    public int reward { get; set; }
    public int reward2 { get; set; }
}

/// <summary>
/// A separate type from the game level row, though five column names match; a change to one is not
/// carried to the other.
/// </summary>
public class TavrixTableRoyalBattleLevelsItem : TavrixTableItem
{
    public int diffAmount { get; set; }
    public int playerAmount { get; set; }
    public int missWarnings { get; set; }
    public int botLastClickTime { get; set; }
    public int imagesAmount { get; set; }
    public int botMinClickTime { get; set; }
    public int botMaxClickTime { get; set; }
}

public class TavrixTableChampTourItem : TavrixTableItem
{
    public int reward { get; set; }
}

public class TavrixTableHouseObjectsItem : TavrixTableItem
{
    public int location { get; set; }
    public int slot { get; set; }
    public int price { get; set; }
    public int points { get; set; }
}

/// <summary>
/// Repeats location, slot and points from the house object row but has no price; neither type
/// enforces that a location and slot pair occurs once.
/// </summary>
public class TavrixTableHouseLevelsItem : TavrixTableItem
{
    public int location { get; set; }
    public int slot { get; set; }
    public int points { get; set; }
}

/// <summary>The game's static tables, registered under their download names in this order.</summary>
public class TavrixTables : TavrixApiTables
{
    /// <summary>
    /// The table name constants are compiled into the assemblies that use them, so changing a value
    /// means rebuilding those too.
    /// </summary>
    public const string GameLevelsName = "GameLevels";
    public const string PlayerLevelsName = "PlayerLevels";
    public const string DailyQuestsName = "DailyQuests";
    public const string RoyalBattleLevelsName = "RoyalBattleLevels";
    public const string ChampTourName = "ChampTour";
    public const string HouseObjectsName = "HouseObjects";
    public const string HouseLevelsName = "HouseLevels";
    public const string GameLevels2Name = "GameLevels2";
    public const string GameLevels3Name = "GameLevels3";
    public const string CalendarName = "Calendar";
    public const string LogicName = "Logic";

    /// <summary>
    /// Calendar and Logic are fields, unlike the nine properties below, so reflection over
    /// properties does not return these two.
    /// </summary>
    public readonly TavrixTable<TavrixTableCalendarItem> Calendar;
    public readonly TavrixTable<TavrixTableLogicItem> Logic;

    /// <summary>
    /// Passes a null environment on to the base class; the context factory builds its tables this
    /// way.
    /// </summary>
    public TavrixTables() : this(null) { }

    public TavrixTables(ITablesEnvironment? environment) : base(environment)
    {
        GameLevels = RegisterTable(new TavrixTable<TavrixTableGameLevelsItem>(), GameLevelsName);
        PlayerLevels = RegisterTable(new TavrixTable<TavrixTablePlayerLevelsItem>(), PlayerLevelsName);
        DailyQuests = RegisterTable(new TavrixTable<TavrixTableDailyQuestsItem>(), DailyQuestsName);
        RoyalBattleLevels = RegisterTable(new TavrixTable<TavrixTableRoyalBattleLevelsItem>(), RoyalBattleLevelsName);
        ChampTour = RegisterTable(new TavrixTable<TavrixTableChampTourItem>(), ChampTourName);
        HouseObjects = RegisterTable(new TavrixTable<TavrixTableHouseObjectsItem>(), HouseObjectsName);
        HouseLevels = RegisterTable(new TavrixTable<TavrixTableHouseLevelsItem>(), HouseLevelsName);
        GameLevels2 = RegisterTable(new TavrixTable<TavrixTableGameLevelsItem>(), GameLevels2Name);
        GameLevels3 = RegisterTable(new TavrixTable<TavrixTableGameLevelsItem>(), GameLevels3Name);
        Calendar = RegisterTable(new TavrixTable<TavrixTableCalendarItem>(), CalendarName);
        Logic = RegisterTable(new TavrixTable<TavrixTableLogicItem>(), LogicName);
    }

    public TavrixTable<TavrixTableGameLevelsItem> GameLevels { get; }
    public TavrixTable<TavrixTablePlayerLevelsItem> PlayerLevels { get; }
    public TavrixTable<TavrixTableDailyQuestsItem> DailyQuests { get; }
    public TavrixTable<TavrixTableRoyalBattleLevelsItem> RoyalBattleLevels { get; }
    public TavrixTable<TavrixTableChampTourItem> ChampTour { get; }
    public TavrixTable<TavrixTableHouseObjectsItem> HouseObjects { get; }
    public TavrixTable<TavrixTableHouseLevelsItem> HouseLevels { get; }
    public TavrixTable<TavrixTableGameLevelsItem> GameLevels2 { get; }
    public TavrixTable<TavrixTableGameLevelsItem> GameLevels3 { get; }
}
