using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Util;

namespace Game.Match;

/// <summary>The pool of hint lights of the game scene: effects are reused, released by hint id or all at once.</summary>
public sealed class HintEffectPool : Component
{
    /// <summary>How many effects are made in advance: the two lights of one hint.</summary>
    public const int DefaultInitialCount = 2;

    private HintEffect? _hintEffectPrefab;
    private ObjectPool<HintEffect>? _pool;

    /// <summary>The effect copied for the pool; an empty one of its own when none is set before the first use.</summary>
    public HintEffect? HintEffectPrefab
    {
        get => _hintEffectPrefab;
        set
        {
            _hintEffectPrefab = value;
            _pool = null;
        }
    }

    public int InitialCount { get; set; } = DefaultInitialCount;

    /// <summary>The effects currently shining.</summary>
    public IEnumerable<HintEffect> Active => Pool.ActiveObjects.Where(e => e.IsRunning && !e.IsDestroyed);

    private ObjectPool<HintEffect> Pool
    {
        get
        {
            if (_pool is not null) return _pool;
            if (_hintEffectPrefab is null || _hintEffectPrefab.IsDestroyed)
            {
                var template = Owner.CreateUiChild("HintEffectTemplate");
                template.SetActive(false);
                _hintEffectPrefab = template.AddComponent<HintEffect>();
            }

            return _pool = new ObjectPool<HintEffect>(_hintEffectPrefab, InitialCount, Owner);
        }
    }

    public HintEffect FireHintEffect(RectTransform? stage1Parent, RectTransform stage2Parent, IReadOnlyList<float> polygon, Vector2 imageSize,
        Vector2 startPoint, Vector2 startScale, int hintInd, bool skipFirstStage, Color color)
    {
        var effect = Pool.Get();
        effect.Init(stage1Parent, stage2Parent, polygon, imageSize, startPoint, startScale, hintInd, skipFirstStage, color);
        return effect;
    }

    /// <summary>Releases every shining effect of hint <paramref name="id"/>; true when there was one.</summary>
    public bool ReleaseHintEffectById(int id) => Pool.TryReleaseById(id);

    public void ReleaseAll() => Pool.ReleaseAll();
}
