using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace App;

/// <summary>
/// The memory soak (--soak N): from the lobby, N times a classic game started and left a few seconds in,
/// back to the lobby; once each lobby has settled it writes the resident and managed memory, then exits.
/// </summary>
internal sealed class SoakRun(EngineHost host, AppSession session, int trips)
{
    public const string BackLine = "[App] soak: back in the lobby ";

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan InGame = TimeSpan.FromSeconds(4);
    private readonly Stopwatch _inScene = new();
    private string _scene = "";
    private int _done;
    private bool _counted = true;
    private TimeSpan _lastAsk = TimeSpan.FromSeconds(-10);

    public static void Attach(EngineHost host, AppSession session, int trips)
    {
        var soak = new SoakRun(host, session, trips);
        host.Loop.AddStep(new FrameStep(typeof(SoakRun), soak.Step));
    }

    private void Step()
    {
        if (session.Arrived == null) return;
        var scene = host.Scenes.ActiveScene.Name;
        if (scene != _scene)
        {
            _scene = scene;
            _inScene.Restart();
            _lastAsk = TimeSpan.FromSeconds(-10);
        }

        var now = _inScene.Elapsed;
        if (scene == ScenesInfo.MainSceneName && now >= Settle)
        {
            if (!_counted)
            {
                _counted = true;
                _done++;
                // Live managed memory only: garbage left for the collector is not growth.
                var managed = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine(BackLine + _done.ToString(CultureInfo.InvariantCulture) + " (" + Megabytes(Environment.WorkingSet) + " MB resident, "
                    + Megabytes(managed) + " MB managed (" + Megabytes(GC.GetGCMemoryInfo().TotalCommittedBytes) + " MB committed), " + Engine.Raylib.RaylibUiRenderer.HeldTextures.ToString(CultureInfo.InvariantCulture) + " textures)");
                Console.Out.Flush();
                if (_done >= trips)
                {
                    host.Quit();
                    return;
                }
            }

            // Asked again each second until the game starts: a window over the lobby may hold the first ask.
            if (now - _lastAsk >= TimeSpan.FromSeconds(1))
            {
                _lastAsk = now;
                Framework.EventDispatcher.Dispatch(new ManualNextGameEvent(1, GameMode.Classic));
            }
        }
        else if (scene == ScenesInfo.GameSceneName && now >= InGame && now - _lastAsk >= TimeSpan.FromSeconds(2))
        {
            _counted = false;
            _lastAsk = now;
            Framework.EventDispatcher.Dispatch(new GameLeaveEvent(Game.Match.Rooms.RoomService.ReasonExitWindow));
        }
    }

    private static string Megabytes(long bytes) => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture);
}
