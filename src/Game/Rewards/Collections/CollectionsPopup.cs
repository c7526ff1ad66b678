using System.Globalization;
using Backend.Data;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using UserBadge = Game.Api.UserBadge;

namespace Game.Rewards.Collections;

/// <summary>
/// The collections window: one row of five items per set (finished, in progress with their find counters,
/// locked), the prize of a finished item of the set in progress, the title choice among completed sets,
/// and the info bubbles. Taking a prize sends "logic.incVar" of the item's take variable ("…_take").
/// </summary>
public sealed class CollectionsPopup(IRewardsUserData userData, IPopupFactoryService popups) : RewardPopup<CollectionsPopupView>, ILockedByQueuePopup
{
    public const string COLLECTION_CLOSED_STATE = "COLLECTION_CLOSED";
    public const string COLLECTION_COMPLETE_STATE = "COLLECTION_COMPLETE";
    public const float PrizeCountSeconds = 2.5f;

    private static ILogger? s_logger;
    private CollectionsPopupView? _view;
    private CoinCountUp? _currency;
    private bool _filled;
    private bool _playNewCollectionAnimation;
    // Prizes taken while the window is open: they look completed even before the item's node moves on.
    private readonly HashSet<(int Row, int Item)> _taken = [];
    private int _runningTweens;
    private readonly UserBadgeIdByAscendingComparer _userBadgeIdByAscendingComparer = new();

    public IReadOnlyList<UserBadge> Badges { get; private set; } = [];

    /// <summary>The 0-based row of the set in progress.</summary>
    public int CollectionInProcessIndex { get; private set; }

