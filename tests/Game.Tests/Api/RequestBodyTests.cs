/*
 * Checks the requests that the API modules build, by running each table entry against a
 * RecordingApi and comparing the message type and the body text. The static Cases table feeds both
 * theories: CaseNames hands its keys to xUnit as rows, and each theory looks its entry up again by
 * name. A reflection test walks the module types and fails when a public bool method has no entry
 * in the table. Two more tests stand beside the table: one pins the number of action methods, and
 * one encodes a body to MessagePack and reads it back to check the key order.
 */
using Backend.Client;
using Game.Api;

namespace Game.Tests.Api;

/// <summary>Every request method of the fourteen modules: the message type and the exact body, keys in order.</summary>
public class RequestBodyTests
{
    /// <summary>
    /// A key is the module type's name without its "TavrixApiModule" prefix, a dot and the method
    /// name, with an optional suffix in parentheses for further cases, so it can differ from the
    /// message type: "Proxy.Get" sends "blob.get". Keep keys unique, because this initializer uses
    /// the indexer and a repeated key silently replaces the earlier entry. Bodies show which
    /// arguments are left out at their defaults: IncVar("x", 0, 2) sends no treeID, and GetPublic
    /// with userID 0 sends no userID. Required arguments stay even when zero or null, as in
    /// DebugPush(0), which sends levelID 0, and UserSetName(null).
    /// </summary>
    private static readonly Dictionary<string, (Func<RecordingApi, bool> Call, string Type, string Body)> Cases = new()
    {
        // Action module: arguments first, "actionID" last.
        ["Action.Run"] = (a => a.Action.Run("x.y"), "action.run", "{'actionID':'x.y'}"),
        ["Action.DebugSetLevel"] = (a => a.Action.DebugSetLevel(4), "action.run", "{'id':4,'actionID':'debug.setLevel'}"),
        ["Action.ChampFinish"] = (a => a.Action.ChampFinish(), "action.run", "{'actionID':'champ.finish'}"),
        ["Action.ChampGet"] = (a => a.Action.ChampGet(), "action.run", "{'actionID':'champ.get'}"),
        ["Action.ChestGold"] = (a => a.Action.ChestGold(3), "action.run", "{'episodeID':3,'actionID':'chest.gold'}"),
        ["Action.ChestOpen"] = (a => a.Action.ChestOpen(), "action.run", "{'actionID':'chest.open'}"),
        ["Action.DebugCrownRoyale"] = (a => a.Action.DebugCrownRoyale(), "action.run", "{'actionID':'debug.crownRoyale'}"),
        ["Action.DebugFinish"] = (a => a.Action.DebugFinish(), "action.run", "{'actionID':'debug.finish'}"),
        ["Action.DebugNextEpisode"] = (a => a.Action.DebugNextEpisode(), "action.run", "{'actionID':'debug.nextEpisode'}"),
        ["Action.DebugPreCrownRoyale"] = (a => a.Action.DebugPreCrownRoyale(), "action.run", "{'actionID':'debug.preCrownRoyale'}"),
        ["Action.DebugPush"] = (a => a.Action.DebugPush(0), "action.run", "{'levelID':0,'actionID':'debug.push'}"),
        ["Action.GamePayHint"] = (a => a.Action.GamePayHint(77), "action.run", "{'imageID':77,'actionID':'game.payHint'}"),
        ["Action.GamePayMiss"] = (a => a.Action.GamePayMiss(), "action.run", "{'actionID':'game.payMiss'}"),
        ["Action.GamePayTimeout"] = (a => a.Action.GamePayTimeout(), "action.run", "{'actionID':'game.payTimeout'}"),
        ["Action.HouseBuy"] = (a => a.Action.HouseBuy(5), "action.run", "{'id':5,'actionID':'house.buy'}"),
        ["Action.HouseGet"] = (a => a.Action.HouseGet(), "action.run", "{'actionID':'house.get'}"),
        ["Action.HousePrize"] = (a => a.Action.HousePrize(), "action.run", "{'actionID':'house.prize'}"),
        ["Action.HouseSet"] = (a => a.Action.HouseSet(6), "action.run", "{'id':6,'actionID':'house.set'}"),
        ["Action.LbClaimReward"] = (a => a.Action.LbClaimReward(), "action.run", "{'actionID':'lb.claimReward'}"),
        ["Action.MoneyboxClear"] = (a => a.Action.MoneyboxClear(), "action.run", "{'actionID':'moneybox.clear'}"),
        ["Action.MoneyboxOpen"] = (a => a.Action.MoneyboxOpen(), "action.run", "{'actionID':'moneybox.open'}"),
        ["Action.MysticChestOpen"] = (a => a.Action.MysticChestOpen(), "action.run", "{'actionID':'mysticChest.open'}"),
        ["Action.RaceGet"] = (a => a.Action.RaceGet(), "action.run", "{'actionID':'race.get'}"),
        ["Action.RoyaleCrown"] = (a => a.Action.RoyaleCrown(), "action.run", "{'actionID':'royale.crown'}"),
        ["Action.RoyaleGet"] = (a => a.Action.RoyaleGet(), "action.run", "{'actionID':'royale.get'}"),
        ["Action.RoyaleReward"] = (a => a.Action.RoyaleReward(), "action.run", "{'actionID':'royale.reward'}"),
        ["Action.SteamInfo"] = (a => a.Action.SteamInfo(), "action.run", "{'actionID':'steam.info'}"),
        ["Action.StoryGet"] = (a => a.Action.StoryGet(), "action.run", "{'actionID':'story.get'}"),
        ["Action.StoryUpgrade"] = (a => a.Action.StoryUpgrade(2), "action.run", "{'charID':2,'actionID':'story.upgrade'}"),
        ["Action.UserInfo"] = (a => a.Action.UserInfo(), "action.run", "{'actionID':'user.info'}"),
        ["Action.UserSetName"] = (a => a.Action.UserSetName("Ann"), "action.run", "{'name':'Ann','actionID':'user.setName'}"),
        ["Action.UserSetName(null)"] = (a => a.Action.UserSetName(null), "action.run", "{'name':null,'actionID':'user.setName'}"),
        ["Action.WinnerChestOpen"] = (a => a.Action.WinnerChestOpen(), "action.run", "{'actionID':'winnerChest.open'}"),
        ["Action.WinnerChestReplay"] = (a => a.Action.WinnerChestReplay(), "action.run", "{'actionID':'winnerChest.replay'}"),

        // Logic, badges, matchmaking.
        ["Logic.Get(false)"] = (a => a.Logic.Get(false), "logic.get", "{'noDump':false}"),
        ["Logic.IncVar(x)"] = (a => a.Logic.IncVar("x"), "logic.incVar", "{'name':'x'}"),
        ["Logic.IncVar(x,5)"] = (a => a.Logic.IncVar("x", 5), "logic.incVar", "{'name':'x','treeID':5}"),
        ["Logic.IncVar(x,0,2)"] = (a => a.Logic.IncVar("x", 0, 2), "logic.incVar", "{'name':'x','amount':2}"),
        ["Logic.IncVar(x,7,1)"] = (a => a.Logic.IncVar("x", 7, 1), "logic.incVar", "{'name':'x','treeID':7,'amount':1}"),
        ["Logic.Fail"] = (a => a.Logic.Fail(0), "logic.fail", "{'treeID':0}"),
        ["Logic.Confirm"] = (a => a.Logic.Confirm(3), "logic.confirm", "{'treeID':3}"),
        ["Badge.Get"] = (a => a.Badge.Get(), "badge.get", "{}"),
        ["BadgeV2.Get"] = (a => a.BadgeV2.Get(), "badgeV2.get", "{}"),
        ["Matchmaking.Add"] = (a => a.Matchmaking.Add("game", 12, "", false, 1), "matchmaking.add", "{'typeID':'game','levelID':12,'subtype':'','isRaceEvent':false,'v2':1}"),
        ["Matchmaking.Add(null subtype)"] = (a => a.Matchmaking.Add("game", 12, null, true, 0), "matchmaking.add", "{'typeID':'game','levelID':12,'subtype':null,'isRaceEvent':true,'v2':0}"),
        ["Matchmaking.Remove"] = (a => a.Matchmaking.Remove(), "matchmaking.remove", "{}"),

        // Game variables.
        ["Vars.GetAll"] = (a => a.Vars.GetAll(), "vars.getAll", "{}"),

        // Room.
        ["Room.Join"] = (a => a.Room.Join("game", 9), "room.join", "{'typeID':'game','roomID':9}"),
        ["Room.Leave"] = (a => a.Room.Leave(), "room.leave", "{}"),
        ["Room.Broadcast"] = (a => a.Room.Broadcast("hi"), "room.broadcast", "{'msg':'hi'}"),
        ["Room.DebugLose"] = (a => a.Room.DebugLose(), "room.event", "{'actionID':'debug.lose'}"),
        ["Room.DebugWinRoyale"] = (a => a.Room.DebugWinRoyale(), "room.event", "{'actionID':'debug.winRoyale'}"),
        ["Room.GameClick(true,3)"] = (a => a.Room.GameClick(true, 3), "room.event", "{'hit':true,'idx':3,'actionID':'game.click'}"),
        ["Room.GameClick(false,0)"] = (a => a.Room.GameClick(false, 0), "room.event", "{'hit':false,'idx':0,'actionID':'game.click'}"),
        ["Room.GameClickV2"] = (a => a.Room.GameClickV2(10, 20), "room.event", "{'x':10,'y':20,'actionID':'game.clickV2'}"),
        ["Room.GameLeave"] = (a => a.Room.GameLeave(), "room.event", "{'actionID':'game.leave'}"),
        ["Room.GameReady"] = (a => a.Room.GameReady(), "room.event", "{'actionID':'game.ready'}"),

        // Leaderboards and acknowledgements.
        ["Leaderboard.Get(fameHall)"] = (a => a.Leaderboard.Get("fameHall", 0, 100, true), "leaderboard.get", "{'boardID':'fameHall','limit':100,'getSelf':true}"),
        ["Leaderboard.Get(week)"] = (a => a.Leaderboard.Get("exp_delta_week", 5), "leaderboard.get", "{'boardID':'exp_delta_week','minPlace':5}"),
        ["Leaderboard.Get(all)"] = (a => a.Leaderboard.Get("b", 1, 2, true, true, 3), "leaderboard.get", "{'boardID':'b','minPlace':1,'limit':2,'getSelf':true,'getPrev':true,'entityID':3}"),
        ["Leaderboard.GetByScore(0,0)"] = (a => a.Leaderboard.GetByScore("b", 0, 0), "leaderboard.getByScore", "{'boardID':'b','minScore':0,'maxScore':0}"),
        ["Leaderboard.GetByScore(all)"] = (a => a.Leaderboard.GetByScore("b", 1, 9, 10, 20, true, true, 4), "leaderboard.getByScore", "{'boardID':'b','minScore':1,'maxScore':9,'limit':10,'offset':20,'getSelf':true,'getPrev':true,'entityID':4}"),
        ["Leaderboard.Place"] = (a => a.Leaderboard.Place("b"), "leaderboard.place", "{'boardID':'b'}"),
        ["Leaderboard.Place(all)"] = (a => a.Leaderboard.Place("b", 8, true), "leaderboard.place", "{'boardID':'b','entityID':8,'getPrev':true}"),
        ["Ack.Ack"] = (a => a.Ack.Ack(0), "ack.ack", "{'ackID':0}"),

        // Graph, chat, clan, proxy.
        ["Graph.Get"] = (a => a.Graph.Get(), "graph.get", "{}"),
        ["Graph.Change"] = (a => a.Graph.Change("n", 5), "graph.change", "{'name':'n','graphID':5}"),
        ["Graph.Change(val)"] = (a => a.Graph.Change("n", 5, -1), "graph.change", "{'name':'n','graphID':5,'val':-1}"),
        ["Graph.Set"] = (a => a.Graph.Set("n", 5, 2), "graph.set", "{'name':'n','graphID':5,'val':2}"),
        ["Graph.Choose"] = (a => a.Graph.Choose(7, 0), "graph.choose", "{'graphID':7,'choice':0}"),
        ["Chat.Last"] = (a => a.Chat.Last(), "chat.last", "{}"),
        ["Chat.Leave"] = (a => a.Chat.Leave(), "chat.leave", "{}"),
        ["Chat.Join"] = (a => a.Chat.Join(2), "chat.join", "{'channelID':2}"),
        ["Chat.Say"] = (a => a.Chat.Say(""), "chat.say", "{'line':''}"),
        ["Chat.Mute"] = (a => a.Chat.Mute(4, 60, null), "chat.mute", "{'userID':4,'time':60,'reason':null}"),
        ["Clan.Login"] = (a => a.Clan.Login(), "clan.login", "{}"),
        ["Clan.Last"] = (a => a.Clan.Last(), "clan.last", "{}"),
        ["Clan.Say"] = (a => a.Clan.Say("yo"), "clan.say", "{'line':'yo'}"),
        ["Clan.Get"] = (a => a.Clan.Get(), "clan.get", "{}"),
        ["Clan.Info"] = (a => a.Clan.Info(11), "clan.info", "{'id':11}"),
        ["Clan.Search"] = (a => a.Clan.Search([new ClanSearchField { name = "level", oper = ">", value = 3 }]), "clan.search", "{'fields':[{'name':'level','oper':'>','value':3}]}"),
        ["Proxy.Get"] = (a => a.Proxy.Get(1), "blob.get", "{'i':1}"),
        ["Proxy.Set"] = (a => a.Proxy.Set(1, [1, 2]), "blob.set", "{'i':1,'data':[1,2]}"),
        ["UserAttr.Get"] = (a => a.UserAttr.Get("houseMoney"), "attr.get", "{'key':'houseMoney'}"),
        ["UserAttr.Get(user)"] = (a => a.UserAttr.Get("houseMoney", "l", "fb", 12), "attr.get", "{'key':'houseMoney','login':'l','provider':'fb','userID':12}"),
        ["UserAttr.Set"] = (a => a.UserAttr.Set("avatarID", 3), "attr.set", "{'key':'avatarID','val':3}"),
        ["UserAttr.Set(null)"] = (a => a.UserAttr.Set("facebook", null), "attr.set", "{'key':'facebook','val':null}"),
        ["UserAttr.Inc"] = (a => a.UserAttr.Inc("coins", 5), "attr.inc", "{'key':'coins','val':5}"),
        ["UserAttr.Dec"] = (a => a.UserAttr.Dec("coins", 0), "attr.dec", "{'key':'coins','val':0}"),
        ["UserAttr.GetMulti"] = (a => a.UserAttr.GetMulti(["a", "b"], tag: ""), "attr.getMulti", "{'keys':['a','b'],'tag':''}"),
        ["UserAttr.SetMulti"] = (a => a.UserAttr.SetMulti([new UserAttributeSetMulti { key = "a", val = 1, action = "set" }]), "attr.setMulti", "{'data':[{'key':'a','val':1,'action':'set'}]}"),
        ["UserAttr.GetAll"] = (a => a.UserAttr.GetAll(), "attr.getAll", "{}"),
        ["UserAttr.GetPrivate"] = (a => a.UserAttr.GetPrivate(), "attr.getPrivate", "{}"),
        ["UserAttr.GetPublic"] = (a => a.UserAttr.GetPublic(provider: "fb", userID: 0), "attr.getPublic", "{'provider':'fb'}"),
    };

