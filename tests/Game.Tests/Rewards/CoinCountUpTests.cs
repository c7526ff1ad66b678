/*
 * Checks the coin counter in its two modes: Rise, a timed climb driven by tweens, and Land, which
 * counts particles as they arrive. The rise tests own a tween runner and step it by hand, so exact
 * figures can be expected at exact times; the landing test runs the host's frames until the task
 * ends. The shown figures are collected through the counter's callback.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;
using Game.Player;
using Game.Rewards;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Rewards;

/// <summary>The reward popups' shared coin counter: its steps on the engine clock and the figure it ends on.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class CoinCountUpTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly List<int> _shown = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The first case waits two quarters, then climbs 300 in one second, 75 per quarter. The second
    /// climbs 100 a second and is still short of 300 after seven quarters. The third has nothing to
    /// add and must still complete.
    /// </summary>
    [Theory]
    // start, amount, seconds, delay, then the figure after each quarter second
    [InlineData(1000, 300, 1f, 0.5f, new[] { 1000, 1000, 1075, 1150, 1225, 1300, 1300 })]
    [InlineData(50, 250, 2.5f, 0f, new[] { 75, 100, 125, 150, 175, 200, 225 })]
    [InlineData(7, 0, 1f, 0f, new[] { 7, 7, 7, 7, 7, 7, 7 })]
    public void A_rise_is_linear_after_its_delay_and_ends_on_the_new_balance(int start, int amount, float seconds, float delay, int[] quarters)
    {
        var tweens = new TweenRunner();
        var counter = new CoinCountUp(tweens, _ui.Env.Host.Tasks, start, _shown.Add);
        var rise = counter.Rise(amount, seconds, delay);
        var seen = new List<int>();
        foreach (var _ in quarters)
        {
            tweens.Update(0.25f, 0.25f);
            seen.Add(counter.Shown);
        }

        Assert.Equal(quarters, seen);
        // Five more seconds, beyond the longest case, so each rise is over before the final
        // checks.
        for (var i = 0; i < 20; i++) tweens.Update(0.25f, 0.25f);
        Assert.True(rise.IsCompleted);
        Assert.Equal(start + amount, counter.Shown);
        Assert.Equal(start + amount, _shown[^1]);
        // Equal to its own sorted copy, so the figure never stepped back.
        Assert.Equal(_shown.Order(), _shown);
    }

    /// <summary>
    /// At 40 coins a second the first rise reaches 1040 after one second. The second takes over the
    /// 60 still owed plus its own 200, so 260 are spread over 2.5 seconds: halfway shows 1170, the
    /// end 1300.
    /// </summary>
    [Fact]
    public void A_second_rise_carries_on_from_the_shown_figure_to_the_sum_and_ends_the_first()
    {
        var tweens = new TweenRunner();
        var counter = new CoinCountUp(tweens, _ui.Env.Host.Tasks, 1000, _shown.Add);
        var first = counter.Rise(100, 2.5f);
        tweens.Update(1f, 1f);
        Assert.Equal(1040, counter.Shown);
        var second = counter.Rise(200, 2.5f);
        // The replaced rise completes at once, so code awaiting it is not left hanging.
        Assert.True(first.IsCompleted);
        tweens.Update(1.25f, 1.25f);
        Assert.Equal(1170, counter.Shown);
        tweens.Update(1.25f, 1.25f);
        Assert.True(second.IsCompleted);
        Assert.Equal(1300, counter.Shown);
        Assert.Equal(_shown.Order(), _shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Landing_coins_count_one_per_landed_particle_and_end_on_the_new_balance(bool withParticles)
    {
        ParticleSystem? particles = null;
        Task? landing = null;
        _ui.Env.OnMain(() =>
        {
            var target = _ui.Node(_ui.Canvas.Owner, "Counter", new Vector2(0, 250), new Vector2(200, 80));
            var fx = _ui.Node(_ui.Canvas.Owner, "Coins", new Vector2(0, -250), new Vector2(10, 10));
            if (withParticles) particles = Game.Player.Currency.CoinParticles.Build(fx, target.Rect());
            var counter = CoinCountUp.On(_ui.Env.Host, 500, _shown.Add);
            landing = counter.Land(40, particles);
        });
        _ui.Env.Host.RunUntil(() => landing!.IsCompleted, 2000);

        Assert.True(landing!.IsCompleted);
        Assert.Equal(540, _shown[^1]);
        // The last step is left out because it may be larger than one, making up whatever had not
        // landed.
        var steps = _shown.Zip(_shown.Skip(1), (a, b) => b - a).SkipLast(1).ToList();
        Assert.All(steps, s => Assert.Equal(1, s));
        // Without particles the counter jumps to 540 in a single call, so the list of steps is
        // empty and the check above passes trivially.
        if (withParticles) Assert.True(_shown.Count > 20, "most coins land one at a time");
        else Assert.Equal([540], _shown);
    }
}
