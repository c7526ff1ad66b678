namespace Game.Match.Rooms;

// The rest of the backend's match vocabulary: messages and rows the protocol defines that this client neither
// sends nor reads. Kept so that a reader written against them finds the wire keys; field names are the keys.

/// <summary>A table answer: its rows.</summary>
public sealed class TableModel : BaseResponseModel
{
    public List<List> list = [];
}

/// <summary>One row of a level table.</summary>
public sealed class List
{
    public int id;
    public int diffAmount;
    public int exp;
    public int reward;
    public int mode;
    public int playerAmount;
    public int missWarnings;
    public int episodeID;
    public int index;
    public int diffGrade;
    public int imagesAmount;
}

/// <summary>One picture's statistics of a game.</summary>
public sealed class GameStatsModel
{
    public int imageID;
    public int hitsImage;
    public int time;
    public string type = "";
    public int missesImage;
    public bool finished;
    public int paymentsImage;
}

/// <summary>A score entry without keys of its own.</summary>
public sealed class PlayerScoreModel
{
}

/// <summary>A store entry: an index and the user it belongs to.</summary>
public sealed class StoreModel
{
    public int index;
    public string userId = "";

    public StoreModel()
    {
    }

    public StoreModel(int index, string userId)
    {
        this.index = index;
        this.userId = userId;
    }
}

/// <summary>One badge and its progress.</summary>
public sealed class BadgeModel
{
    public int count;
    public string stringID = "";
    public int level;
    public int condValue;
    public int id;
    public int total;
}

/// <summary>The badges answer.</summary>
public sealed class GetBadgeModel : BaseResponseModel
{
    public List<BadgeModel>? list;
}

/// <summary>A tap kept until its answer arrives.</summary>
public sealed class CachedClickModel
{
    public string actionID = "";
    public bool hit;
    public int idx;
}

/// <summary>A chest answer: the coins it gave.</summary>
public sealed class ChestModel : BaseResponseModel
{
    public int coins;
}

/// <summary>A social profile as the social network describes it; "link" may be any JSON value.</summary>
public sealed class FacebookModel
{
    public string id = "";
    public string networktype = "";
    public string first_name = "";
    public string last_name = "";
    public string photo_small = "";
    public string photo_medium = "";
    public object? link;
    public int gender;
    public bool online;
    public bool invitable;
}

/// <summary>A match-making start: where the room runs and who is in it.</summary>
public sealed class MatchmakingStartModel : BaseResponseModel
{
    public string host = "";
    public int roomID;
    public int port;
    public string webSocket = "";
    public List<UserModel>? users;
}

/// <summary>One named result value.</summary>
public sealed class ResultModel
{
    public string name = "";
    public string type = "";
    public int id;
    public string group = "";
    public int value;
}

/// <summary>A room join answer: the picture, the rounds and the players.</summary>
public sealed class RoomJoinModel : BaseResponseModel
{
    public int imageID;
    public int imageIndex;
    public int rounds;
    public int round;
    public List<UserModel>? users;
}
