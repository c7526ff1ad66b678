using System.Globalization;
using System.Numerics;
using Backend.Data;
using Engine;
using Engine.Logging;
using Framework;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Rewards.Collections;
using Game.Rewards.Tasks;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using UserBadge = Game.Api.UserBadge;

namespace Game.Lobby;

/// <summary>How the collections check leaves the collections button.</summary>
public enum CollectionsButtonLook
{
    /// <summary>The tutorial is not finished: the lock plate, whatever the level.</summary>
    Locked,
    /// <summary>Nothing gathered yet or below the unlock level: the button stays as it was.</summary>
    Untouched,
    /// <summary>Open, with the spinner until the collection assets are downloaded.</summary>
    OpenLoading,
}

// The collections share of the feature checks: the button, its lock, its unlock notice and the "collected" window.
public sealed partial class FeatureService
{
    public const string CollectionItemFragment = "CollectionItem";
    public const string TakeFragment = "take";
    public const string LockedLabelKey = "BUTTON_LOCKED";
    public const int LockedBubbleMilliseconds = 2500;
    public const int CollectionRetrySeconds = 1;
    /// <summary>Items of one collection; the "collected" figure is the items gathered over this.</summary>
    public const int CollectionSize = 5;

    /// <summary>Whether the player has begun any collection: a badge outside the collection items or one with a level, or a collection node.</summary>
    public static bool HasCollection(IEnumerable<UserBadge> badges, int collectionNodes) =>
        collectionNodes > 0 || badges.Any(b => b.stringID?.Contains(CollectionItemFragment, StringComparison.Ordinal) != true || b.level != 0);

    /// <summary>The button's look from the tutorial step, whether a collection was begun, the player's level and the unlock level.</summary>
    public static CollectionsButtonLook CollectionsLook(int tutorial, bool hasCollection, int gameLevel, int unlockLevel)
    {
        if (tutorial < 4) return CollectionsButtonLook.Locked;
        return hasCollection && gameLevel >= unlockLevel ? CollectionsButtonLook.OpenLoading : CollectionsButtonLook.Untouched;
    }

    private bool CollectionAssetsDownloaded => _addressablesService.AddressablesContainer?.CollectionAssets.IsDownloaded == true;

    private void OnGetBadges(GetBadgesEvent e)
    {
        if (!OnLobby()) return;
        try
        {
            CheckCollections();
        }
        catch (Exception ex)
        {
            EngineLog.LogError("[FeatureService] CheckCollections failed: " + ex.Message);
        }
    }

    public void CheckCollections()
    {
        var view = _featureView;
        var tutorial = Host?.Preferences.GetInt(Prefs.TUTORIAL, 0) ?? 0;
        if (tutorial < 4)
        {
            view?.CollectionsButtonLocker?.SetActive(true);
            view?.CollectionsButtonOpen?.SetActive(false);
            return;
        }
        var allNodes = Context?.LogicManager?.Nodes;
        var badges = _userDataService.Badges;
        if (allNodes is null || badges is null) return;
        var nodes = KvpLogicNodeUtils.GetKvpLogicNodesListByName(allNodes, CollectionItemFragment, true);
        var assets = _addressablesService.AddressablesContainer?.CollectionAssets;
        if (!HasCollection(badges, nodes.Count))
        {
            assets?.Download();
            return;
        }
        var unlock = _appConfig.GetCollectionMinLevel();
        if (CollectionsLook(tutorial, true, _userDataService.GameLevelID, unlock) == CollectionsButtonLook.OpenLoading)
        {
            view?.CollectionsButtonLocker?.SetActive(false);
            view?.CollectionsButtonOpen?.SetActive(true);
            view?.CollectionsPreloader?.SetActive(true);
        }
        if (assets is null)
        {
            EngineLog.LogError("[FeatureService] CheckCollections - no collection assets");
            return;
        }
        assets.Download(ok =>
        {
            if (OnLobby()) OnCollectionAssets(ok, nodes, unlock);
        });
    }

