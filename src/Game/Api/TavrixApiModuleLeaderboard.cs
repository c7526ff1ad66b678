/*
 * Builds the request bodies for leaderboard pages, places and acknowledgements, passes them to the
 * base class's Send and unpacks the answers into positional callbacks. Get and GetByScore differ
 * only in the request: both hand the answer to ReadPage, which turns it into records and calls
 * back. Place reads its few fields itself, and Ack passes on the error code alone. Neither class
 * adds state of its own, and the callbacks are optional.
 */
using Backend.Client;
using Backend.Data;
using static Backend.Data.MessageFields;

namespace Game.Api;

/// <summary>The backend's leaderboards: a page by place, a page by score, a user's place.</summary>
public sealed class TavrixApiModuleLeaderboard : TavrixApiModule
{
    public delegate void GetCallback(string errorCode, string boardID, List<LeaderboardRecord> o_list, LeaderboardRecord self, float timeLeft, int period, int startTS, int endTS);
    public delegate void GetByScoreCallback(string errorCode, string boardID, List<LeaderboardRecord> o_list, LeaderboardRecord self, float timeLeft, int period, int startTS, int endTS);
    public delegate void PlaceCallback(string errorCode, string boardID, int place, int period);

    public TavrixApiModuleLeaderboard(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
    }

    public bool Get(string? boardID, int minPlace = 0, int limit = 0, bool getSelf = false, bool getPrev = false, int entityID = 0, GetCallback? callback = null)
    {
        var body = new TavrixObject { ["boardID"] = boardID };
        // Zero and false count as "not given" and leave the key out, so a limit of 50 with the
        // other defaults sends only "boardID" and "limit".
        if (minPlace != 0) body["minPlace"] = minPlace;
        if (limit != 0) body["limit"] = limit;
        if (getSelf) body["getSelf"] = true;
        if (getPrev) body["getPrev"] = true;
        if (entityID != 0) body["entityID"] = entityID;
        // ReadPage takes one delegate type, so the callback is wrapped in it. That compiles only
        // while both delegates have matching parameters, and null is passed on as null because
        // wrapping a null delegate throws.
        return Send("leaderboard.get", body, (e, d) => ReadPage(e, d, callback is null ? null : new GetByScoreCallback(callback)));
    }

    public bool GetByScore(string? boardID, int minScore, int maxScore, int limit = 0, int offset = 0, bool getSelf = false, bool getPrev = false, int entityID = 0, GetByScoreCallback? callback = null)
    {
        // Both score bounds go out unconditionally, so a bound of 0 is sent as 0, unlike the
        // optional values below.
        var body = new TavrixObject { ["boardID"] = boardID, ["minScore"] = minScore, ["maxScore"] = maxScore };
        if (limit != 0) body["limit"] = limit;
        if (offset != 0) body["offset"] = offset;
        if (getSelf) body["getSelf"] = true;
        if (getPrev) body["getPrev"] = true;
        if (entityID != 0) body["entityID"] = entityID;
        return Send("leaderboard.getByScore", body, (e, d) => ReadPage(e, d, callback));
    }

    public bool Place(string? boardID, int entityID = 0, bool getPrev = false, PlaceCallback? callback = null)
    {
        var body = new TavrixObject { ["boardID"] = boardID };
        if (entityID != 0) body["entityID"] = entityID;
        if (getPrev) body["getPrev"] = true;
        return Send("leaderboard.place", body, (e, d) =>
        {
            // Unlike in ReadPage, nothing of the answer is read when there is no callback.
            if (callback is null) return;
            callback(e, Text(d, "boardID"), Int(d, "place"), Int(d, "period"));
        });
    }

    // The list is built first, even without a callback, so a malformed element is always reported.
    private static void ReadPage(string errorCode, TavrixObject d, GetByScoreCallback? callback)
    {
        var list = Items(d, "list", static o => new LeaderboardRecord(o));
        if (callback is null) return;
        // A "self" that is null or not a data object turns into null through the cast, and the
        // callback still receives a record, built from that null.
        var self = new LeaderboardRecord(d["self"] as TavrixObject);
        callback(errorCode, Text(d, "boardID"), list, self, Float(d, "timeLeft"), Int(d, "period"), Int(d, "startTS"), Int(d, "endTS"));
    }
}

/// <summary>Acknowledges a message the backend asked to have acknowledged.</summary>
public sealed class TavrixApiModuleAck : TavrixApiModule
{
    public delegate void AckCallback(string errorCode);

    public TavrixApiModuleAck(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
    }

    public bool Ack(int ackID, AckCallback? callback = null) =>
        Send("ack.ack", new TavrixObject { ["ackID"] = ackID }, (e, _) => callback?.Invoke(e));
}
