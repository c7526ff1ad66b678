/*
 * Forces two takes of one reward to overlap, calling the rewards handler directly on two threads
 * with no sockets between. Wrappers around the account store and around the next handler both
 * report to one Overlap, which parks the first thread at the chosen point. The test first makes
 * the reward due, then arms the overlap, starts the first take, waits until it is held and only
 * then starts the second. Arming comes last in the setup so that the setup's own requests pass
 * through unheld. One "ok" and one payment are expected for each kind of take.
 */
using System.Diagnostics;
using System.Globalization;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Rewards;
using Microsoft.Extensions.Time.Testing;
using GameSession = LocalBackend.Tests.Game.RecordingSession;

namespace LocalBackend.Tests.Rewards;

/// <summary>
/// Two takes of one reward at the same moment, made to overlap for certain: the first is held inside its take,
/// past the check that it is due and before what it writes, until the second has either come through or is
/// waiting outside. Only a lock around the whole take keeps the second from paying too.
/// </summary>
public sealed class SimultaneousTakesTests : IDisposable
{
    /// <summary>
    /// Bounds each wait in the test, so a take that never returns fails an assertion and does not
    /// hang the run.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(1);
    private readonly FakeTimeProvider _time = new();
    private readonly GameServer _game;
    private readonly UserStateMessageHandler _state;
    private readonly RewardsMessageHandler _rewards;
    private readonly Overlap _overlap = new();
    private readonly int _id;
    private readonly string _account;
    private int _requestId;

    public SimultaneousTakesTests()
    {
        var logic = RewardsLoopbackTests.LogicTable();
        // The state, the rewards and the login all share this wrapped store, so an account write
        // by the first take passes the hold whichever of them makes it.
        var store = new HoldingStore(new MemoryAccountStore(), _overlap);
        _game = new GameServer(new GameServerOptions { Seed = 3 }, timeProvider: _time);
        _state = new UserStateMessageHandler(new GameApiMessageHandler(game: _game), new LocalUserStateSeed { LogicTable = logic }, _time, store);
        // Only the next handler is wrapped. The state is also passed unwrapped, so direct calls on
        // it do not go through the tree step hold.
        _rewards = new RewardsMessageHandler(new HoldingHandler(_state, _overlap), _state, store, _game, logic,
            RewardsMessageHandler.LoadDailyQuests(RewardsLoopbackTests.Tables), _time);
        _id = new LoginMessageHandler(store).CreateAccount("taker", "pw-taker", "Taker").Id;
        _account = _id.ToString(CultureInfo.InvariantCulture);
        _state.SetAttribute(_account, "coins", 0);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Where the first take is held: its step of the task tree, or its first write of the account.</summary>
    private enum HoldAt { TreeStep, AccountWrite }

    /// <summary>Holds the first take on its own thread until the other take's thread has gone through or waits.</summary>
    private sealed class Overlap
    {
        /// <summary>
        /// An int and not a bool so that Interlocked.Exchange can claim it: the hold happens once
        /// per arming, and later passes by the first thread go straight on.
        /// </summary>
        private int _armed;

        public Thread? First { get; set; }
        public Thread? Second { get; set; }
        public HoldAt Where { get; set; }
        /// <summary>
        /// Tells the test thread that the first take is now parked, which is its signal to start
        /// the second.
        /// </summary>
        public ManualResetEventSlim Held { get; } = new();

        public void Arm(HoldAt where)
        {
            Where = where;
            _armed = 1;
        }

        /// <summary>
        /// Returns at once unless the place, the thread and the arming all match. The exchange is
        /// tested last, so a call from another thread or place does not use up the arming.
        /// </summary>
        public void HoldHere(HoldAt where)
        {
            if (where != Where || Thread.CurrentThread != First || Interlocked.Exchange(ref _armed, 0) == 0) return;
            Held.Set();
            var guard = Stopwatch.StartNew();
            // Waits until the second thread is either blocked, as on a lock, or finished. A second
            // that is not set yet, or not started, has neither state, so the first stays held. The
            // enum is written out in full because System.Diagnostics has a ThreadState too.
            while (Second is not { } second || (second.ThreadState & (System.Threading.ThreadState.WaitSleepJoin | System.Threading.ThreadState.Stopped)) == 0)
            {
                Assert.True(guard.Elapsed < HangGuard, "the second take neither came through nor waited");
                Thread.Yield();
            }
        }
    }

    /// <summary>The account store; the first take's first account write waits at the overlap, before the store's own lock.</summary>
    private sealed class HoldingStore(IAccountStore inner, Overlap overlap) : IAccountStore
    {
        public T Use<T>(Func<List<LocalAccount>, T> work) => inner.Use(work);

        public T Read<T>(Func<IReadOnlyList<LocalAccount>, T> work) => inner.Read(work);

        public T UseAccount<T>(int id, Func<LocalAccount?, T> work)
        {
            // The hold comes before the inner call. Inside it, the store's own lock could make the
            // second take wait, and the test would pass without any lock around the take.
            overlap.HoldHere(HoldAt.AccountWrite);
            return inner.UseAccount(id, work);
        }
    }

    /// <summary>The handler after the rewards; the first take's tree step waits at the overlap.</summary>
    private sealed class HoldingHandler(ILocalBackendMessageHandler inner, Overlap overlap) : ILocalBackendMessageHandler
    {
        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            // A message whose data is missing or is not an object gives null here and passes
            // unheld.
            if ((envelope["data"] as TavrixObject)?.SafeGetString("name", "") == "TaskItemTake") overlap.HoldHere(HoldAt.TreeStep);
            inner.OnMessage(session, envelope);
        }
    }

