using Engine.Scenes;
using Engine.UI;

namespace Game.Player;

/// <summary>The coin flight under its old name, for the other features' views that still build with it.</summary>
public static class EconomyViews
{
    public static ParticleSystem CoinParticles(SceneObject node, RectTransform target) => Currency.CoinParticles.Build(node, target);
}
