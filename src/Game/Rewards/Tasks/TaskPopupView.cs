using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>
/// The daily tasks window's view (built in code by <see cref="RewardsViews.Tasks"/>): the three item cards with
/// their bars and completion marks, the reward block with its take animation, the two countdown labels and
/// the strip of the 30 days with its position bar.
/// </summary>
public sealed class TaskPopupView : HideOnBackPressedPopupView
{
    /// <summary>The completion animators' flag: show the item done without playing its animation.</summary>
    public const string INSTANT = "Instant";
    public const float AFTER_COINS_DELAY = 2f;

    private TasksPopup? _tasksPopup;

    public override Type ServiceType => typeof(TasksPopup);

    public Label? EndTaskTimerText { get; set; }
    public Label? NextTaskTimerText { get; set; }
    public Label? ChestCoinsText { get; set; }
    public Label? DayText { get; set; }
    public SceneObject? TakePrize { get; set; }
    public Button? TakeButton { get; set; }
    public Button? TakeButton2 { get; set; }
    public Label? RewardText { get; set; }
    public ParticleSystem? CoinsParticles { get; set; }
    public SceneObject? CurrencyGameObject { get; set; }
    public Label? CurrencyText { get; set; }
    public Button? PlayBtn { get; set; }
    public Button? CloseBt { get; set; }
    public ProgressBar? TasksProgressor { get; set; }
    public Label?[] TaskDescriptions { get; set; } = new Label?[3];
    public Image?[] TaskItems { get; set; } = new Image?[3];
    public Image?[] TaskImages { get; set; } = new Image?[3];
    public Label?[] TaskCounters { get; set; } = new Label?[3];
    public ProgressBar?[] TaskProgressors { get; set; } = new ProgressBar?[3];
    public ProgressTargetAction?[] TaskProgressTargetActions { get; set; } = new ProgressTargetAction?[3];
    public Animator?[] TaskAnimators { get; set; } = new Animator?[3];
    public ProgressBar?[] DayProgressors { get; set; } = [];
    public Label?[] DaysText { get; set; } = [];
    public Label?[] CoinsText { get; set; } = [];
    public SceneObject?[] Preloaders { get; set; } = new SceneObject?[3];
    public ProgressBar? Controller { get; set; }

    /// <summary>The day-30 chest plate, shown with its prize.</summary>
    public SceneObject? LastDayPrize { get; set; }

    /// <summary>The day-30 chest is shown: taking it closes the day at once.</summary>
    public bool IsLastDayPrize { get; private set; }

    /// <summary>The take animation: the coins landing on the counter, then the 2 s until the close button returns.</summary>
    public Task? CoinsAnimation { get; private set; }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        _tasksPopup = popup as TasksPopup;
        CloseBt?.OnPointerDownEvent.Set(HidePopup);
        CurrencyGameObject?.SetActive(false);
    }

    public void SetCoins(int coins)
    {
        if (CurrencyText != null) CurrencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetReward(int coins)
    {
        if (RewardText != null) RewardText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetDay(int day)
    {
        if (DayText != null)
            DayText.Text = LocaleManager.GetString("TASKS_WINDOW_DAY").Replace("%DAY%", day.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void SetIcon(int slot, Sprite? sprite)
    {
        if (sprite == null || slot >= TaskItems.Length || TaskItems[slot] is not { } image) return;
        image.Sprite = sprite;
        image.Color = Color.White;
    }

    /// <summary>The item's bar at once, its trigger at the goal, and its counter.</summary>
    public void SetItemProgress(int slot, int value, int maxValue)
    {
        if (slot < TaskProgressTargetActions.Length && TaskProgressTargetActions[slot] is { } trigger)
            trigger.TriggerValue = maxValue;
        if (slot < TaskProgressors.Length && TaskProgressors[slot] is { } bar)
        {
            bar.MaxValue = maxValue;
            bar.SetValue(value, animated: false);
        }

        if (slot < TaskCounters.Length && TaskCounters[slot] is { } counter)
            counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, maxValue);
    }

    /// <summary>The large picture, faded in over 0.2 s; then its preloader hides.</summary>
    public void SetPicture(int slot, Sprite sprite)
    {
        if (slot < TaskImages.Length && TaskImages[slot] is { } image)
        {
            image.Sprite = sprite;
            image.Color = Color.White.WithAlpha(0f);
            UiSystem.Of(Host).Tweens.To(() => image.Color.A, a => image.Color = Color.White.WithAlpha(a), 1f, 0.2f)
                .SetEase(Engine.Tweening.Ease.Linear).SetTarget(image)
                .OnComplete(() =>
                {
                    if (slot < Preloaders.Length) Preloaders[slot]?.SetActive(false);
                });
            return;
        }

        if (slot < Preloaders.Length) Preloaders[slot]?.SetActive(false);
    }

    /// <summary>The day's three items are found: the day bar runs to 1, or on day 30 the strip runs on to the chest.</summary>
    public void OnTaskComplete(bool animate)
    {
        if (Controller is { } strip && Math.Abs(strip.Value - (Controller.MaxValue - 1)) < 0.01f)
        {
            if (ChestCoinsText != null) ChestCoinsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", _tasksPopup?.LastDayReward ?? 0);
            strip.SetValue(strip.MaxValue, animated: true);
            IsLastDayPrize = true;
            // The chest plate takes the reward block's place, with its own take button.
            TakePrize?.SetActive(false);
            LastDayPrize?.SetActive(true);
            return;
        }

        if (animate)
        {
            Host.Preferences.SetInt(Game.Player.Data.Prefs.TASKS_COMPLETE_ANIMATION, 1);
            TasksProgressor?.SetValue(1, animated: true);
            return;
        }

        TasksProgressor?.SetValue(1, animated: false);
        foreach (var animator in TaskAnimators)
            animator?.SetBool(INSTANT, true);
    }

    public void StartTakeAnim(CancellationToken token)
    {
        if (IsLastDayPrize) TasksProgressor?.SetValue(2, animated: false);
        CloseBt?.Owner.SetActive(false);
        CurrencyGameObject?.SetActive(true);
        if (TakeButton != null) TakeButton.Interactable = false;
        if (TakeButton2 != null) TakeButton2.Interactable = false;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1, 1f);
        CoinsAnimation = CoinsAnimationRoutine(token);
        CoinsAnimation.Forget();
    }

    /// <summary>One coin per landed particle, the lobby's counter following; 2 s after the end the close button returns.</summary>
    public async Task CoinsAnimationRoutine(CancellationToken token)
    {
        var start = int.TryParse(CurrencyText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        var reward = int.TryParse(RewardText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
        var counter = CoinCountUp.On(Host, start, coins =>
        {
            if (IsDestroyed) return;
            SetCoins(coins);
            EventDispatcher.Dispatch(new CoinsChangeAnimEvent(coins));
        });
        try
        {
            await counter.Land(reward, CoinsParticles, token);
            await Host.Tasks.Delay(TimeSpan.FromSeconds(AFTER_COINS_DELAY), cancellationToken: token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (IsDestroyed) return;
        CloseBt?.Owner.SetActive(true);
        CurrencyGameObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _tasksPopup?.Dispose();
        base.OnDestroy();
    }
}