    /// <summary>
    /// The handler runs on the calling thread, so the take's thread is the one that Overlap
    /// recognises. The answer is looked up by request id, since a session may have received other
    /// messages, and it must be there when OnMessage returns.
    /// </summary>
    private string Send(GameSession session, string type, TavrixObject data)
    {
        // Both takes come through here at the same time, so the id is raised atomically to keep
        // the two requests distinct.
        var id = Interlocked.Increment(ref _requestId);
        _rewards.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data });
        return session.Sent.Last(m => m.SafeGetValue("id", 0) == id).SafeGetString("errorCode", "")!;
    }

    /// <summary>
    /// Spreads the stars from level 1 upwards, at most three to a level: 15 fills levels 1 to 5,
    /// and 7 would give 3, 3 and 1.
    /// </summary>
    private void GiveStars(int stars) => _game.Progress.Use(_id, p =>
    {
        for (var level = 1; stars > 0; level++, stars -= 3) p.LevelStars[level] = Math.Min(3, stars);
        return 0;
    });

    /// <summary>Makes the take due; the message that takes it, where its first is held, and the coins it pays.</summary>
    private (string Type, TavrixObject Data, HoldAt Where, int Coins) Due(string take, GameSession session)
    {
        switch (take)
        {
            // This take is held at its tree step, while all the others are held at their first
            // account write.
            case "TaskItemTake":
                foreach (var icon in new[] { "TaskItemIcon1", "TaskItemIcon2", "TaskItemIcon3" })
                {
                    _rewards.CountFind(new PlayerFind(_id, 0, 0, 0, 0));
                    Assert.Equal("ok", Send(session, "logic.incVar", new TavrixObject { ["name"] = icon }));
                }
                return ("logic.incVar", new TavrixObject { ["name"] = take }, HoldAt.TreeStep, 50);
            case "chest.open":
                GiveStars(15);
                return ("action.run", new TavrixObject { ["actionID"] = take }, HoldAt.AccountWrite, 40);
            case "chest.gold":
                GiveStars(45);
                return ("action.run", new TavrixObject { ["actionID"] = take, ["episodeID"] = 1 }, HoldAt.AccountWrite, 100);
            case "MysticChestTake":
                _state.SetAttribute(_account, RewardsMessageHandler.MysticChestOnAttribute, 1);
                // The finds are counted before the client writes its 3 keys, because the server
                // accepts a key count only as far as its own record of finds backs it.
                _rewards.CountFind(new PlayerFind(_id, 7, 1, 1, 3));
                _rewards.CountFind(new PlayerFind(_id, 7, 1, 2, 3));
                Assert.Equal("ok", Send(session, "attr.set", new TavrixObject { ["key"] = RewardsMessageHandler.MysticKeysAttribute, ["val"] = 3 }));
                return ("logic.incVar", new TavrixObject { ["name"] = take }, HoldAt.AccountWrite, RewardsMessageHandler.MysticChestCoins);
            default:
                // Reached by WinnerChestTake. The chest is switched on before the wins are raised,
                // and one finish is raised for each win it needs.
                _state.SetAttribute(_account, "winnerChestOn", 1);
                for (var i = 0; i < RewardsMessageHandler.WinnerChestWins; i++)
                    _game.RaisePlayerFinished(new PlayerGameFinish(_id, 1, 1, false, true, 1, 5, 3, 60, 50, 1, 1, []));
                return ("logic.incVar", new TavrixObject { ["name"] = take }, HoldAt.AccountWrite, RewardsMessageHandler.WinnerChestCoins);
        }
    }

    [Theory]
    [InlineData("TaskItemTake")]
    [InlineData("chest.open")]
    [InlineData("chest.gold")]
    [InlineData("MysticChestTake")]
    [InlineData("WinnerChestTake")]
    public void Two_takes_at_the_same_moment_pay_once(string take)
    {
        var sessions = new[] { new GameSession("take-a", _id), new GameSession("take-b", _id) };
        foreach (var session in sessions) _rewards.OnSessionOpened(session);
        Assert.Equal("ok", Send(sessions[0], "attr.get", new TavrixObject { ["key"] = "coins" }));
        var (type, data, where, coins) = Due(take, sessions[0]);
        // Read after the reward is made due, so anything the setup itself pays is not counted as
        // part of the take.
        var before = _rewards.Coins(_account);

        var codes = new string[2];
        var first = new Thread(() => codes[0] = Send(sessions[0], type, data));
        var second = new Thread(() => codes[1] = Send(sessions[1], type, data));
        // The first thread must be known and the overlap armed before it starts, or it could run
        // past the hold.
        _overlap.First = first;
        _overlap.Arm(where);
        first.Start();
        Assert.True(_overlap.Held.Wait(HangGuard), "the first take was never held");
        // Set before the second thread starts. Until then the first keeps waiting, so it cannot
        // finish its take before the second exists.
        _overlap.Second = second;
        second.Start();
        Assert.True(first.Join(HangGuard) && second.Join(HangGuard), "a take never came back");

        // Which thread wins is left open. What must hold is a single "ok" and a balance raised by
        // one payment.
        Assert.Equal(1, codes.Count(c => c == "ok"));
        Assert.Equal(before + coins, _rewards.Coins(_account));
    }
}
