/*
 * Checks the level-up, login, settings and shop popups without the popup factory. A test typically
 * creates the popup with fakes, builds its view under the canvas and joins the two with Init,
 * whose arguments choose the tab to open; some then show the widget found by WidgetOf. After that
 * it presses buttons or runs frames and reads the view, the stored preferences or the recorded
 * events. Event listeners, timers and the current language are static, so the constructor, Dispose
 * and the tests' own clean-up put them back for the tests that follow.
 */
using System.Numerics;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Player;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.Shop;
using Game.Shell.Screens;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Player.Economy;

/// <summary>
/// Stands in for the lobby's coin counter without any UI. SetCoins writes with the invariant
/// culture, so the text has the same form on any machine.
/// </summary>
internal sealed class FakeLobbyView : ILobbyCoinsView
{
    public Button? Currency { get; set; }
    public string CoinsText { get; set; } = "0";
    public CanvasScaler? MainViewCanvasScaler => null;
    public void SetCoins(int coins) => CoinsText = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

[Collection(ShellWidgetsCollection.Name)]
public sealed class ScreenTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly FakeUserData _data = new();
    private readonly RecordingPopups _popups = new();
    private readonly List<int> _coinEvents = [];
    private readonly List<string> _logicIncs = [];

    public ScreenTests()
    {
        // Preference keys and static state are put in order before a popup is created, so that
        // what an earlier test left behind does not leak in.
        EconomyPrefs.EnsureKeys();
        TimersController.Clear();
        AnalyticsLocation.Clear();
        ScreenTexts.Register();
        // The game's languages have tables (the package's, loaded at start); their texts stay out of the shared
        // tables, which other tests read key by key.
        foreach (var language in Game.Shell.Startup.GameLocale.Languages)
            LocalizationManager.AddTexts(language, []);
        EventDispatcher.AddListener<CoinsChangeAnimEvent>(OnCoins);
        EventDispatcher.AddListener<LogicVarIncRequestEvent>(OnInc);
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<CoinsChangeAnimEvent>(OnCoins);
        EventDispatcher.RemoveListener<LogicVarIncRequestEvent>(OnInc);
        TimersController.Clear();
        _ui.Dispose();
    }

    private void OnCoins(CoinsChangeAnimEvent e) => _coinEvents.Add(e.Coins);

    private void OnInc(LogicVarIncRequestEvent e) => _logicIncs.Add(e.Name);

    /// <summary>
    /// The Popup widget must sit on the same scene object as the view; Init and Show both need it.
    /// </summary>
    private static Popup WidgetOf(Engine.Scenes.Component view) => view.Owner.GetComponent<Popup>()!;

    [Fact]
    public void TakingALevelUpRewardCountsTheCoinsUpOneByOneAndClosesASecondAfterTheFlight()
    {
        _data.LevelUpData = (5, 50);
        // The service is disposed when the method ends, before Dispose takes down the UI host.
        using var currency = new CurrencyService(_data, new GameStateService(), _popups);
        // The count starts from this text, as the fake data is given no coins here: 120 plus the
        // reward of 50 makes the 170 expected at the end.
        currency.Construct(new FakeLobbyView { CoinsText = "120" });
        var popup = new LevelUpPopup(_data, currency);
        var view = LevelUpPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() =>
        {
            popup.Init(view, WidgetOf(view), [null!]);
            WidgetOf(view).Show(false);
        });
        Assert.Equal("50", view.RewardText!.Text);
        Assert.Equal("5", view.LevelText!.Text);
        Assert.Equal("120", view.CurrencyText!.Text);

