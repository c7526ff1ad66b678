using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Util;

namespace Game.Match;

/// <summary>
/// The outline of one difference on one picture. It listens to <see cref="MarkFoundEvent"/> while
/// enabled and takes the finder's colour once; later events for a found difference change nothing.
/// </summary>
public sealed class MarkPrefab : Component
{
    public int index;
    public bool IsClicked, IsHintClicked, IsHintActivated, WasHinted;

    /// <summary>The outline, in the picture's local coordinates.</summary>
    public Polyline? line;

    protected override void OnEnable() => EventDispatcher.AddListener<MarkFoundEvent>(Init);

    protected override void OnDisable() => EventDispatcher.RemoveListener<MarkFoundEvent>(Init);

    protected override void OnDestroy() => EventDispatcher.RemoveListener<MarkFoundEvent>(Init);

    public void Init(MarkFoundEvent e)
    {
        if (e.Index != index || IsClicked) return;
        IsHintActivated = false;
        IsClicked = true;
        IsHintClicked = true;
        if (line is not null)
        {
            line.Color = e.Color;
            line.Enabled = true;
        }
    }

    /// <summary>The outline's points (local to the picture).</summary>
    public IReadOnlyList<Vector2> Points => line?.Points ?? (IReadOnlyList<Vector2>)Array.Empty<Vector2>();
}
