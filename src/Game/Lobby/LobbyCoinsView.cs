using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Game.Player.Currency;

namespace Game.Lobby;

/// <summary>The lobby's coin widget: the balance text and the button that opens the shop.</summary>
public sealed class LobbyCoinsView : Component, ILobbyCoinsView
{
    public Button? Currency { get; set; }

    public Label? Text { get; set; }

    public CanvasScaler? MainViewCanvasScaler { get; set; }

    public string CoinsText => Text?.Text ?? "";

    public void SetCoins(int coins)
    {
        if (Text != null) Text.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
