using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Support;

/// <summary>A headless host with one main canvas over a screen of the given size, laid out by one frame.</summary>
public abstract class UiScreen : IDisposable
{
    protected readonly EngineHost _host = new();
    protected readonly UiSystem _ui;
    protected readonly Canvas _canvas;

    protected UiScreen(Vector2 screenSize)
    {
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = screenSize;
        _canvas = _ui.CreateCanvas("Main");
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();
}
