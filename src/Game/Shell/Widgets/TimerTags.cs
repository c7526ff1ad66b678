namespace Game.Shell.Widgets;

/// <summary>Tags of the long-lived countdowns that several screens share.</summary>
public static class TimerTags
{
    public const string PIGGY_BANK = "PiggyBankTimer";
    public const string CHAMPION_TOURNAMENT = "ChampionTournamentTimer";
    public const string TASKS = "TasksTimer";
    public const string MYSTIC_CHEST = "MysticChestTimer";
    public const string WINNER_CHEST = "WinnerChestTimer";
    public const string BATTLE_ROYALE = "BattleRoyaleTimer";
    public const string DAILY_BONUS = "DailyBonusTimer";
    public const string CHAMPION_TOURNAMENT_PRELOADER = "[ChampionTournamentLeaderboardService]: WaitForPreloaderWindow";
    public const string SHOP_PRELOADER = "[ShopService]: WaitForPreloaderWindow";
    public const string HOUSING_FREE_BILLS = "HousingFreeBillsTimer";
    public const string OFFER = "offerTimer";

    /// <summary>The popup system's wait before it shows the loading popup for a popup type.</summary>
    public static string PopupDownload(string popupTypeName) => $"[PopupFactoryService]: Wait for {popupTypeName} Download";
}
