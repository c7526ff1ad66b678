/*
 * Runs the attribute module against a real local backend over loopback UDP, so that requests,
 * answers and pushed changes take the full network path. Setup seeds an account, starts the server
 * and then connects a client that builds the module. The test changes attributes on the client's
 * main thread, pumps until an answer arrives, and compares the local set with the backend's stored
 * state. Batching runs on a fake clock, which the test moves by hand.
 */
using System.Globalization;
using Backend.Client;
using Backend.Data;
using Game.Api;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Api;

/// <summary>The game's attribute module and set through the real communicator over KCP to the local backend.</summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class UserAttrLoopbackTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wisp-attr-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Drives the batching delay only when advanced, so queued changes wait until the test moves
    /// this clock.
    /// </summary>
    private readonly FakeTimeProvider _batchClock = new();
    private readonly MemoryAccountStore _store = new();
    private LocalBackendServer _server = null!;
    private UserStateMessageHandler _state = null!;
    private LoopbackClient _client = null!;
    private TavrixApiModuleUserAttr _module = null!;

    private sealed class Service(TavrixCommunicator communicator, AuthSubsystem auth) : AbstractTavrixApiService(communicator, auth);

    public async Task InitializeAsync()
    {
        // The synchroniser is a process-wide singleton, so changes left by another test must go
        // before this one starts, and its clock is replaced before any change is queued.
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        TavrixApiUserAttributeSyncronizer.TimeProvider = _batchClock;
        var seed = new LocalUserStateSeed
        {
            Attributes = new(StringComparer.Ordinal) { ["coins"] = 120, ["avatarID"] = 2, ["houseObjectsOwned"] = new List<object?> { 7 }, ["botPressureK"] = 0.5 },
        };
        var messages = new LocalBackendMessages(new LocalBackendMessagesOptions { Store = _store, Seed = seed });
        _state = messages.State;
        var login = messages.Login;
        login.CreateAccount("attr-test", "secret");
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new KcpUdpEndpoint(handler: login));
        await _server.StartAsync();
        // The port is read after the start, once the endpoint is listening, because the client
        // needs it to connect.
        var port = _server.Get<KcpUdpEndpoint>()!.Port;

        // The module is built inside the factory callback, where the communicator and auth objects
        // become available; _module is therefore set by the client, not by this method.
        _client = LoopbackClient.Start(_root, port, "attr-test", "secret", (communicator, auth) => _module = new TavrixApiModuleUserAttr(new Service(communicator, auth)));
    }

    public async Task DisposeAsync()
    {
        // Undoes the static state first, so neither queued changes nor the fake clock reach later
        // tests. The client goes before the server it talks to.
        TavrixApiUserAttributeSyncronizer.Instance.Clear();
        TavrixApiUserAttributeSyncronizer.TimeProvider = null;
        _client.Dispose();
        await _server.DisposeAsync();
        // A folder that is still locked or was never created raises an IOException, which must not
        // fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Account => _client.Auth.UserID.ToString(CultureInfo.InvariantCulture);

    private bool Pump(Func<bool> condition) => _client.Pump(condition);

    private void OnMain(Action action) => _client.OnMain(action);

    [Fact]
    public void GetAllFillsTheSetAndLocalChangesReachTheBackendInOneBatch()
    {
        string? code = null;
        OnMain(() => Assert.True(_module.GetAll((e, _) => code = e)));
        Assert.True(Pump(() => code != null), "no attr.getAll answer");
        var set = _module.UserAttributes;
        Assert.Equal("ok", code);
        Assert.True(_module.Initialized);
        Assert.Equal(120, set.coins.GetValue());
        Assert.Equal(2, set.avatarID.GetValue());
        Assert.Equal(new List<int> { 7 }, set.houseObjectsOwned.GetValue());
        Assert.Equal(0.5, set.botPressureK.GetValue());
        // Keys the backend does not hold are known to be at their defaults.
        Assert.True(set.isHousingUnlockShown.Initialized);

        var answers = new List<string>();
        OnMain(() =>
        {
            // Both changes fall inside one main-thread action, before the clock moves, so they
            // wait together. Only the first has a callback, hence the single expected answer.
            set.avatarID.SetValue(5, (e, k, _) => answers.Add(e + " " + k));
            set.isHousingUnlockShown.SetValue(true);
        });
        // Until this step no time passes for the synchroniser; 900 ms is enough to release the
        // batch.
        OnMain(() => _batchClock.Advance(TimeSpan.FromMilliseconds(900)));
        Assert.True(Pump(() => answers.Count == 1), "the batch was not answered");
        Assert.Equal(["ok avatarID"], answers);
        Assert.Equal(5, Convert.ToInt32(_state.AttributeValue(Account, "avatarID"), CultureInfo.InvariantCulture));
        Assert.Equal(true, _state.AttributeValue(Account, "isHousingUnlockShown"));

        // Set goes at once; the local copy follows the backend's push.
        string? setCode = null;
        OnMain(() => _module.Set("facebook", "fb-9", (e, _, _) => setCode = e));
        // Waits on the local value rather than the answer code, because the new value arrives as a
        // separate push.
        Assert.True(Pump(() => set.facebook.GetValue() == "fb-9"), "no attr.changed after attr.set");
        Assert.Equal("ok", setCode);

        // The backend refuses a client write of a currency.
        string? incCode = null;
        OnMain(() => _module.Inc("coins", 1000, (e, _, _) => incCode = e));
        Assert.True(Pump(() => incCode != null));
        Assert.Equal("accessDenied", incCode);
        // The refused increase must leave the local copy at the seeded 120, not 1120.
        Assert.Equal(120, set.coins.GetValue());
    }
}
