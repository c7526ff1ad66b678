using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Tweening;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;
using Framework;
using Framework.Container;
using Game.Lobby.Map;
using Game.Shell.Util;

namespace Game.Lobby;

/// <summary>
/// The lobby map view: the anchors of the map strip (one per episode for the piece, the cloud and the
/// gate, one slot per level), the pool of level cups moved from slot to slot as the camera passes
/// episodes, and the player marker. Its scene's container registers it for the lobby's services.
/// </summary>
public class MapView : Component, IRegistrable
{
    public const int PoolLevelCount = 150;
    public const int EpisodeLevels = 15;
    private const int LastCameraEpisode = 17;
    public const int Episodes = 18;
    /// <summary>Level slots: the last camera episode's window reaches level 390.</summary>
    public const int Slots = 390;
    public const float PieceWidth = 3240;
    public static readonly Vector2 MarkerSize = new(150, 190);

    /// <summary>The level cups, sorted by level id; the lobby fills it with 150.</summary>
    public Level?[] Levels { get; set; } = [];

    /// <summary>One parent per level slot: slot k holds the cup of level k + 1.</summary>
    public List<SceneObject> LevelsParent { get; set; } = [];

    /// <summary>One parent per episode.</summary>
    public List<SceneObject> MapParents { get; set; } = [];

    /// <summary>One parent per episode.</summary>
    public List<SceneObject> GateParents { get; set; } = [];

    /// <summary>One parent per episode cloud; the last holds the endless cloud as its first child.</summary>
    public List<SceneObject> CloudsParent { get; set; } = [];

    /// <summary>The strip the camera moves: its x position is minus the camera's.</summary>
    public RectTransform? CameraTransform { get; set; }

    /// <summary>A rectangle the size of the screen.</summary>
    public RectTransform? Screen { get; set; }

    /// <summary>The player marker, its avatar and its level label.</summary>
    public RectTransform? User { get; set; }
    public RectTransform? UserAvatar { get; set; }
    public RectTransform? UserLevel { get; set; }

    public Gate?[]? Gates { get; set; }

    /// <summary>The camera episode (1 to 17) the cups are arranged for; −1 until the lobby sets it.</summary>
    public int currEpisodeCamera { get; set; } = -1;
    public bool isLevelsOptimizationEnabled { get; set; }

    // The cups moved by the last re-arrangement, handed to the lobby in its event; reused.
    private readonly List<Level> _moved = [];

    public Level? GetLevel(int levelID, Level? defaultLevel)
    {
        foreach (var level in Levels)
            if (level != null && level.levelID == levelID) return level;
        return defaultLevel;
    }

    public void UpdateGatesArray()
    {
        Gates ??= new Gate?[GateParents.Count];
        for (var i = 0; i < GateParents.Count && i < Gates.Length; i++)
        {
            var anchor = GateParents[i];
            if (anchor is null) Gates[i] = null;
            else if (anchor.Children.Count > 0) Gates[i] = anchor.Children[0].GetComponent<Gate>();
        }
        EventDispatcher.Dispatch(new UpdateGateStatesEvent());
    }

    /// <summary>Where a level stands on the map: its cup, else its slot, else just below the marker.</summary>
    public Vector2 GetLevelPosition(int toLevel, int levelsCount, bool isLocalPosition)
    {
        if (GetLevel(toLevel, null) is { } cup) return Position(cup.Owner.Rect(), isLocalPosition);
        var k = toLevel - 1;
        if (k >= 0 && k < levelsCount && k < LevelsParent.Count && LevelsParent[k] is { } slot) return Position(slot.Rect(), isLocalPosition);
        var marker = User?.Position ?? Vector2.Zero;
        return marker with { Y = marker.Y - 100 };
    }

    private static Vector2 Position(RectTransform rt, bool local) => local ? rt.LocalPosition : rt.Position;

