/*
 * Drives the shell's small view components inside a headless engine and checks what a player or
 * another component would notice. A test adds its objects under the root of the host's canvas,
 * sets the component up, acts on it by pointer, wheel or direct call, and then reads back its
 * state. Components that react to input or time need frames after the action, run through
 * PointerDown, PointerUp, Frames or Seconds at 60 frames to the second. The localization texts and
 * their update event are static and so outlive a host, unlike the objects on the canvas.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

/// <summary>
/// The collection turns parallel runs off, which the static language, texts and update event
/// touched below depend on.
/// </summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class ViewComponentsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a theory row also starts with
    /// its own host and an empty canvas.
    /// </summary>
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Looked up on every use, so it follows the host's canvas if NewCanvas replaces it.
    /// </summary>
    private SceneObject Root => _ui.Canvas.Owner;

    /// <summary>
    /// The location sits at zero offset from the canvas centre, which on 1280 x 720 is (640, 360),
    /// so that is where the pointer goes.
    /// </summary>
    [Fact]
    public void ASharedButtonActsOnPointerDownAndResetKeepsAuthoredListeners()
    {
        var log = new List<string>();
        var location = _ui.Node(Root, "Location", Vector2.Zero, new Vector2(200, 100));
        location.AddComponent<Image>();
        var button = location.AddComponent<Button>();
        // Added to the button itself before the view knows it; this is the listener that a reset
        // has to leave alone.
        button.OnPointerDownEvent.AddListener(() => log.Add("authored"));
        var view = location.AddComponent<MapLocationView>();
        view.Button = button;
        view.AddButtonOnPointerDownListener(() => log.Add("down"));
        view.AddButtonOnPointerUpListener(() => log.Add("up"));

        _ui.PointerDown(new Vector2(640, 360));
        Assert.Equal(["authored", "down"], log); // before any release
        _ui.PointerUp(new Vector2(640, 360));
        Assert.Equal(["authored", "down", "up"], log);

        // The reset drops both listeners added through the view, so the second click logs neither
        // "down" nor "up".
        view.ResetButtonEventsListeners();
        log.Clear();
        _ui.PointerDown(new Vector2(640, 360));
        _ui.PointerUp(new Vector2(640, 360));
        Assert.Equal(["authored"], log);
    }

    /// <summary>
    /// The front object is a child of the one behind and covers its centre, so one press concerns
    /// both: the trigger gets the press and the detector must still get the drag.
    /// </summary>
    [Fact]
    public void NonBlockingTriggerLeavesDragsToTheObjectsBehind()
    {
        var behind = _ui.Node(Root, "Behind", Vector2.Zero, new Vector2(400, 400));
        behind.AddComponent<Image>();
        var detector = behind.AddComponent<PointerEventDetector>();
        var drags = 0;
        detector.OnBeginDrag += _ => drags++;
        var front = _ui.Node(behind, "Front", Vector2.Zero, new Vector2(200, 200));
        front.AddComponent<Image>();
        var trigger = front.AddComponent<NonBlockingEventTrigger>();
        var downs = 0;
        trigger.onPointerDown.AddListener(() => downs++);

        _ui.PointerDown(new Vector2(640, 360));
        // Moves 60 units up with the pointer still held, then runs two frames so the drag is seen
        // before the release. Only the beginning of a drag is counted, hence one for the whole
        // gesture.
        _ui.Ui.Input.MoveTo(new Vector2(640, 420));
        _ui.Frames(2);
        _ui.PointerUp(new Vector2(640, 420));
        Assert.Equal(1, downs);
        Assert.Equal(1, drags);
    }

    [Fact]
    public void LocalizableTextShowsTheTrimmedKeysTranslationAndTheUpdateEventFollows()
    {
        LocalizationManager.SetTexts("English", new Dictionary<string, string> { ["play"] = "Play" });
        LocalizationManager.CurrentLanguage = "English";
        var raised = 0;
        // A named function, so that the finally block can remove the same handler it added.
        void OnUpdate() => raised++;
        LocalizableText.OnLocalizableTextUpdate += OnUpdate;
        try
        {
            var o = Root.CreateUiChild("Text");
            var label = o.AddComponent<Label>();
            var text = o.AddComponent<LocalizableText>();
            // The spaces are trimmed before the lookup: "  play " becomes the key "play", which
            // gives "Play". A key without a translation is shown as it is.
            text.Value = "  play ";
            var missing = Root.CreateUiChild("Missing");
            var missingLabel = missing.AddComponent<Label>();
            missing.AddComponent<LocalizableText>().Value = "no.such.key";
            _ui.Frames(1);
            Assert.Equal("Play", label.Text);
            Assert.Equal("play", text.Value);
            Assert.Equal("no.such.key", missingLabel.Text);

            o.Destroy();
            missing.Destroy();
            _ui.Frames(1);
            LocalizableText.UpdateAll();
            // The count runs from the subscription on, so a value of 1 also shows that setting the
            // keys and running frames raised nothing.
            Assert.Equal(1, raised); // raised although every label has gone
        }
        finally
        {
            // The event is static; a handler left on it would go on being called by later tests.
            LocalizableText.OnLocalizableTextUpdate -= OnUpdate;
        }
    }

    /// <summary>
    /// Opacity and scale part ways here: Show sets alpha to 1 within the call, while the scale
    /// needs frames to return to 1.
    /// </summary>
    [Fact]
    public void ShowRightAfterHideIsFullyOpaqueAtOnceWhileTheScaleAnimatesOn()
    {
        var o = _ui.Node(Root, "Label", Vector2.Zero, new Vector2(100, 40));
        var view = o.AddComponent<LabelView>();
        view.Hide();
        // 0.3 seconds are 18 frames, which stops the hide part way; the next test gives it 0.6
        // seconds to finish.
        _ui.Env.Seconds(0.3);
        var group = o.GetComponent<CanvasGroup>()!;
        var scaleAtShow = o.Rect().LocalScale.X;
        Assert.InRange(scaleAtShow, -0.5f, 0.99f);
        Assert.True(group.Alpha < 1f);

        view.Show();
        // Checked before any frame runs, so the alpha cannot come from an animation step.
        Assert.Equal(1f, group.Alpha);
        _ui.Frames(1);
        Assert.Equal(1f, group.Alpha);
        Assert.NotEqual(1f, o.Rect().LocalScale.X);
        _ui.Env.Seconds(0.4);
        Assert.Equal(1f, o.Rect().LocalScale.X, 3);
        Assert.True(o.ActiveSelf);
    }

    /// <summary>
    /// A finished hide leaves scale 0 and alpha 0.2 on an active object, so neither ActiveSelf nor
    /// a zero alpha tells that a label is hidden.
    /// </summary>
    [Fact]
    public void AHideEndsAtScaleZeroWithTheObjectStillActive()
    {
        var o = _ui.Node(Root, "Label", Vector2.Zero, new Vector2(100, 40));
        var view = o.AddComponent<LabelView>();
        view.Hide();
        _ui.Env.Seconds(0.6);
        Assert.Equal(0f, o.Rect().LocalScale.X, 3);
        Assert.Equal(0.2f, o.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.True(o.ActiveSelf);
        Assert.False(view.IsAnimating);
    }

    /// <summary>
    /// One step is wheel x bar size x 0.05, here 0.0125: 0.5 becomes 0.5125, 1 would become 1.0125
    /// and is held at 1, and 0.001 would fall below zero and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1f, 0.5f)] // pointer elsewhere: nothing
    [InlineData(true, 1f, 1f, 1f)] // at the top an upward step keeps 1
    [InlineData(true, 0.5f, 1f, 0.5f + 1f * 0.25f * 0.05f)]
    [InlineData(true, 0.001f, -1f, 0f)]
    public void TheWheelMovesTheScrollbarOnlyUnderThePointerAndWithinItsRange(bool over, float start, float wheel, float expected)
    {
        var o = _ui.Node(Root, "Bar", Vector2.Zero, new Vector2(20, 300));
        var bar = o.AddComponent<Scrollbar>();
        bar.Size = 0.25f;
        bar.Value = start;
        var handler = o.AddComponent<ScrollbarMouseWheelHandler>();
        // Tells the handler directly that the pointer is over it, without event data, so
        // OnPointerEnter has to work without reading its argument.
        if (over)
            handler.OnPointerEnter(null!);
        _ui.Env.Host.Input.Script.Scroll(wheel);
        // Three frames follow a single scroll, yet one step is expected: the wheel must not count
        // again in later frames.
        _ui.Frames(3);
        Assert.Equal(expected, bar.Value, 4);
    }

    [Fact]
    public void CanvasGroupSwitchesInactiveButtonsTooButNotLaterOnes()
    {
        var group = Root.CreateUiChild("Group");
        var active = group.CreateUiChild("A").AddComponent<Button>();
        var hidden = group.CreateUiChild("B");
        hidden.SetActive(false);
        var inactive = hidden.AddComponent<Button>();
        // The order of creation matters: the group covers the buttons that exist when it is added,
        // the inactive one included, and "C" comes after that.
        var custom = group.AddComponent<CustomCanvasGroup>();
        var later = group.CreateUiChild("C").AddComponent<Button>();

        custom.IsInteractable = false;
        Assert.False(custom.IsInteractable);
        Assert.False(active.Interactable);
        Assert.False(inactive.Interactable);
        Assert.True(later.Interactable);
    }

    /// <summary>
    /// Both scalers are supplied but no lobby is set up, so Correct must leave the anchored
    /// position exactly as it was.
    /// </summary>
    [Fact]
    public void CurrencyCorrectionOutsideTheLobbyChangesNothing()
    {
        var popupCanvas = _ui.Ui.CreateCanvas("Popup");
        var scaler = popupCanvas.Owner.AddComponent<CanvasScaler>();
        var main = _ui.Canvas.Owner.AddComponent<CanvasScaler>();
        var coin = _ui.Node(popupCanvas.Owner, "Coins", new Vector2(100, 200), new Vector2(50, 50));
        var corrector = coin.AddComponent<CurrencyPositionCorrector>();
        corrector._popupCanvasScaler = scaler;
        corrector.Init(main);
        corrector.Correct();
        Assert.Equal(new Vector2(100, 200), coin.Rect().AnchoredPosition);
    }

    /// <summary>
    /// The ratios are screen over reference size. For 2160 x 1920 against 1080 x 1920 they are 2
    /// and 1: match 0 takes the width's 2, match 1 the height's 1. In the rows with 0.5 both ratios
    /// are equal, so the blend equals them.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1080f, 1920f, 0.5f, 1f)]
    [InlineData(2160f, 1920f, 1080f, 1920f, 0f, 2f)]
    [InlineData(2160f, 1920f, 1080f, 1920f, 1f, 1f)]
    [InlineData(2160f, 3840f, 1080f, 1920f, 0.5f, 2f)]
    public void GetScaleBlendsWidthAndHeightRatios(float rw, float rh, float sw, float sh, float match, float expected) =>
        Assert.Equal(expected, CurrencyPositionCorrector.GetScale(new Vector2(rw, rh), new Vector2(sw, sh), match), 4);

    [Fact]
    public void AnimationEventsReachTheirTargets()
    {
        var o = Root.CreateUiChild("Anim");
        var actions = o.AddComponent<AnimationEventActions>();
        var fired = 0;
        var ev = new UiEvent();
        ev.AddListener(() => fired++);
        actions.Events.Add(ev);
        string? sent = null;
        _ui.Ui.GameEvent += name => sent = name;

        actions.InvokeAnimationEvent(0);
        actions.SendEvent("chest.open");
        Assert.Equal(1, fired);
        Assert.Equal("chest.open", sent);
        // Only index 0 exists, and an index past the list throws instead of being ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => actions.InvokeAnimationEvent(1));

        actions.DisableObject();
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void RawImageSliderScrollsTheTextureByItsVelocityKeepingTheSize()
    {
        var o = Root.CreateUiChild("Clouds");
        var image = o.AddComponent<RawImage>();
        image.UvRect = new Rect(0, 0, 0.5f, 1);
        o.AddComponent<RawImageSlider>().Velocity = new Vector2(0.25f, -0.1f);
        // Two seconds at 0.25 and -0.1 per second move the offset by about 0.5 and -0.2. The
        // ranges leave room for a few frames more or less, and Y is expected to go negative, not
        // to wrap.
        _ui.Env.Seconds(2);
        Assert.InRange(image.UvRect.X, 0.45f, 0.55f);
        Assert.InRange(image.UvRect.Y, -0.22f, -0.18f);
        Assert.Equal(0.5f, image.UvRect.Width);
    }

    [Fact]
    public void MicroAnimationRestartsTheCurrentStateSomewhereInIt()
    {
        var o = Root.CreateUiChild("Idle");
        // Kept inactive until the animator has its controller and the randomizer is attached, so
        // the first activation finds everything in place.
        o.SetActive(false);
        var animator = o.AddComponent<Engine.Animation.Animator>();
        var controller = new Engine.Animation.AnimatorController { DefaultState = "idle" };
        controller.AddState("idle", 10f, loop: true);
        animator.Controller = controller;
        o.AddComponent<MicroAnimationRandomizer>();
        o.SetActive(true);
        animator.Play("idle");
        var times = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // No frame runs between these calls, so a time above zero comes from the reactivation
            // and not from playback. The position may differ each time, so five are sampled and
            // one past 0.01 is enough.
            o.SetActive(false);
            o.SetActive(true);
            Assert.Equal("idle", animator.CurrentStateName);
            times.Add(animator.NormalizedTime);
        }

        Assert.All(times, t => Assert.InRange(t, 0f, 1f));
        Assert.Contains(times, t => t > 0.01f); // not every restart at the start
    }

    [Theory]
    [InlineData(true, 2, 1)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 2, 0)] // no live particles: nothing to test
    public void ParticlesTriggerOncePerCallbackWhateverTheNumberEntered(bool alive, int entered, int expected)
    {
        var o = Root.CreateUiChild("Sparks");
        var particles = o.AddComponent<ParticleSystem>();
        particles.Bursts.Add(new ParticleSystem.Burst(0, 5));
        // A lifetime of 10 keeps the burst alive through the two frames below, so only the row
        // that never plays has no live particles.
        particles.StartLifetime = 10;
        if (alive)
            particles.Play();
        _ui.Frames(2);
        var trigger = o.AddComponent<ParticlesTriggerEvent>();
        trigger.Particles = particles;
        var fired = 0;
        trigger.OnParticleTriggered.AddListener(() => fired++);
        trigger.OnParticleTrigger(entered);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void SkeletonSwitchWithoutAGraphicDoesNothing()
    {
        var o = Root.CreateUiChild("Spine");
        var sw = o.AddComponent<SkeletonSwitch>();
        // Without a graphic the call must simply return; the same call after one is assigned
        // starts "idle" as a loop on track 0.
        sw.SwitchAnimLoop("idle");
        var skeleton = o.AddComponent<Engine.Animation.SkeletonAnimation>().AddAnimation("idle", 1f);
        sw.Graphic = skeleton;
        sw.SwitchAnimLoop("idle");
        Assert.True(skeleton.GetCurrent(0)!.Loop);
        Assert.Equal("idle", skeleton.GetCurrent(0)!.Name);
    }
}
