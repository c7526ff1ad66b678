using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Shell.Widgets;

namespace Game.Rewards;

/// <summary>
/// A reward popup's coin counter rising to the new balance, in the two ways the reward popups use: linearly
/// over a set time on the engine's tweens (<see cref="Rise"/>), or one coin per coin particle that reaches the
/// counter (<see cref="Land"/>). Both run on the engine clock and both end with the counter on the new balance.
/// The owner writes each shown figure in <c>show</c> (its label, and the lobby's counter where the popup has it follow).
/// </summary>
public sealed class CoinCountUp
{
    private readonly TweenRunner _tweens;
    private readonly EngineTasks _tasks;
    private readonly Action<int> _show;
    private Tween? _rise;

    public CoinCountUp(TweenRunner tweens, EngineTasks tasks, int shown, Action<int>? show = null)
    {
        _tweens = tweens;
        _tasks = tasks;
        _show = show ?? (_ => { });
        Shown = End = shown;
    }

    /// <summary>The counter of the engine host's UI: its tweens and its frame waits.</summary>
    public static CoinCountUp On(EngineHost host, int shown, Action<int>? show = null) =>
        new(UiSystem.Of(host).Tweens, host.Tasks, shown, show);

    /// <summary>The figure on the counter.</summary>
    public int Shown { get; private set; }

    /// <summary>The balance the counter is heading for.</summary>
    public int End { get; private set; }

    /// <summary>Shows <paramref name="coins"/> at once, dropping any rise.</summary>
    public void Show(int coins)
    {
        _rise?.Kill();
        End = coins;
        Set(coins);
    }

    /// <summary>
    /// Rises by <paramref name="amount"/> linearly over <paramref name="seconds"/> after <paramref name="delay"/>.
    /// A rise started while one runs carries on from the shown figure to the sum of both; the earlier one's task
    /// ends then. The task ends when the counter is on the end or the rise was dropped.
    /// </summary>
    public Task Rise(int amount, float seconds, float delay = 0f)
    {
        _rise?.Kill();
        End += amount;
        if (seconds <= 0f && delay <= 0f)
        {
            Set(End);
            return Task.CompletedTask;
        }

        var done = new TaskCompletionSource();
        _rise = _tweens.Add(new ValueTween<int>(Shown, Set, End, Math.Max(seconds, 0f), Lerps.Int))
            .SetEase(Ease.Linear).SetDelay(delay).OnKill(() => done.TrySetResult());
        return done.Task;
    }

    /// <summary>
    /// One coin per landed particle: <paramref name="particles"/> emits <paramref name="amount"/> coins at once and
    /// each one that reaches the counter's trigger adds one (never past the end). Once the particles have ended
    /// (none, none alive, or stopped) the counter shows the end. Without particles it shows the end at once.
    /// </summary>
    public async Task Land(int amount, ParticleSystem? particles, CancellationToken cancellationToken = default)
    {
        _rise?.Kill();
        End += amount;
        var trigger = particles?.Owner.GetComponent<ParticlesTriggerEvent>();
        if (particles != null && amount > 0)
        {
            particles.Bursts.Clear();
            particles.Bursts.Add(new ParticleSystem.Burst(0f, amount));
            particles.Play();
        }

        void Landed()
        {
            if (Shown < End) Set(Shown + 1);
        }

        trigger?.OnParticleTriggered.AddListener(Landed);
        try
        {
            if (particles != null && amount > 0)
            {
                await _tasks.EndOfFrame(cancellationToken);
                await _tasks.WaitUntil(() => particles.IsDestroyed || !particles.IsAlive() || !particles.IsPlaying, cancellationToken);
            }
        }
        finally
        {
            trigger?.OnParticleTriggered.RemoveListener(Landed);
        }

        Set(End);
    }

    /// <summary>Drops a running rise and shows the end.</summary>
    public void Finish()
    {
        _rise?.Kill();
        Set(End);
    }

    private void Set(int coins)
    {
        Shown = coins;
        _show(coins);
    }
}