    public Dictionary<string, LogicNode> Nodes { get; } = new(StringComparer.Ordinal);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        _view = view as CollectionsPopupView;
        PopupCanvasSize = args is { Length: > 1 } && args[1] is System.Numerics.Vector2 size ? size : System.Numerics.Vector2.Zero;
        _view?.Init(this, args);
        _filled = false;
        _playNewCollectionAnimation = false;
        _taken.Clear();
        Nodes.Clear();
        // Once, at the opening: a later read (new badges) redraws the open window silently.
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        CollectionsInit();
        // Once per opening, however often the window is opened again.
        StopListening();
        EventDispatcher.AddListener<GetAllAttributesEvent>(OnGetAllAttributes);
        EventDispatcher.AddListener<GetBadgesEvent>(OnGetBadges);
    }

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("CollectionsPopup");

    public void CollectionsInit()
    {
        Logger.LogInformation("++++ CollectionsWindowService - CollectionsInit");
        Nodes.Clear();
        foreach (var (_, node) in KvpLogicNodeUtils.GetKvpLogicNodesListByName(userData.LogicNodes, CollectionsRules.ItemFragment, true))
            if (node.name != null) Nodes[node.name] = node;
        Badges = CollectionsRules.CollectionBadges(userData.UserBadges, _userBadgeIdByAscendingComparer);
        // Items of one set sit in trees of their own and may stand a set apart: the earliest set is the one in progress.
        var sets = Nodes.Keys.Select(CollectionsRules.SetOf).Where(s => s > 0).ToList();
        if (sets.Count > 0)
        {
            var set = sets.Min();
            if (_filled && set != CollectionInProcessIndex + 1)
            {
                Logger.LogWarning("[CollectionsPopup]: _playNewCollectionAnimation = true");
                _playNewCollectionAnimation = true;
            }

            CollectionInProcessIndex = set - 1;
        }

        _currency ??= CoinCountUp.On(EngineHost.Current!, userData.Coins, coins =>
        {
            if (_view is { IsDestroyed: false }) _view.SetCurrency(coins);
        });
        // A redraw during a take leaves the rising counter alone.
        if (_runningTweens == 0) _currency.Show(userData.Coins);
        Logger.LogInformation("++++ CollectionsWindowService - CollectionsInit - Popup.IsVisible = {0}", _filled);
        if (!_filled)
        {
            _filled = true;
            UpdateDropdownMenu();
            UpdateUserAvatar();
            Logger.LogInformation("++++ CollectionsWindowService - CollectionsInit - Popup.Show");
            FillWhenListReady().Forget();
        }
        else if (_view != null)
        {
            // The sets' rows stay; those in view show the new state (binding the new set clears the flag).
            var moveOn = _playNewCollectionAnimation;
            var rows = CollectionsRules.RowCount(Badges.Count);
            if (_view.collectionsOptimizedList?.Data is { } data && data.Count != rows)
                _view.Fill(this, SetModels(rows), CollectionInProcessIndex);
            else
                _view.Refresh();
            if (moveOn)
                _view.ScrollSmoothlyTo(CollectionInProcessIndex, 1f);
        }
    }

    /// <summary>The list fills once it has started (the engine starts it on the frame after the window is built).</summary>
    private async Task FillWhenListReady()
    {
        var view = _view;
        if (view?.collectionsOptimizedList is not { } list) return;
        try
        {
            await list.Host.Tasks.WaitUntil(() => list.IsDestroyed || list.IsInitialized);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (list.IsDestroyed || _view != view) return;
        view.Fill(this, SetModels(CollectionsRules.RowCount(Badges.Count)), CollectionInProcessIndex);
    }

    /// <summary>One model per shown set: its item sprites (the grey ones are the same) and its localised name.</summary>
    private static List<CollectionSetModel> SetModels(int rows)
    {
        var models = new List<CollectionSetModel>(rows);
        for (var i = 0; i < rows; i++)
        {
            var model = new CollectionSetModel();
            for (var k = 0; k < CollectionsRules.MAX_ITEMS_IN_COLLECTION; k++)
                model.CollectionItemSprites[k] = model.CollectionItemSpritesGray[k] = RewardArt.Sprite(CollectionsRules.NodeName(i + 1, k + 1));
            var key = string.Format(CultureInfo.InvariantCulture, "COLLECTION_NAME_{0}", i + 1);
            var title = LocaleManager.GetString(key);
            model.CollectionName = title == key || title.Length == 0 ? "Collection " + (i + 1) : title;
            models.Add(model);
        }

        return models;
    }

    /// <summary>Badges arrive: once none of the held item nodes is current any more, the window reads everything again.</summary>
    private void OnGetBadges(GetBadgesEvent e)
    {
        if (!StillOpen()) return;
        if (Nodes.Count == 0) return;
        Badges = CollectionsRules.CollectionBadges(userData.UserBadges, _userBadgeIdByAscendingComparer);
        var current = userData.LogicNodes;
        if (current == null || !Nodes.Values.Any(n => current.ContainsKey(n.id)))
            CollectionsInit();
    }

    private void OnGetAllAttributes(GetAllAttributesEvent e)
    {
        if (StillOpen()) UpdateDropdownMenu();
    }

    /// <summary>A window whose view went without a hide (its scene was torn down) stops listening.</summary>
    private bool StillOpen()
    {
        if (_view is { IsDestroyed: false }) return true;
        StopListening();
        return false;
    }

    private void StopListening()
    {
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(OnGetAllAttributes);
        EventDispatcher.RemoveListener<GetBadgesEvent>(OnGetBadges);
    }

    /// <summary>The title choice: "no title" and one option per completed set, the chosen one marked.</summary>
    public void UpdateDropdownMenu() =>
        _view?.BuildTitles(this, CollectionsRules.TitleOptions(userData.Collection, CollectionsRules.RowCount(Badges.Count)), userData.TitleCollection);

    /// <summary>The player's social photo, the default avatar standing in until it comes (and when it does not).</summary>
    public void UpdateUserAvatar()
    {
        if (_view?.userAvatarImage is not { } image) return;
        var fallback = GetDefaultUserAvatar(image.Host);
        image.Sprite = fallback;
        if (userData.SocialPhotoUrl is { Length: > 0 } url)
            ImagesLoader.LoadImage(url, sprite =>
            {
                if (!image.IsDestroyed) image.Sprite = sprite;
            }, image.GetHashCode().ToString(CultureInfo.InvariantCulture), fallback).Forget();
    }

    /// <summary>The avatar of the player's avatar attribute, kept within the avatar list.</summary>
    public Sprite GetDefaultUserAvatar(EngineHost host) =>
        Shell.Style.StyleSprites.Of(host).Avatar(Math.Clamp(userData.AvatarID - 1, 0, Shell.Style.Avatars.Count - 1));

    /// <summary>
    /// Whether the next binding of the set in progress plays the new-set look: set when the set in progress
    /// changes under the open window, cleared once its fifth item is bound.
    /// </summary>
    public bool PlayNewCollectionAnimation => _playNewCollectionAnimation;

    /// <summary>The row binder tells the window that the set in progress has been bound with the new-set look.</summary>
    public void NewCollectionAnimationShown() => _playNewCollectionAnimation = false;

    /// <summary>What item <paramref name="item"/> of <paramref name="row"/> shows: its look, counter and prize.</summary>
    public (CollectionsRules.ItemLook Look, int Value, int MaxValue, int Prize, bool CanTake) ItemState(int row, int item)
    {
        var look = _taken.Contains((row, item)) ? CollectionsRules.ItemLook.Completed : CollectionsRules.Look(row, item, CollectionInProcessIndex, Badges);
        if (look != CollectionsRules.ItemLook.InProgress)
            return (look, 0, 0, 0, false);
        if (!Nodes.TryGetValue(CollectionsRules.NodeName(row + 1, item + 1), out var node))
            return (CollectionsRules.ItemLook.Locked, 0, 0, 0, false);
        var progress = (node.vars ?? []).FirstOrDefault(v => v.name is { Length: > 0 } n && !n.Contains("take", StringComparison.Ordinal));
        var prize = node.results?.FirstOrDefault(r => r.name?.Contains("coins", StringComparison.Ordinal) == true)?.value ?? 0;
        return progress == null
            ? (CollectionsRules.ItemLook.Locked, 0, 0, prize, false)
            : (look, progress.value, progress.maxValue, prize, progress.value >= progress.maxValue);
    }

    /// <summary>Takes a finished item's prize: the take variable, the counter up over 2.5 s, then the completed look.</summary>
    public void OnGetPrize(int row, int item, Action? completed)
    {
        var (_, _, _, prize, canTake) = ItemState(row, item);
        if (!canTake) return;
        var name = CollectionsRules.NodeName(row + 1, item + 1);
        EventDispatcher.Dispatch(new LogicVarIncRequestEvent(name + "_take"));
        Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", "MapCollectionReward");
        EventDispatcher.Dispatch(new GetAllAttrsEvent());
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Congratulation_jingle1);
        CountUp(prize, () =>
        {
            _taken.Add((row, item));
            completed?.Invoke();
        }).Forget();
    }

    private async Task CountUp(int prize, Action? completed)
    {
        if (_currency == null) return;
        _runningTweens++;
        _view?.SetPrizeRunning(true);
        await _currency.Rise(prize, PrizeCountSeconds);
        // Two takes in a row keep the close button hidden until both counters end.
        if (--_runningTweens == 0)
        {
            _currency.Finish();
            _view?.SetPrizeRunning(false);
        }
        completed?.Invoke();
    }

    /// <summary>The title choice: 0 for none, n for set n; a set's first item sprite is kept for the title image.</summary>
    public void OnTitleSelect(int collectionId)
    {
        EventDispatcher.Dispatch(new AttrSetEvent("titleCollection", collectionId));
        if (CollectionsRules.TitleImageId(collectionId) is { } image)
            EngineHost.Current?.Preferences.SetInt(Prefs.COLLECTION_TITLE_IMAGE_ID, image);
    }

    /// <summary>
    /// A press on an item: the bubble of an item in progress (its missing finds and prize), or the one-line
    /// bubble of a finished or locked item.
    /// </summary>
    public void ShowInfo(int row, int item)
    {
        var (look, _, _, _, _) = ItemState(row, item);
        var canvas = PopupCanvasSize;
        if (look == CollectionsRules.ItemLook.InProgress)
            popups.ShowPopup<CollectionInfoPopup>(row + 1, item + 1, canvas);
        else
            popups.ShowPopup<ClosedCollectionInfoPopup>(
                LocaleManager.GetString(look == CollectionsRules.ItemLook.Completed ? COLLECTION_COMPLETE_STATE : COLLECTION_CLOSED_STATE), canvas);
    }

    /// <summary>Hides both info bubbles (a release, a drag of the list, the window's close).</summary>
    public void HideLabelPopups()
    {
        if (popups.TryGetPopup<CollectionInfoPopup>(out var info) && info!.IsVisible) info.Hide();
        if (popups.TryGetPopup<ClosedCollectionInfoPopup>(out var closed) && closed!.IsVisible) closed.Hide();
    }

    /// <summary>The popup canvas's size given by the lobby's collections button.</summary>
    public System.Numerics.Vector2 PopupCanvasSize { get; private set; }

    public override void Hide()
    {
        StopListening();
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        _view?.Unbind();
        HideLabelPopups();
        base.Hide();
    }
}