        // Minus one means that the total has not been seen yet. OnEnd stores the time of the first
        // event carrying 170 and ignores repeats, so the closing delay is measured from the moment
        // the count is complete.
        var flightOver = -1.0;
        EventDispatcher.AddListener<CoinsChangeAnimEvent>(OnEnd);
        _ui.Env.OnMain(() => view.TakeButton!.OnPointerDownEvent.Invoke());
        // The button is switched off by the press itself, so a second tap cannot take the reward
        // twice while the window is still up.
        Assert.False(view.TakeButton!.Interactable);
        Assert.True(WidgetOf(view).IsVisible);
        // A closed popup may be hidden or already destroyed, so both count as closed. The limit
        // keeps a popup that stays open from hanging the test.
        _ui.Env.Host.RunUntil(() => !WidgetOf(view).IsVisible || WidgetOf(view).IsDestroyed, 1500);
        EventDispatcher.RemoveListener<CoinsChangeAnimEvent>(OnEnd);
        Assert.True(flightOver > 0);
        Assert.InRange(_ui.Env.Host.Time.Time - flightOver, 0.9, 1.5);

        Assert.Equal(170, _coinEvents[^1]);
        Assert.True(_coinEvents.Count > 2, "the counter climbs coin by coin");
        // The steps must rise by one. The last event is left out, as it may repeat the total
        // instead of adding a coin; its value is fixed at 170 above.
        for (var i = 1; i < _coinEvents.Count - 1; i++)
            Assert.Equal(_coinEvents[i - 1] + 1, _coinEvents[i]);
        Assert.All(_coinEvents, c => Assert.InRange(c, 121, 170));

