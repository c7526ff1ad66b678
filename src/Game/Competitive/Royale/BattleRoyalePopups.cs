using System.Globalization;
using Engine;
using Engine.UI;
using Game.Shell.Widgets;
using Framework;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Game.Competitive;

/// <summary>
/// Claims the crown prize ("royale.crown") or a top-three prize ("royale.reward") when it opens and counts the
/// shown coins up by the prize when it is taken. The coins themselves come with the attributes the claim's
/// answer reloads.
/// </summary>
public sealed class BattleRoyalePrizePopup(ICompetitivePlayer userDataService, ICompetitiveBackend tavrix, BattleRoyaleProgress progress,
    ICompetitiveScenes scenes, AnalyticsService? analyticsService = null) : PanelPopup
{
    private int _tempUserCoins;

    public override Type ViewType => typeof(BattleRoyalePrizePopupView);

    public int PrizeCoins { get; private set; }

    /// <summary>The coin count the popup shows.</summary>
    public int ShownCoins => _tempUserCoins;

    private readonly CancellationTokenSource _cancellation = new();
    private readonly List<string> _prizeNames = [];

    /// <summary>Downloads the collections' assets; true when they are ready. The bundles' label by default.</summary>
    public Func<Task<bool>> DownloadCollectionAssets { get; set; } = Rewards.Chests.CollectionItemSprites.DownloadCollectionsAsync;

    /// <summary>The names of the collection items shown (the logic variables the take increments), in image order.</summary>
    public IReadOnlyList<string> PrizeNames => _prizeNames;

    // The open sound waits until the collection items are chosen.
    protected override bool PlaysOpenSoundAtInit => false;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not BattleRoyalePrizePopupView prize || PopupView != view) return;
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
        bool success;
        try
        {
            success = await DownloadCollectionAssets();
        }
        catch (Exception e)
        {
            Engine.Logging.EngineLog.LogError("[BattleRoyalePrizePopup] collection download: " + e.Message);
            success = false;
        }
        if (prize.IsDestroyed) return;
        OnCollectionLoadingFinished(prize, success, nodes);
    }

    /// <summary>Chooses the items, shows their sprites, then plays the open sound once the popup is on screen.</summary>
    private void OnCollectionLoadingFinished(BattleRoyalePrizePopupView prize, bool success, IReadOnlyList<CollectionItemNode> nodes)
    {
        if (!success)
        {
            Engine.Logging.EngineLog.LogError("[BattleRoyalePrizePopup] OnCollectionLoadingFinished - CollectionAssets.Download failed!");
            return;
        }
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

    /// <summary>A 0.5 s pause, then the shown coins rise linearly by the prize over 1 s; then the popup hides.</summary>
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
        Hide();
    }

    public override void Hide()
    {
        if (!_cancellation.IsCancellationRequested) _cancellation.Cancel();
        base.Hide();
    }
}

public sealed class BattleRoyalePrizePopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(BattleRoyalePrizePopup);

    public Button? TakeButton { get; set; }
    public Image?[] CollectionPrizeImages { get; set; } = [];
    public Label? CoinsPrizeText { get; set; }
    public Label? CurrencyText { get; set; }
    public Label? PrizeDescriptionText { get; set; }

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

    protected override void OnDestroy()
    {
        TakeButton?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}

/// <summary>The crown prize shown while the screen's prize button is held.</summary>
public sealed class BattleRoyalePrizePreviewPopup(ICompetitivePlayer userDataService) : PanelPopup, IBackgroundPopup
{
    public const string COLLECTION_COUNT = "2";

    public override Type ViewType => typeof(BattleRoyalePrizePreviewPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not BattleRoyalePrizePreviewPopupView preview || PopupView != view) return;
        if (preview.CoinsText != null) preview.CoinsText.Text = userDataService.RoyalPrizeText("crown");
        if (preview.CollectionsText != null) preview.CollectionsText.Text = COLLECTION_COUNT;
    }
}

public sealed class BattleRoyalePrizePreviewPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(BattleRoyalePrizePreviewPopup);

    public Label? CoinsText { get; set; }
    public Label? CollectionsText { get; set; }
}

/// <summary>The battle royale's rules.</summary>
public sealed class BattleRoyaleRulesPopup : PanelPopup
{
    public override Type ViewType => typeof(BattleRoyaleRulesPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not BattleRoyaleRulesPopupView rules || PopupView != view) return;
        rules.OkButton?.OnPointerDownEvent.Set(Hide);
        rules.CloseButton?.OnPointerDownEvent.Set(Hide);
    }
}

public sealed class BattleRoyaleRulesPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(BattleRoyaleRulesPopup);

    public Button? OkButton { get; set; }
    public Button? CloseButton { get; set; }

    protected override void OnDestroy()
    {
        OkButton?.OnPointerDownEvent.RemoveAllListeners();
        CloseButton?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}

/// <summary>The one-time notice that the battle royale is open; its button opens the screen.</summary>
public sealed class UnlockBattleRoyalePopup(ICompetitivePlayer userDataService) : PanelPopup
{
    public override Type ViewType => typeof(UnlockBattleRoyalePopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is UnlockBattleRoyalePopupView unlock && PopupView == view) unlock.OpenButton?.OnPointerDownEvent.Set(OpenBattleRoyale);
        userDataService.SetBattleRoyaleUnlockShown();
    }

    public void OpenBattleRoyale()
    {
        EventDispatcher.Dispatch(new IsPlayEvent(false));
        EventDispatcher.Dispatch(new ShowBattleRoyaleViewEvent(""));
        Hide();
    }
}

public sealed class UnlockBattleRoyalePopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(UnlockBattleRoyalePopup);

    public Button? OpenButton { get; set; }

    protected override void OnDestroy()
    {
        OpenButton?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}