    /// <summary>Places the marker on a level (world position), at once or with a one-second jump.</summary>
    public void MoveUser(Vector2 endPosition, bool instant, int levelId, Vector2 nextLevelPosition, bool autoNextGame)
    {
        if (User is null) return;
        // Above or below the strip's middle line, whatever the canvas's own origin.
        var rotate = AboveMiddle(endPosition);
        if (!instant)
        {
            RotateUserObject(rotate);
            // Aimed in the strip's own frame: the camera scrolls the strip while the marker is in the air.
            var end = User.ParentRect?.InverseTransformPoint(endPosition) ?? endPosition;
            User.JumpToLocal(end, rotate ? -4.5f : 4.5f, 1, 1f)
                .OnComplete(() => EventDispatcher.Dispatch(new NextGameEvent(levelId, GameMode.Classic)));
            return;
        }
        User.Position = endPosition;
        RotateUserObject(Vector2.DistanceSquared(nextLevelPosition, Vector2.Zero) < 1e-10f ? rotate : AboveMiddle(nextLevelPosition));
        if (autoNextGame) EventDispatcher.Dispatch(new NextGameEvent(levelId, GameMode.Classic));
    }

    private bool AboveMiddle(Vector2 world) => (CameraTransform?.InverseTransformPoint(world) ?? world).Y > 0;

    /// <summary>A marker in the upper half is turned upside down; its avatar and label turn back to stay upright.</summary>
    public void RotateUserObject(bool rotate)
    {
        var angle = rotate ? 180f : 0f;
        if (User != null) User.LocalRotation = angle - (User.ParentRect?.WorldRotation ?? 0f);
        if (UserAvatar != null) UserAvatar.LocalRotation = angle;
        if (UserLevel != null)
        {
            UserLevel.LocalRotation = angle;
            UserLevel.AnchoredPosition = new Vector2(0, rotate ? 190 : 103);
        }
    }

    /// <summary>Moves 15 cups per episode of camera change from the far end of the pool to the near one.</summary>
    public void RearrangingLevels(int currentMapEpisodeIndex)
    {
        var e = Math.Clamp(currentMapEpisodeIndex, 1, LastCameraEpisode);
        if (!isLevelsOptimizationEnabled)
        {
            if (currEpisodeCamera == e) isLevelsOptimizationEnabled = true;
            return;
        }
        if (currEpisodeCamera == e) return;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[CharacterManager]: currentMapEpisodeIndex - {0}", e));
        var moved = _moved;
        moved.Clear();
        var d = e - currEpisodeCamera;
        if (d > 0)
        {
            for (var i = 0; i < EpisodeLevels * d && i < Levels.Length; i++)
            {
                if (Levels[i] is not { } cup) continue;
                if (cup.levelID + PoolLevelCount > LevelsParent.Count) break;
                MoveCup(cup, cup.levelID + PoolLevelCount);
                moved.Add(cup);
            }
        }
        else
        {
            for (var i = Levels.Length - 1; i >= Levels.Length - EpisodeLevels * -d && i >= 0; i--)
            {
                if (Levels[i] is not { } cup) continue;
                if (cup.levelID <= PoolLevelCount) break;
                MoveCup(cup, cup.levelID - PoolLevelCount);
                moved.Add(cup);
            }
        }
        EventDispatcher.Dispatch(new SetGameLevelsStarsEvent(moved));
        SortingLevels();
        currEpisodeCamera = e;
    }

    private void MoveCup(Level cup, int levelId)
    {
        cup.levelID = levelId;
        if (levelId - 1 < LevelsParent.Count) cup.Owner.Rect().SetParent(LevelsParent[levelId - 1], worldPositionStays: false);
    }

    /// <summary>Orders the pool by level id, lowest first, in place; equal ids keep their order.</summary>
    public void SortingLevels()
    {
        var levels = Levels;
        for (var i = 1; i < levels.Length; i++)
        {
            var cup = levels[i];
            var id = cup?.levelID ?? int.MaxValue;
            var j = i - 1;
            while (j >= 0 && (levels[j]?.levelID ?? int.MaxValue) > id)
            {
                levels[j + 1] = levels[j];
                j--;
            }
            levels[j + 1] = cup;
        }
    }

