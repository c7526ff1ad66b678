using System.Text.RegularExpressions;
using Engine.Scenes;
using Game.Services.Social;
using Game.Shell.Util;

namespace Game.Competitive;

public enum ChampTournamentState
{
    NotInited = 0,
    InProgress = 1,
    ReceiveReward = 2,
    Timeout = 3,
}

/// <summary>One player of the champion tournament.</summary>
public sealed class ChampionPlayerDataModel
{
    public int id;
    public int pts;
    public SocialUserProfile? UserProfile;

    public void Initialize(int id, int pts)
    {
        this.id = id;
        this.pts = pts;
    }

    /// <summary>The own row is the one whose profile has no name.</summary>
    public bool IsOwn => string.IsNullOrWhiteSpace(UserProfile?.Name);
}

/// <summary>The champion tournament as the last "champ.get" answer gave it.</summary>
public sealed class ChampTournamentDataModel
{
    public int timeLeft;
    public int place;
    public ChampTournamentState state;
    public List<ChampionPlayerDataModel> players = new();
    public List<string?> infos = new();

    /// <summary>The own row's points, 0 without players or own row.</summary>
    public int points => players.FirstOrDefault(p => p.IsOwn)?.pts ?? 0;
}

/// <summary>
/// Holds the champion tournament model app-wide and orders its players when it is read after a refresh:
/// profiles attached by ascending id, the player's own social entries dropped, points descending, and the
/// own row swapped into the place the backend gave.
/// </summary>
public class ChampionTournamentService
{
    private readonly ChampionPlayerDataIdByAscendingComparer _byId = new();
    private readonly ChampionPlayerDataPtsByDescendingComparer _byPts = new();
    private ChampTournamentDataModel? _champTournamentData;

    public ChampionTournamentService(ICompetitivePlayer? player = null)
    {
        OwnProfile = () => player?.FacebookProfile;
    }

    /// <summary>The player's own social profile, none without one.</summary>
    public Func<SocialUserProfile?> OwnProfile { get; set; }

    public bool NeedToSortChampionTournamentLeaderboard { get; set; }

    public ChampTournamentDataModel? ChampTournamentDataModel
    {
        get
        {
            if (_champTournamentData != null && NeedToSortChampionTournamentLeaderboard && _champTournamentData.players.Count > 0)
                Order(_champTournamentData);
            return _champTournamentData;
        }
        set => _champTournamentData = value;
    }

    public ChampTournamentDataModel CreateDataModel(ChampTournamentState state, int place, int left, List<string?> infos) =>
        new() { state = state, place = place, timeLeft = left, infos = infos };

    // A text with a broken escape is read as it stands.
    private static string Unescape(string text)
    {
        try
        {
            return Regex.Unescape(text);
        }
        catch (ArgumentException)
        {
            return text;
        }
    }

    private void Order(ChampTournamentDataModel model)
    {
        var players = model.players;
        players.Sort(_byId);
        for (var i = 0; i < players.Count; i++)
        {
            var text = i < model.infos.Count ? model.infos[i] : null;
            players[i].UserProfile = string.IsNullOrEmpty(text) ? new SocialUserProfile("", SocialNetworkType.Unknown) : SocialUserProfile.FromJSON(Unescape(text));
        }

        if (OwnProfile() is { } own && own.Id.Length > 0 && players.Any(p => p.UserProfile?.Id == own.Id))
        {
            for (var n = 0; n < 2; n++)
            {
                var last = players.FindLastIndex(p => p.UserProfile?.Id == own.Id);
                if (last >= 0) players.RemoveAt(last);
            }
            if (model.place > 1) model.place--;
        }

        players.Sort(_byPts);
        var ownIndex = players.FindIndex(p => p.IsOwn);
        if (ownIndex >= 0 && model.place != ownIndex + 1)
        {
            if (model.place < 1) model.place = 1;
            if (model.place <= players.Count)
                (players[ownIndex], players[model.place - 1]) = (players[model.place - 1], players[ownIndex]);
        }
        NeedToSortChampionTournamentLeaderboard = false;
    }
}

/// <summary>A champion list row: it asks the panel's service for its contents.</summary>
public class ChampionLeaderboardItem : LeaderboardItem
{
    public SocialUserProfile? UserProfile { get; set; }

    public override void SetListItemData(System.Collections.IList list, int index)
    {
        ListIndex = index;
        if (index < 0 || index >= list.Count || list[index] is not ChampionPlayerDataModel player) return;
        UserProfile = player.UserProfile;
        Framework.EventDispatcher.Dispatch(new InitChampionLeaderboardItemEvent(player, this, lbType));
    }
}
