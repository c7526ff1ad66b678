/*
 * Checks how the picture loader chooses the next image id for a given number of differences. There
 * are three ways to choose: counting up and wrapping at the picture count, skipping or walking a
 * list of hard ids, and a fake mode that scrambles a running counter once the real pictures are
 * used up. Rig sets the mode flags and user variables before the loader is asked, and the tests
 * read the returned id together with the analytics events, the fake counter and a preference that
 * the choice leaves behind.
 */
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match;

[Collection(MatchCollection.Name)]
public class NextPictureTests
{
    /// <summary>
    /// Gives picture counts to 5 and 11 differences only; the test of a missing count relies on 7
    /// having none. Without a hardList the variable stays unset, which is a different case from an
    /// empty list.
    /// </summary>
    private static PictureRig Rig(int fake = 0, int hard = 0, int count = 10, int[]? hardList = null)
    {
        var rig = new PictureRig();
        rig.Config.FakeMode = fake;
        rig.Config.HardImages = hard;
        rig.UserData.SetVar("game.numImages5", 3);
        rig.UserData.SetVar("game.numImages5", count);
        rig.UserData.SetVar("game.numImages11", count);
        if (hardList is not null) rig.UserData.SetVar("gameHardImages5", hardList.Cast<object>().ToList());
        return rig;
    }

