using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Raylib;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Lobby;
using Game.Match;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace App;

/// <summary>
/// The window run that plays the game as a new player would (--play through): the first game at an
/// unhurried pace, the lobby, a second game from its Play button, a battle royale game to its end and
/// back to the lobby. Every tap goes through the engine's scripted pointer at the place on screen of a
/// difference not yet found. A screenshot is written at each step; a "Connection lost" window, or a step
/// that does not come, ends the run as failed.
/// </summary>
internal sealed class PlayThrough
{
    public const string StepLine = "[App] play-through: ";

    /// <summary>Seconds between finds in the first game: a new player reading the pictures.</summary>
    public const double FirstGamePace = 8;

    /// <summary>Seconds between finds in the later games.</summary>
    public const double LaterGamePace = 1.5;

    /// <summary>Seconds a step may take before the run gives up on it (the royale game is the longest).</summary>
    public const double StepSeconds = 300;

    /// <summary>The screenshots of a run, in order.</summary>
    public static readonly IReadOnlyList<string> Shots =
        ["first-game", "first-lobby", "second-game", "second-lobby", "royale-game", "royale-board", "royale-lobby"];

    private enum Step { FirstGame, FirstLobby, SecondGame, SecondLobby, RoyaleGame, RoyaleLobby, Done }

    private readonly EngineHost _host;
    private readonly RaylibBackend _window;
    private readonly string _shotBase;
    private Step _step;
    private double _stepStarted = -1;
    private double _nextTap;
    private int _taps;
    private bool _gameShot;
    private bool _boardShot;
    private double _boardSeen = -1;
    private bool _gameStarted;
    private string? _pendingShot;
    private double _lobbySeen = -1;
    private bool _lobbyShot;

    public PlayThrough(EngineHost host, RaylibBackend window, string shotBase)
    {
        _host = host;
        _window = window;
        _shotBase = shotBase;
    }

    /// <summary>Why the run failed; none while it goes on or once it is done.</summary>
    public string? Failure { get; private set; }

    public bool IsDone => _step == Step.Done;

