/*
 * Plays whole rounds through RoundRig: a test pushes server messages, presses the screen and lets
 * game time run, then reads the marks, the room state, the popups and the requests recorded by the
 * backend. Most tests call Start first, which joins a room and sets up the first picture; the
 * others drive one service or button directly. Anything that touches game objects goes through
 * OnMain, and its delayed effects appear only after Seconds or RunFrames has moved time on. Clicks
 * reduces the recorded traffic to reported clicks, so a test can tell a hit, a miss and an ignored
 * tap apart.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Match;
using Game.Match.Windows;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Tests.Api;

namespace Game.Tests.Match.Round;

/// <summary>
/// Tests of one xunit collection run one after another, which matters here because events go
/// through the static EventDispatcher.
/// </summary>
[Collection(MatchCollection.Name)]
public class RoundLoopTests
{
    /// <summary>
    /// The list is a snapshot, so a test calls this again after each click. Room events without an
    /// actionID read as an empty string and drop out.
    /// </summary>
    private static List<RecordingRequest> Clicks(RoundRig rig) =>
        rig.Match.Backend.Sent("room.event").Where(r => r.Data!.SafeGetString("actionID", "") == "game.click").ToList();

    /// <summary>
    /// The cases cover a portrait pair at two window sizes, a landscape pair, and a square pair.
    /// With 800 by 800 the test w &lt; h is false, so a square picture takes the horizontal layout
    /// even on a portrait screen.
    /// </summary>
    [Theory]
    [InlineData(600, 800, 1080, 1920)]
    [InlineData(600, 800, 540, 960)]
    [InlineData(800, 600, 1600, 1200)]
    [InlineData(800, 800, 1080, 1920)]
    public void A_click_on_a_difference_is_a_hit_shown_at_once_cached_and_sent_at_every_window_size(int w, int h, float sw, float sh)
    {
        using var rig = new RoundRig(new Vector2(sw, sh), w, h);
        rig.Start();
        Assert.True(rig.Level.IsLevelInited);
        var vertical = w < h;
        Assert.Equal(vertical, rig.LevelView.InputSystem.isVertical);
        var (rtw, rth) = vertical ? (495, 680) : (1000, 330);
        Assert.Equal((rtw, rth), (rig.LevelView.cam1!.Target!.Width, rig.LevelView.cam1.Target.Height));
        // The second camera must draw into the very texture object that the second image displays;
        // an equal-sized copy would stay blank on screen.
        Assert.Same(rig.LevelView.cam2!.Target, (vertical ? rig.LevelView.InputSystem.verticalImage2 : rig.LevelView.InputSystem.horizontalImage2)!.Texture);

        // Clicks the second picture here and the first one below, so both sides must lead to the
        // same difference index.
        rig.Click(rig.ScreenOf(rig.CentreOf(2), 2));
        var click = Assert.Single(Clicks(rig));
        Assert.Equal("{\"hit\":true,\"idx\":2,\"actionID\":\"game.click\"}", click.Body);
        Assert.True(rig.View.MarkPrefabs[2].IsClicked);
        Assert.Equal(1, rig.Level.Users.Single(u => u.userId == "1024").FoundedDiffs);
        // The offline cache is keyed by the difference index, so the hit on difference 2 is stored
        // under 2.
        Assert.True(rig.Match.Offline.OfflineRequest.ContainsKey(2));

        // The same difference again: ignored. Beside every difference: a miss, reported.
        rig.Click(rig.ScreenOf(rig.CentreOf(2), 1));
        Assert.Single(Clicks(rig));
        // Picture coordinates are centred with y up, so this is 5 units inside the lower left
        // corner. The squares start 40 pixels from the left, and the lowest row of five ends 290
        // pixels from the top, so none is touched.
        rig.Click(rig.ScreenOf(new Vector2(-w / 2f + 5, -h / 2f + 5), 1));
        // A miss also carries idx 0, so only the hit flag separates it from a hit on the first
        // difference.
        Assert.Equal("{\"hit\":false,\"idx\":0,\"actionID\":\"game.click\"}", Clicks(rig)[^1].Body);
        Assert.Equal(1, rig.Judge.CurrentMissclickCount);
    }

    [Fact]
    public void A_tap_shows_its_mark_on_both_pictures_in_the_frame_of_the_press()
    {
        using var rig = new RoundRig();
        rig.Start();
        var mark = rig.View.MarkPrefabs[3];
        Assert.False(mark.IsClicked);
        // Only the press is sent before the single frame runs. A mark that waited for the release
        // would still be unclicked at the check below.
        rig.Match.Host.OnMain(() => rig.Ui.Input.Press(rig.ScreenOf(rig.CentreOf(3), 1)));
        rig.Match.Host.Host.RunFrames(1);
        Assert.True(mark.IsClicked);
        // The outline is drawn on the two pictures, in the finder's colour.
        var outlines = rig.LevelView.Owner.GetComponentsInChildren<MarkPrefab>().Where(m => m.index == mark.index).ToList();
        // The search covers everything under the level view, so one shared mark index must yield
        // exactly one outline for each picture.
        Assert.Equal(2, outlines.Count);
        Assert.All(outlines, m => Assert.True(m.line!.Enabled && m.IsClicked));
        Assert.Single(Clicks(rig));
        rig.Match.Host.OnMain(() => rig.Ui.Input.Release(rig.ScreenOf(rig.CentreOf(3), 1)));
    }

    [Fact]
    public void A_closed_shutter_covers_the_whole_picture_area()
    {
        using var rig = new RoundRig();
        rig.Start();
        var renderer = new Engine.UI.RecordingRenderer();
        var shutter = rig.LevelView.shutterImageProgressor!;
        rig.Match.Host.OnMain(() =>
        {
            // A value of 1 is closed and 0 is open. Setting and rendering share one callback, so
            // no frame runs between them to move the shutter.
            shutter.SetValue(1f, false);
            rig.Ui.Render(renderer);
        });
        var rt = shutter.Owner.Rect();
        var area = rt.Rect;
        // Two opposite corners are taken through the transform, so the difference is the size in
        // rendered units with the canvas scaling included, comparable to the recorded quad.
        var size = Vector2.Abs(rt.TransformPoint(new Vector2(area.XMax, area.YMax)) - rt.TransformPoint(new Vector2(area.XMin, area.YMin)));
        var fill = renderer.Commands.Single(c => c.Kind == Engine.UI.RecordingRenderer.Kind.Quad && c.Color == Game.Shell.Style.Palette.Curtain);
        // A plain quad the size of the area: a stretched rounded sprite would leave the corners of the pictures showing.
        Assert.Null(fill.Texture);
        // Without this floor, an area collapsed to zero would match an equally empty quad and the
        // comparisons below would pass.
        Assert.True(size.X > 100 && size.Y > 100);
        Assert.Equal(size.X, fill.Bounds.Width, 1);
        Assert.Equal(size.Y, fill.Bounds.Height, 1);
    }

    [Fact]
    public void A_shutter_reset_event_opens_the_shutters_once_the_picture_is_set_up()
    {
        using var rig = new RoundRig();
        rig.Start();
        var shutter = rig.LevelView.shutterImageProgressor!;
        rig.Match.Host.OnMain(() =>
        {
            // Start has already set the picture up, so the flag is cleared by hand to bring back
            // the state in which a reset event has to wait.
            rig.Level.IsLevelInited = false;
            shutter.SetValue(1f, false);
        });
        rig.Match.Dispatch(new ShutterResetEvent());
        rig.Match.Seconds(0.5);
        // Half a second after the event the shutter is still closed; it opens only after the flag
        // turns true.
        Assert.Equal(1f, shutter.Value);

        rig.Match.Host.OnMain(() => rig.Level.IsLevelInited = true);
        rig.Match.Seconds(0.5);
        Assert.Equal(0f, shutter.Value);
    }

    [Fact]
    public void The_picture_view_builds_integer_polygons_and_round_wide_mark_indices()
    {
        using var rig = new RoundRig(diffs: 7);
        rig.Match.Host.OnMain(() =>
        {
            // PairImages lays out the number of differences given to its constructor and ignores
            // the amount passed here, which is why the rig is also made with 7.
            rig.Pairs.AssignCurrentLevelData(5, 7, 3, null, Game.Match.Pictures.SourceType.Precache);
            rig.View.InitMarks(3, GameMode.Classic, false);
        });
        // Mark indices run on through the round: picture 3 with 7 differences starts at (3 - 1) *
        // 7 = 14 and ends at 20.
        Assert.Equal(Enumerable.Range(14, 7), rig.View.MarkPrefabs.Select(m => m.index));
        var d = rig.Pairs.CurrentImagePair!.ImageDiffsData[0];
        var expected = new List<(int, int)>();
        // The path is a flat list of x, y pairs from the top left. Half of 600 by 800 is taken off
        // and y is flipped, so the first corner (40, 60) becomes (-260, 340).
        for (var i = 0; i < d.path.Count; i += 2) expected.Add(((int)(d.path[i] - 300), (int)(400 - d.path[i + 1])));
        Assert.Equal(expected, rig.View.Points[0].Select(p => (p.x, p.y)));
    }

    [Fact]
    public void A_tap_inside_overlapping_polygons_is_decided_by_the_first_even_when_it_is_found()
    {
        using var rig = new RoundRig();
        rig.Start();
        rig.Match.Host.OnMain(() =>
        {
            // Polygon 1 becomes identical to polygon 0, whose mark is already found. Going on to
            // polygon 1 would report a hit, and treating the tap as outside would report a miss;
            // no request at all shows that polygon 0 decided.
            rig.View.Points[1] = rig.View.Points[0];
            rig.View.MarkPrefabs[0].IsClicked = true;
        });
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        Assert.Empty(Clicks(rig));
    }

    [Fact]
    public async Task Ready_between_rounds_is_resent_twice_four_seconds_apart_then_the_match_is_given_up()
    {
        using var rig = new RoundRig();
        using var resets = new EventCounter<GameResetEvent>();
        Task<bool>? ready = null;
        rig.Match.Host.OnMain(() => ready = rig.Loop.RequestGameReadyAsync());
        int Readies() => rig.Match.Backend.Actions().Count(a => a == "game.ready");
        var seen = new List<(double, int)>();
        // Runs 56 steps of a quarter second, 14 seconds in all. Quarters are exact in binary, so
        // the lookups below can compare times with ==.
        for (var s = 0; s < 14 * 4; s++)
        {
            rig.Match.Seconds(0.25);
            seen.Add((s * 0.25 + 0.25, Readies()));
        }

        // The first request goes out at once, the second between 4.0 and 4.25 seconds, and the
        // third after 8.0 and by 8.5. The count then stays at 3 to the end, with a single reset
        // event and a false result.
        Assert.Equal(1, seen.First(x => x.Item1 == 4.0).Item2);
        Assert.Equal(2, seen.First(x => x.Item1 == 4.25).Item2);
        Assert.Equal(2, seen.First(x => x.Item1 == 8.0).Item2);
        Assert.Equal(3, seen.First(x => x.Item1 == 8.5).Item2);
        Assert.Equal(3, Readies());
        Assert.Equal(1, resets.Count);
        Assert.True(ready!.IsCompleted);
        Assert.False(await ready);
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("wrongState")]
    public async Task Ready_answered_ok_or_wrongState_counts_as_ready(string code)
    {
        using var rig = new RoundRig();
        Task<bool>? ready = null;
        rig.Match.Host.OnMain(() => ready = rig.Loop.RequestGameReadyAsync());
        // Answers the latest room event, here the ready request. Only a tenth of a second follows,
        // well before a resend would be due.
        rig.Match.Host.OnMain(() => rig.Match.Backend.Sent("room.event").Last().Answer(code, null));
        rig.Match.Seconds(0.1);
        Assert.True(ready!.IsCompleted);
        Assert.True(await ready);
        Assert.Single(rig.Match.Backend.Actions(), a => a == "game.ready");
    }

    /// <summary>
    /// The opponent has 100 points. With 300 the player leads and the second identical message adds
    /// nothing; with 10 both messages add a round score.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(10, false)]
    public void A_repeated_round_end_is_ignored_while_the_player_leads(int ownScore, bool ignored)
    {
        using var rig = new RoundRig();
        rig.Start();
        var body = "{'imageID':9,'imageIndex':1,'round':2,'users':[{'id':'1024','score':" + ownScore.ToString(CultureInfo.InvariantCulture) +
                   "},{'id':'7','score':100},{'id':'8','score':5,'isDead':true}]}";
        rig.Match.Push("game.round", body);
        rig.Match.Push("game.round", body);
        Assert.Equal(ignored ? 1 : 2, rig.Match.Room.ScoreRoundList!.Count);
        // The message names round 2 outright, so handling it twice does not move the round
        // further.
        Assert.Equal(2, rig.Match.Room.RoomData.round);
    }

    [Fact]
    public void The_won_window_of_a_two_round_game_shows_each_rounds_own_points_and_the_servers_total()
    {
        using var rig = new RoundRig();
        rig.Start();
        rig.Match.Host.OnMain(() => rig.Match.Room.RoomData.rounds = 2);
        // The server's score is the game's running total: 185 after round 1, 365 at the finish.
        rig.Match.Push("game.round", "{'imageID':9,'imageIndex':1,'round':2,'users':[{'id':'1024','score':185},{'id':'7','score':100},{'id':'8','score':5,'isDead':true}]}");
        rig.Match.Seconds(20);
        rig.Match.Push("game.finish", "{'users':[{'id':'1024','score':365},{'id':'7','score':200,'isDead':true}]}");
        rig.Match.Seconds(5);
        WinGamePopupView view = null!;
        var popup = new WinGamePopup(rig.Match.Room, new Game.Match.Environment.FixedMatchProfile(3, "Ann"), rig.Match.Backend);
        rig.Match.Host.OnMain(() =>
        {
            view = WinGamePopupView.Build(UiSystem.Of(rig.Match.Host.Host).CreateCanvas("GameEnd", 30).Owner);
            popup.Init(view, view.Owner.GetComponent<Popup>()!, null);
        });
        // The second round's points are a difference of running totals: 365 - 185 = 180. The total
        // line shows the server's 365 itself.
        Assert.Equal(["185", "180"], view.items.Take(2).Select(i => i.pointsText!.Text));
        Assert.Equal("365", view.totalText!.Text);
    }

    /// <summary>
    /// Slots are zero-based array positions, tried in rising order. Round 1 tries 0, 1, 2, so
    /// {0,1,0} becomes {1,1,0}. Round 2 starts at 1, so {0,0,0} becomes {0,1,0}. Round 3 has only
    /// slot 2 within the array, and when that is taken nothing changes.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 0, 0 }, new[] { 1, 0, 0 })]
    [InlineData(1, new[] { 1, 0, 0 }, new[] { 1, 1, 0 })]
    [InlineData(1, new[] { 0, 1, 0 }, new[] { 1, 1, 0 })]
    [InlineData(1, new[] { 1, 1, 0 }, new[] { 1, 1, 1 })]
    [InlineData(1, new[] { 1, 1, 1 }, new[] { 1, 1, 1 })]
    [InlineData(2, new[] { 0, 0, 0 }, new[] { 0, 1, 0 })]
    [InlineData(2, new[] { 1, 1, 0 }, new[] { 1, 1, 1 })]
    [InlineData(3, new[] { 0, 0, 0 }, new[] { 0, 0, 1 })]
    [InlineData(3, new[] { 0, 0, 1 }, new[] { 0, 0, 1 })]
    public void A_star_of_round_r_fills_the_first_free_of_the_slots_r_minus_1_r_and_r_plus_1(int round, int[] before, int[] after)
    {
        using var rig = new RoundRig();
        rig.Start();
        rig.Match.Host.OnMain(() =>
        {
            rig.Match.Room.RoomData.round = round;
            // The clone keeps the case's own array untouched if the star is written in place.
            rig.Match.Room.PlayerResults![1024].stars = (int[])before.Clone();
        });
        rig.Match.Push("game.star", "{'userID':1024}");
        Assert.Equal(after, rig.Match.Room.PlayerResults![1024].stars);
        // The round stars on screen follow the slots, in their order.
        Assert.Equal(after.Select(v => v == 1), rig.LevelView.stars.Take(3).Select(s => s.ActiveSelf));
    }

    [Fact]
    public void A_star_takes_the_first_free_slot_around_the_round()
    {
        using var rig = new RoundRig();
        rig.Start();
        rig.Match.Host.OnMain(() => rig.Match.Room.RoomData.round = 2);
        rig.Match.Push("game.star", "{'userID':1024}");
        rig.Match.Push("game.star", "{'userID':1024}");
        // Round 2 looks at stars 1, 2 and 3 (out of the table); in round 3 star 2 is taken, so nothing is recorded.
        Assert.Equal([0, 1, 1], rig.Match.Room.PlayerResults![1024].stars);
        Assert.True(!rig.LevelView.stars[0].ActiveSelf && rig.LevelView.stars[1].ActiveSelf && rig.LevelView.stars[2].ActiveSelf);
        rig.Match.Host.OnMain(() => rig.Match.Room.RoomData.round = 3);
        rig.Match.Push("game.star", "{'userID':1024}");
        Assert.Equal([0, 1, 1], rig.Match.Room.PlayerResults![1024].stars);
    }

    [Fact]
    public void The_next_picture_comes_behind_the_shutter_and_opens_a_second_after_it_is_current()
    {
        using var rig = new RoundRig();
        rig.Start();
        var before = rig.Pairs.CurrentImagePair!.ImageId;
        rig.Match.Push("image.nextID", "{'imageID':" + before.ToString(CultureInfo.InvariantCulture) + "}");
        // The change takes several seconds: at 2.6 the shutter is fully closed, and by 4.1 the
        // next picture is current and the shutter is open again.
        rig.Match.Seconds(2.6);
        Assert.Equal(1f, rig.LevelView.shutterImageProgressor!.Value);
        rig.Match.Seconds(1.5);
        // PairImages.GetNextImageId counts up by one, which makes the next id predictable.
        Assert.Equal(before + 1, rig.Pairs.CurrentImagePair!.ImageId);
        Assert.Equal(2, rig.Match.Room.RoomData.imageIndex);
        // The second picture's marks continue after the first five, at 5 to 9.
        Assert.Equal(Enumerable.Range(5, 5), rig.View.MarkPrefabs.Select(m => m.index));
        Assert.Equal(0f, rig.LevelView.shutterImageProgressor.Value);
        Assert.True(rig.LevelView.ImagePairIdToggles[^1].IsOn);
    }

    [Fact]
    public void Every_third_miss_opens_the_warning_and_once_the_warnings_are_spent_misses_open_the_penalty_and_send_nothing()
    {
        using var rig = new RoundRig();
        rig.Start();
        // The rig sets two warnings in the level row, and the click counts below follow from that
        // number.
        Assert.Equal(2, rig.Level.MissWarnings);
        var miss = rig.ScreenOf(new Vector2(-295, -395), 1);
        // Misses 1 to 3 are all sent, and the third also uses up a warning. Of misses 4 to 6 only
        // two are sent, giving 5 in total, and miss 7 adds none.
        for (var i = 0; i < 3; i++) rig.Click(miss);
        Assert.Equal(1, rig.Level.MissWarnings);
        Assert.Equal([typeof(PenaltyWarningTipPopup)], rig.Match.Popups.Shown);
        Assert.Equal(3, Clicks(rig).Count);
        for (var i = 0; i < 3; i++) rig.Click(miss);
        // The miss that spends the last warning is not sent; the next opens the penalty window.
        Assert.Equal(0, rig.Level.MissWarnings);
        Assert.Equal(5, Clicks(rig).Count);
        rig.Click(miss);
        Assert.Equal(typeof(PenaltyPopup), rig.Match.Popups.Shown[^1]);
        Assert.Equal(5, Clicks(rig).Count);
    }

    [Fact]
    public void Closing_the_tutorials_hint_message_points_the_arrow_at_the_hint_button()
    {
        using var rig = new RoundRig();
        using var arrows = new EventCounter<TutorialHintArrowEvent>();
        // No room is joined here: the button's handler is already attached once the rig has
        // constructed the view and its services.
        rig.Match.Host.OnMain(() => rig.LevelView.InputSystem.hintMessage!.GetComponent<Button>()!.OnClick.Invoke());
        Assert.Equal(1, arrows.Count);
    }

    [Fact]
    public void A_round_is_set_up_only_once_its_items_are_ready()
    {
        using var rig = new RoundRig();
        var items = new PendingCollectables();
        // Must be set before Start, because the scene routine run there is what asks for the
        // collectables and waits on them.
        rig.Level.Collectables = items;
        rig.Start();
        // The number of pictures is handed over before the wait, so it is known although no mark
        // exists yet.
        Assert.Equal(2, items.PairsPerRound);
        Assert.False(rig.Level.IsLevelInited);
        Assert.Empty(rig.View.MarkPrefabs);
        rig.Match.Host.OnMain(() => items.Ready.SetResult());
        rig.Match.Seconds(0.2);
        Assert.True(rig.Level.IsLevelInited);
        Assert.Equal(5, rig.View.MarkPrefabs.Count);
    }

    /// <summary>
    /// Holds round setup open until the test completes Ready.
    /// </summary>
    private sealed class PendingCollectables : IRoundCollectables
    {
        public TaskCompletionSource Ready { get; } = new();
        public int PairsPerRound { get; private set; }
        public void SetImagesPairAmount(int imagesPairAmount) => PairsPerRound = imagesPairAmount;
        public bool IsCollectablesLoaded => false;
        public IReadOnlyList<Engine.UI.Sprite> CollectionItemSprites => [];
        public IReadOnlyList<Engine.UI.Sprite> CollectionFrameSprites => [];
        /// <summary>
        /// The callback is never invoked, so the returned task is the only sign that the items are
        /// there.
        /// </summary>
        public Task InitCollectables(Action? onComplete) => Ready.Task;
        public void UpdateCollectables() { }
        public void ClearSlots() { }
        public void UpdateCollectablesSlots(bool resetCollectables) { }
        public void KillSlotEffectTweens() { }
        public void SetCollectablesIconToUser(IReadOnlyList<User> users) { }
        public void SetCollectableInUserSlot(int imagePairId, int imageIndex, int indexForSlot, User? user) { }
        public void UpdateServerCollectablesInfo() { }
        public void SetSlot(int indexForSlot, Engine.Scenes.SceneObject clickFX, bool isReconnecting) { }
        public void SetCollectableInMainSlot(int indexForSlot) { }
    }
}