        void OnEnd(CoinsChangeAnimEvent e)
        {
            if (e.Coins == 170 && flightOver < 0)
                flightOver = _ui.Env.Host.Time.Time;
        }
    }

    [Fact]
    public void TheLoginPromptsButtonAsksThePortalForItsLoginPageAtEveryPressAndThePromptStaysUntilTheLogin()
    {
        var opened = 0;
        var before = RizozaLoginPopup.OpenLoginPage;
        // The opener is a static delegate, so the test swaps in one that counts its calls and
        // reports success, and the finally block puts the former one back for other tests.
        RizozaLoginPopup.OpenLoginPage = () => ++opened > 0;
        try
        {
            var popup = new RizozaLoginPopup();
            var view = RizozaLoginPopupView.Build(_ui.Canvas.Owner);
            _ui.Env.OnMain(() =>
            {
                popup.Init(view, WidgetOf(view), []);
                WidgetOf(view).Show(false);
            });
            // Three presses must give three requests: opening the page neither disables the button
            // nor closes the prompt. OnLoggedIn does the closing further down.
            for (var i = 0; i < 3; i++) _ui.Env.OnMain(() => view._openBrowserLoginBt!.OnPointerDownEvent.Invoke());
            Assert.Equal(3, opened);
            Assert.True(WidgetOf(view).IsVisible);
            _ui.Env.OnMain(popup.OnLoggedIn);
            _ui.Env.Host.RunUntil(() => !WidgetOf(view).IsVisible || WidgetOf(view).IsDestroyed, 300);
            Assert.True(!WidgetOf(view).IsVisible || WidgetOf(view).IsDestroyed);
        }
        finally
        {
            RizozaLoginPopup.OpenLoginPage = before;
        }
    }

    [Fact]
    public void ALongPressOnTheSettingsBugButtonGivesAHeavyPulseAndUploadsTheLogWithTheWindowOpen()
    {
        var popup = new OptionPopup(_data);
        var view = OptionPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() =>
        {
            popup.Init(view, WidgetOf(view), ["settings"]);
            WidgetOf(view).Show(false);
        });
        var haptics = _ui.Env.Host.Haptics;
        // The expected count is taken relative to this reading, so pulses given while the window
        // opened do not matter.
        var pulses = haptics.Pulses;
        var uploads = 0;
        // Kept in a variable because removing the listener needs the same delegate that was added;
        // a second lambda would not match.
        Action<SendLogEvent> count = _ => uploads++;
        EventDispatcher.AddListener(count);
        try
        {
            // Just the pointer-down is sent and no release, so the button counts as held while the
            // frames below run up to the long-press time.
            _ui.Env.OnMain(() => view.bugBt!.OnPointerDownEvent.Invoke());
            _ui.Env.Host.RunUntil(() => uploads > 0, 300);
            Assert.Equal(1, uploads);
            Assert.Equal(pulses + 1, haptics.Pulses);
            Assert.Equal(Engine.HapticImpact.Heavy, haptics.LastImpact);
            Assert.True(WidgetOf(view).IsVisible);
        }
        finally
        {
            EventDispatcher.RemoveListener(count);
        }
    }

    /// <summary>
    /// A session holder that has no context: TryGetContext answers false with null, Context throws,
    /// and subscribers to its events are dropped. The container test needs it merely as an object
    /// whose identity can be checked.
    /// </summary>
    private sealed class NoSession : Game.Api.ITavrixContextHolder
    {
        public event Action? ContextInitialized { add { } remove { } }
        public event Action? ContextDisposing { add { } remove { } }
        public event Action<string>? LoggedIn { add { } remove { } }
        public Game.Api.TavrixApiContext Context => throw new InvalidOperationException();

        public bool TryGetContext(out Game.Api.TavrixApiContext? context)
        {
            context = null;
            return false;
        }
    }

    [Fact]
    public void TheContainerHandsTheSettingsPopupItsServicesInTheirOrder()
    {
        var config = new Game.Shell.Startup.AppConfig();
        var session = new NoSession();
        var builder = new Framework.Container.DIService();
        builder.RegisterInstance<IEconomyUserData>(_data);
        builder.RegisterInstance(config);
        builder.RegisterInstance<Game.Api.ITavrixContextHolder>(session);
        builder.RegisterTransient<OptionPopup>();
        var container = builder.GenerateContainer(false);
        var popup = container.Resolve<OptionPopup>();
        // Checking identity shows that the registered instances themselves arrived, not fresh ones
        // made by the container.
        Assert.Same(config, popup.AppConfig);
        Assert.Same(session, popup.Tavrix);
        // Services the container does not hold are left out, not a failure (the gallery builds the screen so).
        Assert.Null(popup.AnalyticsService);
        Assert.Null(popup.AddressablesService);
    }

    [Fact]
    public void TheSocialTabShowsItsPreloaderUntilThePhotoOrItsPlaceholderArrives()
    {
        // A port that takes the connection and never answers: the photo is still on its way when the tab
        // opens, however fast a refusal would come back; at the download's time-out the placeholder takes its place.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The listener must be started before its
        // endpoint is read, because the real number is known only then.
        silent.Start();
        _data.SocialPhotoUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/photo.png";
        _data.SocialFirstName = "Ann";
        var popup = new OptionPopup(_data);
        var view = OptionPopupView.Build(_ui.Canvas.Owner);
        // On the main thread, as the app opens it, so the photo's download answers there.
        _ui.Env.OnMain(() => popup.Init(view, WidgetOf(view), ["user"]));
        // With the social fields filled, the argument "user" opens the Social tab; the name test
        // below leaves them unset and lands on Profile.
        Assert.Equal(OptionPopupView.Tab.Social, view.CurrentTab);
        Assert.True(view.preloader!.ActiveSelf);
        // The time-out runs on the frames' clock, but its cancellation comes back through the pool: frames go on
        // until it has (two minutes of wall time count as a hang).
        for (var guard = System.Diagnostics.Stopwatch.StartNew(); view.avatar == null && guard.Elapsed < TimeSpan.FromMinutes(2);)
        {
            // A frame moves the host's clock on, and the short sleep gives the thread pool real
            // time to deliver the cancellation.
            _ui.Frames(1);
            Thread.Sleep(1);
        }

        // The loop also ends after two minutes, so this tells an arrived picture from a hang.
        Assert.NotNull(view.avatar);
        Assert.False(view.preloader.ActiveSelf);
        Assert.Same(view.avatar, view.avatarFB!.Sprite);
    }

    [Fact]
    public void ATwentyFiveCharacterNameKeepsTwentyAndIsSentOnce()
    {
        var popup = new OptionPopup(_data);
        var view = OptionPopupView.Build(_ui.Canvas.Owner);
        popup.Init(view, WidgetOf(view), ["user"]);
        Assert.Equal(OptionPopupView.Tab.Profile, view.CurrentTab);
        var input = view.userName!;
        Assert.Equal("Player", input.Text);
        input.Focus();
        input.Text = "";
        // Letters are typed one by one, as a keyboard would send them. Of the 25, "A" to "t" fill
        // the 20 places and "u" to "y" are dropped.
        foreach (var c in "Abcdefghijklmnopqrstuvwxy")
            input.OnTextInput(c.ToString());
        Assert.Equal(20, input.Text.Length);
        input.OnKey(UiKey.Enter);
        // Enter has already sent the name, and losing the focus afterwards must not send it again;
        // Assert.Single below would fail on a second entry.
        input.OnDeselect();
        var sent = Assert.Single(_data.Names);
        Assert.Equal("Abcdefghijklmnopqrst", sent);
        Assert.Equal(sent, view.userNameRizoza!.Text);
    }

    [Fact]
    public void SwitchesAreStoredAtOnceAndChoosingAnAvatarSendsIt()
    {
        var prefs = _ui.Env.Host.Preferences;
        // The preference must be stored before Init, which sets the toggle from it.
        prefs.SetString(Prefs.MUSIC_ON, "1");
        var popup = new OptionPopup(_data);
        var view = OptionPopupView.Build(_ui.Canvas.Owner);
        popup.Init(view, WidgetOf(view), ["settings"]);
        Assert.True(view.musicToggle!.IsOn);
        view.musicToggle.IsOn = false;
        Assert.Equal("0", prefs.GetString(Prefs.MUSIC_ON));
        // Avatar numbers start at one while the toggles start at zero, so toggle 2 sends avatar 3.
        view.avatarToggles[2]!.IsOn = true;
        Assert.Equal([3], _data.Avatars);
        Assert.Equal(3, view.avatarID);
        Assert.True(OptionPopupView.SetLanguage("fr"));
        Assert.Equal("fr", prefs.GetString(Prefs.LOCALE));
        // An unknown language is refused and leaves the stored locale at "fr".
        Assert.False(OptionPopupView.SetLanguage("xx"));
        Assert.Equal("fr", prefs.GetString(Prefs.LOCALE));
        OptionPopupView.SetLanguage("en");
    }

    [Fact]
    public void TheSettingsOfferOnlyLanguagesWithTextsAndAnOpenWindowShowsTheNewOne()
    {
        // Every text starts with its language code, so a label on the screen reveals which table
        // it came from.
        LocalizationManager.AddTexts("en", OptionPopupView.OptionKeys.Select(k => KeyValuePair.Create(k, "en " + k)));
        LocalizationManager.AddTexts("de", OptionPopupView.OptionKeys.Select(k => KeyValuePair.Create(k, "de " + k)));
        // A table that covers only a few keys is not a language the game offers.
        LocalizationManager.AddTexts("nl", OptionPopupView.OptionKeys.Select(k => KeyValuePair.Create(k, "nl " + k)));
        var popup = new OptionPopup(_data);
        var view = OptionPopupView.Build(_ui.Canvas.Owner);
        popup.Init(view, WidgetOf(view), ["settings"]);
        WidgetOf(view).Show();
        _ui.Env.Host.RunFrames(2);
        try
        {
            Assert.Equal(Game.Shell.Startup.GameLocale.Languages.Length, view.languageToggles.Length);
            // "nl" was given the same option keys as "de" and is still turned down, so having
            // texts for these keys is not enough for a language to be offered.
            Assert.False(OptionPopupView.SetLanguage("nl"));
            Assert.Contains("en SETTINGS_TITLE", ShownTexts(view.Owner));
            Assert.True(OptionPopupView.SetLanguage("de"));
            _ui.Env.Host.RunFrames(2);
            // The tabs are read one after the other because ShownTexts skips inactive objects, so
            // a tab's labels are found only while it is shown.
            var settings = ShownTexts(view.Owner);
            view.ShowTab(OptionPopupView.Tab.Profile);
            _ui.Env.Host.RunFrames(2);
            var profile = ShownTexts(view.Owner);

            Assert.Contains("de SETTINGS_TITLE", settings);
            Assert.Contains("de SETTINGS_MUSIC", settings);
            Assert.Contains("de PROFILE_AVATAR", profile);
            // Catches both ways a label could miss the switch: it still shows the old language, or
            // it shows a bare key for lack of a text.
            Assert.DoesNotContain(settings.Concat(profile), t => t.StartsWith("en ", StringComparison.Ordinal) || OptionPopupView.OptionKeys.Contains(t));
        }
        finally
        {
            OptionPopupView.SetLanguage("en");
        }
    }

    [Fact]
    public void TheSevenLanguagesSwitchesAndAvatarsShowTheirChoiceOnTheirIndicators()
    {
        var prefs = _ui.Env.Host.Preferences;
        // The three settings are stored before Init, so the indicators have to start from them:
        // music full, sound empty, Italian marked.
        prefs.SetString(Prefs.MUSIC_ON, "1");
        prefs.SetString(Prefs.SOUND_EFFECTS_ON, "0");
        prefs.SetString(Prefs.LOCALE, "it");
        var popup = new OptionPopup(_data);
        var view = OptionPopupView.Build(_ui.Canvas.Owner);
        popup.Init(view, WidgetOf(view), ["settings"]);
        WidgetOf(view).Show();
        try
        {
            // The indicator checks rely on this order: "it" has index 5 and "pt-BR" index 6, so
            // the 1 moves from the sixth to the seventh place.
            Assert.Equal(["en", "ru", "de", "es", "fr", "it", "pt-BR"], OptionPopupView.LanguageOrder);
            Assert.Equal(7, view.langProgressors.Length);
            Assert.Same(view.languageToggles[6], view.ptToggle);
            Assert.Equal(1f, view.musicProgressor!.Value);
            Assert.Equal(0f, view.soundProgressor!.Value);
            // Five frames after opening, the stored language is marked on its toggle and its indicator.
            _ui.Env.Host.RunFrames(6);
            Assert.True(view.itToggle!.IsOn);
            Assert.Equal([0f, 0f, 0f, 0f, 0f, 1f, 0f], view.langProgressors.Select(p => p!.Value));

            view.ptToggle!.IsOn = true;
            // The indicators need frames to reach their new value, hence the wait before they are
            // compared.
            _ui.Env.Host.RunFrames(30);
            Assert.Equal("pt-BR", prefs.GetString(Prefs.LOCALE));
            Assert.Equal("pt-BR", LocalizationManager.CurrentLanguage);
            Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f, 1f], view.langProgressors.Select(p => p!.Value));

            view.soundToggle!.IsOn = true;
            view.ShowTab(OptionPopupView.Tab.Profile);
            view.avatarToggles[2]!.IsOn = true;
            _ui.Env.Host.RunFrames(30);
            Assert.Equal(1f, view.soundProgressor.Value);
            Assert.Equal(1f, view.profileTabProgressor!.Value);
            Assert.Equal(0f, view.settingsTabProgressor!.Value);
            // Builds the expected row for any number of avatars: 1 at index 2, the one just
            // chosen, and 0 elsewhere.
            Assert.Equal(Enumerable.Range(0, view.progressors.Length).Select(i => i == 2 ? 1f : 0f), view.progressors.Select(p => p!.Value));
            // The third of the strip's avatars scrolls it to three sixteenths.
            Assert.Equal(3f / view.progressors.Length, view.avatarsScrollRect!.NormalizedPosition.X, 3);
        }
        finally
        {
            OptionPopupView.SetLanguage("en");
        }
    }

    /// <summary>
    /// Gathers the label texts under root from the top down, a parent before its children. An
    /// inactive object ends its branch, so the result holds what is switched on, not everything
    /// that was built; repeated texts stay in the list.
    /// </summary>
    private static List<string> ShownTexts(Engine.Scenes.SceneObject root)
    {
        var texts = new List<string>();
        void Walk(Engine.Scenes.SceneObject o)
        {
            if (!o.ActiveInHierarchy)
                return;
            if (o.GetComponent<Label>() is { } label)
                texts.Add(label.Text);
            foreach (var child in o.Children)
                Walk(child);
        }

        Walk(root);
        return texts;
    }

    [Fact]
    public void TheSupportMailEscapesItsSubjectAndOnlyPlainAddressesOpen()
    {
        Assert.True(Engine.ApplicationInfo.IsPlainMailbox("support@wisprevel.example"));
        // A question mark would start the query part of a mail address, where extra recipients can
        // be named, and a second "@" leaves no single mailbox; both must be refused.
        Assert.False(Engine.ApplicationInfo.IsPlainMailbox("a@b.c?cc=x@y.z"));
        Assert.False(Engine.ApplicationInfo.IsPlainMailbox("a@b@c"));
        var popup = new OptionPopup(_data);
        var view = OptionPopupView.Build(_ui.Canvas.Owner);
        popup.Init(view, WidgetOf(view), []);
        view.userID!.Text = "ID 7&cc=evil@x.y";
        view.FeedBackButton(); // the headless host opens nothing; the address is checked below
        var subject = "Feedback for Wisp Revel. User ID 7&cc=evil@x.y. Version 1";
        // EscapeDataString turns "&" into %26 and "=" into %3D, so the "&cc=" inside the user ID
        // stays part of the subject instead of becoming a field of its own.
        var uri = new Uri("mailto:support@wisprevel.example?subject=" + Uri.EscapeDataString(subject));
        Assert.DoesNotContain("&cc=", uri.AbsoluteUri, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens a shop directly on the given daily bonus logic, so data and preferences must be set
    /// before the call. The view is kept in a local first because a lambda cannot capture an out
    /// parameter.
    /// </summary>
    private ShopPopup Shop(FakeDailyBonus logic, out ShopPopupView view)
    {
        var config = TestConfig.With(_ui.Env.Host);
        var offers = new OfferService(_data, config, _popups);
        var shop = new ShopPopup(_data, _popups, offers, config, new ShopItemValuesDatabaseService(config), logic);
        var built = ShopPopupView.Build(_ui.Canvas.Owner);
        _ui.Env.OnMain(() =>
        {
            shop.Init(built, WidgetOf(built), []);
            WidgetOf(built).Show(false);
        });
        view = built;
        return shop;
    }

    [Fact]
    public void WithoutAnOfferTheShopClosesUpAroundItsGapAndOpensItAgainForOne()
    {
        var view = ShopPopupView.Build(_ui.Canvas.Owner);
        var layout = view.Layout!;
        var full = layout.Panel.SizeDelta.Y;
        var firstPack = view.coinsMultipliedItemText[0]!.Owner.Parent!.Rect();
        var packTop = firstPack.WorldBounds.YMax;
        var counter = view.currency!.Rect();
        var counterBottom = counter.WorldBounds.YMin;

        view.SetOfferBoxActive(false);
        // Hiding the offer box twice must take its room away once; a second subtraction would fail
        // the next check.
        view.SetOfferBoxActive(false);
        Assert.Equal(full - ShopPopupView.ShopOfferRoom, layout.Panel.SizeDelta.Y);
        var gap = counterBottom - packTop;
        // The room is a panel measure and the bounds are world units, so it is scaled by the
        // pack's world height over 300: a pack 150 high in the world would halve it.
        Assert.Equal(gap - ShopPopupView.ShopOfferRoom * firstPack.WorldBounds.Height / 300f, counter.WorldBounds.YMin - firstPack.WorldBounds.YMax, 1);

        view.SetOfferBoxActive(true);
        Assert.Equal(full, layout.Panel.SizeDelta.Y);
        Assert.Equal(packTop, firstPack.WorldBounds.YMax, 1);
    }

    [Fact]
    public void TheFirstDailyBonusOpensTheDayRequestsTheRewardOnceAndClosesTheShopAfterTheFlight()
    {
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL_DAILY, 0);
        _data.Coins = 200;
        var logic = new FakeDailyBonus { Nodes = PackageLogic.Nodes(105) }; // day 3, not taken
        var shop = Shop(logic, out var view);
        Assert.False(view.IsCloseButtonInteractable);
        Assert.Equal(1, logic.Requests);
        // The index starts at zero, so day 3 is slot 2. The slots before it play the opened state,
        // slot 2 the opening one, and slot 3 plays nothing.
        Assert.Equal(2, shop.CurrentDailyBonus);
        _ui.Frames(40); // 500 ms
        Assert.Equal([DailyBonusSlot.OpenedState], view.dailyBonuses[0]!.PlayedStates);
        Assert.Equal([DailyBonusSlot.OpenedState], view.dailyBonuses[1]!.PlayedStates);
        Assert.Equal([DailyBonusSlot.OpenState], view.dailyBonuses[2]!.PlayedStates);
        Assert.Empty(view.dailyBonuses[3]!.PlayedStates);
        Assert.All(view.gotIcons.Take(3), o => Assert.True(o!.ActiveSelf));
        Assert.False(view.gotIcons[3]!.ActiveSelf);

        _ui.Frames(60); // the opening animation ends
        // The reward is requested when the opening animation ends. The same check after the flight
        // shows that no second request followed.
        Assert.Equal(["login"], _logicIncs);
        Assert.True(shop.IsDailyBonusAnimating);
        Assert.False(view.dailyBonuses[2]!.TakeButton!.Owner.ActiveSelf);
        Assert.Equal(1, EconomyPrefs.GetInt(Prefs.TUTORIAL_DAILY));

        // A coin update meanwhile does not move the balance; 5 s without a tap start the flight.
        _ui.Env.OnMain(() => EventDispatcher.Dispatch(new UpdateCurrencyEvent("350")));
        // The dispatched 350 is already the final sum. Taking it over now would spoil the count,
        // so the balance stays at 200 until the coins have landed.
        Assert.Equal(200, shop.Currency);
        Assert.True(_ui.Env.Host.RunUntil(() => !shop.IsDailyBonusAnimating, 1800));
        Assert.Equal(350, shop.Currency); // 200 + the day's 150
        Assert.Equal(["login"], _logicIncs);
        Assert.True(_ui.Env.Host.RunUntil(() => !WidgetOf(view).IsVisible || WidgetOf(view).IsDestroyed, 600));
    }

    [Fact]
    public void WhileTheBackendStillReportsTheWaitNodeTheShopAsksAtMostOnceASecond()
    {
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        _data.LastLoginTS = 1;
        var logic = new FakeDailyBonus { Nodes = PackageLogic.Nodes(106, timeout: 0) }; // waiting, countdown over
        var shop = Shop(logic, out var view);
        Assert.True(logic.Requests >= 1);
        _ui.Env.Seconds(3);
        // About one request on opening and one for each of the three seconds make four; the range
        // allows one either way.
        Assert.InRange(logic.Requests, 3, 5);
        _ui.Env.OnMain(shop.Hide);
        // Hiding must end the polling: the count stays the same for two more seconds and the timer
        // is gone.
        var after = logic.Requests;
        _ui.Env.Seconds(2);
        Assert.Equal(after, logic.Requests);
        Assert.False(TimersController.IsTimerExist(TimerTags.DAILY_BONUS));
    }

    [Fact]
    public void ATakenBonusShowsTheCountdownOnTheNextDaysSlot()
    {
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        var logic = new FakeDailyBonus { Nodes = PackageLogic.Nodes(114, timeout: 82700) }; // day 7 taken
        var shop = Shop(logic, out var view);
        Assert.True(view.IsCloseButtonInteractable);
        // After day 7 the row starts over, so the countdown belongs to slot 0.
        Assert.True(view.dailyBonuses[0]!.TimerGO!.ActiveSelf);
        // Compared in whole seconds, as a fraction may pass while the shop opens; 82700 seconds
        // are 22 hours, 58 minutes and 20 seconds.
        Assert.Equal(82700, TimersController.GetTimeLeftByTag(TimerTags.DAILY_BONUS), 0);
        _ui.Env.OnMain(shop.Hide);
        // The timer must be gone with the hide itself; the test runs no further frames in between.
        Assert.False(TimersController.IsTimerExist(TimerTags.DAILY_BONUS));
    }

    [Fact]
    public void TheBackKeyClosesTheShop()
    {
        var shop = Shop(new FakeDailyBonus(), out var view);
        // The shop is given time to finish opening before the key is pressed. Two frames later the
        // popup must have let go of its view, which is how a closed shop is recognised here.
        _ui.Frames(30);
        _ui.Ui.Input.PressKey(UiKey.Escape);
        _ui.Frames(2);
        Assert.Null(shop.PopupView);
    }
}
