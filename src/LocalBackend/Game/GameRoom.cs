using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Game;

/// <summary>
/// One room of the game server: its players and bots, the pictures of its rounds, who found which
/// difference, and the round loop that moves it from the first join ("") through pictures
/// ("game") and round ends ("round_end") to the end ("game_end"). Every call holds <see cref="Sync"/>.
/// </summary>
internal sealed partial class GameRoom
{
    public const string StateWaiting = "";
    public const string StateGame = "game";
    public const string StateRoundEnd = "round_end";
    public const string StateGameEnd = "game_end";

    /// <summary>The answer to a find no person could have made (SCORING.md): nothing is counted.</summary>
    public const string FindTooFast = "tooFast";

    /// <summary>The answer to a find after the player's misses are spent: nothing is counted until they are paid for or the round ends.</summary>
    public const string MissesSpent = "tooManyMisses";

    private readonly GameServer _server;
    private readonly Random _random;
    private readonly int[] _imageIds;
    private IReadOnlyList<PictureRegion> _regions = Array.Empty<PictureRegion>();
    // The round's picture before the current one: a tap sent just before the change was aimed at it.
    private IReadOnlyList<PictureRegion> _previousRegions = Array.Empty<PictureRegion>();
    // Who found each difference of the picture first (0: nobody yet). In a battle royale a found difference is gone for
    // everyone; in a classic game every player finds every difference for themselves (IsOpenFor).
    private int[] _owner = Array.Empty<int>();
    // The latest find of the picture: a classic picture times out only after a while without any.
    private TimeSpan _lastFindAt;
    private readonly TimeSpan _createdAt;
    private TimeSpan _stateSince;

    // "game.ready" requests answered when the round starts: the client opens the picture at its answer.
    private readonly List<(ILocalBackendSession Session, TavrixObject Envelope)> _heldReadies = new();
    private TimeSpan? _firstReadyAt;
    private TimeSpan _pictureStartedAt;
    private TimeSpan _finishedAt;

    public GameRoom(GameServer server, int id, GameLevel level, bool royale, List<RoomPlayer> players, int[] imageIds, Random random, TimeSpan now)
    {
        _server = server;
        Id = id;
        Level = level;
        IsRoyale = royale;
        Players = players;
        _random = random;
        _imageIds = imageIds;
        ImagesAmount = level.ImagesAmount;
        Rounds = royale ? RoyaleRounds(players.Count / 2) : Math.Max(1, level.PlayerAmount - 1);
        ImageId = imageIds[0];
        _createdAt = now;
        _stateSince = now;
        foreach (var player in players)
        {
            // The client's budget: every third miss opens a warning, and the miss that opens the last one goes
            // unreported, so it reports one less than three per warning; the next miss opens the penalty window
            // and is reported, which puts the count past this.
            player.MaxMisses = Math.Max(1, level.MissWarnings) * 3 - 1;
            for (var r = 0; r <= Rounds; r++) player.RoundStars.Add(0);
        }
        if (royale) SetUpRoyale();
    }

    public Lock Sync { get; } = new();
    public int Id { get; }

    /// <summary>A classic room of a player who has finished no game yet: its bots take their time.</summary>
    public bool IsFirstGame { get; init; }
    public GameLevel Level { get; }
    public bool IsRoyale { get; }
    public List<RoomPlayer> Players { get; }
    public string State { get; private set; } = StateWaiting;
    public int Round { get; private set; } = 1;
    public int Rounds { get; }
    public int ImageIndex { get; private set; } = 1;
    public int ImageId { get; private set; }
    public int ImagesAmount { get; }

    /// <summary>The room has ended and may be forgotten.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Differences of the current picture.</summary>
    public int DifferenceCount => _regions.Count;

    public IReadOnlyList<PictureRegion> Regions => _regions;

    private TimeSpan Now => _server.Now;

    private int GameSeconds => (int)((State == StateGameEnd ? _finishedAt : Now) - _createdAt).TotalSeconds;

    /// <summary>The pictures of round r, position i (both from 1).</summary>
    private int PictureId(int round, int index) => _imageIds[Math.Min(_imageIds.Length - 1, (round - 1) * ImagesAmount + index - 1)];

    // ---- life of the room ----

    /// <summary>The first join: every player is sent the room in state "".</summary>
    public void Open()
    {
        foreach (var player in Players)
        {
            if (player.IsBot || player.Session is not { IsOpen: true } session) continue;
            session.SendPush("matchmaking.start", new TavrixObject
            {
                ["roomID"] = Id,
                ["users"] = Players.Select(p => (object?)new TavrixObject { ["id"] = Decimal(p.Id), ["name"] = p.Name }).ToList(),
            });
            SendRoom(player, "room.join");
        }
    }

