/*
 * Checks the rules for chests, collections and daily tasks, largely as tables of inputs and
 * expected results for static methods. ChestInitFlow.Run instead takes an input, a game state and
 * an IChestActions, played here by a counting fake, and reports through its return value, the
 * state and a callback. Daily task progress lives in preferences, so its test makes its calls in
 * an order where the later ones depend on what the earlier ones stored.
 */
using Game.Api;
using Game.Player.Data;
using Game.Rewards.Chests;
using Game.Rewards.Collections;
using Game.Rewards.Tasks;

namespace Game.Tests.Rewards;

public sealed class ChestAndCollectionRulesTests
{
    /// <summary>
    /// Counts the calls the flow makes and runs the continuation at once, so a test can read the
    /// results as soon as Run returns.
    /// </summary>
    private sealed class Actions(bool answerOpen) : IChestActions
    {
        public int Opened, Gold, Texts;
        public List<int> GoldEpisodes { get; } = new();

        public void OpenChest(Action continuation)
        {
            Opened++;
            // Whatever "chest.open" answers, the continuation runs once.
            if (answerOpen) continuation();
            else continuation();
        }

        public void ClaimGold(int episodeId)
        {
            Gold++;
            GoldEpisodes.Add(episodeId);
        }

        public void SetTexts() => Texts++;
    }

    [Theory]
    [InlineData(15, 0, true, false)]
    [InlineData(14, 0, false, false)]
    [InlineData(25, 1, true, false)]
    [InlineData(40, 2, true, true)]
    [InlineData(40, 0, true, true)]
    [InlineData(40, 3, false, false)]
    public void The_due_chest_opens_and_the_callback_runs_once(int stars, int keys, bool opens, bool newEpisode)
    {
        var state = new GameStateService();
        var actions = new Actions(true);
        var calls = 0;
        // Level 3 lies in the episode at index 0. With 40 stars and no key, one chest opens in
        // this run, not all three the stars would reach, and NewEpisode is set just as with two
        // keys.
        var opened = ChestInitFlow.Run(new ChestInitFlow.Input(true, [new Episode { id = 1, stars = stars, keys = keys }], 0, 3), state, actions, () => calls++);

        Assert.Equal(opens, opened);
        Assert.Equal(opens ? 1 : 0, actions.Opened);
        // One call is expected whether it comes by way of OpenChest or, when no chest is due,
        // without it.
        Assert.Equal(1, calls);
        Assert.Equal(newEpisode, state.NewEpisode);
        Assert.Equal(1, actions.Texts);
    }

    [Fact]
    public void The_callback_runs_once_outside_the_lobby_without_user_info_and_past_the_list()
    {
        // The inputs stand for: not in the lobby, no episode list, and index 4 in a list of one.
        // The callback must still run, or a caller waiting for it would never go on.
        foreach (var input in new[]
                 {
                     new ChestInitFlow.Input(false, [new Episode { stars = 15 }], 0, 0),
                     new ChestInitFlow.Input(true, null, 0, 0),
                     new ChestInitFlow.Input(true, [new Episode { stars = 15 }], 4, 0),
                 })
        {
            var calls = 0;
            ChestInitFlow.Run(input, new GameStateService(), new Actions(true), () => calls++);
            Assert.Equal(1, calls);
        }
    }

    [Theory]
    [InlineData(45, 0, true)]
    [InlineData(44, 0, false)]
    [InlineData(45, 1, false)]
    public void The_golden_chest_is_claimed_only_at_exactly_45_stars_once(int stars, int goldChest, bool claimed)
    {
        var actions = new Actions(true);
        // Level 30 belongs to episode index 1 (id 2).
        ChestInitFlow.Run(new ChestInitFlow.Input(true, [new Episode { stars = 45, keys = 3, goldChest = 1 }, new Episode { stars = stars, keys = 3, goldChest = goldChest }], 1, 30),
            new GameStateService(), actions, () => { });
        // The claimed id is the index plus one, as the episodes here are given no id. The first
        // episode has 45 stars too, but its goldChest is already 1.
        Assert.Equal(claimed ? [2] : [], actions.GoldEpisodes);
    }

    /// <summary>
    /// An episode spans 15 levels counted from 1, so level 15 closes index 0 and level 16 opens
    /// index 1; level 0 also falls to index 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    public void A_levels_episode_index(int level, int episode) => Assert.Equal(episode, ChestRules.EpisodeIndexOfLevel(level));

