using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Match;

/// <summary>
/// The game scene's input holder: the picture containers, raw images, templates and buttons, and the
/// pointer-down receiver over the two pictures. A tap is given to a picture by the name of the object
/// under the pointer ("Image1" or "Image2" inside it).
/// </summary>
public sealed class InputSystem : Component, IPointerDownHandler
{
    public const float TUTORIAL_HINT_SHIFT = -140f;

    public RectTransform? firstVerticalPic, secondVerticalPic, firstHorizontalPic, secondHorizontalPic;
    public RectTransform? checkParent;
    public SceneObject? verticalSeparator, horizontalSeparator;
    public Button? buttonHint, buttonExit;

    public SceneObject? arrowAnim, hintMessage, tutorialHint;
    public List<SceneObject> tutorialTaps = new();
    public Label? hintPrice;
    public RawImage? verticalImage1, verticalImage2, horizontalImage1, horizontalImage2;
    public bool isVertical;

    public void OnPointerDown(PointerEventData eventData)
    {
        var name = eventData?.Hit?.Owner.Name;
        if (string.IsNullOrEmpty(name)) return;
        var pos = eventData!.Position;
        if (name.Contains("Image1", StringComparison.Ordinal)) EventDispatcher.Dispatch(new MarkClickEvent(pos, 1));
        if (name.Contains("Image2", StringComparison.Ordinal)) EventDispatcher.Dispatch(new MarkClickEvent(pos, 2));
    }

    public void Hint() => EventDispatcher.Dispatch(new HintRequestEvent());

    /// <summary>The tutorial's hint message was closed: the arrow points at the hint button instead.</summary>
    public void OnHintMessageClose() => EventDispatcher.Dispatch(new TutorialHintArrowEvent());

    public void DisableTutorialObjects()
    {
        tutorialHint?.SetActive(false);
        foreach (var tap in tutorialTaps) tap.SetActive(false);
    }

    public void ShiftTutorialHint()
    {
        if (tutorialHint is null) return;
        var rt = tutorialHint.Rect();
        rt.AnchoredPosition += new Vector2(TUTORIAL_HINT_SHIFT, 0);
    }

    public static readonly Vector2 PicturesAreaSize = new(1010, 690);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The pictures' area in the level view with its four raw images (portrait pair side by side, landscape pair
    /// stacked), the separators and the checks' layer, then the round's buttons and the tutorial's pointers over
    /// the view. The picture containers are the cameras' (first and second picture, each vertical and horizontal).
    /// </summary>
    public static InputSystem Build(SceneObject root, (RectTransform vertical, RectTransform horizontal) first, (RectTransform vertical, RectTransform horizontal) second)
    {
        var area = root.CreateUiChild("Pictures");
        area.Rect().Place(Centre, new Vector2(0, 180), PicturesAreaSize);
        UiFactory.Rounded(area, Palette.PanelBorder, Metrics.SmallRadius).RaycastTarget = false;
        var input = area.AddComponent<InputSystem>();
        (input.firstVerticalPic, input.firstHorizontalPic) = first;
        (input.secondVerticalPic, input.secondHorizontalPic) = second;
        var v = PictureGeometry.VerticalImagesSize;
        var h = PictureGeometry.HorizontalImagesSize;
        input.verticalImage1 = Raw(area, "VerticalImage1", new Vector2(-(v.X / 2 + 2.5f), 0), v);
        input.verticalImage2 = Raw(area, "VerticalImage2", new Vector2(v.X / 2 + 2.5f, 0), v);
        input.horizontalImage1 = Raw(area, "HorizontalImage1", new Vector2(0, h.Y / 2 + 2.5f), h);
        input.horizontalImage2 = Raw(area, "HorizontalImage2", new Vector2(0, -(h.Y / 2 + 2.5f)), h);
        input.verticalSeparator = UiFactory.RoundedImage(area, "VerticalSeparator", Palette.GoldDark, 2, new Vector2(5, v.Y)).Owner;
        input.horizontalSeparator = UiFactory.RoundedImage(area, "HorizontalSeparator", Palette.GoldDark, 2, new Vector2(h.X, 5)).Owner;
        var checks = area.CreateUiChild("Checks");
        checks.Rect().Stretch();
        input.checkParent = checks.Rect();
        return input;
    }

    /// <summary>The hint and exit buttons, the hint's price and message, and the tutorial's pointers, over the level view.</summary>
    public void BuildButtons(SceneObject root)
    {
        buttonHint = UiFactory.IconButton(root, "ButtonHint", IconKind.Hint, Metrics.RoundButtonSize);
        buttonHint.Owner.Rect().Place(new Vector2(1, 1), new Vector2(-80, -360), new Vector2(Metrics.RoundButtonSize), Centre);
        buttonHint.OnClick.AddListener(Hint);
        hintPrice = UiFactory.LightText(buttonHint.Owner, "Price", "", TextStyles.Small, new Vector2(100, 40), new Vector2(0, -60));
        buttonExit = UiFactory.IconButton(root, "ButtonExit", IconKind.Close, Metrics.RoundButtonSize);
        buttonExit.Owner.Rect().Place(new Vector2(0, 1), new Vector2(80, -360), new Vector2(Metrics.RoundButtonSize), Centre);
        arrowAnim = UiFactory.Icon(root, IconKind.Back, 70).Owner;
        arrowAnim.Rect().Place(new Vector2(1, 1), new Vector2(-190, -360), new Vector2(70), Centre);
        arrowAnim.SetActive(false);
        hintMessage = UiFactory.LightText(root, "HintMessage", "", TextStyles.Small, new Vector2(400, 60)).Owner;
        hintMessage.SetActive(false);
        hintMessage.AddComponent<Button>().OnClick.AddListener(OnHintMessageClose);
        // The tutorial's pointer beside the hint button, off the pictures.
        tutorialHint = UiFactory.Icon(root, IconKind.Hint, 60).Owner;
        tutorialHint.Rect().Place(new Vector2(1, 1), new Vector2(-190, -360), new Vector2(60), Centre);
        tutorialHint.SetActive(false);
        // The tutorial's tap pointers; the hint service moves them onto the hinted difference of each picture.
        for (var i = 0; i < 2; i++)
        {
            var tap = UiFactory.RoundedImage(root, "TutorialTap" + i, Palette.Accent with { A = 0.75f }, 60, new Vector2(120, 120));
            tap.RaycastTarget = false;
            tap.Owner.SetActive(false);
            tutorialTaps.Add(tap.Owner);
        }
    }

    private static RawImage Raw(SceneObject area, string name, Vector2 at, Vector2 size)
    {
        var node = area.CreateUiChild(name);
        node.Rect().Place(Centre, at, size);
        var raw = node.AddComponent<RawImage>();
        raw.Color = Color.White;
        node.SetActive(false);
        return raw;
    }
}