    public void Tick(TimeSpan now)
    {
        if (IsClosed) return;
        if (State != StateGameEnd && now - _createdAt > _server.Options.MaxRoomLifetime)
        {
            Kill("room lived too long");
            return;
        }
        switch (State)
        {
            case StateWaiting:
            case StateRoundEnd:
                TickReady(now);
                break;
            case StateGame:
                TickGame(now);
                break;
            case StateGameEnd:
                if (now - _finishedAt >= _server.Options.FinishedRoomLifetime || Players.All(p => p.IsBot || p.Left || p.SawEnd && !p.IsConnected)) Close();
                break;
        }
    }

    /// <summary>Ends the room at once: "room.dead" to everyone still in it.</summary>
    public void Kill(string reason)
    {
        if (IsClosed) return;
        _server.Log($"[GameServer] Room {Id} dead: {reason}");
        foreach (var player in Humans())
            if (!player.Left && player.Joined) Push(player, "room.dead", new TavrixObject());
        Close();
    }

    private void Close()
    {
        IsClosed = true;
        foreach (var player in Players)
        {
            if (player.IsBot) continue;
            player.Left = true;
            _server.ReleaseSeat(player);
        }
    }

    private IEnumerable<RoomPlayer> Humans() => Players.Where(p => !p.IsBot);

    /// <summary>The players who play the current picture: all in a classic room, the two teams of the live game in a royale.</summary>
    private IEnumerable<RoomPlayer> Live() => IsRoyale ? LiveRoyalePlayers() : Players.Where(p => p.Plays);

    /// <summary>
    /// "game.ready": the client opens the picture when it is answered, so the answer waits until the round starts
    /// (its screen stays closed meanwhile) and every find it then allows is judged. A round already running answers
    /// "wrongState", which the client takes as ready.
    /// </summary>
    public void Ready(RoomPlayer player, ILocalBackendSession session, TavrixObject envelope)
    {
        if (player.IsDead || State is StateGame or StateGameEnd)
        {
            session.SendAnswer(envelope, player.IsDead ? "userIsDead" : State == StateGame ? "wrongState" : "ok", new TavrixObject());
            return;
        }
        player.Ready = true;
        _firstReadyAt ??= Now;
        _heldReadies.Add((session, envelope));
    }

    private void TickReady(TimeSpan now)
    {
        var waiting = Humans().Where(p => p.Plays && p.IsConnected && !p.Ready).ToList();
        var anyConnected = Humans().Any(p => p.Plays && p.IsConnected);
        var timedOut = now - _stateSince >= _server.Options.ReadyTimeout;
        // A ready player's client gives its answer up after a while between rounds; the others join when they come.
        var readyWaitOver = State == StateRoundEnd && now - _firstReadyAt >= _server.Options.ReadyWaitBetweenRounds;
        if (anyConnected && waiting.Count > 0 && !timedOut && !readyWaitOver) return;
        if (!anyConnected && !timedOut && Humans().Any(p => p.Plays)) return;
        // Between rounds a player who never confirms is taken out; at the start they may still be loading.
        if (State == StateRoundEnd && timedOut)
            foreach (var player in waiting) LogOut(player);
        if (IsClosed) return;
        StartRound(now);
    }

    private void StartRound(TimeSpan now)
    {
        State = StateGame;
        _stateSince = now;
        ImageIndex = 1;
        ImageId = PictureId(Round, 1);
        foreach (var player in Players) player.StartRound();
        _regions = Array.Empty<PictureRegion>();
        StartPicture(now);
        // The round is set up before the answers go: a find right after one is judged on its picture.
        _firstReadyAt = null;
        foreach (var (session, envelope) in _heldReadies) session.SendAnswer(envelope, "ok", new TavrixObject());
        _heldReadies.Clear();
    }

    private void StartPicture(TimeSpan now)
    {
        var regions = _server.RegionsOf(Level.DiffAmount, ImageId);
        if (regions == null || regions.Count == 0)
        {
            Kill($"picture {Level.DiffAmount}/{ImageId} has no differences");
            return;
        }
        _previousRegions = _regions;
        _regions = regions;
        _owner = new int[regions.Count];
        _pictureStartedAt = now;
        _lastFindAt = now;
        foreach (var player in Players)
        {
            player.StartPicture();
            player.PictureSeenAt = now;
            player.NextAttemptAt = TimeSpan.MaxValue;
        }
        foreach (var bot in Live().Where(p => p.IsBot)) bot.NextAttemptAt = now + BotGap(bot);
    }