    private void OnCollectionAssets(bool ok, List<KeyValuePair<int, LogicNode>> nodes, int unlock)
    {
        if (!ok)
        {
            EngineLog.LogError("[FeatureService] CheckCollections - CollectionAssets.Download failed!");
            TimersController.StartTimer(null, CollectionRetrySeconds, () =>
            {
                if (OnLobby()) CheckCollections();
            });
            return;
        }
        _featureView?.CollectionsPreloader?.SetActive(false);
        var unlocked = _userDataService.GameLevelID >= unlock;
        if (unlocked)
        {
            _gameStateService.IsCollectionsReady = true;
            if (!_userDataService.IsCollectionsUnlockShown) _popupFactoryService.AddPopupToQueue<UnlockCollectionsPopup>(null);
        }
        var collection = _userDataService.Collection;
        if (collection >= CollectionSize && nodes.Count > 0)
        {
            foreach (var pair in nodes)
            {
                if (KvpLogicNodeUtils.GetLogicNodeVarByName(pair, TakeFragment) is not { } take) continue;
                var share = take.maxValue == 0 ? 0f : (float)take.value / take.maxValue;
                _analyticsService.SetUserProperty("Collect_status", string.Format(CultureInfo.InvariantCulture, "{0} | {1} | {2}", take.maxValue, take.value, share));
            }
        }
        var (total, progress) = CollectionTotals(nodes.Select(n => n.Value));
        if (unlocked && total != 0 && progress >= total && _roomService.CurrentGameMode != GameMode.Royale)
        {
            QueueCollectionsPopup();
            _analyticsService.TrackCollectionCollected(collection / CollectionSize);
        }
    }

    /// <summary>Totals over the non-"take" variables of the collection nodes: the sum of maxima and the sum of values held within them.</summary>
    public static (int Total, int Progress) CollectionTotals(IEnumerable<LogicNode> nodes)
    {
        var total = 0;
        var progress = 0;
        foreach (var node in nodes)
        {
            if (node.vars is null) continue;
            foreach (var v in node.vars)
            {
                if (v.name?.Contains(TakeFragment, StringComparison.Ordinal) == true) continue;
                total += v.maxValue;
                progress += Math.Clamp(v.value, 0, Math.Max(0, v.maxValue));
            }
        }
        return (total, progress);
    }

    private void QueueCollectionsPopup() =>
        _popupFactoryService.AddPopupToQueue<CollectionsPopup>(null, _lobbyView?.MainViewCanvasScaler!, _lobbyView?.PopupCanvas?.Size ?? Vector2.Zero);

    public void OnShowCollectionsWindowButton()
    {
        if (_featureView?.CollectionsButtonLocker is { ActiveInHierarchy: true } || !CollectionAssetsDownloaded) return;
        QueueCollectionsPopup();
    }

    public void OnClosedCollectionsButtonDown() => OnClosedCollectablesButtonDownAsync<CollectionsLockedPopup>().Forget();

    public void OnClosedTasksButtonDown() => OnClosedCollectablesButtonDownAsync<TasksLockedPopup>().Forget();

    /// <summary>The bubble over a locked button: shown once at a time, hidden again after 2.5 s.</summary>
    public async Task OnClosedCollectablesButtonDownAsync<T>() where T : class, IPopupService
    {
        if (_popupFactoryService.TryGetPopup<T>(out _)) return;
        var popup = _popupFactoryService.ShowPopup<T>();
        try
        {
            await Host!.Tasks.Delay(LockedBubbleMilliseconds, cancellationToken: _commonCancellationTokenSource.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return;
        }
        popup?.Hide();
    }

    private void OnLocalizableTextUpdate()
    {
        if (_featureView?.CollectionUnlockLevelText is not { IsDestroyed: false } label) return;
        label.Text = UnlockCaption.Format(LocaleManager.GetString(LockedLabelKey), _appConfig.GetCollectionMinLevel());
    }
}