    public bool CheckReadyGates()
    {
        if (GateParents.Count == 0 || currEpisodeCamera == -1) return false;
        foreach (var anchor in GateParents)
            if (anchor.ActiveSelf && anchor.Children.Count == 0) return false;
        return true;
    }

    /// <summary>
    /// Builds the lobby map in the lobby canvas: the style backdrop, the strip that the camera moves, its
    /// anchors (map pieces, level slots, gates, clouds, in drawing order) and the player marker. The slots
    /// and gate anchors take their places from "Map/Layout" when it arrives (<see cref="ApplyLayout"/>).
    /// </summary>
    public static MapView Build(SceneObject canvas)
    {
        UiFactory.Backdrop(canvas);
        var viewport = canvas.CreateUiChild("MapViewport");
        viewport.Rect().Stretch();
        var strip = viewport.CreateUiChild("MapStrip");
        // A zero-size rectangle at the viewport's left middle: children's anchored positions are strip coordinates.
        strip.Rect().Place(new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var view = viewport.AddComponent<MapView>();
        view.CameraTransform = strip.Rect();
        view.Screen = viewport.Rect();
        // The whole viewport takes the pointer, so a drag anywhere on the map reaches the camera; drags
        // that begin on a cup or a gate are passed on by those.
        viewport.AddComponent<NonDrawingGraphic>();
        viewport.AddComponent<Game.Shell.Widgets.PointerEventDetector>();
        var cameraView = MapCameraView.Build(viewport, strip.Rect());

        var maps = Layer(strip, "Maps");
        var levels = Layer(strip, "Levels");
        var gates = Layer(strip, "Gates");
        var clouds = Layer(strip, "Clouds");
        // The endless map's fragments would go here; nothing sets that map up, so the layer stays empty.
        EndlessMapView.Build(strip, Layer(strip, "EndlessMaps"));
        for (var e = 0; e < Episodes; e++)
        {
            view.MapParents.Add(Anchor(maps, "Map" + Two(e), new Vector2(e * PieceWidth, 0)));
            view.GateParents.Add(Anchor(gates, "Gate" + Two(e), new Vector2((e + 1) * PieceWidth - 200, 0)));
            view.CloudsParent.Add(Anchor(clouds, "Cloud" + Two(e), new Vector2(e * PieceWidth, 0)));
        }
        view.CloudsParent.Add(Anchor(clouds, "CloudEndless", new Vector2(Episodes * PieceWidth, 0)));
        for (var k = 0; k < Slots; k++)
            view.LevelsParent.Add(Anchor(levels, "Slot" + (k + 1).ToString(CultureInfo.InvariantCulture), new Vector2(k * PieceWidth / EpisodeLevels, 0)));

        var marker = strip.CreateUiChild("User");
        // The pin floats over the cup it stands on (turned, under it in the upper half).
        marker.Rect().Place(Vector2.Zero, Vector2.Zero, MarkerSize, new Vector2(0.5f, -0.4f));
        marker.AddComponent<BundleSprites>();
        var markerImage = marker.AddComponent<Image>();
        markerImage.RaycastTarget = false;
        marker.AddComponent<Button>().TargetGraphic = markerImage;
        var avatar = marker.CreateUiChild("Avatar");
        avatar.Rect().Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(96, 96));
        // No number on the pin: the player's level stands, named, in the player corner; a bare digit by the pin
        // read as a stray label (under it once the pin turns).
        var level = marker.CreateUiChild("Level");
        level.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 103), new Vector2(160, 48));
        marker.SetActive(false);
        view.User = marker.Rect();
        view.UserAvatar = avatar.Rect();
        view.UserLevel = level.Rect();
        // Made last, so it holds the strip's own buttons; the cups and gates come later and keep their states.
        cameraView.MapCanvasGroup = strip.AddComponent<Game.Shell.Widgets.CustomCanvasGroup>();
        return view;
    }

    /// <summary>Moves the level slots and the gate anchors to their places on the strip.</summary>
    public void ApplyLayout(MapLayout layout)
    {
        for (var k = 0; k < LevelsParent.Count; k++)
            if (layout.Slots.TryGetValue(k + 1, out var at)) LevelsParent[k].Rect().AnchoredPosition = at;
        for (var g = 0; g < GateParents.Count && g < layout.Gates.Count; g++)
            GateParents[g].Rect().AnchoredPosition = layout.Gates[g];
    }

    private static SceneObject Layer(SceneObject strip, string name)
    {
        var o = strip.CreateUiChild(name);
        o.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        return o;
    }

    private static SceneObject Anchor(SceneObject layer, string name, Vector2 at)
    {
        var o = layer.CreateUiChild(name);
        o.Rect().Place(Vector2.Zero, at, Vector2.Zero);
        return o;
    }

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);
}

