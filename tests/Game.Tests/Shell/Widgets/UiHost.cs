using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.Shell.Widgets;

/// <summary>A headless host with one 1280 x 720 canvas; pointer positions are in canvas units, y up.</summary>
public sealed class UiHost : IDisposable
{
    public UiHost(Func<Uri, bool>? urlOpener = null)
    {
        Env = new WidgetsHost(urlOpener);
        Ui = UiSystem.Of(Env.Host);
        Ui.ScreenSize = new Vector2(1280, 720);
        Canvas = Ui.CreateCanvas("Main");
        Env.Host.RunFrame();
    }

    public WidgetsHost Env { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; private set; }

    /// <summary>A canvas again after a scene load swept the old one away.</summary>
    public void NewCanvas() => Canvas = Ui.CreateCanvas("Main");

    public SceneObject Node(SceneObject parent, string name, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateUiChild(name);
        o.Rect().Place(new Vector2(0.5f, 0.5f), pos, size, pivot);
        return o;
    }

    public void PointerDown(Vector2 p)
    {
        Ui.Input.Press(p);
        Env.Host.RunFrame();
    }

    public void PointerUp(Vector2 p)
    {
        Ui.Input.Release(p);
        Env.Host.RunFrame();
    }

    public void Frames(int n) => Env.Host.RunFrames(n);

    public void Dispose() => Env.Dispose();
}
