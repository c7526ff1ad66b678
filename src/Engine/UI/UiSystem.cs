using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// The UI of one engine host: its canvases, the tween runner, the event system and the input the
/// backend (or a test) feeds in. A driver object that survives scene changes ticks it every frame.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineHost, UiSystem> Systems = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<RenderTargetView> _targets = new();
    private readonly UiDrawContext _ctx = new();
    private bool _canvasOrderDirty;

    private UiSystem(EngineHost host)
    {
        Host = host;
        Events = new EventSystem(this);
    }

    public static UiSystem Of(EngineHost host)
    {
        if (Systems.TryGetValue(host, out var ui)) return ui;
        ui = new UiSystem(host);
        Systems.Add(host, ui);
        var driver = host.Scenes.Survivors.CreateObject("[UI]");
        driver.AddComponent<UiDriver>().System = ui;
        return ui;
    }

    public EngineHost Host { get; }
    public TweenRunner Tweens { get; } = new();
    public EventSystem Events { get; }
    /// <summary>Input of the current frame; the backend writes it before the frame's update.</summary>
    public UiInput Input { get; } = new();
    /// <summary>Screen size in pixels; the backend sets it, headless runs keep the default.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Reads the screen size each frame (the window's); null keeps <see cref="ScreenSize"/>.</summary>
    public Func<Vector2>? ScreenSizeSource { get; set; }

    /// <summary>Copy the host's pointer, wheel, keys and text into <see cref="Input"/> each frame.</summary>
    public bool ReadHostInput { get; set; } = true;

    /// <summary>Font measures for layout; the drawing backend replaces the headless default.</summary>
    public IFontMetrics Font { get; set; } = new FixedFontMetrics();
    /// <summary>Sprites that rich text names with &lt;sprite=…&gt; or &lt;sprite name=…&gt;.</summary>
    public SpriteAtlas TextSprites { get; set; } = new();
    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>Frames drawn so far.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Named global events of the UI (sent by animations and screens, heard by listeners).</summary>
    public event Action<string>? GameEvent;

    public void SendGameEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        GameEvent?.Invoke(name);
    }

    /// <summary>Runs after the UI's own update each frame (hooks for assets and audio pumps).</summary>
    public event Action? Updated;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) { _canvases.Add(c); _canvasOrderDirty = true; }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void MarkCanvasOrderDirty() => _canvasOrderDirty = true;
    internal void Register(RenderTargetView v) { if (!_targets.Contains(v)) _targets.Add(v); }
    internal void Unregister(RenderTargetView v) => _targets.Remove(v);

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _canvasOrderDirty = false;
    }

    /// <summary>Creates a root object with a canvas and a scaler in the active scene.</summary>
    public Canvas CreateCanvas(string name, int sortOrder = 0, Vector2? referenceResolution = null, float match = 0.5f)
    {
        var obj = Host.Scenes.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (referenceResolution is { } rr)
        {
            var s = obj.AddComponent<CanvasScaler>();
            s.ReferenceResolution = rr;
            s.MatchWidthOrHeight = match;
        }
        _canvasOrderDirty = true;
        canvas.Fit(ScreenSize);
        return canvas;
    }

    /// <summary>Fits canvases to the screen (the layout pass reads the result).</summary>
    public void FitCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsRootCanvas) c.Fit(ScreenSize);
            else c.Unfit();
        }
    }

    private Vector2 _lastHostPointer;

    internal void Tick()
    {
        if (ScreenSizeSource is { } size) ScreenSize = size();
        if (ReadHostInput) CopyHostInput();
        FitCanvases();
        Events.Process(Input, Host.Time.UnscaledTime);
        Tweens.Update(Host.Time.DeltaTime, Host.Time.UnscaledDeltaTime);
        Updated?.Invoke();
        Input.EndFrame();
    }

    private void CopyHostInput()
    {
        var hi = Host.Input;
        // Host coordinates are y down; the UI's are y up.
        if (hi.PointerPosition != _lastHostPointer || hi.PointerDown || hi.PointerUp)
        {
            Input.PointerPosition = new Vector2(hi.PointerPosition.X, ScreenSize.Y - hi.PointerPosition.Y);
            _lastHostPointer = hi.PointerPosition;
        }
        if (hi.PointerDown) { Input.PointerPressed = true; Input.PointerHeld = true; }
        if (hi.PointerUp) { Input.PointerReleased = true; Input.PointerHeld = false; }
        if (hi.Scroll != Vector2.Zero) Input.Wheel += new Vector2(hi.Scroll.X, hi.Scroll.Y);
        foreach (var typed in hi.TypedInOrder)
        {
            if (typed.Text != null) Input.Type(typed.Text);
            else if (UiKeyOf(typed) is { } key && (!typed.Repeat || key is UiKey.Backspace or UiKey.Delete or UiKey.Left or UiKey.Right or UiKey.Home or UiKey.End))
                Input.PressKey(key);
        }
    }

    private static UiKey? UiKeyOf(Engine.Input.Typed typed) => typed.Key switch
    {
        Engine.Input.Key.Escape => UiKey.Escape,
        Engine.Input.Key.Backspace => UiKey.Backspace,
        Engine.Input.Key.Enter => UiKey.Enter,
        Engine.Input.Key.Delete => UiKey.Delete,
        Engine.Input.Key.Left => UiKey.Left,
        Engine.Input.Key.Right => UiKey.Right,
        Engine.Input.Key.Home => UiKey.Home,
        Engine.Input.Key.End => UiKey.End,
        Engine.Input.Key.A when typed.Control => UiKey.SelectAll,
        _ => null,
    };

    /// <summary>The topmost raycast target under a world point over all canvases.</summary>
    public Graphic? Raycast(Vector2 world)
    {
        if (_canvasOrderDirty) SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.DrawsInOwnTurn) continue;
            var hit = UiTree.Raycast(c.Owner, world, isRoot: true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Draws render targets, then every canvas in sort order.</summary>
    public void Render(IUiRenderer renderer)
    {
        if (_canvasOrderDirty) SortCanvases();
        FitCanvases();
        _ctx.Renderer = renderer;
        for (var i = 0; i < _targets.Count; i++)
        {
            var v = _targets[i];
            if (v.Target is not { IsDestroyed: false } target || !v.Owner.ActiveInHierarchy || !v.Enabled) continue;
            var rt = v.Owner.Rect();
            var r = rt.Rect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            // The node's own rectangle fills the texture, whatever its place on screen.
            var toTex = rt.WorldToLocal
                * Matrix3x2.CreateTranslation(-r.XMin, -r.YMax)
                * Matrix3x2.CreateScale(target.Width / r.Width, -target.Height / r.Height);
            _ctx.WorldToScreen = toTex;
            _ctx.Alpha = 1f;
            renderer.BeginTarget(target, v.ClearColor);
            UiTree.Draw(v.Owner, _ctx, v, isRoot: true);
            renderer.EndTarget();
        }
        var flip = new Matrix3x2(1, 0, 0, -1, 0, ScreenSize.Y);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.DrawsInOwnTurn) continue;
            _ctx.WorldToScreen = flip;
            _ctx.Alpha = 1f;
            UiTree.Draw(c.Owner, _ctx, null, isRoot: true);
        }
        DrawnFrames++;
    }
}