/// <summary>A level cup of the map; a drag that begins on it is passed on, so it still scrolls the map.</summary>
public class Level : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => EventDispatcher.Dispatch(new LevelCupDragEvent(eventData));

    public void OnDrag(PointerEventData eventData) => EventDispatcher.Dispatch(new LevelCupDragEvent(eventData));

    public void OnEndDrag(PointerEventData eventData) => EventDispatcher.Dispatch(new LevelCupDragEvent(eventData));

    /// <summary>The level id of the cup, counted from 1.</summary>
    public int levelID { get; set; }

    public Image? CupImage { get; set; }
    public Image[] Stars { get; set; } = [];
    public Label? LevelNumText { get; set; }
    public Image? CurrentAnim { get; set; }
    public Image? Done { get; set; }
    public Button? Button { get; set; }

    /// <summary>Cup pictures by difficulty grade from 1: played, not played.</summary>
    public string[] ActiveSprites { get; set; } = [];
    public string[] DisableSprites { get; set; } = [];
    public string StarSprite { get; set; } = "";
    public string StarEmptySprite { get; set; } = "";

    /// <summary>The cup's difficulty grade (from 1), which picks its pictures.</summary>
    public int Grade { get; private set; } = 1;

    public bool Played { get; private set; }

    public int StarCount { get; private set; }

    /// <summary>Shows the cup of a level: its number, the picture of its grade played or not, its stars and the current level's halo.</summary>
    public void Show(int levelId, int grade, bool played, int stars, bool current)
    {
        SetLevel(levelId, grade);
        SetStars(played ? Math.Max(stars, 0) : 0, played);
        SetCurrent(current);
    }

    /// <summary>The cup's level id, number and difficulty pictures.</summary>
    public void SetLevel(int levelId, int grade)
    {
        levelID = levelId;
        Grade = grade;
        if (LevelNumText != null) LevelNumText.Text = levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowCup();
    }

    /// <summary>The played picture with its stars when <paramref name="stars"/> is above 0, else the not-played picture.</summary>
    public void SetStars(int stars) => SetStars(stars, stars > 0);

    private void SetStars(int stars, bool played)
    {
        Played = played;
        StarCount = stars;
        ShowCup();
        var sprites = Owner.GetComponent<BundleSprites>();
        for (var i = 0; i < Stars.Length; i++)
        {
            Stars[i].Owner.SetActive(played);
            if (played) sprites?.Bind(Stars[i], i < stars ? StarSprite : StarEmptySprite);
        }
        Done?.Owner.SetActive(played && stars >= Stars.Length && Stars.Length > 0);
    }

    public void SetCurrent(bool current) => CurrentAnim?.Owner.SetActive(current);

    private void ShowCup()
    {
        var list = Played ? ActiveSprites : DisableSprites;
        // A grade of 0 or past the lists shows the first or the last picture.
        if (CupImage != null && list.Length > 0) Owner.GetComponent<BundleSprites>()?.Bind(CupImage, list[Math.Clamp(Grade, 1, list.Length) - 1]);
    }
}

