/*
 * Checks what showing a picture adds to the scene: one numbered marker per difference under the
 * first picture, and a hint button whose price depends on the stored tutorial step.
 */
using System.Numerics;
using Engine.UI;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>What a built picture leaves on the game scene besides the pictures: test markers and the hint button's look.</summary>
[Collection(MatchCollection.Name)]
public class PictureViewTests
{
    [Fact]
    public void Every_difference_gets_a_named_marker_at_its_box_centre_under_the_first_picture()
    {
        using var rig = new RoundRig(width: 600, height: 800, diffs: 5);
        rig.Start();
        var pair = rig.Pictures.CurrentImagePair!;
        var raw = rig.LevelView.InputSystem.verticalImage1!.Owner;
        var size = raw.Rect().Size;
        var marks = rig.View.AutotestMarks;
        Assert.Equal(5, marks.Count);
        for (var i = 0; i < 5; i++)
        {
            var d = pair.ImageDiffsData[i];
            Assert.Equal("AutotestMark" + i, marks[i].Name);
            Assert.Same(raw, marks[i].Parent);
            // A box is given by its top-left corner with y down, a marker by its centre with y up.
            // On a 600 by 800 picture a box at (100, 200) of 40 by 60 has its centre at (120,
            // 230), so its marker sits at (-180, 170).
            Assert.Equal(new Vector2(d.x + d.width / 2 - size.X / 2, size.Y / 2 - (d.y + d.height / 2)), marks[i].Rect().AnchoredPosition);
        }

        // The next picture's markers replace these.
        rig.Match.Host.OnMain(() => rig.View.InitMarks(2, Game.Shell.Util.GameMode.Classic, true));
        // Ten live markers would mean that the first picture's set was left in place.
        Assert.Equal(5, raw.Children.Count(c => !c.IsDestroyed && c.Name.StartsWith("AutotestMark", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void At_the_first_hint_step_the_hint_price_is_hidden(int step, bool priceShown)
    {
        using var rig = new RoundRig();
        // Stored before the start, because the round's set-up reads it when it prepares the
        // button.
        rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, step);
        rig.Start();
        var hint = rig.LevelView.InputSystem.buttonHint!.Owner;
        Assert.Equal(priceShown, hint.Children[0].ActiveSelf);
        // At step 2 only the price is hidden; the button itself has to stay visible.
        if (step == 2) Assert.True(hint.ActiveSelf);
    }
}
