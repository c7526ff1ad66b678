/*
 * Plays rounds on a RoundRig with the collectables service and view attached, then reads the
 * outcome from the view, the fake user data, the recorded popups and the analytics. Each test
 * builds its own Round, which stores the tutorial step and attaches the items; Start then brings
 * up the level, Find clicks a difference, and Match.Seconds lets simulated time pass. A find works
 * in two stages: the counter is credited with the click, while the slot bar and the toast follow
 * later. Tests therefore often check the same object before and after time has passed, and moving
 * a wait changes what they prove.
 */
using Backend.Client;
using Backend.Data;
using Engine.UI;
using Game.Api;
using Game.Match;
using Game.Rewards;
using Game.Rewards.Collectables;
using Game.Rewards.Collections;
using Game.Rewards.Tasks;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Tests.Match.Round;
using PrefKeys = Game.Player.Data.Prefs;
using UserBadge = Game.Api.UserBadge;

namespace Game.Tests.Rewards;

/// <summary>The items of a classic round on screen: silhouettes, finds carried into their slots, the toasts and the round's buttons.</summary>
public sealed class CollectablesRoundTests
{
    /// <summary>
    /// Bundles the rig, the fake data and the attached service and view, so that a test gets a
    /// fresh set and one Dispose ends it.
    /// </summary>
    private sealed class Round : IDisposable
    {
        /// <summary>
        /// The tutorial step is written before Attach, so code that reads it while the items are
        /// being attached already sees the chosen value. Data has a property initializer, which
        /// runs before this body, and can therefore be passed on here.
        /// </summary>
        public Round(bool tasks = true, bool collections = true, int tutorial = 4)
        {
            Rig = new RoundRig();
            Rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, tutorial);
            (Items, View) = RoundItemsFixture.Attach(Rig, Data, Rig.Match.Analytics, tasks, collections);
        }

        public RoundRig Rig { get; }
        public RewardsUserDataFake Data { get; } = RoundItemsFixture.NewData();
        public CollectablesService Items { get; }
        public CollectablesView View { get; }
        /// <summary>
        /// Single throws unless exactly one user of the level has this id, so a test that passes
        /// its own user list to Start must keep 1024 in it.
        /// </summary>
        public User Own => Rig.Level.Users.Single(u => u.userId == "1024");

        /// <summary>
        /// Takes the index of a difference, turns its centre into a screen position and clicks
        /// there, so the find goes through the rig's input and not through a direct call on the
        /// service.
        /// </summary>
        public void Find(int diff) => Rig.Click(Rig.ScreenOf(Rig.CentreOf(diff), 1));

        /// <summary>
        /// Gives the indices of the five slots whose silhouette is active. The query is lazy and
        /// reads the view when the assertion walks it, so it shows the state at that moment.
        /// </summary>
        public IEnumerable<int> ShownSilhouettes() => Enumerable.Range(0, 5).Where(i => View.ItemSilhouettes[i].Owner.ActiveSelf);

