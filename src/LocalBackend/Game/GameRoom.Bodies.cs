/*
 * Turns the room's live state into the TavrixObject bodies that the round loop pushes to clients.
 * RoomBody is the base: it adds one UserBody per listed player, then the royale or classic keys,
 * and FinishBody extends it with what the viewer left unfound. PolygonBody also serves tap answers
 * and hints. Nothing here changes the room, so a body shows whatever state the caller has set by
 * then.
 */
using System.Globalization;
using Backend.Client;

namespace LocalBackend.Game;

/// <summary>The bodies the room sends: the room itself ("room.join", "game.round", "royale.round"), the finish, polygons.</summary>
internal sealed partial class GameRoom
{
    /// <summary>The room as one player sees it now; member ids travel as decimal text.</summary>
    public TavrixObject RoomBody(RoomPlayer viewer)
    {
        // Callers set State, Round and the finish time first. Between rounds the body is built
        // after Round moves on but before the players' StartRound, so it pairs the new round
        // number with players not yet restarted.
        var body = new TavrixObject
        {
            ["actionID"] = "game.join",
            ["roomID"] = Id,
            ["subtype"] = IsRoyale ? "royale" : "",
            ["state"] = State,
            ["round"] = Round,
            ["rounds"] = Rounds,
            ["imageIndex"] = ImageIndex,
            ["imageID"] = ImageId,
            ["imagesAmount"] = ImagesAmount,
            ["time"] = GameSeconds,
            ["users"] = (IsRoyale ? RoyaleUsers() : Players).Select(p => (object?)UserBody(p, viewer)).ToList(),
            ["version"] = 1,
        };
        if (IsRoyale)
        {
            body["royaleRow"] = new TavrixObject(Level.Row);
            body["royaleTeams"] = RoyaleTeamsBody();
            body["royaleGames"] = RoyaleGamesBody();
            body["games"] = RoyaleGamesBody();
        }
        else
        {
            body["levelRow"] = new TavrixObject(Level.Row);
            // Classic rooms still send both keys, as empty lists.
            body["royaleTeams"] = new List<object?>();
            body["royaleGames"] = new List<object?>();
        }
        return body;
    }

    private TavrixObject UserBody(RoomPlayer player, RoomPlayer viewer)
    {
        // Slots for the whole round, not one picture: 5 differences over 3 pictures give 15.
        // Before the first picture _regions is empty, so the level's DiffAmount sets the size.
        var roundDifferences = Math.Max(_regions.Count, Level.DiffAmount) * ImagesAmount;
        var hits = new List<object?>(roundDifferences);
        for (var i = 0; i < roundDifferences; i++) hits.Add(player.FoundRound.Contains(i));
        // Found and hinted indices are round-wide. With 5 regions on the second picture this is 5,
        // so indices 5 to 9 belong to it and 7 maps to _regions[2].
        var pictureStart = RoundIndex(0);
        var foundHere = player.FoundRound.Where(i => i >= pictureStart && i < pictureStart + _regions.Count).ToList();
        var hintedHere = player.HintedRound.Where(i => i >= pictureStart && i < pictureStart + _regions.Count).ToList();
        // The index and polygon lists come from the same filtered list, so entries at equal
        // positions describe the same difference.
        return new TavrixObject
        {
            ["id"] = Decimal(player.Id),
            ["name"] = player.Name,
            ["avatarID"] = player.AvatarId,
            ["avatarURL"] = "",
            ["facebook"] = IsRoyale ? Profile(player) : "",
            ["isBot"] = player.IsBot,
            ["isDead"] = player.IsDead,
            ["isFriend"] = IsRoyale && player != viewer && player.Team == viewer.Team,
            ["score"] = player.Score,
            ["scoreHit"] = player.ScoreHit,
            ["scoreHitFirst"] = player.ScoreHitFirst,
            ["scoreImage"] = player.ScoreImage,
            ["scoreRound"] = player.ScoreRound,
            ["roundStars"] = player.RoundStars.Select(s => (object?)s).ToList(),
            ["stars"] = player.Stars,
            ["hits"] = hits,
            ["foundPolyIdx"] = foundHere.Select(i => (object?)i).ToList(),
            ["foundPolys"] = foundHere.Select(i => (object?)PolygonBody(_regions[i - pictureStart])).ToList(),
            ["hintPolys"] = hintedHere.Select(i => (object?)PolygonBody(_regions[i - pictureStart])).ToList(),
            ["hintPolyIdx"] = hintedHere.Select(i => (object?)i).ToList(),
            ["hints"] = Enumerable.Range(0, roundDifferences).Select(i => (object?)player.HintedRound.Contains(i)).ToList(),
            ["misses"] = player.MissesShown,
            ["maxMisses"] = player.MaxMisses,
            ["hitsTotal"] = player.HitsTotal,
            ["missesTotal"] = player.MissesTotal,
            ["payments"] = player.Payments,
            ["hitsRound"] = player.HitsRound,
            ["missesRound"] = player.MissesRound,
            ["paymentsRound"] = player.PaymentsRound,
            ["titleCollection"] = player.TitleCollection,
            ["levelID"] = Level.Id,
        };
    }

