using Engine;
using Engine.UI;

namespace Game.Rewards;

/// <summary>
/// The episode, golden, mystic and winner chests of the lobby. So far the part the lobby's return
/// needs: the chest check that calls back when nothing is to open, and the stars of a win shown one
/// by one as they fly off the cup.
/// </summary>
public sealed class ChestService : Game.Shell.SceneBoundService
{
    public const int StarStepMilliseconds = 500;
    public const int StarsSettleMilliseconds = 2500;

    private readonly CancellationTokenSource _cancel = new();

    /// <summary>Opens the earned chests; none are earned yet here, so it calls back at once.</summary>
    public void ChestInit(Action? callback) => callback?.Invoke();

    /// <summary>Hides the cup's stars, shows them again one by one with a star flying off each, then calls back.</summary>
    public async Task SetStarsAsync(IReadOnlyList<Image> starIcons, IReadOnlyList<ParticleSystem?> starsParticles, int starsCount, int currentChestID, int chestStarsCount, Action? callback)
    {
        if (EngineHost.Current is not { } host)
        {
            callback?.Invoke();
            return;
        }
        try
        {
            for (var i = 0; i < starIcons.Count; i++) starIcons[i].Owner.SetActive(false);
            for (var i = 0; i < starIcons.Count; i++)
            {
                await host.Tasks.Delay(StarStepMilliseconds, cancellationToken: _cancel.Token);
                starIcons[i].Owner.SetActive(true);
                if (i < starsCount && i < starsParticles.Count && starsParticles[i] is { IsDestroyed: false } particle)
                {
                    particle.Bursts.Clear();
                    particle.Emit(1);
                    particle.Play();
                }
            }
            await host.Tasks.Delay(StarsSettleMilliseconds, cancellationToken: _cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        callback?.Invoke();
    }

    public override void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
        base.Dispose();
    }
}
