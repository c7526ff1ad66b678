using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>The economy's routes: its actions, its part of "user.info", the daily bonus kept after the trees' requests.</summary>
public sealed partial class EconomyMessageHandler
{
    public override string RouteOwner => "economy";

    public override void Register(MessageRoutes routes)
    {
        routes.FirstMessage("daily bonus", RestoreDailyBonus);
        routes.Answer(RouteKey.Action("game.payTimeout"), m => m.Answer(PayTimeout(m.Account!), new TavrixObject()));
        routes.Answer(RouteKey.Action("user.setName"), m => AnswerSetName(m.Session, m.Envelope, m.Account!, m.Data));
        routes.Answer(RouteKey.Action("debug.setLevel"), m =>
        {
            // Only a level above the current one pays, once.
            var level = Math.Clamp(m.Data.SafeGetValue("id", 1), 1, MaxDebugLevel);
            if (level > ReadInt(_userState.AttributeValue(m.Account!, "level"))) LevelUp(m.Account!, level);
            m.Answer("ok", new TavrixObject());
        });
        routes.Enrich(RouteKey.Action("user.info"), "name, lose timeout and moneybox", (m, answer) => PatchUserInfo(m.Account!, answer));
        routes.After(new RouteKey("logic.get"), "daily bonus kept", m => SaveDailyBonus(m.Account!));
        routes.After(new RouteKey("logic.incVar"), "daily bonus kept", m => SaveDailyBonus(m.Account!));
    }
}
