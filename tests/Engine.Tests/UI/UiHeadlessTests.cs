/*
 * Drives the UI with scripted pointer and key input and checks component state or the draw
 * commands a RecordingRenderer captured. Input is set on _ui.Input first and a frame is run after
 * it, so that the UI can act on it. Two vertical directions are in use: input and rect positions
 * count up from the bottom, while recorded bounds and the argument of Click count down from the
 * top. On this 1280 by 720 screen the two agree at the centre, (640, 360). Helpers build centred
 * nodes, buttons and a scrolling list with reused rows.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Text;

namespace Engine.Tests.UI;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class UiHeadlessTests() : Engine.Tests.Support.UiScreen(new Vector2(1280, 720))
{
    /// <summary>
    /// The first argument of Place acts as anchor and pivot at once, so with (0.5, 0.5) pos is the
    /// offset of the node's centre from its parent's centre, y up. On the canvas, pos (-300, 0)
    /// puts the centre at (340, 360).
    /// </summary>
    private SceneObject Node(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = parent.CreateUiChild(name);
        o.Rect().Place(new Vector2(0.5f, 0.5f), pos, size);
        return o;
    }

    /// <summary>
    /// Click positions in the tests rely on the fixed size of 200 by 80: at the canvas centre the
    /// button covers x 540 to 740 and y 320 to 400.
    /// </summary>
    private (Button Button, Image Image) MakeButton(SceneObject parent, string name, Vector2 pos)
    {
        var o = Node(parent, name, pos, new Vector2(200, 80));
        var img = o.AddComponent<Image>();
        img.Color = Color.Blue;
        return (o.AddComponent<Button>(), img);
    }

    /// <summary>
    /// Takes a point measured from the top and flips it, so y 160 becomes 560 for the input. Press
    /// and release get a frame each, so that the UI sees the pointer held down before it goes up.
    /// The 720 must match the height given to the base class.
    /// </summary>
    private void Click(Vector2 screen)
    {
        var world = new Vector2(screen.X, 720 - screen.Y);
        _ui.Input.Press(world);
        _host.RunFrame();
        _ui.Input.Release(world);
        _host.RunFrame();
    }

    [Fact]
    public void ClickOnAButtonRunsItsActionOnce()
    {
        var (button, _) = MakeButton(_canvas.Owner, "Play", Vector2.Zero);
        var clicks = 0;
        var downs = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnPointerDownEvent.AddListener(() => downs++);
        Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.Equal(1, downs);
        Click(new Vector2(10, 10)); // off the button
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReplacedActionListRunsOnlyTheNewAction()
    {
        var (button, _) = MakeButton(_canvas.Owner, "B", Vector2.Zero);
        var log = new List<string>();
        button.OnPointerDownEvent.AddListener(() => log.Add("old"));
        // Set drops the listeners added so far; another AddListener would have left "old" and
        // "new" in the log.
        button.OnPointerDownEvent.Set(() => log.Add("new"));
        Click(new Vector2(640, 360));
        Assert.Equal(new[] { "new" }, log);
    }

    [Fact]
    public void NonInteractableButtonAndBlockedGroupIgnoreClicks()
    {
        var (a, _) = MakeButton(_canvas.Owner, "A", new Vector2(-300, 0));
        var (b, _) = MakeButton(_canvas.Owner, "B", new Vector2(300, 0));
        var n = 0;
        a.OnClick.AddListener(() => n++);
        b.OnClick.AddListener(() => n++);
        // Clicks are switched off in two ways: by the button's own flag, and by a group on the
        // button's object. Both clicks below land on a button's centre, 640 - 300 = 340 and 640 +
        // 300 = 940, so n does not stay 0 through a missed target.
        a.Interactable = false;
        b.Owner.AddComponent<CanvasGroup>().Interactable = false;
        Click(new Vector2(340, 360));
        Click(new Vector2(940, 360));
        Assert.Equal(0, n);
    }

    [Fact]
    public void TopmostTargetTakesThePointer()
    {
        var (under, _) = MakeButton(_canvas.Owner, "Under", Vector2.Zero);
        var (over, _) = MakeButton(_canvas.Owner, "Over", Vector2.Zero);
        var popupCanvas = _ui.CreateCanvas("Popups", sortOrder: 10);
        var (popup, _) = MakeButton(popupCanvas.Owner, "Popup", new Vector2(0, 0));
        var log = new List<string>();
        under.OnClick.AddListener(() => log.Add("under"));
        over.OnClick.AddListener(() => log.Add("over"));
        popup.OnClick.AddListener(() => log.Add("popup"));
        // All three buttons cover this point. The popup wins through its canvas's sort order. Once
        // that is hidden, "over" wins as the later sibling, and after it is moved to the front of
        // the sibling list it lies beneath "under".
        Click(new Vector2(640, 360));
        popupCanvas.Owner.SetActive(false);
        Click(new Vector2(640, 360));
        over.Owner.SetAsFirstSibling();
        Click(new Vector2(640, 360));
        Assert.Equal(new[] { "popup", "over", "under" }, log);
    }

    [Fact]
    public void ToggleSliderAndInputFieldTakeInput()
    {
        var t = Node(_canvas.Owner, "Toggle", new Vector2(-400, 0), new Vector2(60, 60));
        t.AddComponent<Image>();
        var toggle = t.AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        Click(new Vector2(240, 360));
        // Switches the toggle off silently, so the second click turns it on again. If this call
        // notified, the list would hold true, false, true.
        toggle.SetIsOnWithoutNotify(false);
        Click(new Vector2(240, 360));
        Assert.Equal(new[] { true, true }, values);

        var s = Node(_canvas.Owner, "Slider", new Vector2(0, 200), new Vector2(400, 40));
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        slider.MaxValue = 100;
        // The slider spans x 440 to 840, so 740 lies 300 of 400 along: 0.75 * 100 = 75. Its centre
        // is 200 above the middle, which is 360 - 200 = 160 from the top.
        Click(new Vector2(640 + 100, 160)); // three quarters along
        Assert.Equal(75f, slider.Value, 1);

        var f = Node(_canvas.Owner, "Input", new Vector2(0, -200), new Vector2(400, 60));
        f.AddComponent<Image>();
        var field = f.AddComponent<InputField>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Click(new Vector2(640, 560));
        // The click before this gives the field the focus. Text, Backspace and Enter then get a
        // frame each, so they apply in that order: Backspace takes off the exclamation mark, and
        // Enter ends the edit and raises OnEndEdit with what is left.
        _ui.Input.TypedText = "Привет!";
        _host.RunFrame();
        _ui.Input.PressKey(UiKey.Backspace);
        _host.RunFrame();
        _ui.Input.PressKey(UiKey.Enter);
        _host.RunFrame();
        Assert.Equal("Привет", field.Text);
        Assert.Equal(new[] { "Привет" }, ended);
    }

    [Fact]
    public void EscapeReachesTheBackKeyHandler()
    {
        var backs = 0;
        _ui.Events.BackPressed += () => backs++;
        _ui.Input.PressKey(UiKey.Escape);
        _host.RunFrame();
        // The second frame shows that a single key press is not reported again.
        _host.RunFrame();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void LongPressFiresOnceAndCancelsTheClick()
    {
        var o = Node(_canvas.Owner, "Hold", Vector2.Zero, new Vector2(100, 100));
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var rec = o.AddComponent<LongPressRecorder>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Goes straight to the input, without the flip in Click, which makes no difference at the
        // centre. The pointer then stays down and unmoved for 60 frames, long enough for a long
        // press, and the release after it must not count as a click.
        _ui.Input.Press(new Vector2(640, 360));
        _host.RunFrames(60);
        _ui.Input.Release();
        _host.RunFrame();
        Assert.Equal(1, rec.Count);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Sits on the same object as the Button, so one press concerns both. It counts calls instead
    /// of setting a flag, so a long press that fired repeatedly would show.
    /// </summary>
    private sealed class LongPressRecorder : Component, ILongPressHandler
    {
        public int Count;
        public void OnLongPress(PointerEventData e) => Count++;
    }

    /// <summary>
    /// Builds a view of 400 by 500 with rows 50 high, so ten rows fill it whatever the item count.
    /// Bound maps each row object to the item index last bound to it, which lets a test compare it
    /// with VisibleItems after rows have been reused. One frame is run before returning, so the
    /// first rows are already there.
    /// </summary>
    private (ScrollView View, RecyclingList List, Dictionary<SceneObject, int> Bound) MakeList(int rows)
    {
        var viewObj = Node(_canvas.Owner, "Scroll", Vector2.Zero, new Vector2(400, 500));
        viewObj.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        viewObj.AddComponent<RectMask>();
        var content = viewObj.CreateUiChild("Content");
        var crt = content.Rect();
        // Pins the content to the view's top edge and stretches it across: with anchors from 0 to
        // 1 in x, a SizeDelta.X of 0 means exactly as wide as the view. The pivot at the top makes
        // the content extend downwards.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 0);
        var view = viewObj.AddComponent<ScrollView>();
        view.Content = crt;
        var bound = new Dictionary<SceneObject, int>();
        var list = viewObj.AddComponent<RecyclingList>();
        list.ScrollView = view;
        list.ItemHeight = 50;
        // A row is built once and may be bound many times, so nothing here depends on an item. The
        // child name "Text" must match the lookup in BindRow, which would otherwise end in a
        // NullReferenceException.
        list.BuildRow = parent =>
        {
            var row = parent.CreateUiChild("Row");
            row.AddComponent<Image>();
            var text = row.CreateUiChild("Text");
            text.Rect().Stretch();
            text.AddComponent<Label>();
            return row;
        };
        list.BindRow = h =>
        {
            bound[h.Root] = h.ItemIndex;
            h.Root.FindChild("Text")!.GetComponent<Label>()!.Text = "Row " + h.ItemIndex;
        };
        list.ResetItems(rows);
        _host.RunFrame();
        return (view, list, bound);
    }

    [Fact]
    public void ListenerRemovingItselfDoesNotMakeTheOthersMissTheEvent()
    {
        var ev = new UiEvent<int>();
        var log = new List<string>();
        Action<int>? once = null;
        // Changes the listener list in the middle of an Invoke. The round must finish with the
        // listeners it began with: "always" still hears 1, while "late", added during 1, is first
        // called for 2. The variable is declared beforehand because the lambda refers to itself.
        once = v => { log.Add("once " + v); ev.RemoveListener(once!); ev.AddListener(x => log.Add("late " + x)); };
        ev.AddListener(once);
        ev.AddListener(v => log.Add("always " + v));
        ev.Invoke(1);
        ev.Invoke(2);
        Assert.Equal(["once 1", "always 1", "always 2", "late 2"], log);
    }

    [Fact]
    public void MarkerJumpsInAnArcToAWorldPointUnderAScaledParent()
    {
        var map = Node(_canvas.Owner, "Map", new Vector2(100, 50), new Vector2(800, 400));
        // The scale makes map units and world units differ: 300 across in the world is only 150 in
        // the map. A jump that mixed the two up would miss its target.
        map.Rect().LocalScale = new Vector2(2f);
        var marker = Node(map, "Marker", Vector2.Zero, new Vector2(20, 20)).Rect();
        var from = marker.Position;
        var to = from + new Vector2(300, 0);
        var peak = 0f;
        // The peak is sampled once per update and may fall between two samples, so the check
        // accepts anything from 35 up to the jump height of 40, plus a little for rounding.
        marker.JumpToWorld(to, 40f, 1, 0.5f).SetEase(Engine.Tweening.Ease.Linear).OnUpdate(() => peak = Math.Max(peak, marker.Position.Y - from.Y));
        _host.RunFrames(60);
        Assert.Equal(to.X, marker.Position.X, 2);
        Assert.Equal(to.Y, marker.Position.Y, 2);
        Assert.InRange(peak, 35f, 40.01f);
    }

    [Fact]
    public void ListReportsItselfInitialisedOnceStarted()
    {
        var list = Node(_canvas.Owner, "List", Vector2.Zero, new Vector2(100, 100)).AddComponent<RecyclingList>();
        // Adding the component is not enough: the flag turns true in the course of the first
        // frame, so code that reads it right after AddComponent gets false.
        Assert.False(list.IsInitialized);
        _host.RunFrame();
        Assert.True(list.IsInitialized);
    }

    [Fact]
    public void DragScrollsTheListAndRebindsRows()
    {
        var (view, list, bound) = MakeList(1000);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        // 500 / 50 = 10 rows fill the view, and two more are allowed for rows cut by its edges.
        // The same limit is checked again after the drag, which shows that rows are reused and not
        // built for each of the 1000 items.
        Assert.InRange(list.CreatedRowCount, 10, 12);
        Assert.Contains(0, bound.Values);
        // drag up by 300 px over a few frames
        var start = new Vector2(640, 300);
        _ui.Input.Press(start);
        _host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            _ui.Input.MoveTo(start + new Vector2(0, 30 * i));
            _host.RunFrame();
        }
        _ui.Input.Release();
        _host.RunFrame();
        // Up to 10 of the 300 px dragged may be lost. At offset 290, 290 / 50 = 5.8, so item 5 is
        // the first one still partly in view.
        Assert.True(list.ScrollOffset >= 290, $"offset {list.ScrollOffset}");
        var first = list.VisibleItems.Keys.Min();
        Assert.True(first >= 5, $"first visible {first}");
        // Rows that left the view have been bound to new items by now, so the index last bound to
        // a row must equal the key it is listed under.
        Assert.All(list.VisibleItems, kv => Assert.Equal(kv.Key, bound[kv.Value.Root]));
        Assert.InRange(list.CreatedRowCount, 10, 12);
        // inertia keeps it moving for a while, then it stops
        var after = list.ScrollOffset;
        Assert.True(view.Velocity.Length() > 100f, $"velocity {view.Velocity}");
        _host.RunFrame();
        Assert.True(list.ScrollOffset > after, $"{after} -> {list.ScrollOffset}, v {view.Velocity}");
        // Gives the inertia time to run out completely: the check after it wants a velocity of
        // exactly zero, not merely a small one.
        _host.RunFrames(400);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    private sealed class DragSpy : Component, IBeginDragHandler, IEndDragHandler
    {
        public List<string> Log { get; } = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void DragEventsReachEveryHandlerOnTheDraggedObject()
    {
        var (view, list, _) = MakeList(100);
        // The spy shares its object with the ScrollView, and both must get the drag. The log
        // proves it for the spy, and an offset above 100, out of 150 px dragged, proves it for the
        // view.
        var spy = view.Owner.AddComponent<DragSpy>();
        var start = new Vector2(640, 300);
        _ui.Input.Press(start);
        _host.RunFrame();
        for (var i = 1; i <= 5; i++) { _ui.Input.MoveTo(start + new Vector2(0, 30 * i)); _host.RunFrame(); }
        _ui.Input.Release();
        _host.RunFrame();
        Assert.Equal(["begin", "end"], spy.Log);
        Assert.True(list.ScrollOffset > 100, $"offset {list.ScrollOffset}");
    }

    [Fact]
    public void ElasticTopSpringsBack()
    {
        var (view, list, _) = MakeList(100);
        var start = new Vector2(640, 400);
        _ui.Input.Press(start);
        _host.RunFrame();
        // The list is already at its top, so dragging down by 200 px pulls the content past the
        // edge and the normalized position rises above 1. Without the release it would be held
        // there; the 90 frames afterwards let it spring back to 1 and offset 0.
        for (var i = 1; i <= 5; i++) { _ui.Input.MoveTo(start - new Vector2(0, 40 * i)); _host.RunFrame(); }
        Assert.True(view.VerticalNormalizedPosition > 1f);
        _ui.Input.Release();
        _host.RunFrames(90);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 2);
        Assert.Equal(0f, list.ScrollOffset, 1);
    }

    [Fact]
    public void NormalizedPositionZeroShowsTheLastRows()
    {
        var (view, list, _) = MakeList(1000);
        // The scale runs from 1 at the top to 0 at the bottom. A frame is run before the check so
        // that the list can bind the rows for the new offset, the last of them being item 999.
        view.VerticalNormalizedPosition = 0f;
        _host.RunFrame();
        Assert.Contains(999, list.VisibleItems.Keys);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void RecordingRendererSeesTextAndColouredImages()
    {
        var (button, img) = MakeButton(_canvas.Owner, "Play", new Vector2(0, 100));
        img.Color = Color.Green;
        var label = button.Owner.CreateUiChild("Label");
        label.Rect().Stretch();
        var l = label.AddComponent<Label>().Centered();
        l.Text = "<b>Play</b> <color=#ff0000>Играть</color>";
        var rec = new RecordingRenderer();
        _host.RunFrame();
        _ui.Render(rec);
        var text = Assert.Single(rec.TextsContaining("Играть"));
        Assert.Equal("Play Играть", text.Text);
        // The button's centre is 100 above the middle, which is 360 - 100 = 260 from the top in
        // recorded bounds. The recorded text has its markup tags removed, and TopQuadAt finds the
        // button's image even though the label lies over it.
        Assert.True(text.Bounds.Contains(new Vector2(640, 260)));
        var quad = rec.TopQuadAt(new Vector2(640, 260));
        Assert.NotNull(quad);
        Assert.Equal(Color.Green, quad!.Value.Color);
    }

    [Fact]
    public void CanvasGroupAlphaAndMaskApplyToChildren()
    {
        var panel = Node(_canvas.Owner, "Panel", Vector2.Zero, new Vector2(100, 100));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<RectMask>();
        var child = Node(panel, "Child", Vector2.Zero, new Vector2(400, 400));
        child.AddComponent<Image>().Color = Color.Red;
        var rec = new RecordingRenderer();
        _ui.Render(rec);
        // The panel has no image of its own, so the child's quad is the only one. Its alpha is 1 *
        // 0.5, and its 400 by 400 area is cut to the panel's 100 by 100, which starts at 640 - 50
        // = 590 and 360 - 50 = 310.
        var q = rec.Commands.Single(c => c.Kind == RecordingRenderer.Kind.Quad);
        Assert.Equal(0.5f, q.Color.A, 3);
        Assert.Equal(new Rect(590, 310, 100, 100), q.Bounds);
    }

    [Fact]
    public void ScalerMapsReferenceResolutionOntoTheScreen()
    {
        // Both axes give the same ratio, 1280 / 1920 = 720 / 1080 = 2 / 3, so the result does not
        // depend on which one the scaler goes by. The 192 by 108 node shrinks to 128 by 72 and,
        // placed by its top right corner, touches 1280 and 720.
        var c = _ui.CreateCanvas("Scaled", 1, new Vector2(1920, 1080), 0f);
        var n = Node(c.Owner, "Corner", Vector2.Zero, new Vector2(100, 100));
        n.Rect().Place(new Vector2(1, 1), Vector2.Zero, new Vector2(192, 108));
        // Applies the scale directly, so no frame has to run before the bounds are read.
        _ui.FitCanvases();
        Assert.Equal(2f / 3f, c.ScaleFactor, 3);
        var b = n.Rect().WorldBounds;
        Assert.Equal(1280f, b.XMax, 2);
        Assert.Equal(720f, b.YMax, 2);
        Assert.Equal(128f, b.Width, 2);
    }

    [Fact]
    public void SetParentKeepsWorldPositionOrNot()
    {
        var a = Node(_canvas.Owner, "A", new Vector2(-200, 0), new Vector2(100, 100));
        var b = Node(_canvas.Owner, "B", new Vector2(200, 100), new Vector2(100, 100));
        b.Rect().LocalScale = new Vector2(2, 2);
        var world = a.Rect().Position;
        // The new parent is scaled by 2, so keeping the same size in the world takes a local scale
        // of 1 / 2 = 0.5. With worldPositionStays false, as for C below, the anchored position is
        // kept instead and the place in the world follows the parent.
        a.Rect().SetParent(b.Rect(), worldPositionStays: true);
        Assert.Equal(world.X, a.Rect().Position.X, 2);
        Assert.Equal(world.Y, a.Rect().Position.Y, 2);
        Assert.Equal(0.5f, a.Rect().LocalScale.X, 3);
        var c = Node(_canvas.Owner, "C", new Vector2(10, 20), new Vector2(10, 10));
        c.Rect().SetParent(b.Rect(), worldPositionStays: false);
        Assert.Equal(new Vector2(10, 20), c.Rect().AnchoredPosition);
    }

    [Fact]
    public void VerticalLayoutStacksActiveChildren()
    {
        var list = Node(_canvas.Owner, "List", Vector2.Zero, new Vector2(300, 10));
        var g = list.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        g.FitContent = true;
        var rows = Enumerable.Range(0, 3).Select(i => Node(list, "R" + i, Vector2.Zero, new Vector2(50, 40))).ToList();
        // An inactive row takes up neither height nor spacing: the list becomes 40 + 10 + 40 = 90
        // high, and the third row's top lies 40 + 10 = 50 below the first's. The rows are also
        // widened from 50 to the list's 300.
        rows[1].SetActive(false);
        g.Apply();
        Assert.Equal(90f, list.Rect().Height, 2);
        var top0 = rows[0].Rect().WorldBounds.YMax;
        var top2 = rows[2].Rect().WorldBounds.YMax;
        Assert.Equal(50f, top0 - top2, 2);
        Assert.Equal(300f, rows[2].Rect().Width, 2);
    }

    [Fact]
    public void PopupShowsAndHidesAnimatedThenDestroysItself()
    {
        var p = Node(_canvas.Owner, "Popup", Vector2.Zero, new Vector2(300, 300));
        p.AddComponent<Image>();
        var popup = p.AddComponent<Popup>();
        popup.MoveFrom = new Vector2(0, -200);
        Assert.False(p.ActiveSelf);
        // IsVisible follows the request and not the animation: it is true right after Show and
        // false right after Hide, while the movement still has frames to run.
        popup.Show();
        Assert.True(popup.IsVisible);
        _host.RunFrames(3);
        Assert.True(popup.IsAnimating);
        _host.RunFrames(30);
        Assert.Equal(Vector2.Zero, p.Rect().AnchoredPosition);
        var hidden = 0;
        popup.HideFinished += _ => hidden++;
        popup.Hide();
        Assert.False(popup.IsVisible);
        _host.RunFrames(30);
        Assert.Equal(1, hidden);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void PopupHiddenAtOnceKeepsItsObjectWhenAskedAndShowsAgain()
    {
        var p = Node(_canvas.Owner, "Popup", Vector2.Zero, new Vector2(300, 300));
        var popup = p.AddComponent<Popup>();
        popup.DestroyOnHide = false;
        var shown = 0;
        popup.ShowFinished += _ => shown++;
        // Without animation the change is complete when the call returns. ShowFinished is raised
        // here too, which is why the count reaches 2 after the animated Show further down.
        popup.Show(animated: false);
        Assert.True(p.ActiveSelf);
        popup.Hide(animated: false);
        Assert.False(p.ActiveSelf);
        _host.RunFrame();
        Assert.False(p.IsDestroyed);
        popup.Show();
        _host.RunFrames(30);
        Assert.Equal(2, shown);
        // The test adds no CanvasGroup, so the popup has to provide it. Alpha and scale must be
        // back at full after a hide and a second show, or the reused popup would look faded or
        // shrunk.
        Assert.Equal(1f, p.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(Vector2.One, p.Rect().LocalScale);
    }

    [Fact]
    public void ProgressBarAnimatesToItsTargetAndReportsArrival()
    {
        var o = Node(_canvas.Owner, "Bar", Vector2.Zero, new Vector2(300, 30));
        var fill = Node(o, "Fill", Vector2.Zero, new Vector2(300, 30)).AddComponent<Image>();
        var bar = o.AddComponent<ProgressBar>();
        bar.Fill = fill;
        var reached = new List<float>();
        bar.OnTargetReached.AddListener(reached.Add);
        bar.SetValue(0.8f, animated: true, seconds: 0.5f);
        _host.RunFrames(10);
        Assert.InRange(bar.Value, 0.01f, 0.79f);
        _host.RunFrames(30);
        Assert.Equal(0.8f, bar.Value, 3);
        Assert.Equal(0.8f, fill.FillAmount, 3);
        // A value set without animation reports its arrival inside the call, so no frame is needed
        // before the check. The animated run before it adds 0.8 just once, on arrival, and none of
        // the values on the way.
        bar.SetValue(0.2f, animated: false);
        Assert.Equal(new[] { 0.8f, 0.2f }, reached);
    }

    [Fact]
    public void ProgressBarCanAnimateWhileTheGameIsPaused()
    {
        var o = Node(_canvas.Owner, "Bar", Vector2.Zero, new Vector2(300, 30));
        var bar = o.AddComponent<ProgressBar>();
        bar.IgnoreTimeScale = true;
        // Scaled time stands still at 0, so the bar can reach 1 only by unscaled time. The finally
        // block restores the scale even when the assertion fails.
        _host.Time.TimeScale = 0f;
        try
        {
            bar.SetValue(1f, animated: true, seconds: 0.2f);
            _host.RunFrames(30);
            Assert.Equal(1f, bar.Value, 3);
        }
        finally { _host.Time.TimeScale = 1f; }
    }

    [Fact]
    public void ProgressTargetFiresOnceWhenReachedUntilReset()
    {
        var o = Node(_canvas.Owner, "Bar", Vector2.Zero, new Vector2(300, 30));
        var bar = o.AddComponent<ProgressBar>();
        bar.MaxValue = 5f;
        var target = new ProgressTargetAction { TriggerValue = 5f };
        var fired = 0;
        target.Actions.AddListener(() => fired++);
        bar.TargetActions.Add(target);
        bar.SetValue(3f, animated: false);
        Assert.Equal(0, fired);
        bar.SetValue(5f, animated: true, seconds: 0.2f);
        _host.RunFrames(30);
        // The trigger value is met again, but the target has already fired and stays silent until
        // Reset. RefreshTargets then checks the current value without needing a change, which
        // brings the count to 2.
        bar.SetValueWithoutNotify(999f);
        Assert.Equal(1, fired);
        target.Reset();
        bar.RefreshTargets();
        Assert.Equal(2, fired);
    }

    [Fact]
    public void DropdownOpensAndPicksAnOption()
    {
        var o = Node(_canvas.Owner, "Lang", Vector2.Zero, new Vector2(200, 40));
        o.AddComponent<Image>();
        var caption = Node(o, "Caption", Vector2.Zero, new Vector2(200, 40)).AddComponent<Label>();
        var dd = o.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(["English", "Русский", "Deutsch"]);
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        Click(new Vector2(640, 360));
        Assert.True(dd.IsExpanded);
        _host.RunFrame();
        // The caption spans 340 to 380 from the top and the options, 40 high each, follow it: the
        // first takes 380 to 420, the second 420 to 460, so 440 is the middle of the second.
        Click(new Vector2(640, 380 + 40 + 20)); // second option, below the caption
        _host.RunFrame();
        Assert.Equal(new[] { 1 }, picked);
        Assert.Equal("Русский", caption.Text);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void DropdownOptionSpritesShowWithTheirTint()
    {
        var o = Node(_canvas.Owner, "Titles", Vector2.Zero, new Vector2(200, 40));
        o.AddComponent<Image>();
        var icon = Node(o, "Icon", Vector2.Zero, new Vector2(30, 30)).AddComponent<Image>();
        var dd = o.AddComponent<Dropdown>();
        dd.CaptionImage = icon;
        var badge = Sprite.Create(Texture.Solid(8, 8, Color.White));
        dd.Options.Add(new Dropdown.Option("None"));
        dd.Options.Add(new Dropdown.Option("Gold", badge, Color.Yellow));
        dd.Value = 1;
        Assert.Same(badge, icon.Sprite);
        Assert.Equal(Color.Yellow, icon.Color);
        dd.Show();
        // The caption icon carries the badge as well and has to be left out. The "None" option has
        // no sprite, so exactly one listed image remains.
        var listed = o.GetComponentsInChildren<Image>().Where(i => i.Sprite == badge && i != icon).ToList();
        Assert.Equal(Color.Yellow, Assert.Single(listed).Color);
        // Choosing an option without a sprite disables the caption image, so the previous badge
        // does not linger.
        dd.Value = 0;
        Assert.False(icon.Enabled);
    }

    [Fact]
    public void RenderTargetDrawsItsSubtreeIntoTheTextureOnly()
    {
        var pic = Node(_canvas.Owner, "Picture", new Vector2(300, 0), new Vector2(200, 100));
        var rtv = pic.AddComponent<RenderTargetView>();
        // The target has twice the size of the 200 by 100 node, so its subtree is drawn at scale
        // 2.
        var tex = rtv.CreateTarget(400, 200);
        Node(pic, "Dot", new Vector2(50, 0), new Vector2(20, 20)).AddComponent<Image>().Color = Color.Red;
        var shown = Node(_canvas.Owner, "Shown", new Vector2(-300, 0), new Vector2(200, 100)).AddComponent<RawImage>();
        shown.Texture = tex;
        var rec = new RecordingRenderer();
        _ui.Render(rec);
        var begin = rec.Commands.FindIndex(c => c.Kind == RecordingRenderer.Kind.BeginTarget);
        var end = rec.Commands.FindIndex(c => c.Kind == RecordingRenderer.Kind.EndTarget);
        var dot = rec.Commands.FindIndex(c => c.Kind == RecordingRenderer.Kind.Quad && c.Color == Color.Red);
        Assert.InRange(dot, begin, end);
        // These bounds are in texture pixels, so the picture's place on the canvas plays no part.
        // The dot's centre is 100 + 50 = 150 from the picture's left edge and 50 from its top;
        // doubled that is (300, 100), and a 40 by 40 square around it starts at (280, 80).
        Assert.Equal(new Rect(280, 80, 40, 40), rec.Commands[dot].Bounds);
        Assert.Contains(rec.Commands, c => c.Texture == tex && c.Kind == RecordingRenderer.Kind.Quad);
    }
}
