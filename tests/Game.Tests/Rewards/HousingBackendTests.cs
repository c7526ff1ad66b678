/*
 * Runs house purchases, bills, payments and the chosen location from a loopback client through the
 * API service to a local backend. StartAsync builds the store, the game server and the handler
 * chain, connects the client and loads the attributes. A restart is played by StopAsync followed
 * by StartAsync on the same folder, so only what was written to disk survives. Changes made
 * directly on the backend become visible in Attributes after RefreshAttributes, while Call sends
 * one request and pumps the client until its answer comes.
 */
using System.Globalization;
using Backend.Client;
using Backend.Data;
using Game.Api;
using Game.Tests.Api;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Housing;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Rewards;

/// <summary>The house through the real communicator over KCP to the local backend (as the app chains it), on free ports, across restarts.</summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class HousingBackendTests : IAsyncLifetime
{
    private const string Login = "housing-test";
    private const string Password = "secret";

    /// <summary>
    /// A new folder for every test instance, so stores and progress files of different tests cannot
    /// mix.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wisp-housing-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field outside StartAsync, so the time moved by a test carries over a restart.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 26, 10, 0, 0, TimeSpan.Zero));
    private LocalBackendServer? _server;
    private FileAccountStore? _store;
    private GameServer? _game;
    private HousingMessageHandler _housing = null!;
    private EconomyMessageHandler _economy = null!;
    private UserStateMessageHandler _state = null!;
    private LoopbackClient? _client;
    private TavrixApiService _api = null!;

    private string StorePath => Path.Combine(_root, "accounts.json");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // The synchronizer is a single shared instance, so values left by another test are cleared
        // before this one starts, and again at its end.
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The servers and the store are closed before the folder they work in is deleted. A folder
        // that still cannot be deleted is left behind and does not fail the test.
        await StopAsync();
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private async Task StartAsync()
    {
        _store = new FileAccountStore(StorePath);
        // Level 1: three players, half a house bill per point.
        var levels = new GameLevelTables([GameLevel.FromRow(new TavrixObject { ["id"] = 1, ["playerAmount"] = 3, ["houseMoneyK"] = 0.5 })], [], []);
        // The progress file lies beside the account store in the test's folder, so a server built
        // after a restart finds it again.
        _game = new GameServer(new GameServerOptions { Levels = levels, StartTimer = false, ProgressFile = Path.Combine(_root, "progress.json") }, timeProvider: _clock);
        // The handlers are nested from the inside out: game API, user state, economy, housing,
        // login. Only the login handler is given to the endpoint, so a message enters there, and
        // the inner ones must exist before those that wrap them.
        var state = _state = new UserStateMessageHandler(new GameApiMessageHandler(game: _game), new LocalUserStateSeed(), _clock, _store);
        var economy = _economy = new EconomyMessageHandler(state, _store, null, _clock);
        _housing = new HousingMessageHandler(economy, state, _store, HouseCatalog.BuiltIn(), _game, _clock);
        var login = new LoginMessageHandler(_store, inner: _housing);
        // Only an empty store gets the account. After a restart it is read back from the file, and
        // the client logs in to the same one.
        if (_store.Read(accounts => accounts.Count) == 0)
            login.CreateAccount(Login, Password);
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new KcpUdpEndpoint(handler: login));
        await _server.StartAsync();
        // The client needs the port the endpoint is listening on, so it is started after the
        // server.
        _client = LoopbackClient.Start(Path.Combine(_root, "client"), _server.Get<KcpUdpEndpoint>()!.Port, Login, Password, (communicator, auth) => _api = new TavrixApiService(communicator, auth));
        RefreshAttributes();
    }

    /// <summary>
    /// Goes against the order of creation: client, server, game, store. Each field is set to null,
    /// so DisposeAsync can call this again after a test has already stopped everything.
    /// </summary>
    private async Task StopAsync()
    {
        _client?.Dispose();
        _client = null;
        if (_server != null) await _server.DisposeAsync();
        _server = null;
        _game?.Dispose();
        _game = null;
        _store?.Dispose();
        _store = null;
    }

    private int AccountId => _client!.Auth.UserID;

    /// <summary>
    /// Asks the backend's state handler directly, past the client's copy, so a test can tell a
    /// value that was only changed locally from one that arrived.
    /// </summary>
    private object? _stateValue(string key) => _state.AttributeValue(AccountId.ToString(CultureInfo.InvariantCulture), key);

    private UserAttributes Attributes => _api.UserAttr.UserAttributes;

    private void RefreshAttributes()
    {
        string? code = null;
        // The callback only records the code; the pump then runs the client until it is there, and
        // a missing answer fails with its own message.
        _client!.OnMain(() => _api.UserAttr.GetAll((e, _) => code = e));
        Assert.True(_client.Pump(() => code != null), "no attributes");
        Assert.Equal("ok", code);
    }

    /// <summary>
    /// Sends on the client's main thread, requires that the request was accepted, and pumps until
    /// the callback has stored the answer. A request that returns only a code fills the number with
    /// 0.
    /// </summary>
    private (string Code, int Value) Call(Func<Action<string, int>, bool> send)
    {
        (string, int)? answer = null;
        _client!.OnMain(() => Assert.True(send((e, v) => answer = (e, v))));
        Assert.True(_client.Pump(() => answer != null), "no answer");
        return answer!.Value;
    }

    /// <summary>
    /// Reports a finished game straight to the housing handler, so no game has to be played; only
    /// the number of finds varies.
    /// </summary>
    private void EarnInAGame(int found) =>
        _housing.OnPlayerFinished(new PlayerGameFinish(AccountId, 1, 1, false, true, 1, found, 3, 40, 20, 1, 1, [900001, 900002]));

    [Fact]
    public async Task EachPurchaseCountsOnePaymentTheClientReadsAndARestartKeeps()
    {
        await StartAsync();
        Assert.Equal(0, Attributes.numPayments.GetValue());
        var account = AccountId.ToString(CultureInfo.InvariantCulture);
        var coins = _economy.Coins(account);
        _economy.Purchase(account, 110);
        _economy.Purchase(account, 20);
        RefreshAttributes();
        // Two purchases count as two payments, and the coins rise by 110 + 20 = 130.
        Assert.Equal((2, coins + 130), (Attributes.numPayments.GetValue(), Attributes.coins.GetValue()));
        // The count is the backend's alone.
        var (code, _) = Call(done => _api.UserAttr.Set("numPayments", 9, (e, _, _) => done(e, 0)));
        Assert.Equal("accessDenied", code);
        await StopAsync();
        await StartAsync();
        Assert.Equal(2, Attributes.numPayments.GetValue());
    }

    [Fact]
    public async Task TheLobbyKeepsAZeroLocationAndLevelAtOneTheLocationAlsoOnTheBackend()
    {
        await StartAsync();
        var account = AccountId.ToString(CultureInfo.InvariantCulture);
        // The zeros are written on the backend and then fetched, so the client starts from them as
        // it would from stored data.
        _state.SetAttribute(account, HousingMessageHandler.LocationAttribute, 0);
        _state.SetAttribute(account, HousingMessageHandler.LevelAttribute, 0);
        RefreshAttributes();
        Assert.Equal((0, 0), (Attributes.houseCurrentLocation.GetValue(), Attributes.houseLevel.GetValue()));

        _client!.OnMain(() => Game.Lobby.FeatureService.KeepHouseStartValues(Attributes.houseCurrentLocation.GetValue, v => Attributes.houseCurrentLocation.SetValue(v),
            Attributes.houseLevel.GetValue, v => Attributes.houseLevel.SetValue(v)));
        Assert.Equal((1, 1), (Attributes.houseCurrentLocation.GetValue(), Attributes.houseLevel.GetValue()));
        // The client's own value changes at once, but the write still has to travel, so the
        // backend is polled until it shows 1.
        Assert.True(_client.Pump(() => Convert.ToInt32(_stateValue(HousingMessageHandler.LocationAttribute), CultureInfo.InvariantCulture) == 1), "the location never reached the backend");
        // The level is the backend's: it is not written.
        Assert.Equal(0, Convert.ToInt32(_stateValue(HousingMessageHandler.LevelAttribute), CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task HouseMoneyEarnedInAGameBuysAnObjectThatIsStillPlacedAfterARestart()
    {
        await StartAsync();
        Assert.Equal(1, Attributes.houseLevel.GetValue());
        EarnInAGame(found: 20);
        RefreshAttributes();
        // 0.5 × (3 − 1) × 20 finds × 10 points.
        Assert.Equal(200, Attributes.houseMoney.GetValue());

        var price = HouseCatalog.BuiltIn().Object(2)!.Value.Price;
        var (code, coins) = Call(done => _api.Action.HouseBuy(2, (e, c) => done(e, c)));
        Assert.Equal(("ok", 0), (code, coins));
        // Buying the same object again is refused. The balance of 200 - price after the restart
        // shows that the refusal cost nothing.
        Assert.Equal("wrongState", Call(done => _api.Action.HouseBuy(2, (e, c) => done(e, c))).Code);

        await StopAsync();
        await StartAsync();
        Assert.Equal(200 - price, Attributes.houseMoney.GetValue());
        Assert.Equal([2], Attributes.houseObjectsOwned.GetValue()!);
        // A bought object is also selected at once, without a separate request.
        Assert.Equal([2], Attributes.houseObjectsSelected.GetValue()!);
        Assert.Equal(HouseCatalog.BuiltIn().Object(2)!.Value.Points, Attributes.housePoints.GetValue());
        Assert.Equal(1, Attributes.houseChestObjectsCount.GetValue());
    }

    /// <summary>
    /// One row per reason: 124 does not cover object 1, object 4 is refused although there is money
    /// enough, and 97 is not accepted as an id.
    /// </summary>
    [Theory]
    [InlineData(1, 124, "notEnoughMoney")]
    [InlineData(4, 1000, "wrongState")]
    [InlineData(97, 1000, "paramsWrong")]
    public async Task APurchaseTheHouseCannotMakeIsRefusedAndNothingIsLost(int id, int money, string expected)
    {
        await StartAsync();
        _housing.Set(AccountId.ToString(CultureInfo.InvariantCulture), HousingMessageHandler.MoneyAttribute, money);
        Assert.Equal(expected, Call(done => _api.Action.HouseBuy(id, (e, c) => done(e, c))).Code);
        RefreshAttributes();
        Assert.Equal(money, Attributes.houseMoney.GetValue());
        // The list may be null when nothing is owned, which counts as empty here.
        Assert.Empty(Attributes.houseObjectsOwned.GetValue() ?? []);
        Assert.Equal(0, Attributes.housePoints.GetValue());
    }

    [Fact]
    public async Task AFreeBillIsPaidOnceAndTheNextOneAfterItsWaitEvenAcrossARestart()
    {
        await StartAsync();
        // The first bill has no wait and pays 50; asking again straight away gives "notReady".
        Assert.Equal(("ok", 0), Call(done => _api.Action.HouseGet((e, t) => done(e, t))));
        Assert.Equal(("ok", 50), Call(done => _api.Action.HousePrize((e, m) => done(e, m))));
        Assert.Equal("notReady", Call(done => _api.Action.HousePrize((e, m) => done(e, m))).Code);
        await StopAsync();
        // The hour passes while the server is down. The next start reports 3 × 3600 = 10800
        // seconds, so the wait is four hours from the first payment and is measured by stored
        // time, not by uptime.
        _clock.Advance(TimeSpan.FromHours(1));
        await StartAsync();
        Assert.Equal(("ok", 3 * 3600), Call(done => _api.Action.HouseGet((e, t) => done(e, t))));
        _clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(("ok", 75), Call(done => _api.Action.HousePrize((e, m) => done(e, m))));
        RefreshAttributes();
        // The two bills add up to 50 + 75 = 125, and the refused request in between added nothing.
        Assert.Equal(125, Attributes.houseMoney.GetValue());
        Assert.Equal(2, Attributes.housePrizeID.GetValue());
    }

    [Fact]
    public async Task TheChosenLocationSurvivesTheRefreshThatFollowsItAndARestart()
    {
        await StartAsync();
        Assert.Equal(1, Attributes.houseCurrentLocation.GetValue());
        // As the map sends it: at once, the refresh after its answer.
        string? set = null;
        _client!.OnMain(() => _api.UserAttr.Set("houseCurrentLocation", 2, (e, _, _) => set = e));
        Assert.True(_client.Pump(() => set != null), "no answer");
        Assert.Equal("ok", set);
        // The refresh replaces the client's values with the backend's, so an old location there
        // would show up in the next check.
        RefreshAttributes();
        Assert.Equal(2, Attributes.houseCurrentLocation.GetValue());
        Assert.True(_client.Pump(() => Convert.ToInt32(_stateValue("houseCurrentLocation")) == 2), "the backend did not get the location");
        await StopAsync();
        await StartAsync();
        Assert.Equal(2, Attributes.houseCurrentLocation.GetValue());
    }
}
