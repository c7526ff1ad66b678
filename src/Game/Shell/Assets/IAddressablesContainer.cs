/*
 * Offers the downloadable assets of the game's features as reference objects, so a property gives
 * something to load from and not the loaded asset itself. The property type decides the next step:
 * a label reference only downloads the files of a group, a sprite or sprite list reference loads
 * one asset, and a game object reference makes instances of a view. CreateLevel works on the lobby
 * map and answers through its callback.
 */
using Engine.Scenes;
using Game.Lobby;

namespace Game.Shell.Assets;

/// <summary>The downloadable assets of the game's features, by feature.</summary>
public interface IAddressablesContainer
{
    /// <summary>
    /// Its Download reports only success or failure and hands over no asset; views and sprites are
    /// then taken from their own references.
    /// </summary>
    FastAssetLabelReference CollectionAssets { get; }
    FastAssetReferenceGameObject CollectionsPopupView { get; }
    FastAssetReferenceGameObject CollectionsCorePopupView { get; }
    FastAssetReferenceGameObject CollectionsLockedPopupView { get; }
    FastAssetReferenceGameObject CollectionInfoPopupView { get; }
    FastAssetReferenceGameObject ClosedCollectionInfoPopupView { get; }
    FastAssetReferenceGameObject UnlockCollectionPopupView { get; }
    FastAssetReferenceGameObject GoldenChestView { get; }
    /// <summary>
    /// With nothing cached, its Asset property blocks until the list is loaded; LoadAsync waits
    /// without blocking.
    /// </summary>
    FastAssetReferenceSpriteList CollectionLabels { get; }
    FastAssetReferenceSpriteList AvatarSprites { get; }
    FastAssetReferenceSpriteList CollectionItems { get; }
    FastAssetReferenceSpriteList CollectionFrames { get; }
    FastAssetReferenceSprite TempAvatarSprite { get; }
    FastAssetLabelReference BattleRoyaleAssets { get; }
    FastAssetLabelReference HousingAssets { get; }
    FastAssetReferenceSpriteList TaskItems { get; }
    FastAssetReferenceSprite MysticChestKeySprite { get; }
    FastAssetLabelReference TaskAssets { get; }
    FastAssetReferenceGameObject TasksView { get; }
    FastAssetReferenceGameObject UnlockTasksPopupView { get; }
    FastAssetReferenceGameObject TasksCorePopupView { get; }
    FastAssetReferenceGameObject TasksLockedPopupView { get; }
    FastAssetReferenceGameObject HousingMoneyParticlesPrefab { get; }
    FastAssetReferenceGameObject HousingButtonPrefab { get; }
    /// <summary>
    /// BundleKeys.MapPiece counts episodes from 0, so index 0 goes with the key Map/Episode01 and
    /// index 17 with Map/Episode18.
    /// </summary>
    FastAssetReferenceGameObject[] MapAssetReferencesListField { get; }
    FastAssetReferenceSpriteList HousingItems { get; }
    FastAssetReferenceGameObject HousingViewPrefab { get; }
    FastAssetReferenceGameObject HousingFreeBillsPopupView { get; }
    FastAssetReferenceGameObject HousingLockedPopupView { get; }
    FastAssetReferenceGameObject HousingMapPopupView { get; }
    FastAssetReferenceGameObject HousingChestPopupView { get; }
    FastAssetReferenceGameObject HousingNewSlotPopupView { get; }
    FastAssetReferenceGameObject HousingConfirmPopupView { get; }
    FastAssetReferenceGameObject HousingBuyItemPopupView { get; }
    FastAssetReferenceGameObject HousingExpoPopupView { get; }
    FastAssetReferenceGameObject UnlockHousingPopupView { get; }
    FastAssetReferenceGameObject BattleRoyaleViewPrefab { get; }
    FastAssetReferenceGameObject BattleRoyaleRulesPopupView { get; }
    FastAssetReferenceGameObject BattleRoyaleMMPopupView { get; }
    FastAssetReferenceGameObject UnlockBattleRoyalePopupView { get; }
    FastAssetReferenceGameObject BattleRoyalePrizePopupView { get; }
    FastAssetReferenceGameObject BattleRoyalePrizePreviewPopupView { get; }
    FastAssetReferenceGameObject BattleRoyaleButtonPrefab { get; }
    /// <summary>
    /// Values may be null, as the instances from FastAssetReferenceGameObject may, so check an
    /// entry even after finding its key.
    /// </summary>
    Dictionary<int, object?> LoadedMapListField { get; }
    /// <summary>
    /// Gates are numbered like the map pieces: episode index 4 goes with Map/Gate05, the gate at
    /// that episode's end.
    /// </summary>
    FastAssetReferenceGameObject[] GateAssetReferencesList { get; }
    FastAssetReferenceGameObject CloudAssetReference { get; }
    FastAssetLabelReference PiggyBankLabel { get; }
    FastAssetReferenceGameObject PiggyBankView { get; }
    FastAssetReferenceGameObject PiggyBankHelpView { get; }

    /// <summary>Creates the level cups of the lobby map; the callback gets false when the cup template did not download.</summary>
    void CreateLevel(int startLevelIndex, int levelCount, MapView lobbyView, Action<bool>? callback);

    void ReleaseCollections();
}
