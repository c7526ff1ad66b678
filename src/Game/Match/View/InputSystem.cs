using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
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

    /// <summary>The round's tasks button (held: the task bar) and its bar of items done, from 0 to 3.</summary>
    public Button? tasksButton;

    public ProgressBar? tasksProgress;
    public SceneObject? arrowAnim, hintMessage, tutorialHint;
    public List<SceneObject> tutorialTaps = new();
    public Label? hintPrice;
    public RawImage? verticalImage1, verticalImage2, horizontalImage1, horizontalImage2;
    public bool isVertical;

    /// <summary>The zoom percentage labels; not read by the code.</summary>
    public ScalePercent[] _scalePercents = [];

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
}
