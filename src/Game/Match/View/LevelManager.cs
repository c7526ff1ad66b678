using Engine.Scenes;
using Engine.UI;

namespace Game.Match;

/// <summary>
/// The game scene's older view holder, kept for scenes that still carry it: the references of
/// <see cref="LevelView"/> and a few of the lobby's. The game reads none of them.
/// </summary>
public sealed class LevelManager : Component
{
    public static LevelManager? Instance;

    public InputSystem? InputSystem;
    public RenderTargetView? cam1, cam2;
    public Label? diffCounter, level;
    public SceneObject? endGamePlate;
    public List<SceneObject> slots = new(), progress = new(), stars = new();
    public Func<SceneObject, User>? userPrefab;
    public List<SceneObject> ImagePairIdGameObjects = new();
    public List<Toggle> ImagePairIdToggles = new();
    public SceneObject? winStarPrefab, usersParent, gameViewParent;
    public ProgressBar? shutterImageProgressor, shutterRoundProgressor;
    public SceneObject? battleRoyaleUsers;
    public List<BattleRoyaleGameTeam> battleRoyaleGameTeams = new();
    public BattleRoyaleDiffSlots? battleRoyaleDiffSlots;
    public SceneObject? popupCanvas, currencyObject;
    public Label? currencyText;
    public Button? fastBuyButton;
    public SceneObject? fastBuyCoinsFX, itemCollectPopups;
    public List<SceneObject> itemColliders = new();
    public List<Image> ItemSilhouettes = new(), foundedItems = new();
    public SceneObject? collectionsMagnit, collectionsLabel, MysticChestKey;

    protected override void Awake()
    {
        Instance = this;
        Host.Application.ScreenNeverSleeps = true;
    }

    public void UpdateTutorialValue()
    {
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Host.Application.ScreenNeverSleeps = false;
    }
}
