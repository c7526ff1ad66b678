using System.Globalization;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Match.Windows;

/// <summary>
/// Opens when a misclick finds no warnings left: pay the fixed price to go on, or leave the game. It
/// stays open until a payment succeeds or the game ends; other windows such as the shop may open over it.
/// </summary>
public sealed class PenaltyPopup : BasePopup<PenaltyPopupView>, IBackgroundPopup
{
    private PenaltyPopupView? _view;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not PenaltyPopupView penalty) return;
        _view = penalty;
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        if (penalty.priceText is { } price) price.Text = AppConfig.PAY_MISS_PRICE.ToString(CultureInfo.InvariantCulture);
    }

    // The popup canvas outlives scenes and a scene load forgets its open windows: after a leave, or a game that
    // ended while the window was up, it would stay over the lobby for good and take its input.
    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != ScenesInfo.GameSceneIndex && IsVisible) Hide();
    }

    public override void Hide()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        base.Hide();
    }

    /// <summary>Makes the leave button pressable or not while a payment is under way.</summary>
    public void SetLockExitBtInteractable(bool isInteractable)
    {
        if (_view?.exitButton is { } exit) exit.Interactable = isInteractable;
    }

    /// <summary>Switches the pay button's press handling back on (the shop does when it opens).</summary>
    public void EnablePayButton() => _view?.SetPayEnabled(true);
}
