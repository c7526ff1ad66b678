using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Player.Currency;
using Game.Rewards.Collectables;

namespace Game.Match;

/// <summary>
/// The game scene's screen on its canvas: the plain background, the round's view (<see cref="LevelView"/>)
/// with the item widgets of its slot bar, and the quick coin button's counter.
/// </summary>
public sealed record GameScreen(LevelView Level, FastBuyView FastBuy, CollectablesView Collectables)
{
    public static readonly Color Background = Color.FromBytes(40, 96, 72);
    public static readonly Vector2 CoinsAt = new(330, 700);

    public static GameScreen Build(SceneObject canvas)
    {
        var background = canvas.CreateUiChild("Background");
        background.AddComponent<Image>().Color = Background;
        background.Rect().Stretch();
        var level = LevelView.Build(canvas);
        var fastBuy = FastBuyView.Build(canvas, CoinsAt);
        return new GameScreen(level, fastBuy, CollectablesView.Build(level));
    }
}
