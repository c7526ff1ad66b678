using Engine.Scenes;
using Engine.UI;

namespace Game.Match;

/// <summary>
/// The game scene's main view holder: the services reach every label, slot, shutter, template and
/// container of the scene through it, never by looking objects up by name. Its scene's container registers it
/// for the round's services.
/// </summary>
public sealed class LevelView : Component, Framework.Container.IRegistrable
{
    /// <summary>The older holder's instance; nothing sets or reads it.</summary>
    public static LevelManager? Instance;

    public InputSystem InputSystem = null!;

    /// <summary>Render the first and second picture containers into the pictures' render textures.</summary>
    public RenderTargetView? cam1, cam2;

    public Label? diffCounter, level;
    public SceneObject? starsRoot;

    /// <summary>The slot bar: one slot per difference; a slot's first child is its found marker.</summary>
    public List<SceneObject> slots = new();

    public List<SceneObject> progress = new(), stars = new();
    public List<SceneObject> ImagePairIdGameObjects = new();
    public List<Toggle> ImagePairIdToggles = new();

    /// <summary>Builds one player panel under the given parent.</summary>
    public Func<SceneObject, User>? userPrefab;

    public SceneObject? usersParent;

    /// <summary>Battle royale: the block of the two team boxes and the shared slot rows, hidden in a classic game.</summary>
    public SceneObject? battleRoyaleUsers;

    public List<BattleRoyaleGameTeam> battleRoyaleGameTeams = new();
    public BattleRoyaleDiffSlots? battleRoyaleDiffSlots;
    public SceneObject? effectsCanvas;

    /// <summary>The bubble of the collections label, shown while the label is held, and its text.</summary>
    public SceneObject? collectionLabelView;

    public Label? collectionLabelText;

    /// <summary>Value 1 closed, 0 open; each sits on a node with a canvas group that blocks input while closed.</summary>
    public ProgressBar? shutterImageProgressor, shutterRoundProgressor;

    // A game is watched for minutes without a touch: the display must not dim or sleep meanwhile.
    protected override void Awake() => Host.Application.ScreenNeverSleeps = true;

    // Back in the lobby the system's idle rules hold again.
    protected override void OnDestroy() => Host.Application.ScreenNeverSleeps = false;
}