    /// <summary>
    /// With the switch at 1, perfect outranks completed and gives HallOfFame even when completed is
    /// false; completed alone gives Perfection.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, ChestRules.EndgamePlate.HallOfFame)]
    [InlineData(1, false, true, ChestRules.EndgamePlate.HallOfFame)]
    [InlineData(1, true, false, ChestRules.EndgamePlate.Perfection)]
    [InlineData(1, false, false, ChestRules.EndgamePlate.None)]
    [InlineData(0, true, true, ChestRules.EndgamePlate.None)]
    public void The_endgame_plate_needs_the_switch_and_every_level_completed(int abEndgame, bool completed, bool perfect, ChestRules.EndgamePlate plate) =>
        Assert.Equal(plate, ChestRules.Endgame(abEndgame, completed, perfect));

    /// <summary>
    /// The keys held pick the threshold: 15 stars for none, 25 for one, 40 for two, and three leave
    /// no chest. So 30 stars are enough without a key but not with two.
    /// </summary>
    [Theory]
    [InlineData(14, 0, false)]
    [InlineData(15, 0, true)]
    [InlineData(24, 1, false)]
    [InlineData(25, 1, true)]
    [InlineData(39, 2, false)]
    [InlineData(40, 2, true)]
    [InlineData(30, 0, true)]
    [InlineData(30, 2, false)]
    [InlineData(45, 3, false)]
    public void A_key_chest_is_due_from_its_star_count_on_until_it_is_opened(int stars, int keys, bool due) =>
        Assert.Equal(due, ChestRules.IsKeyChestDue(stars, keys));

    /// <summary>
    /// Chest ids count from 0 and move on at 15 and 25 stars held before the win. The fifteenth
    /// level goes to the last chest whatever the stars, as the row with 3 shows.
    /// </summary>
    [Theory]
    [InlineData(14, false, 0)]
    [InlineData(15, false, 1)]
    [InlineData(24, false, 1)]
    [InlineData(25, false, 2)]
    [InlineData(39, false, 2)]
    [InlineData(3, true, 2)]
    public void The_stars_of_a_won_level_fly_to_the_chest_they_fill(int starsBefore, bool fifteenthLevel, int chest) =>
        Assert.Equal(chest, ChestRules.CurrentChestId(fifteenthLevel, starsBefore));

    [Theory]
    [InlineData(1500, "2k")]
    [InlineData(2500, "2k")]
    [InlineData(3500, "4k")]
    [InlineData(0, "0k")]
    public void Hall_of_fame_scores_show_thousands_with_halves_to_even(int score, string text) => Assert.Equal(text, ChestRules.HallOfFameScore(score));

    /// <summary>
    /// Between the two lengths the size drops by 1.5 per character: 16 gives 30 - 4 * 1.5 = 24.
    /// From 20 on it stays at 18.
    /// </summary>
    [Theory]
    [InlineData(12, 30)]
    [InlineData(16, 24)]
    [InlineData(20, 18)]
    [InlineData(31, 18)]
    public void Hall_of_fame_names_shrink_from_12_to_20_characters(int length, float size) => Assert.Equal(size, ChestRules.HallOfFameNameFontSize(length));

    [Fact]
    public void The_collections_window_reads_only_item_badges_in_id_order()
    {
        UserBadge[] badges = [new() { id = 9, stringID = "CollectionItem_2_1" }, new() { id = 4, stringID = "Level_5" }, new() { id = 3, stringID = "CollectionItem_1_2" },
            new() { id = 7, stringID = "CollectionItem_1_1" }, new() { id = 5, stringID = null }];
        // Level_5 is no collection item and the badge with id 5 has a null stringID, so both drop
        // out without an exception.
        Assert.Equal([3, 7, 9], CollectionsRules.CollectionBadges(badges, new Game.Shell.Util.UserBadgeIdByAscendingComparer()).Select(b => b.id));
    }

    /// <summary>
    /// Five badges make a row and an unfinished row is left out: 37 gives 7 with two over.
    /// </summary>
    [Theory]
    [InlineData(37, 7)]
    [InlineData(35, 7)]
    [InlineData(4, 0)]
    public void Collection_badges_give_whole_rows(int badges, int rows) => Assert.Equal(rows, CollectionsRules.RowCount(badges));

    /// <summary>
    /// The offsets fit steps of five from title 1: title 3 gives (3 - 1) * 5 = 10. Title 0 gives
    /// null, which must stay apart from title 1's valid 0.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, 0)]
    [InlineData(3, 10)]
    public void A_title_stores_its_sets_first_sprite(int title, int? stored) => Assert.Equal(stored, CollectionsRules.TitleImageId(title));

