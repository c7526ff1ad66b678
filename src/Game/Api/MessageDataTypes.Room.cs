/*
 * Gives the messages about room members, rounds, hints, championship players and royale games
 * typed forms that convert from and to a TavrixObject. A constructor copies the fields out of the
 * data by key through MessageFields, and lists of users or polygons are built by the element
 * type's own constructor. The implicit operators only call those constructors, and
 * ConvertToTavrixObject writes the same keys back. No type checks ranges or compares fields with
 * each other, so that is left to the code that uses them. Null data never throws here; it gives an
 * object with default fields.
 */
using Backend.Client;
using Backend.Data;

namespace Game.Api;

/// <summary>Elements of "users" in the "room.join" answer and push. The id arrives as a number or as decimal text.</summary>
public sealed class UserOut : ITavrixObjectConvertable
{
    /// <summary>
    /// Both forms of the id go through MessageFields.Int, so code that uses this type sees a plain
    /// int.
    /// </summary>
    public int id;
    public string? name;
    public int avatarID;
    public string? avatarURL;
    public string? facebook;
    /// <summary>
    /// This list and foundPolyIdx are read separately, and nothing here makes their lengths agree.
    /// Compare the counts before using one position for both; the same holds for hintPolys and
    /// hintPolyIdx.
    /// </summary>
    public List<Polygon>? foundPolys;
    public List<int>? foundPolyIdx;
    public List<Polygon>? hintPolys;
    public List<int>? hintPolyIdx;
    /// <summary>
    /// Lists stay null when the object is made without data, so test for null before looping over
    /// them.
    /// </summary>
    public List<bool>? hints;
    public List<bool>? hits;
    public bool isDead;
    public bool isFriend;
    public int maxMisses;
    public int misses;
    public List<int>? roundStars;
    public int score;
    public int scoreHit;
    public int scoreHitFirst;
    public int scoreImage;
    public int scoreRound;
    public int stars;
    public int titleCollection;

    public UserOut()
    {
    }

    public UserOut(TavrixObject? data)
    {
        // Returns with the defaults: id 0, false flags, null strings and null lists.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        name = MessageFields.Text(data, "name");
        avatarID = MessageFields.Int(data, "avatarID");
        avatarURL = MessageFields.Text(data, "avatarURL");
        facebook = MessageFields.Text(data, "facebook");
        // Polygon elements need a constructor call each, so they go through Items; plain numbers
        // and flags use Scalars with the wanted element type.
        foundPolys = MessageFields.Items(data, "foundPolys", static d => new Polygon(d));
        foundPolyIdx = MessageFields.Scalars<int>(data, "foundPolyIdx");
        hintPolys = MessageFields.Items(data, "hintPolys", static d => new Polygon(d));
        hintPolyIdx = MessageFields.Scalars<int>(data, "hintPolyIdx");
        hints = MessageFields.Scalars<bool>(data, "hints");
        hits = MessageFields.Scalars<bool>(data, "hits");
        isDead = MessageFields.Bool(data, "isDead");
        isFriend = MessageFields.Bool(data, "isFriend");
        maxMisses = MessageFields.Int(data, "maxMisses");
        misses = MessageFields.Int(data, "misses");
        roundStars = MessageFields.Scalars<int>(data, "roundStars");
        score = MessageFields.Int(data, "score");
        scoreHit = MessageFields.Int(data, "scoreHit");
        scoreHitFirst = MessageFields.Int(data, "scoreHitFirst");
        scoreImage = MessageFields.Int(data, "scoreImage");
        scoreRound = MessageFields.Int(data, "scoreRound");
        stars = MessageFields.Int(data, "stars");
        titleCollection = MessageFields.Int(data, "titleCollection");
    }

    /// <summary>
    /// Allows a message value to be assigned directly to a UserOut. Null gives an empty user with
    /// id 0 and not a null reference.
    /// </summary>
    public static implicit operator UserOut(TavrixObject? data) => new(data);

