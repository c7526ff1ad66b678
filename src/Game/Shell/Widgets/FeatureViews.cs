/*
 * Holds the references and small setters through which other code drives several shell widgets;
 * the views decide nothing themselves. Most parts are optional, and a setter whose part is missing
 * does nothing. The map location view also records the pointer listeners added through it, so that
 * a reset can take off exactly those. The terms window hands its address to the application to
 * open.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Widgets;

/// <summary>A location of the housing map.</summary>
public sealed class MapLocationView : Component
{
    /// <summary>
    /// Actions added by code, kept because removing a listener needs the same delegate again.
    /// </summary>
    private readonly List<Action> _downListeners = [];
    private readonly List<Action> _upListeners = [];

    public SceneObject? LockObject { get; set; }
    public SceneObject? PointerObject { get; set; }
    public SceneObject? PreloaderObject { get; set; }
    public Button? Button { get; set; }
    public Label? LockConditionText { get; set; }
    public LabelView? LabelView { get; set; }

    public void SetLockState(bool state) => LockObject?.SetActive(state);
    public void SetPointerState(bool state) => PointerObject?.SetActive(state);
    public void SetPreloaderState(bool state) => PreloaderObject?.SetActive(state);

    /// <summary>
    /// Without a Button the action is neither attached nor remembered, so assign Button first; a
    /// listener added too early is lost.
    /// </summary>
    public void AddButtonOnPointerDownListener(Action action)
    {
        if (Button == null)
            return;
        Button.OnPointerDownEvent.AddListener(action);
        _downListeners.Add(action);
    }

    public void AddButtonOnPointerUpListener(Action action)
    {
        if (Button == null)
            return;
        Button.OnPointerUpEvent.AddListener(action);
        _upListeners.Add(action);
    }

    /// <summary>Removes what code added; authored listeners stay.</summary>
    public void ResetButtonEventsListeners()
    {
        // Removal goes through the current Button, so reset before assigning a different one. An
        // action added twice was recorded twice and is removed twice.
        if (Button != null)
        {
            foreach (var a in _downListeners)
                Button.OnPointerDownEvent.RemoveListener(a);
            foreach (var a in _upListeners)
                Button.OnPointerUpEvent.RemoveListener(a);
        }

        // Cleared even when Button is null, so a later reset does not try to remove stale actions.
        _downListeners.Clear();
        _upListeners.Clear();
    }

    public void SetLockConditionText(string value)
    {
        if (LockConditionText != null)
            LockConditionText.Text = value;
    }

    public void SetLabelViewText(string value) => LabelView?.SetText(value);
    public void ShowLabelView() => LabelView?.Show();
    public void HideLabelView() => LabelView?.Hide();
}

/// <summary>The housing free-money widget.</summary>
public sealed class FreeBillsView : Component
{
    public Label? AmountText { get; set; }
    public Label? TimerText { get; set; }
    public SceneObject? TimerObject { get; set; }
    public SceneObject? CompleteObject { get; set; }

    public Label? GetTimerLabel() => TimerText;

    /// <summary>
    /// Uses the complete object whenever one is assigned, whether or not it is showing, and
    /// otherwise the widget's own position.
    /// </summary>
    public Vector2 GetPosition() => CompleteObject?.Rect().Position ?? Owner.Rect().Position;

    public void SetAmountText(string value)
    {
        if (AmountText != null)
            AmountText.Text = value;
    }

    public void SetTimerState(bool state) => TimerObject?.SetActive(state);
    public void SetCompleteState(bool state) => CompleteObject?.SetActive(state);
}

/// <summary>The lobby's battle royale button; the lobby's feature service fills and binds it.</summary>
public sealed class BattleRoyaleButton : Component
{
    public Label? BattleRoyaleTimerText { get; set; }
    public SceneObject? RewardObject { get; set; }
    public Button? Button { get; set; }
}

/// <summary>A terms window: only the terms link acts.</summary>
public sealed class PolicyWindowPopup : Component
{
    /// <summary>The maker's terms-and-conditions page, a setting of the build.</summary>
    public string TermsUrl { get; set; } = "https://corvane.com/terms";

    /// <summary>
    /// Pressing OK has no effect here; the window stays as it is.
    /// </summary>
    public void OnOkButtonPressed()
    {
    }

    public void OnTermsPressed() => Host.Application.OpenUrl(TermsUrl);
}
