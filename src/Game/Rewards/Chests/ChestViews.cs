/*
 * Assembles the windows of the mystic, winner and golden chests and returns views whose properties
 * point at the parts to be filled or switched later. CountedChest serves the mystic and winner
 * chests through its type argument, while GoldenChest lays out its own window. Both get their
 * picture from OpeningChest, which wires an animator with a closed and an open state. Nothing is
 * kept between calls. A counted chest starts with blank texts, hidden prize images and a dead take
 * button, and CountedChestPopup fills and enables them as it runs.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Chests;

/// <summary>
/// Builds the chest windows in code, in the game's shared style, on the 1080×1920 reference canvas. Each
/// call makes a fresh view under <paramref name="parent"/> (the popup canvas), hidden until its popup shows it.
/// </summary>
public static class ChestViews
{
    /// <summary>
    /// OpeningChest registers its states under these names, so a caller that plays a state
    /// directly, as GoldenChest does, has to pass one of them.
    /// </summary>
    public const string ClosedState = "Closed";
    public const string OpenState = "Open";

    /// <summary>The mystic or the winner chest: the count toward its target, its countdown, the reward and its items once open, take (or replay).</summary>
    public static T CountedChest<T>(SceneObject parent) where T : CountedChestPopupView, new()
    {
        // The type argument alone picks titles, art, icons and extra parts: any T other than
        // WinnerChestPopupView gets the mystic version.
        var winner = typeof(T) == typeof(WinnerChestPopupView);
        var root = ScreenFrame.Root(parent, winner ? "WinnerChestPopup" : "MysticChestPopup");
        var panel = ScreenFrame.LocalizedPanel(root, winner ? "WINNER_CHEST_TITLE" : "MYSTIC_CHEST_TITLE", new Vector2(880, 1180));
        var view = root.AddComponent<T>();
        view.CloseButton = UiFactory.CloseButton(panel);
        // The popup parses this label back when the take is paid, to start the count-up from the
        // balance shown, so it must hold plain digits.
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 440), out var currency);
        view.Currency = currency;
        view.ChestAnimator = OpeningChest(panel, winner ? "Winner" : "Mystic", new Vector2(0, 190));

        var timer = UiFactory.DarkPanel(panel, "Timer", new Vector2(300, 70), new Vector2(0, 350));
        UiFactory.Icon(timer.Owner, IconKind.Clock, 48, new Vector2(-110, 0));
        view.TimerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Small with { Bold = true }, new Vector2(210, 60), new Vector2(30, 0));
        // The winner popup hides the whole plate and shows it again only for a countdown node. For
        // the mystic chest TimerGO stays null, and its popup hides just the label.
        if (winner) view.TimerGO = timer.Owner;

        view.NoteText = ScreenFrame.Body(panel, "NoteText", "", new Vector2(780, 100), new Vector2(0, -60), TextStyles.Small);
        view.MainProgressor = UiFactory.ProgressBar(panel, "Progress", new Vector2(640, 56), new Vector2(0, -150));
        UiFactory.Icon(view.MainProgressor.Owner, winner ? IconKind.Trophy : IconKind.Key, 80, new Vector2(-340, 0));
        view.ProgressText = UiFactory.LightText(view.MainProgressor.Owner, "ProgressText", "", TextStyles.Small with { Bold = true }, new Vector2(300, 50));

        var prizes = UiFactory.DarkPanel(panel, "Prizes", new Vector2(760, 150), new Vector2(0, -280));
        var coins = UiFactory.RoundedImage(prizes.Owner, "CoinsPrize", Palette.PanelInner.WithAlpha(0.2f), 20, new Vector2(260, 120), new Vector2(-220, 0));
        UiFactory.Icon(coins.Owner, IconKind.Coin, 60, new Vector2(-80, 0));
        // SetReward replaces the "?" before the take button goes live, because the count-up parses
        // this label for the coins to add.
        view.CoinsPrizeText = UiFactory.LightText(coins.Owner, "CoinsPrizeText", "?", TextStyles.Heading, new Vector2(160, 80), new Vector2(40, 0));
        for (var i = 0; i < 2; i++)
        {
            // Centres fall at x 60 and 230, right of the coins plate, which ends at -90. The image
            // stays inactive until CollectionPrizeChoice.Show gives it a prize's art.
            var item = UiFactory.Icon(prizes.Owner, IconKind.Star, 120, new Vector2(60 + i * 170, 0));
            item.Owner.Name = "CollectionPrize" + (i + 1);
            item.Owner.SetActive(false);
            view.CollectionPrizeImages[i] = item;
        }

        view.TakeButton = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(380, 110), new Vector2(0, -440), ButtonKind.Primary);
        // OnTakePrize ignores presses while this is false; the popup sets it true only after the
        // reward has arrived and the chest has opened.
        view.TakeButton.Interactable = false;
        if (winner)
        {
            // Spans x 0 to 340 on the row where the take button spans -190 to 190, so the popup
            // shows one or the other, by IsReplay. The price plate is a child and hides with the
            // button.
            view.ReplayButton = UiFactory.LocalizedButton(panel, "ReplayButton", "BUTTON_REPLAY", new Vector2(340, 110), new Vector2(170, -440), ButtonKind.Accent);
            var price = UiFactory.DarkPanel(view.ReplayButton.Owner, "Price", new Vector2(200, 80), new Vector2(-300, 0));
            UiFactory.Icon(price.Owner, IconKind.Coin, 56, new Vector2(-60, 0));
            view.ReplayPrice = UiFactory.LightText(price.Owner, "ReplayPrice", "", TextStyles.Heading, new Vector2(120, 70), new Vector2(30, 0));
            view.ReplayButton.Owner.SetActive(false);
        }

        return view;
    }

    /// <summary>The golden chest: its coins, up to two collection items beside them, take, and the coins flying to the counter.</summary>
    public static GoldenChestPopupView GoldenChest(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "GoldenChestPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "GOLDEN_CHEST_TITLE", new Vector2(860, 1000));
        var view = root.AddComponent<GoldenChestPopupView>();
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 350), out var counter);
        // Goes straight to the open state without the trigger, since this window has no closed
        // phase.
        OpeningChest(panel, "Golden", new Vector2(0, 90)).Play(OpenState);
        var prizes = UiFactory.DarkPanel(panel, "Prizes", new Vector2(720, 150), new Vector2(0, -170));
        var coins = UiFactory.RoundedImage(prizes.Owner, "CoinsPrize", Palette.PanelInner.WithAlpha(0.2f), 20, new Vector2(280, 120), new Vector2(-200, 0));
        UiFactory.Icon(coins.Owner, IconKind.Coin, 70, new Vector2(-90, 0));
        view.CoinsText = UiFactory.LightText(coins.Owner, "CoinsText", "0", TextStyles.Title, new Vector2(180, 90), new Vector2(40, 0));
        for (var i = 0; i < 2; i++)
        {
            var item = UiFactory.Icon(prizes.Owner, IconKind.Star, 120, new Vector2(80 + i * 170, 0));
            item.Owner.Name = "CollectionPrize" + (i + 1);
            item.Owner.SetActive(false);
            view.CollectionPrizeImages[i] = item;
        }

        view.TakeButton = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(420, 120), new Vector2(0, -360), ButtonKind.Primary);
        var fx = panel.CreateUiChild("CoinsParticles");
        // Matches the centre of the coins plate: the prizes panel at (0, -170) plus the plate's
        // offset of -200. Move them together.
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(-200, -170), new Vector2(10, 10));
        view.CoinsParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());
        return view;
    }

    /// <summary>The chest's picture with its glow, and the animator whose "OpenChest" trigger opens it with a bounce.</summary>
    public static Animator OpeningChest(SceneObject panel, string kind, Vector2 at)
    {
        var glow = UiFactory.RoundedImage(panel, "Glow", Palette.Gold.WithAlpha(0.3f), 170, new Vector2(380, 340), at);
        var picture = UiFactory.Icon(glow.Owner, IconKind.Chest, 300);
        // The closed state has no Sample, so its art must be applied here.
        RewardArt.Apply(picture, "Chests/" + kind + "/Closed");
        var controller = new AnimatorController();
        controller.AddState(ClosedState, 0f);
        controller.AddState(OpenState, 0.6f).Sample = (animator, t) =>
        {
            if (t <= 0f) RewardArt.Apply(picture, "Chests/" + kind + "/Open");
            // The scale runs from 1 at t = 0 through 1.25 at t = 0.5 back to 1 at t = 1, and the
            // clamp holds it there beyond. The animator sits on the glow, so the picture inside
            // scales too.
            var bounce = 1f + 0.25f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
            animator.Owner.Rect().LocalScale = new Vector2(bounce);
        };
        controller.AddTransition(new AnimatorTransition(ClosedState, OpenState, Trigger: CountedChestPopup.OPEN_CHEST_TRIGGER));
        var animator = glow.Owner.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
