using System.Numerics;
using Engine.UI;
using Framework;
using Game.Competitive;
using Game.Match.Rooms;
using Game.Shell.Util;
using Game.Tests.Match;

namespace Game.Tests.Competitive;

/// <summary>The royale team board over the match's room service, on the engine clock.</summary>
// The competitive services talk through the static event bus: their tests run alone, with the match services' tests.
[Collection(Game.Tests.Match.MatchCollection.Name)]
public sealed class TeamBoardTests : IDisposable
{
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static RoyaleGameModel G(int id, int a, int b, int winner, int round) => new() { id = id, teamID1 = a, teamID2 = b, winnerID = winner, round = round };

    private (BattleRoyaleMMPopup Board, BattleRoyaleMMPopupView View) Open(string mode, ICompetitivePlayer? player = null)
    {
        var board = new BattleRoyaleMMPopup(_rig.Room, _rig.States, _rig.Tables, userDataService: player);
        BattleRoyaleMMPopupView view = null!;
        _rig.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(_rig.Host.Host).CreateCanvas("Popups", 10, new Vector2(1080, 1920), 0.5f).Owner;
            view = BattleRoyaleMMPopupView.Build(canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            board.Init(view, popup, [mode]);
            popup.Show(animated: false);
            board.BattleRoyaleTeamsUpdate();
        });
        return (board, view);
    }

    [Fact]
    public void Between_rounds_the_winners_move_into_the_new_pairings_then_the_countdown_ends()
    {
        // Eight players: two pairings played, the final waiting.
        _rig.Room.RoomData = new RoomModel { games = [G(0, 0, 1, 0, 1), G(1, 2, 3, 3, 1), G(2, 0, 3, -1, 2)] };
        var (board, view) = Open("RoundResults");
        Assert.Equal([true, true, false, false], view.Games.Select(g => g!.ActiveSelf));
        // A versus badge shows with its game panel only (no badges over the empty rows).
        Assert.Equal([true, true, false, false], view.VersusIcons.Select(v => v!.ActiveInHierarchy));
        _rig.Seconds(0.2);
        Assert.Equal([0, 1, 2, 3], view.TeamItems.Take(4).Select(t => t.TeamID));
        Assert.Equal([true, false, false], view.TeamItems[1].PlayerBackground.Select(b => b!.ActiveSelf).Reverse());
        Assert.False(board.IsCountdownEnd);
        // The transition's second, two seconds of rest, then the winners' half-second moves.
        _rig.Seconds(4.4);
        // One new pairing: the second game panel goes, the two winners stand in the first.
        Assert.False(view.Games[1]!.ActiveSelf);
        Assert.False(view.VersusIcons[1]!.ActiveInHierarchy);
        Assert.Equal(view.TeamPositions[0], view.TeamItems[0].RectTransform.AnchoredPosition);
        Assert.Equal(view.TeamPositions[1], view.TeamItems[3].RectTransform.AnchoredPosition);
        Assert.EndsWith(" 3", board.CountdownText, StringComparison.Ordinal);
        _rig.Seconds(2.2);
        Assert.True(board.IsCountdownEnd);
        Assert.EndsWith(" 1", board.CountdownText, StringComparison.Ordinal);
    }

    [Theory]
    // Lost in the first round while the others play on, and lost in the final.
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_match_tells_the_player_then_leaves_through_the_round_results_instead_of_counting_down(bool final)
    {
        _rig.Room.RoomData = new RoomModel
        {
            games = final ? [G(0, 0, 1, 0, 1), G(1, 2, 3, 3, 1), G(2, 0, 3, 3, 2)] : [G(0, 0, 1, 1, 1), G(1, 2, 3, 3, 1), G(2, 1, 3, -1, 2)],
        };
        _rig.States.GameWasLost = true;
        var reasons = new List<string>();
        Action<GameLeaveEvent> heard = e => reasons.Add(e.Reason);
        EventDispatcher.AddListener(heard);
        try
        {
            var (board, view) = Open("RoundResults");
            _rig.Seconds(0.2);
            Assert.Equal(final ? [0, 3] : [0, 1], view.TeamItems.Take(2).Select(t => t.TeamID));
            // The team that beat the player stays in play.
            Assert.True(view.TeamItems[1].PlayerBackground[1]!.ActiveSelf);
            Assert.False(view.LoseScreen!.ActiveSelf);
            // Once the teams are in, the card says the team is out, and stays a moment to be read.
            _rig.Seconds(1.2);
            Assert.True(view.LoseScreen.ActiveSelf);
            Assert.False(view.WinScreen!.ActiveSelf);
            _rig.Seconds(2.5);
            Assert.Empty(reasons);
            _rig.Seconds(2.5);
            Assert.Equal(["RoundResults"], reasons);
            Assert.False(board.IsCountdownEnd);
        }
        finally
        {
            EventDispatcher.RemoveListener(heard);
        }
    }

    [Fact]
    public void The_briefing_counts_five_down_and_starts_the_game()
    {
        _rig.Room.RoomData = new RoomModel { royaleGames = [G(0, 0, 1, -1, 1), G(1, 2, 3, -1, 1)], games = [] };
        var (board, _) = Open("RoundBriefing");
        Assert.True(board.IsRoundBriefing);
        _rig.Seconds(0.3);
        Assert.EndsWith(" 5", board.CountdownText, StringComparison.Ordinal);
        _rig.Seconds(2.05);
        Assert.EndsWith(" 3", board.CountdownText, StringComparison.Ordinal);
        Assert.False(_rig.Room.IsGameStarted);
        _rig.Seconds(2.2);
        Assert.True(_rig.Room.IsGameStarted);
    }

    private static string Member(string name, string photo) =>
        "{\\\"id\\\":\\\"" + name + "\\\",\\\"first_name\\\":\\\"" + name + "\\\",\\\"photo_medium\\\":\\\"" + photo + "\\\"}";

    /// <summary>Runs <paramref name="body"/> with the photos served from memory and the board's "PlayerInfo" lines kept.</summary>
    private static void WithPhotos(Action<Game.Tests.Match.Round.RoundWindowsTests.PhotoServer, List<string>> body)
    {
        var previous = Game.Shell.Widgets.ImagesLoader.Http;
        var server = new Game.Tests.Match.Round.RoundWindowsTests.PhotoServer(Game.Tests.Shell.Widgets.ImagesLoaderTests.TinyPng());
        Game.Shell.Widgets.ImagesLoader.Http = new HttpClient(server);
        var lines = new List<string>();
        Engine.Logging.LogMessageHandler logged = (message, _, _) =>
        {
            if (message.Contains("PlayerInfo", StringComparison.Ordinal)) lock (lines) lines.Add(message);
        };
        Engine.Logging.EngineLog.MessageReceived += logged;
        try
        {
            body(server, lines);
        }
        finally
        {
            Engine.Logging.EngineLog.MessageReceived -= logged;
            Game.Shell.Widgets.ImagesLoader.Clear();
            Game.Shell.Widgets.ImagesLoader.Http = previous;
        }
    }

    private static string Photo(string who) => "http://127.0.0.1:9/" + who + ".png";

    // The photos come on workers: a wall-clock bound is only a hang guard.
    private void RunUntil(Func<bool> done)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && guard.Elapsed < TimeSpan.FromMinutes(2))
        {
            _rig.Host.Host.RunFrame();
            Thread.Sleep(1);
        }
        _rig.Host.Host.RunFrames(2);
    }

    private static List<UserModel> FourUsers() => [new() { id = "1" }, new() { id = "2" }, new() { id = "3" }, new() { id = "4" }];

    [Fact]
    public void The_own_slot_shows_the_players_avatar_and_the_pairings_photos_become_the_room_users_avatars() => WithPhotos((server, lines) =>
    {
        using var avatarEvents = new EventCounter<InitAvatarsEvent>();
        _rig.Room.RoomData = new RoomModel
        {
            royaleGames = [G(0, 0, 1, -1, 1), G(1, 2, 3, -1, 1)],
            games = [],
            royaleTeams =
            [
                // The player's own slot is the empty text; the mate has no photo.
                new RoyaleTeamModel { id = 0, fb1 = "", fb2 = Member("mate", "") },
                new RoyaleTeamModel { id = 1, fb1 = Member("a", Photo("a")), fb2 = Member("b", Photo("b")) },
                new RoyaleTeamModel { id = 2, fb1 = Member("c", Photo("c")), fb2 = Member("d", "") },
                new RoyaleTeamModel { id = 3, fb1 = Member("e", ""), fb2 = Member("f", "") },
            ],
            users = FourUsers(),
        };
        var (_, view) = Open("RoundBriefing", new FakeCompetitivePlayer { AvatarID = 5 });
        _rig.Seconds(0.3);
        var sprites = Game.Shell.Style.StyleSprites.Of(_rig.Host.Host);
        Assert.Same(sprites.Avatar(4), view.TeamItems[0].Avatars[0]!.Sprite);
        // Nobody else wears the player's avatar.
        Assert.All(view.TeamItems.SelectMany(t => t.Avatars).Skip(1), a => Assert.NotSame(sprites.Avatar(4), a!.Sprite));
        Assert.Equal(8, lines.Count);
        Assert.Contains(lines, l => l.EndsWith("PlayerInfo[0] =  | TeamId = 0 | TeamItemName Team0", StringComparison.Ordinal));

        RunUntil(() => avatarEvents.Seen.Count >= 2);
        Assert.Equal(3, server.Requests);
        // Only the player's pairing gives its photos to the room users, in the order asked: the mate is user 1, the rivals 2 and 3.
        Assert.Equal(2, avatarEvents.Seen.Count);
        Assert.Equal([false, false, true, true], _rig.Room.RoomData.users!.Select(u => u.avatar != null));
        Assert.Equal((1, 1), (view.TeamItems[2].Avatars[0]!.Sprite!.Texture.Width, view.TeamItems[2].Avatars[0]!.Sprite!.Texture.Height));
        Assert.All(view.TeamItems.SelectMany(t => t.Preloaders), p => Assert.False(p!.ActiveSelf));
    });

    [Fact]
    public void Between_rounds_the_players_new_rivals_photos_become_the_room_users_avatars() => WithPhotos((_, _) =>
    {
        using var avatarEvents = new EventCounter<InitAvatarsEvent>();
        _rig.Room.RoomData = new RoomModel
        {
            games = [G(0, 0, 1, 0, 1), G(1, 2, 3, 3, 1), G(2, 0, 3, -1, 2)],
            royaleTeams =
            [
                new RoyaleTeamModel { id = 0, fb1 = "", fb2 = Member("mate", "") },
                new RoyaleTeamModel { id = 1, fb1 = Member("a", ""), fb2 = Member("b", "") },
                new RoyaleTeamModel { id = 2, fb1 = Member("c", ""), fb2 = Member("d", "") },
                new RoyaleTeamModel { id = 3, fb1 = Member("e", Photo("e")), fb2 = Member("f", Photo("f")) },
            ],
            users = FourUsers(),
        };
        Open("RoundResults", new FakeCompetitivePlayer());
        // Team 3 played the other pairing; once it has moved in beside the player's team its photos are the rivals'.
        RunUntil(() => avatarEvents.Seen.Count >= 2);
        _rig.Seconds(1);
        Assert.Equal(2, avatarEvents.Seen.Count);
        Assert.Equal([false, false, true, true], _rig.Room.RoomData.users!.Select(u => u.avatar != null));
    });
}