    /// <summary>
    /// Null strings become empty text, but null lists are passed on as null. Polygon lists are
    /// handed over without converting their elements here.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["name"] = name ?? "",
        ["avatarID"] = avatarID,
        ["avatarURL"] = avatarURL ?? "",
        ["facebook"] = facebook ?? "",
        ["foundPolys"] = foundPolys,
        ["foundPolyIdx"] = foundPolyIdx,
        ["hintPolys"] = hintPolys,
        ["hintPolyIdx"] = hintPolyIdx,
        ["hints"] = hints,
        ["hits"] = hits,
        ["isDead"] = isDead,
        ["isFriend"] = isFriend,
        ["maxMisses"] = maxMisses,
        ["misses"] = misses,
        ["roundStars"] = roundStars,
        ["score"] = score,
        ["scoreHit"] = scoreHit,
        ["scoreHitFirst"] = scoreHitFirst,
        ["scoreImage"] = scoreImage,
        ["scoreRound"] = scoreRound,
        ["stars"] = stars,
        ["titleCollection"] = titleCollection,
    };
}

/// <summary>A room member in the short form; the id arrives as a number or as decimal text.</summary>
public sealed class RoomJoinUser : ITavrixObjectConvertable
{
    /// <summary>
    /// Each field of this type also exists in UserOut under the same key and is read in the same
    /// way, so a change to one of these keys has to be made in both types. Missing here are the
    /// polygon and hint lists, the miss counters and titleCollection.
    /// </summary>
    public int id;
    public string? name;
    public bool isFriend;
    public bool isDead;
    public string? facebook;
    public int avatarID;
    public string? avatarURL;
    /// <summary>
    /// Null when nothing was read, which differs from an empty list; the same is true of
    /// roundStars.
    /// </summary>
    public List<bool>? hits;
    public int score;
    public int scoreHit;
    public int scoreHitFirst;
    public int scoreImage;
    public int scoreRound;
    public List<int>? roundStars;
    public int stars;

    public RoomJoinUser()
    {
    }

    public RoomJoinUser(TavrixObject? data)
    {
        // A user built from null still is an object, with id 0 and score 0, so a null test on the
        // result does not reveal missing data.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        name = MessageFields.Text(data, "name");
        isFriend = MessageFields.Bool(data, "isFriend");
        isDead = MessageFields.Bool(data, "isDead");
        facebook = MessageFields.Text(data, "facebook");
        avatarID = MessageFields.Int(data, "avatarID");
        avatarURL = MessageFields.Text(data, "avatarURL");
        hits = MessageFields.Scalars<bool>(data, "hits");
        score = MessageFields.Int(data, "score");
        scoreHit = MessageFields.Int(data, "scoreHit");
        scoreHitFirst = MessageFields.Int(data, "scoreHitFirst");
        scoreImage = MessageFields.Int(data, "scoreImage");
        scoreRound = MessageFields.Int(data, "scoreRound");
        roundStars = MessageFields.Scalars<int>(data, "roundStars");
        stars = MessageFields.Int(data, "stars");
    }

    public static implicit operator RoomJoinUser(TavrixObject? data) => new(data);

    /// <summary>
    /// After a round trip a null name, facebook or avatarURL comes out of this step as empty text,
    /// so compare these with string.IsNullOrEmpty.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["name"] = name ?? "",
        ["isFriend"] = isFriend,
        ["isDead"] = isDead,
        ["facebook"] = facebook ?? "",
        ["avatarID"] = avatarID,
        ["avatarURL"] = avatarURL ?? "",
        ["hits"] = hits,
        ["score"] = score,
        ["scoreHit"] = scoreHit,
        ["scoreHitFirst"] = scoreHitFirst,
        ["scoreImage"] = scoreImage,
        ["scoreRound"] = scoreRound,
        ["roundStars"] = roundStars,
        ["stars"] = stars,
    };
}

/// <summary>Elements of "users" in the "game.finish" push.</summary>
public sealed class UserFinish : ITavrixObjectConvertable
{
    public int id;
    public int score;
    public bool isDead;
    public int hitsRound;
    public int missesRound;
    public int paymentsRound;
    public int hitsTotal;
    public int missesTotal;
    /// <summary>
    /// The counterpart of paymentsRound, although its key lacks the "Total" ending that hitsTotal
    /// and missesTotal have. Keep the spelling, since the name is also the message key.
    /// </summary>
    public int payments;

    public UserFinish()
    {
    }

    public UserFinish(TavrixObject? data)
    {
        // With null data the counters stay 0 and isDead stays false, just as for a player who has
        // done nothing yet.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        score = MessageFields.Int(data, "score");
        isDead = MessageFields.Bool(data, "isDead");
        // Round and total figures are each taken from the message; no total is added up from round
        // values here.
        hitsRound = MessageFields.Int(data, "hitsRound");
        missesRound = MessageFields.Int(data, "missesRound");
        paymentsRound = MessageFields.Int(data, "paymentsRound");
        hitsTotal = MessageFields.Int(data, "hitsTotal");
        missesTotal = MessageFields.Int(data, "missesTotal");
        payments = MessageFields.Int(data, "payments");
    }

