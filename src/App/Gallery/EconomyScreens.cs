/*
 * Opens one economy popup over a sample lobby, using the game's own popup registrations and a
 * container filled with sample data. OfferService and CurrencyService need a popup factory before
 * the container that the real factory depends on exists, so they receive a late-bound proxy whose
 * Inner is set once the factory is built. Only then does Show post the work that starts the offer
 * timer and picks the popup by name. SampleData is shared by the services and the popups, so a
 * change made in one is seen by the others.
 */
using System.Numerics;
using Backend.Client;
using Backend.Data;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework.Container;
using Game.Api;
using Game.Player;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.Shop;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Style;

namespace App.Gallery;

/// <summary>
/// One of the game's economy screens over the background, with sample player data and no backend, for eyes and
/// screenshots: "shop", "settings", "profile", "levelup", or the piggy bank in each of its skins ("piggy-bank",
/// "piggy-bank-1", "piggy-bank-2"). The coin button at the top reopens the shop with the mouse; the back key
/// closes the screen.
/// </summary>
internal static class EconomyScreens
{
    /// <summary>
    /// The piggy bank names end in their skin digit, which Show reads back from the last character;
    /// a skin above 9 would not fit that scheme.
    /// </summary>
    public static readonly string[] Names = ["shop", "settings", "profile", "levelup", "piggy-bank", "piggy-bank-1", "piggy-bank-2"];

    /// <summary>
    /// Purchases and edits last for the run only: coins, name and avatar are kept in memory, while
    /// the remaining setters do nothing. Moneybox and GameVars start out empty and are replaced by
    /// the piggy bank case before its popup opens.
    /// </summary>
    private sealed class SampleData : IEconomyUserData
    {
        public bool IsAttributesReceived => true;
        public long UserId => 100042;
        public int Coins { get; set; } = 1250;
        public int Vip => 0;
        public int NumPayments => 0;
        public int GameLevelID => 6;
        public int Level => 6;
        public int Exp => 420;
        public int OfferID { get; set; }
        public int OfferTS { get; set; }
        public int AvatarID { get; private set; } = 3;
        public int LastLoginTS => 0;
        public int TimeoutPayPrice => 50;
        public int LoseTimeout => 0;
        public int CurrentHintPrice => 10;
        public IReadOnlyList<int> WinnerChestReplayPrice => [20, 40];
        public int WinnerChest => 0;
        public string UserName { get; private set; } = "Wisp Walker";
        public string? SocialPhotoUrl => null;
        public string? SocialFirstName => null;
        public bool IsLevelUp { get; set; }
        /// <summary>
        /// The reward of 50 agrees with LevelReward, and level 7 is one above Level.
        /// </summary>
        public (int Level, int Coins) LevelUpData => (7, 50);

        public int LevelReward(int level) => 50;

        public int CurrentEpisodeKeys => 2;
        public MoneyboxInfo Moneybox { get; set; } = new();
        public IReadOnlyList<GameVariable> GameVars { get; set; } = [];
        public void SetUserAvatar(int avatarId) => AvatarID = avatarId;
        public void SetUserName(string name) => UserName = name;
        public void SetPerfectionUnlockShown() { }
        public void PayTimeout() { }
    }

    /// <summary>Day 3 of the daily bonus is ready, from the package's own Logic table.</summary>
    private sealed class SampleLogic : IDailyBonusLogic
    {
        public SampleLogic()
        {
            // Nodes stays null when the table cannot be had: a missing folder or unreadable file
            // raises an IOException, First raises InvalidOperationException if no file matches,
            // and TryRead may return false. Other exceptions pass through to Show.
            try
            {
                var table = new TavrixTable<TavrixTableLogicItem>();
                using var stream = File.OpenRead(Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Data"), "*_logic.jsongz").First());
                if (TavrixTableGZipReader.TryRead(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), stream))
                    Nodes = new Dictionary<int, LogicNode> { [105] = new LogicNode(new TavrixObject { ["id"] = 105, ["vars"] = new List<object?>() }, table) };
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                Nodes = null;
            }
        }

        public IReadOnlyDictionary<int, LogicNode>? Nodes { get; }
        /// <summary>
        /// Uses the real clock, so what depends on it can differ from one run to the next.
        /// </summary>
        public long UnixNow => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        public void GetLogic(Action<string> answered) => answered("ok");
    }

    /// <summary>
    /// Lets the currency service drive the sample lobby: the label is the only store of the shown
    /// amount, which SetCoins writes and CoinsText reads back.
    /// </summary>
    private sealed class Lobby(Button coins, Label text) : ILobbyCoinsView
    {
        public Button? Currency => coins;
        public string CoinsText => text.Text;
        public CanvasScaler? MainViewCanvasScaler => null;
        public void SetCoins(int value) => text.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }


    public static void Show(EngineHost host, bool withWindow, string screen)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        host.Renderers.ClearColor = new Engine.Rendering.Color(Palette.BackgroundTop.R8, Palette.BackgroundTop.G8, Palette.BackgroundTop.B8);
        // Runs ahead of the explicit values below, so that those are the ones that stand.
        EconomyPrefs.EnsureKeys();
        host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        host.Preferences.SetInt(Prefs.TUTORIAL_DAILY, 1);
        // These switches are stored as the strings "1" and "0", not as integers like the tutorial
        // values. Vibration is left off so that both toggle states can be seen.
        foreach (var key in new[] { Prefs.MUSIC_ON, Prefs.SOUND_EFFECTS_ON, Prefs.NOTIFY_TOGGLE })
            host.Preferences.SetString(key, "1");
        host.Preferences.SetString(Prefs.VIBRATION_ON, "0");
        host.Preferences.SetString(Prefs.LOCALE, ScreensScene.Language);

