/*
 * Maps the housing actions onto the rule methods in the class's other part, which do the locking
 * and return the outcome codes sent back here.
 */
using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Housing;

/// <summary>The house's routes: "house.buy", "house.set", "house.get", "house.prize", and the new account's house.</summary>
public sealed partial class HousingMessageHandler
{
    public override string RouteOwner => "housing";

    public override void Register(MessageRoutes routes)
    {
        // A repeat call changes nothing: EnsureHouse stops once the account was started or has a
        // level.
        routes.FirstMessage("house", EnsureHouse);
        routes.Answer(RouteKey.Action("house.buy"), m =>
        {
            // The coins are the completed chest's payout, not the price or balance; otherwise 0.
            var (code, coins) = Buy(m.Account!, m.Data.SafeGetValue("id", 0));
            m.Answer(code, new TavrixObject { ["coins"] = coins });
        });
        routes.Answer(RouteKey.Action("house.set"), m => m.Answer(Place(m.Account!, m.Data.SafeGetValue("id", 0)), new TavrixObject()));
        // Seconds, clamped at 0 once the bill is due.
        routes.Answer(RouteKey.Action("house.get"), m => m.Answer("ok", new TavrixObject { ["housePrizeTimeLeft"] = PrizeTimeLeft(m.Account!) }));
        routes.Answer(RouteKey.Action("house.prize"), m =>
        {
            var (code, money) = Prize(m.Account!);
            m.Answer(code, new TavrixObject { ["housePrizeMoney"] = money });
        });
    }
}