    public static implicit operator UserFinish(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["score"] = score,
        ["isDead"] = isDead,
        ["hitsRound"] = hitsRound,
        ["missesRound"] = missesRound,
        ["paymentsRound"] = paymentsRound,
        ["hitsTotal"] = hitsTotal,
        ["missesTotal"] = missesTotal,
        ["payments"] = payments,
    };
}

/// <summary>One difference area of a picture.</summary>
public sealed class Polygon : ITavrixObjectConvertable
{
    public int x;
    public int y;
    public int length;
    public int width;
    public int height;
    /// <summary>
    /// The only field here with fractions; the others are read as integers. The numbers stay in one
    /// flat list in message order, with no grouping into points.
    /// </summary>
    public List<float>? path;

    public Polygon()
    {
    }

    public Polygon(TavrixObject? data)
    {
        // A polygon made from null has position and size 0 and a null path. GameHintReturnType
        // relies on this being allowed when it passes on a value that may be null.
        if (data is null) return;
        x = MessageFields.Int(data, "x");
        y = MessageFields.Int(data, "y");
        length = MessageFields.Int(data, "length");
        width = MessageFields.Int(data, "width");
        height = MessageFields.Int(data, "height");
        path = MessageFields.Scalars<float>(data, "path");
    }

    public static implicit operator Polygon(TavrixObject? data) => new(data);

    /// <summary>
    /// The path is written as null when it was never set, unlike strings in the other types, which
    /// turn into empty text.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["x"] = x,
        ["y"] = y,
        ["length"] = length,
        ["width"] = width,
        ["height"] = height,
        ["path"] = path,
    };
}

/// <summary>Body of the "game.finish" push.</summary>
public sealed class GameFinishReturnType : ITavrixObjectConvertable
{
    public string? errorCode;
    /// <summary>
    /// Null when the object was made without data, so check it before looping.
    /// </summary>
    public List<UserFinish>? users;
    public int time;
    public List<Polygon>? remainingPolys;
    public List<Polygon>? remainingPolysV1;

    public GameFinishReturnType()
    {
    }

    public GameFinishReturnType(TavrixObject? data)
    {
        if (data is null) return;
        errorCode = MessageFields.Text(data, "errorCode");
        // Each element is built by the UserFinish constructor. The lambda is static, so it can use
        // nothing but the element it is given.
        users = MessageFields.Items(data, "users", static d => new UserFinish(d));
        time = MessageFields.Int(data, "time");
        remainingPolys = MessageFields.Items(data, "remainingPolys", static d => new Polygon(d));
        // Read on its own from a second key. Neither polygon list fills in for the other, so code
        // that can accept both has to choose between them.
        remainingPolysV1 = MessageFields.Items(data, "remainingPolysV1", static d => new Polygon(d));
    }

    public static implicit operator GameFinishReturnType(TavrixObject? data) => new(data);

    /// <summary>
    /// Lists of users and polygons are handed over as they are; their elements'
    /// ConvertToTavrixObject is not called here.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["errorCode"] = errorCode ?? "",
        ["users"] = users,
        ["time"] = time,
        ["remainingPolys"] = remainingPolys,
        ["remainingPolysV1"] = remainingPolysV1,
    };
}

/// <summary>Body of the "game.hint" push.</summary>
public sealed class GameHintReturnType : ITavrixObjectConvertable
{
    public string? errorCode;
    public int idx;
    /// <summary>
    /// Null only if no data was read or a caller cleared it.
    /// </summary>
    public Polygon? polygon;

    public GameHintReturnType()
    {
    }

    public GameHintReturnType(TavrixObject? data)
    {
        if (data is null) return;
        errorCode = MessageFields.Text(data, "errorCode");
        idx = MessageFields.Int(data, "idx");
        // A value that is null or not a TavrixObject still gives a Polygon, with x, y, width and
        // height 0. Code that needs to know whether a hint area arrived must look at its contents
        // and not test for null.
        polygon = new Polygon(data["polygon"] as TavrixObject);
    }

    public static implicit operator GameHintReturnType(TavrixObject? data) => new(data);

    /// <summary>
    /// The polygon goes out as null if it was never set, while a null errorCode becomes empty text.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["errorCode"] = errorCode ?? "",
        ["idx"] = idx,
        ["polygon"] = polygon,
    };
}

