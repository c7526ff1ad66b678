using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Match.Windows;

/// <summary>The penalty window's screen: the price, pay and leave. Neither press hides the window.</summary>
public sealed class PenaltyPopupView : PopupView
{
    public const string LeaveReason = "PenaltyWindow";
    public const string PenaltyTitleKey = "MISS_PENALTY_TITLE";
    public const string PenaltyTextKey = "MISS_PENALTY_TEXT";

    public Label? priceText;
    public Button? payButton, exitButton;

    public override Type ServiceType => typeof(PenaltyPopup);

    /// <summary>Whether a press of the pay button pays; off from a press until the shop or the pay step turns it on.</summary>
    public bool PayEnabled { get; private set; } = true;

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        payButton?.OnClick.Set(OnPayButtonClick);
        exitButton?.OnClick.Set(OnExitButtonClick);
    }

    /// <summary>Builds the window under <paramref name="parent"/>: the miss badge, the price on the pay button and the leave button.</summary>
    public static PenaltyPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PenaltyPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 940));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), PenaltyTitleKey);
        var view = root.AddComponent<PenaltyPopupView>();
        MissBadge(panel, new Vector2(0, 210));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(720, 130), new Vector2(0, 10)), PenaltyTextKey);
        view.payButton = UiFactory.Button(panel, "PayButton", "", new Vector2(560, 140), new Vector2(0, -170), ButtonKind.Accent);
        var face = view.payButton.Owner;
        UiFactory.Icon(face, IconKind.Coin, 84, new Vector2(-70, 6));
        view.priceText = UiFactory.LightText(face, "Price", "30", TextStyles.Title, new Vector2(200, 100), new Vector2(60, 6));
        view.exitButton = UiFactory.LocalizedButton(panel, "ExitButton", ExitWindowPopupView.LeaveKey, new Vector2(560, Metrics.ButtonHeight), new Vector2(0, -340), ButtonKind.Danger);
        return view;
    }

    /// <summary>A red cross on a white disc: the mark a missed tap leaves.</summary>
    private static void MissBadge(SceneObject panel, Vector2 at)
    {
        var disc = UiFactory.RoundedImage(panel, "MissBadge", Palette.Danger, 110, new Vector2(220, 220), at).Owner;
        UiFactory.RoundedImage(disc, "Face", Palette.TextLight, 94, new Vector2(188, 188));
        UiFactory.Icon(disc, IconKind.Close, 150);
    }

    public void SetPayEnabled(bool enabled) => PayEnabled = enabled;

    public void OnPayButtonClick()
    {
        if (!PayEnabled) return;
        PayEnabled = false;
        EventDispatcher.Dispatch(new GamePayMissEvent());
    }

    public void OnExitButtonClick()
    {
        if (exitButton is { Interactable: false }) return;
        if (exitButton is not null) exitButton.Interactable = false;
        EventDispatcher.Dispatch(new GameLeaveEvent(LeaveReason));
    }
}
