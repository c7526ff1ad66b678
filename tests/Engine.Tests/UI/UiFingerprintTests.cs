/*
 * Checks that the value UiFingerprint builds from a render pass is stable for an unchanged screen
 * and differs after a visible change. One image and one label are put on the canvas, then
 * position, tint, texture content, text and visibility are altered in turn. Each reading renders
 * into a new UiFingerprint, so nothing carries over between readings.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class UiFingerprintTests() : Engine.Tests.Support.UiScreen(new Vector2(1000, 1000))
{
    private ulong Fingerprint()
    {
        var f = new UiFingerprint(_ui.Font);
        _ui.Render(f);
        return f.Value;
    }

    [Fact]
    public void TheNumberStaysWhileTheScreenDoesAndMovesWithAnyVisibleChange()
    {
        var tex = Texture.Solid(8, 8, Color.White);
        var node = _canvas.Owner.CreateUiChild("Img");
        node.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        var image = node.AddComponent<Image>();
        image.Sprite = Sprite.Create(tex);
        var label = _canvas.Owner.CreateUiChild("Text").AddComponent<Label>();
        label.Text = "Play";
        _host.RunFrame();
        var still = Fingerprint();
        _host.RunFrames(3);
        Assert.Equal(still, Fingerprint());

        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("moved", () => node.Rect().AnchoredPosition = new Vector2(0, 1), () => node.Rect().AnchoredPosition = Vector2.Zero),
            ("tinted", () => image.Color = new Color(1, 1, 1, 0.5f), () => image.Color = Color.White),
            ("pixels", () => tex.SetPixels(new byte[8 * 8 * 4]), () => { }),
            ("text", () => label.Text = "Plan", () => label.Text = "Play"),
            ("hidden", () => node.SetActive(false), () => node.SetActive(true)),
        };
        foreach (var (what, change, undo) in changes)
        {
            // Read afresh in each round, because the pixel change has an empty undo: the texture
            // stays zeroed, so a value kept from the start would no longer describe the screen.
            var before = Fingerprint();
            change();
            _host.RunFrame();
            Assert.True(Fingerprint() != before, what);
            undo();
            _host.RunFrame();
        }
    }
}