    private void TickGame(TimeSpan now)
    {
        // A classic picture waits as long as someone is still finding; a battle royale picture has its fixed time.
        // The first game's pictures are the tutorial's: they wait for the connected new player however long the
        // reading takes (its bots never find ahead of the player); a dropped one's room plays on as any other.
        var since = IsRoyale ? _pictureStartedAt : _lastFindAt;
        var waitsForNewPlayer = IsFirstGame && !IsRoyale && Humans().Any(p => p.Session != null && !p.Left);
        if (!waitsForNewPlayer && now - since >= _server.Options.PictureTimeLimit)
        {
            EndPicture(now, finished: false);
            return;
        }
        // A bot may act more than once in a long tick; each attempt can end the picture.
        var guard = 0;
        while (State == StateGame && !IsClosed && guard++ < 1000)
        {
            RoomPlayer? due = null;
            foreach (var player in Players)
                if (player.IsBot && player.NextAttemptAt <= now && (due == null || player.NextAttemptAt < due.NextAttemptAt)) due = player;
            if (due == null) return;
            var at = due.NextAttemptAt;
            due.NextAttemptAt = at + BotGap(due);
            BotAttempt(due, at);
        }
    }

    // ---- bots ----

    private TimeSpan BotGap(RoomPlayer bot)
    {
        double seconds;
        if (IsFirstGame)
        {
            return TimeSpan.FromSeconds(_server.Options.FirstGameBotGap.TotalSeconds * (0.8 + _random.NextDouble() * 0.4));
        }
        if (IsRoyale && Level.BotMaxClickTime > 0)
        {
            seconds = Level.BotMinClickTime + _random.NextDouble() * Math.Max(0, Level.BotMaxClickTime - Level.BotMinClickTime);
        }
        else
        {
            // The level's last-click time spread over the picture's differences, give or take half.
            var mean = Math.Max(1, Level.BotLastClickTime) / (double)Math.Max(1, _regions.Count);
            seconds = mean * (0.5 + _random.NextDouble());
        }
        seconds /= Math.Max(0.05, bot.Speed);
        return TimeSpan.FromSeconds(Math.Max(0.2, seconds));
    }

    private void BotAttempt(RoomPlayer bot, TimeSpan at)
    {
        if (!bot.Plays) return;
        if (_random.NextDouble() < _server.Options.BotMissChance)
        {
            CountMiss(bot);
            return;
        }
        // A bot of a player's first game never gets ahead of the player: the tutorial is there to be won.
        if (IsFirstGame && !IsRoyale && bot.HitsImage >= Humans().Where(p => p.Plays).Select(p => p.HitsImage).DefaultIfEmpty(0).Max()) return;
        var open = new List<int>();
        for (var i = 0; i < _owner.Length; i++)
            if (IsOpenFor(bot, i)) open.Add(i);
        if (open.Count == 0) return;
        Claim(bot, open[_random.Next(open.Count)], at);
    }

    /// <summary>
    /// Difference p of the picture is still to be found by the player: in a classic game by the player
    /// alone (another's find does not take it away); in a battle royale by anyone.
    /// </summary>
    private bool IsOpenFor(RoomPlayer player, int p) => IsRoyale ? _owner[p] == 0 : !player.FoundRound.Contains(RoundIndex(p));

    // ---- taps ----

    /// <summary>The round-wide index of difference p of the current picture.</summary>
    private int RoundIndex(int p) => _regions.Count * (ImageIndex - 1) + p;

    /// <summary>"game.click": a found difference by its round-wide index, or a miss.</summary>
    public string Click(RoomPlayer player, bool hit, int idx, out TavrixObject answer)
    {
        answer = new TavrixObject();
        var refusal = RefuseTap(player);
        if (refusal != null) return refusal;
        if (!hit)
        {
            CountMiss(player);
            return "ok";
        }
        var p = idx - RoundIndex(0);
        // A difference of another picture (a click resent late) or one already found changes nothing.
        if (p < 0 || p >= _owner.Length || !IsOpenFor(player, p)) return "ok";
        var refused = RefuseFind(player);
        if (refused != null) return refused;
        TakeFind(player, p);
        return "ok";
    }

