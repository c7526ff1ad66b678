using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Player;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell.Screens;

/// <summary>
/// The level-up screen: the new level and its coin reward; taking it flies the coins into the counter one
/// by one, and the screen closes a second after the flight. It sends nothing: the backend granted the coins.
/// </summary>
public sealed class LevelUpPopup(IEconomyUserData userDataService, CurrencyService currencyService) : BasePopup<LevelUpPopupView>
{
    private LevelUpPopupView? _view;

    protected override void Open(LevelUpPopupView view, object[]? args)
    {
        _view = view;
        view.Init(this, args is { Length: > 0 } ? args[0] as CanvasScaler : null);
        InitInternal();
    }

    public override void Hide()
    {
        base.Hide();
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
    }

    private void InitInternal()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        var (level, coins) = userDataService.LevelUpData;
        _view!.SetLabel(_view.RewardText, coins.ToString(CultureInfo.InvariantCulture));
        _view.SetLabel(_view.LevelText, level.ToString(CultureInfo.InvariantCulture));
        _view.SetLabel(_view.CurrencyText, currencyService.ViewCoins.ToString(CultureInfo.InvariantCulture));
        Game.Services.Trackers.FirebaseHelper.LogEvent("level_up", [Game.Services.Trackers.FirebaseHelper.GetParameter("level", level)]);
    }
}

/// <summary>The level-up screen's view with its coin flight.</summary>
public sealed class LevelUpPopupView : PopupView
{
    public override Type ServiceType => typeof(LevelUpPopup);

    public Label? LevelText { get; set; }
    public Label? RewardText { get; set; }
    public Label? CurrencyText { get; set; }
    public Button? TakeButton { get; set; }
    public ParticleSystem? _coinsParticles { get; set; }
    public ParticlesTriggerEvent? _coinsParticlesTriggerEvent { get; set; }
    public CurrencyPositionCorrector? _currencyPositionCorrector { get; set; }

