using System.Numerics;

namespace Engine.UI;

/// <summary>
/// UI particles: bursts and a steady rate, start colour, lifetime, speed, size and gravity, and an
/// optional pull towards a target rectangle, raising one event per particle that reaches it.
/// Particles live in the node's frame; no allocation after the pool is sized.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
        public bool Alive;
    }

    public readonly record struct Burst(float Time, int Count);

    private Particle[] _pool = new Particle[64];
    private int _alive;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private Random _rng = new(1);
    private bool _playing;

    public ParticleSystem() => RaycastTarget = false;

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 200f;
    public float StartSize { get; set; } = 12f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }
    public List<Burst> Bursts { get; } = new();
    /// <summary>Units per second squared, y up.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Degrees either side of straight up that particles leave at (180: all round).</summary>
    public float SpreadDegrees { get; set; } = 180f;
    public bool FadeOut { get; set; } = true;
    public Sprite? Sprite { get; set; }
    public int Seed { set => _rng = new Random(value); }

    /// <summary>Pulls particles towards this rectangle; each that reaches it dies and raises <see cref="ParticleReachedTarget"/>.</summary>
    public RectTransform? AttractTarget { get; set; }
    /// <summary>How strongly the target pulls (units per second squared per unit of distance).</summary>
    public float AttractStrength { get; set; } = 20f;
    /// <summary>Seconds of free flight before the pull starts.</summary>
    public float AttractDelay { get; set; } = 0.2f;
    public event Action<ParticleSystem>? ParticleReachedTarget;

    public bool IsPlaying => _playing;
    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _pool;

    /// <summary>Still playing or has live particles; with children, any particle system below too.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _alive > 0) return true;
        if (!withChildren) return false;
        return AnyAliveBelow(Owner);
    }

    private static bool AnyAliveBelow(Scenes.SceneObject o)
    {
        foreach (var child in o.Children)
        {
            var ps = child.GetComponent<ParticleSystem>();
            if (ps != null && ps.IsAlive(false)) return true;
            if (AnyAliveBelow(child)) return true;
        }
        return false;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play(bool withChildren = true)
    {
        _playing = true;
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        if (withChildren) ForChildren(Owner, p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
        if (withChildren) ForChildren(Owner, p => p.Stop(false, clear));
    }

    public void Clear()
    {
        for (var i = 0; i < _pool.Length; i++) _pool[i].Alive = false;
        _alive = 0;
    }

    private static void ForChildren(Scenes.SceneObject o, Action<ParticleSystem> a)
    {
        foreach (var child in o.Children)
        {
            var ps = child.GetComponent<ParticleSystem>();
            if (ps != null) a(ps);
            ForChildren(child, a);
        }
    }

    public void Emit(int count)
    {
        for (var n = 0; n < count; n++)
        {
            var slot = -1;
            for (var i = 0; i < _pool.Length; i++) if (!_pool[i].Alive) { slot = i; break; }
            if (slot < 0)
            {
                slot = _pool.Length;
                Array.Resize(ref _pool, _pool.Length * 2);
            }
            var angle = (90f + (_rng.NextSingle() * 2f - 1f) * SpreadDegrees) * MathF.PI / 180f;
            var speed = StartSpeed * (0.5f + _rng.NextSingle() * 0.5f);
            _pool[slot] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = StartLifetime,
                Size = StartSize,
                Color = StartColor,
                Alive = true,
            };
            _alive++;
        }
    }

    protected internal override void Update() => Simulate(Host.Time.DeltaTime);

    /// <summary>Moves the simulation on by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing)
        {
            var before = _time;
            _time += dt;
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
            {
                if (Bursts[_nextBurst].Time >= before || before == 0f) Emit(Bursts[_nextBurst].Count);
                _nextBurst++;
            }
            if (RateOverTime > 0f)
            {
                _emitDebt += RateOverTime * dt;
                var n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (_time >= Duration)
            {
                if (Looping)
                {
                    _time -= Duration;
                    _nextBurst = 0;
                    // Bursts at the start of the next loop fire now, not a loop later.
                    while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time) Emit(Bursts[_nextBurst++].Count);
                }
                else _playing = false;
            }
        }
        if (_alive == 0) return;

        var hasTarget = AttractTarget is { IsDestroyed: false } && AttractTarget.Owner.ActiveInHierarchy;
        Rect targetLocal = default;
        var targetCenter = Vector2.Zero;
        if (hasTarget)
        {
            // The target's rectangle brought into this node's frame.
            var rt = RectTransform;
            var tb = AttractTarget!.WorldBounds;
            var a = rt.InverseTransformPoint(tb.Min);
            var b = rt.InverseTransformPoint(tb.Max);
            targetLocal = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            targetCenter = targetLocal.Center;
        }

        for (var i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (hasTarget && p.Age >= AttractDelay)
            {
                var toTarget = targetCenter - p.Position;
                p.Velocity += toTarget * AttractStrength * dt;
                p.Velocity *= MathF.Pow(0.05f, dt); // damping so particles home in instead of orbiting
                p.Position += p.Velocity * dt;
                if (targetLocal.Contains(p.Position))
                {
                    p.Alive = false;
                    _alive--;
                    ParticleReachedTarget?.Invoke(this);
                }
                continue; // attracted particles live until they arrive
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            if (!hasTarget && p.Age >= p.Lifetime)
            {
                p.Alive = false;
                _alive--;
            }
        }
    }

    public override void Draw(UiDrawContext ctx)
    {
        if (_alive == 0) return;
        var uv = new Rect(0, 0, 1, 1);
        var tex = Sprite?.Texture;
        if (Sprite != null)
        {
            var t = Sprite.Texture;
            uv = new Rect(Sprite.Rect.X / t.Width, Sprite.Rect.Y / t.Height, Sprite.Rect.Width / t.Width, Sprite.Rect.Height / t.Height);
        }
        for (var i = 0; i < _pool.Length; i++)
        {
            ref readonly var p = ref _pool[i];
            if (!p.Alive) continue;
            var life = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 0f;
            var c = p.Color * Color;
            if (FadeOut && AttractTarget is null) c = c with { A = c.A * (1f - life) };
            var h = p.Size / 2f;
            ctx.Renderer.DrawQuad(tex, ctx.QuadOf(RectTransform, new Rect(p.Position.X - h, p.Position.Y - h, p.Size, p.Size), uv), Tinted(ctx, c));
        }
    }
}
