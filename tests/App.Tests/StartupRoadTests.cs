/*
 * Drives the start-up in this process against a loopback backend, with the test thread running
 * each engine frame by hand until a scene or a client message turns up. The server has to be
 * running before its ports go into the static build settings, and those must be in place before
 * the host registers its scenes. One test then walks start scene, game, lobby, game and lobby
 * again, keeping instances from one visit to compare with the next. The recording handler sits in
 * front of the login handler, so the test sees what the client sent.
 */
using Backend.Client;
using Engine;
using Engine.Storage;
using Framework;
using Framework.Container;
using Game.Match;
using Game.Lobby;
using Game.Shell;
using Game.Shell.Scenes;
using Game.Shell.Startup;
using Game.Shell.Util;
using LocalBackend;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using LocalBackend.Accounts;

namespace App.Tests;

/// <summary>
/// The start-up road in this process against a local backend: the preloader's percentages, the new
/// player's first game with its matchmaking request, and the scene containers' builds and releases.
/// </summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class StartupRoadTests
{
    /// <summary>
    /// Hands each callback on to the wrapped handler unchanged, so the backend answers as usual
    /// while the test reads along.
    /// </summary>
    private sealed class Recording(ILocalBackendMessageHandler inner) : ILocalBackendMessageHandler
    {
        /// <summary>
        /// The test enumerates this inside its frame loop while messages may still be coming in; a
        /// concurrent queue allows that without a lock.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<TavrixObject> Received = new();

        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            // Stored before the inner handler runs, so a message counts as received even when
            // handling it throws.
            Received.Enqueue(envelope);
            inner.OnMessage(session, envelope);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);
    }

    [Fact]
    public async Task ANewPlayerPassesThePreloaderIntoTheFirstGameAndTheScenesBuildAndReleaseTheirServices()
    {
        var root = Path.Combine(Path.GetTempPath(), "wr-road-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "Data");
        Recording recording = null!;
        // The lambda fills the captured local when the backend wraps its handler. Until then
        // `recording` is null, so it may be read only after that.
        var login = new LocalBackendMessages(new LocalBackendMessagesOptions { Wrap = (_, inner) => recording = new Recording(inner) }).Login;
        // Port 0 lets the system pick free ports, which are read back after the start. `await
        // using` disposes the server at the end of the method, after the finally block, so the
        // host goes first.
        await using var server = new LocalBackendServer(new LocalBackendOptions { UdpPort = 0, HttpPort = 0, ContentFolder = content })
            .Add(new KcpUdpEndpoint(handler: login)).Add(new ConfigStringsFeature()).Add(new TablesContentFeature()).Add(new PortalHandshakeFeature(login.PortalTokens));
        await server.StartAsync();
        var settings = TavrixBuildSettings.Current;
        var handshake = Backend.Client.Platform.RizozaSdk.HandshakeUrl;
        TavrixBuildSettings.Current = TavrixBuildSettings.ForLoopback(server.Get<KcpUdpEndpoint>()!.Port, server.HttpPort);
        // The portal of this backend, not whatever answers on the shipped port.
        Backend.Client.Platform.RizozaSdk.HandshakeUrl = new Uri(server.HttpBaseAddress, PortalHandshakeFeature.Path.TrimStart('/'));
        var host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(root) });
        // The services are static: ones left by an earlier test must go before this host's scenes
        // set up their own.
        TavrixServices.Dispose();
        GameScenes.StartObjects? start = null;
        var texts = new List<string>();
        try
        {
            GameScenes.Register(host, objects => start = objects);
            // The task is dropped on purpose: the frames that follow are run by this same thread
            // in `Until`.
            _ = host.Scenes.LoadSceneAsync(0);
            // One watch serves all the waits, so the four minutes cover the whole test: if the
            // first wait takes three, one is left for the rest.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // Tests the condition before each frame, so one that already holds runs none. After a
            // timeout it is asked once more, and that answer decides.
            bool Until(Func<bool> done)
            {
                while (!done() && wall.Elapsed < TimeSpan.FromMinutes(4))
                {
                    host.RunFrame();
                    // Only changes are kept: 0%, 0%, 15% becomes 0%, 15%. A text replaced within a
                    // single frame is not seen.
                    if (start != null && (texts.Count == 0 || texts[^1] != start.Bootstrap.LastProgressText)) texts.Add(start.Bootstrap.LastProgressText);
                    Thread.Sleep(2);
                }
                return done();
            }

            Assert.True(Until(() => host.Scenes.ActiveScene.Name == ScenesInfo.GameSceneName), "no game scene; texts: " + string.Join(" | ", texts));
            Assert.True(Until(() => recording.Received.Any(e => e.SafeGetString("t", "") == "matchmaking.add")), "no matchmaking.add");
            var add = recording.Received.First(e => e.SafeGetString("t", "") == "matchmaking.add");
            // The default of 0 makes a missing level fail here just as a wrong one does.
            Assert.Equal(1, ((TavrixObject)add["data"]!).SafeGetValue("levelID", 0));

            var percentages = texts.Where(t => t.EndsWith('%')).ToList();
            // Steps may be missing from the list, since several can pass in one frame; only 100%
            // is required.
            Assert.All(percentages, p => Assert.Contains(p, new[] { "0%", "15%", "30%", "45%", "60%", "75%", "90%", "100%" }));
            Assert.Contains("100%", percentages);
            // Sorted as numbers, because as text 100% would come before 15%. The sorted list must
            // equal the seen one, so 0%, 30%, 15% fails: progress may not run backwards.
            Assert.Equal(percentages.OrderBy(p => int.Parse(p.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)), percentages);

            var container = start!.Root.Root.DIContainer!;
            // Every feature's downloadable group has its name, so no download asks for an empty key.
            var assets = ((Game.Shell.Assets.AddressablesService)container.Resolve(typeof(Game.Shell.Assets.AddressablesService))!).AddressablesContainer!;
            Assert.All(new[] { assets.TaskAssets.Label, assets.CollectionAssets.Label, assets.HousingAssets.Label, assets.BattleRoyaleAssets.Label, assets.MysticChestKeySprite.AssetGUID },
                key => Assert.False(string.IsNullOrWhiteSpace(key)));
            // Resolved while the game scene is active and kept in the order of `Order`, so the
            // second game scene's services can be paired with them by position.
            var rounds = GameSceneSubContainer.Order.Select(t => container.Resolve(t)!).ToList();
            Assert.All(rounds, Assert.NotNull);
            // The misclick and exit windows resolve with the round's services, each with a fresh view.
            foreach (var window in new[] { typeof(Game.Match.Windows.PenaltyWarningTipPopup), typeof(Game.Match.Windows.PenaltyPopup), typeof(Game.Match.Windows.ExitWindowPopup) })
            {
                var popup = (Game.Shell.Popups.IPopupService)container.Resolve(window)!;
                Assert.IsAssignableFrom<Game.Shell.Popups.PopupView>(container.Resolve(popup.ViewType));
            }

            _ = host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneName);
            Assert.True(Until(() => host.Scenes.ActiveScene.Name == ScenesInfo.MainSceneName));
            // Unloading the game scene released exactly its round services.
            Assert.All(GameSceneSubContainer.Order, t => Assert.Throws<InvalidOperationException>(() => container.Resolve(t)));
            // This reference outlives the lobby scene: it later shows that the service was
            // disposed and that the next visit got another one.
            var lobby = (LobbyService)container.Resolve(typeof(LobbyService))!;
            Assert.NotNull(container.Resolve(typeof(IntermediateSceneService)));

            _ = host.Scenes.LoadSceneAsync(ScenesInfo.GameSceneName);
            Assert.True(Until(() => host.Scenes.ActiveScene.Name == ScenesInfo.GameSceneName));
            Assert.True(lobby.IsDisposed);
            // The next game scene has round services of its own.
            Assert.All(GameSceneSubContainer.Order.Zip(rounds), p => Assert.NotSame(p.Second, container.Resolve(p.First)));
            _ = host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneName);
            Assert.True(Until(() => host.Scenes.ActiveScene.Name == ScenesInfo.MainSceneName));
            // A second visit of the lobby builds new lobby services.
            Assert.NotSame(lobby, container.Resolve(typeof(LobbyService)));
        }
        finally
        {
            // Host and services end before the static settings are put back, so neither sees them
            // change while running. The other tests of the collection rely on these values being
            // restored.
            host.Dispose();
            TavrixServices.Dispose();
            TavrixBuildSettings.Current = settings;
            Backend.Client.Platform.RizozaSdk.HandshakeUrl = handshake;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