    /// <summary>"game.clickV2": the server judges the tap's picture point against the outlines.</summary>
    public string ClickAt(RoomPlayer player, float x, float y, out TavrixObject answer)
    {
        answer = new TavrixObject();
        var refusal = RefuseTap(player);
        if (refusal != null) return refusal;
        if (_previousRegions.Count > 0 && Now - _pictureStartedAt < _server.Options.Pace.FirstFindAfter)
        {
            // Sent while the player still saw the picture before: its differences are over, a miss there is a miss.
            answer["hit"] = false;
            answer["idx"] = 0;
            answer["polygon"] = PolygonBody(null);
            if (TapJudge.Find(_previousRegions, x, y) < 0) CountMiss(player);
            return "ok";
        }
        var p = TapJudge.Find(_regions, x, y);
        if (p >= 0 && IsOpenFor(player, p))
        {
            var refused = RefuseFind(player);
            if (refused != null) return refused;
        }
        answer["hit"] = p >= 0;
        answer["idx"] = p >= 0 ? RoundIndex(p) : 0;
        answer["polygon"] = p >= 0 ? PolygonBody(_regions[p]) : PolygonBody(null);
        if (p < 0) CountMiss(player);
        else if (IsOpenFor(player, p)) TakeFind(player, p);
        return "ok";
    }

    /// <summary>Why a find of an open difference is not counted: misses spent, or quicker than a person can see and tap.</summary>
    private string? RefuseFind(RoomPlayer player)
    {
        if (player.PenaltyUp) return MissesSpent;
        var pace = _server.Options.Pace;
        var now = Now;
        var finds = player.RecentFinds;
        if (now - player.PictureSeenAt < pace.FirstFindAfter
            || (finds.Count > 0 && now - finds[^1] < pace.MinGap)
            || (pace.BurstFinds > 0 && finds.Count >= pace.BurstFinds && now - finds[^pace.BurstFinds] < pace.BurstWindow))
        {
            _server.Log($"[GameServer] Room {Id}: a find of player {player.Id} refused as too quick");
            return FindTooFast;
        }
        return null;
    }

    private void TakeFind(RoomPlayer player, int p)
    {
        player.FoundInPicture = true;
        var finds = player.RecentFinds;
        finds.Add(Now);
        if (finds.Count > Math.Max(1, _server.Options.Pace.BurstFinds)) finds.RemoveAt(0);
        _pendingClaim = (player, p);
    }

    // A hit found by a tap is applied after its answer has gone out, so "game.score" and "game.clicked" follow it.
    private (RoomPlayer Player, int Difference)? _pendingClaim;

    /// <summary>Applies the hit the last tap found, once its answer was sent.</summary>
    public void AfterAnswer()
    {
        if (_pendingClaim is not { } claim) return;
        _pendingClaim = null;
        if (State == StateGame && claim.Player.Plays && IsOpenFor(claim.Player, claim.Difference)) Claim(claim.Player, claim.Difference, Now);
    }

    private string? RefuseTap(RoomPlayer player)
    {
        if (player.IsDead) return "userIsDead";
        if (State != StateGame) return "wrongState";
        if (IsRoyale && !LiveRoyalePlayers().Contains(player)) return "userIsDead";
        return null;
    }

    private void CountMiss(RoomPlayer player)
    {
        player.MissesRound++;
        player.MissesTotal++;
        // Still the picture before on the player's screen: its warnings are over, the new picture's have not begun.
        if (ImageIndex > 1 && !player.FoundInPicture && Now - _pictureStartedAt < _server.Options.Pace.PictureChangeOver) return;
        player.Misses++;
        player.MissesImage++;
        if (player.Misses > player.MaxMisses) player.PenaltyUp = true;
    }

    private void Claim(RoomPlayer player, int p, TimeSpan at)
    {
        // Heard before the room tells of it, so an item claimed on "game.clicked" finds its find recorded.
        if (!player.IsBot && !IsRoyale) _server.RaisePlayerFound(player.Id);
        var first = _owner.All(o => o == 0);
        if (_owner[p] == 0) _owner[p] = player.Id;
        _lastFindAt = at;
        var idx = RoundIndex(p);
        player.FoundRound.Add(idx);
        player.HitsImage++;
        player.HitsRound++;
        player.HitsTotal++;
        var rules = _server.Options.Scoring;
        AddScore(player, rules.Hit, "hit", at);
        if (first) AddScore(player, rules.HitFirst, "hitFirst", at);
        Broadcast("game.clicked", () => new TavrixObject { ["userID"] = player.Id, ["idx"] = idx });
        // A classic picture is over once one player has found all of it; a battle royale one once its differences are all taken.
        if (IsRoyale ? _owner.All(o => o != 0) : player.HitsImage >= _regions.Count) EndPicture(at, finished: true);
    }

