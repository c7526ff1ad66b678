using System.Numerics;

namespace Engine.Input;

/// <summary>One press or release as the platform reported it: a pointer button (at a position) or a key; or a typed character (<see cref="Character"/> above 0).</summary>
public readonly record struct InputEvent(bool IsKey, int Code, bool Pressed, Vector2 Position, int Character = 0, bool IsRepeat = false)
{
    /// <summary>A held key's repeat (the platform's auto-repeat, or presses too quick to tell from it): for text fields only.</summary>
    public static InputEvent ForKeyRepeat(Key key) => new(true, (int)key, true, default, 0, true);

    public static InputEvent Button(PointerButton button, bool pressed, Vector2 position) => new(false, (int)button, pressed, position);

    public static InputEvent ForKey(Key key, bool pressed) => new(true, (int)key, pressed, default);

    /// <summary>A typed character (a Unicode code point).</summary>
    public static InputEvent ForCharacter(int codePoint) => new(false, 0, false, default, codePoint);
}

/// <summary>
/// Presses and releases in the order the platform reported them, however short: a click whose press and
/// release both come between two frames is still a click. Each frame takes the events in order until one
/// would change a button or key a second time; that event and everything after it wait for the next
/// frame, so every press is seen down for a frame before it goes up, at its own position. Typed characters
/// travel in the same line, so they reach a text field in their order among the keys (a Backspace burst
/// followed by typing deletes before it types). Thread-safe to add to.
/// </summary>
public sealed class InputEventQueue
{
    private readonly object _gate = new();
    private readonly List<InputEvent> _pending = [];
    private readonly HashSet<(bool, int)> _changedThisFrame = [];

    public int Count
    {
        get
        {
            lock (_gate) return _pending.Count;
        }
    }

    public void Add(InputEvent e)
    {
        lock (_gate) _pending.Add(e);
    }

    /// <summary>Feeds this frame's share of the events into <paramref name="input"/>.</summary>
    public void ApplyTo(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        lock (_gate)
        {
            _changedThisFrame.Clear();
            var taken = 0;
            foreach (var e in _pending)
            {
                // Characters and repeats change no key: they never wait but for what came before them.
                if (e.Character <= 0 && !e.IsRepeat && !_changedThisFrame.Add((e.IsKey, e.Code)))
                {
                    break;
                }

                Apply(input, e);
                taken++;
            }

            _pending.RemoveRange(0, taken);
        }
    }

    private static void Apply(InputState input, InputEvent e)
    {
        if (e.Character > 0)
        {
            if (e.Character <= 0x10FFFF && e.Character is < 0xD800 or > 0xDFFF) input.AddText(char.ConvertFromUtf32(e.Character));
            return;
        }

        if (e.IsKey)
        {
            if (e.IsRepeat) input.RepeatKey((Key)e.Code);
            else if (e.Pressed) input.PressKey((Key)e.Code);
            else input.ReleaseKey((Key)e.Code);
            return;
        }

        input.MovePointer(e.Position);
        if (e.Pressed) input.Press((PointerButton)e.Code);
        else input.Release((PointerButton)e.Code);
    }
}