        var ui = UiSystem.Of(host);
        var lobby = ui.CreateCanvas("Lobby", 0, GalleryScene.Reference, 0.5f);
        UiFactory.Backdrop(lobby.Owner);
        UiFactory.LightText(lobby.Owner, "Title", "<b>Wisp Revel</b>", TextStyles.Title, new Vector2(1000, 80), new Vector2(0, 760));
        var coinText = ScreenFrame.CoinCounter(lobby.Owner, "LobbyCoins", new Vector2(330, 860), out var coinWidget);
        // The counter widget is made clickable here, and the button reaches the currency service
        // through Lobby.
        var coinButton = coinWidget.AddComponent<Button>();
        var popups = ui.CreateCanvas("Popups", 10, GalleryScene.Reference, 0.5f);

        var data = new SampleData();
        var config = new AppConfig();
        // The values go in before the config is handed to the shop database and the offer service.
        config.UpdateConfig(new Dictionary<string, object?> { ["specialOffers"] = 1, ["abVIPSubscription"] = 1 }, true);
        // Breaks the circle between services and factory; Inner must be set before anything asks
        // it for a popup.
        var proxy = new LateBoundPopupFactory();
        var builder = new DIService();
        builder.RegisterInstance<IEconomyUserData>(data);
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        builder.RegisterInstance(config);
        builder.RegisterInstance(new ShopItemValuesDatabaseService(config));
        var offers = new OfferService(data, config, proxy);
        builder.RegisterInstance<IOfferService>(offers);
        builder.RegisterInstance<IDailyBonusLogic>(new SampleLogic());
        var currency = new CurrencyService(data, new GameStateService(), proxy);
        builder.RegisterInstance(currency);
        // The popup parent is passed as a function, so it is looked up when called, not at
        // registration.
        PlayerRegistration.RegisterPopups(builder, () => popups.Owner);
        Game.Shell.ShellRegistration.RegisterPopups(builder, () => popups.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = host;
        // Needs the finished container, with its Host already set. Assigning the factory to the
        // proxy on the next line connects the services built earlier.
        var factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = factory;
        // The label shows 1250 before Lobby is handed over, so CoinsText has a number to return
        // from the start.
        coinText.Text = data.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        currency.Construct(new Lobby(coinButton, coinText));

        // Posted last, when the proxy is connected and every service is registered.
        host.MainThread.Post(() =>
        {
            // As the offer popup would have at the lobby load: the offer's countdown runs.
            offers.Init();
            // Init comes first because the countdown is started with the time left that the offer
            // service reports.
            Game.Shell.Widgets.TimersController.StartTimer(OfferService.OFFER_TIMER_TAG, offers.GetTimeLeft());
            switch (screen)
            {
                case "settings":
                    factory.ShowPopup<OptionPopup>("settings");
                    break;
                case "profile":
                    // The same popup class as for "settings"; the argument alone selects the
                    // profile.
                    factory.ShowPopup<OptionPopup>("user");
                    break;
                case "levelup":
                    // Passes one argument that is null. A bare null would be taken as the argument
                    // array itself.
                    factory.ShowPopup<LevelUpPopup>(new object[] { null! });
                    break;
                case "piggy-bank" or "piggy-bank-1" or "piggy-bank-2":
                    // "piggy-bank" has no digit and means skin 0; for "piggy-bank-2", '2' - '0'
                    // gives 2.
                    var skin = screen == "piggy-bank" ? 0 : screen[^1] - '0';
                    // Coins come to 180, 270 and 360 for skins 0, 1 and 2, so the first is below
                    // the minimum of 250 set next and the others lie between it and the maximum of
                    // 500. The data must be in place before the popup is shown.
                    data.Moneybox = new MoneyboxInfo { state = "game", coins = 180 + 90 * skin, skinID = skin, timeLeft = 3600 };
                    data.GameVars = [new GameVariable { key = "moneyboxMaxCapacity", val = 500 }, new GameVariable { key = "moneyboxMinCapacity", val = 250 }];
                    // Started with the same 3600 as timeLeft above, so timer and data agree.
                    Game.Shell.Widgets.TimersController.StartTimer(Game.Shell.Widgets.TimerTags.PIGGY_BANK, 3600);
                    factory.ShowPopup<Game.Player.PiggyBank.PiggyBankPopup>(new object[] { null! });
                    break;
                // Takes "shop" and also any name without a case of its own.
                default:
                    factory.ShowPopup<ShopPopup>();
                    break;
            }
        });
        // Counts the missing glyphs while the labels still exist, then disposes the factory before
        // the two services its popups use.
        host.Quitting += () =>
        {
            var missing = host.Scenes.FindComponents<Label>().Sum(l => l.Layout.MissingGlyphs);
            Console.WriteLine($"screens missing glyphs: {missing}");
            factory.Dispose();
            offers.Dispose();
            currency.Dispose();
        };
    }
}
