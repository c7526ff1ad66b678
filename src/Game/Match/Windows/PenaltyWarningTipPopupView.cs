using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Game.Match.Windows;

/// <summary>The misclick warning's screen: the seconds left, the warnings left and the hint button.</summary>
public sealed class PenaltyWarningTipPopupView : HideOnBackPressedPopupView
{
    public Label? counterText, warningCounterText;
    public Button? buttonHint;

    public override Type ServiceType => typeof(PenaltyWarningTipPopup);

    public PenaltyWarningTipPopup? Window { get; private set; }

    public void Init(PenaltyWarningTipPopup owner)
    {
        Window = owner;
        buttonHint?.OnClick.Set(OnHintButton);
    }

    public void OnHintButton()
    {
        if (buttonHint is not null) buttonHint.Interactable = false;
        EventDispatcher.Dispatch(new HintRequestEvent());
    }
}
