/*
 * Tests how the champion leaderboard is ordered once the backend has supplied a place for the
 * player. Rows are sorted by points when the model is read from the service, then the own row,
 * marked by blank profile text, is moved to that place. Entries carrying the player's own social
 * profile are removed along the way.
 */
using Game.Competitive;
using Game.Services.Social;

namespace Game.Tests.Competitive;

public sealed class ChampionOrderTests
{
    private static string Profile(string id, string name) => "{\"id\":\"" + id + "\",\"networktype\":\"FB\",\"first_name\":\"" + name + "\"}";

    /// <summary>
    /// Profile texts are handed over in ascending id order, whatever order the rows are added in,
    /// so the service can match them to players by id.
    /// </summary>
    private static ChampTournamentDataModel Model(ChampionTournamentService service, int place, params (int Id, int Pts, string? Info)[] players)
    {
        var ordered = players.OrderBy(p => p.Id).ToList();
        var model = service.CreateDataModel(ChampTournamentState.InProgress, place, 600, ordered.Select(p => p.Info).ToList());
        foreach (var (id, pts, _) in players)
        {
            var row = new ChampionPlayerDataModel();
            row.Initialize(id, pts);
            model.players.Add(row);
        }
        service.ChampTournamentDataModel = model;
        // Marks the order as stale; the next read of the model sorts it and clears the flag.
        service.NeedToSortChampionTournamentLeaderboard = true;
        return model;
    }

    [Fact]
    public void The_own_row_is_swapped_into_the_place_the_backend_gave()
    {
        var service = new ChampionTournamentService();
        // By points the own row (blank name) would be fifth; the backend says third.
        Model(service, 3, (1, 90, Profile("a", "Ann")), (2, 80, Profile("b", "Bob")), (3, 70, Profile("c", "Cid")), (4, 60, Profile("d", "Dan")), (5, 50, ""));
        var players = service.ChampTournamentDataModel!.players;
        // Rows 3 and 5 trade positions while 4 stays put: a swap, not an insertion, which would
        // give 1, 2, 5, 3, 4.
        Assert.Equal([1, 2, 5, 4, 3], players.Select(p => p.id));
        Assert.True(players[2].IsOwn);
        Assert.False(service.NeedToSortChampionTournamentLeaderboard);
    }

    [Fact]
    public void The_players_own_social_entries_are_dropped_and_the_place_moves_up()
    {
        var service = new ChampionTournamentService { OwnProfile = () => SocialUserProfile.FromJSON(Profile("me", "Me")) };
        Model(service, 4, (1, 90, Profile("a", "Ann")), (2, 85, Profile("me", "Me")), (3, 80, Profile("me", "Me")), (4, 70, ""), (5, 10, Profile("e", "Eve")));
        var model = service.ChampTournamentDataModel!;
        // Rows 2 and 3 go, leaving 1, 4, 5 by points; the own row 4 then swaps with 5 to stand
        // third.
        Assert.Equal([1, 5, 4], model.players.Select(p => p.id));
        Assert.Equal(3, model.place);
        Assert.Equal(70, model.points);
    }

    [Fact]
    public void A_broken_profile_text_gives_a_player_without_profile()
    {
        var service = new ChampionTournamentService();
        Model(service, 1, (7, 5, "{\"first_name\":\"x\\q"), (8, 3, Profile("b", "Bob")));
        Assert.Equal(2, service.ChampTournamentDataModel!.players.Count);
    }
}
