using System.Numerics;
using Engine.Scenes;
using Engine.UI;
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
    public static TaskPopupView Tasks(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "TasksPopup");
        var panel = ScreenFrame.Panel(root, "DAILY TASKS", new Vector2(1010, 1640));
        var view = root.AddComponent<TaskPopupView>();
        view.CloseBt = UiFactory.CloseButton(panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(250, 660), out _);
        view.DayText = UiFactory.Text(panel, "Day", "", TextStyles.Heading, Palette.Text, new Vector2(400, 60), new Vector2(-250, 660));
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 310f;
            var card = UiFactory.RoundedImage(panel, "Task" + (i + 1), Palette.PanelInner, Metrics.SmallRadius, new Vector2(290, 420), new Vector2(x, 330));
            var picture = UiFactory.RoundedImage(card.Owner, "Picture", Palette.Neutral, 18, new Vector2(250, 250), new Vector2(0, 60));
            view.TaskImages[i] = picture;
            var preloader = UiFactory.Icon(picture.Owner, IconKind.Gear, 90);
            preloader.Owner.AddComponent<Spin>();
            view.Preloaders[i] = preloader.Owner;
            view.TaskCounters[i] = UiFactory.Text(card.Owner, "Counter", "", TextStyles.Heading, Palette.Text, new Vector2(260, 60), new Vector2(0, -120));
            var done = UiFactory.Icon(card.Owner, IconKind.Star, 90, new Vector2(100, 170));
            view.TaskDone[i] = done.Owner;
            done.Owner.SetActive(false);
        }

        var reward = UiFactory.DarkPanel(panel, "Reward", new Vector2(900, 170), new Vector2(0, 0));
        UiFactory.Icon(reward.Owner, IconKind.Chest, 120, new Vector2(-350, 0));
        view.RewardText = UiFactory.LightText(reward.Owner, "RewardText", "0", TextStyles.Title, new Vector2(240, 90), new Vector2(-150, 20));
        UiFactory.Icon(reward.Owner, IconKind.Coin, 60, new Vector2(-10, 20));
        view.TimerText = UiFactory.LightText(reward.Owner, "TimerText", "", TextStyles.Small, new Vector2(300, 40), new Vector2(-150, -50));
        view.TakeButton = UiFactory.Button(reward.Owner, "TakeButton", "Take", new Vector2(300, 110), new Vector2(260, 0), ButtonKind.Primary);

        UiFactory.Text(panel, "DaysCaption", "30 days", TextStyles.Heading, Palette.Text, new Vector2(900, 60), new Vector2(0, -150));
        var faces = new Image?[DailyTaskTree.CycleDays];
        var coins = new Label?[DailyTaskTree.CycleDays];
        for (var d = 0; d < DailyTaskTree.CycleDays; d++)
        {
            var col = d % 10;
            var row = d / 10;
            var face = UiFactory.RoundedImage(panel, "Day" + (d + 1), Palette.Neutral, 16, new Vector2(86, 150), new Vector2((col - 4.5f) * 92, -260 - row * 160));
            faces[d] = face;
            UiFactory.LightText(face.Owner, "DayText", (d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextStyles.Small with { Bold = true, Size = 28 }, new Vector2(80, 40), new Vector2(0, 44));
            UiFactory.Icon(face.Owner, d == DailyTaskTree.CycleDays - 1 ? IconKind.Chest : IconKind.Coin, 44, new Vector2(0, 0));
            coins[d] = UiFactory.LightText(face.Owner, "CoinsText", "", TextStyles.Small with { Bold = true, Size = 24 }, new Vector2(84, 34), new Vector2(0, -48));
        }

        view.DayFaces = faces;
        view.DayCoins = coins;
        return view;
    }

    public static ChestPopupView Chest(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChestPopup");
        var panel = ScreenFrame.Panel(root, "EPISODE CHEST", new Vector2(860, 960));
        var view = root.AddComponent<ChestPopupView>();
        view._closeButton = UiFactory.CloseButton(panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 330), out var counter);
        ChestPicture(panel, "Episode", true, new Vector2(0, 60));
        var reward = UiFactory.DarkPanel(panel, "Reward", new Vector2(360, 110), new Vector2(0, -190));
        UiFactory.Icon(reward.Owner, IconKind.Coin, 76, new Vector2(-110, 0));
        view.RewardText = UiFactory.LightText(reward.Owner, "RewardText", "0", TextStyles.Title, new Vector2(200, 90), new Vector2(40, 0));
        view._takeButton = UiFactory.Button(panel, "TakeButton", "Take", new Vector2(420, 120), new Vector2(0, -350), ButtonKind.Primary);
        var fx = panel.CreateUiChild("CoinsParticles");
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, -190), new Vector2(10, 10));
        view._coinsParticles = EconomyViews.CoinParticles(fx, counter.Rect());
        return view;
    }

    public static GoldenChestPopupView GoldenChest(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "GoldenChestPopup");
        var panel = ScreenFrame.Panel(root, "GOLDEN CHEST", new Vector2(860, 960));
        var view = root.AddComponent<GoldenChestPopupView>();
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 330), out _);
        ChestPicture(panel, "Golden", true, new Vector2(0, 60));
        var reward = UiFactory.DarkPanel(panel, "Reward", new Vector2(360, 110), new Vector2(0, -190));
        UiFactory.Icon(reward.Owner, IconKind.Coin, 76, new Vector2(-110, 0));
        view.CoinsText = UiFactory.LightText(reward.Owner, "CoinsText", "0", TextStyles.Title, new Vector2(200, 90), new Vector2(40, 0));
        view.TakeButton = UiFactory.Button(panel, "TakeButton", "Take", new Vector2(420, 120), new Vector2(0, -350), ButtonKind.Primary);
        return view;
    }

    public static KeyholderPopupView Keyholder(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "KeyholderPopup");
        var panel = ScreenFrame.Panel(root, "KEY HOLDER", new Vector2(860, 900));
        var view = root.AddComponent<KeyholderPopupView>();
        view.CloseBt = UiFactory.CloseButton(panel);
        for (var i = 0; i < 3; i++)
        {
            var slot = UiFactory.RoundedImage(panel, "Slot" + (i + 1), Palette.DarkPanel, 60, new Vector2(200, 200), new Vector2((i - 1) * 230, 140));
            UiFactory.Icon(slot.Owner, IconKind.Lock, 70).Color = new Engine.UI.Color(1, 1, 1, 0.35f);
            var key = UiFactory.Icon(slot.Owner, IconKind.Key, 150);
            view.Keys[i] = key.Owner;
            key.Owner.SetActive(false);
        }

        view.Tip = ScreenFrame.Body(panel, "Tip", "", new Vector2(760, 140), new Vector2(0, -90));
        view.Note = ScreenFrame.Body(panel, "Note", "Open the chests of the episode to get its keys", new Vector2(760, 100), new Vector2(0, -200), TextStyles.Small).Owner;
        view.GoOnBt = UiFactory.Button(panel, "GoOnButton", "OK", new Vector2(360, 110), new Vector2(0, -330), ButtonKind.Primary);
        return view;
    }

    /// <summary>The mystic or the winner chest: the count toward its target, the reward once open, take (or replay).</summary>
    public static T CountedChest<T>(SceneObject parent) where T : CountedChestPopupView, new()
    {
        var winner = typeof(T) == typeof(WinnerChestPopupView);
        var root = ScreenFrame.Root(parent, winner ? "WinnerChestPopup" : "MysticChestPopup");
        var panel = ScreenFrame.Panel(root, winner ? "WINNER CHEST" : "MYSTIC CHEST", new Vector2(880, 1100));
        var view = root.AddComponent<T>();
        view.CloseButton = UiFactory.CloseButton(panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 400), out _);
        ChestPicture(panel, winner ? "Winner" : "Mystic", false, new Vector2(0, 140));
        view.NoteText = ScreenFrame.Body(panel, "NoteText", winner ? "Win three games in a row to open the chest" : "Find three keys in the pictures to open the chest",
            new Vector2(780, 100), new Vector2(0, -110), TextStyles.Small);
        view.MainProgressor = UiFactory.ProgressBar(panel, "Progress", new Vector2(640, 56), new Vector2(0, -200));
        UiFactory.Icon(view.MainProgressor.Owner, winner ? IconKind.Trophy : IconKind.Key, 80, new Vector2(-340, 0));
        view.ProgressText = UiFactory.LightText(view.MainProgressor.Owner, "ProgressText", "", TextStyles.Small with { Bold = true }, new Vector2(300, 50));
        var reward = UiFactory.DarkPanel(panel, "Reward", new Vector2(300, 90), new Vector2(-200, -320));
        UiFactory.Icon(reward.Owner, IconKind.Coin, 60, new Vector2(-90, 0));
        view.CoinsPrizeText = UiFactory.LightText(reward.Owner, "CoinsPrizeText", "?", TextStyles.Heading, new Vector2(180, 80), new Vector2(30, 0));
        view.TakeButton = UiFactory.Button(panel, "TakeButton", "Take", new Vector2(340, 110), new Vector2(180, -320), ButtonKind.Primary);
        view.TakeButton.Interactable = false;
        if (winner)
        {
            view.ReplayButton = UiFactory.Button(panel, "ReplayButton", "Replay", new Vector2(340, 110), new Vector2(180, -440), ButtonKind.Accent);
            var price = UiFactory.DarkPanel(panel, "Price", new Vector2(240, 90), new Vector2(-200, -440));
            UiFactory.Icon(price.Owner, IconKind.Coin, 60, new Vector2(-70, 0));
            view.ReplayPrice = UiFactory.LightText(price.Owner, "ReplayPrice", "", TextStyles.Heading, new Vector2(140, 80), new Vector2(30, 0));
            view.ReplayButton.Owner.SetActive(false);
        }

        return view;
    }

    /// <summary>A small notice: a bubble for a locked button (no shade), or an unlock card with its close button.</summary>
    public static T Notice<T>(SceneObject parent, string name, string title, string text, bool bubble) where T : NoticePopupView, new()
    {
        var root = ScreenFrame.Root(parent, name, shade: !bubble);
        var view = root.AddComponent<T>();
        if (bubble)
        {
            var pill = UiFactory.DarkPanel(root, "Bubble", new Vector2(620, 150), new Vector2(0, -420));
            UiFactory.Icon(pill.Owner, IconKind.Lock, 80, new Vector2(-240, 0));
            view.Text = UiFactory.LightText(pill.Owner, "Text", text, TextStyles.Small, new Vector2(460, 130), new Vector2(50, 0));
            return view;
        }

        var panel = ScreenFrame.Panel(root, title, new Vector2(820, 700));
        view.closeBt = UiFactory.CloseButton(panel);
        UiFactory.Icon(panel, IconKind.Star, 200, new Vector2(0, 100));
        view.Text = ScreenFrame.Body(panel, "Text", text, new Vector2(720, 160), new Vector2(0, -130));
        return view;
    }

    private static void ChestPicture(SceneObject panel, string kind, bool open, Vector2 at)
    {
        var glow = UiFactory.RoundedImage(panel, "Glow", Palette.Gold.WithAlpha(0.3f), 170, new Vector2(380, 340), at);
        var picture = UiFactory.Icon(glow.Owner, IconKind.Chest, 300);
        RewardArt.Apply(picture, "Chests/" + kind + (open ? "/Open" : "/Closed"));
    }
}
