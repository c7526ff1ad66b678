using Backend.Client;

namespace Game.Match;

/// <summary>The room as the game reads it: its id, round and players. Wire key = field name.</summary>
public sealed class RoomModel
{
    public int roomID;
    public int round;
    public List<UserModel> users = new();

    public static RoomModel FromData(TavrixObject? data)
    {
        var room = new RoomModel();
        if (data == null) return room;
        room.roomID = data.SafeGetValue("roomID", 0);
        room.round = data.SafeGetValue("round", 0);
        if (data.SafeGetValue<List<object?>?>("users", null) is { } list)
            foreach (var item in list)
                if (item is TavrixObject user) room.users.Add(UserModel.FromData(user));
        return room;
    }
}

/// <summary>One player of a room: scores of the game and of the round, and whether they are out.</summary>
public sealed class UserModel
{
    public int id;
    public string? name;
    public int score;
    public int scoreRound;
    public bool isDead;

    public static UserModel FromData(TavrixObject data) => new()
    {
        id = data.SafeGetValue("id", 0),
        name = data.SafeGetString("name", null),
        score = data.SafeGetValue("score", 0),
        scoreRound = data.SafeGetValue("scoreRound", 0),
        isDead = data.SafeGetValue("isDead", false),
    };
}

/// <summary>One battle royale game of a room.</summary>
public sealed class RoyaleGameModel
{
    public int id;
}
