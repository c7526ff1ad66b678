using Backend.Client;
using Game.Api;
using static Game.Tests.Api.Json;

namespace Game.Tests.Api;

/// <summary>Pushes raised as typed events by the modules that handle them.</summary>
public class PushTests
{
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

        ["Room.OnJoin"] = ((a, r) => a.Room.OnJoin += (id, e, st, s, rd, rds, ii, img, ia, u, lr, rt, rg, rr, v) => r($"{id}|{e}|{s}|{u.Count}|{lr is null}|{rt.Count}|{rg.Count}"), "room.join", "{'roomID':5,'state':'wait','users':[{'id':'3'}]}", "5|ok|wait|1|True|0|0", "0|ok||0|True|0|0"),
        ["Room.OnLeft"] = ((a, r) => a.Room.OnLeft += (e, u) => r($"{e}|{u}"), "room.left", "{'userID':'17'}", "ok|17", "ok|0"),
        ["Room.OnBroadcast"] = ((a, r) => a.Room.OnBroadcast += (e, m) => r($"{e}|{m}"), "room.broadcast", "{'msg':'hey'}", "ok|hey", "ok|"),
        ["Room.OnDead"] = ((a, r) => a.Room.OnDead += e => r(e), "room.dead", "{}", "ok", "ok"),
        ["Room.OnImageNextID"] = ((a, r) => a.Room.OnImageNextID += i => r($"{i}"), "image.nextID", "{'imageID':9}", "9", "0"),
        ["Room.OnGameFinish"] = ((a, r) => a.Room.OnGameFinish += (e, u, t, p1, p2) => r($"{e}|{string.Join(",", u.Select(x => x.id + ":" + x.score))}|{t}|{p1.Count}|{p2.Count}"), "game.finish", "{'users':[{'id':'4','score':30}],'time':50,'remainingPolys':[{'x':1}],'remainingPolysV1':[]}", "ok|4:30|50|1|0", "ok||0|0|0"),
        ["Room.OnGameHint"] = ((a, r) => a.Room.OnGameHint += (e, i, p) => r($"{e}|{i}|{p.x}|{p.path is null}"), "game.hint", "{'idx':2,'polygon':{'x':7,'path':[1]}}", "ok|2|7|False", "ok|0|0|True"),
        ["Room.OnGameStats"] = ((a, r) => a.Room.OnGameStats += (i, h, m, p, t, f) => r($"{i}|{h}|{m}|{p}|{t}|{f}"), "game.stats", "{'imageID':1,'hitsImage':2,'missesImage':3,'paymentsImage':4,'time':5,'finished':true}", "1|2|3|4|5|True", "0|0|0|0|0|False"),
        ["Room.OnImageLooped"] = ((a, r) => a.Room.OnImageLooped += d => r($"{d}"), "image.looped", "{'diffAmount':6}", "6", "0"),

