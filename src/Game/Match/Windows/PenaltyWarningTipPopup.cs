using System.Globalization;
using Engine.UI;
using Framework;
using Game.Player.Currency;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Windows;

/// <summary>
/// The misclick warning: a short tip that counts 5 seconds down, shows the warnings left and offers a
/// hint. Opening it spends one warning (past the tutorial); a hint asked with enough coins closes it.
/// </summary>
public sealed class PenaltyWarningTipPopup : BasePopup<PenaltyWarningTipPopupView>, IBackgroundPopup
{
    public const int CountdownSeconds = 5;

    /// <summary>Above this many local coins a hint request closes the tip at once.</summary>
    public const int HintCoinsThreshold = 9;

    private readonly LevelService _levelService;
    private readonly FastBuyService _fastBuyService;
    private readonly LevelViewService _levelViewService;
    private readonly ILogger _logger = Framework.EngineLoggerFactory.Default.CreateLogger("PenaltyWarningTipPopup");
    private PenaltyWarningTipPopupView? _view;
    private bool _listening;
    private int _coinsSeen;

    public PenaltyWarningTipPopup(LevelService levelService, FastBuyService fastBuyService, LevelViewService levelViewService)
    {
        _levelService = levelService;
        _fastBuyService = fastBuyService;
        _levelViewService = levelViewService;
    }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not PenaltyWarningTipPopupView tip) return;
        _view = tip;
        tip.Init(this);
        EventDispatcher.AddListener<HintRequestEvent>(OnHintRequest);
        _listening = true;
        _coinsSeen = _fastBuyService.LocalCoinsCount;
        StartCountdown(tip).Forget(_logger);
    }

    public override void Hide()
    {
        if (_listening)
        {
            EventDispatcher.RemoveListener<HintRequestEvent>(OnHintRequest);
            _listening = false;
        }

        base.Hide();
    }

    public void OnHintRequest(HintRequestEvent e)
    {
        // The hint service hears the request first and has already taken the price: judge by the balance before it.
        var coins = Math.Max(_coinsSeen, _fastBuyService.LocalCoinsCount);
        _coinsSeen = _fastBuyService.LocalCoinsCount;
        if (coins > HintCoinsThreshold) Hide();
    }

    private async Task StartCountdown(PenaltyWarningTipPopupView view)
    {
        view.warningCounterText!.Text = WarningsText(_levelService);
        var seconds = CountdownSeconds;
        view.counterText!.Text = seconds.ToString(CultureInfo.InvariantCulture);
        view.buttonHint?.Owner.SetActive(_levelViewService.MarkPrefabs.Any(m => !m.IsHintClicked));
        while (true)
        {
            await _levelService.Host.Tasks.Delay(1000);
            seconds--;
            if (view.IsDestroyed || view.Owner.IsDestroyed) return;
            view.counterText.Text = seconds.ToString(CultureInfo.InvariantCulture);
            if (seconds > 0) continue;
            Hide();
            return;
        }
    }

    /// <summary>
    /// "-" in the tutorial (no warning is spent); else the warning is spent and the text under "Warnings left:" counts
    /// those still left after it: the last warning says 0, as the next miss opens the penalty.
    /// </summary>
    internal static string WarningsText(LevelService levelService) =>
        levelService.Host.Preferences.GetInt(PrefKeys.TUTORIAL) < 4 ? "-" : Math.Max(0, levelService.GetMissWarnings() - 1).ToString(CultureInfo.InvariantCulture);
}
