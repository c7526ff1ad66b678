using System.Globalization;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace Game.Match.Windows;

/// <summary>
/// Opens when a misclick finds no warnings left: pay the fixed price to go on, or leave the game. It
/// stays open until a payment succeeds or the game ends; other windows such as the shop may open over it.
/// </summary>
public sealed class PenaltyPopup : BasePopup, IBackgroundPopup
{
    private PenaltyPopupView? _view;

    public override Type ViewType => typeof(PenaltyPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not PenaltyPopupView penalty) return;
        _view = penalty;
        if (penalty.priceText is { } price) price.Text = AppConfig.PAY_MISS_PRICE.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the leave button pressable or not while a payment is under way.</summary>
    public void SetLockExitBtInteractable(bool isInteractable)
    {
        if (_view?.exitButton is { } exit) exit.Interactable = isInteractable;
    }

    /// <summary>Switches the pay button's press handling back on (the shop does when it opens).</summary>
    public void EnablePayButton() => _view?.SetPayEnabled(true);
}
