using Backend.Client;
using Engine;
using Framework;
using Framework.Configuration;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Startup;

/// <summary>
/// The game's remote configuration: the backend project that serves it, a 4 s fetch time-out, and
/// one typed getter per game setting. A missing key, or a value of the wrong type, gives the
/// built-in default, which matches the shipped "remote_config_defaults.json".
/// </summary>
public class AppConfig : Config
{
    /// <summary>Coins that paying off a misclick penalty costs.</summary>
    public const int PAY_MISS_PRICE = 30;

    public const string PROJECT_ID = "o0001_wv_rizoza";

    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(4);

    public const string DefaultBotPressureK = "[1,1,1,1,1]";

    public const string DefaultUrlBalanceNew =
        "[\"http://127.0.0.1:7401/qz/\",\"http://127.0.0.1:7401/qz/\",\"http://127.0.0.1:7401/file/wv-cdn/Content/\"]";

    public const string DefaultBundlesPath =
        "[\"http://127.0.0.1:7401/wvrizoza/{platform}/{version}/\",\"http://127.0.0.1:7401/mirror/wvrizoza/{platform}/{version}/\"]";

    public AppConfig()
        : this(new TavrixConfigProvider(PROJECT_ID), null, null, null)
    {
    }

    internal AppConfig(IConfigProvider provider, ConfigFile? file, EngineHost? host, ILogger? logger)
        : base(provider, FetchTimeout, null, file, host, logger)
    {
        AddOnInitializedCallback(OnInitialized);
    }

    /// <summary>The live server's client key: a build setting ("client-" and 12 letters and digits).</summary>
    public static string CLIENT_KEY_LIVE => TavrixBuildSettings.Current.GetKey(TavrixBuildSettings.KeyClientLive);

    /// <summary>The development server's client key: a build setting.</summary>
    public static string CLIENT_KEY_DEV => TavrixBuildSettings.Current.GetKey(TavrixBuildSettings.KeyClientDev);

    public override TavrixProjectKeys GetTavrixProjectKeys() => new(PROJECT_ID, CLIENT_KEY_LIVE, CLIENT_KEY_DEV);

    private void OnInitialized(Config config) => DebugRoot.debug = DevMode;

    public int GetWinnerChest() => GetConfigValue("winnerChest", 0);
    public int GetAbEndgame() => GetConfigValue("abEndgame", 1);
    public int GetAbFakeMode() => GetConfigValue("abFakeMode", 1);
    public int GetDailyTaskMinLevel() => GetConfigValue("dailytaskMinLevel", 5);
    public int GetCollectionMinLevel() => GetConfigValue("collectionMinLevel", 8);
    public int GetHouseMinLevel() => GetConfigValue("houseMinLevel", 10);
    public int GetAbVIPSubscription() => GetConfigValue("abVIPSubscription", 0);
    public int GetPiggyBank() => GetConfigValue("piggyBank", 0);
    public int GetMysticChest() => GetConfigValue("mysticChest", 0);
    public int GetBattleRoyale() => GetConfigValue("battleRoyale", 1);
    public int GetAbHousing() => GetConfigValue("abHousing", 0);
    public int GetBattleRoyaleMinLevel() => GetConfigValue("battleRoyaleMinLevel", 7);
    public int GetAbTipsAutoClick() => GetConfigValue("abTipsAutoClick", 0);
    public int GetAbTipsAutoClick2() => GetConfigValue("abTipsAutoClick2", 0);
    public int GetAbSkipBalance() => GetConfigValue("abSkipBalance", 0);
    public int GetAbTipPrice() => GetConfigValue("abTipPrice", 0);
    public int GetAbHardImages() => GetConfigValue("abHardImages", 0);
    public int GetHouseChestEnabled() => GetConfigValue("houseChestEnabled", 0);
    public int GetGameBotsV2() => GetConfigValue("gameBotsV2", 1);
    public int GetAbDisablePenalty() => GetConfigValue("abDisablePenalty", 1);
    /// <summary>The level table: 1 GameLevels2, 2 GameLevels3, anything else GameLevels.</summary>
    public int GetAbGameLevels() => GetConfigValue("abGameLevels", 2);
    public int GetEasyStartK() => GetConfigValue("easyStartK", 1);
    public int GetGameProducer() => GetConfigValue("gameProducer", 1);
    public int GetAbSpotHit() => GetConfigValue("abSpotHit", 1);
    public int GetAbDisableFirstLevelCoinsSpend() => GetConfigValue("abDisableFirstLevelCoinsSpend", 1);
    public int GetAbHousingConfirm() => GetConfigValue("abHousingConfirm", 0);
    public int GetAbFastBuy() => GetConfigValue("abFastbuy", 0);
    public int GetFastbuyMaxCoins() => GetConfigValue("fastbuyMaxCoins", 29);
    public int GetTasksGameWindow() => GetConfigValue("tasksGameWindow", 0);
    public int GetSpecialOffers() => GetConfigValue("specialOffers", 0);
    public int GetSpecialOffersLevel() => GetConfigValue("specialOffersLevel", 3);
    public int GetSpecialOfferShowInterval() => GetConfigValue("specialOfferShowInterval", 180);
    public int GetSpecialOfferDuration() => GetConfigValue("specialOfferDuration", 600);
    public int GetSpecialOfferCooldown() => GetConfigValue("specialOfferCooldown", 100);
    public int GetAbNewNotifications() => GetConfigValue("abNewNotifications", 0);
    public int GetAbShopBalance3() => GetConfigValue("abShopBalance3", 0);
    /// <summary>A JSON array of numbers, as text.</summary>
    public string GetBotPressureK() => GetConfigValue("botPressureK", DefaultBotPressureK) ?? DefaultBotPressureK;
    public bool GetTavrixDev() => GetConfigValue("tavrixDev", false);
    /// <summary>Picture-pair base URLs in fail-over order, as a JSON array in text.</summary>
    public string GetUrlBalanceNew() => GetConfigValue("url_balance_new", DefaultUrlBalanceNew) ?? DefaultUrlBalanceNew;
    /// <summary>Asset-bundle base URLs, primary then fallback, with "{platform}" and "{version}", as a JSON array in text.</summary>
    public string GetBundlesPath() => GetConfigValue("bundles_path", DefaultBundlesPath) ?? DefaultBundlesPath;
    public int GetTimeIntervalBetweenImages() => GetConfigValue("timeIntervalBetweenImages", 2);
    public bool GetAbIntervalBetweenImages() => GetConfigValue("abIntervalBetweenImages", true);
    public int GetFBSignInPlate() => GetConfigValue("FBSignInPlate", 1);
}
