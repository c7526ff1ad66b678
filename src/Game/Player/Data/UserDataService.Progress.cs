/*
 * Gives typed access to the backend's user attributes, works out from the episodes' star arrays
 * which level to play and where the map starts, and records which unlock screens were shown.
 * CheckLastEpisodeLevelsCompletion sets the completion flag that SetLevelID branches on, and
 * MigrateOnNewMap may reset the infinite level it reads, so both belong before it. The two
 * completion checks share FirstNotFullyCompletedLevelIndex, where the later write wins. Each
 * unlock flag lives in memory, in the preferences and in an attribute; UpdateFeatureFlags
 * reconciles the three.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Game.Api;
using Game.Services.Analytics;
using Game.Shell.Util;

namespace Game.Player.Data;

// The attributes as typed properties, the progress over the map's episodes and the unlock-shown flags.
public sealed partial class UserDataService
{
    /// <summary>
    /// Converts between episodes and levels throughout: level index = episode index * 15 + position
    /// in the episode. The star arrays are indexed on the same assumption.
    /// </summary>
    public const int EpisodeLevelAmount = 15;
    /// <summary>
    /// Caps the map start in GetStartLevelIndex and is the number of episodes that must exist
    /// before CheckLastEpisodeLevelsCompletion judges the whole map.
    /// </summary>
    public const int MaxEpisode = 18;
    public const int InfiniteEpisodeLevelAmount = 60;
    public const int MinLevelDisplacement = 20;
    public const int RateUsLevel = 9;
    public const int MaxPrecachedLevelImages = 1;
    /// <summary>
    /// Upper bound of the list that SaveInfiniteAttrs sends; beyond it the lowest level numbers are
    /// dropped.
    /// </summary>
    private const int MaxInfiniteTwoStarsLevels = 65;

    /// <summary>
    /// Null while there is no backend context. The properties below then read as 0 or null and
    /// their setters do nothing, so a 0 can mean "not known yet" as well as a real zero.
    /// </summary>
    private UserAttributes? Attributes => Context?.Api.UserAttr.UserAttributes;

    public int Coins { get => Attributes?.coins.GetValue() ?? 0; set => Attributes?.coins.SetValue(value); }
    public int GameLevelID { get => Attributes?.gameLevelID.GetValue() ?? 0; set => Attributes?.gameLevelID.SetValue(value); }
    public int Level { get => Attributes?.level.GetValue() ?? 0; set => Attributes?.level.SetValue(value); }
    public int Exp => Attributes?.exp.GetValue() ?? 0;
    public int EpisodeID { get => Attributes?.episodeID.GetValue() ?? 0; set => Attributes?.episodeID.SetValue(value); }
    public int LoseTimeoutTS { get => Attributes?.loseTimeoutTS.GetValue() ?? 0; set => Attributes?.loseTimeoutTS.SetValue(value); }
    public int LbExpDeltaWeekPlace { get => Attributes?.lbExpDeltaWeekPlace.GetValue() ?? 0; set => Attributes?.lbExpDeltaWeekPlace.SetValue(value); }
    public int LastLoginTS { get => Attributes?.lastLoginTS.GetValue() ?? 0; set => Attributes?.lastLoginTS.SetValue(value); }
    public int Collection { get => Attributes?.collection.GetValue() ?? 0; set => Attributes?.collection.SetValue(value); }
    public int TitleCollection { get => Attributes?.titleCollection.GetValue() ?? 0; set => Attributes?.titleCollection.SetValue(value); }
    public int AvatarID { get => Attributes?.avatarID.GetValue() ?? 0; set => Attributes?.avatarID.SetValue(value); }
    public string? Facebook { get => Attributes?.facebook.GetValue(); set => Attributes?.facebook.SetValue(value); }
    public int WinnerChest { get => Attributes?.winnerChest.GetValue() ?? 0; set => Attributes?.winnerChest.SetValue(value); }
    public int MysticChestKey { get => Attributes?.mysticChestKey.GetValue() ?? 0; set => Attributes?.mysticChestKey.SetValue(value); }
    public int Moneybox { get => Attributes?.moneybox.GetValue() ?? 0; set => Attributes?.moneybox.SetValue(value); }
    public int MoneyboxOn { get => Attributes?.moneyboxOn.GetValue() ?? 0; set => Attributes?.moneyboxOn.SetValue(value); }
    public int FameHallLevelID { get => Attributes?.fameHallLevelID.GetValue() ?? 0; set => Attributes?.fameHallLevelID.SetValue(value); }
    public int InfiniteLevelID { get => Attributes?.infiniteLevelID.GetValue() ?? 0; set => Attributes?.infiniteLevelID.SetValue(value); }
    /// <summary>
    /// Despite the name it holds levels finished with one star as well as two; SaveInfiniteAttrs
    /// keeps it in descending order.
    /// </summary>
    public List<int>? InfiniteTwoStarsLevels => Attributes?.infiniteTwoStarsLevels.GetValue();
    public int OfferID { get => Attributes?.offerID.GetValue() ?? 0; set => Attributes?.offerID.SetValue(value); }
    public int Vip => Attributes?.vip.GetValue() ?? 0;

    // The last picture played with 5 … 10 differences (the backend's; a write is local).
    public int LastImageID5 { get => Attributes?.lastImageID5.GetValue() ?? 0; set => Attributes?.lastImageID5.SetValue(value); }
    public int LastImageID6 { get => Attributes?.lastImageID6.GetValue() ?? 0; set => Attributes?.lastImageID6.SetValue(value); }
    public int LastImageID7 { get => Attributes?.lastImageID7.GetValue() ?? 0; set => Attributes?.lastImageID7.SetValue(value); }
    public int LastImageID8 { get => Attributes?.lastImageID8.GetValue() ?? 0; set => Attributes?.lastImageID8.SetValue(value); }
    public int LastImageID9 { get => Attributes?.lastImageID9.GetValue() ?? 0; set => Attributes?.lastImageID9.SetValue(value); }
    public int LastImageID10 { get => Attributes?.lastImageID10.GetValue() ?? 0; set => Attributes?.lastImageID10.SetValue(value); }

    // The picture counters of the picture loader's fake-id mode, per difference count.
    public int FakeImageID5 => Attributes?.fakeImageID5.GetValue() ?? 0;
    public int FakeImageID6 => Attributes?.fakeImageID6.GetValue() ?? 0;
    public int FakeImageID7 => Attributes?.fakeImageID7.GetValue() ?? 0;
    public int FakeImageID8 => Attributes?.fakeImageID8.GetValue() ?? 0;
    public int FakeImageID9 => Attributes?.fakeImageID9.GetValue() ?? 0;
    public int FakeImageID10 => Attributes?.fakeImageID10.GetValue() ?? 0;

    // Housing: the backend owns all but the location shown (sent) and the level (a write is local).
    public int HouseMoney => Attributes?.houseMoney.GetValue() ?? 0;
    public int HousePoints => Attributes?.housePoints.GetValue() ?? 0;
    public int HouseLevel { get => Attributes?.houseLevel.GetValue() ?? 0; set => Attributes?.houseLevel.SetValue(value); }
    public int HouseCurrentLocation { get => Attributes?.houseCurrentLocation.GetValue() ?? 0; set => Attributes?.houseCurrentLocation.SetValue(value); }
    public int HouseChestObjectsCount => Attributes?.houseChestObjectsCount.GetValue() ?? 0;
    public int HouseChestTaken => Attributes?.houseChestTaken.GetValue() ?? 0;
    public int HousePrizeID => Attributes?.housePrizeID.GetValue() ?? 0;
    public List<int>? HouseObjectsOwned => Attributes?.houseObjectsOwned.GetValue();
    public List<int>? HouseObjectsSelected => Attributes?.houseObjectsSelected.GetValue();

    /// <summary>
    /// Counts from 1, unlike the level indexes here, which count from 0.
    /// </summary>
    public int CurrentLevelID { get; set; }
    /// <summary>
    /// 0 means none; GetStartLevelIndex then falls back to GameLevelID.
    /// </summary>
    public int PreviousPlayedLevelID { get; set; }
    /// <summary>
    /// Every level of the first MaxEpisode episodes has at least one star. Keeps its earlier value
    /// while the player has fewer episodes.
    /// </summary>
    public bool IsAllLevelsCompleted { get; set; }
    /// <summary>
    /// As above, but with three stars on every level; this is what sends SetLevelID into the
    /// infinite levels.
    /// </summary>
    public bool IsAllLevelsFullyCompleted { get; set; }
    /// <summary>
    /// Covers only the episode that EpisodeID names, not the whole map.
    /// </summary>
    public bool IsAllAvailableLevelsCompleted { get; set; }
    /// <summary>
    /// Index over the whole map, from 0. It is not reset when a check finds nothing to improve, so
    /// read it together with the completion flags.
    /// </summary>
    public int FirstNotFullyCompletedLevelIndex { get; set; }

    /// <summary>
    /// Once one of these flags is true, UpdateFeatureFlags no longer examines it.
    /// </summary>
    public bool IsCollectionsUnlockShown { get; set; }
    public bool IsDailyTasksUnlockShown { get; set; }
    public bool IsBattleRoyaleUnlockShown { get; set; }
    public bool IsHousingUnlockShown { get; set; }
    public bool IsChampionTournamentUnlockShown { get; set; }
    public bool IsPerfectionUnlockShown { get; set; }
    public bool IsHallOfFameUnlockShown { get; set; }

    private List<Episode>? Episodes => UserInfo?.episodes;

    /// <summary>
    /// Index, from 0, of the episode to open: the last one, or the one before it while that still
    /// has a level without stars. With 5 episodes this gives 3 if the fourth has a 0, else 4.
    /// </summary>
    public int GetEpisode()
    {
        // An episode id of 0 (no attributes yet) would give -1: the first episode instead.
        if (Episodes is not { } episodes) return Math.Max(0, EpisodeID - 1);
        // A side effect of the query: the stored number is a count of episodes with 40 stars or
        // more, not the index returned below.
        Host?.Preferences.SetInt(Prefs.LAST_OPENED_EPISODE, episodes.Count(e => e.stars >= 40));
        if (episodes.Count < 2) return 0;
        // The guard above ensures that a second episode from the end exists. If its star array is
        // null, the last episode is chosen.
        var nextToLast = episodes[^2].starsArray;
        return nextToLast != null && nextToLast.Any(s => s == 0) ? episodes.Count - 2 : episodes.Count - 1;
    }

    /// <summary>
    /// First level index of the map section to show, which begins one episode before the given one
    /// so that the player can see back. Episode -1 means "work it out from the level".
    /// </summary>
    public int GetStartLevelIndex(GameMode gameMode, int episode)
    {
        if (episode == -1)
        {
            // Royale ignores the previously played level and goes by GameLevelID.
            var level = gameMode == GameMode.Royale || PreviousPlayedLevelID == 0 ? GameLevelID : PreviousPlayedLevelID;
            // Levels count from 1, hence the subtraction: level 15 gives episode 0 and level 16
            // gives 1. Level 0 also gives 0, as integer division truncates towards zero.
            episode = (level - 1) / EpisodeLevelAmount;
        }
        var n = episode + 1;
        // Episode 4 gives n = 5 and 75 - 30 = 45, the start of episode 3. Episodes 0 and 1 start
        // at 0, and from episode 17 on the result stays at 270 - 30 = 240.
        return n <= 2 ? 0 : Math.Min(n, MaxEpisode) * EpisodeLevelAmount - 2 * EpisodeLevelAmount;
    }

    /// <summary>
    /// Adds to tempLevel the unbroken run of levels with stars at the start of each episode. From
    /// 1, with a first episode of 15 won levels and a second starting 3, 2, 0, the result is 1 + 15
    /// + 2 = 18.
    /// </summary>
    public int GetFirstNotCompletedLevelIndex(int tempLevel)
    {
        if (Episodes is not { } episodes) return tempLevel;
        for (var e = 0; e < episodes.Count; e++)
        {
            var stars = episodes[e].starsArray ?? [];
            // The very last level is left out, so that a finished map yields its last level and
            // not one beyond it: one episode of 15 won levels gives 1 + 14 = 15.
            var limit = e == episodes.Count - 1 ? stars.Count - 1 : stars.Count;
            for (var i = 0; i < limit && stars[i] >= 1; i++) tempLevel++;
        }
        return tempLevel;
    }

    /// <summary>
    /// Picks the level to play next from the completion flag, the infinite level and the stars,
    /// then reports it to analytics. The overload with an argument only stores the level.
    /// </summary>
    public void SetLevelID()
    {
        var count = _tableService.GetGameLevelsCount();
        var infinite = InfiniteLevelID;
        if (IsAllLevelsFullyCompleted)
        {
            if (infinite == 0)
            {
                // Entering the infinite levels for the first time: with the attribute at 0, this
                // call sets it to count + 1, the same value that is taken as current below. With
                // 270 levels both are 271.
                SaveInfiniteAttrs(count, 0);
                CurrentLevelID = count + 1;
            }
            else
            {
                CurrentLevelID = infinite;
            }
        }
        else
        {
            // With no infinite level reached, the first unfinished level is taken, capped at the
            // table's size. A player who has reached one but lacks some stars gets the last table
            // level.
            CurrentLevelID = infinite == 0 ? Math.Min(GetFirstNotCompletedLevelIndex(1), count) : count;
        }
        AnalyticsEventHolder.SetDynamicData("Level", CurrentLevelID);
    }

    public void SetLevelID(int levelId) => CurrentLevelID = levelId;

    public void SetPreviousLevelID(int previousPlayedLevelID) => PreviousPlayedLevelID = previousPlayedLevelID;

    /// <summary>
    /// Records the result of an infinite level: moves the furthest level on and keeps the list of
    /// levels that still lack stars.
    /// </summary>
    public void SaveInfiniteAttrs(int level, int stars)
    {
        var api = Context?.Api.UserAttr;
        var infinite = InfiniteLevelID;
        // Only the furthest level, or the very first call, advances the attribute; replaying an
        // earlier level leaves it alone.
        if (infinite == 0 || infinite == level) api?.Set("infiniteLevelID", level + 1);
        var list = InfiniteTwoStarsLevels;
        if (stars is 1 or 2)
        {
            list ??= new List<int>();
            // Already listed: the list would not change, so nothing is sent.
            if (list.Contains(level)) return;
            list.Add(level);
            // Descending order puts the lowest level last, where the trimming below removes it
            // first.
            list.Sort((a, b) => b.CompareTo(a));
            while (list.Count > MaxInfiniteTwoStarsLevels) list.RemoveAt(list.Count - 1);
        }
        else
        {
            // Any other star count, such as 3, takes the level off the list; if it was not there,
            // nothing is sent.
            if (list == null || !list.Contains(level)) return;
            list.Remove(level);
            // An emptied list is sent as the single entry 1, never as an empty list.
            if (list.Count == 0) list.Add(1);
        }
        api?.Set("infiniteTwoStarsLevels", list);
    }

    /// <summary>
    /// Looks for the level most worth replaying in the current episode: the first with one star,
    /// else the first with two. If all have three, the index keeps its old value.
    /// </summary>
    public void CheckCurrentEpisodeLevelsCompletion()
    {
        // Set before the range check, so it stays true when there is no episode to examine.
        IsAllAvailableLevelsCompleted = true;
        var e = EpisodeID - 1;
        var found = false;
        // An episode id of 0 (no attributes yet) would index episode -1: nothing to examine then.
        if (Episodes is not { } episodes || e < 0 || e >= episodes.Count) return;
        var stars = episodes[e].starsArray ?? [];
        for (var i = 0; i < stars.Count; i++)
        {
            if (stars[i] == 0)
            {
                IsAllAvailableLevelsCompleted = false;
                break;
            }
            if (!found && stars[i] == 1)
            {
                // In episode index 2, stars 3, 2, 1 give 2 * 15 + 2 = 32: the one-star level wins
                // over the earlier two-star level at 31.
                FirstNotFullyCompletedLevelIndex = e * EpisodeLevelAmount + i;
                found = true;
            }
        }
        // Two-star levels matter only when every level is won and none has a single star.
        if (!IsAllAvailableLevelsCompleted || found) return;
        for (var i = 0; i < stars.Count; i++)
        {
            if (stars[i] != 2) continue;
            FirstNotFullyCompletedLevelIndex = e * EpisodeLevelAmount + i;
            return;
        }
    }

    /// <summary>
    /// Judges the whole map and notes the first level below three stars. With fewer than MaxEpisode
    /// episodes it returns at once and changes no flag.
    /// </summary>
    public void CheckLastEpisodeLevelsCompletion()
    {
        if (Episodes is not { Count: >= MaxEpisode } episodes) return;
        IsAllLevelsCompleted = true;
        IsAllLevelsFullyCompleted = true;
        var indexSet = false;
        for (var e = 0; e < MaxEpisode; e++)
        {
            var stars = episodes[e].starsArray ?? [];
            for (var i = 0; i < stars.Count; i++)
            {
                if (stars[i] < 3)
                {
                    // Only the first such level is kept, for example 3 * 15 + 4 = 49 for position
                    // 4 of episode 3. The scan goes on, since a later level without stars also
                    // clears the other flag.
                    if (!indexSet)
                    {
                        FirstNotFullyCompletedLevelIndex = e * EpisodeLevelAmount + i;
                        indexSet = true;
                    }
                    IsAllLevelsFullyCompleted = false;
                }
                if (stars[i] == 0)
                {
                    IsAllLevelsCompleted = false;
                    // A level without stars has now cleared both flags and the index is set, so
                    // the remaining levels cannot alter the result.
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Takes a player out of the infinite levels when the map has more episodes than the player has
    /// reached, so that SetLevelID picks a map level again.
    /// </summary>
    public void MigrateOnNewMap()
    {
        var tables = Context?.Tables;
        var variant = _appConfig.GetAbGameLevels();
        // An unknown variant is logged but does not stop the migration: the switch below treats it
        // like 0.
        if (variant is not (0 or 1 or 2)) EngineLog.LogError("[UserDataService] MigrateOnNewMap - error in abGameLevels value");
        var count = variant switch
        {
            2 => tables?.GameLevels3?.Count,
            1 => tables?.GameLevels2?.Count,
            _ => tables?.GameLevels?.Count,
        } ?? 0;
        // A table of 300 levels makes 300 / 15 = 20 episodes, so a player at episode 18 with
        // infinite level 271 is reset. A missing table counts as 0 levels and resets nobody at
        // episode 0 or above.
        if (EpisodeID < count / EpisodeLevelAmount && InfiniteLevelID >= 1)
        {
            InfiniteLevelID = 0;
            EngineLog.Log("[UserDataService] Migrated on new map!");
        }
    }

    /// <summary>
    /// The stored type must match the read in UpdateFeatureFlags: these first two keys are
    /// integers, the others text.
    /// </summary>
    public void SetCollectionsUnlockShown() => SetShown(v => IsCollectionsUnlockShown = v, Prefs.COLLECTIONS_FIRST_TIME, 1, Attributes?.isCollectionsUnlockShown);
    public void SetDailyTasksUnlockShown() => SetShown(v => IsDailyTasksUnlockShown = v, Prefs.IS_TASKS_FIRST_TIME, 1, Attributes?.isDailyTasksUnlockShown);
    /// <summary>
    /// Stores the version instead of "1", so the preference counts as shown only for that version:
    /// a stored "2" does not match version 3.
    /// </summary>
    public void SetBattleRoyaleUnlockShown() =>
        SetShown(v => IsBattleRoyaleUnlockShown = v, Prefs.BATTLE_ROYALE_FIRST_TIME, _gameStateService.BattleRoyaleVersion.ToString(CultureInfo.InvariantCulture), Attributes?.isBattleRoyaleUnlockShown);
    public void SetHousingUnlockShown() => SetShown(v => IsHousingUnlockShown = v, Prefs.HOUSING_FIRST_TIME, "1", Attributes?.isHousingUnlockShown);
    public void SetChampionTournamentUnlockShown() => SetShown(v => IsChampionTournamentUnlockShown = v, Prefs.CHAMPION_TOURNAMENT_FIRST_TIME, "1", Attributes?.isChampTournUnlockShown);
    public void SetPerfectionUnlockShown() => SetShown(v => IsPerfectionUnlockShown = v, Prefs.PERFECTION_POPUP_FIRST_TIME, "1", Attributes?.isPerfectionUnlockShown);
    public void SetHallOfFameUnlockShown() => SetShown(v => IsHallOfFameUnlockShown = v, Prefs.HALL_OF_FAME_POPUP_FIRST_TIME, "1", Attributes?.isHallOfFameUnlockShown);

    /// <summary>
    /// Brings each flag not yet set into line with the preference and the attribute. Without an
    /// engine host there are no preferences to compare, and the flags stay as they are.
    /// </summary>
    public void UpdateFeatureFlags(UserAttributes? attributes)
    {
        var prefs = Host?.Preferences;
        if (prefs == null) return;
        if (!IsCollectionsUnlockShown) Update(v => IsCollectionsUnlockShown = v, prefs.GetInt(Prefs.COLLECTIONS_FIRST_TIME, 0) == 1, attributes?.isCollectionsUnlockShown, SetCollectionsUnlockShown);
        if (!IsDailyTasksUnlockShown) Update(v => IsDailyTasksUnlockShown = v, prefs.GetInt(Prefs.IS_TASKS_FIRST_TIME, 0) == 1, attributes?.isDailyTasksUnlockShown, SetDailyTasksUnlockShown);
        if (!IsBattleRoyaleUnlockShown)
            Update(v => IsBattleRoyaleUnlockShown = v, prefs.GetString(Prefs.BATTLE_ROYALE_FIRST_TIME) == _gameStateService.BattleRoyaleVersion.ToString(CultureInfo.InvariantCulture),
                attributes?.isBattleRoyaleUnlockShown, SetBattleRoyaleUnlockShown);
        if (!IsHousingUnlockShown) Update(v => IsHousingUnlockShown = v, prefs.GetString(Prefs.HOUSING_FIRST_TIME) == "1", attributes?.isHousingUnlockShown, SetHousingUnlockShown);
        if (!IsChampionTournamentUnlockShown) Update(v => IsChampionTournamentUnlockShown = v, prefs.GetString(Prefs.CHAMPION_TOURNAMENT_FIRST_TIME) == "1", attributes?.isChampTournUnlockShown, SetChampionTournamentUnlockShown);
        if (!IsPerfectionUnlockShown) Update(v => IsPerfectionUnlockShown = v, prefs.GetString(Prefs.PERFECTION_POPUP_FIRST_TIME) == "1", attributes?.isPerfectionUnlockShown, SetPerfectionUnlockShown);
        if (!IsHallOfFameUnlockShown) Update(v => IsHallOfFameUnlockShown = v, prefs.GetString(Prefs.HALL_OF_FAME_POPUP_FIRST_TIME) == "1", attributes?.isHallOfFameUnlockShown, SetHallOfFameUnlockShown);
    }

    /// <summary>
    /// The preference decides first; if the attribute disagrees, set marks the screen as shown. So
    /// a true on either side wins, for example an attribute already true on a device with no stored
    /// preference. Without an attribute the preference alone counts.
    /// </summary>
    private static void Update(Action<bool> flag, bool shown, Backend.Data.TavrixApiUserAttribute<bool>? attribute, Action set)
    {
        flag(shown);
        if (attribute != null && shown != attribute.GetValue()) set();
    }

    /// <summary>
    /// Marks one unlock screen as shown in memory, in the preferences and on the attribute. The
    /// stored value must be an int or a string, as the cast below fails on anything else.
    /// </summary>
    private void SetShown(Action<bool> flag, string key, object stored, Backend.Data.TavrixApiUserAttribute<bool>? attribute)
    {
        flag(true);
        if (Host?.Preferences is { } prefs)
        {
            if (stored is int i) prefs.SetInt(key, i);
            else prefs.SetString(key, (string)stored);
            prefs.Save();
        }
        // The attribute is written only after user data has arrived, and only if it is still
        // false, which spares a needless write.
        if (_userDataReceived && attribute != null && !attribute.GetValue()) attribute.SetValue(true);
    }
}
