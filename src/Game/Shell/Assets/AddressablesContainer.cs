/*
 * Holds the references for the lobby map, gates, popups, sprites and feature prefabs, and builds
 * the lobby's level cups from one of them. AddressablesService works on it through the
 * IAddressablesContainer members: it places maps and gates from the arrays by episode, records
 * placed maps in the shared dictionary, and releases references when scenes unload. CreateLevel
 * runs apart from that: it downloads the cup asset once, makes one instance per level and reports
 * when all of them have completed. Preload only starts the avatar sprites and does not wait for
 * them.
 */
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Framework.Container;
using Game.Lobby;
using Game.Shell.Startup;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Assets;

/// <summary>
/// Where the downloadable assets of the game's features are named. The object survives scene changes
/// from its start on, so the references keep their download and load state for the whole run.
/// </summary>
public class AddressablesContainer : Component, IRegistrable, IAddressablesContainer
{
    // Lobby map
    public FastAssetReferenceGameObject[] MapAssetReferencesList { get; set; } = [];
    /// <summary>
    /// Placed maps by episode index, written and cleared by AddressablesService. A key that is
    /// present makes the service skip that map, so it has to go whenever the map's reference is
    /// released.
    /// </summary>
    public Dictionary<int, object?> LoadedMapList { get; } = new();
    /// <summary>
    /// Indexed by the same episode number as the maps. It may be shorter than the map array: the
    /// service checks its length and places no gate for an episode past the end.
    /// </summary>
    public FastAssetReferenceGameObject[] GateAssetReferences { get; set; } = [];
    /// <summary>
    /// One asset serves all cups: CreateLevel downloads it once and instantiates it for each level.
    /// </summary>
    public FastAssetReferenceGameObject LevelCupReference { get; set; } = new();
    /// <summary>
    /// The service instantiates this one asset under each cloud parent but the last, which brings
    /// its own endless cloud.
    /// </summary>
    public FastAssetReferenceGameObject CloudReference { get; set; } = new();

    // Daily tasks
    public FastAssetLabelReference TaskAssets { get; set; } = new();
    public FastAssetReferenceSpriteList TaskItems { get; set; } = new();
    public FastAssetReferenceGameObject TasksView { get; set; } = new();
    public FastAssetReferenceGameObject UnlockTasksPopupView { get; set; } = new();
    public FastAssetReferenceGameObject TasksCorePopupView { get; set; } = new();
    public FastAssetReferenceGameObject TasksLockedPopupView { get; set; } = new();

    // Collections
    public FastAssetLabelReference CollectionAssets { get; set; } = new();
    public FastAssetReferenceSpriteList CollectionItems { get; set; } = new();
    public FastAssetReferenceSpriteList CollectionLabels { get; set; } = new();
    public FastAssetReferenceSpriteList CollectionFrames { get; set; } = new();
    public FastAssetReferenceGameObject CollectionsPopupView { get; set; } = new();
    public FastAssetReferenceGameObject UnlockCollectionPopupView { get; set; } = new();
    public FastAssetReferenceGameObject ClosedCollectionInfoPopupView { get; set; } = new();
    public FastAssetReferenceGameObject CollectionInfoPopupView { get; set; } = new();
    public FastAssetReferenceGameObject CollectionsLockedPopupView { get; set; } = new();
    public FastAssetReferenceGameObject CollectionsCorePopupView { get; set; } = new();
    public FastAssetReferenceGameObject GoldenChestView { get; set; } = new();

    // Battle royale
    public FastAssetLabelReference BattleRoyaleAssets { get; set; } = new();
    public FastAssetReferenceGameObject BattleRoyaleButtonPrefab { get; set; } = new();
    public FastAssetReferenceGameObject BattleRoyaleViewPrefab { get; set; } = new();
    public FastAssetReferenceGameObject BattleRoyaleRulesPopupView { get; set; } = new();
    public FastAssetReferenceGameObject BattleRoyalePrizePreviewPopupView { get; set; } = new();
    public FastAssetReferenceGameObject BattleRoyaleMMPopupView { get; set; } = new();
    public FastAssetReferenceGameObject UnlockBattleRoyalePopupView { get; set; } = new();
    public FastAssetReferenceGameObject BattleRoyalePrizePopupView { get; set; } = new();

