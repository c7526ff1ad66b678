using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Backend.Client;
using Backend.Client.Transports;
using Backend.Data;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace LocalBackend.Rewards;

/// <summary>
/// The rewards of the loopback backend, per account and kept in the account store: the daily-task trees
/// (3 and 98) across restarts with the day's coins paid once on "TaskItemTake", the episode key chests
/// ("chest.open") and golden chests ("chest.gold") with their keys in "user.info", the mystic chest's
/// take with its "mysticChestReward" push, the winner chest (wins counted from finished games, its take
/// and the paid "winnerChest.replay"), and the collections: one tree per item slot walks the sets, finds count
/// only for the earliest set in progress, a prize is taken once its finds are complete and marks the item's badge.
/// </summary>
/// <remarks>
/// The client credits the items it hid behind differences, so the server holds each claim to its own record:
/// a task or collection item step draws on a find the game server accepted today (<see cref="FindCredits"/>);
/// a rise of the mystic key count draws on a key a round handed out while the chest was on: the game hides
/// at most one key in each of a round's first ⌈missing / 2⌉ pictures, so the player's first find in such a
/// picture carries one. The chests count the keys and wins this record allowed, and the client-writable
/// "mysticChestKey" and "winnerChest" only follow it (a client may lower them, never raise them).
/// </remarks>
public sealed class RewardsMessageHandler : MessageFeature
{
    public static readonly int[] TaskTreeIds = [3, 98];
    public static readonly int[] CollectionTreeIds = [11, 12, 13, 14, 15];
    public const int Collections = 37;
    public const int ItemsPerCollection = 5;
    private static readonly int[] KeptTreeIds = [.. TaskTreeIds, .. CollectionTreeIds];
    private const string CollectedStateKey = "collected";
    public static readonly int[] KeyChestCoins = [40, 60, 100];
    public const int GoldChestCoins = 100;
    public const int MysticChestCoins = 150;
    public const int MysticChestKeyCount = 3;
    public const int WinnerChestCoins = 200;
    public const int WinnerChestWins = 3;
    public static readonly int[] WinnerChestReplayPrices = [30, 50];
    public const string MysticKeysAttribute = "mysticChestKey";

    /// <summary>The attribute the game sets at login from its configuration: 1 while the mystic chest is switched on.</summary>
    public const string MysticChestOnAttribute = "mysticChestKeyOn";
    public const string WinnerWinsAttribute = "winnerChest";

    /// <summary>The attribute the game sets at login from its configuration: 1 while the winner chest is switched on.</summary>
    public const string WinnerChestOnAttribute = "winnerChestOn";

    /// <summary>
    /// The keys one found key adds: the game's client counts a key found while two or more are missing twice
    /// (once as it credits the find, once as it shows it).
    /// </summary>
    public const int KeysPerFind = 2;

    private const string ChestsStateKey = "chests";

    private readonly UserStateMessageHandler _userState;
    private readonly IAccountStore _store;
    private readonly GameServer? _game;
    private readonly IReadOnlyList<TavrixTableLogicItem>? _logicTable;
    private readonly IReadOnlyDictionary<int, (int Reward, int Reward2)> _dailyQuests;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Lock _takeLock = new();

    /// <param name="next">Used on its own, what answers the rest; none in the composed backend.</param>
    /// <param name="userState">The keeper of the coins, the attributes and the logic trees.</param>
    /// <param name="dailyQuests">The coins of each day of the task cycle (reward, reward2 for tree 98).</param>
    public RewardsMessageHandler(ILocalBackendMessageHandler? next, UserStateMessageHandler userState, IAccountStore store, GameServer? game,
        IReadOnlyList<TavrixTableLogicItem>? logicTable, IReadOnlyDictionary<int, (int Reward, int Reward2)> dailyQuests, TimeProvider? timeProvider = null)
        : base(next)
    {
        _userState = userState;
        _store = store;
        _game = game;
        _logicTable = logicTable;
        _dailyQuests = dailyQuests;
        _time = timeProvider ?? TimeProvider.System;
        if (game != null)
        {
            game.PlayerFinished += OnPlayerFinished;
            game.PlayerFound += CountFind;
        }
    }

