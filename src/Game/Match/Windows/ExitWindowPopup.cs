using System.Globalization;
using Engine.UI;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Match.Windows;

/// <summary>
/// Asks before leaving a running game: the points earned so far, go on or leave; a long press on
/// its bug button uploads the log. The round loop closes it when a round ends.
/// </summary>
public sealed class ExitWindowPopup : BasePopup<ExitWindowPopupView>
{
    private readonly RoomService _roomService;
    private readonly IMatchBackend _tavrix;
    private ExitWindowPopupView? _view;

    public ExitWindowPopup(RoomService roomService, IMatchBackend tavrix)
    {
        _roomService = roomService;
        _tavrix = tavrix;
    }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not ExitWindowPopupView exit) return;
        _view = exit;
        exit.Init(this);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open, 1f);
        if (exit.pointsText is { } points) points.Text = OwnPoints().ToString(CultureInfo.InvariantCulture);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close, 1f);
        base.Hide();
    }

    private int OwnPoints() =>
        _roomService.PlayerResults is { } results && results.TryGetValue(_tavrix.UserID, out var own) ? own.total : 0;
}