/// <summary>The in-game toast of a found collection item: its progress; it hides 2 s after its last change.</summary>
public sealed class CollectionsCorePopup : RewardPopup<CollectionsCorePopupView>, IBackgroundPopup
{
    public const int AutoHideMilliseconds = 2000;

    private CollectionsCorePopupView? _view;
    private CancellationTokenSource? _cancellationTokenSource;

    public bool IsInitialized { get; private set; }

    public string? SpriteName { get; private set; }

    public int Value { get; private set; }

    public int MaxValue { get; private set; }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        _view = view as CollectionsCorePopupView;
        _view?.Init(this, args);
        InitInternal(args is { Length: > 0 } ? Chests.RewardArgs.Int(args[0]) : 0, args is { Length: > 1 } ? Chests.RewardArgs.Int(args[1]) : 0,
            args is { Length: > 2 } ? args[2] as string : null);
        IsInitialized = true;
        Modify();
    }

    public void InitInternal(int value, int maxValue, string? spriteName)
    {
        MaxValue = maxValue;
        if (Value >= value && spriteName == SpriteName && IsInitialized) Value++;
        else Value = value;
        SpriteName = spriteName;
        _view?.Show(Value, MaxValue, spriteName);
    }

    public string? GetCollectionSpriteName() => SpriteName;

    public void IncCurrentProgress()
    {
        Value++;
        _view?.Show(Value, MaxValue, SpriteName);
        Modify();
    }

    /// <summary>Pushes the hide back to 2 s after now.</summary>
    public void Modify()
    {
        CancelCts();
        _cancellationTokenSource = new CancellationTokenSource();
        AutoHideAsync(_cancellationTokenSource.Token).Forget();
    }

    public async Task AutoHideAsync(CancellationToken token)
    {
        try
        {
            await EngineHost.Current!.Tasks.Delay(AutoHideMilliseconds, cancellationToken: token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Hide();
    }

    public void CancelCts()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }

    public override void Hide()
    {
        CancelCts();
        base.Hide();
    }
}
