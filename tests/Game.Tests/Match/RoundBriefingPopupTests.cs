/*
 * Follows the round briefing popup from opening to the loading of the game scene, and checks what
 * its rows show. A test sets the tutorial step, opens the popup on a view, marks the match as
 * started and pushes a room.join message, which fills the rows and starts the way to the scene.
 * The rig's scene loader only records names, so the tests can count loads. Time passes only as far
 * as a test runs it.
 */
using Game.Match.Briefing;
using Game.Match.Environment;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match;

[Collection(MatchCollection.Name)]
public class RoundBriefingPopupTests
{
    /// <summary>
    /// Uses a bare view with four empty rows and no canvas, enough for tests that look at state and
    /// not at drawing. The popup is registered as open with the rig before it is opened.
    /// </summary>
    private static (RoundBriefingPopup Popup, RoundBriefingPopupView View) Open(MatchRig rig)
    {
        var popup = new RoundBriefingPopup(rig.Room, rig.Tables, rig.Scenes, rig.Curtains, rig.Analytics, rig.Backend);
        var view = new RoundBriefingPopupView();
        for (var i = 0; i < 4; i++) view.users.Add(new BriefingUserRow());
        rig.Popups.Open[typeof(RoundBriefingPopup)] = popup;
        rig.Host.OnMain(() => popup.Open(view));
        return (popup, view);
    }

    [Fact]
    public void The_countdown_after_every_player_arrived_loads_the_game_scene_once()
    {
        using var rig = new MatchRig();
        // Step 4 is the first at which the briefing is drawn; below it the popup takes the shorter
        // way tested further down.
        rig.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
        var (popup, view) = Open(rig);
        rig.Host.OnMain(rig.Room.SetMatchStarted);
        rig.Push("room.join", MatchRig.Join());
        Assert.True(rig.Room.IsGameStarted);
        // One second is left, so no load may have happened after 0.5 seconds, and one must have
        // after 1.2.
        Assert.Equal(1, popup.CountdownTime);
        Assert.Equal(2, view.users.Count(u => u.IsShown));
        Assert.Equal(1, view.imageMarkerCopyCount);
        rig.Seconds(0.5);
        Assert.Empty(rig.Scenes.Loads);
        rig.Seconds(0.7);
        Assert.Equal(["GameScene"], rig.Scenes.Loads);
        // A second countdown running out must not load the scene again.
        rig.Host.OnMain(() => popup.SetCountdown(1));
        rig.Seconds(1.5);
        Assert.Single(rig.Scenes.Loads);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void During_the_tutorial_nothing_of_the_briefing_is_drawn_and_the_game_scene_loads_as_soon_as_the_room_has_a_picture(int tutorial, bool drawn)
    {
        using var rig = new MatchRig();
        rig.Prefs.SetInt(PrefKeys.TUTORIAL, tutorial);
        RoundBriefingPopupView? view = null;
        rig.Host.OnMain(() =>
        {
            var canvas = Engine.UI.UiSystem.Of(rig.Host.Host).CreateCanvas("PopupCanvas", 0, new System.Numerics.Vector2(1080, 1920));
            view = RoundBriefingPopupView.Build(canvas.Owner);
        });
        var popup = new RoundBriefingPopup(rig.Room, rig.Tables, rig.Scenes, rig.Curtains, rig.Analytics, rig.Backend);
        rig.Popups.Open[typeof(RoundBriefingPopup)] = popup;
        rig.Host.OnMain(() => popup.Open(view!));
        rig.Seconds(0.2);
        // Below step 4 not even the view's defaults ("Differences 0") show.
        Assert.Equal(drawn, view!.Owner.Children.Any(c => c.ActiveSelf));
        // Step 4 has nothing more to prove here; its countdown has a test of its own.
        if (drawn) return;
        // An open popup alone loads nothing: the load waits for the join message that brings the
        // picture.
        Assert.Empty(rig.Scenes.Loads);
        rig.Host.OnMain(rig.Room.SetMatchStarted);
        rig.Push("room.join", MatchRig.Join());
        // A tenth of a second is far below the one-second countdown, so a load by now shows that
        // the countdown was skipped.
        rig.Seconds(0.1);
        Assert.Equal(["GameScene"], rig.Scenes.Loads);
        Assert.Equal(0, view.imageMarkerCopyCount);
    }

    [Fact]
    public void A_row_without_a_social_profile_shows_the_players_chosen_avatar_or_the_placeholder()
    {
        using var rig = new MatchRig();
        rig.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
        var popup = new RoundBriefingPopup(rig.Room, rig.Tables, rig.Scenes, rig.Curtains, rig.Analytics, rig.Backend);
        RoundBriefingPopupView view = null!;
        rig.Host.OnMain(() =>
        {
            var canvas = Engine.UI.UiSystem.Of(rig.Host.Host).CreateCanvas("Popups", 10).Owner;
            view = RoundBriefingPopupView.Build(canvas);
        });
        rig.Popups.Open[typeof(RoundBriefingPopup)] = popup;
        rig.Host.OnMain(() => popup.Open(view));
        rig.Host.OnMain(rig.Room.SetMatchStarted);
        // Three cases in one message: a valid avatar, a number beyond the last avatar, and no
        // avatar at all.
        rig.Push("room.join", MatchRig.Join(users: "{'id':'1024','name':'me','avatarID':3},{'id':'7','name':'bot','avatarID':99},{'id':'8','name':'bot2'}"));
        var avatars = Game.Shell.Style.StyleSprites.Of(rig.Host.Host);
        // Avatar ids count from 1 and sprites from 0, so id 3 is sprite 2.
        Assert.Same(avatars.Avatar(2), view.users[0].Avatar!.Sprite);
        // An id past the end, here 99, falls back to the last avatar.
        Assert.Same(avatars.Avatar(Game.Shell.Style.Avatars.Count - 1), view.users[1].Avatar!.Sprite);
        Assert.Same(view.tempAvatar, view.users[2].Avatar!.Sprite);
    }
}
