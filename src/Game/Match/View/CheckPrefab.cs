using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Match;

/// <summary>The X of a miss or the check and points of a score; it shakes, floats up, fades and removes itself.</summary>
public sealed class CheckPrefab : Component
{
    public Label? points;
    public SceneObject? CheckTrue;
    public Image? X;
    private bool _started;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        var rt = Owner.Rect();
        var tweens = UiSystem.Of(Host).Tweens;
        var startY = rt.AnchoredPosition.Y;
        rt.ShakeScale(0.5f, 0.2f, 10, 90f, true);
        rt.MoveLocalY(startY + 45f, 1.2f);
        X?.FadeTo(0f, 1.2f);
        if (points is not null) points.FadeTo(0f, 1.2f);
        tweens.To(() => 0f, _ => { }, 1f, 1.2f).OnComplete(() =>
        {
            if (!Owner.IsDestroyed) Owner.Destroy();
        });
    }
}

/// <summary>Where a score's check mark is to appear once the backend confirms the find.</summary>
public sealed class CheckModel(int index, Vector2 pos, RectTransform? parent)
{
    public int index = index;
    public Vector2 pos = pos;
    public RectTransform? parent = parent;
}