    /// <summary>
    /// With ten pictures, 9 gives 10, and 10 gives 11, which is past the end, so the choice returns
    /// to 1 and reports the loop. A start of 0 or below also ends at 1 but is no loop, so no event
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(9, 10, null)]
    [InlineData(10, 1, "looped|5|10|")]
    [InlineData(0, 1, null)]
    [InlineData(-4, 1, null)]
    public void Plain_choice_counts_up_and_wraps(int current, int next, string? looped)
    {
        using var rig = Rig();
        Assert.Equal(next, rig.Loader.GetNextImageId(current, 5, false));
        // SingleOrDefault yields null when nothing was reported and throws on a second event, so
        // this also checks that at most one was sent.
        Assert.Equal(looped, rig.Analytics.Events.SingleOrDefault());
    }

    [Fact]
    public void A_missing_picture_count_wraps_every_choice()
    {
        using var rig = Rig();
        // No count is set for 7 differences, so even 4 is already past the end: the choice falls
        // back to 1 and reports a loop.
        Assert.Equal(1, rig.Loader.GetNextImageId(4, 7, false));
        Assert.Equal("looped|7|4|", Assert.Single(rig.Analytics.Events));
    }

    /// <summary>
    /// Ids 3 and 7 are hard. A normal choice from 2 steps over 3 to 4, and from 10 it wraps to 1. A
    /// hard choice takes the next listed id above the current one, so both 3 and 5 lead to 7.
    /// </summary>
    [Theory]
    [InlineData(2, false, 4, null)]
    [InlineData(6, false, 8, null)]
    [InlineData(10, false, 1, "softImageLooped")]
    [InlineData(3, true, 7, null)]
    [InlineData(5, true, 7, null)]
    public void Hard_pictures_are_skipped_by_normal_choices_and_walked_by_hard_ones(int current, bool hard, int next, string? looped)
    {
        using var rig = Rig(hard: 1, hardList: [3, 7]);
        Assert.Equal(next, rig.Loader.GetNextImageId(current, 5, hard));
        // The fourth field of the event names the kind of loop, such as softImageLooped; with no
        // event the result is null.
        Assert.Equal(looped, rig.Analytics.Events.Select(e => e.Split('|')[3]).SingleOrDefault());
        if (hard) Assert.Equal("0", rig.Host.Host.Preferences.GetString(PrefKeys.HARD_IMAGES_FINISHED));
    }

    [Fact]
    public void A_hard_list_that_runs_out_reports_once()
    {
        using var rig = Rig(hard: 1, hardList: [3, 7]);
        // 7 is the last listed id, so there is nothing to move on to and it is returned again. The
        // repeated call gives the same id but must not report a second time.
        Assert.Equal(7, rig.Loader.GetNextImageId(7, 5, true));
        Assert.Equal("1", rig.Host.Host.Preferences.GetString(PrefKeys.HARD_IMAGES_FINISHED));
        Assert.Equal(7, rig.Loader.GetNextImageId(7, 5, true));
        Assert.Equal(["looped|5|7|hardImageLooped"], rig.Analytics.Events);
    }

    [Fact]
    public void Hard_mode_without_a_hard_list_makes_the_plain_choice()
    {
        using var rig = Rig(hard: 1);
        Assert.Equal(5, rig.Loader.GetNextImageId(4, 5, false));
        Assert.Equal(5, rig.Loader.GetNextImageId(4, 5, true));
    }

    [Fact]
    public void A_hard_list_of_every_id_ends_its_search()
    {
        // A normal choice skips hard ids, and here all three are hard, so a search without an end
        // condition would run forever. The test asks only that some id within 1 to 3 comes back.
        using var rig = Rig(hard: 1, count: 3, hardList: [1, 2, 3]);
        Assert.InRange(rig.Loader.GetNextImageId(1, 5, false), 1, 3);
    }

    [Fact]
    public void Fake_mode_below_the_count_advances_the_counter_and_makes_the_plain_choice()
    {
        using var rig = Rig(fake: 1);
        // The counter is at 4 of 10 pictures, so it only moves to 5 and the flag stays down; the
        // returned 7 comes from the current id 6, not from the counter.
        rig.Loader.SetFakeCounter(5, 4);
        Assert.Equal(7, rig.Loader.GetNextImageId(6, 5, false));
        Assert.Equal(5, rig.Loader.GetFakeCounter(5));
        Assert.False(rig.Loader.GetFakeFlag(5));
    }

    [Fact]
    public void Fake_mode_at_the_count_jumps_past_it_and_scrambles_from_then_on()
    {
        using var rig = Rig(fake: 1);
        rig.Loader.SetFakeCounter(5, 4);
        // At 10 of 10 the counter leaves its old value 4 and lands on 12, which scrambles to 3.
        // From then on the counter decides: the next call passes 2, yet the counter's 13 gives 4.
        Assert.Equal(3, rig.Loader.GetNextImageId(10, 5, false));
        Assert.Equal(12, rig.Loader.GetFakeCounter(5));
        Assert.True(rig.Loader.GetFakeFlag(5));
        Assert.Equal(4, rig.Loader.GetNextImageId(2, 5, false));
        Assert.Equal(13, rig.Loader.GetFakeCounter(5));
    }

    [Fact]
    public void Fake_mode_for_a_count_without_a_counter_scrambles_directly()
    {
        using var rig = Rig(fake: 1);
        // Nothing is kept for 11 differences, so the passed id itself is scrambled: 13 gives 4,
        // the same as in the table below.
        Assert.Equal(4, rig.Loader.GetNextImageId(13, 11, false));
        Assert.Equal(10, rig.Loader.GetNextImageId(9, 11, false));
    }

    /// <summary>
    /// The first four rows agree with taking the id modulo the count, applying the XOR value and
    /// adding the minimum: 12 leaves 2, 2 XOR 5 is 7, plus 3 is 10. In the last row the minimum 12
    /// is above the count, and the minimum itself comes back.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 11, 10, 2)]
    [InlineData(0, 1, 12, 10, 3)]
    [InlineData(0, 1, 13, 10, 4)]
    [InlineData(5, 3, 12, 10, 10)]
    [InlineData(0, 12, 15, 10, 12)]
    public void Fake_ids_are_scrambled_into_the_real_range(int xor, int min, int fake, int count, int real)
    {
        using var rig = Rig(fake: 1);
        rig.Config.FakeModeXORValue = xor;
        rig.Config.FakeModeLevelMin = min;
        Assert.Equal(real, rig.Loader.GenerateFakeImageID(fake, count));
    }

    [Fact]
    public void A_fake_result_below_two_is_one()
    {
        Assert.Equal(1, Game.Match.Pictures.ImagesDataLoader.OnNextImageSelected(0));
        Assert.Equal(1, Game.Match.Pictures.ImagesDataLoader.OnNextImageSelected(-3));
        Assert.Equal(2, Game.Match.Pictures.ImagesDataLoader.OnNextImageSelected(2));
    }

    [Fact]
    public void Fake_counters_come_from_the_user_attributes_when_classic_levels_are_requested()
    {
        using var rig = Rig(fake: 1);
        rig.UserData.FakeIds[6] = 42;
        // Called directly, with no level requested. The attribute stored for 6 differences becomes
        // the counter for 6.
        rig.Loader.UpdateFakeImageIDs();
        Assert.Equal(42, rig.Loader.GetFakeCounter(6));
    }
}
