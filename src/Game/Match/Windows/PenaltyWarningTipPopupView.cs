/*
 * Builds the misclick tip's screen and turns a press of its hint button into a HintRequestEvent.
 * Build fills the label and button fields, then PenaltyWarningTipPopup calls Init with itself and
 * writes the countdown and warnings into the labels. The view does not decide whether a hint
 * closes the tip; the popup does that when it hears the event. WarningBody is shared with
 * PenaltyWarningPopupView.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Match.Windows;

/// <summary>The misclick warning's screen: the seconds left, the warnings left and the hint button.</summary>
public sealed class PenaltyWarningTipPopupView : HideOnBackPressedPopupView
{
    public const string WarningTitleKey = "MISS_WARNING_TITLE";
    public const string WarningTextKey = "MISS_WARNING_TEXT";
    public const string HintKey = "HINT_BUTTON";

    public Label? counterText, warningCounterText;
    public Button? buttonHint;

    public override Type ServiceType => typeof(PenaltyWarningTipPopup);

    public PenaltyWarningTipPopup? Window { get; private set; }

    /// <summary>
    /// An overload beside the popup system's own Init: the service calls it after its base Init,
    /// and until then the hint button has no handler.
    /// </summary>
    public void Init(PenaltyWarningTipPopup owner)
    {
        Window = owner;
        buttonHint?.OnClick.Set(OnHintButton);
    }

    /// <summary>Builds the tip under <paramref name="parent"/>: the warning body and the hint button.</summary>
    public static PenaltyWarningTipPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PenaltyWarningTipPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(820, 820));
        var view = root.AddComponent<PenaltyWarningTipPopupView>();
        (view.counterText, view.warningCounterText) = WarningBody(panel);
        view.buttonHint = UiFactory.LocalizedButton(panel, "ButtonHint", HintKey, new Vector2(520, Metrics.ButtonHeight), new Vector2(0, -290), ButtonKind.Secondary);
        UiFactory.Icon(view.buttonHint.Owner, IconKind.Hint, 80, new Vector2(-170, 6));
        view.buttonHint.Owner.GetComponentInChildren<Label>()!.RectTransform.Stretch(110, 0, 12, 0);
        return view;
    }

    /// <summary>The countdown ring, the warning text and the red pill with the warnings left, as both warnings show them.</summary>
    internal static (Label Counter, Label Warnings) WarningBody(SceneObject panel)
    {
        // Both warnings use these positions, measured from the panel, although their panels differ
        // in height (820 and 700). Check both windows when moving anything.
        UiFactory.Localize(UiFactory.Text(panel, "Title", "", TextStyles.Title, Palette.Danger, new Vector2(720, 90), new Vector2(0, 320)), WarningTitleKey);
        var ring = UiFactory.RoundedImage(panel, "Countdown", Palette.Secondary, 90, new Vector2(180, 180), new Vector2(0, 150)).Owner;
        UiFactory.RoundedImage(ring, "Face", Palette.Panel, 76, new Vector2(152, 152));
        var counter = UiFactory.Text(ring, "CounterText", "5", TextStyles.Display, Palette.Text, new Vector2(150, 150));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(700, 110), new Vector2(0, -10)), WarningTextKey);
        var pill = UiFactory.RoundedImage(panel, "Warnings", Palette.Danger, 50, new Vector2(220, 100), new Vector2(0, -130)).Owner;
        UiFactory.Icon(pill, IconKind.Close, 64, new Vector2(-55, 0));
        var warnings = UiFactory.LightText(pill, "WarningCounterText", "0", TextStyles.Title, new Vector2(100, 90), new Vector2(40, 0));
        // The order matters to callers, who deconstruct the pair into counterText and
        // warningCounterText.
        return (counter, warnings);
    }

    public void OnHintButton()
    {
        // Disabled before the dispatch, so a second press cannot send another request. With too
        // few coins the tip stays open with the button off until the countdown hides it.
        if (buttonHint is not null) buttonHint.Interactable = false;
        EventDispatcher.Dispatch(new HintRequestEvent());
    }
}
