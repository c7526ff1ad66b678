using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Chests;

/// <summary>
/// The episode chest's reward: the coins it held, paid out on take one coin per landed coin particle, then
/// <see cref="ChestCloseEvent"/> (the key flies). Closing by the back key pays nothing on screen and sends no event.
/// </summary>
public sealed class ChestPopup(IRewardsUserData userDataService) : RewardPanelPopup<ChestPopupView>
{
    public const int AFTER_PARTICLES_DELAY = 1000;

    private ChestPopupView? _view;
    private int _reward;
    private int _currentCoins;

    public int Reward => _reward;

    public int CurrentCoins => _currentCoins;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        _reward = args is { Length: > 0 } ? RewardArgs.Int(args[0]) : 0;
        _currentCoins = ShownCoins(view.Host, userDataService.Coins);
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

    /// <summary>
    /// The coins the lobby's counter shows: it holds a queued chest's coins back while the balance already has
    /// them, so a chest counting up from the balance would pay them twice. Without a lobby, the balance.
    /// </summary>
    public static int ShownCoins(EngineHost host, int balance) =>
        host.Scenes.FindComponents<Game.Lobby.LobbyCoinsView>().FirstOrDefault() is { } lobby
        && int.TryParse(lobby.CoinsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown)
            ? shown
            : balance;
}

/// <summary>The episode chest's panel: the coin counter, the open chest, its reward, take and the coins flying to the counter.</summary>
public sealed class ChestPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(ChestPopup);

    public Label? CurrencyText { get; set; }
    public Label? RewardText { get; set; }
    public Button? _takeButton { get; set; }
    public Button? _closeButton { get; set; }
    public ParticleSystem? _coinsParticles { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [_closeButton];

    /// <summary>Builds the window under <paramref name="parent"/>, hidden until shown: the open chest, its coins and take.</summary>
    public static ChestPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<ChestPopupView>(parent, "ChestPopup", "EPISODE_CHEST_TITLE", new Vector2(860, 960), out var panel);
        view._closeButton = UiFactory.CloseButton(panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 330), out var counter);
        ChestArt.Picture(panel, "Episode", open: true, new Vector2(0, 60));
        var reward = UiFactory.DarkPanel(panel, "Reward", new Vector2(360, 110), new Vector2(0, -190));
        UiFactory.Icon(reward.Owner, IconKind.Coin, 76, new Vector2(-110, 0));
        view.RewardText = UiFactory.LightText(reward.Owner, "RewardText", "0", TextStyles.Title, new Vector2(200, 90), new Vector2(40, 0));
        view._takeButton = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(420, 120), new Vector2(0, -350), ButtonKind.Primary);
        var fx = panel.CreateUiChild("CoinsParticles");
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, -190), new Vector2(10, 10));
        view._coinsParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());
        return view;
    }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        BindClose(HidePopup);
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

/// <summary>
/// The golden chest of a full episode: its coins and up to two collection items of the set in progress. The take
/// increments the items, counts the coins up over one second while its coins fly; closing it without the take
/// still gives the items. Its end lets the widget refresh.
/// </summary>
public sealed class GoldenChestPopup(IRewardsUserData userDataService) : RewardPanelPopup<GoldenChestPopupView>
{
    public const float COIN_RISE_SECONDS = 1f;
    public const int MAX_COIN_PARTICLES = 10;
    public const float PRIZE_FLY_SECONDS = 1f;
    public const float PRIZE_FLY_HEIGHT = 100f;

    private GoldenChestPopupView? _view;
    private IReadOnlyList<string> _prizeNames = [];

    public int CoinsCount { get; private set; }

