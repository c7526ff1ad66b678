/*
 * Lays out the daily tasks window and drives it from search to reward. Build stores the widgets in
 * properties, Init ties the view to its TasksPopup, and the setters then fill the slots, labels
 * and bars. OnTaskComplete switches to the take step, and StartTakeAnim hides the close button and
 * starts CoinsAnimationRoutine. That routine reads its start and reward amounts back from the
 * labels, so SetCoins and SetReward have to run before it. IsLastDayPrize and _coinsInPlayRow
 * carry earlier steps into this finish.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>
/// The daily tasks window's view (it builds its own tree): the three item cards with
/// their bars and completion marks, the reward block with its take animation, the two countdown labels and
/// the strip of the 30 days with its position bar.
/// </summary>
public sealed class TaskPopupView : PanelPopupView
{
    /// <summary>The completion animators' flag: show the item done without playing its animation.</summary>
    public const string INSTANT = "Instant";
    /// <summary>
    /// In seconds. The wait starts once the coin count has finished, and the close button stays
    /// hidden through it.
    /// </summary>
    public const float AFTER_COINS_DELAY = 2f;

    /// <summary>
    /// Null until Init, and still null if the view is opened by a service of another type; that is
    /// why its uses are null-conditional.
    /// </summary>
    private TasksPopup? _tasksPopup;

    public override Type ServiceType => typeof(TasksPopup);

    /// <summary>
    /// Shares its position with NextTaskTimerText, so showing both at once would print one
    /// countdown over the other.
    /// </summary>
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
    /// <summary>
    /// Runs from 0 to 2: 1 means the day's items are found, and StartTakeAnim sets 2 when the last
    /// day's prize is taken.
    /// </summary>
    public ProgressBar? TasksProgressor { get; set; }
    /// <summary>
    /// This and the other three-element arrays are parallel: one slot index picks the same card's
    /// widgets in each of them.
    /// </summary>
    public Label?[] TaskDescriptions { get; set; } = new Label?[3];
    public Image?[] TaskItems { get; set; } = new Image?[3];
    public Image?[] TaskImages { get; set; } = new Image?[3];
    public Label?[] TaskCounters { get; set; } = new Label?[3];
    public ProgressBar?[] TaskProgressors { get; set; } = new ProgressBar?[3];
    public ProgressTargetAction?[] TaskProgressTargetActions { get; set; } = new ProgressTargetAction?[3];
    public Animator?[] TaskAnimators { get; set; } = new Animator?[3];
    /// <summary>
    /// Empty until Build replaces it with one bar per day of the cycle, indexed from 0, so day 1 is
    /// at index 0.
    /// </summary>
    public ProgressBar?[] DayProgressors { get; set; } = [];
    public Label?[] DaysText { get; set; } = [];
    public Label?[] CoinsText { get; set; } = [];
    public SceneObject?[] Preloaders { get; set; } = new SceneObject?[3];
    /// <summary>
    /// The strip's position also carries state: OnTaskComplete compares it with MaxValue - 1 to
    /// recognise the last day.
    /// </summary>
    public ProgressBar? Controller { get; set; }

    /// <summary>The day-30 chest plate, shown with its prize.</summary>
    public SceneObject? LastDayPrize { get; set; }

    /// <summary>The day-30 chest is shown: taking it closes the day at once.</summary>
    public bool IsLastDayPrize { get; private set; }

    /// <summary>The take animation: the coins landing on the counter, then the 2 s until the close button returns.</summary>
    public Task? CoinsAnimation { get; private set; }

    protected override IEnumerable<Button?> CloseButtons => [CloseBt];

    /// <summary>Builds the window under <paramref name="parent"/>, hidden until shown.</summary>
    public static TaskPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<TaskPopupView>(parent, "TasksPopup", "TASKS_TITLE", new Vector2(1010, 1640), out var panel);
        view.CloseBt = UiFactory.CloseButton(panel);
        view.DayText = UiFactory.Text(panel, "Day", "", TextStyles.Heading, Palette.Text, new Vector2(360, 60), new Vector2(-290, 650));
        view.EndTaskTimerText = UiFactory.Text(panel, "EndTaskTimer", "", TextStyles.Heading, Palette.Text, new Vector2(380, 60), new Vector2(270, 650));
        view.NextTaskTimerText = UiFactory.Text(panel, "NextTaskTimer", "", TextStyles.Heading, Palette.TextMuted, new Vector2(380, 60), new Vector2(270, 650));
        // Each countdown carries its clock, so a day without one shows neither.
        UiFactory.Icon(view.EndTaskTimerText.Owner, IconKind.Clock, 50, new Vector2(-215, 0));
        UiFactory.Icon(view.NextTaskTimerText.Owner, IconKind.Clock, 50, new Vector2(-215, 0));
        // The clocks are children of these labels, so switching a label's object off hides its
        // clock as well.
        view.EndTaskTimerText.Owner.SetActive(false);
        view.NextTaskTimerText.Owner.SetActive(false);
        // The x offsets come out as -310, 0 and 310; with cards 290 wide that leaves a gap of 20
        // between neighbours.
        for (var i = 0; i < 3; i++)
            TaskCard(panel, view, i, new Vector2((i - 1) * 310f, 380));

        var reward = UiFactory.DarkPanel(panel, "TakePrize", new Vector2(900, 170), new Vector2(0, 40));
        view.TakePrize = reward.Owner;
        UiFactory.Icon(reward.Owner, IconKind.Chest, 120, new Vector2(-350, 10));
        view.RewardText = UiFactory.LightText(reward.Owner, "RewardText", "0", TextStyles.Title, new Vector2(240, 90), new Vector2(-150, 25));
        UiFactory.Icon(reward.Owner, IconKind.Coin, 60, new Vector2(-10, 25));
        view.TasksProgressor = UiFactory.ProgressBar(reward.Owner, "TasksProgressor", new Vector2(420, 22), new Vector2(-120, -50));
        view.TasksProgressor.MaxValue = 2;
        view.TasksProgressor.AnimationSeconds = 0.8f;
        view.TakeButton = UiFactory.LocalizedButton(reward.Owner, "TakeButton", "BUTTON_TAKE", new Vector2(260, 110), new Vector2(290, 0), ButtonKind.Primary);

        // Has the same size and position as the TakePrize block, so it stays inactive until
        // OnTaskComplete swaps the two.
        var last = UiFactory.DarkPanel(panel, "LastDayPrize", new Vector2(900, 170), new Vector2(0, 40));
        view.LastDayPrize = last.Owner;
        var chest = UiFactory.Icon(last.Owner, IconKind.Chest, 150, new Vector2(-330, 10));
        RewardArt.Apply(chest, "Chests/Golden/Closed");
        view.ChestCoinsText = UiFactory.LightText(last.Owner, "ChestCoinsText", "0", TextStyles.Title, new Vector2(240, 90), new Vector2(-110, 10));
        UiFactory.Icon(last.Owner, IconKind.Coin, 60, new Vector2(40, 10));
        view.TakeButton2 = UiFactory.LocalizedButton(last.Owner, "TakeButton2", "BUTTON_TAKE", new Vector2(260, 110), new Vector2(290, 0), ButtonKind.Primary);
        last.Owner.SetActive(false);

        view.PlayBtn = UiFactory.LocalizedButton(panel, "PlayBtn", "LOBBY_PLAY", new Vector2(380, 110), new Vector2(-160, -120), ButtonKind.Primary);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(270, -120), out var counter);
        view.CurrencyGameObject = counter;
        var fx = panel.CreateUiChild("CoinsParticles");
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(-150, 60), new Vector2(10, 10));
        // The particles are given the counter's rect, so the counter has to be built before them.
        view.CoinsParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());

        view.Controller = UiFactory.ProgressBar(panel, "Controller", new Vector2(900, 18), new Vector2(0, -230));
        // Ties the strip's length to the cycle; the last-day test in OnTaskComplete relies on one
        // unit being one day.
        view.Controller.MaxValue = DailyTaskTree.CycleDays;
        view.Controller.AnimationSeconds = 1f;
        var bars = new ProgressBar?[DailyTaskTree.CycleDays];
        var captions = new Label?[DailyTaskTree.CycleDays];
        var coins = new Label?[DailyTaskTree.CycleDays];
        for (var d = 0; d < DailyTaskTree.CycleDays; d++)
        {
            // Ten days to a row: index 0 lands at column 0, row 0, offset (-414, -330), and index
            // 29 at column 9, row 2, offset (414, -650).
            var col = d % 10;
            var row = d / 10;
            // Declared inside the loop, so the listener added below captures this day's own face
            // and recolours no other.
            var face = UiFactory.RoundedImage(panel, "Day" + (d + 1), Palette.Neutral, 16, new Vector2(86, 150), new Vector2((col - 4.5f) * 92, -330 - row * 160));
            captions[d] = UiFactory.LightText(face.Owner, "DayText", "", TextStyles.Small with { Bold = true, Size = 20 }, new Vector2(84, 34), new Vector2(0, 50));
            UiFactory.Icon(face.Owner, d == DailyTaskTree.CycleDays - 1 ? IconKind.Chest : IconKind.Coin, 44, new Vector2(0, 8));
            coins[d] = UiFactory.LightText(face.Owner, "CoinsText", "", TextStyles.Small with { Bold = true, Size = 22 }, new Vector2(84, 30), new Vector2(0, -34));
            var bar = UiFactory.ProgressBar(face.Owner, "DayProgressor", new Vector2(70, 10), new Vector2(0, -60));
            // Three states fit on the bar: below 1 is a day not yet reached, from 1 the day in
            // progress, and 2 a finished one.
            bar.MaxValue = 2;
            // The face's colour follows its bar: the day in progress, then done.
            bar.OnValueChanged.AddListener(v => face.Color = v >= 2 ? Palette.Primary : v >= 1 ? Palette.Accent : Palette.Neutral);
            bars[d] = bar;
        }

        view.DayProgressors = bars;
        view.DaysText = captions;
        view.CoinsText = coins;
        return view;
    }

    // One item of the day: its picture (a spinner until it arrives), its icon, description, bar with counter and completion mark.
    private static void TaskCard(SceneObject panel, TaskPopupView view, int i, Vector2 at)
    {
        var card = UiFactory.RoundedImage(panel, "Task" + (i + 1), Palette.PanelInner, Metrics.SmallRadius, new Vector2(290, 440), at);
        var picture = UiFactory.RoundedImage(card.Owner, "Picture", Palette.Neutral, 18, new Vector2(250, 230), new Vector2(0, 85));
        view.TaskImages[i] = picture;
        var preloader = UiFactory.Icon(card.Owner, IconKind.Gear, 90, new Vector2(0, 85));
        preloader.Owner.AddComponent<Spin>();
        view.Preloaders[i] = preloader.Owner;
        var icon = UiFactory.RoundedImage(card.Owner, "TaskItem", Palette.PanelInner, 14, new Vector2(76, 76), new Vector2(-100, 180));
        view.TaskItems[i] = icon;
        view.TaskDescriptions[i] = UiFactory.Text(card.Owner, "Description", "", TextStyles.Small with { Size = 26 }, Palette.Text, new Vector2(270, 70), new Vector2(0, -75));
        var bar = UiFactory.ProgressBar(card.Owner, "Progressor", new Vector2(240, 26), new Vector2(0, -135));
        // An unreachable goal keeps the completion mark from firing before SetItemProgress
        // supplies the item's real maximum.
        var trigger = new ProgressTargetAction { TriggerValue = float.MaxValue };
        bar.TargetActions.Add(trigger);
        view.TaskProgressors[i] = bar;
        view.TaskProgressTargetActions[i] = trigger;
        view.TaskCounters[i] = UiFactory.Text(card.Owner, "Counter", "", TextStyles.Small with { Bold = true, Size = 26 }, Palette.Text, new Vector2(240, 40), new Vector2(0, -180));
        var done = UiFactory.Icon(card.Owner, IconKind.Star, 90, new Vector2(100, 180));
        // The mark starts inactive, and the trigger's listener below activates it; its animator's
        // default state is the pop-in, so activation is what starts the animation.
        done.Owner.SetActive(false);
        view.TaskAnimators[i] = CompletionAnimator(done.Owner);
        trigger.Actions.AddListener(() => done.Owner.SetActive(true));
    }

    // The mark pops in (0.6 s) when shown, or stands at once with "Instant".
    private static Animator CompletionAnimator(SceneObject mark)
    {
        var controller = new AnimatorController { DefaultState = "Complete" };
        var rect = mark.Rect();
        controller.AddState("Complete", 0.6f).Sample = (_, t) =>
        {
            // The curve overshoots and settles over t from 0 to 1: t = 0.3 gives 0.65, t = 0.6
            // peaks at 1.3, t = 0.8 gives 1.15 and t = 1 ends at exactly 1. Both branches meet at
            // 1.3, so the scale does not jump between them.
            var s = t < 0.6f ? t / 0.6f * 1.3f : 1.3f - (t - 0.6f) / 0.4f * 0.3f;
            rect.LocalScale = new Vector2(s, s);
        };
        // Sets full scale explicitly, because the Instant transition can leave Complete while the
        // mark is still small or overshot.
        controller.AddState("Done", 0f).Sample = (_, _) => rect.LocalScale = Vector2.One;
        // Two ways lead to Done: this one as soon as the flag is set, the next when the pop-in has
        // run out.
        controller.AddTransition(new AnimatorTransition("Complete", "Done", Bool: INSTANT));
        controller.AddTransition(new AnimatorTransition("Complete", "Done", AtEnd: true));
        var animator = mark.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Connects the built view to the service that opened it. The coin counter starts hidden and
    /// returns through ShowCoinsInPlayRow or StartTakeAnim.
    /// </summary>
    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        _tasksPopup = popup as TasksPopup;
        BindClose(HidePopup);
        CurrencyGameObject?.SetActive(false);
    }

    /// <summary>
    /// The take buttons answer only while the day's reward can be taken; otherwise they wear the lilac of an
    /// action that is not there to take (a disabled green still reads as "press me").
    /// </summary>
    public void SetTakeAvailable(bool available)
    {
        // Both buttons are kept in step because either may be the visible one, depending on
        // whether the chest plate has replaced the reward block.
        foreach (var button in new[] { TakeButton, TakeButton2 })
        {
            if (button == null) continue;
            button.Interactable = available;
            var colour = UiFactory.ColorOf(available ? ButtonKind.Primary : ButtonKind.Neutral);
            if (button.TargetGraphic is { } face) face.Color = colour;
            // The lip is an Image on the button's own object, shaded darker than the face. If that
            // Image is the target graphic itself, it is skipped, or the darker shade would
            // overwrite the colour just set.
            if (button.Owner.GetComponent<Image>() is { } lip && lip != button.TargetGraphic) lip.Color = Palette.Shift(colour, -0.35f);
        }
    }

    /// <summary>
    /// The day's items are all found: the play button goes, and the player's coins take its row (the take counts
    /// them up there), so no empty band is left above the days.
    /// </summary>
    public void ShowCoinsInPlayRow()
    {
        PlayBtn?.Owner.SetActive(false);
        if (CurrencyGameObject == null) return;
        _coinsInPlayRow = true;
        // Moves the counter to x = 0 at the play button's height, which is -120 in the layout from
        // Build. Without a play button it keeps its own height.
        CurrencyGameObject.Rect().AnchoredPosition = new Vector2(0, PlayBtn?.Owner.Rect().AnchoredPosition.Y ?? CurrencyGameObject.Rect().AnchoredPosition.Y);
        CurrencyGameObject.SetActive(true);
    }

    /// <summary>
    /// Read when the coin animation ends: true leaves the counter visible in the play row, false
    /// hides it again.
    /// </summary>
    private bool _coinsInPlayRow;

    public void SetCoins(int coins)
    {
        // Keep this a plain invariant integer: CoinsAnimationRoutine parses the text back as its
        // starting amount, and anything it cannot parse counts as 0.
        if (CurrencyText != null) CurrencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetReward(int coins)
    {
        // Parsed back by CoinsAnimationRoutine as the number of coins to add, so a sign, unit or
        // separator added here could change the payout animation.
        if (RewardText != null) RewardText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SetDay(int day)
    {
        // Only the %DAY% token is replaced; a translation without it is shown unchanged, with no
        // day number.
        if (DayText != null)
            DayText.Text = LocaleManager.GetString("TASKS_WINDOW_DAY").Replace("%DAY%", day.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void SetIcon(int slot, Sprite? sprite)
    {
        // A null sprite, a slot past the end or a missing image leaves the card as it was. The
        // slot must not be negative, since only the upper bound is checked.
        if (sprite == null || slot >= TaskItems.Length || TaskItems[slot] is not { } image) return;
        image.Sprite = sprite;
        // White replaces the plate colour given in TaskCard, so the sprite is not tinted by it.
        image.Color = Color.White;
    }

    /// <summary>The item's bar at once, its trigger at the goal, and its counter.</summary>
    public void SetItemProgress(int slot, int value, int maxValue)
    {
        // The real goal goes in before the bar moves, so that an item already complete, such as 5
        // of 5, meets its trigger in the SetValue call below.
        if (slot < TaskProgressTargetActions.Length && TaskProgressTargetActions[slot] is { } trigger)
            trigger.TriggerValue = maxValue;
        if (slot < TaskProgressors.Length && TaskProgressors[slot] is { } bar)
        {
            bar.MaxValue = maxValue;
            bar.SetValue(value, animated: false);
        }

        // Found 2 of 5 reads "2/5".
        if (slot < TaskCounters.Length && TaskCounters[slot] is { } counter)
            counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, maxValue);
    }

    /// <summary>Fills the picture's place with another sprite (the item's icon) until the picture comes.</summary>
    public void ShowStandIn(int slot, Sprite sprite)
    {
        if (slot >= TaskImages.Length || TaskImages[slot] is not { } image) return;
        image.Sprite = sprite;
        image.Color = Color.White;
        // The spinner goes at once here, as there is no fade to wait for; a later SetPicture still
        // replaces the sprite.
        if (slot < Preloaders.Length) Preloaders[slot]?.SetActive(false);
    }

    /// <summary>The large picture, faded in over 0.2 s; then its preloader hides.</summary>
    public void SetPicture(int slot, Sprite sprite)
    {
        if (slot < TaskImages.Length && TaskImages[slot] is { } image)
        {
            image.Sprite = sprite;
            image.Color = Color.White.WithAlpha(0f);
            // The tween reads and writes alpha alone and rebuilds the colour from white each step,
            // so the picture stays untinted while it fades in.
            UiSystem.Of(Host).Tweens.To(() => image.Color.A, a => image.Color = Color.White.WithAlpha(a), 1f, 0.2f)
                .SetEase(Engine.Tweening.Ease.Linear).SetTarget(image)
                .OnComplete(() =>
                {
                    if (slot < Preloaders.Length) Preloaders[slot]?.SetActive(false);
                });
            return;
        }

        // Reached when the slot has no image: nothing will fade, so no completion callback would
        // hide the spinner.
        if (slot < Preloaders.Length) Preloaders[slot]?.SetActive(false);
    }

    /// <summary>The day's three items are found: the day bar runs to 1, or on day 30 the strip runs on to the chest.</summary>
    public void OnTaskComplete(bool animate)
    {
        // With 30 days the strip stands at 29 on the last one; the 0.01 tolerance absorbs float
        // error. This test comes first, so on that day the animate argument has no effect and the
        // preference below is not written.
        if (Controller is { } strip && Math.Abs(strip.Value - (Controller.MaxValue - 1)) < 0.01f)
        {
            // Shows 0 if the view has no TasksPopup to ask for the amount.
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
            // Stored on the animated path alone, so the preference records that the completion
            // animation has been started.
            Host.Preferences.SetInt(Game.Player.Data.Prefs.TASKS_COMPLETE_ANIMATION, 1);
            TasksProgressor?.SetValue(1, animated: true);
            return;
        }

        // Without animation the bar jumps to 1 and each mark's animator is sent straight to its
        // Done state.
        TasksProgressor?.SetValue(1, animated: false);
        foreach (var animator in TaskAnimators)
            animator?.SetBool(INSTANT, true);
    }

    /// <summary>
    /// Call it after SetCoins and SetReward, whose labels supply the amounts. The token ends both
    /// the coin count and the pause after it.
    /// </summary>
    public void StartTakeAnim(CancellationToken token)
    {
        if (IsLastDayPrize) TasksProgressor?.SetValue(2, animated: false);
        // Hidden until CoinsAnimationRoutine finishes, so the window cannot be closed with this
        // button while coins are still being counted.
        CloseBt?.Owner.SetActive(false);
        CurrencyGameObject?.SetActive(true);
        // Blocks a second press, which would start another count on top of this one.
        SetTakeAvailable(false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1, 1f);
        // The task is kept so that others can await the animation, while Forget lets this method
        // return without waiting.
        CoinsAnimation = CoinsAnimationRoutine(token);
        CoinsAnimation.Forget();
    }

    /// <summary>One coin per landed particle, the lobby's counter following; 2 s after the end the close button returns.</summary>
    public async Task CoinsAnimationRoutine(CancellationToken token)
    {
        // The label text is the source of both numbers: "120" here and "50" in RewardText make the
        // count run from 120 to 170. A missing or unreadable label counts as 0.
        var start = int.TryParse(CurrencyText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        var reward = int.TryParse(RewardText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
        var counter = CoinCountUp.On(Host, start, coins =>
        {
            // Coins can still land after the window is destroyed; from then on neither the label
            // nor the event is touched.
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
            // Cancelling is an expected end, so the task completes without an error and the steps
            // below are skipped.
            return;
        }

        // Checked again because the view may have been destroyed during the awaits above.
        if (IsDestroyed) return;
        CloseBt?.Owner.SetActive(true);
        CurrencyGameObject?.SetActive(_coinsInPlayRow);
    }

    protected override void OnDestroy()
    {
        // The popup's lifetime ends with its view, so the service must not be used once the view
        // is destroyed.
        _tasksPopup?.Dispose();
        base.OnDestroy();
    }
}
