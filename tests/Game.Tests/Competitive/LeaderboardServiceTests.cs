/*
 * Drives the leaderboard service without a network: tests dispatch server answers, reward pushes
 * and attribute events on the static event bus, then inspect the service's boards, the requests
 * recorded by the fake backend and the popup types queued. The service reacts to these events from
 * construction on; Init is called only where the opening requests are tested. Handlers run on the
 * host's main thread through OnMain, and time passes only when a test advances the host. The last
 * shown period lives in a field here, except in the restart test, which uses the service's own
 * storage.
 */
using Backend.Client;
using Framework;
using Game.Competitive;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Util;
using Game.Tests.Match;

namespace Game.Tests.Competitive;

// The competitive services talk through the static event bus: their tests run alone, with the match services' tests.
[Collection(Game.Tests.Match.MatchCollection.Name)]
public sealed class LeaderboardServiceTests : IDisposable
{
    private readonly MatchHost _host = new();
    private readonly FakeCompetitiveBackend _backend = new();
    private readonly FakeCompetitivePlayer _player = new();
    private readonly FakeCompetitiveScenes _scenes = new();
    private readonly QueueRecordingPopups _popups = new();
    private readonly GameStateService _gameState = new();
    private readonly RoomStatesService _room = new();
    private readonly LeaderboardService _service;
    /// <summary>
    /// Stands in for the saved preference: the service reads and writes it through the two
    /// delegates set in the constructor, and tests overwrite it to simulate an earlier period.
    /// </summary>
    private string _storedPeriod = "";

    public LeaderboardServiceTests()
    {
        _service = new LeaderboardService(_player, _gameState, _room, _popups, _backend, _scenes)
        {
            Host = _host.Host,
            ReadLastPeriod = () => _storedPeriod,
        };
        _service.WriteLastPeriod = p => _storedPeriod = p;
    }