    /// <summary>The collection items pictured (the variables the take increments).</summary>
    public IReadOnlyList<string> PrizeNames => _prizeNames;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not GoldenChestPopupView own) return;
        _view = own;
        own.Init(this, args);
        InitInternal(args is { Length: > 0 } ? RewardArgs.Int(args[0]) : 0);
    }

    public void InitInternal(int coins)
    {
        CoinsCount = coins;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        if (_view is not { } view) return;
        view.TakeButton?.OnPointerDownEvent.Set(() => OnTakePrize().Forget());
        view.Set(view.CurrencyText, ChestPopup.ShownCoins(view.Host, userDataService.Coins));
        view.Set(view.CoinsText, coins);
        _prizeNames = CollectionPrizeChoice.Show(CollectionPrizeChoice.Choose(userDataService.LogicNodes, testTake: false, Random.Shared), view.CollectionPrizeImages);
        view.OnDestroyed = OnViewDestroyed;
    }

    public async Task OnTakePrize()
    {
        if (_view is not { } view || view.TakeButton is { Interactable: false }) return;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        var tweens = UiSystem.Of(view.Host).Tweens;
        for (var i = 0; i < _prizeNames.Count && i < view.CollectionPrizeImages.Length; i++)
        {
            EventDispatcher.Dispatch(new LogicVarIncRequestEvent(_prizeNames[i]));
            if (view.CollectionPrizeImages[i] is not { } image) continue;
            image.FadeTo(0f, PRIZE_FLY_SECONDS);
            var rect = image.Owner.Rect();
            rect.MoveLocalY(rect.LocalPosition.Y + PRIZE_FLY_HEIGHT, PRIZE_FLY_SECONDS);
        }

        if (view.TakeButton is { } take) take.Interactable = false;
        var host = view.Host;
        if (view.CoinsParticles is { } particles)
        {
            particles.Bursts.Clear();
            particles.Bursts.Add(new ParticleSystem.Burst(0f, Math.Min(CoinsCount, MAX_COIN_PARTICLES)));
            particles.Play();
        }

        var counter = CoinCountUp.On(host, Number(view.CurrencyText, userDataService.Coins), coins =>
        {
            if (view is { IsDestroyed: false }) view.Set(view.CurrencyText, coins);
        });
        await counter.Rise(Number(view.CoinsText, CoinsCount), COIN_RISE_SECONDS);
        if (view.CoinsParticles is { } flying)
            await host.Tasks.WaitUntil(() => flying.IsDestroyed || !flying.IsAlive());
        EventDispatcher.Dispatch(new CoinsChangeAnimEvent(counter.End));
        Hide();
    }

    /// <summary>Closed without the take: the pictured items are still the player's; the widget refreshes either way.</summary>
    private void OnViewDestroyed(GoldenChestPopupView view)
    {
        if (view.TakeButton is { Interactable: true } && _prizeNames.Count > 0)
        {
            foreach (var name in _prizeNames) EventDispatcher.Dispatch(new LogicVarIncRequestEvent(name));
            EventDispatcher.Dispatch(new GetAllAttrsEvent());
        }

        EventDispatcher.Dispatch(new CheckEpisodeChestEvent());
    }

    private static int Number(Label? label, int fallback) =>
        label != null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}

/// <summary>The golden chest's panel: the coin counter, the open chest, its coins and items, take and the flying coins.</summary>
public sealed class GoldenChestPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(GoldenChestPopup);

    public Label? CoinsText { get; set; }
    public Label? CurrencyText { get; set; }
    public Image?[] CollectionPrizeImages { get; set; } = new Image?[2];
    public Button? TakeButton { get; set; }
    public ParticleSystem? CoinsParticles { get; set; }

    /// <summary>Told once when the view goes, whichever way the popup closed.</summary>
    public Action<GoldenChestPopupView>? OnDestroyed { get; set; }

    /// <summary>Builds the window under <paramref name="parent"/>, hidden until shown: its coins, up to two collection items beside them, take, and the coins flying to the counter.</summary>
    public static GoldenChestPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<GoldenChestPopupView>(parent, "GoldenChestPopup", "GOLDEN_CHEST_TITLE", new Vector2(860, 1000), out var panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(0, 350), out var counter);
        ChestArt.Opening(panel, "Golden", new Vector2(0, 90)).Play(ChestArt.OpenState);
        var prizes = UiFactory.DarkPanel(panel, "Prizes", new Vector2(720, 150), new Vector2(0, -170));
        var coins = UiFactory.RoundedImage(prizes.Owner, "CoinsPrize", Palette.PanelInner.WithAlpha(0.2f), 20, new Vector2(280, 120), new Vector2(-200, 0));
        UiFactory.Icon(coins.Owner, IconKind.Coin, 70, new Vector2(-90, 0));
        view.CoinsText = UiFactory.LightText(coins.Owner, "CoinsText", "0", TextStyles.Title, new Vector2(180, 90), new Vector2(40, 0));
        ChestArt.PrizeItems(prizes.Owner, 80, view.CollectionPrizeImages);
        view.TakeButton = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(420, 120), new Vector2(0, -360), ButtonKind.Primary);
        var fx = panel.CreateUiChild("CoinsParticles");
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(-200, -170), new Vector2(10, 10));
        view.CoinsParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());
        return view;
    }

    public void Set(Label? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        var told = OnDestroyed;
        OnDestroyed = null;
        told?.Invoke(this);
        base.OnDestroy();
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
