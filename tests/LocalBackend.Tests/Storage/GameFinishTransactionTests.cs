/*
 * Plays a short game on a fake clock until the player leaves, and copies the database files in the
 * middle of the writes that follow. CrashCopyAccounts sits between the game server and the real
 * accounts and takes that copy inside Set. Afterwards Read opens both files: the copy must show
 * the account as it was before the game, and the real file must show coins, experience and the
 * game count all raised.
 */
using System.Globalization;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Storage;
using LocalBackend.Tests.Game;
using Microsoft.Extensions.Time.Testing;
using GameSession = LocalBackend.Tests.Game.RecordingSession;

namespace LocalBackend.Tests.Storage;

/// <summary>A game's finish is kept whole: a crash part-way through writing it leaves the account as it was before the game.</summary>
public sealed class GameFinishTransactionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-finish-" + Guid.NewGuid().ToString("N"));

    public GameFinishTransactionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The accounts as the game server writes them, with a copy of the database files taken right after one key is
    /// written: what a kill -9 at that moment leaves on disk.
    /// </summary>
    private sealed class CrashCopyAccounts(IPlayerAccounts inner, string database, string copy, string key) : IPlayerAccounts
    {
        public bool Copied { get; private set; }

        public string NameOf(int accountId) => inner.NameOf(accountId);

        public object? Get(int accountId, string name) => inner.Get(accountId, name);

        public void Set(int accountId, string name, object? value)
        {
            // The real write comes first, so the copy is taken with both coins and experience
            // already handed to the store. Only the first write of the key is copied; a later one
            // would overwrite the crash state.
            inner.Set(accountId, name, value);
            if (name != key || Copied) return;
            Copied = true;
            // Committed changes can still sit in the "-wal" file, so without it the copy could
            // lack even the starting coins and experience.
            foreach (var suffix in new[] { "", "-wal" })
                if (File.Exists(database + suffix)) File.Copy(database + suffix, copy + suffix, overwrite: true);
        }
    }

    private static (int Coins, int Exp, int GamesPlayed) Read(string file, int id)
    {
        using var database = LocalDatabase.Open(file);
        var attributes = new SqliteAccountStore(database).Read(accounts => accounts.Single(a => a.Id == id).Attributes);
        // A missing attribute, or a number that does not fit an int, reads as 0.
        int Int(string key) => attributes.TryGetValue(key, out var value) && value.TryGetInt32(out var n) ? n : 0;
        return (Int("coins"), Int("exp"), new GameProgressStore(database).Snapshot(id).GamesPlayed);
    }

    [Fact]
    public void A_crash_between_the_writes_of_a_finish_keeps_none_of_it_and_the_finish_keeps_all()
    {
        var path = Path.Combine(_folder, LocalDatabase.FileName);
        var copy = Path.Combine(_folder, "at-crash.db");
        var time = new FakeTimeProvider();
        int id;
        (int, int, int) before;
        using (var database = LocalDatabase.Open(path))
        {
            var store = new SqliteAccountStore(database);
            id = new LoginMessageHandler(store).CreateAccount("finisher", "pw-finisher", "Finisher").Id;
            var state = new UserStateMessageHandler(accountStore: store);
            var account = id.ToString(CultureInfo.InvariantCulture);
            // The starting values go straight to the handler, past the copying wrapper, so this
            // "exp" write does not trigger the copy. They are not 0, so a lost account cannot pass
            // for an untouched one.
            state.SetAttribute(account, "coins", 100);
            state.SetAttribute(account, "exp", 7);
            before = (100, 7, 0);
            // Experience is written after the coins and before the progress: a kill there used to keep the coins alone.
            var accounts = new CrashCopyAccounts(new UserStatePlayerAccounts(state, store), path, copy, "exp");
            // The server gets the same database object as the store, which lets account writes and
            // game progress go into one commit.
            using var game = new GameServer(new GameServerOptions { Seed = 7, BotMissChance = 1, Database = database }, accounts, time);
            var api = new GameApiMessageHandler(game: game);
            var session = new GameSession("s" + account, id);
            var requests = 0;
            string Send(string type, TavrixObject data)
            {
                var request = ++requests;
                api.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = request, ["data"] = data });
                return session.Sent.Last(m => m.SafeGetValue("id", 0) == request).SafeGetString("errorCode", "")!;
            }
            string Event(string action, TavrixObject? data = null)
            {
                var body = data ?? new TavrixObject();
                body["actionID"] = action;
                return Send("room.event", body);
            }
            void Advance(TimeSpan span)
            {
                // Moves the clock in steps of 100 ms instead of one jump, so what the game
                // schedules on the way gets its turn. A span is rounded up: 250 ms moves 300.
                for (var left = span; left > TimeSpan.Zero; left -= TimeSpan.FromMilliseconds(100)) time.Advance(TimeSpan.FromMilliseconds(100));
            }

            Assert.Equal("ok", Send("matchmaking.add", new TavrixObject { ["typeID"] = "game", ["levelID"] = 1, ["subtype"] = "", ["isRaceEvent"] = false, ["v2"] = 1 }));
            Advance(TimeSpan.FromSeconds(3));
            Assert.NotNull(session.LastOrNull("room.join"));
            Assert.Equal("ok", Event("game.ready"));
            Advance(GameRig.TapPace);
            for (var idx = 0; idx < 2; idx++)
            {
                Advance(GameRig.TapPace);
                Assert.Equal("ok", Event("game.click", new TavrixObject { ["hit"] = true, ["idx"] = idx }));
            }
            // Leaving ends the game, and the finish is written before Send returns; the check on
            // Copied below relies on that.
            Assert.Equal("ok", Event("game.leave"));
            Assert.True(accounts.Copied, "the finish wrote no experience");
        }

        Assert.Equal(before, Read(copy, id));
        var rules = new ScoringRules();
        // The two clicks that hit, idx 0 and 1, each add one CoinsPerDifference and one
        // ExpPerDifference to the starting 100 and 7, and the games played go from 0 to 1.
        Assert.Equal((100 + 2 * rules.CoinsPerDifference, 7 + 2 * rules.ExpPerDifference, 1), Read(path, id));
    }
}
