using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Player.Currency;
using Game.Shell.Screens;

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

    /// <summary>The coin pill on the lobby canvas, with the special offer's attention dot.</summary>
    public static LobbyCoinsView Build(SceneObject canvas)
    {
        // Left of the gear, so neither covers the other; the whole pill (icon and number too) takes the press.
        var coinText = ScreenFrame.CoinCounter(canvas, "LobbyCoins", ScreenFrame.LobbyCoinsAt, out var coinWidget);
        var coinFace = coinWidget.GetComponent<Image>()!;
        coinFace.RaycastTarget = true;
        var coins = canvas.AddComponent<LobbyCoinsView>();
        coins.Currency = coinWidget.AddComponent<Button>();
        coins.Currency.TargetGraphic = coinFace;
        coins.Text = coinText;
        coins.MainViewCanvasScaler = canvas.GetComponent<CanvasScaler>();
        // The special offer's attention dot on the coin pill, where the shop (and the offer) opens.
        var attention = coinWidget.CreateUiChild("OfferAttention");
        attention.Rect().Place(new Vector2(1, 1), new Vector2(-6, -6), new Vector2(34, 34));
        var dot = attention.AddComponent<Image>();
        dot.Sprite = Game.Shell.Style.StyleSprites.Of(attention.Host).Circle;
        dot.Color = Game.Shell.Style.Palette.Danger;
        dot.RaycastTarget = false;
        attention.AddComponent<Game.Player.Offers.OfferAttentionView>();
        return coins;
    }
}
