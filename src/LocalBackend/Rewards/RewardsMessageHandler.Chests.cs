using System.Globalization;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace LocalBackend.Rewards;

/// <summary>The chests: the episodes' key and golden chests, the mystic chest's keys and the winner chest's wins.</summary>
public sealed partial class RewardsMessageHandler
{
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
                if (keys < wroteKeys) Warn($"[RewardsMessageHandler] mysticChestKey {wroteKeys} of player {account} kept at {keys}: no round handed out more keys");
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
}
