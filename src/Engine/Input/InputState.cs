using System.Numerics;

namespace Engine.Input;

/// <summary>
/// This frame's input, read on the main thread: the pointer (position in window pixels, buttons down,
/// held and up this frame), scroll, keys, typed characters and the back key (Escape). A backend (the
/// window, or <see cref="Script"/> in headless runs) feeds it in the input phase through the
/// <c>Press</c>/<c>Release</c>/<c>Move</c> calls; a press and release in one frame count as both down and up.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly HashSet<Key> _keysHeld = [];
    private readonly HashSet<Key> _keysDown = [];
    private readonly HashSet<Key> _keysUp = [];
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<Typed> _typed = [];
    private Vector2 _frameStartPosition;

    public InputState() => Script = new ScriptedInput(this);

    /// <summary>Queued input for headless runs and tests; applied at the start of each input phase.</summary>
    public ScriptedInput Script { get; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 PointerDelta => PointerPosition - _frameStartPosition;

    /// <summary>Scroll this frame (y: positive away from the user).</summary>
    public Vector2 Scroll { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _text.ToString();

    /// <summary>This frame's key presses and typed text in the order they came, for a text field: a Backspace typed between two letters falls between them.</summary>
    public IReadOnlyList<Typed> TypedInOrder => _typed;

    public bool PointerDown => _down[0];

    public bool PointerHeld => _held[0];

    public bool PointerUp => _up[0];

    /// <summary>The device back key (Escape) went down this frame.</summary>
    public bool BackPressed => _keysDown.Contains(Key.Escape);

    public bool GetButtonDown(PointerButton button) => _down[(int)button];

    public bool GetButton(PointerButton button) => _held[(int)button];

    public bool GetButtonUp(PointerButton button) => _up[(int)button];

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public bool GetKey(Key key) => _keysHeld.Contains(key);

    public bool GetKeyUp(Key key) => _keysUp.Contains(key);

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void Press(PointerButton button = PointerButton.Primary)
    {
        if (!_held[(int)button])
        {
            _held[(int)button] = true;
            _down[(int)button] = true;
        }
    }

    public void Release(PointerButton button = PointerButton.Primary)
    {
        if (_held[(int)button])
        {
            _held[(int)button] = false;
            _up[(int)button] = true;
        }
    }

    public void AddScroll(Vector2 delta) => Scroll += delta;

    public void PressKey(Key key)
    {
        if (_keysHeld.Add(key))
        {
            _keysDown.Add(key);
            // Whether Control was held is kept with the press: it may be let go later in the same frame.
            _typed.Add(new Typed(key, null, _keysHeld.Contains(Key.LeftControl) || _keysHeld.Contains(Key.RightControl)));
        }
    }

    /// <summary>A held key repeats: a text field takes it as another press; the key's own state does not change.</summary>
    public void RepeatKey(Key key)
    {
        if (!_keysHeld.Contains(key))
        {
            PressKey(key);
            return;
        }

        _typed.Add(new Typed(key, null, _keysHeld.Contains(Key.LeftControl) || _keysHeld.Contains(Key.RightControl), Repeat: true));
    }

    public void ReleaseKey(Key key)
    {
        if (_keysHeld.Remove(key))
        {
            _keysUp.Add(key);
        }
    }

    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _text.Append(text);
        _typed.Add(new Typed(Key.None, text, false));
    }

    /// <summary>Clears the per-frame parts and applies the script's next step; the host calls it before the backend polls.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _keysUp.Clear();
        _text.Clear();
        _typed.Clear();
        Scroll = Vector2.Zero;
        _frameStartPosition = PointerPosition;
        Script.ApplyNext();
    }
}

/// <summary>A key press (<see cref="Text"/> none) or typed text (<see cref="Key"/> none), with whether Control was held at a press and whether it is a held key's repeat.</summary>
public readonly record struct Typed(Key Key, string? Text, bool Control, bool Repeat = false);