        /// <summary>
        /// The service goes first, while the rig it was attached to still exists.
        /// </summary>
        public void Dispose()
        {
            Items.Dispose();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Steps 3 and 4 mark the boundary, and 5 shows that later steps stay open. One of the two
    /// features is enough, both closed gives false, and a Royale game gives false even with
    /// everything else met.
    /// </summary>
    [Theory]
    [InlineData(3, GameMode.Classic, true, true, false)]
    [InlineData(4, GameMode.Classic, true, true, true)]
    [InlineData(5, GameMode.Classic, true, true, true)]
    [InlineData(4, GameMode.Classic, true, false, true)]
    [InlineData(4, GameMode.Classic, false, true, true)]
    [InlineData(4, GameMode.Classic, false, false, false)]
    [InlineData(4, GameMode.Royale, true, true, false)]
    public void The_round_has_items_from_tutorial_step_4_in_a_classic_game_with_tasks_or_collections_open(int tutorial, GameMode mode, bool tasks, bool collections,
        bool ready)
    {
        using var round = new Round(tasks, collections, tutorial);
        // The mode is changed after the items were attached, so readiness has to be worked out
        // from the room when asked.
        round.Rig.Match.Host.OnMain(() => round.Rig.Match.Room.SetGameMode(mode));
        Assert.Equal(ready, round.Items.IsCollectablesReady());
    }

    [Fact]
    public void Planned_items_show_as_silhouettes_and_a_find_carries_its_item_into_the_slot_and_credits_it_once()
    {
        using var round = new Round();
        round.Rig.Start();
        Assert.True(round.Items.IsCollectablesLoaded);
        Assert.True(round.Rig.Level.IsLevelInited);
        // The slot bar shows the first picture's items; the own panel shows every picture's, row by picture.
        Assert.Equal([0, 2], round.ShownSilhouettes());
        Assert.Equal("TaskItemIcon1", round.View.ItemSilhouettes[2].Sprite!.Name);
        Assert.True(round.Own.slotsList[0].Silhouettes[0]!.Owner.ActiveSelf);
        Assert.True(round.Own.slotsList[1].Silhouettes[4]!.Owner.ActiveSelf);
        Assert.False(round.Own.slotsList[0].Silhouettes[1]!.Owner.ActiveSelf);
        Assert.True(round.View.tasksButton!.Owner.ActiveSelf);
        Assert.True(round.View.collectionsLabel!.ActiveSelf);
        // No difference has been clicked yet, so the 2 comes from the fixture's starting data and
        // not from a find.
        Assert.Equal(2f, round.View.tasksProgress!.Value);

        round.Find(2);
        // The credit is there before any time has passed. At this point the own panel already
        // shows the item, while the slot bar still hides it until the flight ends.
        Assert.Equal(["TaskItemIcon1"], round.Data.IncVars);
        Assert.True(round.Own.slotsList[0].FoundedItems[2]!.Owner.ActiveSelf);
        Assert.False(round.View.foundedItems[2].Owner.ActiveSelf);
        // Long enough for the item to land; a shorter wait could leave the slot empty and fail the
        // checks below.
        round.Rig.Match.Seconds(1.2);
        // Landed: the slot shows the item and its counter counts the find at once.
        Assert.True(round.View.foundedItems[2].Owner.ActiveSelf);
        Assert.Equal("TaskItemIcon1", round.View.foundedItems[2].Sprite!.Name);
        Assert.True(round.View.itemCollectPopups[2].Owner.ActiveSelf);
        Assert.Equal("1/<color=green>3", round.View.itemCollectPopups[2].countText!.Text);
        // A difference without an item credits nothing.
        round.Find(1);
        // The unchanged list proves two things: difference 1, which had no silhouette, adds
        // nothing, and the landing of the earlier item did not credit it a second time.
        Assert.Equal(["TaskItemIcon1"], round.Data.IncVars);
    }

    /// <summary>
    /// The button itself stays active in both cases; only its bar depends on the count. With 0 done
    /// the bar holds 0 and is hidden, with 1 done it holds 1 and is shown.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, true)]
    public void The_tasks_button_is_named_and_shows_its_bar_only_once_a_task_item_is_done(int done, float value, bool shown)
    {
        using var round = new Round();
        // The nodes are replaced before Start, so the round begins with this count.
        round.Data.LogicNodes = RoundItemsFixture.Nodes(0, done, 0);
        round.Rig.Start();
        var tasks = round.View.tasksButton!;
        Assert.True(tasks.Owner.ActiveSelf);
        Assert.Contains(tasks.Owner.GetComponentsInChildren<Framework.LocalizableText>(), l => l.Value == CollectablesView.TasksCaptionKey);
        var bar = round.View.tasksProgress!;
        Assert.Equal(value, bar.Value);
        Assert.Equal(shown, bar.Owner.ActiveSelf);
    }

    [Fact]
    public void The_badge_frames_are_held_through_the_game_and_given_back_when_the_lobby_unloads()
    {
        using var round = new Round();
        // The list of releases is static and shared between tests, so entries left by an earlier
        // one must go before this test counts its own.
        RoundItemsFixture.ReleasedLists.Clear();
        round.Rig.Start();
        Assert.Equal(4, round.Items.CollectionFrameSprites.Count);
        Assert.Empty(RoundItemsFixture.ReleasedLists);
        var scenes = round.Rig.Match.Host.Host.Scenes;
        // Going from the game to the main scene must not release the frames. Only the following
        // load of the intermediate scene, which takes the lobby away, may do so, and 0.2 seconds
        // are given for each load.
        round.Rig.Match.Host.OnMain(() => scenes.LoadSceneAsync(ScenesInfo.MainSceneIndex));
        round.Rig.Match.Seconds(0.2);
        Assert.Empty(RoundItemsFixture.ReleasedLists);
        round.Rig.Match.Host.OnMain(() => scenes.LoadSceneAsync(ScenesInfo.IntermediateSceneIndex));
        round.Rig.Match.Seconds(0.2);
        Assert.Equal(["CollectionFrames"], RoundItemsFixture.ReleasedLists);
        Assert.Empty(round.Items.CollectionFrameSprites);
    }

    [Fact]
    public void A_collection_find_shows_its_toast_a_second_later_and_reports_the_part_and_the_full_item()
    {
        using var round = new Round();
        round.Rig.Start();
        round.Find(0);
        Assert.Equal(["CollectionItem_3_2"], round.Data.IncVars);
        // The toast is checked on both sides of its one second delay: absent at 0.5 seconds,
        // present at 0.5 + 0.7 = 1.2 seconds.
        round.Rig.Match.Seconds(0.5);
        Assert.DoesNotContain(typeof(CollectionsCorePopup), round.Rig.Match.Popups.Shown);
        round.Rig.Match.Seconds(0.7);
        // Shown and ShownArgs run in parallel, so the position of the popup type also finds its
        // arguments. A popup that was never shown gives -1, and the next line then fails.
        var shown = round.Rig.Match.Popups.Shown.IndexOf(typeof(CollectionsCorePopup));
        Assert.Equal([3, 3, "CollectionItem_3_2"], round.Rig.Match.Popups.ShownArgs[shown]!);
        // Other analytics events are filtered out, but the order of these two counts: the part is
        // reported before the item it completes.
        Assert.Equal(["part|3|2|3", "element|2|3"], round.Rig.Match.Analytics.Events.Where(e => e.StartsWith("part|") || e.StartsWith("element|")));
    }

    [Fact]
    public void A_slot_jump_still_running_lands_at_once_when_the_jumps_are_ended()
    {
        using var round = new Round();
        round.Rig.Start();
        round.Find(2);
        Assert.False(round.View.foundedItems[2].Owner.ActiveSelf);
        // No time has passed since the click, so the jump is still under way. Ending it must leave
        // the item in its slot as if it had landed, not drop it.
        round.Rig.Match.Host.OnMain(round.Items.KillSlotEffectTweens);
        Assert.True(round.View.foundedItems[2].Owner.ActiveSelf);
        Assert.True(round.Rig.LevelView.slots[2].Children[0].ActiveSelf);
    }

    [Fact]
    public void The_next_picture_shows_its_own_items_in_the_slot_bar()
    {
        using var round = new Round();
        round.Rig.Start();
        round.Find(2);
        round.Rig.Match.Seconds(1.2);
        round.Rig.Match.Host.OnMain(() =>
        {
            // The index is set before OnNextImage, which has to find the new picture in the room
            // data. Value 2 is the second picture, whose only item sits in slot 4, matching row 1
            // of the own panel.
            round.Rig.Match.Room.RoomData.imageIndex = 2;
            round.Rig.Level.OnNextImage(false);
        });
        Assert.Equal([4], round.ShownSilhouettes());
        // The counter opened by the find on the first picture must not stay over the new one.
        Assert.False(round.View.itemCollectPopups[2].Owner.ActiveSelf);
        Assert.Equal("MysticChestKey", round.View.ItemSilhouettes[4].Sprite!.Name);
    }

    [Theory]
    [InlineData(4, typeof(TasksCorePopup))]
    [InlineData(3, null)]
    public void Pressing_the_tasks_button_opens_the_task_bar_after_the_tutorial(int tutorial, Type? expected)
    {
        using var round = new Round();
        round.Rig.Start();
        // The step is lowered only after Start, so the round itself was set up as usual and the
        // press alone has to respect the value. Both popup types are searched, so opening the
        // wrong one fails too.
        round.Rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, tutorial);
        round.Rig.Match.Host.OnMain(() => round.View.tasksButton!.OnPointerDownEvent.Invoke());
        Assert.Equal(expected, round.Rig.Match.Popups.Shown.FirstOrDefault(t => t == typeof(TasksCorePopup) || t == typeof(TasksPopup)));
    }

