/*
 * Turns the backend's leaderboard messages into plain board and row objects, and the JSON text
 * inside a row into the player it shows. Reading takes two steps: From copies the fields and
 * leaves the player text alone, and ReadInfo parses that text later, so deserializedInfo stays
 * null until then. Numbers that cannot be read become 0, through the conversions of
 * LeaderboardRules and of Number.
 */
using System.Text.Json;
using Backend.Client;
using Engine.Scenes;

namespace Game.Competitive;

/// <summary>One "leaderboard.get" answer.</summary>
public sealed class LeaderboardModel
{
    public List<LeaderboardObjectModel> list = new();
    /// <summary>
    /// The player's own row as an object of its own, even when the list holds the same player:
    /// reading the info of the list's rows does not read this one. Null when the answer has no own
    /// row.
    /// </summary>
    public LeaderboardObjectModel? self;
    public int timeLeft;
    public string boardID = "";
    public int period;
    public double startTS;
    public double endTS;

    /// <summary>Reads an answer body; missing keys keep their defaults and malformed rows are skipped.</summary>
    public static LeaderboardModel From(TavrixObject? body)
    {
        var model = new LeaderboardModel();
        if (body == null) return model;
        model.boardID = body.SafeGetString("boardID", "") ?? "";
        model.timeLeft = LeaderboardRules.ToInt(body["timeLeft"]);
        model.period = LeaderboardRules.ToInt(body["period"]);
        model.startTS = LeaderboardRules.ToDouble(body["startTS"]);
        model.endTS = LeaderboardRules.ToDouble(body["endTS"]);
        if (body["list"] is IList<object?> rows)
            foreach (var row in rows)
                if (row is TavrixObject o) model.list.Add(LeaderboardObjectModel.From(o));
        if (body["self"] is TavrixObject own) model.self = LeaderboardObjectModel.From(own);
        return model;
    }
}

/// <summary>One row of a board.</summary>
public sealed class LeaderboardObjectModel
{
    /// <summary>1 for the leader; 0 for a row the client made for a player without a place.</summary>
    public int place;
    public string? info;
    public LeaderboardInfoModel? deserializedInfo;
    public int score;
    public int id;

    public static LeaderboardObjectModel From(TavrixObject o) => new()
    {
        place = LeaderboardRules.ToInt(o["place"]),
        info = o.SafeGetString("info", "") ?? "",
        score = LeaderboardRules.ToInt(o["score"]),
        id = LeaderboardRules.ToInt(o["id"]),
    };

    /// <summary>Reads <see cref="info"/> into <see cref="deserializedInfo"/> when it is not empty; a malformed text leaves no info.</summary>
    public void ReadInfo()
    {
        // An empty text keeps the info already there. Rows whose player is set directly, such as
        // the fillers and the unplaced player's row, rely on this when a whole list is read.
        if (string.IsNullOrEmpty(info)) return;
        deserializedInfo = LeaderboardInfoModel.Parse(info);
    }

    /// <summary>
    /// The numbers are copied by value, but the copy shares the deserializedInfo object with its
    /// source.
    /// </summary>
    public LeaderboardObjectModel Copy() => new() { place = place, info = info, deserializedInfo = deserializedInfo, score = score, id = id };
}

/// <summary>The player a row shows.</summary>
public sealed class LeaderboardInfoModel
{
    public string? name;
    public int id;
    public string? avatarURL;
    public int avatarID;

    public static LeaderboardInfoModel? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Valid JSON such as 5 or [] parses without an error, yet TryGetProperty throws on
            // anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var root = doc.RootElement;
            return new LeaderboardInfoModel
            {
                name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null,
                id = Number(root, "id"),
                avatarURL = root.TryGetProperty("avatarURL", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null,
                avatarID = Number(root, "avatarID"),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a number leniently and keeps it within int: 12 and "12" give 12, 3.7 is cut to 3,
    /// 5000000000 is held at 2147483647, and a missing key or another kind of value gives 0.
    /// </summary>
    private static int Number(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetInt32(out var i) => i,
            JsonValueKind.Number => (int)Math.Clamp(v.GetDouble(), int.MinValue, int.MaxValue),
            JsonValueKind.String when int.TryParse(v.GetString(), out var s) => s,
            _ => 0,
        } : 0;
}

/// <summary>The body of the "leaderboard.reward" push.</summary>
public sealed class LeaderboardRewardModel
{
    public int place;
    public string boardID = "";
    public int score;

    public static LeaderboardRewardModel From(TavrixObject? body) => new()
    {
        place = LeaderboardRules.ToInt(body?["place"]),
        boardID = body?.SafeGetString("boardID", "") ?? "",
        score = LeaderboardRules.ToInt(body?["score"]),
    };
}
