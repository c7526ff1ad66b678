using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Player.Currency;

/// <summary>The coin flight every coin prize shares: gold coins that fly to the coin counter they add to.</summary>
public static class CoinParticles
{
    /// <summary>Coin particles on <paramref name="node"/> that fly to <paramref name="target"/>; each arrival fires the trigger component.</summary>
    public static ParticleSystem Build(SceneObject node, RectTransform target)
    {
        var particles = node.AddComponent<ParticleSystem>();
        particles.Duration = 2.5f;
        particles.StartLifetime = 2.5f;
        particles.StartSpeed = 420;
        particles.StartSize = 30;
        particles.StartColor = Palette.Gold;
        particles.Sprite = StyleSprites.Of(node.Host).Icon(IconKind.Coin);
        particles.AttractTarget = target;
        particles.AttractStrength = 30;
        particles.FadeOut = false;
        var trigger = node.AddComponent<ParticlesTriggerEvent>();
        trigger.Particles = particles;
        particles.ParticleReachedTarget += _ => trigger.OnParticleTrigger(1);
        return particles;
    }
}
