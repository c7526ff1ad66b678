/*
 * Drives one match from both ends: taps go in through the client rig, and the outcome is read from
 * the client's own state, from the server's room member and from the log of received messages. The
 * test first queues for a room, loads the scene and waits for an open picture, because taps only
 * mean something after that. The small helpers then miss or find on demand and let time pass, so
 * the test body can compare the client's warnings with the server's miss count after each phase.
 * The phases build on one another: misses, picture change, spent warnings, penalty, payment, later
 * finds.
 */
using System.Globalization;
using System.Numerics;
using Game.Match.Windows;
using Game.Shell.Util;

namespace Game.Tests.Match.Round;

/// <summary>Misclicks, warnings, the penalty and its payment against the local backend's game server, over real sockets.</summary>
[Collection(MatchCollection.Name)]
public class LocalBackendMissesTests
{
    // Level 16: two pictures of five differences to a round.
    private const int Level = 16;

    /// <summary>
    /// All four conditions are needed: a level can be set up and ready while the shutter still
    /// covers the picture or its progressor has not run back to zero.
    /// </summary>
    private static bool PictureOpen(LocalBackendGame game) =>
        game.Rig.Level.IsLevelInited && game.Rig.Match.Room.IsGameReady && !game.Rig.View.IsShutterClosed()
        && game.Rig.LevelView.shutterImageProgressor!.Value == 0f;

    /// <summary>
    /// Looks for a spot outside every difference, in picture coordinates with the origin at the
    /// centre.
    /// </summary>
    private static Vector2 MissPoint(LocalBackendGame game)
    {
        var texture = game.Rig.Pictures.CurrentImagePair!.Textures[0]!;
        // The ten pixels taken off keep the scan inside the picture's edge; a texture 600 wide is
        // scanned from -290 up to, but not including, 290.
        int halfW = texture.Width / 2 - 10, halfH = texture.Height / 2 - 10;
        for (var y = -halfH; y < halfH; y += 20)
            for (var x = -halfW; x < halfW; x += 20)
            {
                var p = new Vector2(x, y);
                if (game.Rig.View.Points.All(poly => !Game.Match.DifferenceCheckService.IsPointInsidePolygon(poly, poly.Count, p))) return p;
            }

        return new Vector2(-halfW, -halfH);
    }

    private static void MissOnce(LocalBackendGame game)
    {
        // The point is worked out anew for each miss, since the differences change with the
        // picture.
        game.Rig.Click(game.Rig.ScreenOf(MissPoint(game), 1));
        game.Advance(TimeSpan.FromMilliseconds(300));
    }

    /// <summary>Taps the first open difference; true when the server scored it as the player's.</summary>
    private static bool FindOnce(LocalBackendGame game, int id)
    {
        // A difference a bot found first is no longer the player's to find on this server.
        var taken = Taken(game, id);
        // First throws when nothing is left to find, so callers must stop before that.
        var open = game.Rig.View.MarkPrefabs.First(m => !m.IsClicked && !taken.Contains(m.index));
        var scores = Scores(game, id);
        game.Rig.Click(game.Rig.ScreenOf(game.Rig.CentreOf(game.Rig.View.MarkPrefabs.IndexOf(open)), 2));
        game.Advance(TimeSpan.FromMilliseconds(500));
        // Both sides must agree: the server sent one more hit score for this player and the client
        // marked the difference.
        return Scores(game, id) > scores && open.IsClicked;
    }

    /// <summary>
    /// A message without a user counts as someone else's, and one without an index adds -1, which
    /// is not a valid list position.
    /// </summary>
    private static HashSet<int> Taken(LocalBackendGame game, int id) =>
        game.Messages.Where(m => m.Type == "game.clicked" && m.Data.SafeGetValue("userID", 0) != id).Select(m => m.Data.SafeGetValue("idx", -1)).ToHashSet();

    /// <summary>
    /// Only scores with the source "hit" count, so points given for another reason cannot pass for
    /// a find.
    /// </summary>
    private static int Scores(LocalBackendGame game, int id) =>
        game.Messages.Count(m => m.Type == "game.score" && m.Data.SafeGetValue("userID", 0) == id && (string?)m.Data["src"] == "hit");

    private static int Refusals(LocalBackendGame game) => game.Messages.Count(m => m.Code is "tooManyMisses" or "tooFast");

    /// <summary>
    /// The default of -1 keeps a missing count apart from a true zero.
    /// </summary>
    private static int ServerMisses(LocalBackendGame game, int id) =>
        game.Server.RoomMemberOf(id)!.SafeGetValue("misses", -1);

