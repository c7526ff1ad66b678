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
    private readonly ScriptedPlayer _player;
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
        _player = new ScriptedPlayer(host, Say);
    }

    /// <summary>Why the run failed; none while it goes on or once it is done.</summary>
    public string? Failure { get; private set; }

    public bool IsDone => _step == Step.Done;

    /// <summary>The file of one step's screenshot: the --screenshot name with the step's name added.</summary>
    public static string ShotPath(string shotBase, string name) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shotBase))!, Path.GetFileNameWithoutExtension(shotBase) + "-" + name + Path.GetExtension(shotBase));

    private double Now => _host.Time.UnscaledTime;

    private T? Get<T>() where T : class => _player.Get<T>();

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
                InLobby("first-lobby", _player.PressPlay, Step.SecondGame);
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
        if (!_player.TapOpenDifference(room, out var blocked))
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

    private double _lastBlockedSay;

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
        if (_player.DismissWindow())
        {
            _lobbySeen = -1;
            return;
        }

        if (!popups.IsQueueEmpty())
        {
            _lobbySeen = -1;
            return;
        }

        // The map's pictures arrive after the lobby shows: the shot waits for them, however slow the machine.
        if (_host.Scenes.FindComponents<Game.Lobby.Map.BundleSprites>().Any(s => s.Loading))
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

    // The player is below the battle royale's unlock level: the game is asked for as the battle royale screen's Play does.
    private static void StartRoyale() => Framework.EventDispatcher.Dispatch(new ManualNextGameEvent(1, GameMode.Royale));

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
