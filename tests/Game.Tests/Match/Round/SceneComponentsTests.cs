/*
 * Checks the game scene's small components by their visible effects: the host's keep-awake flag,
 * the event a win star raises, the text of a label and the LevelManager singleton. A RoundRig
 * supplies the match and its host. Changes to the scene go through OnMain, and a frame or some
 * seconds are run before the checks that depend on destruction or elapsed time.
 */
using Engine.UI;
using Game.Match;
using Game.Shell.Util;

namespace Game.Tests.Match.Round;

/// <summary>The game scene's small components: the awake screen, the win star's event frame, the percentage label, the older holder.</summary>
[Collection(MatchCollection.Name)]
public class SceneComponentsTests
{
    [Fact]
    public void The_screen_stays_awake_while_the_game_scene_is_up_and_not_after()
    {
        using var rig = new RoundRig();
        var app = rig.Match.Host.Host.Application;
        Assert.True(app.ScreenNeverSleeps);
        rig.Match.Host.OnMain(() => rig.LevelView.Owner.Root.Destroy());
        rig.Match.Host.Host.RunFrames(1);
        Assert.False(app.ScreenNeverSleeps);
    }

    [Fact]
    public void The_win_star_raises_its_event_once_from_its_event_frame()
    {
        using var rig = new RoundRig();
        rig.Start();
        using var stars = new EventCounter<WinStarEvent>();
        rig.Match.Host.OnMain(() => rig.View.WinStarInvoke(false, 2));
        // Single also proves that one call makes exactly one star of this name.
        var star = rig.LevelView.effectsCanvas!.Children.Single(c => c.Name == "WinStarRound1");
        var winStar = star.GetComponent<WinStar>();
        Assert.NotNull(winStar);
        // The call only puts the star on the canvas; the event has to wait for the star's own time
        // to pass.
        Assert.Equal(0, stars.Count);
        rig.Match.Seconds(rig.View.WinStarSeconds + 0.5);
        Assert.Equal(1, stars.Count);
        Assert.True(star.IsDestroyed);
        // The handler has no once-only guard, so a direct call raises the event again even on the
        // destroyed star. The single count above therefore comes from the event frame firing once.
        rig.Match.Host.OnMain(() => winStar!.OnWinStar());
        Assert.Equal(2, stars.Count);
    }

    [Fact]
    public void The_percentage_label_and_the_older_holder_do_what_they_say()
    {
        using var rig = new RoundRig();
        rig.Match.Host.OnMain(() =>
        {
            var root = UiSystem.Of(rig.Match.Host.Host).CreateCanvas("Old", 1).Owner;
            var percent = root.CreateUiChild("Percent").AddComponent<ScalePercent>();
            percent.percentText = root.CreateUiChild("Text").AddComponent<Label>();
            percent.OnScalePercent(7);
            Assert.Equal("7", percent.percentText.Text);
            // Cleared first, so that the true value below can only come from adding the
            // LevelManager.
            rig.Match.Host.Host.Application.ScreenNeverSleeps = false;
            var manager = root.CreateChild("LevelManager").AddComponent<LevelManager>();
            Assert.Same(manager, LevelManager.Instance);
            Assert.True(rig.Match.Host.Host.Application.ScreenNeverSleeps);
            manager.UpdateTutorialValue();
            root.Destroy();
        });
        rig.Match.Host.Host.RunFrames(1);
        Assert.Null(LevelManager.Instance);
    }
}
