/*
 * Runs the plain misclick warning, which shows the warnings left, counts down once a second and
 * then hides itself. Init starts the countdown without waiting for it, and the loop writes to the
 * labels that the view's Build method stored. The start value, the warnings text and the panel
 * body are borrowed from the tip popup and its view, so a change there shows here as well.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Microsoft.Extensions.Logging;

namespace Game.Match.Windows;

/// <summary>The plain misclick warning: the tip without its hint button. Nothing in the game opens it yet.</summary>
public sealed class PenaltyWarningPopup : BasePopup<PenaltyWarningPopupView>
{
    private readonly LevelService _levelService;
    private readonly ILogger _logger = Framework.EngineLoggerFactory.Default.CreateLogger("PenaltyWarningPopup");

    public PenaltyWarningPopup(LevelService levelService) => _levelService = levelService;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        // Forget lets Init return at once; the logger is passed along for a task nobody awaits.
        if (view is PenaltyWarningPopupView warning) Countdown(warning).Forget(_logger);
    }

    private async Task Countdown(PenaltyWarningPopupView view)
    {
        view.warningCounterText!.Text = PenaltyWarningTipPopup.WarningsText(_levelService);
        var seconds = PenaltyWarningTipPopup.CountdownSeconds;
        view.counterText!.Text = seconds.ToString(CultureInfo.InvariantCulture);
        while (seconds > 0)
        {
            await _levelService.Host.Tasks.Delay(1000);
            seconds--;
            // The window may have been closed during the delay, so this check must precede the
            // label write. Returning here also skips Hide.
            if (view.IsDestroyed || view.Owner.IsDestroyed) return;
            view.counterText.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }

        // Reached one delay per second after the start, right after the counter shows 0.
        Hide();
    }
}

public sealed class PenaltyWarningPopupView : HideOnBackPressedPopupView
{
    /// <summary>
    /// Countdown dereferences both labels without a null check, so they must be assigned before
    /// Init.
    /// </summary>
    public Label? counterText, warningCounterText;

    public override Type ServiceType => typeof(PenaltyWarningPopup);

    /// <summary>Builds the warning under <paramref name="parent"/>: the tip's body without its hint button.</summary>
    public static PenaltyWarningPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PenaltyWarningPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(820, 700), new Vector2(0, -60));
        var view = root.AddComponent<PenaltyWarningPopupView>();
        (view.counterText, view.warningCounterText) = PenaltyWarningTipPopupView.WarningBody(panel);
        return view;
    }
}
