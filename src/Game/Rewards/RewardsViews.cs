/*
 * Assembles the widget trees of the daily tasks window, the episode chest, the key slots and the
 * small notices. Each public method takes the same path: ScreenFrame.Root makes the root, the view
 * component is added to it, and the widgets are created and stored in the view's fields for later
 * code to fill with data. Tasks hands each item to TaskCard, which ties the item's bar to a
 * completion mark animated by CompletionAnimator, while Chest gets its picture from ChestPicture.
 * The class keeps no state of its own; listeners and animation samples capture the widgets of the
 * one view they were built for.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player;
using Game.Rewards.Chests;
using Game.Rewards.Tasks;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards;

/// <summary>
/// Builds the reward windows in code, in the game's shared style, on the 1080×1920 reference canvas. Each
/// call makes a fresh view under <paramref name="parent"/> (the popup canvas), hidden until its popup shows it.
/// </summary>
public static class RewardsViews
{
    /// <summary>
    /// Builds the window from top to bottom: day and countdown, three task cards, the prize strip,
    /// play button and coin counter, then the 30-day grid. Two pairs of widgets share one spot, the
    /// countdowns and the prize strips, so whoever drives the view must show one of each pair at a
    /// time.
    /// </summary>
    public static TaskPopupView Tasks(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "TasksPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "TASKS_TITLE", new Vector2(1010, 1640));
        var view = root.AddComponent<TaskPopupView>();
        view.CloseBt = UiFactory.CloseButton(panel);
        view.DayText = UiFactory.Text(panel, "Day", "", TextStyles.Heading, Palette.Text, new Vector2(360, 60), new Vector2(-290, 650));
        view.EndTaskTimerText = UiFactory.Text(panel, "EndTaskTimer", "", TextStyles.Heading, Palette.Text, new Vector2(380, 60), new Vector2(270, 650));
        view.NextTaskTimerText = UiFactory.Text(panel, "NextTaskTimer", "", TextStyles.Heading, Palette.TextMuted, new Vector2(380, 60), new Vector2(270, 650));
        // Each countdown carries its clock, so a day without one shows neither.
        UiFactory.Icon(view.EndTaskTimerText.Owner, IconKind.Clock, 50, new Vector2(-215, 0));
        UiFactory.Icon(view.NextTaskTimerText.Owner, IconKind.Clock, 50, new Vector2(-215, 0));
        // Both countdowns sit at the same position, so they start hidden; with both active their
        // texts would overlap.
        view.EndTaskTimerText.Owner.SetActive(false);
        view.NextTaskTimerText.Owner.SetActive(false);
        // The cards land at x = -310, 0 and 310. They are 290 wide, which leaves a gap of 20
        // between them.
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

        // Has the size and position of TakePrize above and takes its place when shown. It is
        // switched off at the end of this block, so a fresh view starts with the ordinary prize
        // strip.
        var last = UiFactory.DarkPanel(panel, "LastDayPrize", new Vector2(900, 170), new Vector2(0, 40));
        view.LastDayPrize = last.Owner;
        var chest = UiFactory.Icon(last.Owner, IconKind.Chest, 150, new Vector2(-330, 10));
        // The result can be ignored: when no sprite has this name, Apply leaves the image
        // untouched and the drawn chest icon stays.
        RewardArt.Apply(chest, "Chests/Golden/Closed");
        view.ChestCoinsText = UiFactory.LightText(last.Owner, "ChestCoinsText", "0", TextStyles.Title, new Vector2(240, 90), new Vector2(-110, 10));
        UiFactory.Icon(last.Owner, IconKind.Coin, 60, new Vector2(40, 10));
        view.TakeButton2 = UiFactory.LocalizedButton(last.Owner, "TakeButton2", "BUTTON_TAKE", new Vector2(260, 110), new Vector2(290, 0), ButtonKind.Primary);
        last.Owner.SetActive(false);

        view.PlayBtn = UiFactory.LocalizedButton(panel, "PlayBtn", "LOBBY_PLAY", new Vector2(380, 110), new Vector2(-160, -120), ButtonKind.Primary);
        // The counter has to be made before the particles below, because its rect is passed to
        // CoinParticles.Build.
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(270, -120), out var counter);
        view.CurrencyGameObject = counter;
        var fx = panel.CreateUiChild("CoinsParticles");
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(-150, 60), new Vector2(10, 10));
        view.CoinsParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());

        view.Controller = UiFactory.ProgressBar(panel, "Controller", new Vector2(900, 18), new Vector2(0, -230));
        // One unit per day, so the long bar and the grid under it both follow CycleDays.
        view.Controller.MaxValue = DailyTaskTree.CycleDays;
        view.Controller.AnimationSeconds = 1f;
        // The three arrays share one index: element d belongs to day d + 1, so day 1 is at 0 and
        // day 30 at 29.
        var bars = new ProgressBar?[DailyTaskTree.CycleDays];
        var captions = new Label?[DailyTaskTree.CycleDays];
        var coins = new Label?[DailyTaskTree.CycleDays];
        for (var d = 0; d < DailyTaskTree.CycleDays; d++)
        {
            // Ten days to a row. For day 30, d = 29 gives column 9 and row 2, so x = (9 - 4.5) *
            // 92 = 414 and y = -330 - 2 * 160 = -650. The 4.5 centres the ten columns around x =
            // 0.
            var col = d % 10;
            var row = d / 10;
            var face = UiFactory.RoundedImage(panel, "Day" + (d + 1), Palette.Neutral, 16, new Vector2(86, 150), new Vector2((col - 4.5f) * 92, -330 - row * 160));
            captions[d] = UiFactory.LightText(face.Owner, "DayText", "", TextStyles.Small with { Bold = true, Size = 20 }, new Vector2(84, 34), new Vector2(0, 50));
            // Only the last day of the cycle shows a chest; the others show a coin.
            UiFactory.Icon(face.Owner, d == DailyTaskTree.CycleDays - 1 ? IconKind.Chest : IconKind.Coin, 44, new Vector2(0, 8));
            coins[d] = UiFactory.LightText(face.Owner, "CoinsText", "", TextStyles.Small with { Bold = true, Size = 22 }, new Vector2(84, 30), new Vector2(0, -34));
            var bar = UiFactory.ProgressBar(face.Owner, "DayProgressor", new Vector2(70, 10), new Vector2(0, -60));
            // The maximum of 2 leaves room for the three colours chosen below: under 1 is Neutral,
            // from 1 up to 2 is Accent, and 2 is Primary, so a bar halfway through its animation
            // at 1.5 is still Accent. The variable face is declared inside the loop, so each
            // listener recolours its own day.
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
        // Fills slot i of the view's per-task arrays, so those arrays must already exist with room
        // for the three cards.
        var card = UiFactory.RoundedImage(panel, "Task" + (i + 1), Palette.PanelInner, Metrics.SmallRadius, new Vector2(290, 440), at);
        var picture = UiFactory.RoundedImage(card.Owner, "Picture", Palette.Neutral, 18, new Vector2(250, 230), new Vector2(0, 85));
        view.TaskImages[i] = picture;
        // Placed exactly over the picture and left active here, so it spins until other code
        // switches off the object kept in Preloaders.
        var preloader = UiFactory.Icon(card.Owner, IconKind.Gear, 90, new Vector2(0, 85));
        preloader.Owner.AddComponent<Spin>();
        view.Preloaders[i] = preloader.Owner;
        var icon = UiFactory.RoundedImage(card.Owner, "TaskItem", Palette.PanelInner, 14, new Vector2(76, 76), new Vector2(-100, 180));
        view.TaskItems[i] = icon;
        view.TaskDescriptions[i] = UiFactory.Text(card.Owner, "Description", "", TextStyles.Small with { Size = 26 }, Palette.Text, new Vector2(270, 70), new Vector2(0, -75));
        var bar = UiFactory.ProgressBar(card.Owner, "Progressor", new Vector2(240, 26), new Vector2(0, -135));
        // Starts at a value no real count reaches, so the mark cannot appear before a goal is
        // known. The bar and the view hold the same trigger object, so setting TriggerValue
        // through TaskProgressTargetActions changes what the bar checks.
        var trigger = new ProgressTargetAction { TriggerValue = float.MaxValue };
        bar.TargetActions.Add(trigger);
        view.TaskProgressors[i] = bar;
        view.TaskProgressTargetActions[i] = trigger;
        view.TaskCounters[i] = UiFactory.Text(card.Owner, "Counter", "", TextStyles.Small with { Bold = true, Size = 26 }, Palette.Text, new Vector2(240, 40), new Vector2(0, -180));
        var done = UiFactory.Icon(card.Owner, IconKind.Star, 90, new Vector2(100, 180));
        // Hidden until the trigger's listener below activates it; the animator's default state is
        // the pop, so showing the mark is all the listener has to do.
        done.Owner.SetActive(false);
        view.TaskAnimators[i] = CompletionAnimator(done.Owner);
        trigger.Actions.AddListener(() => done.Owner.SetActive(true));
    }

    // The mark pops in (0.6 s) when shown, or stands at once with "Instant".
    private static Animator CompletionAnimator(SceneObject mark)
    {
        // Two states are enough: "Complete" plays the pop and "Done" holds the final size. Two
        // transitions lead from the first to the second, one at the end of the pop and one as soon
        // as the INSTANT flag is set.
        var controller = new AnimatorController { DefaultState = "Complete" };
        var rect = mark.Rect();
        controller.AddState("Complete", 0.6f).Sample = (_, t) =>
        {
            // Here t is the share of the state played, from 0 to 1, not seconds. The scale grows
            // from 0 to 1.3 at t = 0.6 and settles back to 1 at t = 1; for example t = 0.3 gives
            // 0.65 and t = 0.8 gives 1.15. Both branches give 1.3 at 0.6, so there is no jump.
            var s = t < 0.6f ? t / 0.6f * 1.3f : 1.3f - (t - 0.6f) / 0.4f * 0.3f;
            rect.LocalScale = new Vector2(s, s);
        };
        // Sets full size outright, so a pop cut short by INSTANT does not leave the mark at a
        // partial scale.
        controller.AddState("Done", 0f).Sample = (_, _) => rect.LocalScale = Vector2.One;
        controller.AddTransition(new AnimatorTransition("Complete", "Done", Bool: TaskPopupView.INSTANT));
        controller.AddTransition(new AnimatorTransition("Complete", "Done", AtEnd: true));
        var animator = mark.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Builds the episode chest window around an open chest, with the reward plate and take button
    /// under it.
    /// </summary>
    public static ChestPopupView Chest(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChestPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "EPISODE_CHEST_TITLE", new Vector2(860, 960));
        var view = root.AddComponent<ChestPopupView>();
        view._closeButton = UiFactory.CloseButton(panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 330), out var counter);
        ChestPicture(panel, "Episode", true, new Vector2(0, 60));
        var reward = UiFactory.DarkPanel(panel, "Reward", new Vector2(360, 110), new Vector2(0, -190));
        UiFactory.Icon(reward.Owner, IconKind.Coin, 76, new Vector2(-110, 0));
        view.RewardText = UiFactory.LightText(reward.Owner, "RewardText", "0", TextStyles.Title, new Vector2(200, 90), new Vector2(40, 0));
        view._takeButton = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(420, 120), new Vector2(0, -350), ButtonKind.Primary);
        var fx = panel.CreateUiChild("CoinsParticles");
        // The same point as the centre of the reward plate, so move both together; the counter's
        // rect is handed over as in the tasks window.
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, -190), new Vector2(10, 10));
        view._coinsParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());
        return view;
    }

    public static KeyholderPopupView Keyholder(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "KeyholderPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "KEYHOLDER_TITLE", new Vector2(860, 900));
        var view = root.AddComponent<KeyholderPopupView>();
        view.CloseBt = UiFactory.CloseButton(panel);
        for (var i = 0; i < 3; i++)
        {
            // The slots are centred at x = -230, 0 and 230. Each holds a faint lock with a larger
            // key over it; the key starts hidden, so an empty slot shows the lock.
            var slot = UiFactory.RoundedImage(panel, "Slot" + (i + 1), Palette.DarkPanel, 60, new Vector2(200, 200), new Vector2((i - 1) * 230, 140));
            UiFactory.Icon(slot.Owner, IconKind.Lock, 70).Color = new Engine.UI.Color(1, 1, 1, 0.35f);
            var key = UiFactory.Icon(slot.Owner, IconKind.Key, 150);
            view.Keys[i] = key.Owner;
            key.Owner.SetActive(false);
        }

        view.Tip = ScreenFrame.Body(panel, "Tip", "", new Vector2(760, 140), new Vector2(0, -90));
        // Note keeps the label's owner object rather than the label, so it can be shown or hidden
        // as a whole, while Tip keeps the label because its text is still blank here.
        view.Note = UiFactory.Localize(ScreenFrame.Body(panel, "Note", "", new Vector2(760, 100), new Vector2(0, -200), TextStyles.Small), "KEYHOLDER_NOTE").Owner;
        view.GoOnBt = UiFactory.LocalizedButton(panel, "GoOnButton", "BUTTON_OK", new Vector2(360, 110), new Vector2(0, -330), ButtonKind.Primary);
        view.CanvasGroup = root.AddComponent<Engine.UI.CanvasGroup>();
        var show = new Engine.Animation.AnimatorController();
        // Has no Sample, so it leaves the keys' scale alone.
        show.AddState("Idle", 0f);
        // The keys of the new gate bounce in one after the other.
        show.AddState(KeyholderPopup.ANIMATION_NAME, 0.9f).Sample = (_, t) =>
        {
            for (var i = 0; i < view.Keys.Length; i++)
            {
                if (view.Keys[i] is not { } key) continue;
                // Gives each key its own third of the animation, about 0.3 s of the 0.9 s. At t =
                // 0.5 the first key has k = 1, the second 0.5 and the third 0, so the scales are
                // 1, 1.3 and 0. A key stays at scale 0 until its turn, then appears at about full
                // size, swells to 1.3 and returns to 1. The factor 3 matches the number of slots
                // and must change with it.
                var k = Math.Clamp(t * 3f - i, 0f, 1f);
                key.Rect().LocalScale = new Vector2(k <= 0f ? 0f : 1f + 0.3f * MathF.Sin(MathF.PI * k));
            }
        };
        view.Animator = panel.AddComponent<Engine.Animation.Animator>();
        view.Animator.Controller = show;
        return view;
    }

    /// <summary>A small notice: a bubble for a locked button (no shade), or an unlock card with its close button.</summary>
    public static T Notice<T>(SceneObject parent, string name, string titleKey, string textKey, bool bubble) where T : NoticePopupView, new()
    {
        // Looked up once, when the view is built, and stored as plain text; nothing here looks it
        // up again if the language changes later.
        var text = LocaleManager.GetString(textKey);
        var root = ScreenFrame.Root(parent, name, shade: !bubble);
        var view = root.AddComponent<T>();
        if (bubble)
        {
            var pill = UiFactory.DarkPanel(root, "Bubble", new Vector2(620, 150), new Vector2(0, -420));
            UiFactory.Icon(pill.Owner, IconKind.Lock, 80, new Vector2(-240, 0));
            view.Text = UiFactory.LightText(pill.Owner, "Text", text, TextStyles.Small, new Vector2(460, 130), new Vector2(50, 0));
            // The bubble ends here, so its closeBt is not set by this method and titleKey is not
            // used; code that shares NoticePopupView between both forms must allow for that.
            return view;
        }

        var panel = ScreenFrame.LocalizedPanel(root, titleKey, new Vector2(820, 700));
        view.closeBt = UiFactory.CloseButton(panel);
        UiFactory.Icon(panel, IconKind.Star, 200, new Vector2(0, 100));
        view.Text = ScreenFrame.Body(panel, "Text", text, new Vector2(720, 160), new Vector2(0, -130));
        return view;
    }

    /// <summary>
    /// Builds the sprite name from its parts: kind "Episode" with open true gives
    /// "Chests/Episode/Open". If that name is unknown, the drawn chest icon remains.
    /// </summary>
    private static void ChestPicture(SceneObject panel, string kind, bool open, Vector2 at)
    {
        var glow = UiFactory.RoundedImage(panel, "Glow", Palette.Gold.WithAlpha(0.3f), 170, new Vector2(380, 340), at);
        // A child of the glow, so moving the glow moves the chest with it.
        var picture = UiFactory.Icon(glow.Owner, IconKind.Chest, 300);
        RewardArt.Apply(picture, "Chests/" + kind + (open ? "/Open" : "/Closed"));
    }
}