    [Fact]
    public async Task Misclicks_across_a_picture_change_warnings_and_a_paid_penalty_leave_every_later_find_scoring()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "misser");
        using var help = new HelpRig(game.Rig);
        var id = game.Backend.UserID;
        var warnings = game.Level.MissWarnings;
        // The client's level row takes the server's number of warnings; the comparisons below need
        // both sides to start from the same budget.
        game.Rig.Match.Tables.Row.missWarnings = warnings;
        game.Server.Accounts.Set(id, "coins", 100);
        PenaltyPopupView? penaltyView = null;
        // Only the penalty window is really built, and its view is kept so that the test can tell
        // when it opened and press its pay button.
        game.Rig.Match.Popups.Opens = type =>
        {
            if (type != typeof(PenaltyPopup)) return null;
            var penalty = new PenaltyPopup();
            penaltyView = PenaltyPopupView.Build(game.Rig.Ui.CreateCanvas("Popups", 10, new Vector2(1080, 1920)).Owner);
            var widget = penaltyView.Owner.GetComponent<Engine.UI.Popup>()!;
            penalty.Init(penaltyView, widget, []);
            widget.Show(animated: false);
            return penalty;
        };
        game.Rig.Match.Host.OnMain(() => game.Rig.Match.Room.SetMatchStarted());
        game.Rig.Match.Host.OnMain(() => game.Backend.Matchmaking!.Add("game", Level, "", false, 1, _ => { }));
        Assert.True(game.AdvanceUntil(() => game.Rig.Match.Room.LevelID == Level), "no room");
        game.Rig.Match.Dispatch(new SceneLoadedEvent(3));
        Assert.True(game.AdvanceUntil(() => PictureOpen(game)), "the picture did not open");
        // The client keeps its own coin balance, so it is set to the same 100 as the server
        // account.
        help.LocalCoins(100);
        game.Advance(LocalBackendGame.FirstLook);

        // Picture 1: misclicks in threes spend warnings, then the player finds the whole picture.
        for (var i = 0; i < 5; i++) MissOnce(game);
        Assert.Equal(5, ServerMisses(game, id));
        // Five misses are one full group of three and two over, so one warning is gone.
        Assert.Equal(warnings - 1, game.Rig.Level.MissWarnings);
        var changes = game.Count("image.nextID");
        while (game.Count("image.nextID") == changes) Assert.True(FindOnce(game, id), "a find on the first picture did not score");
        Assert.True(game.AdvanceUntil(() => PictureOpen(game) && game.Rig.View.MarkPrefabs.All(m => !m.IsClicked)), "the second picture did not open");
        game.Advance(TimeSpan.FromSeconds(6));

        // Picture 2 sets the warnings anew on both sides: every warning is spent, the next miss opens the penalty.
        Assert.Equal(warnings, game.Rig.Level.MissWarnings);
        Assert.Equal(0, ServerMisses(game, id));
        // A miss count carried over from picture 1 would show here: with three warnings and two
        // misses already counted, the eighth miss would open the penalty.
        for (var i = 0; i < 3 * warnings; i++) MissOnce(game);
        Assert.Equal(0, game.Rig.Level.MissWarnings);
        Assert.Null(penaltyView);
        // The miss that spends the last warning is not sent, hence one fewer; with three warnings
        // the server holds 8 after nine misses.
        Assert.Equal(3 * warnings - 1, ServerMisses(game, id));
        Assert.True(FindOnce(game, id), "a find after the last warning did not score");
        MissOnce(game);
        Assert.NotNull(penaltyView);
        // The miss that opens the window is sent, which brings the server to the full 3 *
        // warnings.
        Assert.Equal(3 * warnings, ServerMisses(game, id));

        // While the penalty window is up a tap on a difference is no find, on either side.
        var sentFinds = game.Rig.Match.Backend.Sent("room.event").Count(r => r.Data!.SafeGetValue("hit", false));
        var open = game.Rig.View.MarkPrefabs.First(m => !m.IsClicked);
        game.Rig.Click(game.Rig.ScreenOf(game.Rig.CentreOf(game.Rig.View.MarkPrefabs.IndexOf(open)), 1));
        game.Advance(TimeSpan.FromMilliseconds(500));
        Assert.False(open.IsClicked);
        Assert.Equal(sentFinds, game.Rig.Match.Backend.Sent("room.event").Count(r => r.Data!.SafeGetValue("hit", false)));

        game.Rig.Match.Host.OnMain(penaltyView!.payButton!.Press);
        // Waits for the client's flag, the server's count and the server's coins together, as they
        // need not change at the same moment; 100 less the price of 30 leaves 70.
        Assert.True(game.AdvanceUntil(() => game.Rig.Match.Room.TooManyMisses == false && ServerMisses(game, id) == 0 && game.Coins(id) == 70),
            "the payment did not go through");
        game.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(warnings, game.Rig.Level.MissWarnings);

        // Every find from here scores, and the server refused none of the player's finds.
        var round = game.Count("game.round") + game.Count("game.finish");
        // Uses the same filter as FindOnce, so the loop ends before a call that would have no
        // difference left to tap.
        while (game.Count("game.round") + game.Count("game.finish") == round && game.Rig.View.MarkPrefabs.Any(m => !m.IsClicked && !Taken(game, id).Contains(m.index)))
            Assert.True(FindOnce(game, id), "a find after the payment did not score");
        // Covers the log of the whole match, including the finds made before the penalty.
        Assert.Equal(0, Refusals(game));
    }
}
