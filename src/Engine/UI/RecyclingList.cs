using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>One row object of a recycling list and the data index it shows now.</summary>
[CopiedWithHolder]
public class ViewsHolder
{
    public SceneObject Root { get; protected internal set; } = null!;
    public RectTransform RootRect => Root.Rect();
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>Finds the row's parts once, after the row object is made.</summary>
    public virtual void CollectViews() { }
}

/// <summary>
/// A vertical list of equal-height rows over a scroll view: row objects exist only for the rows in
/// view and are rebound as the list scrolls. Derived lists make rows (<see cref="CreateViewsHolder"/>)
/// and fill them (<see cref="UpdateViewsHolder"/>); the data store is theirs.
/// </summary>
public abstract class RecyclingListView<THolder> : Component where THolder : ViewsHolder
{
    private RecyclingWindow<THolder>? _window;
    private float _lastOffset = float.NaN;

    public ScrollView? ScrollView { get; set; }
    public float ItemHeight { get; set; } = 100f;
    public float Spacing { get; set; }
    public int ItemsCount { get; private set; }
    public IReadOnlyDictionary<int, THolder> VisibleItems => Window.ShownRows;
    public int CreatedRowCount => Window.CreatedRows;
    /// <summary>Rows bound so far (a row is bound when it comes into view).</summary>
    public int BindCount => Window.BindCount;

    /// <summary>Makes a row object under <paramref name="content"/> for the first item it will show.</summary>
    protected abstract THolder CreateViewsHolder(SceneObject content, int itemIndex);

    /// <summary>Shows item <see cref="ViewsHolder.ItemIndex"/> in the row.</summary>
    protected abstract void UpdateViewsHolder(THolder holder);

    private RectTransform Content => ScrollView?.Content ?? throw new InvalidOperationException("The list needs a scroll view with content.");

    private RecyclingWindow<THolder> Window => _window ??= new RecyclingWindow<THolder>(
        () =>
        {
            var h = CreateViewsHolder(Content.Owner, 0);
            h.CollectViews();
            return h;
        },
        (h, i) =>
        {
            h.ItemIndex = i;
            var rt = h.RootRect;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, ItemHeight);
            rt.AnchoredPosition = new Vector2(0, -_window!.RowTop(i));
            UpdateViewsHolder(h);
        },
        (h, active) => h.Root.SetActive(active));

    /// <summary>Scrolled distance from the top, in the content's units.</summary>
    public float ScrollOffset
    {
        get
        {
            if (ScrollView?.Content is null) return 0f;
            var c = ScrollView.Content;
            var view = ScrollView.Viewport ?? ScrollView.Owner.Rect();
            var top = Vector2.Transform(new Vector2(0, c.Rect.YMax), c.LocalToWorld * view.WorldToLocal).Y;
            return Math.Max(0f, top - view.Rect.YMax);
        }
    }

    /// <summary>Replaces the data: <paramref name="count"/> items, rows rebound.</summary>
    public void ResetItems(int count, bool keepVelocity = false)
    {
        ItemsCount = Math.Max(0, count);
        var w = Window;
        w.ItemHeight = ItemHeight;
        w.Spacing = Spacing;
        w.ViewportHeight = (ScrollView?.Viewport ?? ScrollView?.Owner.Rect())?.Rect.Height ?? 0f;
        var v = ScrollView?.Velocity ?? Vector2.Zero;
        Content.SetSizeWithCurrentAnchors(1, w.ItemHeight * ItemsCount + w.Spacing * Math.Max(0, ItemsCount - 1));
        w.SetCount(ItemsCount, ScrollOffset);
        if (ScrollView != null) ScrollView.Velocity = keepVelocity ? v : Vector2.Zero;
        _lastOffset = ScrollOffset;
    }

    public void InsertItems(int index, int count) => ResetItems(ItemsCount + Math.Max(0, count), keepVelocity: true);
    public void RemoveItems(int index, int count) => ResetItems(ItemsCount - Math.Clamp(count, 0, ItemsCount), keepVelocity: true);

    /// <summary>Rebinds the rows in view (their data changed).</summary>
    public void Refresh() => Window.RefreshAll();

    /// <summary>Scrolls so that item <paramref name="index"/> is at the top.</summary>
    public void ScrollTo(int index)
    {
        if (ScrollView is null || ItemsCount == 0) return;
        var range = Content.Rect.Height - Window.ViewportHeight;
        if (range <= 0) return;
        ScrollView.VerticalNormalizedPosition = 1f - Math.Clamp(Window.RowTop(index) / range, 0f, 1f);
        UpdateWindow();
    }

    /// <summary>Set once the list has started; views wait for it before they fill it.</summary>
    public bool IsInitialized { get; private set; }

    protected internal override void Start() => IsInitialized = true;

    protected internal override void LateUpdate() => UpdateWindow();

    private void UpdateWindow()
    {
        if (ScrollView?.Content is null || _window is null) return;
        var offset = ScrollOffset;
        if (offset == _lastOffset) return;
        _lastOffset = offset;
        _window.Update(offset);
    }
}