        ["Graph.OnAborted"] = ((a, r) => a.Graph.OnAborted += i => r($"{i}"), "graph.aborted", "{'id':1}", "1", "0"),
        ["Graph.OnFinished"] = ((a, r) => a.Graph.OnFinished += i => r($"{i}"), "graph.finished", "{'id':2}", "2", "0"),
        ["Graph.OnRestarted"] = ((a, r) => a.Graph.OnRestarted += i => r($"{i}"), "graph.restarted", "{'id':3}", "3", "0"),
        ["Graph.OnShort"] = ((a, r) => a.Graph.OnShort += l => r(string.Join(",", l.Select(x => x.id + ":" + x.nodeID))), "graph.short", "{'list':[{'id':1,'nodeID':2}]}", "1:2", ""),
        ["Chat.OnMsg"] = ((a, r) => a.Chat.OnMsg += (e, s, c, i, l, t) => r($"{e}|{s}|{c}|{i}|{l}|{t}"), "chat.msg", "{'isSystem':true,'channelID':2,'info':'i','line':'l','ts':9}", "ok|True|2|i|l|9", "ok|False|0|||0"),
        ["Clan.OnMsg"] = ((a, r) => a.Clan.OnMsg += (e, s, i, l, t) => r($"{e}|{s}|{i}|{l}|{t}"), "clan.msg", "{'isSystem':false,'info':'i','line':'l','ts':9}", "ok|False|i|l|9", "ok|False|||0"),
    };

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
        Assert.Empty(api.Link.SubscriberErrors);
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
        api.Link.Push(type, null);
        Assert.Equal([defaults], seen);
    }

    [Fact]
    public void Answers_of_the_same_type_raise_the_event_too_and_game_finish_reaches_two_modules()
    {
        var api = new RecordingApi();
        var joins = new List<string>();
        api.Room.OnJoin += (id, e, _, _, _, _, _, _, _, _, _, _, _, _, _) => joins.Add($"event {id} {e}");
        api.Room.Join("game", 5, (id, e, _, _, _, _, _, _, _, _, _, _, _, _, _) => joins.Add($"callback {id} {e}"));
        api.Link.Push("room.join", Obj("{'roomID':5}"), "alreadyInRoom", requestId: 12);
        api.Last.Answer("alreadyInRoom", Obj("{'roomID':5}"));
        Assert.Equal(["event 5 alreadyInRoom", "callback 5 alreadyInRoom"], joins);

        var finishes = new List<string>();
        api.Action.OnGameFinish += (_, v) => finishes.Add("action " + v);
        api.Room.OnGameFinish += (_, u, _, _, _) => finishes.Add("room " + u.Count);
        api.Link.Push("game.finish", Obj("{'version':2,'users':[{}]}"));
        Assert.Equal(["action 2", "room 1"], finishes);
    }

    [Fact]
    public void Push_error_code_reaches_events_that_carry_one_and_not_the_others()
    {
        var api = new RecordingApi();
        var seen = new List<string>();
        api.Chat.OnMsg += (e, _, _, _, _, _) => seen.Add("chat " + e);
        api.Action.OnMysticChestReward += r => seen.Add("mystic " + r);
        api.Link.Push("chat.msg", null, "notReady");
        api.Link.Push("mysticChestReward", Obj("{'reward':1}"), "someError");
        Assert.Equal(["chat notReady", "mystic 1"], seen);
    }

    [Fact]
    public void Unknown_and_differently_cased_types_are_ignored()
    {
        var api = new RecordingApi();
        var seen = 0;
        api.Room.OnDead += _ => seen++;
        api.Link.Push("Room.Dead", null);
        api.Link.Push("room.deadish", null);
        Assert.Equal(0, seen);
    }

    [Fact]
    public void Malformed_push_raises_no_event_and_other_modules_still_see_it()
    {
        var api = new RecordingApi();
        var seen = new List<string>();
        api.Action.OnGameFinish += (_, v) => seen.Add("action " + v);
        api.Room.OnGameFinish += (_, _, _, _, _) => seen.Add("room");
        api.Link.Push("game.finish", Obj("{'version':4,'users':[5]}"));
        Assert.Equal(["action 4"], seen);
        Assert.IsType<InvalidCastException>(Assert.Single(api.Link.SubscriberErrors));
    }

    [Fact]
    public void Graph_finished_without_a_subscriber_reads_nothing_and_short_list_is_read_anyway()
    {
        var api = new RecordingApi();
        api.Link.Push("graph.finished", Obj("{'id':'x'}"));
        api.Link.Push("graph.short", Obj("{'list':[3]}"));
        Assert.IsType<InvalidCastException>(Assert.Single(api.Link.SubscriberErrors));
    }

    [Fact]
    public void Subscribers_run_in_order_and_unsubscribe()
    {
        var api = new RecordingApi();
        var seen = new List<string>();
        TavrixApiModuleRoom.DeadHandler first = _ => seen.Add("first");
        api.Room.OnDead += first;
        api.Room.OnDead += _ => seen.Add("second");
        api.Link.Push("room.dead", null);
        api.Room.OnDead -= first;
        api.Link.Push("room.dead", null);
        Assert.Equal(["first", "second", "second"], seen);
    }

    [Fact]
    public void Modules_with_pushes_subscribe_once_in_the_games_order()
    {
        var api = new RecordingApi();
        // Action, BadgeV2, Logic, Matchmaking, the attribute set of UserAttr, Room, Graph, Chat, Clan.
        Assert.Equal(9, api.Link.SubscriberCount);
        Assert.Equal(14, api.Service.Modules.Count);
    }
}
