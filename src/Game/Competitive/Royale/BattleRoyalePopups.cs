using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>
/// Claims the crown prize ("royale.crown") or a top-three prize ("royale.reward") when it opens and counts the
/// shown coins up by the prize when it is taken. The coins themselves come with the attributes the claim's
/// answer reloads.
/// </summary>
public sealed class BattleRoyalePrizePopup(ICompetitivePlayer userDataService, ICompetitiveBackend tavrix, BattleRoyaleProgress progress,
    ICompetitiveScenes scenes, AnalyticsService? analyticsService = null) : PanelPopup<BattleRoyalePrizePopupView>
{
    private int _tempUserCoins;

    public int PrizeCoins { get; private set; }

    /// <summary>The coin count the popup shows.</summary>
    public int ShownCoins => _tempUserCoins;

    private readonly CancellationTokenSource _cancellation = new();
    private readonly List<string> _prizeNames = [];

    public const string DownloadFailedError = "[BattleRoyalePrizePopup] OnCollectionLoadingFinished - CollectionAssets.Download failed!";

    private Rewards.Chests.ICollectionItemSprites? _collectionItems;

    /// <summary>The collection item sprites this popup holds while it shows, given back when it hides.</summary>
    public Rewards.Chests.ICollectionItemSprites CollectionItems
    {
        get => _collectionItems ??= Rewards.Chests.CollectionItemSprites.Create();
        set => _collectionItems = value;
    }

    /// <summary>The names of the collection items shown (the logic variables the take increments), in image order.</summary>
    public IReadOnlyList<string> PrizeNames => _prizeNames;

    // The open sound waits until the collection items are chosen.
    protected override bool PlaysOpenSoundAtInit => false;

    protected override void Open(BattleRoyalePrizePopupView prize, object[]? args)
    {
        prize.TakeButton?.OnPointerDownEvent.Set(OnTakePrize);
        HandleArgs(prize, args is { Length: > 0 } ? Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "" : "");
        SetCoins(prize, userDataService.Coins);
        var nodes = userDataService.CollectionItemNodes();
        if (nodes.Count == 0)
        {
            prize.SetPrizeImageActive(0, false);
            prize.SetPrizeImageActive(1, false);
            _ = OnCollectionLoaded(prize);
            return;
        }
        _ = LoadCollectionsAsync(prize, nodes);
    }

    private async Task LoadCollectionsAsync(BattleRoyalePrizePopupView prize, IReadOnlyList<CollectionItemNode> nodes)
    {
        var success = await Rewards.Chests.CollectionItemSprites.PrepareAsync(CollectionItems, DownloadFailedError);
        if (prize.IsDestroyed || _hidden) return;
        OnCollectionLoadingFinished(prize, success, nodes);
    }

    /// <summary>Chooses the items, shows their sprites, then plays the open sound once the popup is on screen.</summary>
    private void OnCollectionLoadingFinished(BattleRoyalePrizePopupView prize, bool success, IReadOnlyList<CollectionItemNode> nodes)
    {
        // A failed download was logged; the popup stays without its opening sound.
        if (!success) return;
        var chosen = RoyalePrizeItems.Choose(nodes, Random.Shared);
        for (var i = 0; i < 2; i++)
        {
            prize.SetPrizeImageActive(i, i < chosen.Count);
            if (i >= chosen.Count) continue;
            var name = Game.Shell.Assets.BundleKeys.CollectionItem(chosen[i].Collection, chosen[i].Item);
            _prizeNames.Add(name);
            prize.SetPrizeSprite(i, name);
        }
        _ = OnCollectionLoaded(prize);
    }

    private async Task OnCollectionLoaded(BattleRoyalePrizePopupView prize)
    {
        try
        {
            await prize.Host.Tasks.WaitUntil(() => scenes.IsOnMainScene() && IsVisible, _cancellation.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    private void HandleArgs(BattleRoyalePrizePopupView prize, string key)
    {
        var text = userDataService.RoyalPrizeText(key);
        if (key == "crown")
        {
            AnalyticsEventHolder.SetDynamicData("Location", "BattleRoyaleCrownReward");
            tavrix.RoyaleCrown();
            analyticsService?.TrackRoyalCrownReceived(text);
        }
        else if (key.Contains("place", StringComparison.Ordinal))
        {
            AnalyticsEventHolder.SetDynamicData("Location", "BattleRoyaleTopReward");
            tavrix.RoyaleReward();
            progress.IsRoyaleRewardReceived = true;
            if (prize.PrizeDescriptionText != null)
                prize.PrizeDescriptionText.Text = LocaleManager.GetString("BATTLE_ROYAL_REWARD_DESCRIPTION").Replace("%PLACE%", key[^1..], StringComparison.Ordinal);
            analyticsService?.TrackRoyalTopReceived(text);
        }
        PrizeCoins = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? coins : 0;
        if (prize.CoinsPrizeText != null) prize.CoinsPrizeText.Text = text;
    }

    private void SetCoins(BattleRoyalePrizePopupView prize, int coins)
    {
        _tempUserCoins = coins;
        if (prize.CurrencyText != null) prize.CurrencyText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void OnTakePrize() => _ = TakePrize();

    /// <summary>A 0.5 s pause, then the shown coins rise linearly by the prize over 1 s; the coins fly, then the popup hides.</summary>
    private async Task TakePrize()
    {
        if (PopupView is not BattleRoyalePrizePopupView prize) return;
        foreach (var name in _prizeNames) EventDispatcher.Dispatch(new LogicVarIncRequestEvent(name));
        _prizeNames.Clear();
        if (prize.TakeButton != null) prize.TakeButton.Interactable = false;
        var counter = Rewards.CoinCountUp.On(prize.Host, _tempUserCoins, coins =>
        {
            if (!prize.IsDestroyed) SetCoins(prize, coins);
        });
        await counter.Rise(PrizeCoins, 1f, 0.5f);
        if (prize.IsDestroyed) return;
        await prize.PlayCoinParticles();
        if (prize.IsDestroyed) return;
        Hide();
    }

    private bool _hidden;

    public override void Hide()
    {
        if (_hidden) return;
        _hidden = true;
        if (!_cancellation.IsCancellationRequested) _cancellation.Cancel();
        base.Hide();
        CollectionItems.Release();
    }
}

/// <summary>The prize panel: the coin counter, the crown with the prize text, the coins, two collection items and the take button.</summary>
public sealed class BattleRoyalePrizePopupView : PanelPopupView
{
    public override Type ServiceType => typeof(BattleRoyalePrizePopup);

    public Button? TakeButton { get; set; }
    public Image?[] CollectionPrizeImages { get; set; } = [];
    public Label? CoinsPrizeText { get; set; }
    public Label? CurrencyText { get; set; }
    public Label? PrizeDescriptionText { get; set; }

    /// <summary>The coins that fly to the coin counter as the prize is taken.</summary>
    public ParticleSystem? CoinParticles { get; set; }

    protected override IEnumerable<Button?> OtherButtons => [TakeButton];

    /// <summary>Plays the coin flight and returns once its coins are gone.</summary>
    public async Task PlayCoinParticles()
    {
        if (CoinParticles is not { } particles || particles.IsDestroyed) return;
        particles.Owner.SetActive(true);
        particles.Play();
        // Every coin lands before the popup goes.
        await Host.Tasks.WaitUntil(() => particles.IsDestroyed || !particles.IsAlive(false));
    }

    public static BattleRoyalePrizePopupView Build(SceneObject parent)
    {
        var view = BuildPanel<BattleRoyalePrizePopupView>(parent, "BattleRoyalePrizePopup", "PRIZE_TITLE", new Vector2(860, 980), out var panel);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(230, 380), out var counter);
        UiFactory.Icon(panel, IconKind.Crown, 200, new Vector2(0, 220));
        view.PrizeDescriptionText = ScreenFrame.Body(panel, "Description", LocaleManager.GetString("ROYALE_CROWN_TEXT"), new Vector2(760, 70), new Vector2(0, 80), TextStyles.Heading);
        var prize = UiFactory.DarkPanel(panel, "Prize", new Vector2(460, 110), new Vector2(0, -30));
        UiFactory.Icon(prize.Owner, IconKind.Coin, 80, new Vector2(-160, 0));
        view.CoinsPrizeText = UiFactory.LightText(prize.Owner, "CoinsPrize", "", TextStyles.Title, new Vector2(320, 100), new Vector2(40, 0));
        var fx = prize.Owner.CreateUiChild("CoinParticles");
        fx.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-160, 0), new Vector2(10, 10));
        view.CoinParticles = Game.Player.Currency.CoinParticles.Build(fx, counter.Rect());
        view.CoinParticles.Duration = 1f;
        view.CoinParticles.StartLifetime = 1.5f;
        // The collection items that come with the prize; the drawn chest shows until an item's sprite arrives.
        view.CollectionPrizeImages = new Image?[2];
        for (var i = 0; i < 2; i++)
            view.CollectionPrizeImages[i] = UiFactory.Icon(panel, IconKind.Chest, 110, new Vector2(-75 + i * 150, -175));
        view.TakeButton = UiFactory.LocalizedButton(panel, "Take", "BUTTON_TAKE", new Vector2(400, 120), new Vector2(0, -330));
        return view;
    }

    public void SetPrizeImageActive(int index, bool active)
    {
        if (index < CollectionPrizeImages.Length) CollectionPrizeImages[index]?.Owner.SetActive(active);
    }

    /// <summary>The named collection item's sprite: the art the app hands in, else the downloaded bundles' sprite.</summary>
    public void SetPrizeSprite(int index, string spriteName)
    {
        if (index >= CollectionPrizeImages.Length || CollectionPrizeImages[index] is not { } image) return;
        if (Game.Rewards.RewardArt.Apply(image, spriteName)) return;
        var sprites = Owner.GetComponent<Game.Lobby.Map.BundleSprites>() ?? Owner.AddComponent<Game.Lobby.Map.BundleSprites>();
        sprites.Bind(image, spriteName, _ => image.Color = Color.White);
    }

    // The claim was sent at opening; the back key takes the prize rather than losing the count-up.
    public override void OnButtonClosePressed() => (PopupService as BattleRoyalePrizePopup)?.OnTakePrize();
}

/// <summary>The crown prize shown while the screen's prize button is held.</summary>
public sealed class BattleRoyalePrizePreviewPopup(ICompetitivePlayer userDataService) : PanelPopup<BattleRoyalePrizePreviewPopupView>, IBackgroundPopup
{
    public const string COLLECTION_COUNT = "2";

    protected override void Open(BattleRoyalePrizePreviewPopupView view, object[]? args)
    {
        if (view.CoinsText != null) view.CoinsText.Text = userDataService.RoyalPrizeText("crown");
        if (view.CollectionsText != null) view.CollectionsText.Text = COLLECTION_COUNT;
    }
}

/// <summary>The crown prize's panel by the prize button, without a shade: its coins and collection items.</summary>
public sealed class BattleRoyalePrizePreviewPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(BattleRoyalePrizePreviewPopup);

    public Label? CoinsText { get; set; }
    public Label? CollectionsText { get; set; }

    public static BattleRoyalePrizePreviewPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "BattleRoyalePrizePreviewPopup", shade: false);
        // Above the prize button and inside the screen's right edge.
        var panel = UiFactory.Panel(root, "Panel", new Vector2(600, 360), new Vector2(200, -580));
        var view = root.AddComponent<BattleRoyalePrizePreviewPopupView>();
        UiFactory.Localize(UiFactory.Text(panel, "Title", "", TextStyles.Heading, Palette.Text, new Vector2(540, 60), new Vector2(0, 120)), "ROYALE_CROWN_PRIZE");
        UiFactory.Icon(panel, IconKind.Coin, 80, new Vector2(-150, 10));
        view.CoinsText = UiFactory.Text(panel, "Coins", "", TextStyles.Title, Palette.GoldDark, new Vector2(220, 80), new Vector2(0, 10));
        UiFactory.Icon(panel, IconKind.Chest, 80, new Vector2(-150, -100));
        view.CollectionsText = UiFactory.Text(panel, "Collections", "", TextStyles.Title, Palette.Text, new Vector2(220, 80), new Vector2(0, -100));
        return view;
    }
}

