using Engine;
using Engine.UI;

namespace Game.Rewards.Chests;

/// <summary>
/// The stars of a won level flying to the episode chest widget: as each of the cup's stars shows, its particle
/// flies to the key chest it counts toward (the golden chest from the 40th star on) and moves the counters on
/// where it lands; a landing re-aims the next star at the chest now counted toward.
/// </summary>
public sealed class ChestStarFlight(ChestView view, EngineHost host, Func<bool> allLevelsCompleted)
{
    public const int STAR_DELAY = 500;
    public const int AFTER_STARS_DELAY = 2500;

    /// <summary>The episode's stars as the widget counts them during the flight.</summary>
    public int Count { get; private set; }

    /// <summary>Flies the stars; false when cancelled (the lobby went), true after the closing pause.</summary>
    public async Task<bool> FlyAsync(IReadOnlyList<ParticleSystem?> starsParticles, int starsCount, int currentChestID, int chestStarsCount, CancellationToken token)
    {
        Count = chestStarsCount;
        try
        {
            for (var i = 0; i < starsCount; i++)
            {
                await host.Tasks.Delay(STAR_DELAY, cancellationToken: token);
                var particle = i < starsParticles.Count ? starsParticles[i] : null;
                if (particle is not { IsDestroyed: false })
                {
                    // Nothing to fly: the star counts at once.
                    Land(i, starsCount);
                    continue;
                }

                particle.AttractTarget = view.StarTarget(Count, currentChestID);
                particle.Bursts.Clear();
                particle.Emit(1);
                particle.Play();
                WaitForParticles(starsParticles, i, starsCount, currentChestID, token).Forget();
            }

            await host.Tasks.Delay(AFTER_STARS_DELAY, cancellationToken: token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>The landing of star <paramref name="cachedIndex"/>: the counters move on and the next star aims at the chest now counted toward.</summary>
    public async Task WaitForParticles(IReadOnlyList<ParticleSystem?> starsParticles, int cachedIndex, int starsCount, int currentChestID, CancellationToken token)
    {
        var particle = starsParticles[Math.Clamp(cachedIndex, 0, starsParticles.Count - 1)];
        try
        {
            await host.Tasks.WaitUntil(() => particle is not { IsDestroyed: false } || !particle.IsAlive(false), token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Land(cachedIndex, starsCount);
        if (cachedIndex < starsCount - 1 && starsParticles[Math.Clamp(cachedIndex + 1, 0, starsParticles.Count - 1)] is { IsDestroyed: false } next)
            next.AttractTarget = view.StarTarget(Count, currentChestID);
    }

    private void Land(int index, int starsCount)
    {
        Count++;
        view.LandStar(Count, index + 1 == starsCount, allLevelsCompleted());
    }
}
