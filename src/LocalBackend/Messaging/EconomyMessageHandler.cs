using System.Globalization;
using Backend.Client;
using Backend.Data;
using LocalBackend.Accounts;

namespace LocalBackend.Messaging;

/// <summary>
/// The player economy of the loopback backend, per account and kept in the account store: paying off the
/// lose timeout ("game.payTimeout"), the name ("user.setName"), the moneybox and the lose timeout in the
/// "user.info" answer, level-ups with their coins ("user.level"), and the daily-bonus tree (logic tree 1),
/// whose position and wait survive a restart. Coins are the user-state handler's attribute "coins".
/// </summary>
public sealed partial class EconomyMessageHandler : MessageFeature
{
    public const int DailyBonusTreeId = 1;
    public const string LoseTimeoutAttribute = "loseTimeoutTS";

    /// <summary>The count of the account's payments; the client's special offers rotate by it.</summary>
    public const string PaymentsAttribute = "numPayments";
    private const string DailyBonusStateKey = "logic.1";
    private const string MoneyboxStateKey = "moneybox";
    public const int MaxNameLength = 20;

    /// <summary>The highest player level "debug.setLevel" sets.</summary>
    public const int MaxDebugLevel = 1000;

    private readonly UserStateMessageHandler _userState;
    private readonly IAccountStore _store;
    private readonly IReadOnlyList<TavrixTableLogicItem>? _logicTable;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();

    /// <param name="userState">The keeper of the coins and the logic trees (and, used on its own, what answers the rest).</param>
    /// <param name="logicTable">The Logic table the trees move through (the daily-bonus nodes).</param>
    public EconomyMessageHandler(UserStateMessageHandler userState, IAccountStore store, IReadOnlyList<TavrixTableLogicItem>? logicTable = null,
        TimeProvider? timeProvider = null) : base(userState)
    {
        _userState = userState;
        _store = store;
        _logicTable = logicTable;
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>Coins that skipping the lose timeout costs (the game variable "game.loseSkipPrice").</summary>
    public int TimeoutPayPrice { get; init; } = 50;

    /// <summary>The coins a level grants when it is reached.</summary>
    public Func<int, int> LevelReward { get; init; } = level => 25 + 5 * level;

    private long UnixNow => _time.GetUtcNow().ToUnixTimeSeconds();

    // ---- server-side changes (tests and tools) ----

    /// <summary>Starts a lose timeout of <paramref name="seconds"/> for the account.</summary>
    public void StartLoseTimeout(string account, int seconds) =>
        _userState.SetAttribute(account, LoseTimeoutAttribute, (int)Math.Min(int.MaxValue, UnixNow + seconds));

    public int LoseTimeoutLeft(string account) =>
        (int)Math.Max(0, ReadInt(_userState.AttributeValue(account, LoseTimeoutAttribute)) - UnixNow);

    public int Coins(string account) => (int)ReadInt(_userState.AttributeValue(account, "coins"));

    public void SetCoins(string account, int coins) => _userState.SetAttribute(account, "coins", coins);

    /// <summary>The account's payments so far (the read-only attribute "numPayments").</summary>
    public int Payments(string account) => (int)ReadInt(_userState.AttributeValue(account, PaymentsAttribute));

    /// <summary>A purchase of <paramref name="coins"/>: the coins are granted and the account counts one more payment.</summary>
    public void Purchase(string account, int coins)
    {
        lock (_lock)
        {
            SetCoins(account, Balance.Add(Coins(account), coins));
            _userState.SetAttribute(account, PaymentsAttribute, Payments(account) + 1);
        }
    }

    /// <summary>Raises the account to <paramref name="level"/>: the coins of the level, the attribute and the "user.level" push.</summary>
    public void LevelUp(string account, int level)
    {
        var coins = LevelReward(level);
        SetCoins(account, Balance.Add(Coins(account), coins));
        _userState.SetAttribute(account, "level", level);
        _userState.PushTo(account, "user.level", new TavrixObject { ["level"] = level, ["coins"] = coins });
    }

    /// <summary>Replaces the account's moneybox.</summary>
    public void SetMoneybox(string account, string state, int coins, int skinId, int timeLeft) =>
        WriteState(account, MoneyboxStateKey, new MoneyboxRecord(state, coins, skinId, UnixNow + timeLeft));

    // ---- handlers ----

    private string PayTimeout(string account)
    {
        lock (_lock)
        {
            if (LoseTimeoutLeft(account) <= 0)
                return "noTimeout";
            var coins = Coins(account);
            if (coins < TimeoutPayPrice)
                return "notEnoughMoney";
            SetCoins(account, coins - TimeoutPayPrice);
            _userState.SetAttribute(account, LoseTimeoutAttribute, 0);
            return "ok";
        }
    }

    private void AnswerSetName(ILocalBackendSession session, TavrixObject envelope, string account, TavrixObject data)
    {
        var name = (data.SafeGetString("name", "") ?? "").Trim();
        if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl))
        {
            session.SendAnswer(envelope, "paramsWrong", new TavrixObject());
            return;
        }

