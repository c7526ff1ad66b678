using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Lobby;
using Game.Match;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace App;

/// <summary>
/// The hands of the window runs that play the game (the play-through and the memory soak): taps on a
/// difference not yet found and on the controls that close the lobby's windows, each through the engine's
/// scripted pointer at its place on screen.
/// </summary>
internal sealed class ScriptedPlayer(EngineHost host, Action<string> say)
{
    private double _nextDismiss;

    private double Now => host.Time.UnscaledTime;

    private IContainer? Container => CompositionRoot.Instance?.DIContainer;

    public T? Get<T>() where T : class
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

    /// <summary>Taps a difference not yet found when the picture is playable; else says what holds it back.</summary>
    public bool TapOpenDifference(RoomService room, out string blocked)
    {
        var level = Get<LevelService>();
        var view = Get<LevelViewService>();
        var pictures = Get<IImagesDataLoader>();
        var levelView = host.Scenes.FindComponents<LevelView>().FirstOrDefault();
        blocked = "the level is not set up";
        if (level is not { IsLevelInited: true } || view == null || pictures?.CurrentImagePair is not { } pair || levelView == null) return false;
        blocked = "the server is not ready or a shutter is closed";
        if (!room.IsGameReady || view.IsShutterClosed() || levelView.shutterImageProgressor?.Value != 0f || levelView.shutterRoundProgressor?.Value != 0f) return false;
        blocked = "a window is open: " + string.Join(", ", host.Scenes.FindComponents<PopupView>().Where(v => v.Owner.ActiveInHierarchy).Select(v => v.ServiceType?.Name));
        if (host.Scenes.FindComponents<PopupView>().Any(v => v.Owner.ActiveInHierarchy && v.ServiceType != typeof(ConnectionProblemPopup))) return false;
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
            say(string.Create(CultureInfo.InvariantCulture, $"tap difference {marks[i].index} at {at.X:0},{at.Y:0}"));
            return true;
        }

        return false;
    }

    /// <summary>
    /// One window over the lobby: its own close (or collect) control, else the back key; one try every two and a
    /// half seconds. True while a window is open.
    /// </summary>
    public bool DismissWindow()
    {
        var open = host.Scenes.FindComponents<PopupView>()
            .Where(v => v.Owner.ActiveInHierarchy && v.ServiceType is { } t && t != typeof(ConnectionProblemPopup) && t != typeof(DisconnectPopup)
                && t != typeof(Game.Competitive.BattleRoyaleMMPopup))
            .ToList();
        if (open.Count == 0) return false;
        if (Now < _nextDismiss || host.Input.Script.Pending > 0) return true;
        _nextDismiss = Now + 2.5;
        var top = open[^1];
        say("closing " + top.ServiceType!.Name);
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
            case Game.Shell.Screens.LevelUpPopupView levelUp:
                // Taken once; the window closes when its coins have flown.
                if (levelUp.TakeButton is { Interactable: true } take) TapOn(take.Owner);
                break;
            default:
                host.Input.Script.Back();
                break;
        }

        return true;
    }

    public void PressPlay()
    {
        if (host.Scenes.FindComponents<LobbyView>().FirstOrDefault()?.PlayButton is { } play && play.Interactable) TapOn(play.Owner);
    }

    public void TapOn(SceneObject target)
    {
        var b = target.Rect().WorldBounds;
        TapAt(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
    }

    // The UI's world has y upwards from the bottom; the pointer is in window pixels from the top.
    private Vector2 TapAt(Vector2 world)
    {
        var window = new Vector2(world.X, UiSystem.Of(host).ScreenSize.Y - world.Y);
        host.Input.Script.Tap(window.X, window.Y);
        return window;
    }

    private static Vector2? ScreenOf(InputSystem input, Vector2 picture)
    {
        var raw = input.isVertical ? input.verticalImage1 : input.horizontalImage1;
        var container = input.isVertical ? input.firstVerticalPic : input.firstHorizontalPic;
        if (raw == null || container == null) return null;
        return raw.Owner.Rect().TransformPoint(container.LocalPosition + picture * container.LocalScale.X);
    }
}
