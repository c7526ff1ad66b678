/*
 * Plays the reward requests against a running local backend and checks each answer against what
 * the server actually kept. Start builds a game whose message chain ends in a
 * RewardsMessageHandler fed from the game tables, and a joined player then sends logic, attribute
 * and action requests through its Api. Coins and Tree read the server's state directly, so a
 * payment is proved by the balance and not only by an "ok". Item steps that should be accepted are
 * preceded by a raised find, because the server counts finds itself. The restart tests run two
 * games in turn over one shared MemoryAccountStore.
 */
using System.Globalization;
using Backend.Client;
using Backend.Data;
using Game.Rewards.Collectables;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Rewards;
using LocalBackend.Tests.Game;

namespace LocalBackend.Tests.Rewards;

/// <summary>The rewards against the local backend over real sockets, with the package's logic and day tables.</summary>
[Collection(GameClientsCollection.Name)]
public sealed class RewardsLoopbackTests
{
    /// <summary>
    /// Resolved from the test binaries' directory, so the working directory of the test runner does
    /// not matter. SimultaneousTakesTests loads its tables from here too.
    /// </summary>
    internal static readonly string Tables = Path.Combine(AppContext.BaseDirectory, "GameTables");

    internal static List<TavrixTableLogicItem> LogicTable()
    {
        // The reader fills this dictionary in place and reports success as a bool, which is
        // asserted so that an unreadable table stops the test here. Single throws when there is no
        // matching logic file or more than one, so the tests never pick between two tables.
        var items = new Dictionary<int, TavrixTableLogicItem>();
        using var stream = File.OpenRead(Directory.EnumerateFiles(Tables, "*_logic.jsongz").Single());
        Assert.True(TavrixTableGZipReader.TryRead(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), items, stream));
        return items.Values.ToList();
    }

    private static Task<LoopbackGame> Start(MemoryAccountStore? store = null)
    {
        var logic = LogicTable();
        var quests = RewardsMessageHandler.LoadDailyQuests(Tables);
        // Pins the size of the quest table, so a changed or partly read table fails at the start
        // of a test and not as a puzzling reward later.
        Assert.Equal(30, quests.Count);
        // One logic list goes to both the seeded state and the rewards handler, which keeps the
        // trees a player stands on and the rewards read from them in step. parts.State is passed
        // twice because the handler takes it in two roles: the next handler in the chain and the
        // state it works on.
        return LoopbackGame.StartAsync(seed: new LocalUserStateSeed { LogicTable = logic, Badges = RewardsMessageHandler.CollectionBadges() }, store: store,
            chain: (g, parts) => new RewardsMessageHandler(parts.State, parts.State, parts.Store, g.Game, logic, quests, g.Time));
    }

    private static string Account(LoopbackGame.Player p) => p.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An attribute that is missing or is not an int reads as 0, so a player without a stored
    /// balance counts as having no coins.
    /// </summary>
    private static int Coins(LoopbackGame game, LoopbackGame.Player p) => game.State.AttributeValue(Account(p), "coins") is int c ? c : 0;

    /// <summary>
    /// Finds the tree inside the ChangeLogic callback and hands its Copy out through a captured
    /// local; nothing is changed. The result is null when the account has no tree with this id, and
    /// callers that use the null-forgiving operator then fail with a null reference.
    /// </summary>
    private static LocalLogicTree? Tree(LoopbackGame game, LoopbackGame.Player p, int id)
    {
        LocalLogicTree? tree = null;
        game.State.ChangeLogic(Account(p), trees => tree = trees.Find(t => t.TreeId == id)?.Copy());
        return tree;
    }

    /// <summary>
    /// Stands between the client's find logic and the server: each credit is recorded and then sent
    /// as a real request that must be answered "ok". The recorded lists show how often the client
    /// credited something, while the server's state shows what came of it.
    /// </summary>
    private sealed class ClientCredit(LoopbackGame.Player player) : ICollectablesCredit
    {
        public List<string> IncVars { get; } = new();
        public List<int> KeyWrites { get; } = new();
        private int _keys;

        public void IncVar(string name)
        {
            IncVars.Add(name);
            Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.IncVar(name, 0, 0, (_, e) => set(e))));
        }

        /// <summary>
        /// The getter answers from the local count and does not ask the server. The count starts at
        /// 0, so the first key found is written as 1, and the setter records that value before
        /// sending it.
        /// </summary>
        public int MysticChestKey
        {
            get => _keys;
            set
            {
                _keys = value;
                KeyWrites.Add(value);
                Assert.Equal("ok", player.Await<string>(set => player.Api.UserAttr.Set("mysticChestKey", value, (e, _, _) => set(e))));
            }
        }

        public int MysticChestKeyGoal => 3;
    }

    [Fact]
    public async Task A_classic_game_credits_a_found_task_item_and_a_key_once_each()
    {
        await using var game = await Start();
        var player = game.Join("finder");
        player.Reach(16);
        // The game sets the chest's switch at login from its configuration: here it is on.
        Assert.Equal("ok", player.Await<string>(set => player.Api.UserAttr.Set(RewardsMessageHandler.MysticChestOnAttribute, 1, (e, _, _) => set(e))));
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 16, "", false, 1, e => set(e))));
        // An "ok" from matchmaking only accepts the request. The room arrives later as its own
        // message, so the test advances the game until room.join is seen.
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, TimeSpan.FromMinutes(2)));
        player.Ready();
        player.Play(5, () => player.Last("game.finish") != null, TimeSpan.FromMilliseconds(300));
        Assert.NotNull(player.Last("game.finish"));

        // The player's own finds, in order, by round-wide difference index (five per picture).
        var own = player.Messages.Where(m => m.Type == "game.clicked" && m.Data.SafeGetValue("userID", 0) == player.Id)
            .Select(m => m.Data.SafeGetValue("idx", -1)).Where(i => i >= 0).Distinct().ToList();
        // Two finds are the minimum because own[0] will carry the task item and own[1] the key.
        Assert.True(own.Count >= 2, "the player found fewer than two differences");
        // A round hides its keys in its first pictures (two while three are missing): the key goes behind an own find
        // of the last round on one of them, which is where the game could have put it.
        var round = 1;
        // Pictures are counted from 1 within a round. A game.round message sets the count back to
        // 1 and image.nextID raises it, so the messages must be walked in arrival order to know
        // which picture a find belongs to.
        var picture = 1;
        var keyAt = -1;
        // Each qualifying find overwrites keyAt, so it ends as the player's last find on a first
        // or second picture. It stays at -1 when there is none.
        foreach (var (type, _, data) in player.Messages)
        {
            if (type == "game.round") (round, picture) = (round + 1, 1);
            else if (type == "image.nextID") picture++;
            else if (type == "game.clicked" && data.SafeGetValue("userID", 0) == player.Id && picture <= 2 && data.SafeGetValue("idx", -1) is var idx and >= 0)
                keyAt = idx;
        }
        Assert.True(keyAt >= 0, "the player found nothing on the pictures that hide keys");
        // Moves the key's find to second place and leaves the others in order: with own as 0, 3,
        // 7, a keyAt of 7 gives 0, 7, 3, and a keyAt of 0 gives 3, 0, 7. At least one find is left
        // after the removal, so inserting at index 1 is in range.
        own.Remove(keyAt);
        own.Insert(1, keyAt);
        var plan = new CollectablesListModel();
        // Turns a round-wide index into a picture and a place on it, adding empty pictures up to
        // the one needed. Index 7 becomes place 2 of the picture at index 1, after the plan has
        // grown to two pictures.
        void PlanAt(int idx, CollectablesModel item)
        {
            while (plan.collectablesList.Count <= idx / 5) plan.collectablesList.Add(new());
            item.Place = idx % 5;
            plan.collectablesList[idx / 5].Add(item);
        }

        PlanAt(own[0], new CollectablesModel { SpriteName = "TaskItemIcon1", CollectablesType = CollectablesModel.CollectableType.DailyTask });
        PlanAt(own[1], new CollectablesModel { CollectablesType = CollectablesModel.CollectableType.MysticKey });
        var finds = new CollectableFinds { Plan = plan };
        finds.Variables["TaskItemIcon1"] = new PlanVariable("TaskItemIcon1", 0, 1);
        var credit = new ClientCredit(player);

        // All of the player's finds are run through the client logic, though only two of them have
        // an item planned. The others must add nothing to the recorded credits.
        foreach (var idx in own)
        {
            finds.Select(idx / 5, idx % 5);
            finds.Credit(credit);
        }

        // The same finds replayed, as a reconnection shows them again before the level is set up.
        foreach (var idx in own)
        {
            finds.Select(idx / 5, idx % 5);
            finds.MarkReplayed();
            Assert.False(finds.Credit(credit));
        }

        // Checked after both passes, so one entry in each list covers the first showing and the
        // replay. The two asserts after these look at the server, where the item's step and the
        // key count must also be 1.
        Assert.Equal(["TaskItemIcon1"], credit.IncVars);
        Assert.Equal([1], credit.KeyWrites);
        Assert.Equal(1, Tree(game, player, 3)!.Vars.Single(v => v.Name == "TaskItemIcon1").Value);
        Assert.Equal(1, game.State.AttributeValue(Account(player), "mysticChestKey"));
    }

    // Claims a client can send with no find behind them; each row is refused and pays nothing, and one find the server
    // accepted carries exactly one item step (a find outside a round hides no key).
    [Theory]
    [InlineData("TaskItemIcon1", 3)]
    [InlineData("CollectionItem_1_1", 11)]
    [InlineData("mysticChestKey", 0)]
    [InlineData("winnerChest", 0)]
    public async Task A_claim_the_servers_record_of_finds_and_wins_does_not_carry_pays_nothing(string claim, int tree)
    {
        // The tree number picks the branch: above 0 the claim is an item step in that logic tree,
        // and 0 marks a claim on a count held as a user attribute.
        await using var game = await Start();
        var player = game.Join("claims-" + claim);
        Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.Get(false, (e, _) => set(e))));
        string IncVar(string name) => player.Await<string>(set => player.Api.Logic.IncVar(name, 0, 0, (_, e) => set(e)));
        string Write(int value) => player.Await<string>(set => player.Api.UserAttr.Set(claim, value, (e, _, _) => set(e)));
        // Asks the server over the client's API, so it shows the count the player would see. A
        // missing value is read as 0.
        int Held() => player.Await<int>(set => player.Api.UserAttr.Get(claim, callback: (_, _, _, _, _, v) => set(Convert.ToInt32(v ?? 0, CultureInfo.InvariantCulture))));
        int Step() => Tree(game, player, tree)!.Vars.Single(v => v.Name == claim).Value;
        var coins = Coins(game, player);

        if (tree > 0)
        {
            Assert.Equal("paramsWrong", IncVar(claim));
            Assert.Equal(0, Step());
            // One find is raised and the item is then claimed twice. The two answers are left
            // unchecked because the step proves the rule: it stands at 1, so one of the claims
            // counted and the other did not.
            game.Game.RaisePlayerFound(player.Id);
            IncVar(claim);
            IncVar(claim);
            Assert.Equal(1, Step());
        }
        else
        {
            // The protocol lets the client write the count; the server's own count is what the take reads.
            var take = claim == "mysticChestKey" ? "MysticChestTake" : "WinnerChestTake";
            // The write is answered "ok" although nothing backs it, so the answer alone proves
            // nothing. Reading the count back gives 0, and the take is refused.
            Assert.Equal("ok", Write(3));
            Assert.Equal("paramsWrong", IncVar(take));
            Assert.Equal(0, Held());
            // The find is raised outside a round and is no win either, so it backs neither a key
            // nor a winner chest count. The same write of 3 still reads back as 0.
            game.Game.RaisePlayerFound(player.Id);
            Assert.Equal("ok", Write(3));
            Assert.Equal(0, Held());
            Assert.Equal("paramsWrong", IncVar(take));
        }
        // The balance was read before the first claim, so equality here covers every request in
        // either branch.
        Assert.Equal(coins, Coins(game, player));
    }

    [Fact]
    public async Task A_paid_prize_carries_the_two_collection_items_its_popup_hands_out_and_no_more()
    {
        await using var game = await Start();
        var player = game.Join("prize-items");
        Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.Get(false, (e, _) => set(e))));
        string IncVar(string name) => player.Await<string>(set => player.Api.Logic.IncVar(name, 0, 0, (_, e) => set(e)));
        // The paid action is what allows the item steps here, since no find is raised in this
        // test.
        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "royale.crown" }).Code);

        // Select is lazy, so the three requests are sent one after another while Assert.Equal
        // walks the sequence. The first two use up what the prize allows and the third is refused.
        Assert.Equal(["ok", "ok", "paramsWrong"], new[] { "CollectionItem_1_1", "CollectionItem_1_2", "CollectionItem_1_3" }.Select(IncVar));
        // Trees 11, 12 and 13 hold the three items in the same order. The refused item must still
        // be at 0, which shows that the refusal changed nothing.
        Assert.Equal([1, 1, 0], new[] { 11, 12, 13 }.Select(tree => Tree(game, player, tree)!.Vars[0].Value));
    }

    [Fact]
    public async Task A_due_chest_opens_for_coins_and_the_balance_follows_at_once()
    {
        await using var game = await Start();
        var player = game.Join("chests");
        // Fifteen stars in the first episode: its first key chest is due.
        game.Game.Progress.Use(player.Id, p =>
        {
            // Five levels at three stars each give the 15 stars. The lambda returns 0 only because
            // Use expects a result.
            for (var level = 1; level <= 5; level++) p.LevelStars[level] = 3;
            return 0;
        });
        var before = Coins(game, player);

        var (code, coins) = player.Await<(string, int)>(set => player.Api.Action.ChestOpen((e, c) => set((e, c))));
        Assert.Equal("ok", code);
        Assert.Equal(RewardsMessageHandler.KeyChestCoins[0], coins);
        // The balance is read through the client's own attribute request, so the test also shows
        // that the player sees the coins without a new login.
        var balance = player.Await<int>(set => player.Api.UserAttr.GetAll((_, attrs) => set(attrs.coins)));
        Assert.Equal(before + coins, balance);
        // The first episode's key count goes to 1 with the opened chest, so the opening is
        // recorded as well as paid.
        var keys = player.Await<int>(set => player.Api.Action.UserInfo((_, _, _, _, _, episodes, _, _) => set(episodes[0].keys)));
        Assert.Equal(1, keys);

        // Opened once: the second chest needs 25 stars.
        Assert.Equal("notEnoughStars", player.Await<string>(set => player.Api.Action.ChestOpen((e, _) => set(e))));
        // The gold chest is refused at 15 stars too, and the balance check after it covers both
        // refusals.
        Assert.Equal("notEnoughStars", player.Await<string>(set => player.Api.Action.ChestGold(1, (e, _) => set(e))));
        Assert.Equal(balance, Coins(game, player));
    }

    [Fact]
    public async Task A_days_tasks_are_rewarded_once_across_a_restart()
    {
        // The store outlives both games and is all that carries the account from one to the other.
        // The id is kept as well, because the second game is rejoined with it.
        var store = new MemoryAccountStore();
        int id;
        int paid;
        await using (var game = await Start(store))
        {
            var player = game.Join("tasks");
            id = player.Id;
            Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.Get(false, (e, _) => set(e))));
            // Taking before the three items are found pays nothing.
            Assert.Equal("paramsWrong", player.Await<string>(set => player.Api.Logic.IncVar("TaskItemTake", 0, 0, (_, e) => set(e))));
            foreach (var name in new[] { "TaskItemIcon1", "TaskItemIcon2", "TaskItemIcon3" })
            {
                // One item short of the day's three: still nothing to take.
                if (name == "TaskItemIcon3")
                {
                    // The balance is compared as well as the code, so a refusal that still paid
                    // would be caught.
                    var short1 = Coins(game, player);
                    Assert.Equal("paramsWrong", player.Await<string>(set => player.Api.Logic.IncVar("TaskItemTake", 0, 0, (_, e) => set(e))));
                    Assert.Equal(short1, Coins(game, player));
                }
                // Each item needs a find of its own, raised just before its step. Without it the
                // server would answer "paramsWrong".
                game.Game.RaisePlayerFound(player.Id);
                Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.IncVar(name, 0, 0, (_, e) => set(e))));
            }
            var before = Coins(game, player);
            Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.IncVar("TaskItemTake", 0, 0, (_, e) => set(e))));
            paid = Coins(game, player) - before;
            Assert.Equal(50, paid);
            // The take moves the tree from the day's node to its waiting node. The second take is
            // refused from there, and the second game must find the tree on the same node.
            Assert.Equal("DailyTasks_wait_1", Tree(game, player, 3)!.Name);
            Assert.Equal("paramsWrong", player.Await<string>(set => player.Api.Logic.IncVar("TaskItemTake", 0, 0, (_, e) => set(e))));
        }

        await using (var game = await Start(store))
        {
            var player = game.Rejoin("tasks", id);
            Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.Get(false, (e, _) => set(e))));
            Assert.Equal("DailyTasks_wait_1", Tree(game, player, 3)!.Name);
            // The balance is read afresh in the new game, so this part checks only that a take
            // after the restart adds nothing.
            var before = Coins(game, player);
            Assert.Equal("paramsWrong", player.Await<string>(set => player.Api.Logic.IncVar("TaskItemTake", 0, 0, (_, e) => set(e))));
            Assert.Equal(before, Coins(game, player));
        }
    }

    // The game's take names no tree; one that names a tree, the day's own or the other task tree, pays the day once too.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(98)]
    public async Task A_days_coins_are_not_taken_again_after_the_take_whatever_tree_it_names(int treeId)
    {
        // Tree 0 stands for a request that names no tree. Trees 3 and 98 are the two task trees.
        await using var game = await Start();
        var player = game.Join("take-" + treeId.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.Get(false, (e, _) => set(e))));
        foreach (var name in new[] { "TaskItemIcon1", "TaskItemIcon2", "TaskItemIcon3" })
        {
            game.Game.RaisePlayerFound(player.Id);
            Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.IncVar(name, 0, 0, (_, e) => set(e))));
        }
        var before = Coins(game, player);
        string Take(int tree) => player.Await<string>(set => player.Api.Logic.IncVar("TaskItemTake", tree, 0, (_, e) => set(e)));

        Assert.Equal("ok", Take(treeId));
        Assert.Equal(before + 50, Coins(game, player));
        // Taken, the day's node is left for its wait in both trees: no tree stands on a day to take.
        Assert.Equal("DailyTasks_wait_1", Tree(game, player, 3)!.Name);
        Assert.DoesNotContain(Tree(game, player, 98)!.Vars, v => v.Name == "TaskItemTake");
        // After one paid take, each way of naming the tree is tried again, so a take through one
        // tree cannot be followed by a take through the other.
        Assert.Equal(["paramsWrong", "paramsWrong", "paramsWrong"], new[] { 0, 3, 98 }.Select(Take));
        Assert.Equal(before + 50, Coins(game, player));
    }

    // Requests over HTTP are handled side by side: a day's coins are paid once however many takes arrive together.
    [Fact]
    public async Task Takes_that_arrive_together_pay_the_days_coins_once()
    {
        // The chain is built here and not through Start because the test needs the handler itself,
        // to call it from many threads. The lambda stores it while the game is starting, before
        // any thread uses it.
        var logic = LogicTable();
        var quests = RewardsMessageHandler.LoadDailyQuests(Tables);
        RewardsMessageHandler? rewards = null;
        await using var game = await LoopbackGame.StartAsync(seed: new LocalUserStateSeed { LogicTable = logic, Badges = RewardsMessageHandler.CollectionBadges() },
            chain: (g, parts) => rewards = new RewardsMessageHandler(parts.State, parts.State, parts.Store, g.Game, logic, quests, g.Time));
        var player = game.Join("together");
        Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.Get(false, (e, _) => set(e))));
        foreach (var name in new[] { "TaskItemIcon1", "TaskItemIcon2", "TaskItemIcon3" })
        {
            game.Game.RaisePlayerFound(player.Id);
            Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.IncVar(name, 0, 0, (_, e) => set(e))));
        }
        var before = Coins(game, player);
        const int takes = 16;
        // Each take has its own session on the same player, so the answers do not mix. Single
        // below then also requires exactly one message per take.
        var sessions = Enumerable.Range(0, takes).Select(i => new LocalBackend.Tests.Game.RecordingSession("http-" + i, player.Id)).ToList();
        // Holds the threads until all 16 have arrived and then frees them together, which brings
        // the takes as close in time as the scheduler allows.
        using var start = new Barrier(takes);
        var threads = sessions.Select((session, i) => new Thread(() =>
        {
            start.SignalAndWait();
            rewards!.OnMessage(session, new TavrixObject { ["t"] = "logic.incVar", ["id"] = i + 1, ["data"] = new TavrixObject { ["name"] = "TaskItemTake" } });
        })).ToList();
        threads.ForEach(t => t.Start());
        // The bounded join turns a deadlock into a failed assertion in place of a test run that
        // hangs.
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromMinutes(1)), "a take never came back"));

        var codes = sessions.Select(s => s.Sent.Single().SafeGetString("errorCode", "")).ToList();
        // Both checks matter: exactly one "ok" shows that 15 takes were refused, and the balance
        // shows that none of those paid anyway.
        Assert.Equal(1, codes.Count(c => c == "ok"));
        Assert.Equal(before + 50, Coins(game, player));
    }

    [Fact]
    public async Task A_collection_item_is_found_taken_once_and_its_badge_kept_across_a_restart()
    {
        var store = new MemoryAccountStore();
        int id;
        string IncVar(LoopbackGame.Player p, string name) => p.Await<string>(set => p.Api.Logic.IncVar(name, 0, 0, (_, e) => set(e)));
        await using (var game = await Start(store))
        {
            var player = game.Join("collector");
            id = player.Id;
            Assert.Equal("ok", player.Await<string>(set => player.Api.Logic.Get(false, (e, _) => set(e))));
            // A later set's item counts nothing while set 1 is in progress, and no prize before the finds.
            Assert.Equal("paramsWrong", IncVar(player, "CollectionItem_2_1"));
            Assert.Equal("paramsWrong", IncVar(player, "CollectionItem_1_1_take"));
            // The item needs two steps and each step uses one find, so two finds are raised up
            // front. The first step alone leaves the prize refused.
            game.Game.RaisePlayerFound(player.Id);
            game.Game.RaisePlayerFound(player.Id);
            Assert.Equal("ok", IncVar(player, "CollectionItem_1_1"));
            // One find short of the item: no prize yet.
            var short1 = Coins(game, player);
            Assert.Equal("paramsWrong", IncVar(player, "CollectionItem_1_1_take"));
            Assert.Equal(short1, Coins(game, player));
            Assert.Equal("ok", IncVar(player, "CollectionItem_1_1"));
            var before = Coins(game, player);
            Assert.Equal("ok", IncVar(player, "CollectionItem_1_1_take"));
            Assert.Equal(before + 50, Coins(game, player));
            // One take has several effects, checked in turn: 50 coins, a collection count of 1,
            // the tree moved on to set 2, and the item's badge at level 1.
            Assert.Equal(1, game.State.AttributeValue(Account(player), "collection"));
            Assert.Equal("CollectionItem_2_1", Tree(game, player, 11)!.Name);
            Assert.Equal("paramsWrong", IncVar(player, "CollectionItem_1_1_take"));
            var badges = player.Await<List<global::Game.Api.UserBadge>>(set => player.Api.Badge.Get((_, list) => set(list)));
            // The list holds all the badges and not only earned ones, so an unearned badge is
            // present with level 0, as the second game checks for CollectionItem_1_2.
            Assert.Equal(185, badges.Count);
            Assert.Equal(1, badges.Single(b => b.stringID == "CollectionItem_1_1").level);
        }

        await using (var game = await Start(store))
        {
            var player = game.Rejoin("collector", id);
            var badges = player.Await<List<global::Game.Api.UserBadge>>(set => player.Api.Badge.Get((_, list) => set(list)));
            Assert.Equal(1, badges.Single(b => b.stringID == "CollectionItem_1_1").level);
            Assert.Equal(0, badges.Single(b => b.stringID == "CollectionItem_1_2").level);
            // The tree's place is kept along with the badge, so set 1 cannot be collected a second
            // time after a restart.
            Assert.Equal("CollectionItem_2_1", Tree(game, player, 11)!.Name);
        }
    }
}