    /// <summary>"game.finish" for one player: the room at its end, time, the differences of the picture the player did not find, the moneybox.</summary>
    private TavrixObject FinishBody(RoomPlayer viewer, int moneyboxCoins, int moneyboxCoinsMissed)
    {
        var body = RoomBody(viewer);
        var remaining = new List<object?>();
        // StartPicture sizes _owner to _regions, so i indexes both. IsOpenFor goes by the viewer's
        // own finds in a classic game, by anyone's in a royale.
        for (var i = 0; i < _owner.Length; i++)
            if (IsOpenFor(viewer, i)) remaining.Add(PolygonBody(_regions[i]));
        body["remainingPolys"] = remaining;
        // Wraps each polygon in a new object, so the two lists do not share entries.
        body["remainingPolysV1"] = remaining.Select(p => (object?)new TavrixObject((TavrixObject)p!)).ToList();
        body["moneyboxCoins"] = moneyboxCoins;
        body["moneyboxCoinsMissed"] = moneyboxCoinsMissed;
        return body;
    }

    /// <summary>A difference as the client reads one: box, outline length and the outline as x, y pairs.</summary>
    public static TavrixObject PolygonBody(PictureRegion? region)
    {
        // A missed tap has no region; the answer keeps the same keys with zeros and an empty path.
        if (region == null)
            return new TavrixObject { ["x"] = 0, ["y"] = 0, ["length"] = 0, ["width"] = 0, ["height"] = 0, ["path"] = new List<object?>() };
        // Two numbers per point: a triangle has length 3 but 6 path entries.
        var path = new List<object?>(region.Path.Count * 2);
        foreach (var point in region.Path)
        {
            path.Add(point.X);
            path.Add(point.Y);
        }
        // The casts drop fractions, so 12.9 becomes 12; path points are added uncast.
        return new TavrixObject
        {
            ["x"] = (int)region.X,
            ["y"] = (int)region.Y,
            ["length"] = region.Path.Count,
            ["width"] = (int)region.Width,
            ["height"] = (int)region.Height,
            ["path"] = path,
        };
    }

    /// <summary>A social profile text for battle royale slots, so every slot has a name and a (placeholder) picture.</summary>
    private static string Profile(RoomPlayer player) => new TavrixObject
    {
        ["id"] = Decimal(player.Id),
        ["networktype"] = "local",
        ["first_name"] = player.Name,
        ["last_name"] = "",
        ["photo_small"] = "",
        ["photo_medium"] = "",
    }.ToJSONString();

    /// <summary>
    /// Invariant culture keeps the id text the same whatever the machine's regional settings.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
