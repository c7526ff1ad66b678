using System.Globalization;
using Engine;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Chests;

/// <summary>
/// The episode chest's reward: the coins it held, paid out on take one coin per landed coin particle, then
/// <see cref="ChestCloseEvent"/> (the key flies). Closing by the back key pays nothing on screen and sends no event.
/// </summary>
public sealed class ChestPopup(IRewardsUserData userDataService) : AddressablePopup
{
    public const int AFTER_PARTICLES_DELAY = 1000;

    private ChestPopupView? _view;
    private int _reward;
    private int _currentCoins;

    public override Type ViewType => typeof(ChestPopupView);

    public override bool NeedLoadBeforeShowing => false;

    public int Reward => _reward;

    public int CurrentCoins => _currentCoins;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        _reward = args is { Length: > 0 } ? RewardArgs.Int(args[0]) : 0;
        _currentCoins = userDataService.Coins;
        if (view is not ChestPopupView own) return;
        _view = own;
        own.Init(this, args);
        own.SetRewardText(_reward.ToString(CultureInfo.InvariantCulture));
        own.SetCurrencyText(_currentCoins.ToString(CultureInfo.InvariantCulture));
        own.AddTakeButtonCallback(OnTakeButtonClick);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    public void OnTakeButtonClick()
    {
        _view?.SetTakeButtonInteractable(false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        PlayCoinsAnimation().Forget();
    }

    /// <summary>One coin per landed particle, the lobby's counter following; then the key flies.</summary>
    public async Task PlayCoinsAnimation()
    {
        var host = EngineHost.Current!;
        var view = _view;
        var counter = CoinCountUp.On(host, _currentCoins, coins =>
        {
            _currentCoins = coins;
            if (view is { IsDestroyed: false }) view.SetCurrencyText(coins.ToString(CultureInfo.InvariantCulture));
            EventDispatcher.Dispatch(new CoinsChangeAnimEvent(coins));
        });
        await counter.Land(_reward, view is { IsDestroyed: false } ? view._coinsParticles : null);
        await host.Tasks.Delay(AFTER_PARTICLES_DELAY);
        Hide();
        EventDispatcher.Dispatch(new ChestCloseEvent());
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

public sealed class ChestPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ChestPopup);

    public Label? CurrencyText { get; set; }
    public Label? RewardText { get; set; }
    public Button? _takeButton { get; set; }
    public Button? _closeButton { get; set; }
    public ParticleSystem? _coinsParticles { get; set; }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        _closeButton?.OnPointerDownEvent.Set(HidePopup);
    }

    public void SetRewardText(string text)
    {
        if (RewardText != null) RewardText.Text = text;
    }

    public void SetCurrencyText(string text)
    {
        if (CurrencyText != null) CurrencyText.Text = text;
    }

    public void AddTakeButtonCallback(Action callback) => _takeButton?.OnPointerDownEvent.Set(callback);

    public void SetTakeButtonInteractable(bool value)
    {
        if (_takeButton != null) _takeButton.Interactable = value;
    }
}

/// <summary>The golden chest of a full episode: its coins, counted up over one second on take.</summary>
public sealed class GoldenChestPopup(IRewardsUserData userDataService) : AddressablePopup
{
    private GoldenChestPopupView? _view;

    public override Type ViewType => typeof(GoldenChestPopupView);

    public override bool NeedLoadBeforeShowing => false;

    public int CoinsCount { get; private set; }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        CoinsCount = args is { Length: > 0 } ? RewardArgs.Int(args[0]) : 0;
        if (view is not GoldenChestPopupView own) return;
        _view = own;
        own.Init(this, args);
        own.Set(own.CoinsText, CoinsCount);
        own.Set(own.CurrencyText, userDataService.Coins);
        own.TakeButton?.OnPointerDownEvent.Set(() => OnTakePrize().Forget());
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    public async Task OnTakePrize()
    {
        if (_view?.TakeButton is { } take) take.Interactable = false;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        var view = _view;
        var counter = CoinCountUp.On(EngineHost.Current!, userDataService.Coins, coins =>
        {
            if (view is { IsDestroyed: false }) view.Set(view.CurrencyText, coins);
        });
        await counter.Rise(CoinsCount, 1f);
        EventDispatcher.Dispatch(new CoinsChangeAnimEvent(counter.End));
        Hide();
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

public sealed class GoldenChestPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(GoldenChestPopup);

    public Label? CoinsText { get; set; }
    public Label? CurrencyText { get; set; }
    public Button? TakeButton { get; set; }

    public void Set(Label? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Reads the numbers popups receive boxed in their argument list.</summary>
public static class RewardArgs
{
    public static int Int(object? value) => value switch
    {
        int n => n,
        long n => (int)Math.Clamp(n, int.MinValue, int.MaxValue),
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => 0,
    };
}
