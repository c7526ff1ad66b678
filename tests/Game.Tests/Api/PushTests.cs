/*
 * Checks that a push arriving on the link is raised by the right module as an event with typed
 * values. Each row of the Cases table subscribes to one event and writes its arguments as text;
 * two theories push the row's message, once with data and once without. The facts cover what the
 * table cannot: error codes, join pushes, message types that match nothing, data that fails to
 * parse, and the order and number of subscribers. Pushes go through RecordingApi's link, which
 * collects handler exceptions instead of throwing them.
 */
using Backend.Client;
using Game.Api;
using static Game.Tests.Api.Json;

namespace Game.Tests.Api;

/// <summary>Pushes raised as typed events by the modules that handle them.</summary>
public class PushTests
{
    /// <summary>
    /// Each row holds the subscription, the message type, its data as single-quoted JSON, the text
    /// expected for that data and the text expected for none. For "race.finished" with place 1 and
    /// coins 9 the handler writes "ok|1|9", and without data "ok|0|0"; the "ok" is Push's default
    /// error code. A null list element becomes an item with defaults, so the bots of
    /// "race.progress" give "2,0". Events without an error argument have no code in their text.
    /// </summary>
    private static readonly Dictionary<string, (Action<RecordingApi, Action<string>> Subscribe, string Type, string Data, string Expected, string Defaults)> Cases = new()
    {
        ["Action.OnGameFinish"] = ((a, r) => a.Action.OnGameFinish += (e, v) => r($"{e}|{v}"), "game.finish", "{'version':3}", "ok|3", "ok|0"),
        ["Action.OnRoyaleFinish"] = ((a, r) => a.Action.OnRoyaleFinish += (e, s) => r($"{e}|{s}"), "royale.finish", "{'state':2}", "ok|2", "ok|0"),
        ["Action.OnLeaderboardReward"] = ((a, r) => a.Action.OnLeaderboardReward += (b, p, s) => r($"{b}|{p}|{s:0.0}"), "leaderboard.reward", "{'boardID':'w','place':1,'score':12}", "w|1|12.0", "|0|0.0"),
        ["Action.OnMysticChestReward"] = ((a, r) => a.Action.OnMysticChestReward += rw => r($"{rw}"), "mysticChestReward", "{'reward':5}", "5", "0"),
        ["Action.OnRaceFinished"] = ((a, r) => a.Action.OnRaceFinished += (e, p, c) => r($"{e}|{p}|{c}"), "race.finished", "{'place':1,'coins':9}", "ok|1|9", "ok|0|0"),
        ["Action.OnRaceProgress"] = ((a, r) => a.Action.OnRaceProgress += (e, b) => r($"{e}|{string.Join(",", b.Select(x => x.levels))}"), "race.progress", "{'bots':[{'levels':2},null]}", "ok|2,0", "ok|"),
        ["Action.OnStoryReward"] = ((a, r) => a.Action.OnStoryReward += (e, c, cards) => r($"{e}|{c}|{string.Join(",", cards.Select(x => x.charID + ":" + x.newChar))}"), "story.reward", "{'chestID':4,'cards':[{'charID':1,'newChar':true}]}", "ok|4|1:True", "ok|0|"),
        ["Action.OnStoryUnlocked"] = ((a, r) => a.Action.OnStoryUnlocked += (e, cards) => r($"{e}|{cards.Count}"), "story.unlocked", "{'cards':[{},{}]}", "ok|2", "ok|0"),
        ["Action.OnStoryUpdated"] = ((a, r) => a.Action.OnStoryUpdated += (c, s, p, ch) => r($"{c}|{s}|{p}|{string.Join(",", ch)}"), "story.updated", "{'charID':1,'currentStory':2,'currentStoryPart':3,'currentChoices':[1,'2']}", "1|2|3|1,2", "0|0|0|"),
        ["Action.OnUserLevel"] = ((a, r) => a.Action.OnUserLevel += (l, c) => r($"{l}|{c}"), "user.level", "{'level':7,'coins':100}", "7|100", "0|0"),
        ["Action.OnWinnerChestReward"] = ((a, r) => a.Action.OnWinnerChestReward += rw => r($"{rw}"), "winnerChestReward", "{'reward':8}", "8", "0"),

        ["Logic.OnExitNode"] = ((a, r) => a.Logic.OnExitNode += (i, t, n, res) => r($"{i}|{t}|{n}|{res.Count}"), "logic.exitNode", "{'id':1,'treeID':2,'name':'n','results':[{'type':'coins'},null]}", "1|2|n|2", "0|0||0"),
        ["Logic.OnProgress"] = ((a, r) => a.Logic.OnProgress += (i, n, t, o, v, m) => r($"{i}|{n}|{t}|{o}|{v}|{m}"), "logic.progress", "{'id':1,'name':'n','treeID':2,'oldValue':3,'value':4,'maxValue':5}", "1|n|2|3|4|5", "0||0|0|0|0"),
        ["Logic.OnExitReady"] = ((a, r) => a.Logic.OnExitReady += (i, t) => r($"{i}|{t}"), "logic.exitReady", "{'id':1,'treeID':2}", "1|2", "0|0"),
        ["BadgeV2.OnLevel"] = ((a, r) => a.BadgeV2.OnLevel += (i, l) => r($"{i}|{l}"), "badgeV2.level", "{'id':1,'level':2}", "1|2", "0|0"),
        ["BadgeV2.OnProgress"] = ((a, r) => a.BadgeV2.OnProgress += (i, l, p) => r($"{i}|{l}|{p}"), "badgeV2.progress", "{'id':1,'level':2,'progress':3}", "1|2|3", "0|0|0"),
        ["Matchmaking.OnStart"] = ((a, r) => a.Matchmaking.OnStart += (e, id, u) => r($"{e}|{id}|{u.Count}"), "matchmaking.start", "{'roomID':5,'users':[{'id':'1'}]}", "ok|5|1", "ok|0|0"),

        ["Graph.OnAborted"] = ((a, r) => a.Graph.OnAborted += i => r($"{i}"), "graph.aborted", "{'id':1}", "1", "0"),
        ["Graph.OnFinished"] = ((a, r) => a.Graph.OnFinished += i => r($"{i}"), "graph.finished", "{'id':2}", "2", "0"),
        ["Graph.OnRestarted"] = ((a, r) => a.Graph.OnRestarted += i => r($"{i}"), "graph.restarted", "{'id':3}", "3", "0"),
        ["Graph.OnShort"] = ((a, r) => a.Graph.OnShort += l => r(string.Join(",", l.Select(x => x.id + ":" + x.nodeID))), "graph.short", "{'list':[{'id':1,'nodeID':2}]}", "1:2", ""),
        ["Chat.OnMsg"] = ((a, r) => a.Chat.OnMsg += (e, s, c, i, l, t) => r($"{e}|{s}|{c}|{i}|{l}|{t}"), "chat.msg", "{'isSystem':true,'channelID':2,'info':'i','line':'l','ts':9}", "ok|True|2|i|l|9", "ok|False|0|||0"),
        ["Clan.OnMsg"] = ((a, r) => a.Clan.OnMsg += (e, s, i, l, t) => r($"{e}|{s}|{i}|{l}|{t}"), "clan.msg", "{'isSystem':false,'info':'i','line':'l','ts':9}", "ok|False|i|l|9", "ok|False|||0"),
    };