    private void AddScore(RoomPlayer player, int value, string source, TimeSpan at)
    {
        if (value == 0) return;
        player.Score += value;
        player.ScoreRound += value;
        switch (source)
        {
            case "hit": player.ScoreHit += value; break;
            case "hitFirst": player.ScoreHitFirst += value; break;
            case "image": player.ScoreImage += value; break;
        }
        if (source != "round") player.LastScoreAt = at;
        Broadcast("game.score", () => new TavrixObject { ["userID"] = player.Id, ["val"] = value, ["src"] = source });
    }

    // ---- paid help ----

    /// <summary>"game.payHint": the first open difference the player has not been shown yet, for the next price of the picture's list.</summary>
    public string PayHint(RoomPlayer player, IReadOnlyList<int> prices)
    {
        if (player.IsDead) return "userIsDead";
        if (State != StateGame) return "wrongState";
        var p = Enumerable.Range(0, _owner.Length).FirstOrDefault(i => IsOpenFor(player, i) && !player.HintedRound.Contains(RoundIndex(i)), -1);
        if (p < 0) return "wrongState";
        // The tutorial teaches hints: they are free there, and move the price a step on as paid ones do.
        var price = player.InTutorial || prices.Count == 0 ? 0 : prices[Math.Min(player.HintsBought, prices.Count - 1)];
        if (!_server.Pay(player.Id, price)) return "notEnoughMoney";
        player.HintsBought++;
        player.Payments++;
        player.PaymentsRound++;
        var idx = RoundIndex(p);
        player.HintedRound.Add(idx);
        Push(player, "game.hint", new TavrixObject { ["idx"] = idx, ["polygon"] = PolygonBody(_regions[p]) });
        return "ok";
    }

    /// <summary>"game.payMiss": the player's misclicks are forgiven for a price.</summary>
    public string PayMisses(RoomPlayer player, int price)
    {
        if (player.IsDead) return "userIsDead";
        if (State is not (StateGame or StateRoundEnd)) return "wrongState";
        if (!_server.Pay(player.Id, price)) return "notEnoughMoney";
        player.Misses = 0;
        player.PenaltyUp = false;
        player.Payments++;
        player.PaymentsRound++;
        return "ok";
    }

    // ---- pictures and rounds ----

    private void EndPicture(TimeSpan now, bool finished)
    {
        var live = Live().ToList();
        var best = live.Count == 0 ? 0 : live.Max(p => p.HitsImage);
        if (best > 0)
            foreach (var player in live.Where(p => p.HitsImage == best)) AddScore(player, _server.Options.Scoring.Image, "image", now);
        var seconds = (int)(now - _pictureStartedAt).TotalSeconds;
        foreach (var player in Humans().Where(p => p.Plays))
        {
            Push(player, "game.stats", new TavrixObject
            {
                ["imageID"] = ImageId,
                ["hitsImage"] = player.HitsImage,
                ["missesImage"] = player.MissesImage,
                ["paymentsImage"] = 0,
                ["time"] = seconds,
                ["finished"] = finished,
                ["type"] = IsRoyale ? "royale" : "classic",
            });
        }
        foreach (var player in Players) player.NextAttemptAt = TimeSpan.MaxValue;

        if (ImageIndex < ImagesAmount)
        {
            ImageIndex++;
            ImageId = PictureId(Round, ImageIndex);
            StartPicture(now);
            if (!IsClosed) Broadcast("image.nextID", () => new TavrixObject { ["imageID"] = ImageId });
            return;
        }
        if (IsRoyale) EndRoyaleRound(now);
        else EndClassicRound(now);
    }

    /// <summary>Best round score first; an equal score reached earlier ranks first, then players before bots.</summary>
    private static List<RoomPlayer> Ranked(IEnumerable<RoomPlayer> players) => players
        .OrderByDescending(p => p.ScoreRound)
        .ThenBy(p => p.ScoreRound == 0 ? TimeSpan.MaxValue : p.LastScoreAt)
        .ThenBy(p => p.IsBot)
        .ThenBy(p => p.Id)
        .ToList();