    /// <summary>
    /// Passes only the names, because xUnit can serialize strings but not the delegates in the
    /// table; that lets a runner list and rerun each case on its own.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// Runs the entry on a fresh RecordingApi, so the request found afterwards can only come from
    /// this call. The type and the body are compared separately, since many methods share one type:
    /// the action entries all send "action.run" and differ only in the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Method_sends_its_exact_body(string name)
    {
        var (call, type, body) = Cases[name];
        var api = new RecordingApi();
        // Makes the call and checks its result in one step; the assertions below depend on the
        // request it leaves in api.Requests.
        Assert.True(call(api));
        // Fails on no request as well as on two, so a method that sends twice is caught here, and
        // returns the one request for the checks below.
        var request = Assert.Single(api.Requests);
        Assert.Equal(type, request.MessageType);
        // Json.Text brings the single-quoted table form to the text that Body holds. Since text is
        // compared, a body with 'y' before 'x' fails for GameClickV2, and so does an extra key
        // with a null value.
        Assert.Equal(Json.Text(body), request.Body);
        // Being recorded does not show that a request was also sent, so that flag is checked on
        // its own.
        Assert.True(request.Sent);
    }

    /// <summary>
    /// Covers the other half of the bool contract with the same entries: when the api refuses to
    /// make a request, the method must report false to its caller rather than throw or claim
    /// success.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Method_returns_false_when_no_request_can_be_made(string name)
    {
        // Refuse is set before the call, because the entry's delegate builds and sends its request
        // in one go.
        var api = new RecordingApi { Refuse = true };
        Assert.False(Cases[name].Call(api));
    }

