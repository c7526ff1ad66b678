using System.Globalization;
using Framework.Container;
using Game.Api;
using Game.Lobby;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Player.Data;
using Game.Player.Timeout;
using Game.Shell.Screens;
using Game.Shell.Startup;

namespace App.Tests;

/// <summary>
/// A returning player's whole road in this process against the local backend's game server over
/// real sockets: the lobby, Play, a game played, and the lobby's return from it.
/// </summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class LobbyReturnTests(Xunit.Abstractions.ITestOutputHelper output)
{

    private static T Get<T>(RoadHarness road) where T : class => (T)road.Container.Resolve(typeof(T))!;

    private static async Task<RoadHarness> ReturningPlayerInTheLobby()
    {
        var road = new RoadHarness(withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        return road;
    }

    private static LobbyService Lobby(RoadHarness road) => Get<LobbyService>(road);

    private static bool PopupCanvasClear(RoadHarness road) =>
        road.Host.Scenes.FindComponents<Engine.UI.Canvas>().Where(c => c.Owner.Name == "PopupCanvas").All(c => c.Owner.Children.All(ch => !ch.ActiveSelf));

    // Finds every difference of the current picture through the room's own requests, at a person's pace, until the game ends.
    private static void PlayToTheEnd(RoadHarness road, bool lose)
    {
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName, 60), "no game scene");
        var room = Get<RoomService>(road);
        var states = Get<RoomStatesService>(road);
        var context = Get<ITavrixContextHolder>(road).Context;
        var diffs = Get<ITableService>(road).GetGameLevel(room.LevelID).diffAmount;
        var frame = 0;
        var lost = false;
        var finds = new PacedFinds(diffs);
        Assert.True(road.Until(() =>
        {
            if (++frame % 12 != 0 || !room.IsGameStarted || room.RoomData is not { } data || data.state.Contains("end", StringComparison.Ordinal)) return states.IsGameFinished;
            if (lose)
            {
                if (!lost) lost = context.Api.Room.DebugLose();
                return states.IsGameFinished;
            }
            finds.Step(context.Api.Room, data);
            return states.IsGameFinished;
        }, 120), "the game did not end");
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.MainSceneName, 90), "no return to the lobby");
    }

    // A press and release through the engine's input at a widget's centre, as the mouse gives them: a window left over it takes them.
    private static void Tap(RoadHarness road, Engine.UI.Selectable widget)
    {
        var at = widget.Owner.GetComponent<Engine.UI.RectTransform>()!.WorldBounds.Center;
        var input = Engine.UI.UiSystem.Of(road.Host).Input;
        input.Press(at);
        road.Frames(2);
        input.Release(at);
        road.Frames(2);
    }

    // Play through its button, up to the first picture open; then the penalty window opens as the tap judge opens it.
    private static PenaltyPopupView PenaltyInAGame(RoadHarness road)
    {
        Assert.True(road.Until(() => Get<GameStateService>(road).MainSceneReady && Lobby(road).View is not null, 60), "the lobby did not get ready");
        road.Frames(60);
        Tap(road, Lobby(road).View!.PlayButton!);
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName, 60), "Play started no game");
        var level = Get<Game.Match.LevelService>(road);
        var room = Get<RoomService>(road);
        Assert.True(road.Until(() => room.IsGameStarted && room.IsGameReady && level.IsLevelInited, 60), "the picture did not open");
        road.Frames(30);
        var penalty = road.Popups.ShowPopup<PenaltyPopup>();
        Assert.NotNull(penalty);
        Get<ITavrixContextHolder>(road).Context.Api.Room.GameClick(false, 0);
        Assert.True(road.Until(() => penalty!.IsVisible && penalty.PopupView is PenaltyPopupView, 10), "the penalty window did not open");
        road.Frames(30);
        return (PenaltyPopupView)penalty!.PopupView!;
    }

    // Back in the lobby nothing of the game is left over it, and its Play button starts the next game.
    private static void PlayStartsAGameFromTheLobby(RoadHarness road)
    {
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.MainSceneName, 90), "no return to the lobby");
        var state = Get<GameStateService>(road);
        Assert.True(road.Until(() => state.MainSceneReady && !state.IsLevelStarsAnimationPlaying, 60), "the lobby did not get ready");
        road.Frames(120);
        Assert.False(road.Popups.IsPopupVisible<PenaltyPopup>());
        Assert.True(PopupCanvasClear(road), "a window is left in the popup canvas");
        var rooms = road.Game!.RoomCount;
        var lobby = Lobby(road);
        Tap(road, lobby.View!.PlayButton!);
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName, 60), "Play started no game: " + lobby.DebugLobbyState);
        Assert.True(road.Game.RoomCount > rooms);
    }

    [Fact]
    public async Task LeavingFromThePenaltyWindowLandsInALobbyWhosePlayStartsAGame()
    {
        await using var road = await ReturningPlayerInTheLobby();
        var view = PenaltyInAGame(road);
        Tap(road, view.exitButton!);
        PlayStartsAGameFromTheLobby(road);
    }

    [Fact]
    public async Task AGameThatEndsWhileThePenaltyWindowIsUpLandsInALobbyWhosePlayStartsAGame()
    {
        await using var road = await ReturningPlayerInTheLobby();
        PenaltyInAGame(road);
        Assert.True(Get<ITavrixContextHolder>(road).Context.Api.Room.DebugLose(), "the game could not be ended");
        Assert.True(road.Until(() => Get<RoomStatesService>(road).IsGameFinished, 60), "the game did not end");
        PlayStartsAGameFromTheLobby(road);
    }

    [Fact]
    public async Task TheTasksWindowQueuedDuringAGameWaitsForTheLobby()
    {
        await using var road = await ReturningPlayerInTheLobby();
        Assert.True(road.Until(() => Get<GameStateService>(road).MainSceneReady && Lobby(road).View is not null, 60), "the lobby did not get ready");
        road.Frames(60);
        Tap(road, Lobby(road).View!.PlayButton!);
        var room = Get<RoomService>(road);
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName && room.IsGameStarted && room.IsGameReady, 60), "no game");
        // As the round's items queue it once the day's three tasks are done.
        road.OnMain(() => road.Popups.AddPopupToQueue<Game.Rewards.Tasks.TasksPopup>(null));
        road.Frames(240);
        Assert.False(road.Popups.IsPopupVisible<Game.Rewards.Tasks.TasksPopup>(), "the tasks window opened over the game");
        Assert.True(road.Popups.IsPopupInQueue<Game.Rewards.Tasks.TasksPopup>());

        Assert.True(Get<ITavrixContextHolder>(road).Context.Api.Room.DebugLose(), "the game could not be ended");
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.MainSceneName, 90), "no return to the lobby");
        Assert.True(road.Until(() => road.Popups.IsPopupVisible<Game.Rewards.Tasks.TasksPopup>(), 90), "the tasks window did not open in the lobby");
    }

    [Fact]
    public async Task AWonGameReturnsToTheLobbyWithItsWindowTheStarsStoredAndTheMarkerOnTheNextLevel()
    {
        await using var road = await ReturningPlayerInTheLobby();
        var lobby = Lobby(road);
        var user = Get<UserDataService>(road);
        var state = Get<GameStateService>(road);
        Assert.Equal(1, lobby.LevelID);
        var view = lobby.View!;

        // The feature checks: the empty royale stage leaves one hidden battle royale button; a check
        // without the tournaments reports on the lobby.
        var features = Get<FeatureService>(road);
        Assert.Equal(1, features.RoyaleButtonsCreated);
        Assert.False(features.RoyaleButton!.Owner.ActiveSelf);
        var checkedOnLobby = false;
        road.OnMain(() => _ = features.CheckAllFeatures(false, () => checkedOnLobby = true));
        Assert.True(road.Until(() => checkedOnLobby, 10), "no feature check on the lobby");
        Assert.True(state.IsAllFeaturesChecked);

        view.PlayButton!.OnPointerDownEvent.Invoke();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName, 60), "no game scene");
        // Off the lobby a check runs nothing and reports nothing.
        var checkedOffLobby = false;
        road.OnMain(() => _ = features.CheckAllFeatures(true, () => checkedOffLobby = true));
        road.Frames(10);
        Assert.False(checkedOffLobby);
        PlayToTheEnd(road, lose: false);
        Assert.True(state.GameWasWon);
        var wall = System.Diagnostics.Stopwatch.StartNew();

        lobby = Lobby(road);
        var popups = road.Popups;
        Assert.True(road.Until(() => popups.IsPopupVisible<WinGamePopup>(), 60), "no won window: " + lobby.DebugLobbyState);
        Assert.True(road.Until(() => Lobby(road).ReturnSeconds > 0, 30), "the curtains did not open");
        output.WriteLine($"The lobby after a game, from its scene load to the map shown: {lobby.ReturnSeconds:0.000} s on the engine clock, {wall.Elapsed.TotalSeconds:0.000} s until the won window on the wall clock");
        // The stars of level 1 are stored and the next level is offered.
        Assert.True(user.UserInfo!.episodes[0].starsArray![0] >= 1);
        Assert.Equal(2, user.CurrentLevelID);
        Assert.Equal(2, lobby.LevelID);
        Assert.True(state.IsLevelStarsAnimationPlaying, "the win animation is not waiting for the window");

        Assert.True(popups.TryGetPopup<WinGamePopup>(out var won));
        ((WinGamePopupView)won!.PopupView!).OnClickClose();
        Assert.True(road.Until(() => !state.IsLevelStarsAnimationPlaying && !lobby.IsWinAnimationRunning, 60), "the win animation did not end: " + lobby.DebugLobbyState + " | queue: "
            + string.Join(",", ((Game.Shell.Popups.PopupFactoryService)popups).PopupQueue.Select(q => q.type.Name)) + " | opened: "
            + string.Join(",", ((Game.Shell.Popups.PopupFactoryService)popups).OpenedPopups.Where(p => p.Value?.IsVisible == true).Select(p => p.Key.Name)));
        road.Frames(90);

        var map = lobby.Map!;
        var cup = map.GetLevel(1, null)!;
        Assert.True(cup.Played && cup.StarCount >= 1, "the won cup shows no stars");
        var marker = map.User!.Position;
        var next = map.GetLevelPosition(2, map.LevelsParent.Count, isLocalPosition: false);
        Assert.True(System.Numerics.Vector2.Distance(marker, next) < 2, $"the marker stands at {marker}, not on level 2 at {next}");
        // Nothing of the game is left over the map: its input is the player's again.
        Assert.True(PopupCanvasClear(road), "a window of the game is left in the popup canvas");
        Assert.True(Get<MapCameraService>(road).IsUnderControl);

        // The lobby loaded again with no game between shows the game's result once only: no second won window.
        var reload = road.Host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneIndex);
        Assert.True(road.Until(() => reload.IsDone && road.ActiveScene == ScenesInfo.MainSceneName, 60), "the lobby did not load again");
        Assert.True(road.Until(() => Lobby(road).View is { } again && again != view, 60), "the lobby's view was not built again");
        Assert.True(road.Until(() => state.MainSceneReady, 60), "the lobby loaded again did not get ready");
        road.Frames(120);
        Assert.False(popups.IsPopupVisible<WinGamePopup>() || popups.IsPopupInQueue<WinGamePopup>(), "the won window came back with the lobby: " + Lobby(road).DebugLobbyState);
        Assert.False(state.IsLevelStarsAnimationPlaying, "the win animation waits again");
    }

    [Fact]
    public async Task ALostGameStartsTheLoseTimeOutAndTheLobbyShowsItsClockInsteadOfStartingAGame()
    {
        await using var road = await ReturningPlayerInTheLobby();
        // As the backend does: a lost classic game starts the lose time-out.
        road.Game!.PlayerFinished += f =>
        {
            if (!f.Won && !f.IsRoyale) road.Economy!.StartLoseTimeout(f.AccountId.ToString(CultureInfo.InvariantCulture), 300);
        };
        var lobby = Lobby(road);
        // Coins the player holds before the game, shown by the lobby's counter.
        var user = Get<UserDataService>(road);
        road.Economy!.SetCoins(Get<ITavrixContextHolder>(road).Context.Auth.UserID.ToString(CultureInfo.InvariantCulture), 150);
        user.GetAllAttrs();
        Assert.True(road.Until(() => Assert.Single(road.Host.Scenes.FindComponents<LobbyCoinsView>()).CoinsText == "150", 30), "the lobby did not show the coins");
        lobby.View!.PlayButton!.OnPointerDownEvent.Invoke();
        PlayToTheEnd(road, lose: true);
        var state = Get<GameStateService>(road);
        Assert.False(state.GameWasWon);

        var popups = road.Popups;
        Assert.True(road.Until(() => popups.IsPopupVisible<ClockPopup>(), 60), "no clock: " + Lobby(road).DebugLobbyState);
        Assert.True(state.IsLoseTimeOut);
        Assert.False(state.IsLevelStarsAnimationPlaying);
        // The game left the coins as they were: the new lobby's counter still shows them.
        Assert.Equal(150, user.Coins);
        Assert.Equal("150", Assert.Single(road.Host.Scenes.FindComponents<LobbyCoinsView>()).CoinsText);

        // Closed, the clock comes back on Play instead of a game.
        Assert.True(popups.TryGetPopup<ClockPopup>(out var clock));
        clock!.Hide();
        road.Frames(30);
        var adds = road.Game.RoomCount;
        Lobby(road).View!.PlayButton!.OnPointerDownEvent.Invoke();
        road.Frames(30);
        Assert.True(popups.IsPopupInQueue<ClockPopup>() || popups.IsPopupVisible<ClockPopup>(), "Play did not offer the clock");
        Assert.False(state.IsMatchmakingAdded);
        Assert.Equal(adds, road.Game.RoomCount);
    }

    [Fact]
    public async Task AWonGameThatPassesAPlayerLevelOpensTheLevelUpWindowOnceTheWonWindowCloses()
    {
        await using var road = await ReturningPlayerInTheLobby();
        // Five experience short of level 2: the win passes it.
        var id = Get<ITavrixContextHolder>(road).Context.Auth.UserID;
        road.Game!.Accounts.Set(id, "exp", 130);
        Lobby(road).View!.PlayButton!.OnPointerDownEvent.Invoke();
        PlayToTheEnd(road, lose: false);
        var user = Get<UserDataService>(road);
        Assert.Equal(2, user.LevelUpData?.level);

        var popups = road.Popups;
        Assert.True(road.Until(() => popups.IsPopupVisible<WinGamePopup>(), 60), "no won window: " + Lobby(road).DebugLobbyState);
        Assert.True(popups.TryGetPopup<WinGamePopup>(out var won));
        ((WinGamePopupView)won!.PopupView!).OnClickClose();
        Assert.True(road.Until(() => popups.IsPopupVisible<LevelUpPopup>(), 60), "no level-up window");
        Assert.Equal(2, user.Level);
        // Its coin pill stands over the lobby's, which the reward is counted into (once the window has opened out).
        var own = Assert.Single(road.Host.Scenes.FindComponents<LobbyCoinsView>()).Text!.Owner.Parent!.GetComponent<Engine.UI.RectTransform>()!;
        var pill = road.Host.Scenes.FindComponents<LevelUpPopupView>().Single(v => v.Owner.ActiveInHierarchy).CurrencyText!.Owner.Parent!.GetComponent<Engine.UI.RectTransform>()!;
        bool Over() => System.Numerics.Vector2.Distance(own.WorldBounds.Center, pill.WorldBounds.Center) < 4;
        Assert.True(road.Until(Over, 10), $"the pill at {pill.WorldBounds.Center}, the lobby's at {own.WorldBounds.Center}");
    }

    [Fact]
    public async Task APressOnTheOpenCollectionsButtonOpensTheCollectionsWindow()
    {
        await using var road = await ReturningPlayerInTheLobby();
        // Past the collections' unlock level with one item gathered.
        var user = Get<UserDataService>(road);
        user.GameLevelID = 10;
        user.Badges!.Add(new UserBadge { stringID = "CollectionItem_1_1", level = 1 });
        var features = Get<FeatureService>(road);
        features.CheckCollections();
        var popups = road.Popups;
        var view = Assert.Single(road.Host.Scenes.FindComponents<FeatureView>());
        Assert.True(road.Until(() => view.CollectionsButtonOpen!.ActiveInHierarchy && !view.CollectionsPreloader!.ActiveInHierarchy, 30), "the collections button did not open");
        // The unlock notice comes first; once it is closed the map is the player's.
        Assert.True(road.Until(() => popups.IsPopupVisible<Game.Rewards.Collections.UnlockCollectionsPopup>(), 30), "no unlock notice");
        Assert.True(popups.TryGetPopup<Game.Rewards.Collections.UnlockCollectionsPopup>(out var notice));
        notice!.Hide();
        Assert.True(road.Until(() => popups.IsPopupCanvasEmpty() && popups.IsQueueEmpty(), 30), "a window stays over the lobby");

        // Pressed where the player sees it, through the lobby's own pointer handling.
        var ui = Engine.UI.UiSystem.Of(road.Host);
        var centre = view.CollectionsBt!.Owner.GetComponent<Engine.UI.RectTransform>()!.WorldBounds.Center;
        ui.Input.Press(centre);
        road.Frames(2);
        ui.Input.Release(centre);
        Assert.True(road.Until(() => popups.IsPopupVisible<Game.Rewards.Collections.CollectionsPopup>(), 5), "no collections window after the press");
    }
}