/// <summary>A recycling list whose rows come from a builder and are filled by a callback.</summary>
public sealed class RecyclingList : RecyclingListView<ViewsHolder>
{
    public Func<SceneObject, SceneObject>? BuildRow { get; set; }
    public Action<ViewsHolder>? BindRow { get; set; }

    protected override ViewsHolder CreateViewsHolder(SceneObject content, int itemIndex)
    {
        var root = BuildRow?.Invoke(content) ?? content.CreateUiChild("Row");
        return new ViewsHolder { Root = root, ItemIndex = itemIndex };
    }

    protected override void UpdateViewsHolder(ViewsHolder holder) => BindRow?.Invoke(holder);
}

/// <summary>Options of text and sprite; the chosen one is shown in the caption.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private SceneObject? _list;

    /// <summary>An option: its text, and a sprite drawn with <paramref name="ImageColor"/> (white when not given).</summary>
    public readonly record struct Option(string Text, Sprite? Image = null, Color? ImageColor = null);

    public List<Option> Options { get; } = new();
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public float ItemHeight { get; set; } = 40f;
    public bool IsExpanded => _list is { IsDestroyed: false };

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new Option(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = Options.Count > 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)] : new Option("");
        if (CaptionText != null) CaptionText.Text = o.Text;
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = o.Image;
            CaptionImage.Color = o.ImageColor ?? Color.White;
            CaptionImage.Enabled = o.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list below the dropdown.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        _list = Owner.CreateUiChild("Dropdown List");
        var lrt = _list.Rect();
        lrt.AnchorMin = new Vector2(0, 0);
        lrt.AnchorMax = new Vector2(1, 0);
        lrt.Pivot = new Vector2(0.5f, 1);
        lrt.SizeDelta = new Vector2(0, ItemHeight * Options.Count);
        lrt.AnchoredPosition = Vector2.Zero;
        _list.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.2f, 0.95f);
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = _list.CreateUiChild("Item " + i);
            var irt = item.Rect();
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            irt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            item.AddComponent<Image>().Color = i == _value ? new Color(0.3f, 0.4f, 0.7f) : new Color(0.2f, 0.2f, 0.26f);
            var b = item.AddComponent<Button>();
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            var textLeft = 10f;
            if (Options[i].Image is { } sprite)
            {
                var icon = item.CreateUiChild("Icon");
                icon.Rect().Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(ItemHeight - 8, ItemHeight - 8), new Vector2(0, 0.5f));
                var iconImage = icon.AddComponent<Image>();
                iconImage.Sprite = sprite;
                iconImage.Color = Options[i].ImageColor ?? Color.White;
                iconImage.PreserveAspect = true;
                iconImage.RaycastTarget = false;
                textLeft = ItemHeight + 4;
            }
            var text = item.CreateUiChild("Text");
            text.Rect().Stretch(textLeft, 0, 10, 0);
            var label = text.AddComponent<Label>();
            label.Text = Options[i].Text;
            label.FontSize = Math.Max(10f, ItemHeight * 0.5f);
            label.VerticalAlign = Text.VerticalAlign.Middle;
        }
    }

    public void Hide()
    {
        _list?.Destroy();
        _list = null;
    }
}