    private void EndClassicRound(TimeSpan now)
    {
        var ranked = Ranked(Players.Where(p => p.Plays));
        if (ranked.Count == 0)
        {
            Close();
            return;
        }
        var winner = ranked[0];
        if (winner.ScoreRound > 0)
        {
            AddScore(winner, _server.Options.Scoring.Round, "round", now);
            winner.RoundStars[Round] = 1;
            winner.Stars++;
            Broadcast("game.star", () => new TavrixObject { ["userID"] = winner.Id });
        }
        // The round's last player is out; in the final round that decides the game.
        var eliminated = ranked.Count >= 2 ? ranked[^1] : null;
        if (eliminated != null) eliminated.IsDead = true;
        if (Round >= Rounds || ranked.Count <= 2)
        {
            FinishClassic(now, winner);
            return;
        }

        Round++;
        ImageIndex = 1;
        ImageId = PictureId(Round, 1);
        State = StateRoundEnd;
        _stateSince = now;
        foreach (var player in Humans().Where(p => !p.Left)) Push(player, "game.round", RoomBody(player));
        if (eliminated is { IsBot: false }) _server.Rewards.Write(this, eliminated, won: false, place: 0);
        foreach (var player in Players) player.StartRound();
        if (!Humans().Any(p => p.Plays))
        {
            // Nobody is left to play for: the bots' game is not played out.
            State = StateGameEnd;
            _finishedAt = now;
        }
    }

    private void FinishClassic(TimeSpan now, RoomPlayer winner)
    {
        foreach (var player in Players)
            if (player != winner && player.Plays) player.IsDead = true;
        State = StateGameEnd;
        _finishedAt = now;
        foreach (var player in Humans().Where(p => !p.Left))
        {
            var (coins, missed) = _server.Rewards.Write(this, player, won: player == winner, place: 0);
            Push(player, "game.finish", FinishBody(player, coins, missed));
        }
    }

    // ---- leaving ----

    /// <summary>The player gives up ("game.leave", "room.leave", "debug.lose") or is taken out: out of the game, the others hear "room.left".</summary>
    public void Leave(RoomPlayer player)
    {
        if (player.Left) return;
        var running = State != StateGameEnd;
        if (running && player.Plays)
        {
            player.IsDead = true;
            _server.Rewards.Write(this, player, won: false, place: IsRoyale ? 3 : 0);
        }
        player.Left = true;
        _server.ReleaseSeat(player);
        if (running)
            foreach (var other in Humans().Where(p => p != player && !p.Left)) Push(other, "room.left", new TavrixObject { ["userID"] = player.Id });
        if (Humans().All(p => p.Left)) Close();
    }

    /// <summary>A player who did not confirm the next round: "room.logout", then out.</summary>
    private void LogOut(RoomPlayer player)
    {
        Push(player, "room.logout", new TavrixObject());
        Leave(player);
    }

    /// <summary>"debug.lose": the player loses now and is sent the end of their game.</summary>
    public void Lose(RoomPlayer player)
    {
        player.IsDead = true;
        var (coins, missed) = _server.Rewards.Write(this, player, won: false, place: IsRoyale ? 3 : 0);
        Push(player, "game.finish", FinishBody(player, coins, missed));
        Leave(player);
    }

    // ---- sending ----

    private void SendRoom(RoomPlayer player, string type)
    {
        if (player.Session is not { IsOpen: true } session) return;
        session.SendPush(type, RoomBody(player));
        player.Joined = true;
    }

    /// <summary>The room for a player who comes back: "room.join" with the running state.</summary>
    public void Rejoin(RoomPlayer player, ILocalBackendSession session)
    {
        player.Session = session;
        player.Joined = false;
        SendRoom(player, "room.join");
    }

    private static void Push(RoomPlayer player, string type, TavrixObject data)
    {
        if (player is not { Joined: true, Session: { IsOpen: true } session }) return;
        if (session.SendPush(type, data) && type is "game.finish" or "royale.finish" or "room.dead" or "room.logout") player.SawEnd = true;
    }

    /// <summary>To every player still in the room; the body is built once per push.</summary>
    private void Broadcast(string type, Func<TavrixObject> body)
    {
        TavrixObject? data = null;
        foreach (var player in Players)
        {
            if (player.IsBot || player.Left || !player.Joined || player.Session is not { IsOpen: true } session) continue;
            data ??= body();
            session.SendPush(type, data);
        }
    }

    private static int RoyaleRounds(int teams)
    {
        var rounds = 0;
        for (var n = Math.Max(2, teams); n > 1; n /= 2) rounds++;
        return rounds;
    }
}