    private long UnixNow => _time.GetUtcNow().ToUnixTimeSeconds();

    public override string RouteOwner => "rewards";

    public override void Register(MessageRoutes routes)
    {
        routes.FirstMessage("task trees, badges and chest counts", account =>
        {
            // Committed together once the locks are given back: the other players' requests do not wait for the disk.
            void Restore()
            {
                RestoreTaskTrees(account);
                RestoreBadges(account);
                KeepCounts(account);
            }
            if (_game?.Options.Database is { } database) database.Together(Restore);
            else Restore();
        });
        foreach (var write in new[] { "attr.set", "attr.setMulti", "attr.inc", "attr.dec" })
            routes.After(new RouteKey(write), "chest counts follow the write", m => FollowCountWrites(m.Account!));
        routes.Answer(RouteKey.Action("chest.open"), m =>
        {
            var (code, coins) = OpenChest(m.Account!);
            m.Answer(code, new TavrixObject { ["coins"] = coins });
        });
        routes.Answer(RouteKey.Action("chest.gold"), m =>
        {
            var (code, coins) = ClaimGold(m.Account!, m.Data.SafeGetValue("episodeID", 0));
            m.Answer(code, new TavrixObject { ["coins"] = coins });
        });
        routes.Answer(RouteKey.Action("winnerChest.replay"), m => m.Answer(PayReplay(m.Account!), new TavrixObject()));
        // A battle royale prize hands out collection items with its coins: they are claimed on this.
        foreach (var prize in new[] { "royale.crown", "royale.reward" })
            routes.Enrich(RouteKey.Action(prize), "collection items of a royale prize", (m, answer) =>
            {
                if (answer.SafeGetString("errorCode", "") == "ok") GrantPrizes(_store, m.Account!, _time.GetUtcNow());
                return answer;
            });
        routes.Enrich(RouteKey.Action("user.info"), "episode keys and golden chests", (m, answer) => PatchUserInfo(m.Account!, answer));
        routes.Around(new RouteKey("logic.incVar"), "task and collection items", IncVar);
        routes.After(new RouteKey("logic.get"), "task trees kept", m => SaveTaskTrees(m.Account!));
    }

    /// <summary>
    /// A step of a task or collection item is held to the finds behind it; the day's take pays its coins; the mystic
    /// and winner chests are taken here. Every step that goes on to the trees is kept.
    /// </summary>
    private void IncVar(MessageContext message, MessageHandler next)
    {
        var (session, envelope, data, account) = (message.Session, message.Envelope, message.Data, message.Account!);
        var name = data.SafeGetString("name", "") ?? "";
        if (name.StartsWith("CollectionItem_", StringComparison.Ordinal))
        {
            var taken = CollectionFind(account, name);
            if (taken == null || (taken == 0 && Moves(account, name) && !Draw(account, name, prizes: true)))
            {
                session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = name });
                return;
            }

