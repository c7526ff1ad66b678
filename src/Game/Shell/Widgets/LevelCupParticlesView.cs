/*
 * Builds and holds the particle systems of a level cup in two groups, stars and done, each under
 * its own holder. Build creates the holders and fills the view, with System giving each emitter
 * the same basic setup. Nothing is played here; a caller starts the systems and may lend the
 * holders to other parents, then call ResetParticlesParents to bring them back.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Shell.Widgets;

/// <summary>Particles of a level cup; the lobby moves the holders and plays the systems.</summary>
public sealed class LevelCupParticlesView : Component
{
    public SceneObject? StarsHolder { get; set; }
    public SceneObject? DoneHolder { get; set; }
    public ParticleSystem[] StarsParticles { get; set; } = [];
    public ParticleSystem? GlittersParticle { get; set; }
    public ParticleSystem? MedalsParticle { get; set; }
    public ParticleSystem? LeavesParticle { get; set; }

    /// <summary>
    /// The holders keep their local placement instead of their world position, so each one jumps to
    /// the same offset within its new parent.
    /// </summary>
    public void SetParticlesParents(SceneObject starsParent, SceneObject doneParent)
    {
        StarsHolder?.Rect().SetParent(starsParent, worldPositionStays: false);
        DoneHolder?.Rect().SetParent(doneParent, worldPositionStays: false);
    }

    /// <summary>
    /// Returns both holders to the view's own object, where Build created them.
    /// </summary>
    public void ResetParticlesParents() => SetParticlesParents(Owner, Owner);

    /// <summary>The holder in the middle of the lobby screen: the stars' systems and the done burst (medals, glitters, leaves).</summary>
    public static LevelCupParticlesView Build(SceneObject screen)
    {
        var holder = screen.CreateUiChild("LevelCupParticles");
        holder.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var view = holder.AddComponent<LevelCupParticlesView>();
        var stars = holder.CreateUiChild("Stars");
        stars.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var done = holder.CreateUiChild("Done");
        done.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        view.StarsHolder = stars;
        view.DoneHolder = done;
        var sprites = StyleSprites.Of(screen.Host);
        view.StarsParticles = new ParticleSystem[3];
        for (var i = 0; i < 3; i++)
            view.StarsParticles[i] = System(stars, "StarParticle" + i, sprites.Icon(IconKind.Star), Palette.Star, 70, 1.1f, 420);
        view.MedalsParticle = System(done, "Medals", sprites.Icon(IconKind.Coin), Color.White, 56, 1.2f, 520);
        view.GlittersParticle = System(done, "Glitters", sprites.Circle, Palette.Wisp, 16, 0.8f, 300);
        // Only the glitters get a burst entry here, on top of the settings that System applies to
        // all.
        view.GlittersParticle.Bursts.Add(new ParticleSystem.Burst(0, 24));
        view.LeavesParticle = System(done, "Leaves", sprites.Icon(IconKind.Heart), Palette.Primary, 40, 1.2f, 380);
        return view;
    }

    /// <summary>
    /// Places the emitter at its parent's centre and lets particles spread through the full 360
    /// degrees.
    /// </summary>
    private static ParticleSystem System(SceneObject parent, string name, Sprite? sprite, Color color, float size, float lifetime, float speed)
    {
        var o = parent.CreateUiChild(name);
        o.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var p = o.AddComponent<ParticleSystem>();
        p.Sprite = sprite;
        p.StartColor = color;
        p.StartSize = size;
        p.StartLifetime = lifetime;
        p.StartSpeed = speed;
        // The duration equals one particle's lifetime, so changing the lifetime argument changes
        // both, 1.1 for the stars and 0.8 for the glitters.
        p.Duration = lifetime;
        p.SpreadDegrees = 360;
        return p;
    }
}
