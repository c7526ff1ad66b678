using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>
/// The game scene's main view holder: the services reach every label, slot, shutter, template and
/// container of the scene through it, never by looking objects up by name. Its scene's container registers it
/// for the round's services. It builds itself in code, in the game's style, for the 1080 × 1920 reference
/// canvas: the top bar, the two pictures (side by side in portrait, stacked in landscape) with their shutters,
/// and the players' panels below.
/// </summary>
public sealed partial class LevelView : Component, Framework.Container.IRegistrable
{
    public const int MaxSlots = 10;
    public const int MaxRounds = 3;
    public const int MaxPictures = 3;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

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

    /// <summary>Value 1 closed, 0 open; each sits on a node with a canvas group that blocks input while closed.</summary>
    public ProgressBar? shutterImageProgressor, shutterRoundProgressor;

    // A game is watched for minutes without a touch: the display must not dim or sleep meanwhile.
    protected override void Awake() => Host.Application.ScreenNeverSleeps = true;

    // Back in the lobby the system's idle rules hold again.
    protected override void OnDestroy() => Host.Application.ScreenNeverSleeps = false;

    public static LevelView Build(SceneObject parent)
    {
        var root = parent.CreateUiChild("LevelView");
        root.Rect().Stretch();
        UiFactory.Backdrop(root);
        var view = root.AddComponent<LevelView>();

        var cameras = root.CreateUiChild("Cameras");
        cameras.Rect().Place(Centre, new Vector2(5000, 5000), Vector2.Zero);
        view.cam1 = PictureCamera(cameras, "Cam1", out var first);
        view.cam2 = PictureCamera(cameras, "Cam2", out var second);

        view.BuildTopBar(root);
        var input = InputSystem.Build(root, first, second);
        view.shutterImageProgressor = Shutter(input.Owner, "ShutterImage", Palette.Curtain);
        view.shutterRoundProgressor = Shutter(input.Owner, "ShutterRound", Palette.Secondary);
        input.BuildButtons(root);
        view.InputSystem = input;

        var effects = root.CreateUiChild("Effects");
        effects.Rect().Stretch();
        view.effectsCanvas = effects;

        var users = root.CreateUiChild("Users");
        users.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1000, 4 * User.PanelHeight));
        view.usersParent = users;
        view.userPrefab = User.Build;
        view.BuildRoyaleTeams(root);
        return view;
    }

    // A picture's camera far off the screen, with the containers it renders: the vertical and the horizontal picture.
    private static RenderTargetView PictureCamera(SceneObject parent, string name, out (RectTransform vertical, RectTransform horizontal) containers)
    {
        var node = parent.CreateUiChild(name);
        node.Rect().Place(Centre, Vector2.Zero, PictureGeometry.VerticalImagesSize);
        var cam = node.AddComponent<RenderTargetView>();
        cam.ClearColor = Palette.PanelInner;
        var vertical = node.CreateUiChild(name + "VerticalPic").Rect();
        vertical.Place(Centre, Vector2.Zero, PictureGeometry.VerticalImagesSize);
        var horizontal = node.CreateUiChild(name + "HorizontalPic").Rect();
        horizontal.Place(Centre, Vector2.Zero, PictureGeometry.HorizontalImagesSize);
        containers = (vertical, horizontal);
        return cam;
    }

    private static ProgressBar Shutter(SceneObject area, string name, Color color)
    {
        var node = area.CreateUiChild(name);
        node.Rect().Stretch();
        var group = node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var fillNode = node.CreateUiChild("Fill");
        fillNode.Rect().Stretch();
        var fill = fillNode.AddComponent<Image>();
        // A plain fill: the bar draws its fill as a filled image, which would stretch a rounded sprite into an oval over the pictures.
        fill.Sprite = null;
        fill.Color = color;
        var bar = node.AddComponent<ProgressBar>();
        bar.Vertical = true;
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.Fill = fill;
        bar.Interactable = false;
        bar.SetValue(0f, false);
        return bar;
    }
}
