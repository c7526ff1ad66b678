/*
 * Runs economy requests from a real client against a local backend and compares both sides' view
 * of coins, names, bonuses and attributes. StartAsync opens the accounts file, starts the server,
 * logs the client in and waits for its attributes; nearly everything else here needs that done
 * first. Requests are sent with OnMain and their answers awaited with Pump, since they arrive only
 * while the client is being run. _economy and _state read the backend directly, while _api and
 * ClientCoins show what the client knows. StopAsync followed by StartAsync acts as a restart on
 * the same accounts.
 */
using System.Globalization;
using Backend.Client;
using Backend.Data;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.Shop;
using Game.Shell.Screens;
using Game.Shell.Util;
using Game.Tests.Api;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Player.Economy;

/// <summary>The economy's requests through the real communicator over KCP to the local backend, on free ports.</summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class EconomyBackendTests : IAsyncLifetime
{
    private const string Login = "economy-test";
    private const string Password = "secret";

    /// <summary>
    /// A new folder for each test instance keeps accounts from one test out of the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wisp-economy-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The backend's clock stands still until a test advances it, so timeouts do not run down and
    /// days change only on purpose.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 26, 10, 0, 0, TimeSpan.Zero));
    private LocalBackendServer? _server;
    private FileAccountStore? _store;
    private EconomyMessageHandler _economy = null!;
    private UserStateMessageHandler _state = null!;
    private LoopbackClient? _client;
    private TavrixApiService _api = null!;

    private string StorePath => Path.Combine(_root, "accounts.json");

    /// <summary>
    /// The attribute synchronizer is a shared instance, so it is cleared before and after a test to
    /// keep one player's attributes from reaching the next.
    /// </summary>
    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client, server and store must let go of their files before the folder can be
        // deleted.
        await StopAsync();
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        // A folder that is still in use is left behind; that should not fail a test that has
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Starts the backend (as the app composes it) on a free port with the accounts file, and logs the client in.</summary>
    private async Task StartAsync(int coins = 120)
    {
        // The path is the same on a restart, so the store comes back with the accounts written
        // before.
        _store = new FileAccountStore(StorePath);
        // The seed only matters for a new account: after a restart the default of 120 coins does
        // not replace the stored balance.
        var seed = new LocalUserStateSeed
        {
            LogicTable = PackageLogic.Items,
            Attributes = new(StringComparer.Ordinal) { ["coins"] = coins },
        };
        var messages = new LocalBackendMessages(new LocalBackendMessagesOptions { Store = _store, Seed = seed, Economy = true, Logic = PackageLogic.Items, Time = _clock });
        _state = messages.State;
        _economy = messages.Economy!;
        var login = messages.Login;
        // On a restart the account is already in the file and must not be created again.
        if (_store.Read(accounts => accounts.Count) == 0)
            login.CreateAccount(Login, Password);
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new KcpUdpEndpoint(handler: login));
        await _server.StartAsync();
        // The server picks a free port, so the number can be read only once it has started.
        var port = _server.Get<KcpUdpEndpoint>()!.Port;
        _client = LoopbackClient.Start(Path.Combine(_root, "client"), port, Login, Password, (communicator, auth) => _api = new TavrixApiService(communicator, auth));
        string? code = null;
        // Waiting for the first attributes means that ClientCoins has real values by the time a
        // test reads it.
        OnMain(() => _api.UserAttr.GetAll((e, _) => code = e));
        Assert.True(Pump(() => code != null), "no attributes");
    }

    /// <summary>
    /// Goes from the client inwards, with the store last because the server still works on it.
    /// Clearing the fields lets this run again, or run when nothing was started.
    /// </summary>
    private async Task StopAsync()
    {
        _client?.Dispose();
        _client = null;
        if (_server != null)
            await _server.DisposeAsync();
        _server = null;
        _store?.Dispose();
        _store = null;
    }

    /// <summary>
    /// The user id as text is the key under which the backend's handlers know the player; it exists
    /// only after login.
    /// </summary>
    private string Account => _client!.Auth.UserID.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The client's own copy, which can lag behind _economy.Coins until the change has been pumped
    /// in.
    /// </summary>
    private int ClientCoins => _api.UserAttr.UserAttributes.coins.GetValue();

    private bool Pump(Func<bool> condition) => _client!.Pump(condition);

    private void OnMain(Action action) => _client!.OnMain(action);

    /// <summary>
    /// Sends one request and returns its answer code. The send itself must report success, and a
    /// null code would count as no answer, because null is what marks the wait.
    /// </summary>
    private string Call(Func<Action<string>, bool> send)
    {
        string? code = null;
        OnMain(() => Assert.True(send(e => code = e)));
        Assert.True(Pump(() => code != null), "no answer");
        return code!;
    }

    /// <summary>
    /// The price is 50: 120 coins leave 70, 30 coins are too few and stay untouched, and without a
    /// timeout nothing is charged.
    /// </summary>
    [Theory]
    [InlineData(120, 300, "ok", 70)]
    [InlineData(30, 300, "notEnoughMoney", 30)]
    [InlineData(120, 0, "noTimeout", 120)]
    public async Task PayingTheLoseTimeoutTakesTheCoinsOnlyWhenTheyAreThere(int coins, int timeout, string expected, int coinsAfter)
    {
        await StartAsync(coins);
        if (timeout > 0)
            _economy.StartLoseTimeout(Account, timeout);
        var code = Call(done => _api.Action.GamePayTimeout(e => done(e)));
        Assert.Equal(expected, code);
        Assert.Equal(coinsAfter, _economy.Coins(Account));
        Assert.True(Pump(() => ClientCoins == _economy.Coins(Account)), "the client's coins differ from the backend's");

        int? left = null;
        OnMain(() => _api.Action.UserInfo((e, _, _, _, loseTimeout, _, _, _) => left = loseTimeout));
        Assert.True(Pump(() => left != null));
        // A refused payment leaves the timeout whole: it reads exactly 300 because the backend's
        // clock has not moved.
        Assert.Equal(expected == "notEnoughMoney" ? timeout : 0, left);
    }

    [Fact]
    public async Task TheShopShowsTheBackendsCoinsAfterAPaidTimeout()
    {
        await StartAsync(200);
        _economy.StartLoseTimeout(Account, 300);
        var data = new ModuleUserData(_api);
        ShopPopup? shop = null;
        ShopPopupView? view = null;
        CurrencyService? currency = null;
        OnMain(() =>
        {
            var canvas = UiSystem.Of(_client!.Host).CreateCanvas("Popups", 0, new System.Numerics.Vector2(1080, 1920));
            var config = new Game.Shell.Startup.AppConfig();
            currency = new CurrencyService(data, new GameStateService(), new RecordingPopups());
            var offers = new OfferService(data, config, new RecordingPopups());
            shop = new ShopPopup(data, new RecordingPopups(), offers, config, new ShopItemValuesDatabaseService(config), new FakeDailyBonus());
            view = ShopPopupView.Build(canvas.Owner);
            shop.Init(view, view.Owner.GetComponent<Popup>()!, []);
        });
        Assert.Equal("200", view!.currencyText!.Text);

        Assert.Equal("ok", Call(done => _api.Action.GamePayTimeout(e => done(e))));
        // The player data announces the new attributes; the lobby's coin service passes the balance on.
        Assert.True(Pump(() => ClientCoins == 150));
        // ModuleUserData does not announce changes itself, so the test dispatches the event that
        // makes the screens read the balance again.
        OnMain(() => EventDispatcher.Dispatch(new GetAllAttributesEvent()));
        // The label counts towards the new value, so the text must match and the counting must
        // also be over.
        Assert.True(Pump(() => view.currencyText.Text == "150" && !view.IsCurrencyTweening), "the shop did not count to the backend's coins");
        Assert.Equal(_economy.Coins(Account).ToString(CultureInfo.InvariantCulture), view.currencyText.Text);
        Assert.Equal(150, shop!.Currency);
        OnMain(() =>
        {
            shop.Hide();
            currency!.Dispose();
        });
    }

    [Fact]
    public async Task ANameEditOfTwentyFiveCharactersSendsTwentyOnceAndTheBackendKeepsIt()
    {
        await StartAsync();
        var data = new ModuleUserData(_api);
        OptionPopupView? view = null;
        OnMain(() =>
        {
            var canvas = UiSystem.Of(_client!.Host).CreateCanvas("Popups", 0, new System.Numerics.Vector2(1080, 1920));
            var popup = new OptionPopup(data);
            view = OptionPopupView.Build(canvas.Owner);
            popup.Init(view, view.Owner.GetComponent<Popup>()!, ["user"]);
            var input = view.userName!;
            input.Focus();
            // Emptied first, so that the 25 typed characters are the whole name and the cut to 20
            // is the only change made to it.
            input.Text = "";
            input.OnTextInput("Twentyfivecharacternamex!");
            // Leaving the field is what submits the name.
            input.OnDeselect();
        });
        Assert.True(Pump(() => data.NameAnswers.Count == 1));
        Assert.Equal(["ok"], data.NameAnswers);
        // Single fails on a second send, which a name submitted both on typing and on leaving
        // would cause.
        var sent = Assert.Single(data.SentNames);
        Assert.Equal("Twentyfivecharactern", sent);

        string? name = null;
        // The name is read back twice, through a user info request and from the account store, to
        // show that it was kept and not just accepted.
        OnMain(() => _api.Action.UserInfo((e, n, _, _, _, _, _, _) => name = n));
        Assert.True(Pump(() => name != null));
        Assert.Equal(sent, name);
        Assert.Equal(sent, _store!.Read(accounts => accounts.Single().Name));
    }

    [Fact]
    public async Task TheDailyBonusIsTakenOncePerDayAcrossARestart()
    {
        await StartAsync(100);
        // Raising the login variable by one is how the daily bonus is claimed.
        Assert.Equal("ok", Call(done => _api.Logic.IncVar("login", 1, 0, (_, e) => done(e))));
        Assert.Equal(150, _economy.Coins(Account)); // day 1 grants 50
        Assert.True(Pump(() => ClientCoins == 150));
        Assert.Equal(102, CurrentDailyNode());

        await StopAsync();
        // Only two hours after the claim: the next node is current already but cannot be taken
        // yet.
        _clock.Advance(TimeSpan.FromHours(2));
        await StartAsync();
        Assert.Equal(102, CurrentDailyNode()); // still waiting after the restart
        // The early claim is refused and, as the next check shows, pays nothing.
        Assert.Equal("paramsWrong", Call(done => _api.Logic.IncVar("login", 1, 0, (_, e) => done(e))));
        Assert.Equal(150, _economy.Coins(Account));

        await StopAsync();
        // Now 25 hours after the first claim, at 11:00 on the following day.
        _clock.Advance(TimeSpan.FromHours(23));
        await StartAsync();
        Assert.Equal(103, CurrentDailyNode()); // the next day is ready
        Assert.Equal("ok", Call(done => _api.Logic.IncVar("login", 1, 0, (_, e) => done(e))));
        Assert.Equal(250, _economy.Coins(Account)); // day 2 grants 100
        Assert.True(Pump(() => ClientCoins == 250));
    }

    [Fact]
    public async Task ALevelUpPushesItsCoinsAndTheMoneyboxArrivesWithTheUserInfo()
    {
        await StartAsync(100);
        (int Level, int Coins)? pushed = null;
        // The listener is attached before the level-up, so the push cannot arrive unheard.
        OnMain(() => _api.Action.OnUserLevel += (level, coins) => pushed = (level, coins));
        _economy.LevelUp(Account, 4);
        Assert.True(Pump(() => pushed != null), "no user.level push");
        Assert.Equal((4, _economy.LevelReward(4)), pushed);
        // The reward must also reach the client's coin attribute, on top of the 100 it started
        // with.
        Assert.True(Pump(() => ClientCoins == 100 + _economy.LevelReward(4)));

        _economy.SetMoneybox(Account, "lastChance", 250, 2, 600);
        MoneyboxInfo? box = null;
        OnMain(() => _api.Action.UserInfo((_, _, _, _, _, _, _, m) => box = m));
        Assert.True(Pump(() => box != null));
        Assert.Equal(("lastChance", 250, 2), (box!.state, box.coins, box.skinID));
    }

    [Fact]
    public async Task TheChosenAvatarAndTheStartedOfferAreKeptByTheBackend()
    {
        await StartAsync();
        var data = new ModuleUserData(_api);
        OnMain(() =>
        {
            var canvas = UiSystem.Of(_client!.Host).CreateCanvas("Popups", 0, new System.Numerics.Vector2(1080, 1920));
            var popup = new OptionPopup(data);
            var view = OptionPopupView.Build(canvas.Owner);
            popup.Init(view, view.Owner.GetComponent<Popup>()!, ["user"]);
            // The toggles count from 0 and avatar ids from 1, so toggle 4 stores avatar 5.
            view.avatarToggles[4]!.IsOn = true;
            var config = new Game.Shell.Startup.AppConfig();
            // Offers are switched on from level 1, the level that ModuleUserData reports.
            config.UpdateConfig(new Dictionary<string, object?> { ["specialOffers"] = 1, ["specialOffersLevel"] = 1 }, true);
            using var offers = new OfferService(data, config, new RecordingPopups());
            offers.Init();
        });
        // A missing attribute reads as 0, so the wait goes on until the value has been stored. The
        // conversion accepts whatever number type the backend holds.
        Assert.True(Pump(() => Convert.ToInt64(_state.AttributeValue(Account, "avatarID") ?? 0, CultureInfo.InvariantCulture) == 5), "avatarID did not reach the backend");
        Assert.True(Pump(() => Convert.ToInt64(_state.AttributeValue(Account, "offerID") ?? 0, CultureInfo.InvariantCulture) == 1), "offerID did not reach the backend");
        Assert.True(Pump(() => Convert.ToInt64(_state.AttributeValue(Account, "offerTS") ?? 0, CultureInfo.InvariantCulture) > 0), "offerTS did not reach the backend");
        Assert.True(Pump(() => data.OfferID == 1));
    }

    /// <summary>
    /// Asks the backend afresh and returns the current node of logic tree 1, the daily bonus.
    /// Single fails if that tree is missing or sent twice.
    /// </summary>
    private int CurrentDailyNode()
    {
        List<UserLogicTree>? trees = null;
        OnMain(() => _api.Logic.Get(false, (_, logic) => trees = logic));
        Assert.True(Pump(() => trees != null));
        return trees!.Single(t => t.id == 1).node!.id;
    }

    /// <summary>The player data as far as these screens need it, over the request modules.</summary>
    private sealed class ModuleUserData(TavrixApiService api) : IEconomyUserData
    {
        public List<string> SentNames { get; } = [];
        public List<string> NameAnswers { get; } = [];

        public bool IsAttributesReceived => api.UserAttr.Initialized;
        public long UserId => 0;
        public int Coins => api.UserAttr.UserAttributes.coins.GetValue();
        public int Vip => 0;
        public int NumPayments => 0;
        public int GameLevelID => 1;
        public int Level => 1;
        public int Exp => 0;
        public int OfferID
        {
            // Reads the client's copy of the attribute, while the setter sends the change through
            // the same module, so a test can follow an offer to the backend and back.
            get => api.UserAttr.UserAttributes.offerID.GetValue();
            set => api.UserAttr.Set("offerID", value);
        }

        public int OfferTS
        {
            get => api.UserAttr.UserAttributes.offerTS.GetValue();
            set => api.UserAttr.Set("offerTS", value);
        }

        public int AvatarID => 0;
        public int LastLoginTS => 0;
        /// <summary>
        /// Matches the 50 coins the backend charges in the timeout tests.
        /// </summary>
        public int TimeoutPayPrice => 50;
        public int LoseTimeout => 0;
        public int CurrentHintPrice => 10;
        public IReadOnlyList<int> WinnerChestReplayPrice => [20, 40];
        public int WinnerChest => 0;
        public string UserName => "Player";
        public string? SocialPhotoUrl => null;
        public string? SocialFirstName => null;
        public bool IsLevelUp { get; set; }
        public (int Level, int Coins) LevelUpData => default;

        public int LevelReward(int level) => 0;

        public int CurrentEpisodeKeys => 0;
        public MoneyboxInfo Moneybox => new();
        public IReadOnlyList<GameVariable> GameVars => [];

        public void SetUserAvatar(int avatarId) => api.UserAttr.Set("avatarID", avatarId);

        public void SetUserName(string name)
        {
            // Noted before sending, so the list holds every name submitted, even one that never
            // gets an answer.
            SentNames.Add(name);
            api.Action.UserSetName(name, e => NameAnswers.Add(e));
        }

        public void SetPerfectionUnlockShown()
        {
        }

        /// <summary>
        /// Does nothing, as the timeout tests pay through the action module directly.
        /// </summary>
        public void PayTimeout()
        {
        }
    }
}
