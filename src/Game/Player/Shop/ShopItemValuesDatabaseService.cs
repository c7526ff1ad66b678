using Game.Shell.Startup;

namespace Game.Player.Shop;

/// <summary>
/// The coins each of the six shop packs grants. Every read looks at "abShopBalance3" afresh, so a
/// configuration change shows at the next opening of the shop.
/// </summary>
public sealed class ShopItemValuesDatabaseService(AppConfig appConfig)
{
    private bool Balance3 => appConfig.GetAbShopBalance3() == 1;

    public int hard_1 => 20;
    public int hard_2 => 110;
    public int hard_3 => Balance3 ? 230 : 240;
    public int hard_4 => Balance3 ? 580 : 500;
    public int hard_5 => Balance3 ? 1200 : 1100;
    public int hard_6 => Balance3 ? 2450 : 2200;

    /// <summary>Packs 1 to 6 in order.</summary>
    public int[] All() => [hard_1, hard_2, hard_3, hard_4, hard_5, hard_6];
}
