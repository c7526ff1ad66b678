using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Shell.Startup;

namespace Game.Shell.Widgets;

/// <summary>Forwards drags on its object; registered with its container so services can subscribe.</summary>
public sealed class PointerEventDetector : Component, IRegistrable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public event Action<PointerEventData>? OnBeginDrag;
    public event Action<PointerEventData>? OnDrag;
    public event Action<PointerEventData>? OnEndDrag;

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => OnBeginDrag?.Invoke(e);
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag?.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEventData e) => OnEndDrag?.Invoke(e);
}

/// <summary>Pointer down and up only: no click or drag handler, so drags still reach what lies behind.</summary>
public sealed class NonBlockingEventTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();

    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke();
}

/// <summary>Switches every button below it at once; only buttons present when it was created.</summary>
public sealed class CustomCanvasGroup : Component
{
    private bool _isInteractable = true;
    private List<Button> _allButtons = [];

    public bool IsInteractable
    {
        get => _isInteractable;
        set
        {
            _isInteractable = value;
            foreach (var button in _allButtons)
                button.Interactable = value;
        }
    }

    protected override void Awake() => _allButtons = Owner.GetComponentsInChildren<Button>(includeInactive: true);
}

/// <summary>Scrolls its scrollbar with the mouse wheel while the pointer is over it.</summary>
public sealed class ScrollbarMouseWheelHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    private Scrollbar? _scrollBar;

    public float _scrollSensitivity { get; set; } = 0.05f;

    public bool isMouseOver { get; private set; }

    protected override void Awake() => _scrollBar = Owner.GetComponent<Scrollbar>();

    public void OnPointerEnter(PointerEventData e) => isMouseOver = true;

    public void OnPointerExit(PointerEventData e) => isMouseOver = false;

    protected override void Update()
    {
        var delta = Host.Input.Scroll.Y;
        if (!isMouseOver || delta == 0f || _scrollBar == null)
            return;
        _scrollBar.Value = Math.Clamp(_scrollBar.Value + delta * _scrollBar.Size * _scrollSensitivity, 0f, 1f);
    }
}

/// <summary>Scrolls the texture of its raw image.</summary>
public sealed class RawImageSlider : Component
{
    private RawImage? mRawImage;

    /// <summary>Texture-coordinate units per second.</summary>
    public Vector2 Velocity { get; set; }

    protected override void Start() => mRawImage = Owner.GetComponent<RawImage>();

    protected override void Update()
    {
        if (mRawImage == null)
            return;
        var r = mRawImage.UvRect;
        var step = Velocity * Host.Time.DeltaTime;
        mRawImage.UvRect = new Rect(r.X + step.X, r.Y + step.Y, r.Width, r.Height);
    }
}

/// <summary>Desynchronises identical idle animations by restarting them at a random point.</summary>
public sealed class MicroAnimationRandomizer : Component
{
    public Animator? mAnimator { get; set; }

    protected override void OnEnable()
    {
        mAnimator ??= Owner.GetComponent<Animator>();
        var state = mAnimator?.CurrentStateName;
        if (mAnimator != null && state != null)
            mAnimator.Play(state, Random.Shared.NextSingle());
    }
}

/// <summary>Switches track 0 of a skeletal animation.</summary>
public sealed class SkeletonSwitch : Component
{
    public SkeletonAnimation? Graphic { get; set; }

    public void SwitchAnim(string anim) => SwitchAnim(anim, false);

    public void SwitchAnim(string anim, bool loop) => Graphic?.SetAnimation(0, anim, loop);

    public void SwitchAnimLoop(string anim) => SwitchAnim(anim, true);
}

/// <summary>
/// Raises <see cref="OnParticleTriggered"/> once per trigger callback in which particles entered a volume.
/// The engine's particles have no trigger volumes: whoever tests overlaps calls <see cref="OnParticleTrigger"/>.
/// </summary>
public sealed class ParticlesTriggerEvent : Component
{
    public ParticleSystem? Particles { get; set; }

    public UiEvent OnParticleTriggered { get; } = new();

    public void OnParticleTrigger(int enteredCount)
    {
        if (Particles == null || Particles.AliveCount == 0)
            return;
        if (enteredCount > 0)
            OnParticleTriggered.Invoke();
    }
}

/// <summary>Keyframe-event receivers for authored animations.</summary>
public sealed class AnimationEventActions : Component
{
    public List<UiEvent> Events { get; } = [];

    /// <exception cref="ArgumentOutOfRangeException">An index outside the authored events.</exception>
    public void InvokeAnimationEvent(int eventIndex) => Events[eventIndex].Invoke();

    public void SendEvent(string EventName) => UiSystem.Of(Host).SendGameEvent(EventName);

    public void DisableAnimator() => AnimatorHelpers.Disable(Owner);

    public void DisableObject() => Owner.SetActive(false);

    public void DestroyObject() => Owner.Destroy();
}

public sealed class AnimationEventDestroySelf : Component
{
    public new void Destroy() => Owner.Destroy();
}

public sealed class AnimationEventDisableAnimator : Component
{
    public void SetOffAnimator() => AnimatorHelpers.Disable(Owner);
}

public sealed class AnimationEventDisableSelf : Component
{
    public void SetOff() => Owner.SetActive(false);
}

public sealed class AnimationEventToGameEvent : Component
{
    public void SendEvent(string EventName) => UiSystem.Of(Host).SendGameEvent(EventName);
}

internal static class AnimatorHelpers
{
    public static void Disable(SceneObject owner)
    {
        var animator = owner.GetComponent<Animator>();
        if (animator != null)
            animator.Enabled = false;
    }
}

/// <summary>Keeps a coin widget inside a popup where the lobby's own coin widget sits.</summary>
public sealed class CurrencyPositionCorrector : Component
{
    private CanvasScaler? _mainViewCanvasScaler;

    public RectTransform? _rectTransform { get; set; }
    public CanvasScaler? _popupCanvasScaler { get; set; }

    public void Init(CanvasScaler mainViewCanvasScaler) => _mainViewCanvasScaler = mainViewCanvasScaler;

    public void Correct()
    {
        if (!ScenesInfo.IsOnMainScene(Host.Scenes))
            return;
        var rect = _rectTransform ??= Owner.Rect();
        _popupCanvasScaler ??= FindScaler(Owner);
        if (_popupCanvasScaler == null || _mainViewCanvasScaler == null)
            return;
        var popupHeight = _popupCanvasScaler.Owner.Rect().Height;
        var mainHeight = _mainViewCanvasScaler.Owner.Rect().Height;
        if (popupHeight <= 0f)
            return; // a canvas not yet laid out has no height to compare against
        var position = rect.AnchoredPosition;
        rect.AnchoredPosition = position + position * (1f - mainHeight / popupHeight);
    }

    public static float GetScale(Vector2 referenceResolution, Vector2 scalerReferenceResolution, float scalerMatchWidthOrHeight) =>
        MathF.Pow(referenceResolution.X / scalerReferenceResolution.X, 1f - scalerMatchWidthOrHeight)
        * MathF.Pow(referenceResolution.Y / scalerReferenceResolution.Y, scalerMatchWidthOrHeight);

    private static CanvasScaler? FindScaler(SceneObject from)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var scaler = o.GetComponent<CanvasScaler>();
            if (scaler != null)
                return scaler;
        }

        return null;
    }
}
