using Game.Match.Rooms;

namespace Game.Competitive;

/// <summary>
/// What the royale team board shows, worked out from the room's pairings: the panels in play, the pairings of
/// the last round, who stays and who slides out, and the pairings of the next round. Team 0 is the player's.
/// </summary>
public static class TeamBoardPlan
{
    /// <summary>Game panels in play: four players per pairing.</summary>
    public static int GamePanels(int playerAmount) => Math.Max(0, playerAmount / 4);

    /// <summary>The pairings of the next round: the ones not played yet.</summary>
    public static int NewPairingCount(IReadOnlyList<RoyaleGameModel> games) => games.Count(g => g.winnerID == -1);

    public static bool WithPlayer(RoyaleGameModel game) => game.teamID1 == 0 || game.teamID2 == 0;

    /// <summary>
    /// The pairings the board draws. Briefing: the round's pairings, without the ones already played after a
    /// reconnect. Results after a lost match: the player's latest pairing. Other results: the 2n pairings played
    /// in the last round, n being the new pairings. None: the room's last pairing alone.
    /// </summary>
    public static List<RoyaleGameModel> Pairings(IReadOnlyList<RoyaleGameModel> games, List<RoyaleGameModel>? royaleGames, bool briefing, bool lost, bool reconnecting,
        IComparer<RoyaleGameModel?>? byIdAscending = null)
    {
        List<RoyaleGameModel> shown;
        if (briefing)
        {
            if (reconnecting) royaleGames?.RemoveAll(g => g.winnerID >= 0);
            shown = royaleGames?.ToList() ?? new List<RoyaleGameModel>();
        }
        else if (lost)
        {
            var played = games.Where(WithPlayer).ToList();
            played.Sort(byIdAscending ?? new Game.Shell.Util.RoyaleGameIdByAscendingComparer());
            shown = played.TakeLast(1).ToList();
        }
        else
        {
            var n = NewPairingCount(games);
            shown = new List<RoyaleGameModel>();
            for (var i = Math.Max(0, games.Count - 3 * n); i <= games.Count - n - 1; i++) shown.Add(games[i]);
            // After a reconnect the board keeps within the shorter of the round's list and the played list.
            if (reconnecting && royaleGames != null && royaleGames.Count > 0 && royaleGames.Count < shown.Count) shown = shown.Take(royaleGames.Count).ToList();
        }
        if (shown.Count == 0 && games.Count > 0) shown.Add(games[^1]);
        return shown;
    }

    /// <summary>Whether a team goes on: it won a pairing of the last round (or the last pairing, after the final).</summary>
    public static bool IsWinner(IReadOnlyList<RoyaleGameModel> games, int team)
    {
        var n = NewPairingCount(games);
        if (n > 0)
        {
            for (var i = 0; i < games.Count; i++)
                if (games[i].id >= games.Count - 3 * n && games[i].winnerID == team) return true;
            return false;
        }
        return games.Count > 0 && games[^1].winnerID == team;
    }

    /// <summary>The background of a team panel: 0 the player's team, 1 in play, 2 out.</summary>
    public static int Background(IReadOnlyList<RoyaleGameModel> games, RoyaleGameModel pairing, int team, bool briefing, bool lost)
    {
        if (team == 0) return 0;
        if (briefing) return 1;
        // A team that beat the player is drawn as staying in play.
        if (IsWinner(games, team) || (lost && WithPlayer(pairing))) return 1;
        return 2;
    }
}