/// <summary>Runs its actions when the UI's game event of its name is sent, while enabled.</summary>
public sealed class GameEventListener : Component
{
    public string EventName { get; set; } = "";
    public UiEvent OnEvent { get; } = new();

    protected internal override void OnEnable() => UiSystem.Of(Host).GameEvent += Heard;
    protected internal override void OnDisable() => UiSystem.Of(Host).GameEvent -= Heard;

    private void Heard(string name)
    {
        if (name == EventName) OnEvent.Invoke();
    }
}

/// <summary>Ticks the UI of its host once per frame.</summary>
internal sealed class UiDriver : Component
{
    public UiSystem System { get; set; } = null!;

    protected internal override void Awake() => Owner.SurviveSceneChanges();

    protected internal override void Update() => System.Tick();
}

/// <summary>
/// Named and numbered sprites (rich-text sprite glyphs, sprite lists). A sprite may be added as a maker,
/// run the first time the sprite is asked for, so a long list of drawn icons costs nothing until shown.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly List<Sprite?> _sprites = new();
    private readonly List<Func<Sprite>?> _makers = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public int Count => _sprites.Count;

    /// <summary>Every sprite, made where still pending.</summary>
    public IReadOnlyList<Sprite> Sprites
    {
        get
        {
            for (var i = 0; i < _sprites.Count; i++) Make(i);
            return _sprites!;
        }
    }

    public void Add(Sprite sprite)
    {
        _sprites.Add(sprite);
        _makers.Add(null);
        _byName[sprite.Name] = _sprites.Count - 1;
    }

    /// <summary>Adds a sprite under <paramref name="name"/> that <paramref name="make"/> draws when first asked for.</summary>
    public void Add(string name, Func<Sprite> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _sprites.Add(null);
        _makers.Add(make);
        _byName[name] = _sprites.Count - 1;
    }

    public Sprite? Get(int index) => index >= 0 && index < _sprites.Count ? Make(index) : null;
    public Sprite? Get(string name) => _byName.TryGetValue(name, out var index) ? Make(index) : null;

    /// <summary>Whether a sprite of that name was added (made or not).</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    private Sprite Make(int index)
    {
        if (_sprites[index] is { } ready) return ready;
        var made = _makers[index]!();
        _sprites[index] = made;
        _makers[index] = null;
        return made;
    }
}