    /// <summary>Builds the screen under <paramref name="parent"/>: the star and level, the reward, the take button and the coin flight into its own pill.</summary>
    public static LevelUpPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "LevelUpPopup");
        var view = root.AddComponent<LevelUpPopupView>();
        // Over the lobby's own pill, which the reward is counted into (beside it, it covered the gear).
        view.CurrencyText = ScreenFrame.CoinCounter(root, "Currency", ScreenFrame.LobbyCoinsAt, out var widget);
        view._currencyPositionCorrector = widget.AddComponent<CurrencyPositionCorrector>();
        var panel = ScreenFrame.LocalizedPanel(root, "LEVELUP_TITLE", new Vector2(860, 900));
        UiFactory.Icon(panel, IconKind.Star, 300, new Vector2(0, 170));
        view.LevelText = UiFactory.Text(panel, "LevelText", "", TextStyles.Display, Palette.Text, new Vector2(300, 120), new Vector2(0, 160));
        UiFactory.Localize(UiFactory.Text(panel, "RewardCaption", "", TextStyles.Heading, Palette.TextMuted, new Vector2(600, 60), new Vector2(0, -40)), "LEVELUP_REWARD");
        UiFactory.Icon(panel, IconKind.Coin, 90, new Vector2(-90, -130));
        view.RewardText = UiFactory.Text(panel, "RewardText", "", TextStyles.Title, Palette.GoldDark, new Vector2(240, 90), new Vector2(60, -130));
        var take = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(380, 130), new Vector2(0, -300), ButtonKind.Primary);
        view.TakeButton = take;
        var fx = panel.CreateUiChild("CoinsParticles");
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, -130), new Vector2(10, 10));
        view._coinsParticles = Game.Player.Currency.CoinParticles.Build(fx, widget.Rect());
        view._coinsParticlesTriggerEvent = fx.GetComponent<ParticlesTriggerEvent>();
        return view;
    }

    /// <summary>The running coin flight, or null before the take.</summary>
    public Task? CoinsAnimation { get; private set; }

    public void Init(IPopupService popup, CanvasScaler? mainViewCanvasScaler)
    {
        _popup = popup;
        TakeButton?.OnPointerDownEvent.Set(OnCloseButtonClick);
        if (mainViewCanvasScaler != null)
            _currencyPositionCorrector?.Init(mainViewCanvasScaler);
    }

    public void SetLabel(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }

    public void OnCloseButtonClick()
    {
        if (TakeButton != null)
            TakeButton.Interactable = false;
        CoinsAnimation = CoinsAnimationAsync();
        CoinsAnimation.Forget();
    }

    public async Task CoinsAnimationAsync()
    {
        var reward = int.TryParse(RewardText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var start = int.TryParse(CurrencyText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        // One coin per landed particle, the lobby's counter following.
        var counter = Game.Rewards.CoinCountUp.On(Host, start, coins =>
        {
            SetLabel(CurrencyText, coins.ToString(CultureInfo.InvariantCulture));
            EventDispatcher.Dispatch(new CoinsChangeAnimEvent(coins));
        });
        await counter.Land(reward, _coinsParticles);
        await Host.Tasks.Delay(1000);
        HidePopup();
    }
}

/// <summary>
/// The experience panel shown while the player holds the level widget: the next level, the experience
/// still needed, the progress within the level and the next level's reward. Never counts as an open screen.
/// </summary>
public sealed class ExpoPopup : BasePopup<ExpoPopupView>, IBackgroundPopup
{
    public static readonly Vector3 SHOW_ANIM_MOVE_FROM = new(-470, 0, 0);
    public static readonly Vector3 SHOW_ANIM_MOVE_TO = new(-470, -350, 0);

    /// <summary>The panel's arguments from the level, the experience and the level table (exp per level, reward per level), or null when nothing is shown.</summary>
    public static object[]? ArgumentsFor(int level, int exp, IReadOnlyDictionary<int, (int Exp, int Reward)> levels)
    {
        var current = level > 1 && levels.TryGetValue(level, out var row) ? row.Exp : 0;
        var gained = level > 1 ? exp - current : exp;
        int span, reward;
        if (levels.TryGetValue(level + 1, out var next))
        {
            span = next.Exp - current;
            reward = next.Reward;
        }
        else
        {
            span = gained;
            reward = 0;
        }

        var needed = span - gained;
        return needed <= 0 ? null : [level + 1, needed, gained, span, reward, 0];
    }

    protected override void Open(ExpoPopupView view, object[]? args)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        string Arg(int i) => args != null && args.Length > i ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";
        view.Init(this, Arg(0), Arg(1), Arg(2), Arg(3), Arg(4));
        var flag = args is { Length: > 5 } && args[5] is int f ? f : 0;
        if (flag == 0 && Popup is { } popup)
        {
            popup.MoveFrom = new Vector2(0, SHOW_ANIM_MOVE_FROM.Y - SHOW_ANIM_MOVE_TO.Y);
            popup.ScaleFrom = null;
        }
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

public sealed class ExpoPopupView : PopupView
{
    public override Type ServiceType => typeof(ExpoPopup);

    public Label? line1Text { get; set; }
    public Label? line2Text { get; set; }
    public Label? line3Text { get; set; }
    public Label? line4Text { get; set; }

    /// <summary>Builds the note under <paramref name="parent"/>: four lines on a dark panel, no shade.</summary>
    public static ExpoPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ExpoPopup", shade: false);
        var panel = UiFactory.DarkPanel(root, "Panel", new Vector2(560, 300), new Vector2(-220, 620));
        var view = root.AddComponent<ExpoPopupView>();
        var p = panel.Owner;
        view.line1Text = UiFactory.LightText(p, "Line1", "", TextStyles.Body with { Bold = true }, new Vector2(520, 60), new Vector2(0, 96));
        view.line2Text = UiFactory.LightText(p, "Line2", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, 32));
        view.line3Text = UiFactory.LightText(p, "Line3", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, -30));
        view.line4Text = UiFactory.LightText(p, "Line4", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, -92));
        return view;
    }

    public void Init(IPopupService popup, string level, string expToLvlUp, string curExp, string expToLevel, string reward)
    {
        _popup = popup;
        Set(line1Text, LocaleManager.GetString("EXPO_POPUP_LINE1").Replace("%LEVEL%", level, StringComparison.Ordinal));
        Set(line2Text, LocaleManager.GetString("EXPO_POPUP_LINE2").Replace("%EXP_TO_LEVEL_UP%", expToLvlUp, StringComparison.Ordinal));
        Set(line3Text, LocaleManager.GetString("EXPO_POPUP_LINE3").Replace("%CUR_EXP%", curExp, StringComparison.Ordinal)
            .Replace("%EXP_TO_LEVEL%", expToLevel, StringComparison.Ordinal));
        Set(line4Text, LocaleManager.GetString("EXPO_POPUP_LINE4").Replace("%REWARD%", reward, StringComparison.Ordinal));
    }

    private static void Set(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}

/// <summary>The one-time notice that every level is done but not every one with full stars; marked shown as it opens.</summary>
public sealed class PerfectionPopup(IEconomyUserData userDataService) : BasePopup<PerfectionPopupView>
{
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        userDataService.SetPerfectionUnlockShown();
    }

    protected override void Open(PerfectionPopupView view, object[]? args) => view.Init(this);
}

public sealed class PerfectionPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(PerfectionPopup);

    private static readonly NoticeShape s_shape = new(new Vector2(860, 760), 220, new Vector2(0, 150), new Vector2(760, 200), new Vector2(0, -80), new Vector2(300, 110), new Vector2(0, -270));

    public Button? _closeBt { get; set; }

    /// <summary>Builds the notice under <paramref name="parent"/>: trophy, text and the OK button that closes it.</summary>
    public static PerfectionPopupView Build(SceneObject parent)
    {
        var view = NoticeLayout.Build<PerfectionPopupView>(parent, "PerfectionPopup", "PERFECTION_TITLE", IconKind.Trophy, "PERFECTION_TEXT", "BUTTON_OK", s_shape, "CloseButton", out _, out var close);
        view._closeBt = close;
        return view;
    }

    public void Init(IPopupService popup)
    {
        _popup = popup;
        _closeBt?.OnPointerDownEvent.Set(HidePopup);
    }
}
