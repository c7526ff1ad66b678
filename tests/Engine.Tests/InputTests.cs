/*
 * Checks the per-frame input state that scripted input produces: button and key edges, held state,
 * typed text, scroll and pointer movement. Each script step is used up by one frame, so the tests
 * queue their steps first and read host.Input after each RunFrame.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests;

public class InputTests
{
    [Fact]
    public void ScriptedTapIsDownHeldThenUpOnePhasePerFrame()
    {
        using var host = new EngineHost();
        host.Input.Script.Tap(100, 200).Wait(1);
        var seen = new List<(bool Down, bool Held, bool Up)>();
        for (var i = 0; i < 3; i++)
        {
            host.RunFrame();
            seen.Add((host.Input.PointerDown, host.Input.PointerHeld, host.Input.PointerUp));
        }

        // Tap fills two frames, with down and held together in the first and up alone in the
        // second. Wait(1) supplies the idle third frame, where the flags are clear but the
        // position stays.
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
        Assert.Equal(new Vector2(100, 200), host.Input.PointerPosition);
    }

    [Fact]
    public void PressAndReleaseInOneFrameCountAsDownAndUp()
    {
        using var host = new EngineHost();
        host.Input.Script.Step(i =>
        {
            i.Press();
            i.Release();
            i.PressKey(Key.Escape);
            i.ReleaseKey(Key.Escape);
        });
        host.RunFrame();
        // Both edges are reported even though the button is up again by the end of the step, which
        // is why held is false.
        Assert.True(host.Input.PointerDown && host.Input.PointerUp && !host.Input.PointerHeld);
        Assert.True(host.Input.BackPressed);
        Assert.True(host.Input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void KeysTextAndScrollLastOneFrame()
    {
        using var host = new EngineHost();
        host.Input.Script.Step(i =>
        {
            i.PressKey(Key.A);
            i.AddText("hé");
            i.AddScroll(new Vector2(0, 2));
            i.MovePointer(new Vector2(5, 5));
        }).Step(i => i.MovePointer(new Vector2(8, 1)));
        host.RunFrame();
        Assert.True(host.Input.GetKeyDown(Key.A));
        Assert.Equal("hé", host.Input.TypedText);
        Assert.Equal(2, host.Input.Scroll.Y);
        host.RunFrame();
        // Down is an edge that lasts one frame, while the key itself stays held because nothing
        // released it. Text and scroll are cleared in the same way.
        Assert.False(host.Input.GetKeyDown(Key.A));
        Assert.True(host.Input.GetKey(Key.A));
        Assert.Equal("", host.Input.TypedText);
        Assert.Equal(Vector2.Zero, host.Input.Scroll);
        // The delta is the movement since the previous frame: (8, 1) minus (5, 5).
        Assert.Equal(new Vector2(3, -4), host.Input.PointerDelta);
        Assert.False(host.Input.BackPressed);
    }
}
