using LocalBackend.Game;

namespace LocalBackend.Messaging;

/// <summary>The game API's routes: the game server's messages and the canned answers, defaults a feature's own route replaces.</summary>
public sealed partial class GameApiMessageHandler
{
    public override string RouteOwner => Owner;

    public const string Owner = "game API";

    /// <summary>The actions with a canned answer here; any other is "unknownAction".</summary>
    public static IReadOnlyCollection<string> Actions { get; } =
    [
        "champ.get", "champ.finish", "chest.gold", "chest.open", "house.buy", "house.get", "house.prize", "lb.claimReward", "race.get",
        "royale.get", "steam.info", "story.get", "story.upgrade", "user.info", "user.setName", "game.payHint", "game.payMiss",
        "debug.setLevel", "debug.crownRoyale", "debug.finish", "debug.nextEpisode", "debug.preCrownRoyale", "debug.push",
        "game.payTimeout", "house.set", "moneybox.clear", "moneybox.open", "mysticChest.open", "royale.crown", "royale.reward",
        "winnerChest.open", "winnerChest.replay",
    ];

    public override void Register(MessageRoutes routes)
    {
        routes.Sessions(null, session =>
        {
            if (_game.IsValueCreated) _game.Value.OnSessionClosed(session);
        });
        // The game server plays matchmaking and rooms, "room.event" (a tap's find among them) included.
        foreach (var type in GameServer.MessageTypes) routes.Default(new RouteKey(type), m => _game.Value.OnMessage(m.Session, m.Envelope));
        // Acknowledgements are never answered.
        routes.Default(new RouteKey("ack.ack"), _ => { });
        foreach (var type in HandledTypes.Where(t => t is not ("ack.ack" or RouteKey.ActionType) && !GameServer.MessageTypes.Contains(t)))
            routes.Default(new RouteKey(type), Canned);
        foreach (var action in Actions) routes.Default(RouteKey.Action(action), Canned);
        routes.Default(RouteKey.AnyAction, Canned);
    }

    /// <summary>Message types answered here, the game server's among them.</summary>
    public static IReadOnlyCollection<string> HandledTypes { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "action.run", "logic.get", "logic.incVar", "logic.fail", "logic.confirm",
        "badge.get", "badgeV2.get", "matchmaking.add", "matchmaking.remove", "vars.getAll", "room.join", "room.leave",
        "room.broadcast", "room.event", "leaderboard.get", "leaderboard.getByScore", "leaderboard.place", "ack.ack",
        "graph.get", "graph.change", "graph.set", "graph.choose", "chat.last", "chat.leave", "chat.join", "chat.say",
        "chat.mute", "clan.login", "clan.last", "clan.say", "clan.get", "clan.info", "clan.search", "blob.get", "blob.set",
    };

    private void Canned(MessageContext message)
    {
        var (errorCode, answer) = Answer(message.Session, message.Type, message.Data);
        message.Answer(errorCode, answer);
        AfterAnswer(message.Session, message.Type, message.Data);
    }
}
