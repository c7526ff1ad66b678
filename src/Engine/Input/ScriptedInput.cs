using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input played back one step per frame, in the order queued: <c>Tap(100, 200)</c> presses in the next
/// frame and releases in the one after. Steps apply before the backend's own input.
/// </summary>
public sealed class ScriptedInput
{
    private readonly InputState _input;
    private readonly Queue<Action<InputState>> _steps = new();

    internal ScriptedInput(InputState input) => _input = input;

    /// <summary>Steps not yet played.</summary>
    public int Pending => _steps.Count;

    /// <summary>Queues one frame's worth of input.</summary>
    public ScriptedInput Step(Action<InputState> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _steps.Enqueue(step);
        return this;
    }

    /// <summary>Queues frames with no scripted input.</summary>
    public ScriptedInput Wait(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _steps.Enqueue(static _ => { });
        }

        return this;
    }

    public ScriptedInput MovePointer(float x, float y) => Step(i => i.MovePointer(new Vector2(x, y)));

    /// <summary>Moves and presses in one frame, releases in the next.</summary>
    public ScriptedInput Tap(float x, float y) =>
        Step(i =>
        {
            i.MovePointer(new Vector2(x, y));
            i.Press();
        }).Step(i => i.Release());

    public ScriptedInput PointerPress(float x, float y) => Step(i =>
    {
        i.MovePointer(new Vector2(x, y));
        i.Press();
    });

    public ScriptedInput PointerRelease() => Step(i => i.Release());

    /// <summary>Key down in one frame, up in the next.</summary>
    public ScriptedInput PressKey(Key key) => Step(i => i.PressKey(key)).Step(i => i.ReleaseKey(key));

    /// <summary>The back key (Escape), down then up.</summary>
    public ScriptedInput Back() => PressKey(Key.Escape);

    public ScriptedInput Type(string text) => Step(i => i.AddText(text));

    public ScriptedInput Scroll(float dy, float dx = 0) => Step(i => i.AddScroll(new Vector2(dx, dy)));

    internal void ApplyNext()
    {
        if (_steps.TryDequeue(out var step))
        {
            step(_input);
        }
    }
}