            next(message);
            if (taken.Value > 0) MarkCollected(account, taken.Value);
            SaveTaskTrees(account);
            return;
        }

        if (name.StartsWith("TaskItemIcon", StringComparison.Ordinal) && Moves(account, name) && !Draw(account, name, prizes: false))
        {
            session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = name });
            return;
        }

        switch (name)
        {
            case "TaskItemTake":
                // The pay and the step that ends the day go together: a second take (HTTP requests run side by
                // side) finds the day ended, never the day still due after its coins were paid.
                lock (_takeLock)
                {
                    if (!PayDay(account))
                    {
                        session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = "TaskItemTake" });
                        return;
                    }

                    // The step ends the day in every task tree, as the pay looked at them all: a take naming
                    // another tree would leave the paid day due, to be paid again.
                    var step = new TavrixObject(envelope) { ["data"] = new TavrixObject(data.Where(p => p.Key != "treeID")) };
                    next(message.With(envelope: step));
                }

                SaveTaskTrees(account);
                return;
            case "MysticChestTake":
                session.SendAnswer(envelope, TakeCounted(account, mystic: true, MysticChestKeyCount, MysticChestCoins, "mysticChestReward"),
                    new TavrixObject { ["name"] = "MysticChestTake" });
                return;
            case "WinnerChestTake":
                session.SendAnswer(envelope, TakeCounted(account, mystic: false, WinnerChestWins, WinnerChestCoins, "winnerChestReward"),
                    new TavrixObject { ["name"] = "WinnerChestTake" });
                return;
        }

        next(message);
        SaveTaskTrees(account);
    }

    /// <summary>The day rewards of the newest "*_dailyquests.jsongz" table in <paramref name="folder"/>; empty when there is none or it is unreadable.</summary>
    public static Dictionary<int, (int Reward, int Reward2)> LoadDailyQuests(string folder, Action<string>? warn = null)
    {
        var rows = new Dictionary<int, (int, int)>();
        try
        {
            var path = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*_dailyquests.jsongz").OrderBy(p => p, StringComparer.Ordinal).LastOrDefault() : null;
            if (path == null)
                return rows;
            using var file = File.OpenRead(path);
            using var gzip = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionMode.Decompress);
            using var doc = JsonDocument.Parse(gzip);
            if (!doc.RootElement.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
                return rows;
            foreach (var row in list.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("id", out var id) || !id.TryGetInt32(out var day)) continue;
                rows[day] = (Int(row, "reward"), Int(row, "reward2"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            warn?.Invoke("[LocalBackend] No daily task rewards: " + e.Message);
        }

        return rows;

        static int Int(JsonElement row, string name) => row.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : 0;
    }

    // ---- server-side reads (tests and tools) ----

    public int Coins(string account) => (int)ReadInt(_userState.AttributeValue(account, "coins"));

    public int Keys(string account, int episodeId) => ReadChests(account).Keys.GetValueOrDefault(episodeId);

    /// <summary>Records one find the game server accepted today (item claims draw on it), and the key it may carry.</summary>
    public void CountFind(PlayerFind find)
    {
        var account = find.AccountId.ToString(CultureInfo.InvariantCulture);
        FindCredits.Change(_store, account, _time.GetUtcNow(), c =>
        {
            c.AddFind();
            return 0;
        });
        CountKeyFind(account, find);
    }

    // ---- the record item claims draw on ----

    /// <summary>Whether an increment of the variable would move it: some tree holds it below its target.</summary>
    private bool Moves(string account, string name)
    {
        var moves = false;
        _userState.ChangeLogic(account, trees => moves = trees.Exists(t => t.Vars.Exists(v => v.Name == name && v.MaxValue > 0 && v.Value < v.MaxValue)));
        return moves;
    }

    private bool Draw(string account, string name, bool prizes)
    {
        var drawn = FindCredits.Change(_store, account, _time.GetUtcNow(), c => prizes ? c.TakeFindOrPrize() : c.TakeFind());
        if (!drawn) Warn($"[Rewards] {name} of player {account} refused: no find of today is left to claim it on");
        return drawn;
    }

    private void Warn(string line) => _game?.Log(line);

    // ---- daily tasks ----

    /// <summary>Pays the day's coins once: only while a task tree stands on a day whose items are all found.</summary>
    private bool PayDay(string account)
    {
        lock (_lock)
        {
            LocalLogicTree? due = null;
            _userState.ChangeLogic(account, trees => due = trees
                .Where(t => TaskTreeIds.Contains(t.TreeId) && t.Vars.Exists(v => v.Name == "TaskItemTake" && v.Value < Math.Max(1, v.MaxValue)))
                .Where(t => t.Vars.Where(v => v.Name.StartsWith("TaskItemIcon", StringComparison.Ordinal)).All(v => v.Value >= v.MaxValue))
                .OrderBy(t => t.TreeId).FirstOrDefault()?.Copy());
            if (due == null)
                return false;
            var day = Day(due.Name);
            var coins = _dailyQuests.TryGetValue(day, out var row) ? (due.TreeId == 98 ? row.Reward2 : row.Reward) : 0;
            _userState.SetAttribute(account, "coins", Balance.Add(Coins(account), coins));
            return true;
        }
    }

    private static int Day(string name)
    {
        var parts = name.Split('_');
        return parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0;
    }

    internal sealed record TaskTreeRecord(int NodeId, Dictionary<string, int> Values, long TimerStartUnix);

    private void RestoreTaskTrees(string account)
    {
        foreach (var treeId in KeptTreeIds)
        {
            var saved = ReadState<TaskTreeRecord>(account, "logic." + treeId.ToString(CultureInfo.InvariantCulture));
            var node = saved == null ? null : _logicTable?.FirstOrDefault(t => t.id == treeId)?.nodes.Find(n => n.id == saved.NodeId);
            if (saved == null || node == null)
                continue;
            _userState.ChangeLogic(account, trees =>
            {
                var tree = trees.Find(t => t.TreeId == treeId);
                if (tree == null)
                {
                    tree = new LocalLogicTree { TreeId = treeId };
                    trees.Add(tree);
                }

                tree.MoveTo(node);
                foreach (var v in tree.Vars)
                    if (saved.Values.TryGetValue(v.Name, out var value)) v.Value = value;
                if (tree.TimerSeconds >= 0)
                {
                    var elapsed = Math.Max(0, UnixNow - saved.TimerStartUnix);
                    tree.TimerStartTimestamp = _time.GetTimestamp() - (long)(elapsed * (double)_time.TimestampFrequency);
                }
            });
        }
    }

    private void SaveTaskTrees(string account)
    {
        foreach (var treeId in KeptTreeIds)
        {
            LocalLogicTree? tree = null;
            _userState.ChangeLogic(account, trees => tree = trees.Find(t => t.TreeId == treeId)?.Copy());
            if (tree == null)
                continue;
            var key = "logic." + treeId.ToString(CultureInfo.InvariantCulture);
            var values = tree.Vars.ToDictionary(v => v.Name, v => v.Value, StringComparer.Ordinal);
            var saved = ReadState<TaskTreeRecord>(account, key);
            var start = saved != null && saved.NodeId == tree.NodeId ? saved.TimerStartUnix : UnixNow;
            if (saved != null && saved.NodeId == tree.NodeId && saved.Values.Count == values.Count && !saved.Values.Except(values).Any())
                continue;
            WriteState(account, key, new TaskTreeRecord(tree.NodeId, values, start));
        }
    }

    // ---- collections ----

    /// <summary>Every collection item's badge, not collected yet: badge (set − 1) × 5 + item, string id "CollectionItem_{set}_{item}".</summary>
    public static List<LocalBadge> CollectionBadges()
    {
        var badges = new List<LocalBadge>(Collections * ItemsPerCollection);
        for (var set = 1; set <= Collections; set++)
            for (var item = 1; item <= ItemsPerCollection; item++)
                badges.Add(new LocalBadge { Id = BadgeId(set, item), StringId = ItemName(set, item), Level = 0, Progress = 0, Start = 0, Target = 1 });
        return badges;
    }

    public static int BadgeId(int set, int item) => (set - 1) * ItemsPerCollection + item;

    public static string ItemName(int set, int item) => string.Create(CultureInfo.InvariantCulture, $"CollectionItem_{set}_{item}");

    internal sealed class CollectedRecord
    {
        public List<int> Badges { get; set; } = new();
    }

    /// <summary>
    /// Whether a collection increment may go on: a find only for the earliest set in progress, a take only once the
    /// item's finds are complete. Null refuses it; for a take the item's badge id, else 0.
    /// </summary>
    private int? CollectionFind(string account, string name)
    {
        var take = name.EndsWith("_take", StringComparison.Ordinal);
        var item = take ? name[..^"_take".Length] : name;
        var parts = item.Split('_');
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var set)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot))
            return null;
        List<LocalLogicTree> trees = new();
        _userState.ChangeLogic(account, all => trees = all.Where(t => CollectionTreeIds.Contains(t.TreeId)).Select(t => t.Copy()).ToList());
        var tree = trees.Find(t => t.Name == item);
        if (tree == null)
            return null;
        if (!take)
        {
            var earliest = trees.Select(t => SetOf(t.Name)).Where(v => v > 0).DefaultIfEmpty(0).Min();
            return set <= earliest ? 0 : null;
        }

        var progress = tree.Vars.Find(v => v.Name == item);
        return progress != null && progress.Value >= progress.MaxValue ? BadgeId(set, slot) : null;
    }

    private static int SetOf(string nodeName)
    {
        var parts = nodeName.Split('_');
        return parts.Length == 3 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var set) ? set : 0;
    }

    private void MarkCollected(string account, int badgeId)
    {
        lock (_lock)
        {
            var record = ReadState<CollectedRecord>(account, CollectedStateKey) ?? new CollectedRecord();
            if (!record.Badges.Contains(badgeId)) record.Badges.Add(badgeId);
            WriteState(account, CollectedStateKey, record);
        }

        _userState.UpdateBadge(account, badgeId, 1, 1, 0, 1);
    }

    private void RestoreBadges(string account)
    {
        foreach (var id in ReadState<CollectedRecord>(account, CollectedStateKey)?.Badges ?? [])
            _userState.UpdateBadge(account, id, 1, 1, 0, 1);
    }

    // ---- episode chests ----

    internal sealed class ChestsRecord
    {
        public Dictionary<int, int> Keys { get; set; } = new();
        public List<int> Gold { get; set; } = new();

        /// <summary>Mystic keys the server has counted since the last take.</summary>
        public int MysticKeys { get; set; }

        /// <summary>Classic wins since the winner chest was last taken.</summary>
        public int WinnerWins { get; set; }

        /// <summary>Set once the two counts are kept here (an older account starts from its attributes).</summary>
        public bool CountsKept { get; set; }

        /// <summary>The room and round the key finds below were handed out in.</summary>
        public int KeyRoom { get; set; }
        public int KeyRound { get; set; }

        /// <summary>Pictures of that round that hide a key (its first ones).</summary>
        public int KeyPlanned { get; set; }

        /// <summary>Pictures of that round whose key the player's finds have handed out.</summary>
        public List<int> KeyPictures { get; set; } = new();

        /// <summary>Keys that round handed out, not claimed yet.</summary>
        public int KeyFinds { get; set; }

        /// <summary>Keys the round before handed out, not claimed yet.</summary>
        public int KeyFindsBefore { get; set; }
    }

    private bool MysticChestOn(string account) => ReadInt(_userState.AttributeValue(account, MysticChestOnAttribute)) == 1;

    private bool WinnerChestOn(string account) => ReadInt(_userState.AttributeValue(account, WinnerChestOnAttribute)) == 1;

    /// <summary>
    /// A find in a picture of a round that hides a key: the round's keys are planned from the keys missing when its
    /// first find comes (⌈missing / 2⌉ pictures, one key each, never more than the round's pictures), and the
    /// player's first find in each of those pictures hands out one. Keys of the round before stay claimable a while
    /// (the client's write may come after the next round began); older ones lapse.
    /// </summary>
    private void CountKeyFind(string account, PlayerFind find)
    {
        // While the chest is off no key hides in a picture: a find then does not wait for the other players' rewards.
        if (find.RoomId == 0 || find.ImageIndex < 1 || !MysticChestOn(account)) return;
        lock (_lock)
        {
            if (!MysticChestOn(account)) return;
            var chests = ReadChests(account);
            var changed = false;
            if (chests.KeyRoom != find.RoomId || chests.KeyRound != find.Round)
            {
                var missing = MysticChestKeyCount - chests.MysticKeys;
                (chests.KeyRoom, chests.KeyRound, chests.KeyPictures) = (find.RoomId, find.Round, new List<int>());
                chests.KeyPlanned = missing < 1 ? 0 : Math.Min(find.ImagesAmount, (missing + 1) / 2);
                (chests.KeyFindsBefore, chests.KeyFinds) = (chests.KeyFinds, 0);
                changed = true;
            }
            if (find.ImageIndex <= chests.KeyPlanned && !chests.KeyPictures.Contains(find.ImageIndex))
            {
                chests.KeyPictures.Add(find.ImageIndex);
                chests.KeyFinds++;
                changed = true;
            }
            if (changed) WriteState(account, ChestsStateKey, chests);
        }
    }

    /// <summary>Takes one key find the rounds handed out, the older round's first; false when none is left.</summary>
    private static bool TakeKeyFind(ChestsRecord chests)
    {
        if (chests.KeyFindsBefore > 0) chests.KeyFindsBefore--;
        else if (chests.KeyFinds > 0) chests.KeyFinds--;
        else return false;
        return true;
    }

    private ChestsRecord ReadChests(string account) => ReadState<ChestsRecord>(account, ChestsStateKey) ?? new ChestsRecord();

    /// <summary>Stars of each episode the account has played, by 1-based episode id.</summary>
    private Dictionary<int, int> EpisodeStars(string account)
    {
        var stars = new Dictionary<int, int>();
        if (_game == null || !int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            return stars;
        foreach (var (level, value) in _game.ProgressOf(id).LevelStars)
        {
            var episode = (level - 1) / 15 + 1;
            stars[episode] = stars.GetValueOrDefault(episode) + value;
        }

        return stars;
    }

    private static bool IsDue(int stars, int keys) => (stars > 14 && keys == 0) || (stars > 24 && keys == 1) || (stars >= 40 && keys == 2);

    /// <summary>Opens the first episode's chest whose stars are reached: coins and one more key.</summary>
    private (string Code, int Coins) OpenChest(string account)
    {
        lock (_lock)
        {
            var chests = ReadChests(account);
            var due = EpisodeStars(account).OrderBy(e => e.Key).FirstOrDefault(e => IsDue(e.Value, chests.Keys.GetValueOrDefault(e.Key)));
            if (due.Key == 0)
                return ("notEnoughStars", 0);
            var keys = chests.Keys.GetValueOrDefault(due.Key);
            var coins = KeyChestCoins[Math.Clamp(keys, 0, KeyChestCoins.Length - 1)];
            chests.Keys[due.Key] = keys + 1;
            WriteState(account, ChestsStateKey, chests);
            _userState.SetAttribute(account, "coins", Balance.Add(Coins(account), coins));
            return ("ok", coins);
        }
    }

    private (string Code, int Coins) ClaimGold(string account, int episodeId)
    {
        lock (_lock)
        {
            var chests = ReadChests(account);
            if (chests.Gold.Contains(episodeId))
                return ("alreadyTaken", 0);
            if (EpisodeStars(account).GetValueOrDefault(episodeId) != 45)
                return ("notEnoughStars", 0);
            chests.Gold.Add(episodeId);
            WriteState(account, ChestsStateKey, chests);
            _userState.SetAttribute(account, "coins", Balance.Add(Coins(account), GoldChestCoins));
            return ("ok", GoldChestCoins);
        }
    }

    private TavrixObject PatchUserInfo(string account, TavrixObject answer)
    {
        if (answer["data"] is not TavrixObject data || data["episodes"] is not IList<object?> episodes)
            return answer;
        var chests = ReadChests(account);
        foreach (var e in episodes.OfType<TavrixObject>())
        {
            var id = e.SafeGetValue("id", 0);
            e["keys"] = chests.Keys.GetValueOrDefault(id);
            e["goldChest"] = chests.Gold.Contains(id) ? 1 : 0;
        }

        return answer;
    }

    // ---- mystic and winner chests ----

    /// <summary>An account first seen here starts its counts from what its attributes held.</summary>
    private void KeepCounts(string account)
    {
        lock (_lock)
        {
            var chests = ReadChests(account);
            if (chests.CountsKept) return;
            chests.MysticKeys = (int)Math.Clamp(ReadInt(_userState.AttributeValue(account, MysticKeysAttribute)), 0, MysticChestKeyCount);
            chests.WinnerWins = (int)Math.Clamp(ReadInt(_userState.AttributeValue(account, WinnerWinsAttribute)), 0, WinnerChestWins);
            chests.CountsKept = true;
            WriteState(account, ChestsStateKey, chests);
        }
    }

    /// <summary>
    /// After a client's attribute write: a lower count is taken as the client's (it gives up keys or wins), a higher
    /// key count only as far as today's finds carry it, a higher win count not at all; the attribute then shows the
    /// server's count again.
    /// </summary>
    private void FollowCountWrites(string account)
    {
        lock (_lock)
        {
            var chests = ReadChests(account);
            var (keys, wins) = (chests.MysticKeys, chests.WinnerWins);
            var wroteKeys = ReadInt(_userState.AttributeValue(account, MysticKeysAttribute));
            if (wroteKeys < keys)
            {
                keys = (int)Math.Max(0, wroteKeys);
            }
            else if (wroteKeys > keys)
            {
                var goal = (int)Math.Min(wroteKeys, MysticChestKeyCount);
                // While the chest is off no key is hidden, so none is found.
                while (keys < goal && MysticChestOn(account) && TakeKeyFind(chests)) keys = Math.Min(goal, keys + KeysPerFind);
                if (keys < wroteKeys) Warn($"[Rewards] mysticChestKey {wroteKeys} of player {account} kept at {keys}: no round handed out more keys");
            }
            var wroteWins = ReadInt(_userState.AttributeValue(account, WinnerWinsAttribute));
            if (wroteWins < wins) wins = (int)Math.Max(0, wroteWins);

            if (keys != chests.MysticKeys || wins != chests.WinnerWins)
            {
                (chests.MysticKeys, chests.WinnerWins) = (keys, wins);
                WriteState(account, ChestsStateKey, chests);
            }
            if (wroteKeys != keys) _userState.SetAttribute(account, MysticKeysAttribute, keys);
            if (wroteWins != wins) _userState.SetAttribute(account, WinnerWinsAttribute, wins);
        }
    }

    /// <summary>
    /// A full chest pays its coins, pushes the reward and starts counting again; a chest short of its target, or
    /// switched off, refuses.
    /// </summary>
    private string TakeCounted(string account, bool mystic, int target, int coins, string push)
    {
        lock (_lock)
        {
            var chests = ReadChests(account);
            if ((mystic ? chests.MysticKeys : chests.WinnerWins) < target || !(mystic ? MysticChestOn(account) : WinnerChestOn(account)))
                return "paramsWrong";
            if (mystic) chests.MysticKeys = 0;
            else chests.WinnerWins = 0;
            WriteState(account, ChestsStateKey, chests);
            _userState.SetAttribute(account, mystic ? MysticKeysAttribute : WinnerWinsAttribute, 0);
            _userState.SetAttribute(account, "coins", Balance.Add(Coins(account), coins));
            GrantPrizes(_store, account, _time.GetUtcNow());
        }

        _userState.PushTo(account, push, new TavrixObject { ["reward"] = coins.ToString(CultureInfo.InvariantCulture) });
        return "ok";
    }

    /// <summary>A chest or prize the server paid may hand out collection items with its coins: they are claimed on this.</summary>
    public static void GrantPrizes(IAccountStore store, string account, DateTimeOffset now) => FindCredits.Change(store, account, now, c =>
    {
        c.AddPrizes(FindCredits.PrizesPerChest);
        return 0;
    });

    private string PayReplay(string account)
    {
        lock (_lock)
        {
            var wins = ReadChests(account).WinnerWins;
            if (wins <= 0)
                return "paramsWrong";
            var price = WinnerChestReplayPrices[wins == 1 ? 0 : 1];
            var coins = Coins(account);
            if (coins < price)
                return "notEnoughMoney";
            _userState.SetAttribute(account, "coins", coins - price);
            return "ok";
        }
    }

    private void OnPlayerFinished(PlayerGameFinish finish)
    {
        if (finish.IsRoyale || !finish.Won)
            return;
        var account = finish.AccountId.ToString(CultureInfo.InvariantCulture);
        lock (_lock)
        {
            var chests = ReadChests(account);
            if (chests.WinnerWins >= WinnerChestWins) return;
            chests.WinnerWins++;
            WriteState(account, ChestsStateKey, chests);
            _userState.SetAttribute(account, WinnerWinsAttribute, chests.WinnerWins);
        }
    }

    // ---- plumbing ----

    private T? ReadState<T>(string account, string key) where T : class => AccountServerState.Read<T>(_store, account, key);

    private void WriteState<T>(string account, string key, T value) => AccountServerState.Write(_store, account, key, value);

    private static long ReadInt(object? value) => value != null && ValueConversion.TryGet(value, out long n) ? n : 0;
}
