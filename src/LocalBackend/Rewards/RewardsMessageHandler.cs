using System.Globalization;
using System.Text.Json;
using Backend.Client;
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
public sealed partial class RewardsMessageHandler : MessageFeature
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
            warn?.Invoke("[RewardsMessageHandler] No daily task rewards: " + e.Message);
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
        if (!drawn) Warn($"[RewardsMessageHandler] {name} of player {account} refused: no find of today is left to claim it on");
        return drawn;
    }

    private void Warn(string line) => _game?.Log(line);

    // ---- plumbing ----

    private T? ReadState<T>(string account, string key) where T : class => AccountServerState.Read<T>(_store, account, key);

    private void WriteState<T>(string account, string key, T value) => AccountServerState.Write(_store, account, key, value);

    private static long ReadInt(object? value) => value != null && ValueConversion.TryGet(value, out long n) ? n : 0;
}