    /// <summary>
    /// The key only names the test case; which event is tested depends on the lambda in the row.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Push_raises_its_event_with_typed_values(string name)
    {
        var (subscribe, type, data, expected, _) = Cases[name];
        var api = new RecordingApi();
        var seen = new List<string>();
        subscribe(api, seen.Add);
        api.Link.Push(type, Obj(data));
        // Push catches what handlers throw, so a parse failure would otherwise appear only as a
        // missing event. Checking this list first shows the exception itself.
        Assert.Empty(api.Link.SubscriberErrors);
        // Comparing with a one-element list also fails if the event is raised twice.
        Assert.Equal([expected], seen);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Push_without_data_raises_its_event_with_defaults(string name)
    {
        var (subscribe, type, _, _, defaults) = Cases[name];
        var api = new RecordingApi();
        var seen = new List<string>();
        subscribe(api, seen.Add);
        // The handlers in the table count and join their lists without null checks, so the modules
        // must pass empty lists when there is no data.
        api.Link.Push(type, null);
        Assert.Equal([defaults], seen);
    }

    [Fact]
    public void A_join_push_reaches_no_callback_and_the_answer_reaches_its_own()
    {
        var api = new RecordingApi();
        var joins = new List<string>();
        api.Room.Join("game", 5, (id, e, _, _, _, _, _, _, _, _, _, _, _, _, _) => joins.Add($"callback {id} {e}"));
        // The push has the same room and error code as the later answer, so only the way it
        // arrives differs. It must not use up the waiting Join callback, which belongs to the
        // recorded request answered next.
        api.Link.Push("room.join", Obj("{'roomID':5}"), "alreadyInRoom", requestId: 12);
        api.Last.Answer("alreadyInRoom", Obj("{'roomID':5}"));
        Assert.Equal(["callback 5 alreadyInRoom"], joins);
    }

    [Fact]
    public void Push_error_code_reaches_events_that_carry_one_and_not_the_others()
    {
        var api = new RecordingApi();
        var seen = new List<string>();
        api.Chat.OnMsg += (e, _, _, _, _, _) => seen.Add("chat " + e);
        api.Action.OnMysticChestReward += r => seen.Add("mystic " + r);
        api.Link.Push("chat.msg", null, "notReady");
        // An error code does not hold back the event: the reward of 1 still arrives, and the code
        // is dropped because this event has no argument for it.
        api.Link.Push("mysticChestReward", Obj("{'reward':1}"), "someError");
        Assert.Equal(["chat notReady", "mystic 1"], seen);
    }

    [Fact]
    public void Unknown_and_differently_cased_types_are_ignored()
    {
        var api = new RecordingApi();
        var seen = 0;
        api.Action.OnUserLevel += (_, _) => seen++;
        // Types are compared whole and by exact case, so neither a capital letter nor a longer
        // name with the same start matches.
        api.Link.Push("User.Level", null);
        api.Link.Push("user.levelish", null);
        Assert.Equal(0, seen);
    }

    [Fact]
    public void Finish_whose_users_do_not_parse_still_raises_the_action_event()
    {
        // The finish's users are the match services' to read; no module parses them.
        var api = new RecordingApi();
        var seen = new List<string>();
        api.Action.OnGameFinish += (_, v) => seen.Add("action " + v);
        // The 5 is no valid user, and GameFinishReturnType throws on such a list. The event still
        // comes because the module reads only the version from this push.
        api.Link.Push("game.finish", Obj("{'version':4,'users':[5]}"));
        Assert.Equal(["action 4"], seen);
        Assert.Empty(api.Link.SubscriberErrors);
    }

    [Fact]
    public void Graph_finished_without_a_subscriber_reads_nothing_and_short_list_is_read_anyway()
    {
        var api = new RecordingApi();
        // With nobody subscribed the module leaves the data alone, so this push adds no error.
        api.Link.Push("graph.finished", Obj("{'id':'x'}"));
        api.Link.Push("graph.short", Obj("{'list':[3]}"));
        // The one error comes from the second push: its list is parsed even without a subscriber,
        // and 3 is not a map.
        Assert.IsType<InvalidCastException>(Assert.Single(api.Link.SubscriberErrors));
    }

    [Fact]
    public void Subscribers_run_in_order_and_unsubscribe()
    {
        var api = new RecordingApi();
        var seen = new List<string>();
        // Kept in a variable because removing a handler needs an equal delegate; writing the same
        // lambda again would create another one and remove nothing.
        TavrixApiModuleAction.MysticChestRewardHandler first = _ => seen.Add("first");
        api.Action.OnMysticChestReward += first;
        api.Action.OnMysticChestReward += _ => seen.Add("second");
        api.Link.Push("mysticChestReward", null);
        api.Action.OnMysticChestReward -= first;
        api.Link.Push("mysticChestReward", null);
        // The first push reaches both handlers and the second only the one left, which makes three
        // entries.
        Assert.Equal(["first", "second", "second"], seen);
    }

    [Fact]
    public void Modules_with_pushes_subscribe_once_in_the_games_order()
    {
        var api = new RecordingApi();
        // Action, BadgeV2, Logic, Matchmaking, the attribute set of UserAttr, Graph, Chat, Clan.
        Assert.Equal(8, api.Link.SubscriberCount);
        // All fourteen modules register with the service when created, but six of them add no
        // handler to the link.
        Assert.Equal(14, api.Service.Modules.Count);
    }
}
