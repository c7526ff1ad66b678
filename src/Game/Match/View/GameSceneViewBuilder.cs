/*
 * Creates the whole object tree of the game scene and hands its pieces to two components:
 * LevelView, for the header, shutters and player panels, and InputSystem, for the pictures, hint
 * controls and tutorial pointers. Build is the entry point and calls the other builders in turn;
 * the picture containers made with the cameras are passed to the InputSystem that BuildPictures
 * returns. Parts whose number varies by game are either made up front and hidden, such as slots,
 * stars and badges, or left as functions on the view, such as Panel and Row, to be called when a
 * panel or row is needed.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>
/// Builds the game scene's view in code, in the game's style: the top bar with the level, the slot
/// bar, stars and buttons; the two pictures (side by side in portrait, stacked in landscape) with their
/// shutters; and the players' panels below. Laid out for the 1080 × 1920 reference canvas.
/// </summary>
public static partial class GameSceneViewBuilder
{
    /// <summary>
    /// The slots are made up front, so this caps what a bar or row can show. A player's row is 210
    /// wide and uses 21 per slot, so ten fill it and an eleventh would run over its edge.
    /// </summary>
    public const int MaxSlots = 10;
    /// <summary>
    /// The stars and progress marks are spaced by (i - 1) * 80, which is centred for three; another
    /// count needs a new offset.
    /// </summary>
    public const int MaxRounds = 3;
    /// <summary>
    /// Badges sit at -360, -300 and -240. A fourth at -180 would reach -156 and overlap the first
    /// slot, whose left edge is at -164.
    /// </summary>
    public const int MaxPictures = 3;
    // The lower row of the header: the pictures' badges from the left, then the slots (the first slot's centre).
    private const float PicturesX = -360, SlotsLeft = -140;
    /// <summary>The caption over the slots: the text the round results head their finds with.</summary>
    public const string FoundCaptionKey = "RESULTS_HIT";
    /// <summary>
    /// The step from one player panel to the next, including a gap of 10. Four steps, 472 units,
    /// give the height of the users area and of the battle royale block.
    /// </summary>
    public const float PanelHeight = 118f;
    public static readonly Vector2 PicturesAreaSize = new(1010, 690);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static LevelView Build(SceneObject parent)
    {
        var root = parent.CreateUiChild("LevelView");
        root.Rect().Stretch();
        UiFactory.Backdrop(root);
        var view = root.AddComponent<LevelView>();

        var cameras = root.CreateUiChild("Cameras");
        // Puts the cameras' nodes 5000 units off the centre, far outside the 1080 × 1920 canvas,
        // so the picture containers under them do not lie over the visible scene.
        cameras.Rect().Place(Centre, new Vector2(5000, 5000), Vector2.Zero);
        view.cam1 = Camera(cameras, "Cam1", out var first);
        view.cam2 = Camera(cameras, "Cam2", out var second);

        BuildTopBar(root, view);
        var input = BuildPictures(root, view);
        // Each camera has a container for either orientation; the input component gets all four,
        // since they are made before it exists.
        input.firstVerticalPic = first.vertical;
        input.firstHorizontalPic = first.horizontal;
        input.secondVerticalPic = second.vertical;
        input.secondHorizontalPic = second.horizontal;
        view.InputSystem = input;

        var effects = root.CreateUiChild("Effects");
        effects.Rect().Stretch();
        view.effectsCanvas = effects;

        var users = root.CreateUiChild("Users");
        users.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1000, 4 * PanelHeight));
        view.usersParent = users;
        // Stored as a function and not called here, so the users area starts empty; each call adds
        // one panel under the parent it is given.
        view.userPrefab = Panel;
        BuildRoyaleTeams(root, view);
        return view;
    }

    /// <summary>
    /// Makes one render view with two containers at the same spot, one sized for vertical and one
    /// for horizontal pictures. Both are left active and empty, and are returned through the out
    /// tuple because the view itself does not expose them here.
    /// </summary>
    private static RenderTargetView Camera(SceneObject parent, string name, out (RectTransform vertical, RectTransform horizontal) containers)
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

    private static void BuildTopBar(SceneObject root, LevelView view)
    {
        var bar = UiFactory.DarkPanel(root, "TopBar", new Vector2(1040, 250)).Owner;
        bar.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1040, 250));
        UiFactory.Localize(UiFactory.LightText(bar, "LevelCaption", "", TextStyles.Small, new Vector2(200, 40), new Vector2(-400, 80)), Game.Match.Briefing.RoundBriefingPopupView.LevelKey);
        view.level = UiFactory.LightText(bar, "Level", "1", TextStyles.Heading, new Vector2(200, 60), new Vector2(-400, 30));
        UiFactory.Localize(UiFactory.LightText(bar, "DiffCounterCaption", "", TextStyles.Small with { Size = 22 }, new Vector2(170, 40), new Vector2(-215, 80)), Game.Match.Briefing.RoundBriefingPopupView.DiffsKey);
        view.diffCounter = UiFactory.LightText(bar, "DiffCounter", "0", TextStyles.Number, new Vector2(120, 60), new Vector2(-215, 30));
        var stars = bar.CreateUiChild("Stars");
        stars.Rect().Place(Centre, new Vector2(0, 70), new Vector2(300, 70));
        view.starsRoot = stars;
        for (var i = 0; i < MaxRounds; i++)
        {
            var x = (i - 1) * 80f;
            // The dark star is a fixed backing that marks an unearned place. The bright one on the
            // same spot starts hidden, and it alone goes into view.stars.
            UiFactory.Icon(stars, IconKind.Star, 64, new Vector2(x, 0)).Color = new Color(0, 0, 0, 0.35f);
            var star = UiFactory.Icon(stars, IconKind.Star, 64, new Vector2(x, 0)).Owner;
            star.Name = "Star" + i;
            star.SetActive(false);
            view.stars.Add(star);
            // Its parent is the bar and not the stars node, so hiding starsRoot leaves it alone; x
            // still lines up, as both are centred at x = 0.
            var progress = UiFactory.RoundedImage(bar, "Progress" + i, Palette.Primary, 6, new Vector2(60, 12), new Vector2(x, 20)).Owner;
            progress.SetActive(false);
            view.progress.Add(progress);
        }

        // What the lower row counts: the round's pictures (the current one lit, the last one numbered) and the
        // differences of the picture on show (a star for each found).
        UiFactory.Localize(UiFactory.LightText(bar, "PicturesCaption", "", TextStyles.Small with { Size = 22 }, new Vector2(200, 34), new Vector2(PicturesX + 60, -36)),
            Game.Match.Briefing.RoundBriefingPopupView.PicturesKey);
        // Lines the text up with the slots: the centre is -140 + 200 - 24 = 36, so the 400 wide
        // box starts at -164, the left edge of the first 48 wide slot. This relies on the left
        // alignment set next.
        var foundCaption = UiFactory.LightText(bar, "FoundCaption", "", TextStyles.Small with { Size = 22 }, new Vector2(400, 34), new Vector2(SlotsLeft + 200 - 24, -36));
        foundCaption.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Left;
        UiFactory.Localize(foundCaption, FoundCaptionKey);
        for (var p = 0; p < MaxPictures; p++)
        {
            // Hidden until the view shows it. The object and its toggle are added to two lists in
            // the same pass, so index p means the same picture in both.
            var indicator = bar.CreateUiChild("ImagePair" + p);
            indicator.Rect().Place(Centre, new Vector2(PicturesX + p * 60, -80), new Vector2(48, 48));
            UiFactory.Rounded(indicator, Palette.Neutral, 24);
            UiFactory.LightText(indicator, "Number", (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextStyles.Small, new Vector2(48, 48));
            var on = UiFactory.RoundedImage(indicator, "On", Palette.Accent, 16, new Vector2(32, 32)).Owner;
            on.SetActive(false);
            var toggle = indicator.AddComponent<Toggle>();
            toggle.Graphic = on;
            // The toggle is a lamp for the current picture, not a control: code may switch it, the
            // player may not.
            toggle.Interactable = false;
            indicator.SetActive(false);
            view.ImagePairIdGameObjects.Add(indicator);
            view.ImagePairIdToggles.Add(toggle);
        }

        var slots = bar.CreateUiChild("Slots");
        // Sets the bar so that its first slot centres on SlotsLeft: the bar's centre is -140 + 280
        // - 28 = 112, and slot 0 sits 4.5 * 56 = 252 to the left of that, at -140.
        slots.Rect().Place(Centre, new Vector2(SlotsLeft + MaxSlots * 56 / 2f - 28, -80), new Vector2(MaxSlots * 56, 56));
        for (var i = 0; i < MaxSlots; i++)
        {
            var slot = Slot(slots, "Slot" + i, new Vector2((i - (MaxSlots - 1) / 2f) * 56, 0), 48, Palette.Steel);
            slot.SetActive(false);
            view.slots.Add(slot);
        }
    }

    /// <summary>
    /// The found marker must stay the slot's first child, so it is made before anything else is put
    /// in the slot; ItemImage adds its pictures after it. Marker and plate are separate, so showing
    /// a find means activating the child, not recolouring the plate.
    /// </summary>
    private static SceneObject Slot(SceneObject parent, string name, Vector2 at, float size, Color empty)
    {
        var slot = parent.CreateUiChild(name);
        slot.Rect().Place(Centre, at, new Vector2(size));
        var found = UiFactory.Icon(slot, IconKind.Star, size * 0.9f).Owner;
        found.Name = "Found";
        found.SetActive(false);
        var back = slot.AddComponent<Image>();
        back.Sprite = StyleSprites.Of(slot.Host).Circle;
        back.Color = empty;
        back.RaycastTarget = false;
        return slot;
    }

    /// <summary>The tint of a planned item's silhouette: the item's shape in shadow.</summary>
    public static readonly Color Silhouette = new(0.12f, 0.1f, 0.2f, 0.8f);

    /// <summary>An item picture over a slot, hidden until set.</summary>
    public static Image ItemImage(SceneObject slot, string name, float size, Color color)
    {
        // The star is just the starting picture, so set the sprite before activating the object or
        // the star will show.
        var image = UiFactory.Icon(slot, IconKind.Star, size);
        image.Owner.Name = name;
        image.Color = color;
        image.RaycastTarget = false;
        image.Owner.SetActive(false);
        return image;
    }

    /// <summary>
    /// Builds the picture area with the input component on it. Both layouts are made at once in the
    /// same space, and the four pictures start inactive, so whoever shows a picture has to choose
    /// the pair that fits the orientation.
    /// </summary>
    private static InputSystem BuildPictures(SceneObject root, LevelView view)
    {
        var area = root.CreateUiChild("Pictures");
        area.Rect().Place(Centre, new Vector2(0, 180), PicturesAreaSize);
        UiFactory.Rounded(area, Palette.PanelBorder, Metrics.SmallRadius).RaycastTarget = false;
        var input = area.AddComponent<InputSystem>();
        var v = PictureGeometry.VerticalImagesSize;
        var h = PictureGeometry.HorizontalImagesSize;
        // The extra 2.5 on either side of the centre leaves a gap of 5 between the pictures, which
        // is the thickness of the separators. Change the two together.
        input.verticalImage1 = Raw(area, "VerticalImage1", new Vector2(-(v.X / 2 + 2.5f), 0), v);
        input.verticalImage2 = Raw(area, "VerticalImage2", new Vector2(v.X / 2 + 2.5f, 0), v);
        input.horizontalImage1 = Raw(area, "HorizontalImage1", new Vector2(0, h.Y / 2 + 2.5f), h);
        input.horizontalImage2 = Raw(area, "HorizontalImage2", new Vector2(0, -(h.Y / 2 + 2.5f)), h);
        input.verticalSeparator = UiFactory.RoundedImage(area, "VerticalSeparator", Palette.GoldDark, 2, new Vector2(5, v.Y)).Owner;
        input.horizontalSeparator = UiFactory.RoundedImage(area, "HorizontalSeparator", Palette.GoldDark, 2, new Vector2(h.X, 5)).Owner;
        var checks = area.CreateUiChild("Checks");
        // Stretched over the picture area, so the layer for check marks has the same size and
        // centre as the area itself.
        checks.Rect().Stretch();
        input.checkParent = checks.Rect();
        view.shutterImageProgressor = Shutter(area, "ShutterImage", Palette.Curtain);
        view.shutterRoundProgressor = Shutter(area, "ShutterRound", Palette.Secondary);

        input.buttonHint = UiFactory.IconButton(root, "ButtonHint", IconKind.Hint, Metrics.RoundButtonSize);
        input.buttonHint.Owner.Rect().Place(new Vector2(1, 1), new Vector2(-80, -360), new Vector2(Metrics.RoundButtonSize), Centre);
        // Hint belongs to the input component, so that must exist before the button is wired.
        input.buttonHint.OnClick.AddListener(input.Hint);
        input.hintPrice = UiFactory.LightText(input.buttonHint.Owner, "Price", "", TextStyles.Small, new Vector2(100, 40), new Vector2(0, -60));
        input.buttonExit = UiFactory.IconButton(root, "ButtonExit", IconKind.Close, Metrics.RoundButtonSize);
        input.buttonExit.Owner.Rect().Place(new Vector2(0, 1), new Vector2(80, -360), new Vector2(Metrics.RoundButtonSize), Centre);
        input.arrowAnim = UiFactory.Icon(root, IconKind.Back, 70).Owner;
        // Sits 110 units left of the hint button's centre, on the same spot as tutorialHint below;
        // both start hidden.
        input.arrowAnim.Rect().Place(new Vector2(1, 1), new Vector2(-190, -360), new Vector2(70), Centre);
        input.arrowAnim.SetActive(false);
        input.hintMessage = UiFactory.LightText(root, "HintMessage", "", TextStyles.Small, new Vector2(400, 60)).Owner;
        input.hintMessage.SetActive(false);
        // Puts a button on the label's own object, so a tap on the message itself closes it.
        input.hintMessage.AddComponent<Button>().OnClick.AddListener(input.OnHintMessageClose);
        // The tutorial's pointer beside the hint button, off the pictures.
        input.tutorialHint = UiFactory.Icon(root, IconKind.Hint, 60).Owner;
        input.tutorialHint.Rect().Place(new Vector2(1, 1), new Vector2(-190, -360), new Vector2(60), Centre);
        input.tutorialHint.SetActive(false);
        // The tutorial's tap pointers; the hint service moves them onto the hinted difference of each picture.
        for (var i = 0; i < 2; i++)
        {
            // One pointer for each of the two pictures. A radius of 60 on a 120 square makes a
            // circle, and with raycasts off a tap goes through to the picture below.
            var tap = UiFactory.RoundedImage(root, "TutorialTap" + i, Palette.Accent with { A = 0.75f }, 60, new Vector2(120, 120));
            tap.RaycastTarget = false;
            tap.Owner.SetActive(false);
            input.tutorialTaps.Add(tap.Owner);
        }

        return input;
    }

    /// <summary>
    /// Makes an inactive picture surface with no texture set. White is the neutral tint, so the
    /// texture's own colours are kept.
    /// </summary>
    private static RawImage Raw(SceneObject area, string name, Vector2 at, Vector2 size)
    {
        var node = area.CreateUiChild(name);
        node.Rect().Place(Centre, at, size);
        var raw = node.AddComponent<RawImage>();
        raw.Color = Color.White;
        node.SetActive(false);
        return raw;
    }

    /// <summary>
    /// Makes a curtain over the whole picture area, driven as a vertical progress bar: 0 is fully
    /// open and 1 covers the area. The view gets two, one for a change of picture and one for a
    /// change of round.
    /// </summary>
    private static ProgressBar Shutter(SceneObject area, string name, Color color)
    {
        var node = area.CreateUiChild(name);
        node.Rect().Stretch();
        var group = node.AddComponent<CanvasGroup>();
        // Keeps the curtain from catching taps, as it stretches over the pictures even when its
        // value is 0.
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

    /// <summary>A player's panel: plate, avatar, name, points and the rows of slots.</summary>
    public static User Panel(SceneObject parent)
    {
        // Counted before the new panel is added, so the first gets 0. Destroyed or inactive panels
        // free their place. The y offsets run -59, -177, -295, -413, so four panels fill the 472
        // high area.
        var index = parent.Children.Count(c => !c.IsDestroyed && c.ActiveSelf);
        var node = parent.CreateUiChild("User" + index);
        node.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -PanelHeight / 2 - index * PanelHeight), new Vector2(1000, PanelHeight - 10));
        var plate = UiFactory.Rounded(node, Palette.Wood, Metrics.SmallRadius);
        plate.RaycastTarget = false;
        var user = node.AddComponent<User>();
        user.plate = plate;
        user.counterEmptySlot = StyleSprites.Of(node.Host).CounterEmptySlot;
        user.counterEmptySlot2 = StyleSprites.Of(node.Host).CounterEmptySlot2;
        user.userAvatar = UiFactory.Avatar(node, 0, 90, new Vector2(-440, 0));
        user.userName = UiFactory.LightText(node, "Name", "", TextStyles.Body, new Vector2(300, 50), new Vector2(-220, 20));
        user.userPointsText = UiFactory.LightText(node, "Points", "0", TextStyles.Number, new Vector2(140, 50), new Vector2(420, 0));
        // The title-collection badge beside the avatar, hidden until a badge is set.
        var frame = UiFactory.RoundedImage(node, "CollectionFrame", Palette.GoldDark, 8, new Vector2(56, 56), new Vector2(-370, 24));
        frame.RaycastTarget = false;
        frame.Owner.SetActive(false);
        user.collectionFrame = frame;
        var badge = UiFactory.Icon(frame.Owner, IconKind.Star, 46);
        badge.RaycastTarget = false;
        // The badge is hidden three ways: by its alpha, by its own object and by its parent frame.
        // To show it, undo all three.
        badge.Color = badge.Color with { A = 0f };
        badge.Owner.SetActive(false);
        user.titleCollectionImage = badge;
        var rows = node.CreateUiChild("Slots");
        rows.Rect().Place(Centre, new Vector2(40, -25), new Vector2(640, 40));
        user.SlotsParent = rows;
        // Called later for each row this panel needs, with SlotsParent as the place to put it.
        user.SlotsListPrefab = Row;
        return user;
    }

    private static SlotsListPrefab Row(SceneObject parent)
    {
        // Inactive rows count here, unlike in Panel and TeamRow, so a hidden row keeps its place.
        // Rows 0 and 1 land at x 110 and 330, which leaves 10 between rows 210 wide.
        var index = parent.Children.Count(c => !c.IsDestroyed);
        var node = parent.CreateUiChild("Row" + index);
        node.Rect().Place(new Vector2(0, 0.5f), new Vector2(index * 220 + 110, 0), new Vector2(210, 36));
        var row = node.AddComponent<SlotsListPrefab>();
        for (var i = 0; i < MaxSlots; i++)
        {
            var slot = Slot(node, "Slot" + i, new Vector2(-95 + i * 21, 0), 20, Palette.Neutral);
            slot.SetActive(false);
            row.Slots.Add(slot);
            // Slots, Silhouettes and FoundedItems grow together, so index i is the same slot in
            // all three. The pictures are children of the slot, so they stay unseen while it is
            // inactive, whatever their own state.
            row.Silhouettes.Add(ItemImage(slot, "Silhouette", 20, Silhouette));
            row.FoundedItems.Add(ItemImage(slot, "FoundItem", 22, Color.White));
        }

        return row;
    }
}
