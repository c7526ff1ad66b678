using Backend.Client;
using Game.Api;
using Game.Competitive;
using Game.Services.Social;
using Game.Shell.Popups;

namespace Game.Tests.Competitive;

internal sealed class FakeCompetitiveBackend : ICompetitiveBackend
{
    public List<TavrixObject> Boards { get; } = new();
    public List<string> Actions { get; } = new();
    public bool LoggedIn { get; set; } = true;
    public int UserId { get; set; } = 1024;
    public (string, int) ClaimAnswer { get; set; } = ("ok", 250);

    /// <summary>
    /// Only arguments that differ from their defaults enter the body, so a test can tell which
    /// options were passed; a limit of 0 leaves no "limit" key. Nothing is answered.
    /// </summary>
    public void GetLeaderboard(string boardId, int minPlace = 0, int limit = 0, bool getSelf = false, bool getPrev = false)
    {
        var body = new TavrixObject { ["boardID"] = boardId };
        if (minPlace != 0) body["minPlace"] = minPlace;
        if (limit != 0) body["limit"] = limit;
        if (getSelf) body["getSelf"] = true;
        if (getPrev) body["getPrev"] = true;
        Boards.Add(body);
    }

    public void ClaimLeaderboardReward(Action<string, int> callback)
    {
        Actions.Add("lb.claimReward");
        callback(ClaimAnswer.Item1, ClaimAnswer.Item2);
    }

    /// <summary>The state, place and time left of the "champ.get" answer; none leaves it unanswered.</summary>
    public (int State, int Place, int TimeLeft)? ChampAnswer { get; set; }

    /// <summary>
    /// The action is recorded even when no answer is set. Otherwise two players come back, id 1
    /// with 9 points and the current UserId with 4, and the texts follow the same order: a profile
    /// for the first, a blank one for the own row.
    /// </summary>
    public void ChampGet(Action<string, int, int, int, List<ChampPlayer>, List<string?>> callback)
    {
        Actions.Add("champ.get");
        if (ChampAnswer is { } a)
            callback("ok", a.State, a.Place, a.TimeLeft, [new ChampPlayer { id = 1, pts = 9 }, new ChampPlayer { id = UserId, pts = 4 }], ["{\"id\":\"1\",\"first_name\":\"Ann\"}", ""]);
    }
    public (string Code, int Reward, int Points, int Place)? ChampFinishAnswer { get; set; }

    public void ChampFinish(Action<string, int, int, int> callback)
    {
        Actions.Add("champ.finish");
        // Without a prepared answer the callback is never run, which leaves the caller waiting.
        if (ChampFinishAnswer is { } a) callback(a.Code, a.Reward, a.Points, a.Place);
    }
    public void RoyaleCrown() => Actions.Add("royale.crown");
    public void RoyaleReward() => Actions.Add("royale.reward");
    public void GetAllAttributes() => Actions.Add("attr.getAll");
    public Dictionary<int, int> ChampTour { get; } = new();
    /// <summary>
    /// A place without an entry gives null, which stays distinct from a configured reward of 0.
    /// </summary>
    public int? ChampTourReward(int place) => ChampTour.TryGetValue(place, out var reward) ? reward : null;
}

internal sealed class FakeCompetitivePlayer : ICompetitivePlayer
{
    public bool IsUserInfoReceived { get; set; } = true;
    public string UserName { get; set; } = "Me";
    public int AvatarID { get; set; } = 3;
    public int Coins { get; set; } = 1200;
    public int GameLevelID { get; set; } = 12;
    public int LbExpDeltaWeekPlace { get; set; }
    public string RoyaleStage { get; set; } = "";
    public SocialUserProfile? FacebookProfile { get; set; }
    public bool IsChampionTournamentUnlockShown { get; set; }
    public Dictionary<string, string> Prizes { get; } = new() { ["crown"] = "500", ["place1"] = "300", ["place2"] = "200", ["place3"] = "100" };
    /// <summary>
    /// Unlike the two setters below, this one changes state that a test can read back.
    /// </summary>
    public void SetChampionTournamentUnlockShown() => IsChampionTournamentUnlockShown = true;
    public void SetHallOfFameUnlockShown() { }
    public void SetBattleRoyaleUnlockShown() { }
    public int GameVariable(string key) => 0;
    /// <summary>
    /// An unknown key yields an empty text rather than an exception.
    /// </summary>
    public string RoyalPrizeText(string key) => Prizes.GetValueOrDefault(key, "");
    public List<CollectionItemNode> Nodes { get; } = new();
    public IReadOnlyList<CollectionItemNode> CollectionItemNodes() => Nodes;
}

internal sealed class FakeCompetitiveScenes : ICompetitiveScenes
{
    public bool Main { get; set; } = true;
    public bool IsOnMainScene() => Main;
    /// <summary>
    /// Derived from the same flag, so exactly one of the two scene checks is true at a time.
    /// </summary>
    public bool IsOnGameScene() => !Main;
}

/// <summary>Records what is queued and shown; shows nothing.</summary>
internal sealed class QueueRecordingPopups : IPopupFactoryService
{
    /// <summary>
    /// Entries are only ever added by the methods here, so a popup counts as queued for the rest of
    /// the test unless the test clears the list.
    /// </summary>
    public List<Type> Queued { get; } = new();
    public List<(Type Type, object[]? Args)> QueuedWithArgs { get; } = new();
    public List<Type> Shown { get; } = new();

    /// <summary>Makes the popup a showing hands back, by type; none by default.</summary>
    public Dictionary<Type, Func<IPopupService>> Makers { get; } = new();

    /// <summary>
    /// Records the type, then returns what the registered maker builds, or null when there is none.
    /// A maker whose product is not a T fails on the cast.
    /// </summary>
    public T? ShowPopup<T>(params object[]? args) where T : class, IPopupService
    {
        Shown.Add(typeof(T));
        return Makers.TryGetValue(typeof(T), out var make) ? (T)make() : null;
    }

    /// <summary>
    /// The callback is dropped, so code that relies on it to configure the popup will not have it
    /// run. The arguments are kept for inspection.
    /// </summary>
    public void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService
    {
        Queued.Add(typeof(T));
        QueuedWithArgs.Add((typeof(T), args));
    }

    public bool IsPopupInQueue<T>() where T : class, IPopupService => Queued.Contains(typeof(T));
    public bool IsPopupVisible<T>() where T : class, IPopupService => false;
    public bool IsPopupOpened<T>() where T : class, IPopupService => false;

    public bool TryGetPopup<T>(out T? popup) where T : class, IPopupService
    {
        popup = null;
        return false;
    }

    /// <summary>
    /// Separate from the recorded list: queueing through this fake does not fill it.
    /// </summary>
    public Queue<PopupFactoryService.PopupQueueItem> PopupQueue { get; } = new();
    public void StartPopupQueue() { }
    /// <summary>
    /// Looks at the recorded types, so it turns false after the first queued popup, and starting
    /// the queue does not change that.
    /// </summary>
    public bool IsQueueEmpty() => Queued.Count == 0;
    /// <summary>False stands for a popup open over the screens.</summary>
    public bool CanvasEmpty { get; set; } = true;
    public bool IsPopupCanvasEmpty() => CanvasEmpty;
}