    /// <summary>The file of one step's screenshot: the --screenshot name with the step's name added.</summary>
    public static string ShotPath(string shotBase, string name) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shotBase))!, Path.GetFileNameWithoutExtension(shotBase) + "-" + name + Path.GetExtension(shotBase));

    private double Now => _host.Time.UnscaledTime;

    private IContainer? Container => CompositionRoot.Instance?.DIContainer;

    private T? Get<T>() where T : class
    {
        try
        {
            return Container?.Resolve(typeof(T)) as T;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>One frame of the run, once the start-up road has arrived.</summary>
    public void Frame()
    {
        if (_step == Step.Done || Failure != null) return;
        if (_pendingShot != null)
        {
            if (_window.LastScreenshot != Path.GetFullPath(_pendingShot)) return;
            _pendingShot = null;
        }

        if (_stepStarted < 0) _stepStarted = Now;
        var popups = Get<IPopupFactoryService>();
        if (popups?.IsPopupVisible<DisconnectPopup>() == true)
        {
            Fail("\"Connection lost\" showed during " + _step);
            return;
        }

        if (Now - _stepStarted > StepSeconds)
        {
            Fail(_step + " did not end within " + StepSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            return;
        }

        switch (_step)
        {
            case Step.FirstGame:
                PlayGame(FirstGamePace, "first-game", Step.FirstLobby, mustWin: true);
                break;
            case Step.SecondGame:
                PlayGame(LaterGamePace, "second-game", Step.SecondLobby, mustWin: false);
                break;
            case Step.RoyaleGame:
                PlayGame(LaterGamePace, "royale-game", Step.RoyaleLobby, mustWin: false);
                break;
            case Step.FirstLobby:
                InLobby("first-lobby", () => PressPlay(), Step.SecondGame);
                break;
            case Step.SecondLobby:
                InLobby("second-lobby", () => StartRoyale(), Step.RoyaleGame);
                break;
            case Step.RoyaleLobby:
                InLobby("royale-lobby", null, Step.Done);
                break;
        }
    }

    private void PlayGame(double pace, string shot, Step next, bool mustWin)
    {
        var room = Get<RoomService>();
        var states = Get<RoomStatesService>();
        if (room == null || states == null) return;
        var onGame = _host.Scenes.ActiveScene.Name == ScenesInfo.GameSceneName;
        if (onGame) _gameStarted = true;
        // The team board between rounds, once its teams have moved into their places.
        if (room.CurrentGameMode == GameMode.Royale && onGame && !_boardShot && _taps > 0
            && _host.Scenes.FindComponents<Game.Competitive.BattleRoyaleMMPopupView>().Any(v => v.Owner.ActiveInHierarchy))
        {
            if (_boardSeen < 0) _boardSeen = Now;
            if (Now - _boardSeen >= 2.5)
            {
                _boardShot = true;
                Shoot("royale-board");
                return;
            }
        }

        if (_gameStarted && _host.Scenes.ActiveScene.Name == ScenesInfo.MainSceneName)
        {
            var won = Get<GameStateService>()?.GameWasWon == true;
            Say($"{shot} ended ({(won ? "won" : "lost")}, {_taps} finds)");
            if (mustWin && !won)
            {
                Fail(shot + " was lost at one find every " + pace.ToString(CultureInfo.InvariantCulture) + " s");
                return;
            }

            if (room.CurrentGameMode == GameMode.Royale && !_boardShot)
            {
                Fail("the royale game showed no team board after a round");
                return;
            }

            NextStep(next);
            return;
        }

        if (!onGame || states.IsGameFinished) return;
        if (Now < _nextTap) return;
        if (!TapOpenDifference(room, out var blocked))
        {
            if (Now - _lastBlockedSay > 10)
            {
                _lastBlockedSay = Now;
                Say("waiting to tap: " + blocked);
            }
        }
        else
        {
            _taps++;
            _nextTap = Now + pace;
            if (_taps == 2 && !_gameShot)
            {
                _gameShot = true;
                Shoot(shot);
            }
        }
    }

    // The picture is playable: the level is set up, the server is ready and no shutter covers it.
    private double _lastBlockedSay;

    private bool TapOpenDifference(RoomService room, out string blocked)
    {
        var level = Get<LevelService>();
        var view = Get<LevelViewService>();
        var pictures = Get<IImagesDataLoader>();
        var levelView = _host.Scenes.FindComponents<LevelView>().FirstOrDefault();
        blocked = "the level is not set up";
        if (level is not { IsLevelInited: true } || view == null || pictures?.CurrentImagePair is not { } pair || levelView == null) return false;
        blocked = "the server is not ready or a shutter is closed";
        if (!room.IsGameReady || view.IsShutterClosed() || levelView.shutterImageProgressor?.Value != 0f || levelView.shutterRoundProgressor?.Value != 0f) return false;
        blocked = "a window is open: " + string.Join(", ", _host.Scenes.FindComponents<PopupView>().Where(v => v.Owner.ActiveInHierarchy).Select(v => v.ServiceType?.Name));
        if (_host.Scenes.FindComponents<PopupView>().Any(v => v.Owner.ActiveInHierarchy && v.ServiceType != typeof(ConnectionProblemPopup))) return false;
        blocked = "every difference is found";
        var marks = view.MarkPrefabs;
        for (var i = 0; i < marks.Count && i < pair.ImageDiffsData.Count; i++)
        {
            if (marks[i].IsClicked || marks[i].IsHintClicked) continue;
            var d = pair.ImageDiffsData[i];
            if (pair.Textures[0] is not { } texture) return false;
            var point = ScreenOf(levelView.InputSystem, Game.Match.PictureGeometry.ToPicture(d.x + d.width / 2f, d.y + d.height / 2f, texture.Width, texture.Height));
            if (point is not { } world) return false;
            var at = TapAt(world);
            Say(string.Create(CultureInfo.InvariantCulture, $"tap difference {marks[i].index} at {at.X:0},{at.Y:0}"));
            return true;
        }

        return false;
    }

    private static Vector2? ScreenOf(InputSystem input, Vector2 picture)
    {
        var raw = input.isVertical ? input.verticalImage1 : input.horizontalImage1;
        var container = input.isVertical ? input.firstVerticalPic : input.firstHorizontalPic;
        if (raw == null || container == null) return null;
        return raw.Owner.Rect().TransformPoint(container.LocalPosition + picture * container.LocalScale.X);
    }

    private void InLobby(string shot, Action? next, Step nextStep)
    {
        // Once the next game is asked for, its briefing and scene belong to the next step.
        if (next != null && _lobbyShot && (Get<GameStateService>()?.IsMatchmakingAdded == true || _host.Scenes.ActiveScene.Name == ScenesInfo.GameSceneName))
        {
            NextStep(nextStep);
            return;
        }

        if (_host.Scenes.ActiveScene.Name != ScenesInfo.MainSceneName) return;
        var state = Get<GameStateService>();
        var curtains = Get<CurtainsService>();
        var popups = Get<IPopupFactoryService>();
        if (state is not { MainSceneReady: true } || curtains == null || popups == null) return;
        if (curtains.GetCurtainsState() < CurtainsStates.Opened) return;
        // The windows the lobby opens on its return (the result, the daily bonus, level-up) are closed as a player would.
        if (DismissWindow()) return;
        if (!popups.IsQueueEmpty())
        {
            _lobbySeen = -1;
            return;
        }

        if (_lobbySeen < 0) _lobbySeen = Now;
        if (Now - _lobbySeen < 2) return;
        if (!_lobbyShot)
        {
            _lobbyShot = true;
            Shoot(shot);
            Say(shot + " shown");
            return;
        }

        if (next == null)
        {
            NextStep(nextStep);
            return;
        }

        if (_host.Input.Script.Pending == 0 && _host.Time.FrameCount % 90 == 0) next();
    }

    private double _nextDismiss;

    // One window over the lobby: its own close (or collect) control, else the back key; one try every two and a half seconds.
    private bool DismissWindow()
    {
        var open = _host.Scenes.FindComponents<PopupView>()
            .Where(v => v.Owner.ActiveInHierarchy && v.ServiceType is { } t && t != typeof(ConnectionProblemPopup) && t != typeof(DisconnectPopup)
                && t != typeof(Game.Competitive.BattleRoyaleMMPopup))
            .ToList();
        if (open.Count == 0) return false;
        if (Now < _nextDismiss || _host.Input.Script.Pending > 0) return true;
        _nextDismiss = Now + 2.5;
        _lobbySeen = -1;
        var top = open[^1];
        Say("closing " + top.ServiceType!.Name);
        switch (top)
        {
            case GameResultPopupView { closeBt: { } close }:
                TapOn(close.Owner);
                break;
            case Game.Player.Shop.ShopPopupView { hintMessage: { } hint } when hint.Owner.ActiveInHierarchy && hint.Alpha > 0:
                TapOn(hint.Owner);
                break;
            case Game.Player.Shop.ShopPopupView { _closeButton: { } shopClose }:
                TapOn(shopClose.Owner);
                break;
            default:
                _host.Input.Script.Back();
                break;
        }

        return true;
    }

    private void PressPlay()
    {
        if (_host.Scenes.FindComponents<LobbyView>().FirstOrDefault()?.PlayButton is { } play && play.Interactable) TapOn(play.Owner);
    }

    // The player is below the battle royale's unlock level: the game is asked for as the battle royale screen's Play does.
    private static void StartRoyale() => Framework.EventDispatcher.Dispatch(new ManualNextGameEvent(1, GameMode.Royale));

    private void TapOn(SceneObject target)
    {
        var b = target.Rect().WorldBounds;
        TapAt(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
    }

    // The UI's world has y upwards from the bottom; the pointer is in window pixels from the top.
    private Vector2 TapAt(Vector2 world)
    {
        var window = new Vector2(world.X, UiSystem.Of(_host).ScreenSize.Y - world.Y);
        _host.Input.Script.Tap(window.X, window.Y);
        return window;
    }

    private void NextStep(Step next)
    {
        _step = next;
        _stepStarted = Now;
        _taps = 0;
        _gameShot = false;
        _gameStarted = false;
        _lobbySeen = -1;
        _lobbyShot = false;
        _nextTap = 0;
        if (next == Step.Done) Say("done");
    }

    private void Shoot(string name)
    {
        _pendingShot = ShotPath(_shotBase, name);
        _window.RequestScreenshot(_pendingShot);
    }

    private void Fail(string reason)
    {
        Failure = reason;
        EngineLog.LogError(StepLine + "failed: " + reason);
        Console.Error.WriteLine(StepLine + "failed: " + reason);
    }

    private static void Say(string line)
    {
        Console.WriteLine(StepLine + line);
        Console.Out.Flush();
    }
}
