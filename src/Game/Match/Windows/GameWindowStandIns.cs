using Game.Shell.Popups;

namespace Game.Match.Windows;

/// <summary>The exit window's logic type; its screen is built with the exit and tutorial windows.</summary>
public sealed class ExitWindowPopup : BasePopup
{
    public override Type ViewType => typeof(ExitWindowPopupView);
}

public sealed class ExitWindowPopupView : PopupView
{
    public override Type ServiceType => typeof(ExitWindowPopup);
}

/// <summary>The misclick warning window's logic type (it spends one warning as it opens).</summary>
public sealed class PenaltyWarningTipPopup : BasePopup
{
    public override Type ViewType => typeof(PenaltyWarningTipPopupView);
}

public sealed class PenaltyWarningTipPopupView : PopupView
{
    public override Type ServiceType => typeof(PenaltyWarningTipPopup);
}

/// <summary>The penalty window's logic type: pay to go on or leave.</summary>
public sealed class PenaltyPopup : BasePopup
{
    public override Type ViewType => typeof(PenaltyPopupView);
}

public sealed class PenaltyPopupView : PopupView
{
    public override Type ServiceType => typeof(PenaltyPopup);
}
