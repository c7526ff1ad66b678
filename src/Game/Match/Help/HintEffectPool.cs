using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Match;

/// <summary>The pool of hint lights of the game scene: effects are reused, released by hint id or all at once.</summary>
public sealed class HintEffectPool : Component
{
    private readonly List<HintEffect> _effects = new();

    /// <summary>The effects currently shining.</summary>
    public IEnumerable<HintEffect> Active => _effects.Where(e => e.IsRunning && !e.IsDestroyed);

    public HintEffect FireHintEffect(RectTransform? stage1Parent, RectTransform stage2Parent, IReadOnlyList<float> polygon, Vector2 imageSize,
        Vector2 startPoint, Vector2 startScale, int hintInd, bool skipFirstStage, Color color)
    {
        // Effects die with the picture they ran on; those are forgotten rather than reused.
        _effects.RemoveAll(e => e.IsDestroyed || e.Owner.IsDestroyed);
        var effect = _effects.FirstOrDefault(e => !e.IsRunning);
        if (effect is null)
        {
            effect = Owner.CreateUiChild("HintEffect").AddComponent<HintEffect>();
            _effects.Add(effect);
        }

        effect.Init(stage1Parent, stage2Parent, polygon, imageSize, startPoint, startScale, hintInd, skipFirstStage, color);
        return effect;
    }

    /// <summary>Releases every shining effect of hint <paramref name="id"/>; true when there was one.</summary>
    public bool ReleaseHintEffectById(int id)
    {
        var found = false;
        foreach (var effect in Active.Where(e => e.Id == id).ToList())
        {
            effect.Release();
            found = true;
        }

        return found;
    }

    public void ReleaseAll()
    {
        foreach (var effect in Active.ToList()) effect.Release();
    }
}
