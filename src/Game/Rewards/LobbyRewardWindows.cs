using Game.Shell.Popups;

namespace Game.Rewards;

/// <summary>The winner chest window the lobby offers at a lose time-out; its look comes with the chests.</summary>
public sealed class WinnerChestPopup : BasePopup
{
    /// <summary>The argument that opens the paid replay.</summary>
    public const string Replay = "Replay";

    public override Type ViewType => typeof(WinnerChestPopupView);

    public void HidePopup() => Hide();
}

public sealed class WinnerChestPopupView : PopupView
{
    public override Type? ServiceType => typeof(WinnerChestPopup);
}

/// <summary>The episode key holder window: "NotEnoughKeys", "Complete" or "Click"; its close raises <c>KeyHolderCloseEvent</c>.</summary>
public sealed class KeyholderPopup : BasePopup
{
    public const string NotEnoughKeys = "NotEnoughKeys";
    public const string Complete = "Complete";
    public const string Click = "Click";

    public override Type ViewType => typeof(KeyholderPopupView);
}

public sealed class KeyholderPopupView : PopupView
{
    public override Type? ServiceType => typeof(KeyholderPopup);
}