    /// <summary>
    /// Levels 6 and 7 are the two sides of the boundary, and it affects only the other player's
    /// badge. Sets hold five ids counted from 0, so title 7 falls in 5 to 9, the second set.
    /// </summary>
    [Theory]
    [InlineData(6, null)]
    [InlineData(7, "CollectionItem_2|CollectionFrame_2")]
    public void A_panel_shows_its_players_title_collection_and_others_only_from_level_index_7(int levelIndex, string? other)
    {
        using var round = new Round();
        round.Rig.Match.UserData.TitleCollection = 1;
        round.Rig.Match.Prefs.SetInt(PrefKeys.COLLECTION_TITLE_IMAGE_ID, 10);
        round.Rig.Match.GameState.LevelIndex = levelIndex;
        round.Rig.Start(users: "{'id':'1024','name':'me','titleCollection':11},{'id':'7','name':'bot','titleCollection':7},{'id':'8','name':'bot2'}");
        string? Badge(string id)
        {
            var panel = round.Rig.Level.Users.Single(u => u.userId == id);
            // The badge starts on a random item of the set: its set and frame tell it.
            var item = panel.titleCollectionImage!.Sprite!.Name;
            // Cuts the item's own number off the sprite name, so "CollectionItem_3_2" becomes
            // "CollectionItem_3" and the random start item does not matter. A hidden frame gives
            // null, but the sprite name is read first, so the title image needs a sprite even
            // then.
            return panel.collectionFrame!.Owner.ActiveSelf ? item[..item.LastIndexOf('_')] + "|" + panel.collectionFrame.Sprite!.Name : null;
        }

        // The own choice: the five items from the stored first one (10: the third set), its frame; a player without a title: none.
        Assert.Equal("CollectionItem_3|CollectionFrame_3", Badge("1024"));
        Assert.Equal(other, Badge("7"));
        Assert.Null(Badge("8"));
    }
}
