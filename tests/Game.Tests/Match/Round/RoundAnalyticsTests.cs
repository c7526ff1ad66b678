/*
 * Plays scripted rounds and compares the text events and dynamic values that the rig's analytics
 * recorder has collected. Each round is driven by pushed backend events, answers to recorded
 * requests and simulated time, while the tutorial step and the Additional flag, set beforehand,
 * decide which reports are due. Events are picked by prefix and keep the order they were recorded
 * in, so the tests check the sequence as well as the content. Other tests count how often the
 * hints are released and read the values kept for each difference zone.
 */
using Engine.UI;
using Game.Match;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Match.Windows;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>What a game reports as it is played: the tutorial's steps, each picture's start, the early-funnel steps and the windows.</summary>
[Collection(MatchCollection.Name)]
public class RoundAnalyticsTests
{
    private const string Finish = "{'users':[{'id':'1024','score':300},{'id':'7','score':100},{'id':'8','score':5}]}";

    /// <summary>
    /// The result follows the order of the events, not that of the prefixes, and an event that
    /// matches several prefixes is listed once.
    /// </summary>
    private static List<string> Reported(RoundRig rig, params string[] kinds) =>
        rig.Match.Analytics.Events.Where(e => kinds.Any(k => e.StartsWith(k, StringComparison.Ordinal))).ToList();

    /// <summary>
    /// A later starting step leaves out the reports already behind it: step 1 drops the tutorial
    /// start, step 3 also the first image, and step 4 reports nothing. Each case ends at step 4.
    /// </summary>
    [Theory]
    [InlineData(0, "firebase|start_tutorial,diff|1,tutorial|first image finish,tutorial|first level finish", 4)]
    [InlineData(1, "diff|1,tutorial|first image finish,tutorial|first level finish", 4)]
    [InlineData(3, "diff|1,tutorial|first level finish", 4)]
    [InlineData(4, "", 4)]
    public void The_tutorial_steps_are_reported_once_each_as_the_first_game_passes_them(int step, string expected, int stepAfter)
    {
        using var rig = new RoundRig();
        rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, step);
        rig.Start();
        // User 1024 is the local player, so this counts as an own find although nothing was
        // clicked.
        rig.Match.Push("game.clicked", "{'userID':1024,'idx':0}");
        rig.Match.Push("image.nextID", "{'imageID':8}");
        rig.Match.Seconds(4.5);
        rig.Match.Push("game.finish", Finish);
        rig.Match.Seconds(1);
        Assert.Equal(expected, string.Join(",", Reported(rig, "firebase|", "diff|", "tutorial|first image", "tutorial|first level")));
        Assert.Equal(stepAfter, rig.Match.Prefs.GetInt(PrefKeys.TUTORIAL));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_start_reports_its_first_picture_and_the_early_funnel_steps_only_for_a_new_player(bool additional)
    {
        using var rig = new RoundRig();
        rig.Match.Analytics.Additional = additional;
        // A room still waiting for its players: the game becomes ready on the answer to "game.ready".
        rig.Start(state: "");
        // Last is the "game.ready" request only while no other room.event follows it during the
        // start.
        rig.Match.Host.OnMain(() => rig.Match.Backend.Sent("room.event").Last().Answer("ok", null));
        rig.Match.Seconds(0.2);
        // These texts serve both as the prefixes to pick by and as the expected events in their
        // order.
        string[] funnel = ["Image data download started", "Image data download completed", "Game Ready", "Curtains hidden"];
        Assert.Equal(additional ? funnel : [], Reported(rig, funnel));
        // The join's picture 3 of a level with 5 differences, the round's first picture.
        Assert.Equal("imagestart|5/3|1", Assert.Single(Reported(rig, "imagestart|")));
        Assert.Equal("5/3", rig.Match.Analytics.GetDynamicData("Image"));
    }

    [Fact]
    public void The_pictures_of_a_later_round_count_on_from_the_round()
    {
        using var rig = new RoundRig();
        rig.Start(state: "");
        rig.Match.Push("game.round", "{'imageID':9,'imageIndex':1,'round':2,'users':[{'id':'1024','score':300},{'id':'7','score':100},{'id':'8','score':5}]}");
        // Gives the new round time to start picture 9 before picture 10 is announced.
        rig.Match.Seconds(20);
        rig.Match.Push("image.nextID", "{'imageID':10}");
        rig.Match.Seconds(4.5);
        // The last number is the picture's place in the game. Round 2 opens at 3 although only one
        // picture was shown before it, so the number follows from the round and not from a count
        // of pictures shown.
        Assert.Equal(["imagestart|5/3|1", "imagestart|5/9|3", "imagestart|5/10|4"], Reported(rig, "imagestart|"));
    }

