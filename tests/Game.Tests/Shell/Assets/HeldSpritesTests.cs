using Game.Rewards.Collectables;
using Game.Tests.Player;

namespace Game.Tests.Shell.Assets;

/// <summary>A sprite list loaded from the bundles and held by a window: found by name while held, gone from the cache once given back.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class HeldSpritesTests
{
    [Fact]
    public async Task A_held_list_is_found_by_name_until_it_is_given_back_and_loads_again_after()
    {
        await using var bed = new AssetTestBed();
        using var service = bed.Service(bed.BundlesUrl);
        bed.LoadCatalog();
        HeldSprites? held = null;
        bed.OnMain(() => _ = Load(h => held = h));
        bed.RunUntil(() => held is not null);
        Assert.Equal(["CollectionFrame_1", "CollectionFrame_2"], held!.Sprites.Select(s => s.Name));
        Assert.Same(held.Sprites[0], RoundItemArt.Find("CollectionFrame_1"));

        bed.OnMain(held.Release);
        Assert.True(held.IsReleased);
        Assert.All(held.Sprites, s => Assert.True(s.IsDestroyed));
        Assert.Null(RoundItemArt.Find("CollectionFrame_1"));
        // Giving it back twice changes nothing.
        bed.OnMain(held.Release);

        HeldSprites? again = null;
        bed.OnMain(() => _ = Load(h => again = h));
        bed.RunUntil(() => again is not null);
        Assert.All(again!.Sprites, s => Assert.False(s.IsDestroyed));
        Assert.Same(again.Sprites[1], RoundItemArt.Find("CollectionFrame_2"));
        bed.OnMain(again.Release);
    }

    private static async Task Load(Action<HeldSprites> done) => done(await RoundItemArt.LoadHeldListAsync("CollectionFrames"));
}
