using System.Diagnostics;
using Game.Api;
using Game.Match.Rooms;

namespace App.Tests;

/// <summary>
/// Reports the differences of the room's current picture found, one at a time, at a quick person's
/// pace on the wall clock (the app's own backend keeps the real time and refuses quicker finds).
/// </summary>
internal sealed class PacedFinds(int differences)
{
    private static readonly TimeSpan FirstLook = TimeSpan.FromMilliseconds(600);
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(450);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private (int Round, int Image, int Index) _picture = (-1, -1, -1);
    private TimeSpan _next;
    private int _position;

    /// <summary>Sends the next find when it is due (the first once the picture has been on show a while).</summary>
    public void Step(TavrixApiModuleRoom room, RoomModel data)
    {
        var picture = (data.round, data.imageID, data.imageIndex);
        if (picture != _picture)
        {
            _picture = picture;
            _position = 0;
            _next = _clock.Elapsed + FirstLook;
        }
        if (_position >= differences || _clock.Elapsed < _next) return;
        room.GameClick(true, differences * (data.imageIndex - 1) + _position++);
        _next = _clock.Elapsed + Pace;
    }
}
