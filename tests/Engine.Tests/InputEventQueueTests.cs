/*
 * Checks that InputEventQueue spreads queued events over frames, so that a press and release
 * arriving between two frames are both seen. The tests add events, pass ApplyTo to the input
 * script as one step, and run one frame. ApplyTo applies the events that fit that frame in order
 * and leaves the rest for the next step, so a backlog needs one Step call per frame.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests;

public class InputEventQueueTests
{
    private static InputEvent Press(float x = 0) => InputEvent.Button(PointerButton.Primary, true, new Vector2(x, 0));

    private static InputEvent Release(float x = 0) => InputEvent.Button(PointerButton.Primary, false, new Vector2(x, 0));

    [Fact]
    public void ClicksBetweenTwoFramesAreEachSeenDownThenUpInOrder()
    {
        using var host = new EngineHost();
        var queue = new InputEventQueue();
        // Two quick clicks at different places and a quick Escape, all before the next frame.
        foreach (var e in new[] { Press(10), Release(10), Press(50), Release(50), InputEvent.ForKey(Key.Escape, true), InputEvent.ForKey(Key.Escape, false) })
        {
            queue.Add(e);
        }

        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            host.Input.Script.Step(queue.ApplyTo);
            host.RunFrame();
            var input = host.Input;
            seen.Add($"{(input.PointerDown ? "down" : "")}{(input.PointerUp ? "up" : "")}@{input.PointerPosition.X}{(input.BackPressed ? " back" : "")}{(input.GetKeyUp(Key.Escape) ? " back-up" : "")}");
        }

        // Each frame stops before an event that would change the same button or key again.
        // Release(50) and the Escape press concern different inputs and share frame 4; the Escape
        // release has to wait for frame 5.
        Assert.Equal(["down@10", "up@10", "down@50", "up@50 back", "@50 back-up"], seen);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void AHeldPressAndOtherButtonsGoThroughInOneFrame()
    {
        using var host = new EngineHost();
        var queue = new InputEventQueue();
        queue.Add(Press(5));
        queue.Add(InputEvent.Button(PointerButton.Secondary, true, new Vector2(5, 0)));
        host.Input.Script.Step(queue.ApplyTo);
        host.RunFrame();
        // Presses of two different buttons don't hold each other up, so one step applies both.
        Assert.True(host.Input.PointerDown && host.Input.GetButtonDown(PointerButton.Secondary));

        queue.Add(Release(7));
        host.Input.Script.Step(queue.ApplyTo);
        host.RunFrame();
        // Only the primary button was released, so the secondary one is still held from the frame
        // before.
        Assert.True(host.Input.PointerUp && host.Input.GetButton(PointerButton.Secondary));
        Assert.Equal(new Vector2(7, 0), host.Input.PointerPosition);
    }
}