    [Fact]
    public void The_task_picture_address_and_cache_path()
    {
        Assert.Equal("TaskItemComplete7", TasksImagesLoader.PictureName("TaskItemIcon7"));
        Assert.Equal("http://cdn.test/a/TasksImages/TaskItemComplete7.jpg", TasksImagesLoader.Address("http://cdn.test/a/", "TaskItemComplete7"));
        Assert.Equal("/data/CachedTasksImages/TaskItemComplete7", TasksImagesLoader.CachePath("/data", "TaskItemComplete7"));
    }

    [Fact]
    public void Day_thirty_reports_its_quest_once_and_clears_every_marker()
    {
        var file = Path.Combine(Path.GetTempPath(), "wr-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        var prefs = new Engine.Storage.Preferences(file);
        Prefs.UpdatePrefs();
        var items = new List<DailyTaskTree.TaskItem> { new("TaskItemIcon88", 1, 1), new("TaskItemIcon89", 1, 1), new("TaskItemIcon90", 1, 1) };

        var day = DailyTasksProgress.Check("DailyTasks_day_30", items, false, prefs);
        Assert.True(day.ShowTasksWindow);
        Assert.Equal(["TaskItemIcon88", "TaskItemIcon89", "TaskItemIcon90"], day.CompletedTasks);
        // The first check stored a marker for each item, so the same call now reports none.
        Assert.Empty(DailyTasksProgress.Check("DailyTasks_day_30", items, false, prefs).CompletedTasks);
        // Day 7 is marked by hand to show that the reset at day 30 clears other days' markers too.
        prefs.SetInt(DailyTasksProgress.DayKey(7), 1);

        var wait = DailyTasksProgress.Check("DailyTasks_wait_30", items, false, prefs);
        Assert.Equal("TASKNAME30", wait.CompletedQuest);
        Assert.True(wait.CycleReset);
        Assert.False(wait.ShowTasksWindow);
        Assert.Equal(0, prefs.GetInt(DailyTasksProgress.DayKey(7)));
        Assert.Equal(0, prefs.GetInt(DailyTasksProgress.DayKey(30)));
        Assert.Equal(0, prefs.GetInt(DailyTasksProgress.TaskKey("TaskItemIcon88")));
        // The next cycle reports the items again.
        Assert.Equal(3, DailyTasksProgress.Check("DailyTasks_day_30", items, false, prefs).CompletedTasks.Count);
        Assert.Empty(DailyTasksProgress.Check("DailyTasks_day_30", items, true, prefs).CompletedTasks);
    }

    [Fact]
    public void A_waiting_nodes_note_lists_the_days_items()
    {
        var items = DailyTaskTree.FromNote("[{\"type\":\"counter\",\"name\":\"TaskItemIcon1\",\"stringID\":\"\",\"maxValue\":1,\"value\":1}]");
        Assert.Equal([new DailyTaskTree.TaskItem("TaskItemIcon1", 1, 1)], items);
        // Text that is not valid JSON gives an empty list, not an exception.
        Assert.Empty(DailyTaskTree.FromNote("{broken"));
        // The day is the number at the end of the name; the 2 after DailyTasks is not taken for
        // it.
        Assert.Equal(7, DailyTaskTree.Day("DailyTasks2_wait_7"));
    }

    [Theory]
    [InlineData(3, 0, 70)]
    [InlineData(98, 0, 140)]
    [InlineData(3, 120, 120)]
    public void The_days_coins_come_from_its_node_or_else_from_the_day_table(int tree, int resultCoins, int expected)
    {
        var table = new Backend.Data.TavrixTable<Backend.Data.TavrixTableLogicItem>();
        Backend.Data.TavrixTableParser.Parse(typeof(Backend.Data.TavrixTableItemsListWrapper<Backend.Data.TavrixTableLogicItem>), table.GetItems(),
            "{\"list\":[{\"id\":" + tree + ",\"nodes\":[{\"id\":17,\"name\":\"DailyTasks_day_3\",\"results\":[{\"type\":\"attr\",\"name\":\"coins\",\"value\":" + resultCoins + "}]}]}]}");
        table.Loaded = true;
        var node = new Backend.Data.LogicNode(Backend.Client.TavrixObject.FromJSONString("{\"id\":17,\"vars\":[]}"), table);
        var quests = new Dictionary<int, TavrixTableDailyQuestsItem> { [3] = new() { reward = 70, reward2 = 140 } };
        // Coins in the node's own results win, as in the row with 120. When they are 0, the entry
        // for day 3 decides: reward, 70, for tree 3 and reward2, 140, for tree 98.
        Assert.Equal(expected, TasksPopup.RewardOf(node, quests, 3, tree));
    }
}
