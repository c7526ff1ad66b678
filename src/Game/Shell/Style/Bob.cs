using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>Floats its node gently up and down (decorations of waiting screens), on unscaled time.</summary>
public sealed class Bob : Component
{
    private Vector2? _rest;
    private float _time;

    public float Height { get; set; } = 14f;

    public float Seconds { get; set; } = 2.4f;

    public float Phase { get; set; }

    protected override void Update()
    {
        var rt = Owner.Rect();
        _rest ??= rt.AnchoredPosition;
        _time += Host.Time.UnscaledDeltaTime;
        rt.AnchoredPosition = _rest.Value + new Vector2(0, MathF.Sin((_time / Seconds) * MathF.Tau + Phase) * Height);
    }
}