        session.Items["game.name"] = name;
        if (int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            _store.UseAccount(id, stored =>
            {
                if (stored != null) stored.Name = name;
                return 0;
            });
        }

        // The answer names its action: the client refreshes the player's name from it.
        session.SendAnswer(envelope, "ok", new TavrixObject { ["actionID"] = "user.setName" });
    }

    private TavrixObject PatchUserInfo(string account, TavrixObject answer)
    {
        if (answer["data"] is not TavrixObject data || answer.SafeGetString("errorCode", "") != "ok")
            return answer;
        var name = StoredName(account);
        if (!string.IsNullOrEmpty(name))
            data["name"] = name;
        data["loseTimeout"] = LoseTimeoutLeft(account);
        var box = ReadState<MoneyboxRecord>(account, MoneyboxStateKey);
        if (box != null)
        {
            data["moneybox"] = new TavrixObject
            {
                ["state"] = box.State,
                ["timeLeft"] = (int)Math.Max(0, box.EndsAt - UnixNow),
                ["skinID"] = box.SkinId,
                ["coins"] = box.Coins,
            };
        }

        return answer;
    }

    // ---- the daily bonus across restarts ----

    internal sealed record DailyBonusRecord(int NodeId, long TimerStartUnix);

    internal sealed record MoneyboxRecord(string State, int Coins, int SkinId, long EndsAt);

    private void RestoreDailyBonus(string account)
    {
        var saved = ReadState<DailyBonusRecord>(account, DailyBonusStateKey);
        var node = saved == null ? null : _logicTable?.FirstOrDefault(t => t.id == DailyBonusTreeId)?.nodes.Find(n => n.id == saved.NodeId);
        if (saved == null || node == null)
            return;
        _userState.ChangeLogic(account, trees =>
        {
            var tree = trees.Find(t => t.TreeId == DailyBonusTreeId);
            if (tree == null)
            {
                tree = new LocalLogicTree { TreeId = DailyBonusTreeId };
                trees.Add(tree);
            }

            tree.MoveTo(node);
            if (tree.TimerSeconds >= 0)
            {
                var elapsed = Math.Max(0, UnixNow - saved.TimerStartUnix);
                tree.TimerStartTimestamp = _time.GetTimestamp() - (long)(elapsed * (double)_time.TimestampFrequency);
            }
        });
    }

    private void SaveDailyBonus(string account)
    {
        LocalLogicTree? tree = null;
        _userState.ChangeLogic(account, trees => tree = trees.Find(t => t.TreeId == DailyBonusTreeId)?.Copy());
        if (tree == null)
            return;
        var saved = ReadState<DailyBonusRecord>(account, DailyBonusStateKey);
        if (saved != null && saved.NodeId == tree.NodeId)
            return;
        WriteState(account, DailyBonusStateKey, new DailyBonusRecord(tree.NodeId, UnixNow));
    }

    // ---- plumbing ----

    private string? StoredName(string account) =>
        int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            ? _store.ReadAccount(id, a => a?.Name)
            : null;

    private T? ReadState<T>(string account, string key) where T : class => AccountServerState.Read<T>(_store, account, key);

    private void WriteState<T>(string account, string key, T value) => AccountServerState.Write(_store, account, key, value);

    private static long ReadInt(object? value) => value != null && ValueConversion.TryGet(value, out long n) ? n : 0;
}
