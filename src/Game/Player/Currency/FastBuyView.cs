using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;

namespace Game.Player.Currency;

/// <summary>The game scene's quick coin button and its coin widget.</summary>
public sealed class FastBuyView : Component
{
    public SceneObject? fastBuyButton { get; set; }
    public ParticleSystem? fastBuyCoinsFX { get; set; }
    public Label? currencyText { get; set; }
    public SceneObject? currencyObject { get; set; }
    public Button? buttonQuickBuy { get; set; }

    /// <summary>The coin counter on the game canvas at the given place; the view sits on the canvas.</summary>
    public static FastBuyView Build(SceneObject canvas, Vector2 coinsAt)
    {
        var view = canvas.AddComponent<FastBuyView>();
        view.currencyText = ScreenFrame.CoinCounter(canvas, "GameCoins", coinsAt, out var widget);
        view.currencyObject = widget;
        return view;
    }
}