/// <summary>Body of the "game.stats" push.</summary>
public sealed class GameStatsReturnType : ITavrixObjectConvertable
{
    public int imageID;
    public int hitsImage;
    public int missesImage;
    public int paymentsImage;
    public int time;
    public bool finished;

    public GameStatsReturnType()
    {
    }

    public GameStatsReturnType(TavrixObject? data)
    {
        // Null data leaves finished false and the counters 0, which looks the same as a picture
        // that has just begun.
        if (data is null) return;
        imageID = MessageFields.Int(data, "imageID");
        hitsImage = MessageFields.Int(data, "hitsImage");
        missesImage = MessageFields.Int(data, "missesImage");
        paymentsImage = MessageFields.Int(data, "paymentsImage");
        time = MessageFields.Int(data, "time");
        finished = MessageFields.Bool(data, "finished");
    }

    /// <summary>
    /// The conversion happens silently on assignment or when passing an argument, and makes a new
    /// object each time.
    /// </summary>
    public static implicit operator GameStatsReturnType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["imageID"] = imageID,
        ["hitsImage"] = hitsImage,
        ["missesImage"] = missesImage,
        ["paymentsImage"] = paymentsImage,
        ["time"] = time,
        ["finished"] = finished,
    };
}

/// <summary>Body of the "image.looped" push.</summary>
public sealed class ImageLoopedReturnType : ITavrixObjectConvertable
{
    public int diffAmount;

    public ImageLoopedReturnType()
    {
    }

    public ImageLoopedReturnType(TavrixObject? data)
    {
        // Without data diffAmount stays 0, so 0 can also mean that no message body was present.
        if (data is null) return;
        diffAmount = MessageFields.Int(data, "diffAmount");
    }

    public static implicit operator ImageLoopedReturnType(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["diffAmount"] = diffAmount,
    };
}

/// <summary>Elements of "players" in the "champ.get" answer.</summary>
public sealed class ChampPlayer : ITavrixObjectConvertable
{
    public int id;
    public int pts;

    public ChampPlayer()
    {
    }

    public ChampPlayer(TavrixObject? data)
    {
        // An entry made from null has id 0 and pts 0 and is not left out by this type; a caller
        // that wants to drop it must do so itself.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        pts = MessageFields.Int(data, "pts");
    }

    public static implicit operator ChampPlayer(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["pts"] = pts,
    };
}

/// <summary>Elements of "royaleTeams" in the "room.join" answer and push.</summary>
public sealed class RoyaleTeam : ITavrixObjectConvertable
{
    public int id;
    public string? fb1;
    public string? fb2;
    public bool isOut;

    public RoyaleTeam()
    {
    }

    public RoyaleTeam(TavrixObject? data)
    {
        // Null data leaves isOut false, so an empty team counts as still taking part.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        fb1 = MessageFields.Text(data, "fb1");
        fb2 = MessageFields.Text(data, "fb2");
        isOut = MessageFields.Bool(data, "isOut");
    }

    public static implicit operator RoyaleTeam(TavrixObject? data) => new(data);

    /// <summary>
    /// fb1 and fb2 are written even when null, as empty text, so both keys are present in the
    /// result.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["fb1"] = fb1 ?? "",
        ["fb2"] = fb2 ?? "",
        ["isOut"] = isOut,
    };
}

/// <summary>Elements of "royaleGames" in the "room.join" answer and push.</summary>
public sealed class RoyaleGame : ITavrixObjectConvertable
{
    public int teamID1;
    public int teamID2;
    /// <summary>
    /// Stored as received and not checked against teamID1 or teamID2; with null data it is 0, like
    /// the other three numbers.
    /// </summary>
    public int winnerID;
    public int round;

    public RoyaleGame()
    {
    }

    public RoyaleGame(TavrixObject? data)
    {
        if (data is null) return;
        teamID1 = MessageFields.Int(data, "teamID1");
        teamID2 = MessageFields.Int(data, "teamID2");
        winnerID = MessageFields.Int(data, "winnerID");
        round = MessageFields.Int(data, "round");
    }

    public static implicit operator RoyaleGame(TavrixObject? data) => new(data);

    /// <summary>
    /// All four values are plain numbers, so nothing is replaced on the way out and a default
    /// object is written as four zeros.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["teamID1"] = teamID1,
        ["teamID2"] = teamID2,
        ["winnerID"] = winnerID,
        ["round"] = round,
    };
}