    /// <summary>
    /// Guards against a request method added without an entry. The opposite case needs no check, as
    /// an entry for a removed method no longer compiles. Matching is by name only, so one entry
    /// satisfies all overloads of a method, and losing "Logic.IncVar(x,5)" would go unnoticed while
    /// "Logic.IncVar(x)" remains.
    /// </summary>
    [Fact]
    public void Every_request_method_of_the_modules_is_in_the_table()
    {
        // Modules are found by type name within the assembly of TavrixApiModuleAction, so a module
        // with another name prefix or in another assembly is not examined.
        var modules = typeof(TavrixApiModuleAction).Assembly.GetTypes().Where(t => t.Name.StartsWith("TavrixApiModule", StringComparison.Ordinal));
        foreach (var module in modules)
        {
            // Cuts the common prefix off to get the first part of the table key:
            // TavrixApiModuleBadgeV2 becomes "BadgeV2".
            var prefix = module.Name["TavrixApiModule".Length..];
            // DeclaredOnly matters here: without it the inherited Object.Equals, which is public
            // and returns bool, would be taken for a request method and demand an entry.
            foreach (var method in module.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
            {
                // A bool result is what marks a request method. IsSpecialName drops property
                // getters, which would otherwise count when the property is a bool.
                if (method.ReturnType != typeof(bool) || method.IsSpecialName) continue;
                // The opening parenthesis is part of the prefix so that similar names stay apart.
                // GameClick is found through "Room.GameClick(true,3)"; with a bare prefix,
                // "Room.GameClickV2" would satisfy it too.
                Assert.Contains(Cases.Keys, k => k == $"{prefix}.{method.Name}" || k.StartsWith($"{prefix}.{method.Name}(", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// Pins the size of the action module. The table holds 34 action entries for 33 methods,
    /// because UserSetName appears twice, once with null. A new overload changes this count,
    /// although the name match in the table test would accept it.
    /// </summary>
    [Fact]
    public void Action_module_has_thirty_three_actions()
    {
        // Run is counted along with the named actions, as it too is declared here and returns
        // bool.
        var methods = typeof(TavrixApiModuleAction).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(bool));
        Assert.Equal(33, methods.Count());
    }

    /// <summary>
    /// The table compares body text, which does not show what the binary encoding does with the
    /// order, so one body goes through the serializer and back.
    /// </summary>
    [Fact]
    public void Body_bytes_on_the_wire_keep_the_key_order()
    {
        var api = new RecordingApi();
        api.Room.GameClick(true, 3);
        // Encodes Data, the request's object, and not the Body text that the table test compares.
        var bytes = new MessagePackSerializer().Serialize(api.Last.Data!).ToArray();
        // Parse must give exactly a TavrixObject, whose Keys list the members in the order in
        // which they were read.
        var decoded = Assert.IsType<TavrixObject>(MessagePackDeserializer.Parse(bytes));
        // Compared as a sequence: the two arguments first and "actionID" last, as GameClick adds
        // them.
        Assert.Equal(["hit", "idx", "actionID"], decoded.Keys);
    }
}
