using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Rewards;

/// <summary>What the rewards serve: their actions, their layers around the trees' and the attributes' routes, their restore.</summary>
public sealed partial class RewardsMessageHandler
{
    public override string RouteOwner => "rewards";

    public override void Register(MessageRoutes routes)
    {
        routes.FirstMessage("task trees, badges and chest counts", account =>
        {
            // Committed together once the locks are given back: the other players' requests do not wait for the disk.
            void Restore()
            {
                RestoreTaskTrees(account);
                RestoreBadges(account);
                KeepCounts(account);
            }
            if (_game?.Options.Database is { } database) database.Together(Restore);
            else Restore();
        });
        foreach (var write in new[] { "attr.set", "attr.setMulti", "attr.inc", "attr.dec" })
            routes.After(new RouteKey(write), "chest counts follow the write", m => FollowCountWrites(m.Account!));
        routes.Answer(RouteKey.Action("chest.open"), m =>
        {
            var (code, coins) = OpenChest(m.Account!);
            m.Answer(code, new TavrixObject { ["coins"] = coins });
        });
        routes.Answer(RouteKey.Action("chest.gold"), m =>
        {
            var (code, coins) = ClaimGold(m.Account!, m.Data.SafeGetValue("episodeID", 0));
            m.Answer(code, new TavrixObject { ["coins"] = coins });
        });
        routes.Answer(RouteKey.Action("winnerChest.replay"), m => m.Answer(PayReplay(m.Account!), new TavrixObject()));
        // A battle royale prize hands out collection items with its coins: they are claimed on this.
        foreach (var prize in new[] { "royale.crown", "royale.reward" })
            routes.Enrich(RouteKey.Action(prize), "collection items of a royale prize", (m, answer) =>
            {
                if (answer.SafeGetString("errorCode", "") == "ok") GrantPrizes(_store, m.Account!, _time.GetUtcNow());
                return answer;
            });
        routes.Enrich(RouteKey.Action("user.info"), "episode keys and golden chests", (m, answer) => PatchUserInfo(m.Account!, answer));
        routes.Around(new RouteKey("logic.incVar"), "task and collection items", IncVar);
        routes.After(new RouteKey("logic.get"), "task trees kept", m => SaveTaskTrees(m.Account!));
    }

    /// <summary>
    /// A step of a task or collection item is held to the finds behind it; the day's take pays its coins; the mystic
    /// and winner chests are taken here. Every step that goes on to the trees is kept.
    /// </summary>
    private void IncVar(MessageContext message, MessageHandler next)
    {
        var (session, envelope, data, account) = (message.Session, message.Envelope, message.Data, message.Account!);
        var name = data.SafeGetString("name", "") ?? "";
        if (name.StartsWith("CollectionItem_", StringComparison.Ordinal))
        {
            var taken = CollectionFind(account, name);
            if (taken == null || (taken == 0 && Moves(account, name) && !Draw(account, name, prizes: true)))
            {
                session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = name });
                return;
            }

            next(message);
            if (taken.Value > 0) MarkCollected(account, taken.Value);
            SaveTaskTrees(account);
            return;
        }

        if (name.StartsWith("TaskItemIcon", StringComparison.Ordinal) && Moves(account, name) && !Draw(account, name, prizes: false))
        {
            session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = name });
            return;
        }

        switch (name)
        {
            case "TaskItemTake":
                // The pay and the step that ends the day go together: a second take (HTTP requests run side by
                // side) finds the day ended, never the day still due after its coins were paid.
                lock (_takeLock)
                {
                    if (!PayDay(account))
                    {
                        session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = "TaskItemTake" });
                        return;
                    }

                    // The step ends the day in every task tree, as the pay looked at them all: a take naming
                    // another tree would leave the paid day due, to be paid again.
                    var step = new TavrixObject(envelope) { ["data"] = new TavrixObject(data.Where(p => p.Key != "treeID")) };
                    next(message.With(envelope: step));
                }

                SaveTaskTrees(account);
                return;
            case "MysticChestTake":
                session.SendAnswer(envelope, TakeCounted(account, mystic: true, MysticChestKeyCount, MysticChestCoins, "mysticChestReward"),
                    new TavrixObject { ["name"] = "MysticChestTake" });
                return;
            case "WinnerChestTake":
                session.SendAnswer(envelope, TakeCounted(account, mystic: false, WinnerChestWins, WinnerChestCoins, "winnerChestReward"),
                    new TavrixObject { ["name"] = "WinnerChestTake" });
                return;
        }

        next(message);
        SaveTaskTrees(account);
    }
}
