using Backend.Client;
using Engine;
using Engine.Storage;

namespace Game.Tests.Api;

/// <summary>
/// A client on a real-time host, logged in over KCP to a local backend with stored credentials
/// (so with "user.login"), pumped on the wall clock.
/// </summary>
internal sealed class LoopbackClient : IDisposable
{
    /// <summary>The client key these clients log in with, the development one.</summary>
    public const string DevelopmentKey = "loopback-dev-key";

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private LoopbackClient(EngineHost host)
    {
        Host = host;
    }

    public EngineHost Host { get; }

    public TavrixCommunicator Communicator { get; private set; } = null!;

    public AuthSubsystem Auth { get; private set; } = null!;

    /// <summary>An auth subsystem that registers without provider logins.</summary>
    public sealed class LocalAuth(TavrixCommunicator communicator, TavrixConfig config) : AuthSubsystem(communicator, config)
    {
        public override Task RegisterAndLogin()
        {
            RequestRegisterAndLogin(new List<TavrixObject>());
            return Task.CompletedTask;
        }
    }

    /// <summary>Connects and logs in; <paramref name="build"/> makes the modules on the main thread before the communicator starts.</summary>
    public static LoopbackClient Start(string root, int kcpPort, string login, string password, Action<TavrixCommunicator, AuthSubsystem> build)
    {
        // Real time, so the network's time-outs mean what they say.
        var client = new LoopbackClient(new EngineHost(new EngineHostOptions { Headless = false, Folders = AppFolders.UnderRoot(root) }));
        client.OnMain(() =>
        {
            TavrixServices.Dispose();
            TavrixServices.Initialize(new EngineTavrixServicesFactory());
            var config = new TavrixConfig(0);
            // The development client: the debug actions are served to its key alone.
            config.InitializeDefault(new TavrixProjectInfo("loopback", DevelopmentKey, TavrixProjectMode.Dev));
            config.ServerUdpUrls.Clear();
            config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", (ushort)kcpPort));
            config.ServerWebSocketUrls.Clear();
            config.ServerHttpUrls.Clear();
            var communicator = new TavrixCommunicator(config);
            var auth = new LocalAuth(communicator, config);
            auth.SetAuthData(login, password);
            client.Communicator = communicator;
            client.Auth = auth;
            build(communicator, auth);
            communicator.Start();
        });
        Assert.True(client.Pump(() => client.Communicator.LoggedIn && client.Auth.UserID != 0), "no login");
        return client;
    }

    /// <summary>Runs frames paced on the wall clock until the condition holds.</summary>
    public bool Pump(Func<bool> condition)
    {
        var start = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow - start > Timeout) return false;
            Host.RunFrame();
            Thread.Sleep(2);
        }

        return true;
    }

    public void OnMain(Action action) => Host.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    public void Dispose()
    {
        OnMain(() => Communicator.Dispose());
        TavrixServices.Dispose();
        Host.Dispose();
    }
}