/// <summary>The battle royale's rules.</summary>
public sealed class BattleRoyaleRulesPopup : PanelPopup<BattleRoyaleRulesPopupView>;

/// <summary>The rules notice with an OK and a close button, both closing it.</summary>
public sealed class BattleRoyaleRulesPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(BattleRoyaleRulesPopup);

    public Button? OkButton { get; set; }
    public Button? CloseButton { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [OkButton, CloseButton];

    public static BattleRoyaleRulesPopupView Build(SceneObject parent)
    {
        var view = NoticeLayout.Build<BattleRoyaleRulesPopupView>(parent, "BattleRoyaleRulesPopup", "RULES_TITLE", IconKind.Crown, "ROYALE_RULES_TEXT", "BUTTON_OK", out var panel, out var ok);
        view.OkButton = ok;
        view.CloseButton = UiFactory.CloseButton(panel);
        return view;
    }
}

/// <summary>The one-time notice that the battle royale is open; its button opens the screen.</summary>
public sealed class UnlockBattleRoyalePopup(ICompetitivePlayer userDataService) : OneTimeNoticePopup<UnlockBattleRoyalePopupView>(userDataService.SetBattleRoyaleUnlockShown)
{
    protected override void Open(UnlockBattleRoyalePopupView view, object[]? args) => view.OpenButton?.OnPointerDownEvent.Set(OpenBattleRoyale);

    public void OpenBattleRoyale()
    {
        EventDispatcher.Dispatch(new IsPlayEvent(false));
        EventDispatcher.Dispatch(new ShowBattleRoyaleViewEvent(""));
        Hide();
    }
}

/// <summary>The battle royale's opening notice; its button opens the screen.</summary>
public sealed class UnlockBattleRoyalePopupView : PanelPopupView
{
    public override Type ServiceType => typeof(UnlockBattleRoyalePopup);

    public Button? OpenButton { get; set; }

    protected override IEnumerable<Button?> OtherButtons => [OpenButton];

    public static UnlockBattleRoyalePopupView Build(SceneObject parent)
    {
        var view = NoticeLayout.Build<UnlockBattleRoyalePopupView>(parent, "UnlockBattleRoyalePopup", "ROYALE_TITLE", IconKind.Crown, "ROYALE_UNLOCK_TEXT", "BUTTON_OPEN", out _, out var open);
        view.OpenButton = open;
        return view;
    }
}
