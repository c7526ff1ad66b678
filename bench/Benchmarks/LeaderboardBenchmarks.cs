using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Game.Api;
using Game.Competitive;
using Game.Services.Social;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Benchmarks;

/// <summary>
/// A weekly board of 10,000 rows: sorting it by place, finding the own row and the window around it, and
/// binding the lobby panel's rows to that window (names, places, scores, prizes, colours and avatars filled
/// through the row events), which is what a frame pays when the board arrives or the list scrolls.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBenchmarks
{
    private const int Rows = 10_000;
    private const int OwnId = 1_000_777;
    private EngineHost _host = null!;
    private List<LeaderboardObjectModel> _shuffled = null!;
    private List<LeaderboardObjectModel> _work = null!;
    private List<LeaderboardObjectModel> _sorted = null!;
    private WeeklyTournamentView _panel = null!;
    private LeaderboardViewService _service = null!;
    private readonly LeaderboardObjectPlaceByAscendingComparer _comparer = new();

    private sealed class Backend : ICompetitiveBackend
    {
        public bool LoggedIn => true;
        public int UserId => OwnId;
        public void GetLeaderboard(string boardId, int minPlace = 0, int limit = 0, bool getSelf = false, bool getPrev = false) { }
        public void ClaimLeaderboardReward(Action<string, int> callback) { }
        public void ChampGet(Action<string, int, int, int, List<ChampPlayer>, List<string?>> callback) { }
        public void ChampFinish(Action<string, int, int, int> callback) { }
        public void RoyaleCrown() { }
        public void RoyaleReward() { }
        public void GetAllAttributes() { }
        public int? ChampTourReward(int place) => null;
    }

    private sealed class Player : ICompetitivePlayer
    {
        public bool IsUserInfoReceived => true;
        public string UserName => "Benchmark Player";
        public int AvatarID => 4;
        public int Coins => 100;
        public int GameLevelID => 20;
        public int LbExpDeltaWeekPlace => 0;
        public string RoyaleStage => "";
        public SocialUserProfile? FacebookProfile => null;
        public bool IsChampionTournamentUnlockShown => true;
        public void SetChampionTournamentUnlockShown() { }
        public void SetHallOfFameUnlockShown() { }
        public void SetBattleRoyaleUnlockShown() { }
        public int GameVariable(string key) => 0;
        public string RoyalPrizeText(string key) => "";
        public IReadOnlyList<CollectionItemNode> CollectionItemNodes() => [];
    }

    private sealed class Scenes : ICompetitiveScenes
    {
        public bool IsOnMainScene() => true;
        public bool IsOnGameScene() => false;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var ui = UiSystem.Of(_host);
        ui.ScreenSize = new Vector2(1080, 1920);
        var canvas = ui.CreateCanvas("Lobby", 0, new Vector2(1080, 1920), 0.5f);
        _panel = WeeklyTournamentView.Build(canvas.Owner, Vector2.Zero);
        var random = new Random(3);
        _shuffled = Enumerable.Range(1, Rows).Select(place =>
        {
            var id = place == 6_543 ? OwnId : 2_000 + place;
            return new LeaderboardObjectModel
            {
                place = place,
                id = id,
                score = (Rows - place) * 3,
                deserializedInfo = new LeaderboardInfoModel { id = id, name = "Player " + place, avatarID = 1 + place % 16, avatarURL = "" },
            };
        }).OrderBy(_ => random.Next()).ToList();
        _work = new List<LeaderboardObjectModel>(_shuffled);
        _sorted = _shuffled.OrderBy(r => r.place).ToList();
        var board = new FixedLeaderboardService(_sorted, 6_542);
        _service = new LeaderboardViewService(board, new Player(), new Backend(), new Scenes(), new LateBoundPopupFactory());
        _service.Construct(_panel);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.Dispose();
        _host.Dispose();
    }

    [IterationSetup(Target = nameof(SortAndWindow))]
    public void Reshuffle()
    {
        _work.Clear();
        _work.AddRange(_shuffled);
    }

    /// <summary>Sorts the board by place, finds the own row and the panel's window around it.</summary>
    [Benchmark]
    public int SortAndWindow()
    {
        _work.Sort(_comparer);
        var own = 0;
        for (var i = 0; i < _work.Count; i++)
            if (_work[i].deserializedInfo?.id == OwnId) own = i;
        return BoardListView.WindowStart(own, _work.Count, _panel.VisibleCount, center: true);
    }

    /// <summary>Binds the panel's rows to the window around the own row: every row filled afresh.</summary>
    [Benchmark]
    public int BuildPanelRows()
    {
        _panel.Init(_sorted, 6_542, 0f);
        // Off the lobby scene the list does not animate its scroll: the window is moved to the own row directly.
        var start = BoardListView.WindowStart(6_542, _sorted.Count, _panel.VisibleCount, center: true);
        _panel.ListScrollRect!.VerticalNormalizedPosition = 1f - start / (float)(_sorted.Count - _panel.VisibleCount);
        return _panel.StartIndex;
    }
}
