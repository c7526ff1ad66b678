using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Player.Data;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace App;

/// <summary>
/// The memory soak (--soak N): from the lobby, N times a classic game started and played to its end as a
/// player does (a difference found every second and a half), back to the lobby, its windows closed; once
/// each lobby has settled it writes the resident and managed memory, then exits.
/// </summary>
/// <remarks>
/// The games are won, not left: a game left early counts as lost, and the lobby then holds the next one back
/// for a while.
/// </remarks>
internal sealed class SoakRun
{
    public const string BackLine = "[App] soak: back in the lobby ";
    public const string StepLine = "[App] soak: ";

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Pace = TimeSpan.FromSeconds(1.5);
    private readonly EngineHost _host;
    private readonly AppSession _session;
    private readonly int _trips;
    private readonly ScriptedPlayer _player;
    private readonly Stopwatch _inScene = new();
    private readonly Stopwatch _quiet = new();
    private string _scene = "";
    private int _done;
    private bool _counted = true;
    private TimeSpan _lastAsk = TimeSpan.FromSeconds(-10);
    private TimeSpan _nextTap;

    private SoakRun(EngineHost host, AppSession session, int trips)
    {
        _host = host;
        _session = session;
        _trips = trips;
        _player = new ScriptedPlayer(host, Say);
    }

    public static void Attach(EngineHost host, AppSession session, int trips)
    {
        var soak = new SoakRun(host, session, trips);
        host.Loop.AddStep(new FrameStep(typeof(SoakRun), soak.Step));
    }

    private void Step()
    {
        if (_session.Arrived == null) return;
        var scene = _host.Scenes.ActiveScene.Name;
        if (scene != _scene)
        {
            _scene = scene;
            _inScene.Restart();
            _quiet.Reset();
            _lastAsk = TimeSpan.FromSeconds(-10);
            _nextTap = TimeSpan.Zero;
        }

        if (scene == ScenesInfo.MainSceneName)
        {
            InLobby();
        }
        else if (scene == ScenesInfo.GameSceneName)
        {
            InGame();
        }
    }

    private void InLobby()
    {
        // Once the next game is asked for, its briefing belongs to it.
        if (_counted && _player.Get<GameStateService>()?.IsMatchmakingAdded == true) return;

        // The windows the lobby opens on its return (the result, a bonus, a level-up) are closed first.
        var popups = _player.Get<IPopupFactoryService>();
        if (_player.DismissWindow() || popups?.IsQueueEmpty() == false)
        {
            _quiet.Reset();
            return;
        }

        if (!_quiet.IsRunning) _quiet.Start();
        if (_quiet.Elapsed < Settle) return;
        if (!_counted)
        {
            _counted = true;
            _done++;
            // Live managed memory only: garbage left for the collector is not growth.
            var managed = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine(BackLine + _done.ToString(CultureInfo.InvariantCulture) + " (" + Megabytes(Environment.WorkingSet) + " MB resident, "
                + Megabytes(managed) + " MB managed (" + Megabytes(GC.GetGCMemoryInfo().TotalCommittedBytes) + " MB committed), " + Engine.Raylib.RaylibUiRenderer.HeldTextures.ToString(CultureInfo.InvariantCulture) + " textures)");
            Console.Out.Flush();
            if (_done >= _trips)
            {
                _host.Quit();
                return;
            }
        }

        // Asked again each second until the game starts: a window over the lobby may hold the first ask.
        var now = _inScene.Elapsed;
        if (now - _lastAsk >= TimeSpan.FromSeconds(1))
        {
            _lastAsk = now;
            Framework.EventDispatcher.Dispatch(new ManualNextGameEvent(1, GameMode.Classic));
        }
    }

    private void InGame()
    {
        _counted = false;
        var room = _player.Get<RoomService>();
        var states = _player.Get<RoomStatesService>();
        var now = _inScene.Elapsed;
        if (room == null || states == null || states.IsGameFinished || now < _nextTap || _host.Input.Script.Pending > 0) return;
        if (_player.TapOpenDifference(room, out _)) _nextTap = now + Pace;
    }

    private static void Say(string line)
    {
        Console.WriteLine(StepLine + line);
        Console.Out.Flush();
    }

    private static string Megabytes(long bytes) => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture);
}
