using Engine.UI;

namespace Game.Player.Currency;

/// <summary>What the coin service needs of the lobby's view: its coin widget, the coin text and the main canvas scaler.</summary>
public interface ILobbyCoinsView
{
    /// <summary>The lobby's coin widget; pressing it opens the shop.</summary>
    Button? Currency { get; }

    /// <summary>The number now written in the lobby's coin text.</summary>
    string CoinsText { get; }

    CanvasScaler? MainViewCanvasScaler { get; }

    void SetCoins(int coins);
}