    [Fact]
    public void A_finish_without_the_player_in_the_room_still_reports_the_level_finish()
    {
        using var rig = new RoundRig();
        rig.Start();
        // The finish message still names user 1024; it is the room's own list that no longer holds
        // the player.
        rig.Match.Host.OnMain(() => rig.Match.Room.RoomData.users = []);
        rig.Match.Push("game.finish", Finish);
        Assert.Equal("levelfinish|12|Classic", Assert.Single(Reported(rig, "levelfinish|")));
    }

    [Theory]
    [InlineData("game.round", "{'imageID':9,'imageIndex':1,'round':2,'users':[{'id':'1024','score':300}]}")]
    [InlineData("image.nextID", "{'imageID':9}")]
    public void A_round_end_or_a_picture_change_takes_the_hints_off(string type, string body)
    {
        using var rig = new RoundRig();
        var hints = new CountingHints();
        // Set before the start, so a release during the set-up would also be counted and push the
        // total past 1.
        rig.Level.Hints = hints;
        rig.Start();
        rig.Match.Push(type, body);
        Assert.Equal(1, hints.Released);
    }

    /// <summary>
    /// Counts the releases only; the other calls do nothing, so the round can make them freely.
    /// </summary>
    private sealed class CountingHints : IRoundHints
    {
        public int Released { get; private set; }
        public void DisableHint(int index) { }
        public void ReleaseAllHints() => Released++;
        public void RestoreHints(UserModel member, IReadOnlyList<bool> found) { }
    }

    /// <summary>
    /// Both conditions are needed: the first case meets them, and each of the others breaks just
    /// one.
    /// </summary>
    [Theory]
    [InlineData("MainScene", 1, true)]
    [InlineData("GameScene", 1, false)]
    [InlineData("MainScene", 2, false)]
    public void A_touch_is_reported_only_in_the_lobby_while_the_game_began_in_the_first_tutorial_steps(string scene, int tutorial, bool reported)
    {
        using var rig = new RoundRig();
        rig.Match.Analytics.Additional = true;
        rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, tutorial);
        rig.Start();
        // Changed after the start, so the round is set up as usual and only the update below sees
        // this scene name.
        rig.Match.Scenes.Active = scene;
        var input = rig.Match.Host.Host.Input;
        // The move, the press and the update run in one main-thread action, so no frame can come
        // between them and use up the press.
        rig.Match.Host.OnMain(() =>
        {
            input.MovePointer(new System.Numerics.Vector2(120, 340));
            input.Press();
            rig.Level.Update(0);
        });
        Assert.Equal(reported ? ["tap|120|340"] : [], Reported(rig, "tap|"));
    }

    [Fact]
    public void The_round_results_and_the_game_windows_report_their_show_and_hide()
    {
        using var rig = new RoundRig();
        rig.Match.Analytics.Additional = true;
        rig.Start();
        rig.Match.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(rig.Match.Host.Host).CreateCanvas("Popups", 10).Owner;
            var results = new RoundResultsPopup(rig.Match.Room, rig.Level, rig.Match.Tables, rig.Match.Analytics, rig.Match.States, rig.Match.Backend);
            var resultsView = RoundResultsPopupView.Build(canvas);
            results.Init(resultsView, resultsView.Owner.GetComponent<Popup>()!, null);
            results.Hide();
            // The second call must add nothing, as only one hide report is expected for this
            // popup.
            results.Hide();
            var lose = new LoseGamePopup(rig.Match.Room, new FixedMatchProfile(3, "Ann"), rig.Match.Backend, rig.Match.Analytics);
            var loseView = LoseGamePopupView.Build(canvas);
            // No Hide is called for this popup, yet a hide report is expected after its show
            // report.
            lose.Init(loseView, loseView.Owner.GetComponent<Popup>()!, null);
        });
        Assert.Equal(["Show RoundResult Popup", "Hide RoundResult Popup", "Show WinWindow Popup|LosePopup|SHOW POPUP", "Hide WinWindow Popup|LosePopup|HIDE POPUP"],
            Reported(rig, "Show ", "Hide "));
    }

    [Fact]
    public void Each_picture_starts_its_difference_zones_unfound()
    {
        using var rig = new RoundRig();
        rig.Start(state: "");
        rig.Match.Host.OnMain(() => rig.Match.Backend.Sent("room.event").Last().Answer("ok", null));
        rig.Match.Seconds(0.2);
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        rig.Match.Push("game.clicked", "{'userID':1024,'idx':0}");
        // Makes sure that the find has filled zone 0 first; otherwise the reset checked below
        // would prove nothing.
        Assert.NotEqual(-1, rig.Match.Analytics.GetDynamicData("zone0id"));
        rig.Match.Push("image.nextID", "{'imageID':8}");
        rig.Match.Seconds(4.5);
        // An unfound zone reads -1 for its id, -1 for its time and 0 for its hint, and this must
        // hold for all five zones, not only for the one that was filled.
        for (var zone = 0; zone < 5; zone++)
            Assert.Equal("-1|-1|0", string.Join("|", new[] { "id", "time", "hint" }.Select(k => rig.Match.Analytics.GetDynamicData($"zone{zone}{k}"))));
    }
}
