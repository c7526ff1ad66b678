using Backend.Client;

namespace LocalBackend.Game;

/// <summary>
/// Battle royale: teams of two, paired in games round by round; a team that loses its game is
/// out. Team 0 is the player's own (one player per royale room, as team ids are the viewer's);
/// the player's game is played live, the other pairings are decided by the bots' dice.
/// </summary>
internal sealed partial class GameRoom
{
    private sealed class RoyalePairing
    {
        public int Id { get; init; }
        public int Team1 { get; init; }
        public int Team2 { get; init; }
        public int Round { get; init; }
        public int Winner { get; set; } = -1;

        public bool Has(int team) => Team1 == team || Team2 == team;
    }

    private readonly List<RoyalePairing> _games = new();
    private int _teamCount;

    private void SetUpRoyale()
    {
        _teamCount = Players.Count / 2;
        for (var i = 0; i < Players.Count; i++) Players[i].Team = Math.Min(i / 2, _teamCount - 1);
        for (var t = 0; t + 1 < _teamCount; t += 2)
            _games.Add(new RoyalePairing { Id = _games.Count + 1, Team1 = t, Team2 = t + 1, Round = 1 });
    }

    private RoyalePairing? OwnGame() =>
        _games.Where(g => g.Has(0)).OrderByDescending(g => g.Round).FirstOrDefault();

    private IEnumerable<RoomPlayer> Team(int team) => Players.Where(p => p.Team == team);

    private IEnumerable<RoomPlayer> LiveRoyalePlayers()
    {
        var game = OwnGame();
        if (game == null || game.Winner != -1) return Array.Empty<RoomPlayer>();
        return Team(game.Team1).Concat(Team(game.Team2)).Where(p => p.Plays);
    }

    /// <summary>The four players of the player's latest game: its first team's two, then the second's.</summary>
    private IEnumerable<RoomPlayer> RoyaleUsers()
    {
        var game = OwnGame();
        return game == null ? Team(0) : Team(game.Team1).Concat(Team(game.Team2));
    }

    private List<object?> RoyaleTeamsBody()
    {
        var teams = new List<object?>(_teamCount);
        for (var t = 0; t < _teamCount; t++)
        {
            var members = Team(t).ToList();
            teams.Add(new TavrixObject
            {
                ["id"] = t,
                ["fb1"] = members.Count > 0 ? TeamProfile(members[0]) : "",
                ["fb2"] = members.Count > 1 ? TeamProfile(members[1]) : "",
                ["isOut"] = _games.Any(g => g.Has(t) && g.Winner != -1 && g.Winner != t),
            });
        }
        return teams;
    }

    // The viewer's own slot is empty: the client fills it from the player's own profile and avatar.
    private static string TeamProfile(RoomPlayer member) => member.IsBot ? Profile(member) : "";

    private List<object?> RoyaleGamesBody() => _games.Select(g => (object?)new TavrixObject
    {
        ["id"] = g.Id,
        ["teamID1"] = g.Team1,
        ["teamID2"] = g.Team2,
        ["round"] = g.Round,
        ["winnerID"] = g.Winner,
    }).ToList();

    /// <summary>Team points of the round; equal points go to the team that got there first, then to team 0.</summary>
    private int DecideLive(RoyalePairing game)
    {
        (int Points, TimeSpan At) Of(int team)
        {
            var members = Team(team).ToList();
            var points = members.Sum(p => p.ScoreRound);
            var at = members.Count == 0 ? TimeSpan.MaxValue : members.Max(p => p.LastScoreAt);
            return (points, points == 0 ? TimeSpan.MaxValue : at);
        }
        var a = Of(game.Team1);
        var b = Of(game.Team2);
        if (a.Points != b.Points) return a.Points > b.Points ? game.Team1 : game.Team2;
        if (a.At != b.At) return a.At < b.At ? game.Team1 : game.Team2;
        return Math.Min(game.Team1, game.Team2);
    }

    private void EndRoyaleRound(TimeSpan now, int? forcedWinner = null)
    {
        var own = OwnGame();
        if (own == null || own.Winner != -1)
        {
            Close();
            return;
        }
        own.Winner = forcedWinner ?? DecideLive(own);
        foreach (var game in _games.Where(g => g.Round == Round && g.Winner == -1))
            game.Winner = _random.Next(2) == 0 ? game.Team1 : game.Team2;
        foreach (var game in _games.Where(g => g.Round == Round))
            foreach (var player in Team(game.Winner == game.Team1 ? game.Team2 : game.Team1)) player.IsDead = true;

        var human = Humans().FirstOrDefault(p => !p.Left);
        if (own.Winner != 0)
        {
            State = StateGameEnd;
            _finishedAt = now;
            if (human != null)
            {
                _server.Rewards.Write(this, human, won: false, place: Round >= Rounds ? 2 : 3);
                Push(human, Round >= Rounds ? "royale.finish" : "royale.round", RoomBody(human));
            }
            return;
        }
        if (Round >= Rounds)
        {
            State = StateGameEnd;
            _finishedAt = now;
            if (human != null)
            {
                _server.Rewards.Write(this, human, won: true, place: 1);
                Push(human, "royale.finish", RoomBody(human));
            }
            return;
        }

        var winners = _games.Where(g => g.Round == Round).OrderBy(g => g.Id).Select(g => g.Winner).ToList();
        for (var i = 0; i + 1 < winners.Count; i += 2)
            _games.Add(new RoyalePairing { Id = _games.Count + 1, Team1 = winners[i], Team2 = winners[i + 1], Round = Round + 1 });
        Round++;
        ImageIndex = 1;
        ImageId = PictureId(Round, 1);
        State = StateRoundEnd;
        _stateSince = now;
        if (human != null) Push(human, "royale.round", RoomBody(human));
        foreach (var player in Players) player.StartRound();
    }

    /// <summary>"debug.winRoyale": the player's team wins every game left.</summary>
    public string WinRoyale(RoomPlayer player)
    {
        if (!IsRoyale || player.IsDead) return "wrongState";
        while (State != StateGameEnd && !IsClosed)
        {
            if (State != StateGame) StartRound(Now);
            EndRoyaleRound(Now, forcedWinner: 0);
        }
        return "ok";
    }
}
