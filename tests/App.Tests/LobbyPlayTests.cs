using Backend.Client;
using Framework.Container;
using Game.Lobby;
using Game.Player.Data;
using Game.Shell.Startup;
using LocalBackend;
using LocalBackend.Messaging;

namespace App.Tests;

/// <summary>The lobby in this process against a local backend, and a game asked for from it.</summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class LobbyPlayTests
{
    private sealed class Recording(ILocalBackendMessageHandler inner) : ILocalBackendMessageHandler
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<TavrixObject> Received = new();

        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            Received.Enqueue(envelope);
            inner.OnMessage(session, envelope);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);

        public int Count(string type) => Received.Count(e => e.SafeGetString("t", "") == type);
    }

    [Fact]
    public async Task TwoPlayPressesInTheLobbyAskMatchmakingOnceForTheOfferedLevel()
    {
        Recording? recording = null;
        await using var road = new RoadHarness(inner => recording = new Recording(inner));
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName, 60), "no first game");
        // This backend serves no pictures: the first game's downloads would give the game up mid-test.
        road.Container.Resolve<Game.Match.Pictures.IImagesDataLoader>().Dispose();
        var firstAdds = recording!.Count("matchmaking.add");
        // The player has since finished the tutorial and is back in the lobby.
        road.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        _ = road.Host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneName);
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.MainSceneName), "no lobby");
        // As when the first game's room was left.
        road.Container.Resolve<GameStateService>().IsMatchmakingAdded = false;
        var lobby = (LobbyService)road.Container.Resolve(typeof(LobbyService))!;
        Assert.True(road.Until(() => lobby.LevelID > 0), "the lobby offers no level");
        Assert.Equal(firstAdds, recording.Count("matchmaking.add"));

        var view = Assert.Single(road.Host.Scenes.FindComponents<LobbyView>());
        view.PlayButton!.OnPointerDownEvent.Invoke();
        view.PlayButton.OnPointerDownEvent.Invoke();
        Assert.True(road.Until(() => recording.Count("matchmaking.add") > firstAdds), "no matchmaking.add");
        road.Frames(30);
        Assert.Equal(firstAdds + 1, recording.Count("matchmaking.add"));
        var add = recording.Received.Last(e => e.SafeGetString("t", "") == "matchmaking.add");
        Assert.Equal(lobby.LevelID, ((TavrixObject)add["data"]!).SafeGetValue("levelID", 0));
    }

    [Fact]
    public async Task ADragToTheLeftAndTheWheelScrollTheMapOnAndItsBoundsHoldIt()
    {
        await using var road = new RoadHarness();
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName, 60), "no first game");
        // This backend serves no pictures: the first game's downloads would give the game up mid-test.
        road.Container.Resolve<Game.Match.Pictures.IImagesDataLoader>().Dispose();
        road.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        _ = road.Host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneName);
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.MainSceneName), "no lobby");
        // The first game's windows are gone, as after its end.
        foreach (var canvas in road.Host.Scenes.FindComponents<Engine.UI.Canvas>().Where(c => c.Owner.Name == "PopupCanvas"))
            foreach (var child in canvas.Owner.Children) child.SetActive(false);
        var view = Assert.Single(road.Host.Scenes.FindComponents<MapView>());
        var strip = view.CameraTransform!;
        road.Frames(5);
        var bounds = view.Screen!.WorldBounds;
        float X() => strip.AnchoredPosition.X;
        var before = X();

        var y = bounds.Y + bounds.Height / 2;
        road.Host.Input.Script.PointerPress(bounds.X + bounds.Width * 0.8f, y);
        for (var i = 1; i <= 6; i++) road.Host.Input.Script.MovePointer(bounds.X + bounds.Width * (0.8f - 0.1f * i), y);
        road.Host.Input.Script.PointerRelease();
        road.Frames(60);
        var dragged = X();
        Assert.True(dragged < before - 100, $"the strip stayed at {dragged} (from {before})");

        road.Host.Input.Script.Scroll(-3);
        road.Frames(5);
        Assert.True(X() < dragged, "the wheel did not scroll on");

        // Back past the start: the strip stops at the camera's lower bound.
        var camera = ((MapCameraService)road.Container.Resolve(typeof(MapCameraService))!).Camera;
        for (var i = 0; i < 20; i++) road.Host.Input.Script.Scroll(50);
        road.Frames(30);
        Assert.Equal(-camera.MinX * Game.Lobby.Map.MapCamera.StripUnitsPerCameraUnit, X(), 1);
    }
}
