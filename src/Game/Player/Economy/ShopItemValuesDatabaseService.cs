namespace Game.Player.Economy;

/// <summary>The coin values of the shop's items.</summary>
public class ShopItemValuesDatabaseService
{
}
