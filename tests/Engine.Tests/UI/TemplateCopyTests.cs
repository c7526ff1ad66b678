/*
 * Checks what Instantiate makes of a widget tree built in code: references into the copied tree
 * must lead to the copy's own parts, while references to things outside it, such as a sprite, stay
 * shared. The tests build a tree under the canvas that UiScreen supplies, instantiate it, and use
 * CopyOf(sourceRoot, component) to find the counterpart of a source component. They then compare
 * the two by reference and by changing one and looking at the other. ButtonTemplate builds the
 * tree for the button and label tests; Holder carries the collections, events and delegates for
 * the test on plain fields.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Copies of code-built widget templates behave as independent widgets.</summary>
[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class TemplateCopyTests() : Engine.Tests.Support.UiScreen(new Vector2(1280, 720))
{
    /// <summary>
    /// Holds one field of each kind the copy has to treat: lists of components and of events, a
    /// dictionary, a delegate and a token source. Hits is counted per instance, so it shows whose
    /// Hit a copied listener really calls.
    /// </summary>
    private sealed class Holder : Component
    {
        public readonly List<Image> Images = [];
        public readonly List<UiEvent> Events = [];
        public readonly CancellationTokenSource Lifetime = new();
        public Dictionary<string, SceneObject>? ByName { get; set; }
        public Action? Callback { get; set; }
        public int Hits;

        public void Hit() => Hits++;
    }

    /// <summary>
    /// Builds a button with a "Face" image as its target graphic and a "Caption" label. The out
    /// parameters are the template's own components, which tests pass to CopyOf or compare with a
    /// copy's.
    /// </summary>
    private SceneObject ButtonTemplate(out Button button, out Image image, out Label label, out Sprite sprite)
    {
        var template = _canvas.Owner.CreateUiChild("ButtonTemplate");
        template.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        var face = template.CreateUiChild("Face");
        image = face.AddComponent<Image>();
        sprite = new Sprite(new Texture(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        image.Sprite = sprite;
        label = template.CreateUiChild("Caption").AddComponent<Label>();
        label.Text = "Template";
        button = template.AddComponent<Button>();
        button.TargetGraphic = image;
        // The root is left inactive, so tests that press a copy call SetActive(true) on it first.
        template.SetActive(false);
        return template;
    }

    [Fact]
    public void ButtonCopiesHaveTheirOwnHandlersAndChildrenButShareTheSprite()
    {
        var template = ButtonTemplate(out var button, out var image, out var label, out var sprite);
        var log = new List<string>();
        // Attached before copying, so a handler carried over to a copy would show up: pressing a
        // copy after Set must log only that copy's letter, with no extra "template" entry.
        button.OnClick.AddListener(() => log.Add("template"));

        var a = template.Instantiate(_canvas.Owner);
        var b = template.Instantiate(_canvas.Owner);
        a.SetActive(true);
        b.SetActive(true);
        var buttonA = a.CopyOf(template, button);
        var buttonB = b.CopyOf(template, button);
        buttonA.OnClick.Set(() => log.Add("a"));
        buttonB.OnClick.Set(() => log.Add("b"));
        buttonA.OnPointerDownEvent.AddListener(() => log.Add("a down"));

        buttonA.Press();
        buttonB.Press();
        // The template is still inactive; its event is raised directly here instead of through
        // Press.
        button.OnClick.Invoke();
        Assert.Equal(["a", "b", "template"], log);
        // The pointer-down listener was added to the first copy alone, so a count other than 0
        // here would mean the copies share the event object.
        Assert.Equal(0, buttonB.OnPointerDownEvent.Count);
        Assert.Equal(0, button.OnPointerDownEvent.Count);

        var imageA = a.FindChild("Face")!.GetComponent<Image>()!;
        Assert.Same(imageA, buttonA.TargetGraphic);
        Assert.Same(b.FindChild("Face")!.GetComponent<Image>(), buttonB.TargetGraphic);
        Assert.Same(sprite, imageA.Sprite);
        Assert.NotSame(label, a.FindChild("Caption")!.GetComponent<Label>());
        // The image's RectTransform must be the one on its own object; a reference left pointing
        // at the template would tie the copy's placement to the template's.
        Assert.Same(imageA.RectTransform, imageA.Owner.GetComponent<RectTransform>());
    }

    [Fact]
    public void LabelCopiesKeepTheirOwnTextsAndLayouts()
    {
        var template = ButtonTemplate(out _, out _, out var label, out _);
        template.SetActive(true);
        Assert.Equal("Template", label.PlainText); // the template's layout is built before copying

        var a = template.Instantiate(_canvas.Owner).FindChild("Caption")!.GetComponent<Label>()!;
        var b = template.Instantiate(_canvas.Owner).FindChild("Caption")!.GetComponent<Label>()!;
        Assert.NotSame(label.Layout, a.Layout);
        Assert.NotSame(a.Layout, b.Layout);
        Assert.Equal("Template", a.PlainText);

        // Both texts change before the same frame, so any layout data shared between the labels
        // would let one label's text turn up in another.
        a.Text = "first";
        b.Text = "second";
        _host.RunFrame();
        Assert.Equal("first", a.PlainText);
        Assert.Equal("second", b.PlainText);
        Assert.Equal("Template", label.PlainText);
        Assert.Equal("first", a.PlainText); // still its own after the others were laid out
    }

    [Fact]
    public void ACopyOfACopyRefersToItsOwnChildren()
    {
        var template = ButtonTemplate(out var button, out _, out _, out var sprite);
        var first = template.Instantiate(_canvas.Owner);
        var second = first.Instantiate(_canvas.Owner);
        var firstButton = first.CopyOf(template, button);
        // CopyOf takes the tree the copy was made from: second came from first, so the source root
        // is first and the component is first's button, not the template's.
        var secondButton = second.CopyOf(first, firstButton);

        var face = second.FindChild("Face")!.GetComponent<Image>()!;
        Assert.Same(face, secondButton.TargetGraphic);
        Assert.Same(sprite, face.Sprite);
        var clicks = 0;
        secondButton.OnClick.AddListener(() => clicks++);
        second.SetActive(true);
        firstButton.Press();
        secondButton.Press();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ListsDelegatesAndClosuresFollowTheCopy()
    {
        var template = _canvas.Owner.CreateUiChild("Row");
        var holder = template.AddComponent<Holder>();
        var inside = template.CreateUiChild("Icon").AddComponent<Image>();
        // A sibling of the template, not a child, so the copy has no counterpart for it and must
        // keep this very image.
        var outside = _canvas.Owner.CreateUiChild("Elsewhere").AddComponent<Image>();
        holder.Images.AddRange([inside, outside]);
        holder.Events.Add(new UiEvent());
        holder.ByName = new Dictionary<string, SceneObject> { ["icon"] = inside.Owner };
        var counted = new List<Holder>();
        holder.Callback = () => counted.Add(holder); // a closure capturing the template's component
        // The delegate's target is the template's holder. In the copy it has to be the copied
        // holder, which the (0, 1) hit counts below prove.
        holder.Events[0].AddListener(holder.Hit);

        var copy = template.Instantiate(_canvas.Owner);
        var copied = copy.CopyOf(template, holder);
        var copiedIcon = copy.FindChild("Icon")!.GetComponent<Image>();

        Assert.NotSame(holder.Images, copied.Images);
        // The list itself is new, but its entries are treated one by one: the inside icon becomes
        // the copy's icon and the outside image stays the same object, in the same order.
        Assert.Equal<Image?>([copiedIcon, outside], copied.Images);
        Assert.Same(copiedIcon!.Owner, copied.ByName!["icon"]);
        Assert.Same(inside.Owner, holder.ByName["icon"]);

        Assert.NotSame(holder.Events[0], copied.Events[0]);
        copied.Events[0].Invoke();
        Assert.Equal((0, 1), (holder.Hits, copied.Hits));

        copied.Callback!();
        // The closure captured two things. Its holder now means the copy, yet its list must still
        // be the test's own: had that list been copied too, the entry would have gone elsewhere
        // and counted would be empty.
        Assert.Equal([copied], counted);

        // Its own lifetime: destroying the copy must not cancel the template's work.
        Assert.NotSame(holder.Lifetime, copied.Lifetime);
    }

    [Fact]
    public void ACopyOfAFilledRecyclingListScrollsItsOwnRows()
    {
        var viewObj = _canvas.Owner.CreateUiChild("Scroll");
        viewObj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 500));
        var content = viewObj.CreateUiChild("Content").Rect();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // Anchored and pivoted at the top edge, so the content grows downwards as its height
        // increases.
        content.Pivot = new Vector2(0.5f, 1);
        var view = viewObj.AddComponent<ScrollView>();
        view.Content = content;
        var list = viewObj.AddComponent<RecyclingList>();
        list.ScrollView = view;
        list.ItemHeight = 50;
        // 40 items of height 50 need 2000 units against a view 500 high, so only part of them can
        // be in view. The frame that follows fills the list before it is copied.
        list.ResetItems(40);
        _host.RunFrame();

        var copy = viewObj.Instantiate(_canvas.Owner);
        var copied = copy.CopyOf(viewObj, list);
        var copiedContent = copy.FindChild("Content")!;
        Assert.Same(copiedContent.Rect(), copied.ScrollView!.Content);
        // No frame has run since the copy was made, so these rows came with it; each must hang
        // under the copied content, not the template's.
        Assert.NotEmpty(copied.VisibleItems);
        Assert.All(copied.VisibleItems.Values, h => Assert.Same(copiedContent, h.Root.Parent));

        copied.ResetItems(80);
        // Item 30 starts around 30 * 50 = 1500 units down, well past the first 500, so the copy
        // has to bring other items into view.
        copied.ScrollTo(30);
        _host.RunFrame();
        Assert.All(copied.VisibleItems.Values, h => Assert.Same(copiedContent, h.Root.Parent));
        Assert.All(list.VisibleItems.Values, h => Assert.Same(content.Owner, h.Root.Parent));
        // Had the copy put rows under the template's content, there would be more children than
        // the template's list created.
        Assert.Equal(content.Owner.Children.Count, list.CreatedRowCount);
    }
}