    // Housing
    public FastAssetLabelReference HousingAssets { get; set; } = new();
    public FastAssetReferenceSpriteList HousingItems { get; set; } = new();
    public FastAssetReferenceGameObject HousingButtonPrefab { get; set; } = new();
    public FastAssetReferenceGameObject HousingMoneyParticlesPrefab { get; set; } = new();
    public FastAssetReferenceGameObject HousingViewPrefab { get; set; } = new();
    public FastAssetReferenceGameObject HousingFreeBillsPopupView { get; set; } = new();
    public FastAssetReferenceGameObject HousingLockedPopupView { get; set; } = new();
    public FastAssetReferenceGameObject HousingMapPopupView { get; set; } = new();
    public FastAssetReferenceGameObject HousingChestPopupView { get; set; } = new();
    public FastAssetReferenceGameObject HousingNewSlotPopupView { get; set; } = new();
    public FastAssetReferenceGameObject HousingConfirmPopupView { get; set; } = new();
    public FastAssetReferenceGameObject HousingBuyItemPopupView { get; set; } = new();
    public FastAssetReferenceGameObject HousingExpoPopupView { get; set; } = new();
    public FastAssetReferenceGameObject UnlockHousingPopupView { get; set; } = new();

    // Avatars and keys
    public FastAssetReferenceSprite MysticChestKeySprite { get; set; } = new();
    public FastAssetReferenceSpriteList AvatarSprites { get; set; } = new();
    public FastAssetReferenceSprite TempAvatarSprite { get; set; } = new();

    // Piggy bank
    public FastAssetLabelReference PiggyBankLabel { get; set; } = new();
    public FastAssetReferenceGameObject PiggyBankView { get; set; } = new();
    public FastAssetReferenceGameObject PiggyBankHelpView { get; set; } = new();

    /// <summary>
    /// These members hand out the same objects under the names the service uses, not copies, so a
    /// map added or removed through them changes LoadedMapList too.
    /// </summary>
    public FastAssetReferenceGameObject[] MapAssetReferencesListField => MapAssetReferencesList;
    public Dictionary<int, object?> LoadedMapListField => LoadedMapList;
    public FastAssetReferenceGameObject[] GateAssetReferencesList => GateAssetReferences;
    public FastAssetReferenceGameObject CloudAssetReference => CloudReference;

    /// <summary>Tells whether the lobby is the active loaded scene; replaced in tests.</summary>
    internal Func<bool> IsOnMainScene { get; set; } = () => ScenesInfo.IsOnMainScene();

    protected override void Start() => Owner.SurviveSceneChanges();

    /// <summary>
    /// Fills lobbyView.Levels for a run of levels. Parents are taken from startLevelIndex on, but
    /// results are stored from zero: with start 10 and count 3, the cup under LevelsParent[12] goes
    /// into Levels[2]. The callback gets false only for a failed download, not for a single cup
    /// that fails.
    /// </summary>
    public void CreateLevel(int startLevelIndex, int levelCount, MapView lobbyView, Action<bool>? callback)
    {
        if (!IsOnMainScene())
        {
            // Being outside the lobby counts as finished, not as a failure, so a caller that waits
            // for the cups can go on.
            callback?.Invoke(true);
            return;
        }
        LevelCupReference.Download(downloaded =>
        {
            // The download may outlast the lobby, so the scene is checked again before its parents
            // are touched. A good download reports true here although no cup was made.
            if (!downloaded || !IsOnMainScene())
            {
                callback?.Invoke(downloaded);
                return;
            }
            // Each cup loads on its own worker, so they finish in any order: done when all are, not the last one.
            var pending = levelCount;
            for (var i = 0; i < levelCount; i++)
            {
                // The loop has a single i for all handlers, and they may run after it has moved
                // on; without this copy a late handler would store its cup under the wrong index.
                var index = i;
                LevelCupReference.InstantiateAsync(lobbyView.LevelsParent[startLevelIndex + i], handle =>
                {
                    // An instance that failed or has no Level leaves its slot as it was but still
                    // counts down below; otherwise the callback would never come.
                    if (handle.IsValid && handle.Status == OperationStatus.Succeeded && handle.Result is SceneObject o && o.GetComponent<Level>() is { } level)
                        lobbyView.Levels[index] = level;
                    // The atomic decrement lets exactly one handler see zero, even when two finish
                    // together. With three cups the counter goes 2, 1, 0 and only the third
                    // handler passes.
                    if (Interlocked.Decrement(ref pending) != 0) return;
                    Addressables.Log(LogLevel.Information, "[" + nameof(AddressablesContainer) + "]: All LevelCups created");
                    callback?.Invoke(true);
                });
            }
        }).Forget();
    }

    /// <summary>
    /// Called by the service when the game scene unloads. Only the three sprite lists are released;
    /// the collection popup references are not touched.
    /// </summary>
    public void ReleaseCollections()
    {
        CollectionItems.ReleaseAsset();
        CollectionFrames.ReleaseAsset();
        CollectionLabels.ReleaseAsset();
    }

    /// <summary>Starts the avatar loads ahead of use.</summary>
    public void Preload()
    {
        // Neither load is awaited, so a return from here does not mean that the sprites are ready.
        AvatarSprites.LoadAsync().Forget();
        TempAvatarSprite.LoadAsync().Forget();
    }
}
