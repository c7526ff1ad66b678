using Engine.Storage;
using System.Text.Json;
using System.Text.Json.Serialization;
using Backend.Client;

namespace Game.Match.Rooms;

/// <summary>Keys every room-shaped message carries; none of them is read by the game.</summary>
public class BaseResponseModel
{
    public string type = "";
    public string errorCode = "";
    public string actionID = "";
    public int _requestID;
}

/// <summary>
/// The room as the backend describes it in "room.join", "game.round", "game.finish" and the royale
/// messages. Field names are the wire keys; unknown keys are ignored.
/// </summary>
public sealed class RoomModel : BaseResponseModel
{
    public int imageID;
    public int imageIndex;
    public int rounds;
    public int round;
    public int time;
    public int imagesAmount;
    public int version;
    public string state = "";
    public RoyaleRow? royaleRow;
    public LevelRow? levelRow;
    public List<UserModel>? users;
    public string subtype = "";
    public List<RoyaleGameModel>? games;
    public List<RoyaleTeamModel>? royaleTeams;
    public List<RoyaleGameModel>? royaleGames;

    /// <summary>Reads message data the way the game does: written out as JSON text and read back.</summary>
    public static RoomModel FromData(TavrixObject? data) => MatchJson.Read<RoomModel>(data);
}

/// <summary>The JSON reader of the room models: field names as written, missing keys keep their defaults.</summary>
public static class MatchJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        TypeInfoResolver = MatchJsonContext.Default,
    };

    public static T Read<T>(TavrixObject? data) where T : new() =>
        data is null ? new T() : Read<T>(data.ToJSONString());

    /// <summary>Throws <see cref="JsonException"/> for text that is not of the model's form.</summary>
    public static T Read<T>(string json) where T : new() =>
        JsonSerializer.Deserialize(json, Options.For<T>()) ?? new T();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options.For<T>());
}

/// <summary>Classic level row sent with the room; only <see cref="id"/> is read.</summary>
public sealed class LevelRow
{
    public int mode;
    public int playerAmount;
    public int imagesAmount;
    public int diffTotal;
    public int missWarnings;
    public int diffGrade;
    public int imagesCount;
    public int episodeID;
    public int id;
    public int botLastClickTime;
    public int diffAmount;
    public int imagesTotal;
    public int index;
}

/// <summary>Battle royale level row; only <see cref="id"/> is read.</summary>
public sealed class RoyaleRow
{
    public int playerAmount;
    public int missWarnings;
    public int id;
    public int botLastClickTime;
    public int diffAmount;
}

/// <summary>One battle royale pairing; <see cref="winnerID"/> is −1 while undecided.</summary>
public sealed class RoyaleGameModel
{
    public int teamID1;
    public int teamID2;
    public int round;
    public int id;
    public int winnerID;
}

/// <summary>A battle royale team of two; an empty profile text stands for the local player.</summary>
public sealed class RoyaleTeamModel
{
    public bool isOut;
    public int id;
    public string fb1 = "";
    public string fb2 = "";
}

/// <summary>Data of the "game.clicked" push: who found which difference.</summary>
public sealed class GameClickedModel : BaseResponseModel
{
    public int userID;
    public int idx;
}
