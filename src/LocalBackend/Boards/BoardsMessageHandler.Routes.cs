using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Boards;

/// <summary>The competitions' routes: the boards, their actions, the royale stage of "user.info", the owed weekly prize.</summary>
public sealed partial class BoardsMessageHandler
{
    public const string Owner = "boards";

    public override string RouteOwner => Owner;

    public override void Register(MessageRoutes routes)
    {
        routes.Answer("leaderboard.get", m => Board(m, Boards.GetBoard));
        routes.Answer("leaderboard.getByScore", m => Board(m, Boards.GetBoardByScore));
        routes.Answer("leaderboard.place", m => Board(m, Boards.GetPlace));
        foreach (var actionId in s_actions)
            routes.Answer(RouteKey.Action(actionId), m =>
            {
                var (code, answer) = Action(AccountId(m), actionId);
                answer["actionID"] = actionId;
                m.Answer(code, answer);
            });
        // Every player takes part in the season: "play" while it runs (an empty stage means no battle royale at all).
        routes.Enrich(RouteKey.Action("user.info"), "royale stage", (_, answer) =>
        {
            if (answer["data"] is TavrixObject data) data["royaleStage"] = Boards.IsRoyaleRewardStage ? "reward" : PlayStage;
            return answer;
        });
        // A message this handler, the game API or the fallback answers is followed by the weekly prize a player is owed, once a session.
        routes.AroundAnswersOf([Owner, GameApiMessageHandler.Owner, MessageRoutes.FallbackOwner], "owed weekly prize", (m, next) =>
        {
            next(m);
            if (m.Type != "ack.ack" && AccountId(m) is var account and not 0) PushOwedPrize(m.Session, account);
        });
    }

    private void Board(MessageContext message, Func<int, TavrixObject, (string, TavrixObject)> read)
    {
        var (code, answer) = read(AccountId(message), message.Data);
        message.Answer(code, answer);
    }

    private static int AccountId(MessageContext message) =>
        message.Session.Items.TryGetValue(LocalBackendSessionExtensions.AccountItem, out var id) && id is int value ? value : 0;
}