/// <summary>
/// The gate in front of an episode: its picture, three key places and its opening progress; a drag that
/// begins on it is passed on, so it still scrolls the map.
/// </summary>
public class Gate : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => EventDispatcher.Dispatch(new EpisodeGateDragEvent(eventData));

    public void OnDrag(PointerEventData eventData) => EventDispatcher.Dispatch(new EpisodeGateDragEvent(eventData));

    public void OnEndDrag(PointerEventData eventData) => EventDispatcher.Dispatch(new EpisodeGateDragEvent(eventData));

    public int Index { get; set; }

    public Image? Image { get; set; }
    public RectTransform? KeySlots { get; set; }
    /// <summary>The key pictures, left to right; a shown key is an enabled image.</summary>
    public Image[] Keys { get; set; } = [];
    public ProgressBar? Progressor { get; set; }
    public Button? Button { get; set; }
    public CanvasGroup? Group { get; set; }

    /// <summary>The sprite keys of the closed and the open gate.</summary>
    public string ClosedSprite { get; set; } = "";
    public string OpenSprite { get; set; } = "";

    public void Init(int index) => Index = index;

    protected override void OnEnable()
    {
        base.OnEnable();
        SetAlpha().Forget();
    }

    /// <summary>A frame after the gate appears, it is drawn fully opaque.</summary>
    public async Task SetAlpha()
    {
        await Host.Tasks.NextFrame();
        if (IsDestroyed) return;
        if (Group != null) Group.Alpha = 1f;
    }

    /// <summary>Wires a gate template by its shape: the "Keyslots" child's first three images and the gate's own parts.</summary>
    public void SetVariables()
    {
        KeySlots = Owner.FindChild("Keyslots")?.Rect();
        var keys = new Image[3];
        var slots = KeySlots?.Owner.Children;
        for (var i = 0; i < keys.Length && slots != null && i < slots.Count; i++)
            keys[i] = slots[i].GetComponent<Image>()!;
        // A template with fewer key places leaves the rest empty; showing keys skips them.
        Keys = keys;
        Progressor = Owner.GetComponent<ProgressBar>();
        Button = Owner.GetComponent<Button>();
        Image = Owner.GetComponent<Image>();
    }

    /// <summary>Shows the first <paramref name="openedKeys"/> keys; never hides one.</summary>
    public void SetOpenedKeys(int openedKeys)
    {
        for (var i = 0; i < Keys.Length && i < openedKeys; i++)
            if (Keys[i] is { } key) key.Enabled = true;
    }

    /// <summary>The gate at its full progress: no longer pressed, no longer catching taps.</summary>
    public void SetOpened()
    {
        Progressor?.SetValue(Progressor.MaxValue, animated: false);
        if (Button != null) Button.Interactable = false;
        if (Image != null)
        {
            Image.RaycastTarget = false;
            Owner.GetComponent<BundleSprites>()?.Bind(Image, OpenSprite);
        }
    }
}

/// <summary>The cloud over one locked episode.</summary>
public class Cloud : Component
{
    public const string FogState = "CloudsFog";
    public const string VanishState = "CloudsVanish";

    public Animator[] Animators { get; set; } = [];

    /// <summary>The layers a built cloud fades when it has no animators, and the state it is in.</summary>
    public CanvasGroup? Group { get; set; }
    public float FogSeconds { get; set; } = 0.6f;
    public float VanishSeconds { get; set; } = 1.6f;
    public string State { get; private set; } = FogState;

    public void PlayFogAnimation()
    {
        foreach (var animator in Animators) animator.Play(FogState);
        State = FogState;
        if (Group != null)
        {
            Owner.SetActive(true);
            Group.FadeTo(1f, FogSeconds);
        }
    }

    public void PlayVanishAnimation()
    {
        foreach (var animator in Animators)
            if (!animator.IsInState(VanishState)) animator.Play(VanishState);
        if (State == VanishState) return;
        State = VanishState;
        if (Group != null) Group.FadeTo(0f, VanishSeconds);
    }
}
