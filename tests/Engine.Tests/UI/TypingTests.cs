using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Keys and characters as the window reports them, through the event queue and the host's input, into a
/// focused text field: whatever the pace, the field ends with what was typed in the order it was typed.
/// </summary>
[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class TypingTests() : Engine.Tests.Support.UiScreen(new Vector2(1280, 720))
{
    private readonly InputEventQueue _queue = new();

    private InputField Field(string text)
    {
        _ui.ReadHostInput = true;
        var o = _canvas.Owner.CreateUiChild("Name");
        o.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
        o.AddComponent<Image>();
        var label = o.CreateUiChild("Text").AddComponent<Label>();
        var field = o.AddComponent<InputField>();
        field.TextLabel = label;
        field.SetTextWithoutNotify(text);
        field.Focus();
        _host.RunFrame();
        return field;
    }

    private void Tap(Input.Key key)
    {
        _queue.Add(InputEvent.ForKey(key, true));
        _queue.Add(InputEvent.ForKey(key, false));
    }

    // A letter as the platform reports it: its key goes down, the character comes, the key goes up.
    private void Letter(char c)
    {
        var key = char.IsAsciiLetter(c) ? Enum.Parse<Input.Key>(char.ToUpperInvariant(c).ToString()) : c == ' ' ? Input.Key.Space : Input.Key.None;
        if (key != Input.Key.None) _queue.Add(InputEvent.ForKey(key, true));
        _queue.Add(InputEvent.ForCharacter(c));
        if (key != Input.Key.None) _queue.Add(InputEvent.ForKey(key, false));
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _host.Input.Script.Step(_queue.ApplyTo);
            _host.RunFrame();
        }
    }

    private void UntilTaken()
    {
        for (var i = 0; i < 500 && _queue.Count > 0; i++) Frames(1);
        Assert.Equal(0, _queue.Count);
    }

    [Theory]
    [InlineData(0)] // everything before one frame
    [InlineData(1)] // a key a frame
    [InlineData(3)] // a slow typist: frames between the keys
    public void ABackspaceBurstThenTypingGivesTheTypedName(int framesBetweenLetters)
    {
        var field = Field("Player1");
        for (var i = 0; i < 10; i++) Tap(Input.Key.Backspace);
        foreach (var c in "Mirela Zoe")
        {
            Letter(c);
            Frames(framesBetweenLetters);
        }

        UntilTaken();
        Assert.Equal("Mirela Zoe", field.Text);
    }

    [Fact]
    public void ABurstThePlatformReportsAsOneHeldKeyDeletesOncePerRepeatButABackKeyHeldGoesBackOnce()
    {
        // X11 tells quick presses of one key from its auto-repeat by their times alone: a press, repeats, a release.
        var field = Field("Player1");
        _queue.Add(InputEvent.ForKey(Input.Key.Backspace, true));
        for (var i = 0; i < 4; i++) _queue.Add(InputEvent.ForKeyRepeat(Input.Key.Backspace));
        _queue.Add(InputEvent.ForKey(Input.Key.Backspace, false));
        foreach (var c in "er") Letter(c);
        UntilTaken();
        Assert.Equal("Pler", field.Text);

        var backs = 0;
        _ui.Events.BackPressed += () => backs++;
        _queue.Add(InputEvent.ForKey(Input.Key.Escape, true));
        for (var i = 0; i < 3; i++) _queue.Add(InputEvent.ForKeyRepeat(Input.Key.Escape));
        _queue.Add(InputEvent.ForKey(Input.Key.Escape, false));
        UntilTaken();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void RepeatsReachTheFieldInTheFrameTheyComeIn()
    {
        var field = Field("Player1");
        _queue.Add(InputEvent.ForKey(Input.Key.Backspace, true));
        for (var i = 0; i < 4; i++) _queue.Add(InputEvent.ForKeyRepeat(Input.Key.Backspace));
        Frames(1);
        Assert.Equal("Pl", field.Text);
        // A repeat of a key already held changes no key: the release still waits for nothing but itself.
        _queue.Add(InputEvent.ForKeyRepeat(Input.Key.Backspace));
        _queue.Add(InputEvent.ForKey(Input.Key.Backspace, false));
        Frames(1);
        Assert.Equal("P", field.Text);
        Assert.Equal(0, _queue.Count);
    }

    [Fact]
    public void ControlATakesTheWholeTextWhichTheNextLetterOrBackspaceReplaces()
    {
        var field = Field("Player1");
        _queue.Add(InputEvent.ForKey(Input.Key.LeftControl, true));
        Tap(Input.Key.A);
        _queue.Add(InputEvent.ForKey(Input.Key.LeftControl, false));
        UntilTaken();
        Assert.True(field.IsAllSelected);
        Assert.Equal("Player1", field.Text);
        foreach (var c in "Zoe") Letter(c);
        UntilTaken();
        Assert.Equal("Zoe", field.Text);
        Assert.False(field.IsAllSelected);

        // An A without Control is a letter; Control+A and Backspace empties the field.
        Letter('a');
        _queue.Add(InputEvent.ForKey(Input.Key.RightControl, true));
        Tap(Input.Key.A);
        _queue.Add(InputEvent.ForKey(Input.Key.RightControl, false));
        Tap(Input.Key.Backspace);
        Letter('M');
        UntilTaken();
        Assert.Equal("M", field.Text);
    }
}
