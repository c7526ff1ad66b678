/*
 * Plays the lobby through RoadHarness with a local backend: start the backend, begin, reach the
 * lobby, then act on its views as a player would. Some tests go straight to the lobby, others
 * first win the opening game through WinTheFirstGameAndReturn. Services come from the harness's
 * container by way of Get, and views are found in the scenes. Since results arrive over several
 * frames, tests poll with Until and then often run extra frames to catch something happening late.
 * EventDispatcher is static, so listeners added here are removed in finally blocks.
 */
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
    /// <summary>
    /// Wraps the backend's message handler and keeps every envelope it is given. The envelope is
    /// queued before it is passed on, so a request is counted even if the inner handler goes on to
    /// refuse it. The queue is a concurrent one, so a test can count while messages are still
    /// coming in.
    /// </summary>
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


    /// <summary>
    /// Resolves by runtime type and casts. The ! only quiets the compiler: a null result would pass
    /// through the cast and fail at its first use in the test.
    /// </summary>
    private static T Get<T>(RoadHarness road) where T : class => (T)road.Container.Resolve(typeof(T))!;

    /// <summary>A new player: the first game straight away, its differences found, and back to the lobby.</summary>
    private static void WinTheFirstGameAndReturn(RoadHarness road)
    {
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName, 90), "no first game");
        var room = Get<Game.Match.Rooms.RoomService>(road);
        var states = Get<Game.Match.Rooms.RoomStatesService>(road);
        var context = Get<Game.Api.ITavrixContextHolder>(road).Context;
        // Built once, outside the polled condition, so the same object is stepped through the
        // whole game. It is given the number of differences in level 1.
        var finds = new PacedFinds(Get<Game.Api.ITableService>(road).GetGameLevel(1).diffAmount);
        // The condition does the playing as well as the waiting: each poll takes one step of
        // finding differences, then asks whether the game is over. Steps are held back until the
        // game has started and has room data, and they stop once the room's state contains "end".
        Assert.True(road.Until(() =>
        {
            if (room.IsGameStarted && room.RoomData is { } data && !data.state.Contains("end", StringComparison.Ordinal))
                finds.Step(context.Api.Room, data);
            return states.IsGameFinished;
        }, 120), "the first game did not end");
        road.ToLobby(returning: false);
        road.Frames(60);
    }

    /// <summary>
    /// Invokes the press event twice in a row with no frames run between, then checks that one
    /// request reached the backend and that it carries the level the lobby offers.
    /// </summary>
    [Fact]
    public async Task TwoPlayPressesInTheLobbyAskMatchmakingOnceForTheOfferedLevel()
    {
        Recording? recording = null;
        // The harness calls this lambda with the real handler, and the recorder is captured on the
        // way. Until that call the variable is null, so it is first read after the backend has
        // started and the lobby is reached.
        await using var road = new RoadHarness(inner => recording = new Recording(inner), withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        var lobby = Get<LobbyService>(road);
        // Reaching the lobby must not have asked for a game already, or the count of 1 below would
        // say nothing about the presses.
        Assert.Equal(0, recording!.Count("matchmaking.add"));

        var view = Assert.Single(road.Host.Scenes.FindComponents<LobbyView>());
        view.PlayButton!.OnPointerDownEvent.Invoke();
        view.PlayButton.OnPointerDownEvent.Invoke();
        Assert.True(road.Until(() => recording.Count("matchmaking.add") > 0), "no matchmaking.add");
        // The wait above ends at the first request. These frames give a second one time to show up
        // before the exact count is checked.
        road.Frames(30);
        Assert.Equal(1, recording.Count("matchmaking.add"));
        var add = recording.Received.Last(e => e.SafeGetString("t", "") == "matchmaking.add");
        Assert.Equal(lobby.LevelID, ((TavrixObject)add["data"]!).SafeGetValue("levelID", 0));
    }

    /// <summary>
    /// Opens the first window of a game by hand, without matchmaking, and checks that the leave
    /// event closes it. The two modes use different popup classes, so both are covered.
    /// </summary>
    [Theory]
    [InlineData(Game.Shell.Util.GameMode.Royale)]
    [InlineData(Game.Shell.Util.GameMode.Classic)]
    public async Task AGameLeftWhileTheLobbyIsShownTakesItsFirstWindowWithIt(Game.Shell.Util.GameMode mode)
    {
        await using var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        var room = Get<Game.Match.Rooms.RoomService>(road);
        // The room gets a level and a mode before the window is shown, so the popup opens on a
        // room that is already set up.
        room.Init(1);
        room.SetGameMode(mode);
        Game.Shell.Popups.IPopupService? window = mode == Game.Shell.Util.GameMode.Royale
            ? road.Popups.ShowPopup<Game.Competitive.BattleRoyaleMMPopup>(Game.Competitive.BattleRoyaleMMPopup.RoundBriefing)
            : road.Popups.ShowPopup<Game.Match.Briefing.RoundBriefingPopup>();
        Assert.NotNull(window);
        Assert.True(road.Until(() => window.IsVisible, 60), "the first window did not open");
        Framework.EventDispatcher.Dispatch(new Game.Shell.Util.LobbyGameLeaveEvent());
        Assert.True(road.Until(() => !window.IsVisible, 30), "the first window stayed over the lobby");
    }

    [Fact]
    public async Task TheLobbyWidgetsReachTheirServicesTheWeeklyBoardOpensFromItsButtonAndTheChestsCount()
    {
        await using var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        var view = Assert.Single(road.Host.Scenes.FindComponents<LobbyView>());
        var weekly = view.WeeklyTournament!;
        Assert.False(weekly.Owner.ActiveSelf);
        view.WeeklyTournamentButton!.OnClick.Invoke();
        Assert.True(weekly.Owner.ActiveInHierarchy);
        // Counters are filled in some frames after the lobby appears, hence the wait. A missing
        // text component counts as not filled yet.
        Assert.True(road.Until(() => view.Chest!.ChestsText.All(t => !string.IsNullOrEmpty(t?.Text)), 120), "the episode chests show no counters");
        // A new player's level is below the daily tasks' unlock level.
        Assert.True(view.DailyTasks!.TasksButtonLocker!.ActiveSelf);
        // No game scene was built yet: the first match still learns the running champion tournament.
        Assert.NotNull(Get<Game.Match.Rooms.RoomService>(road).RunningChampionTournamentPoints);
    }

    [Fact]
    public async Task EscapeClosesTheWeeklyBoardAndTheSettingsOpenedOverItDoNotBringItBack()
    {
        await using var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        road.Frames(30);
        var view = Assert.Single(road.Host.Scenes.FindComponents<LobbyView>());
        var weekly = view.WeeklyTournament!;
        // The key press is followed by three frames so that its effect is in place before the
        // caller asserts.
        void Escape()
        {
            Engine.UI.UiSystem.Of(road.Host).Input.PressKey(Engine.UI.UiKey.Escape);
            road.Frames(3);
        }
        bool SettingsOpen() => road.Host.Scenes.FindComponents<Game.Shell.Screens.OptionPopupView>().Any(v => v.Owner.ActiveInHierarchy);

        // Escape should meet the weekly board and nothing else. A window still open on the popup
        // canvas could take the key in its place.
        Assert.True(road.Until(() => road.Popups.IsPopupCanvasEmpty(), 60), "a window stayed over the lobby");
        view.WeeklyTournamentButton!.OnClick.Invoke();
        Assert.True(weekly.Owner.ActiveInHierarchy);
        Escape();
        Assert.False(weekly.Owner.ActiveSelf);

        view.WeeklyTournamentButton.OnClick.Invoke();
        // The board is open again when the settings are opened over it. One Escape must then close
        // the settings and leave the board hidden as well.
        view.ButtonOptions!.OnPointerDownEvent.Invoke();
        Assert.True(road.Until(SettingsOpen, 30), "no settings");
        Escape();
        Assert.True(road.Until(() => !SettingsOpen() && road.Popups.IsPopupCanvasEmpty(), 30), "the settings did not close on Escape");
        // Ten more frames, in case closing the settings brings the board back with a delay.
        road.Frames(10);
        Assert.False(weekly.Owner.ActiveSelf);
    }

    /// <summary>
    /// Wins the first game, checks that nothing stays on the popup canvas, then moves the map by
    /// drag and by wheel and runs it into its lower bound.
    /// </summary>
    [Fact]
    public async Task AfterTheFirstGameNoWindowIsLeftOverTheMapAndADragAndTheWheelScrollItWithinItsBounds()
    {
        await using var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        var wins = 0;
        void CountWin(Game.Shell.Util.ClassicGameWonEvent _) => wins++;
        // Listening covers the whole first game and the return, so a win announced a second time
        // on entering the lobby would make the count 2.
        Framework.EventDispatcher.AddListener<Game.Shell.Util.ClassicGameWonEvent>(CountWin);
        try
        {
            WinTheFirstGameAndReturn(road);
        }
        finally
        {
            Framework.EventDispatcher.RemoveListener<Game.Shell.Util.ClassicGameWonEvent>(CountWin);
        }

        // The won window opened once, and the lobby said so once.
        Assert.Equal(1, wins);

        // The first game's briefing and windows are gone from the popup canvas.
        var popupCanvas = road.Host.Scenes.FindComponents<Engine.UI.Canvas>().Single(c => c.Owner.Name == "PopupCanvas").Owner;
        // Only the win window is closed by hand, as a player would do it. Another window still
        // active makes the wait below fail, and its message names the leftovers.
        foreach (var p in road.Host.Scenes.FindComponents<Game.Shell.Popups.PopupView>().Where(v => v.Owner.ActiveInHierarchy))
            if (p is Game.Match.Windows.WinGamePopupView won) won.OnClickClose();
        Assert.True(road.Until(() => popupCanvas.Children.All(c => !c.ActiveSelf), 30),
            "left in the popup canvas: " + string.Join(", ", popupCanvas.Children.Where(c => c.ActiveSelf).Select(c => c.Name)));
        var state = Get<GameStateService>(road);
        // The win animation drives the map itself. Until it is over and the camera is under
        // control, a drag would not give a dependable reading.
        Assert.True(road.Until(() => !state.IsLevelStarsAnimationPlaying && Get<MapCameraService>(road).IsUnderControl, 60), "the win animation kept the map");

        var view = Assert.Single(road.Host.Scenes.FindComponents<MapView>());
        var strip = view.CameraTransform!;
        road.Frames(5);
        var bounds = view.Screen!.WorldBounds;
        // A local function and not a stored value, so each call reads the strip's present
        // position.
        float X() => strip.AnchoredPosition.X;
        var before = X();

        // Pressed on the map, clear of the episode chest widget (whose press holds its info bubble open).
        var y = bounds.Y + bounds.Height / 2;
        // The press lands at 70% of the width and six moves of 10% bring the pointer to 10%. The
        // strip follows to the left, so its X must fall by more than 100.
        road.Host.Input.Script.PointerPress(bounds.X + bounds.Width * 0.7f, y);
        for (var i = 1; i <= 6; i++) road.Host.Input.Script.MovePointer(bounds.X + bounds.Width * (0.7f - 0.1f * i), y);
        road.Host.Input.Script.PointerRelease();
        // Lets any movement after the release die down, so that the wheel test starts from a strip
        // at rest.
        road.Frames(60);
        var dragged = X();
        Assert.True(dragged < before - 100, $"the strip stayed at {dragged} (from {before})");

        road.Host.Input.Script.Scroll(-3);
        road.Frames(5);
        Assert.True(X() < dragged, "the wheel did not scroll on");

        // Back past the start: the strip stops at the camera's lower bound.
        var camera = Get<MapCameraService>(road).Camera;
        // Twenty large turns the other way go far beyond the start of the map, so the bound
        // decides where the strip stops and not the amount scrolled.
        for (var i = 0; i < 20; i++) road.Host.Input.Script.Scroll(50);
        road.Frames(30);
        // Strip and camera move in opposite directions, so the expected place is the camera's
        // minimum, negated and scaled to strip units. The last argument compares to one decimal
        // place.
        Assert.Equal(-camera.MinX * Game.Lobby.Map.MapCamera.StripUnitsPerCameraUnit, X(), 1);
    }

    /// <summary>
    /// Checks that a full-screen view keeps the wheel from the map, and that the map answers again
    /// once the view is closed.
    /// </summary>
    [Theory]
    [InlineData("royale")]
    [InlineData("housing")]
    public async Task TheWheelOverAFullScreenViewLeavesTheMapUnderItWhereItIs(string screen)
    {
        await using var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        var camera = Get<MapCameraService>(road);
        Assert.True(road.Until(() => camera.IsUnderControl && road.Popups.IsPopupCanvasEmpty(), 60), "the map never came under control");
        var royale = Get<Game.Competitive.BattleRoyaleViewService>(road);
        var housing = Get<Game.Rewards.Housing.HousingViewService>(road);
        // The royale counts as open only when its service says so and its screen is active in the
        // scene; housing is judged by its screen alone. The same function, negated, later tells
        // when the view has closed.
        Func<bool> open = screen == "royale" ? () => royale.IsBattleRoyaleOpened && royale.Screen is { Owner.ActiveInHierarchy: true } : () => housing.Screen is { IsShowing: true };
        // Raised in a frame, as the lobby's buttons raise them.
        road.Host.MainThread.Post(() =>
        {
            if (screen == "royale") Framework.EventDispatcher.Dispatch(new Game.Shell.Util.ShowBattleRoyaleViewEvent(""));
            else Framework.EventDispatcher.Dispatch(new Game.Shell.Util.ShowHousingViewEvent(""));
        });
        Assert.True(road.Until(open, 60), "the screen did not open");
        road.Frames(10);

        var strip = Assert.Single(road.Host.Scenes.FindComponents<MapView>()).CameraTransform!;
        var before = strip.AnchoredPosition.X;
        for (var i = 0; i < 5; i++) road.Host.Input.Script.Scroll(-3);
        road.Frames(10);
        // Exact equality is meant: even a small shift would show that the wheel reached the map.
        Assert.Equal(before, strip.AnchoredPosition.X);

        road.Host.MainThread.Post(() =>
        {
            if (screen == "royale") royale.CloseBattleRoyale();
            else housing.CloseHousingView();
        });
        Assert.True(road.Until(() => !open(), 30), "the screen did not close");
        road.Frames(60);
        // The position is read afresh after closing. The last scroll is the control: it proves
        // that the wheel does move this map, so the stillness above was due to the open view.
        var back = strip.AnchoredPosition.X;
        road.Host.Input.Script.Scroll(-3);
        road.Frames(5);
        Assert.NotEqual(back, strip.AnchoredPosition.X);
    }

    /// <summary>
    /// Drags the map twice, first from a level cup with the endless map off, then from the middle
    /// of the screen with it on. The first drag checks the held buttons, the second the camera
    /// events and the missing upper bound.
    /// </summary>
    [Fact]
    public async Task ADragBegunOnACupScrollsTheMapHoldingItsButtonsAndTheEndlessMapHearsTheCameraUnbounded()
    {
        await using var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        WinTheFirstGameAndReturn(road);
        foreach (var p in road.Host.Scenes.FindComponents<Game.Shell.Popups.PopupView>().Where(v => v.Owner.ActiveInHierarchy))
            if (p is Game.Match.Windows.WinGamePopupView won) won.OnClickClose();
        var state = Get<GameStateService>(road);
        var service = Get<MapCameraService>(road);
        Assert.True(road.Until(() => !state.IsLevelStarsAnimationPlaying && road.Popups.IsPopupCanvasEmpty() && service.IsUnderControl, 60), "the win window stayed");
        road.Frames(5);

        var map = Assert.Single(road.Host.Scenes.FindComponents<MapView>());
        var group = map.Owner.GetComponent<Game.Lobby.Map.MapCameraView>()!.MapCanvasGroup!;
        var marker = map.User!.Owner.GetComponent<Engine.UI.Button>()!;
        var ui = Engine.UI.UiSystem.Of(road.Host);
        var screen = map.Screen!.WorldBounds;
        // Takes an active cup whose centre lies between 50% and 85% of the screen's width. The
        // drag goes 40% to the left, so the pointer ends between 10% and 45% and stays on the
        // screen.
        var cup = map.Levels.OfType<Level>().First(l =>
        {
            var b = Engine.UI.UiObjects.Rect(l.Owner).WorldBounds;
            return l.Owner.ActiveInHierarchy && b.Center.X > screen.X + screen.Width * 0.5f && b.Center.X < screen.X + screen.Width * 0.85f;
        });
        var cupDrags = 0;
        var positions = new List<float>();
        void OnCup(Game.Shell.Util.LevelCupDragEvent e)
        {
            // Counts only drags that carry the UI's own pointer data, which ties the event to the
            // scripted pointer.
            if (ReferenceEquals(e.EventData, ui.Events.Pointer)) cupDrags++;
        }
        void OnMoved(Game.Shell.Util.ChangedCameraPositionEvent e) => positions.Add(e.Position.X);
        Framework.EventDispatcher.AddListener<Game.Shell.Util.LevelCupDragEvent>(OnCup);
        Framework.EventDispatcher.AddListener<Game.Shell.Util.ChangedCameraPositionEvent>(OnMoved);
        try
        {
            var at = Engine.UI.UiObjects.Rect(cup.Owner).WorldBounds.Center;
            // World bounds measure y upwards and scripted input measures it downwards, so the
            // height is flipped. On a screen 960 high, a cup at 300 is pressed at 660.
            var y = ui.ScreenSize.Y - at.Y;
            var strip = map.CameraTransform!;
            var before = strip.AnchoredPosition.X;
            Assert.True(group.IsInteractable);
            // The pointer stays down through the next asserts, because the buttons are held only
            // during a drag. The release comes after them.
            road.Host.Input.Script.PointerPress(at.X, y);
            for (var i = 1; i <= 4; i++) road.Host.Input.Script.MovePointer(at.X - screen.Width * 0.1f * i, y);
            road.Frames(8);
            Assert.True(cupDrags >= 3, $"{cupDrags} drag events from the cup");
            Assert.True(strip.AnchoredPosition.X < before - 100, $"the strip stayed at {strip.AnchoredPosition.X} (from {before})");
            // Mid-drag the map's buttons are held.
            Assert.False(group.IsInteractable);
            Assert.False(marker.Interactable);
            road.Host.Input.Script.PointerRelease();
            road.Frames(60);
            Assert.True(group.IsInteractable);
            Assert.True(marker.Interactable);
            // Not set up, the endless map hears nothing.
            Assert.Empty(positions);

            // Set up, the camera tells it every step and has no upper bound.
            Game.Lobby.EndlessMapService.IsInitialized = true;
            var camera = service.Camera;
            // Starting one unit short of the upper bound means that the drag is sure to cross it,
            // if nothing stops the camera.
            camera.X = camera.MaxX - 1;
            var x = screen.X + screen.Width * 0.7f;
            var middle = ui.ScreenSize.Y - (screen.Y + screen.Height / 2);
            road.Host.Input.Script.PointerPress(x, middle);
            for (var i = 1; i <= 4; i++) road.Host.Input.Script.MovePointer(x - screen.Width * 0.1f * i, middle);
            road.Frames(8);
            Assert.True(positions.Count >= 3, $"{positions.Count} camera positions");
            Assert.True(positions[^1] > camera.MaxX, $"the camera stopped at {positions[^1]} (bound {camera.MaxX})");
            // The last event must report where the camera really is, not a step behind.
            Assert.Equal(camera.X, positions[^1]);
            road.Host.Input.Script.PointerRelease();
            road.Frames(5);
        }
        finally
        {
            // The flag is static and would outlive this test, so it is put back even when an
            // assertion fails.
            Game.Lobby.EndlessMapService.IsInitialized = false;
            Framework.EventDispatcher.RemoveListener<Game.Shell.Util.LevelCupDragEvent>(OnCup);
            Framework.EventDispatcher.RemoveListener<Game.Shell.Util.ChangedCameraPositionEvent>(OnMoved);
        }
    }

    /// <summary>
    /// Checks which cups can be pressed after one win, then asks for a level the backend refuses
    /// and makes sure the lobby recovers and can start a proper game.
    /// </summary>
    [Fact]
    public async Task AfterTheFirstGameOnlyPlayedAndCurrentCupsAnswerAndARefusedLevelTakesItsBriefingBackToTheLobby()
    {
        Recording? recording = null;
        await using var road = new RoadHarness(inner => recording = new Recording(inner), withGame: true);
        await road.StartBackend();
        road.Begin();
        WinTheFirstGameAndReturn(road);
        var context = Get<Game.Api.ITavrixContextHolder>(road).Context;
        foreach (var p in road.Host.Scenes.FindComponents<Game.Shell.Popups.PopupView>().Where(v => v.Owner.ActiveInHierarchy))
            if (p is Game.Match.Windows.WinGamePopupView won) won.OnClickClose();
        var state = Get<GameStateService>(road);
        Assert.True(road.Until(() => !state.IsLevelStarsAnimationPlaying && road.Popups.IsPopupCanvasEmpty(), 60), "the win window stayed");
        road.Host.Preferences.SetInt("com.corvane.app.Tutorial", 4);
        road.Host.Preferences.SetInt("com.corvane.app.DevTutorial", 4);

        // Level 1 won, level 2 the current one: no other cup of the map can be pressed.
        var user = Get<UserDataService>(road);
        var cups = Assert.Single(road.Host.Scenes.FindComponents<MapView>()).Levels.OfType<Level>().ToList();
        // Level 16 must be among the cups, or the next check would not cover the locked level that
        // is asked for further down.
        Assert.Contains(cups, c => c.levelID == 16);
        // Compares both ways: cups up to the player's level must answer, and the later ones must
        // not. With the player on level 2, cups 1 and 2 are on and cup 16 is off.
        Assert.All(cups, c => Assert.Equal(c.levelID <= user.GameLevelID, c.Button!.Interactable));
        Assert.Equal(2, user.GameLevelID);

        // A level past the player's, as an unplayed cup used to ask: the backend refuses it.
        var resets = 0;
        void OnReset(Game.Shell.Util.GameResetEvent _) => resets++;
        Framework.EventDispatcher.AddListener<Game.Shell.Util.GameResetEvent>(OnReset);
        try
        {
            // The first game may have left requests in the recording, so later checks compare with
            // this count and not with zero.
            var asked = recording!.Count("matchmaking.add");
            Framework.EventDispatcher.Dispatch(new Game.Shell.Util.ManualNextGameEvent(16, Game.Shell.Util.GameMode.Classic));
            Assert.True(road.Until(() => recording.Count("matchmaking.add") > asked, 30), "level 16 was not asked for");
            Assert.True(road.Popups.TryGetPopup<Game.Match.Briefing.RoundBriefingPopup>(out var briefing), "no briefing");
            // Both must clear: a hidden briefing with matchmaking still marked as added would
            // leave the lobby waiting for a game.
            Assert.True(road.Until(() => !briefing!.IsVisible && !state.IsMatchmakingAdded, 30), "the briefing stayed over the lobby");
            // Ten seconds on: still the lobby, no reset of the session, nothing over the map.
            road.Frames(600);
            Assert.Equal(0, resets);
            Assert.Equal(ScenesInfo.MainSceneName, road.ActiveScene);
            Assert.True(context.Communicator.Connected);
            Assert.True(road.Popups.IsPopupCanvasEmpty());

            // The player can go on: Play asks for the offered level.
            var view = Assert.Single(road.Host.Scenes.FindComponents<LobbyView>());
            Assert.True(road.Until(() => view.IsPlayOn, 30), "the Play button stayed off");
            view.PlayButton!.OnPointerDownEvent.Invoke();
            // The refused request accounts for one more than the starting count, so it takes a
            // second one to prove that Play asked.
            Assert.True(road.Until(() => recording.Count("matchmaking.add") > asked + 1, 30), "Play asked for nothing");
            var add = recording.Received.Last(e => e.SafeGetString("t", "") == "matchmaking.add");
            Assert.Equal(2, ((TavrixObject)add["data"]!).SafeGetValue("levelID", 0));
        }
        finally
        {
            Framework.EventDispatcher.RemoveListener<Game.Shell.Util.GameResetEvent>(OnReset);
        }
    }

    [Fact]
    public async Task ANameAndAnAvatarChosenInTheSettingsShowInTheLobbyCornerAndOnTheMapMarker()
    {
        await using var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        var lobby = Assert.Single(road.Host.Scenes.FindComponents<LobbyView>());
        var map = Assert.Single(road.Host.Scenes.FindComponents<MapView>());
        Assert.True(road.Until(() => map.User!.Owner.ActiveSelf, 30), "no marker on the map");
        var user = Get<UserDataService>(road);
        // Picks an avatar the player does not have: 7, or 8 if 7 is the current one. The stored
        // number is first clamped to the valid range, so 0 counts as 1 and the choice is 7.
        var chosen = Math.Clamp(user.AvatarID, 1, Game.Shell.Style.Avatars.Count) == 7 ? 8 : 7;
        // Avatar numbers start at 1 and the sprites at 0, so avatar 7 is sprite 6. The toggles
        // below are indexed in the same way.
        var sprite = Game.Shell.Style.StyleSprites.Of(road.Host).Avatar(chosen - 1);
        var marker = map.UserAvatar!.Owner.GetComponent<Engine.UI.Image>()!;
        // Gives the marker time to show the player's present avatar. If it already had the chosen
        // sprite, the final check would prove nothing.
        road.Frames(300);
        Assert.NotSame(sprite, marker.Sprite);

        road.Popups.ShowPopup<Game.Shell.Screens.OptionPopup>("user");
        Game.Shell.Screens.OptionPopupView? options = null;
        // The condition also stores the view it finds, so options is set once the wait succeeds.
        Assert.True(road.Until(() => (options = road.Host.Scenes.FindComponents<Game.Shell.Screens.OptionPopupView>().FirstOrDefault(v => v.Owner.ActiveInHierarchy)) != null, 30), "no settings");
        var input = options!.userName!;
        input.Focus();
        // The old name is cleared before typing, so that the new text does not join it. Leaving
        // the field ends the edit, as it does for a player.
        input.Text = "";
        input.OnTextInput("Mia Tester");
        input.OnDeselect();
        options.avatarToggles[chosen - 1]!.IsOn = true;

        Assert.True(road.Until(() => lobby.UserNameText!.Text == "Mia Tester", 30), "the corner kept the name " + lobby.UserNameText!.Text);
        Assert.True(road.Until(() => user.AvatarID == chosen && lobby.CornerAvatar!.Sprite == sprite, 30), "the corner kept its avatar");
        // Checked with no further wait: the marker must have its new sprite by the time the corner
        // shows it.
        Assert.Same(sprite, marker.Sprite);
    }
    /// <summary>
    /// Compares the height of each cup on the screen with that of each lobby widget. Heights alone
    /// are enough, because the map moves only sideways and can bring a cup under any widget.
    /// </summary>
    [Fact]
    public async Task NoLobbyWidgetCoversACupWhereverTheMapIsScrolled()
    {
        await using var road = new RoadHarness(withGame: true);
        // The window's shape: the phone's portrait screen the lobby is laid out for.
        Engine.UI.UiSystem.Of(road.Host).ScreenSize = new System.Numerics.Vector2(540, 960);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        var map = Assert.Single(road.Host.Scenes.FindComponents<MapView>());
        // Cups can exist before they are placed, and their bounds would then mean nothing. A
        // parent with a height other than 0 shows that placing has taken place.
        Assert.True(road.Until(() => map.Levels.Length > 0 && map.LevelsParent.Any(s => Engine.UI.UiObjects.Rect(s).AnchoredPosition.Y != 0), 60), "the map's cups were not placed");
        road.Frames(5);

        // Every widget of the lobby screen shown at once, locked or not.
        var lobby = Assert.Single(road.Host.Scenes.FindComponents<LobbyView>());
        var features = Assert.Single(road.Host.Scenes.FindComponents<FeatureView>());
        // The royale and housing buttons are built here by hand, so that they are measured
        // whatever the new player has unlocked.
        FeatureView.CreateRoyaleButton(features.ButtonsPanel!);
        Game.Rewards.Housing.HousingButton.Build(lobby.Housing!.ButtonsPanel!);
        var widgets = new List<Engine.Scenes.SceneObject>();
        foreach (var panel in new[] { lobby.Screen!.Owner, features.ButtonsPanel!, lobby.Housing!.ButtonsPanel! })
            foreach (var child in panel.Children)
            {
                // The two button panels are skipped as containers, since the outer loop visits
                // their children. The weekly board and the developer text are left out of the
                // comparison.
                if (child == features.ButtonsPanel || child == lobby.Housing.ButtonsPanel || child == lobby.WeeklyTournament!.Owner || child == lobby.DevModeText) continue;
                if (Engine.UI.UiObjects.Rect(child).WorldBounds is not { Width: > 1, Height: > 1 }) continue;
                child.SetActive(true);
                widgets.Add(child);
            }
        // Guards against an empty pass: with few or no widgets collected, the loops below would
        // find no overlap and prove little.
        Assert.True(widgets.Count >= 12, "widgets: " + string.Join(", ", widgets.Select(w => w.Name)));
        // Widgets just switched on need a couple of frames before their bounds are read.
        road.Frames(2);

        // The map scrolls sideways under every widget: a cup's height on the screen must clear each widget's.
        var cups = map.Levels.OfType<Level>().ToList();
        Assert.Equal(MapView.PoolLevelCount, cups.Count);
        foreach (var cup in cups)
        {
            var c = Engine.UI.UiObjects.Rect(cup.Owner).WorldBounds;
            foreach (var widget in widgets)
            {
                var w = Engine.UI.UiObjects.Rect(widget).WorldBounds;
                // Two height ranges overlap when each starts below the other's end. A cup from 300
                // to 400 meets a widget from 390 to 450, but not one from 400 to 450, so touching
                // edges are allowed.
                Assert.False(c.Y < w.Y + w.Height && w.Y < c.Y + c.Height,
                    $"{widget.Name} ({w.Y:0} to {w.Y + w.Height:0}) meets cup {cup.levelID} ({c.Y:0} to {c.Y + c.Height:0})");
            }
        }
    }
}
