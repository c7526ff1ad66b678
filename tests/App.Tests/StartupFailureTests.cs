using Backend.Client;
using Engine;
using Engine.Storage;
using Game.Api;
using Game.Shell;
using Game.Shell.Scenes;
using Game.Shell.Startup;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Udp;

namespace App.Tests;

/// <summary>
/// The tests that run the game in this process: they share its statics (the event bus, the services, the
/// build settings), so they run one after another. Tests outside it touch none of those and run beside
/// it: the app in its own process, on its own ports and data folder, and the pure checks.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessWideBackendCollection
{
    public const string Name = "Process-wide backend services";
}

/// <summary>
/// Start-up in this process against a local backend that turns one of its reads down. Runs one after the others of its collection:
/// it sets the process's build settings and backend services.
/// </summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class StartupFailureTests
{
    private sealed class RefusingLogic(ILocalBackendMessageHandler inner) : ILocalBackendMessageHandler
    {
        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            if (envelope.SafeGetString("t", "") == "logic.get") session.SendAnswer(envelope, "serviceOffline");
            else inner.OnMessage(session, envelope);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);
    }

    [Fact]
    public async Task AFailedLogicAnswerHoldsStartUpOnTheStartScene()
    {
        var root = Path.Combine(Path.GetTempPath(), "wr-startup-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "Data");
        var login = new LocalBackendMessages(new LocalBackendMessagesOptions { Wrap = (_, inner) => new RefusingLogic(inner) }).Login;
        await using var server = new LocalBackendServer(new LocalBackendOptions { UdpPort = 0, HttpPort = 0, ContentFolder = content })
            .Add(new KcpUdpEndpoint(handler: login)).Add(new ConfigStringsFeature()).Add(new TablesContentFeature()).Add(new PortalHandshakeFeature(login.PortalTokens));
        await server.StartAsync();
        var settings = TavrixBuildSettings.Current;
        var handshake = Backend.Client.Platform.RizozaSdk.HandshakeUrl;
        TavrixBuildSettings.Current = TavrixBuildSettings.ForLoopback(server.Get<KcpUdpEndpoint>()!.Port, server.HttpPort);
        Backend.Client.Platform.RizozaSdk.HandshakeUrl = new Uri(server.HttpBaseAddress, PortalHandshakeFeature.Path.TrimStart('/'));
        var host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(root) });
        // Services an earlier test left would run on its host; the first context sets them up on this one.
        TavrixServices.Dispose();
        GameScenes.StartObjects? start = null;
        try
        {
            GameScenes.Register(host, objects => start = objects);
            _ = host.Scenes.LoadSceneAsync(0);
            bool Ready<T>() where T : class, Framework.ILoadingSegment => start!.Bootstrap.TryGetSegment<T>(out var segment) && segment!.Ready;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // Headless frames take no time: a short rest keeps the engine clock near the network's.
            while ((start == null || !Ready<TavrixLoadingSegment>() || !Ready<TablesLoadingSegment>()) && wall.Elapsed < TimeSpan.FromMinutes(4))
            {
                host.RunFrame();
                Thread.Sleep(2);
            }
            for (var i = 0; i < 100; i++)
            {
                host.RunFrame();
                Thread.Sleep(2);
            }

            Assert.True(Ready<TavrixLoadingSegment>() && Ready<TablesLoadingSegment>(), "the session and the tables did not get ready");
            // The logic trees never arrive: the player data stay incomplete and the intermediate scene stays held.
            Assert.False(Ready<UserDataLoadingSegment>());
            Assert.Equal("StartScene", host.Scenes.ActiveScene.Name);
            Assert.NotEqual("100%", start!.Bootstrap.LastProgressText);
        }
        finally
        {
            host.Dispose();
            TavrixServices.Dispose();
            TavrixBuildSettings.Current = settings;
            Backend.Client.Platform.RizozaSdk.HandshakeUrl = handshake;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