    /// <summary>
    /// The service goes first because it works on the host; disposing it also matters because the
    /// event bus is static and outlives the test instance.
    /// </summary>
    public void Dispose()
    {
        _service.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Wraps a body as a successful "leaderboard.get" response, the same event a live connection
    /// would raise, so each call acts as one server answer.
    /// </summary>
    private void Answer(TavrixObject body) => _host.OnMain(() => EventDispatcher.Dispatch(new ServerResponseEvent(body, "leaderboard.get", "ok")));

    /// <summary>
    /// The player info is a JSON string inside the row, not a nested object; the service parses it
    /// into deserializedInfo. Id 1024 is the fake player's own.
    /// </summary>
    private static TavrixObject Row(int id, int place, int score = 10) => new()
    {
        ["id"] = id, ["place"] = place, ["score"] = score,
        ["info"] = "{\"name\":\"P" + id + "\",\"id\":" + id + ",\"avatarURL\":\"\",\"avatarID\":2}",
    };

    /// <summary>
    /// The "self" key is left out entirely when there is no own row, so the service meets a missing
    /// key and not a null value.
    /// </summary>
    private static TavrixObject Board(string id, int minPlace, bool prev, IEnumerable<TavrixObject> rows, TavrixObject? self = null, int period = 7)
    {
        var body = new TavrixObject { ["boardID"] = id, ["minPlace"] = minPlace, ["getPrev"] = prev, ["list"] = rows.Cast<object?>().ToList(), ["period"] = period, ["timeLeft"] = 3600 };
        if (self != null) body["self"] = self;
        return body;
    }

    /// <summary>
    /// The requests are compared as JSON text, so both their order and the order of keys within
    /// each one count.
    /// </summary>
    [Fact]
    public void The_lobby_load_asks_for_last_weeks_winners_then_the_week_then_the_hall_of_fame()
    {
        _host.OnMain(_service.Init);
        Assert.Equal(
            [
                "{\"boardID\":\"exp_delta_week\",\"minPlace\":1,\"limit\":3,\"getSelf\":true,\"getPrev\":true}",
                "{\"boardID\":\"exp_delta_week\",\"getSelf\":true}",
                "{\"boardID\":\"fameHall\",\"limit\":100,\"getSelf\":true}",
            ],
            _backend.Boards.Select(b => b.ToJSONString()));
    }

    /// <summary>
    /// Two answers build one list. Place 120 lies past the first 100 rows, so the service requests
    /// the window from 101 and holds back its announcement until that arrives. The 30 rows from 101
    /// to 130 then make 130 in all, with place 120 at zero-based index 119.
    /// </summary>
    [Fact]
    public void An_own_place_past_the_top_hundred_asks_for_its_window_and_the_panel_gets_the_merged_rows()
    {
        var announced = new List<bool>();
        // The listener also runs the callback carried by the event, so whatever the service does
        // after the announcement takes place in the test.
        Action<LeaderboardInitedEvent> heard = e => { announced.Add(e.ChangePos); e.Callback?.Invoke(); };
        EventDispatcher.AddListener(heard);
        try
        {
            Answer(Board("exp_delta_week", 1, false, Enumerable.Range(1, 100).Select(p => Row(5000 + p, p)), Row(1024, 120)));
            Assert.Equal("{\"boardID\":\"exp_delta_week\",\"minPlace\":101}", _backend.Boards.Last().ToJSONString());
            Assert.Empty(announced);
            Answer(Board("exp_delta_week", 101, false, Enumerable.Range(101, 30).Select(p => Row(p == 120 ? 1024 : 5000 + p, p))));
            Assert.Equal([false], announced);
            Assert.Equal(130, _service.TempList.Count);
            Assert.Equal(119, _service.IndexOfCurPlace);
            Assert.True(_service.IsWeeklyLeaderboardLoaded);
        }
        finally
        {
            EventDispatcher.RemoveListener(heard);
        }
    }

    /// <summary>
    /// The own row needs the player's name and id, so it is not added while the user info is
    /// missing. Once the flag is set, a short run of host time lets the service append it after the
    /// two real rows, at index 2.
    /// </summary>
    [Fact]
    public void A_week_without_an_own_row_shows_the_player_at_place_zero_once_the_user_info_is_there()
    {
        _player.IsUserInfoReceived = false;
        Answer(Board("exp_delta_week", 1, false, [Row(1, 1), Row(2, 2)]));
        Assert.Equal(2, _service.WeeklyLeaderboard!.list.Count);
        _player.IsUserInfoReceived = true;
        _host.Seconds(0.1);
        var own = _service.WeeklyLeaderboard.list.Last();
        Assert.Equal((0, 0, 1024, "Me"), (own.place, own.score, own.id, own.deserializedInfo!.name));
        Assert.Equal(2, _service.IndexOfCurPlace);
    }

    /// <summary>
    /// The version is part of the board id: with version 6, "royale5" leaves the board unloaded and
    /// "royale6" is taken.
    /// </summary>
    [Fact]
    public void A_board_of_an_older_royale_season_is_ignored()
    {
        _gameState.BattleRoyaleVersion = 6;
        Answer(Board("royale5", 1, false, [Row(1, 1)]));
        Assert.False(_service.IsBattleRoyaleLeaderboardLoaded);
        Answer(Board("royale6", 1, false, [Row(1, 1), Row(1024, 2)], Row(1024, 2)));
        Assert.True(_service.IsBattleRoyaleLeaderboardLoaded);
        // Two real rows plus three fillers; the fillers come after them and leave the own place at
        // 2.
        Assert.Equal(5, _service.BattleRoyaleLeaderboard!.list.Count);
        Assert.Equal(2, _service.GetBattleRoyaleSelfPlace());
    }

    /// <summary>
    /// Filler names and scores are drawn at random, so a reload could reshuffle them before the
    /// player's eyes. A last real score of 3 leaves the filler scores room to differ, and the text
    /// of names and scores must match across six loads.
    /// </summary>
    [Fact]
    public void The_royale_boards_filler_rows_are_the_same_at_every_load_of_a_session()
    {
        _gameState.BattleRoyaleVersion = 6;
        string Rows() => string.Join(" ", _service.BattleRoyaleLeaderboard!.list.Select(r => r.deserializedInfo!.name + ":" + r.score));
        Answer(Board("royale6", 1, false, [Row(1, 1, 3)]));
        var first = Rows();
        for (var i = 0; i < 5; i++)
        {
            Answer(Board("royale6", 1, false, [Row(1, 1, 3)]));
            Assert.Equal(first, Rows());
        }
    }

    /// <summary>
    /// One push opens both popups, prize first. Place 7 falls in the 4 to 10 band, hence 250 coins.
    /// </summary>
    [Fact]
    public void The_first_reward_push_queues_the_prize_and_last_week_a_second_push_nothing()
    {
        var push = new TavrixObject { ["place"] = 7, ["boardID"] = "exp_delta_week", ["score"] = 320 };
        _host.OnMain(() => EventDispatcher.Dispatch(new LeaderboardRewardEvent(push)));
        _host.OnMain(() => EventDispatcher.Dispatch(new LeaderboardRewardEvent(push)));
        Assert.Equal([typeof(TournamentPrizePopup), typeof(LastTournamentPopup)], _popups.Queued);
        Assert.Equal((7, 320), (_service.LeaderboardReward!.place, _service.LeaderboardReward.score));
        Assert.Equal("250", _service.GetCoins(_service.LeaderboardReward.place));
    }

    /// <summary>
    /// The push uses up the single reward sign even though the room suppresses its popups. The
    /// attribute that arrives after leaving the room would queue a prize by itself, yet here it
    /// finds the sign already taken.
    /// </summary>
    [Fact]
    public void A_reward_push_in_a_room_queues_nothing_and_blocks_the_other_signs()
    {
        _room.IsRoomJoined = true;
        _host.OnMain(() => EventDispatcher.Dispatch(new LeaderboardRewardEvent(new TavrixObject { ["place"] = 2 })));
        _room.IsRoomJoined = false;
        _player.LbExpDeltaWeekPlace = 2;
        _host.OnMain(() => EventDispatcher.Dispatch(new GetAllAttributesEvent()));
        Assert.Empty(_popups.Queued);
    }

    /// <summary>
    /// Unlike a push, the attribute ignores the room, and it queues only the prize without last
    /// week's board.
    /// </summary>
    [Fact]
    public void The_reward_place_attribute_queues_the_prize_even_in_a_room()
    {
        _room.IsRoomJoined = true;
        _player.LbExpDeltaWeekPlace = 12;
        _host.OnMain(() => EventDispatcher.Dispatch(new GetAllAttributesEvent()));
        Assert.Equal([typeof(TournamentPrizePopup)], _popups.Queued);
        Assert.Equal(12, _service.LeaderboardReward!.place);
    }

    /// <summary>
    /// Four rows are needed for the previous board to count as complete and supply its period. The
    /// first message only stores "40". After the stored value is set back to "39", the next message
    /// sees a different period, queues the popup and writes "40", so the third message finds them
    /// equal and stays silent.
    /// </summary>
    [Fact]
    public void A_new_previous_week_period_shows_last_week_once_and_the_first_is_only_stored()
    {
        Answer(Board("exp_delta_week", 1, true, [Row(1, 1), Row(2, 2), Row(3, 3), Row(4, 4)], period: 40));
        _host.OnMain(() => EventDispatcher.Dispatch(new EventProcessTavrixMessage()));
        Assert.Equal("40", _storedPeriod);
        Assert.Empty(_popups.Queued);

        _storedPeriod = "39";
        _host.OnMain(() => EventDispatcher.Dispatch(new EventProcessTavrixMessage()));
        _host.OnMain(() => EventDispatcher.Dispatch(new EventProcessTavrixMessage()));
        Assert.Equal([typeof(LastTournamentPopup)], _popups.Queued);
        Assert.Equal("40", _storedPeriod);
    }

    /// <summary>
    /// Runs with period 40 twice and then 41 three times: the first only stores, the repeat
    /// matches, the change to 41 shows the popup once, and later starts stay quiet.
    /// </summary>
    [Fact]
    public void Last_week_is_shown_once_across_restarts_by_the_stored_period()
    {
        var root = Path.Combine(Path.GetTempPath(), "wr-restarts-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each run is a new start of the app over the same data folder, with the service's own preference.
            List<Type> Run(int period)
            {
                // A new host over the same root keeps the data folder but none of the memory. It
                // is disposed when the run ends, before the folder is deleted.
                using var host = new MatchHost(root: root);
                // The fixture's own service hears the same static events but queues into its own
                // recorder, so this list holds only what the restarted service queued.
                var popups = new QueueRecordingPopups();
                // ReadLastPeriod and WriteLastPeriod are left at their defaults on purpose;
                // setting them would bypass the storage under test.
                var service = new LeaderboardService(_player, _gameState, new RoomStatesService(), popups, _backend, _scenes) { Host = host.Host };
                try
                {
                    host.OnMain(() => EventDispatcher.Dispatch(new ServerResponseEvent(Board("exp_delta_week", 1, true, [Row(1, 1), Row(2, 2), Row(3, 3), Row(4, 4)], period: period),
                        "leaderboard.get", "ok")));
                    host.OnMain(() => EventDispatcher.Dispatch(new EventProcessTavrixMessage()));
                    return popups.Queued.ToList();
                }
                finally
                {
                    // Without this, the service of a finished run would keep reacting to the next
                    // run's events on the static bus.
                    service.Dispose();
                }
            }

            Assert.Empty(Run(40));
            Assert.Empty(Run(40));
            Assert.Equal([typeof(LastTournamentPopup)], Run(41));
            Assert.Empty(Run(41));
            Assert.Empty(Run(41));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Three rows answer the opening request for the winners: they raise the event but do not set
    /// the period, which stays -1 although the answer carried 7. A four-row answer completes the
    /// board and sets the period to 40 without announcing the winners again.
    /// </summary>
    [Fact]
    public void Last_weeks_three_winners_are_announced_and_four_rows_complete_the_board()
    {
        var winners = 0;
        Action<PrevTopPlaceReceivedEvent> heard = _ => winners++;
        EventDispatcher.AddListener(heard);
        try
        {
            Answer(Board("exp_delta_week", 1, true, [Row(1, 1), Row(2, 2), Row(3, 3)]));
            Assert.Equal(1, winners);
            Assert.Equal(-1, _service.GetPrevLeaderboardPeriod());
            Answer(Board("exp_delta_week", 1, true, [Row(1, 1), Row(2, 2), Row(3, 3), Row(4, 4)], period: 40));
            Assert.Equal(1, winners);
            Assert.Equal(40, _service.GetPrevLeaderboardPeriod());
        }
        finally
        {
            EventDispatcher.RemoveListener(heard);
        }
    }
}
