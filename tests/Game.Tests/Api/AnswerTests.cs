/*
 * Checks how the API modules turn an answer into callback arguments. The Cases table pairs a
 * method call with an answer in single-quoted JSON, the text its callback should render on
 * success, and the text it should render from defaults. Three theories run the table: a good
 * answer, an API that is not ready, and an error code without data. The order is always to call
 * the method first, which leaves the request in RecordingApi.Last, and then to hand that request
 * its answer. The single tests after them cover malformed elements, calls without a callback, and
 * methods that depart from the common pattern.
 */
using Backend.Client;
using Game.Api;
using static Game.Tests.Api.Json;

namespace Game.Tests.Api;

/// <summary>Answers read into typed callback values; "notReady" and data-less answers give defaults.</summary>
public class AnswerTests
{
    /// <summary>Each case calls a method with a callback that renders its values as text.</summary>
    private static readonly Dictionary<string, (Func<RecordingApi, Action<string>, bool> Call, string Answer, string Expected, string Defaults)> Cases = new()
    {
        ["Action.Run"] = ((a, r) => a.Action.Run("x", (e, id) => r($"{e}|{id}")), "{'actionID':'x'}", "ok|x", "notReady|"),
        ["Action.ChampFinish"] = ((a, r) => a.Action.ChampFinish((e, rw, p, pl) => r($"{e}|{rw}|{p}|{pl}")), "{'reward':5,'points':'7','place':2.0}", "ok|5|7|2", "notReady|0|0|0"),
        ["Action.ChampGet"] = ((a, r) => a.Action.ChampGet((e, s, p, t, pl, inf) => r($"{e}|{s}|{p}|{t}|{string.Join(",", pl.Select(x => x.id + ":" + x.pts))}|{string.Join(",", inf)}")),
            "{'state':1,'place':3,'timeLeft':60,'players':[{'id':1,'pts':10},{'id':'2','pts':20}],'infos':['a','b']}", "ok|1|3|60|1:10,2:20|a,b", "notReady|0|0|0||"),
        ["Action.ChestGold"] = ((a, r) => a.Action.ChestGold(3, (e, c) => r($"{e}|{c}")), "{'coins':250}", "ok|250", "notReady|0"),
        ["Action.ChestOpen"] = ((a, r) => a.Action.ChestOpen((e, c) => r($"{e}|{c}")), "{'coins':9}", "ok|9", "notReady|0"),
        ["Action.GamePayHint"] = ((a, r) => a.Action.GamePayHint(1, e => r(e)), "{}", "ok", "notReady"),
        ["Action.HouseBuy"] = ((a, r) => a.Action.HouseBuy(1, (e, c) => r($"{e}|{c}")), "{'coins':3}", "ok|3", "notReady|0"),
        ["Action.HouseGet"] = ((a, r) => a.Action.HouseGet((e, t) => r($"{e}|{t}")), "{'housePrizeTimeLeft':99}", "ok|99", "notReady|0"),
        ["Action.HousePrize"] = ((a, r) => a.Action.HousePrize((e, m) => r($"{e}|{m}")), "{'housePrizeMoney':40}", "ok|40", "notReady|0"),
        ["Action.LbClaimReward"] = ((a, r) => a.Action.LbClaimReward((e, rw) => r($"{e}|{rw}")), "{'reward':12}", "ok|12", "notReady|0"),
        ["Action.RaceGet"] = ((a, r) => a.Action.RaceGet((e, ev, sk, t, s, sl, l, b) => r($"{e}|{ev}|{sk}|{t}|{s}|{sl}|{l}|{string.Join(",", b.Select(x => x.info + ":" + x.levels))}")),
            "{'eventID':1,'skin':2,'timeLeft':3,'state':4,'startLevel':5,'levels':6,'bots':[{'info':'i','levels':7}]}", "ok|1|2|3|4|5|6|i:7", "notReady|0|0|0|0|0|0|"),
        ["Action.RoyaleGet"] = ((a, r) => a.Action.RoyaleGet((e, rr, s, lv, p, v, c, t) => r($"{e}|{rr}|{s}|{lv}|{p}|{v}|{c}|{t}")),
            "{'rewardReceived':true,'state':1,'levelID':2,'points':3,'version':4,'crowns':5,'timeLeft':6}", "ok|True|1|2|3|4|5|6", "notReady|False|0|0|0|0|0|0"),
        ["Action.SteamInfo"] = ((a, r) => a.Action.SteamInfo((e, n, u) => r($"{e}|{n}|{u}")), "{'name':'N','avatarURL':'U'}", "ok|N|U", "notReady||"),
        ["Action.StoryGet"] = ((a, r) => a.Action.StoryGet((e, c) => r($"{e}|{string.Join(",", c.Select(x => x.id + ":" + x.dialogues!.Count))}")),
            "{'chars':[{'id':3,'dialogues':[{'itemID':1,'choices':[1,2]}]}]}", "ok|3:1", "notReady|"),
        ["Action.StoryUpgrade"] = ((a, r) => a.Action.StoryUpgrade(2, (e, c, cards, l) => r($"{e}|{c}|{cards}|{l}")), "{'charID':2,'cards':5,'level':3}", "ok|2|5|3", "notReady|0|0|0"),
        ["Action.UserInfo"] = ((a, r) => a.Action.UserInfo((e, n, ts, since, lt, ep, rs, mb) => r($"{e}|{n}|{ts}|{since}|{lt}|{string.Join(",", ep.Select(x => x.id + ":" + string.Join("/", x.starsArray!)))}|{rs}|{mb.state}:{mb.coins}")),
            "{'name':'Ann','regTS':100,'regSince':2,'loseTimeout':30,'episodes':[{'id':1,'starsArray':[3,2]}],'royaleStage':'s1','moneybox':{'state':'full','coins':50}}", "ok|Ann|100|2|30|1:3/2|s1|full:50", "notReady||0|0|0|||:0"),

        ["Logic.Get"] = ((a, r) => a.Logic.Get(false, (e, l) => r($"{e}|{string.Join(",", l.Select(t => t.id + ":" + t.node!.id + ":" + t.node.vars!.Count))}")),
            "{'logic':[{'id':1,'node':{'id':10,'completion':0,'vars':[{'name':'w','value':1,'maxValue':3}]}}]}", "ok|1:10:1", "notReady|"),
        ["Logic.IncVar"] = ((a, r) => a.Logic.IncVar("x", 0, 0, (n, e) => r($"{n}|{e}")), "{'name':'x'}", "x|ok", "|notReady"),
        ["Logic.Fail"] = ((a, r) => a.Logic.Fail(1, e => r(e)), "{}", "ok", "notReady"),
        ["Logic.Confirm"] = ((a, r) => a.Logic.Confirm(1, e => r(e)), "{}", "ok", "notReady"),
        ["Badge.Get"] = ((a, r) => a.Badge.Get((e, l) => r($"{e}|{string.Join(",", l.Select(b => b.stringID + ":" + b.level + ":" + b.condValue))}")), "{'list':[{'id':1,'stringID':'wins','level':2,'condValue':1.5}]}", "ok|wins:2:1.5", "notReady|"),
        ["BadgeV2.Get"] = ((a, r) => a.BadgeV2.Get((e, l) => r($"{e}|{string.Join(",", l.Select(b => b.id + ":" + b.progress))}")), "{'list':[{'id':4,'progress':9}]}", "ok|4:9", "notReady|"),
        ["Matchmaking.Add"] = ((a, r) => a.Matchmaking.Add("game", 1, "", false, 1, e => r(e)), "{}", "ok", "notReady"),
        ["Matchmaking.Remove"] = ((a, r) => a.Matchmaking.Remove(e => r(e)), "{}", "ok", "notReady"),

        ["Room.Join"] = ((a, r) => a.Room.Join("game", 5, (id, e, st, s, rd, rds, ii, img, ia, u, lr, rt, rg, rr, v) =>
            r($"{id}|{e}|{st}|{s}|{rd}|{rds}|{ii}|{img}|{ia}|{string.Join(",", u.Select(x => x.id + ":" + x.name))}|{lr is null}|{rt.Count}|{rg.Count}|{rr is null}|{v}")),
            "{'roomID':5,'subtype':'royale','state':'play','round':1,'rounds':3,'imageIndex':2,'imageID':77,'imagesAmount':4,'users':[{'id':'11','name':'A'},{'id':12,'name':'B'}],'levelRow':{'id':1},'royaleTeams':[{'id':1}],'royaleGames':[{'round':1}],'version':2}",
            "5|ok|royale|play|1|3|2|77|4|11:A,12:B|False|1|1|True|2", "0|notReady|||0|0|0|0|0||True|0|0|True|0"),
        ["Room.Broadcast"] = ((a, r) => a.Room.Broadcast("hi", (e, m) => r($"{e}|{m}")), "{'msg':'hi'}", "ok|hi", "notReady|"),
        ["Room.GameClick"] = ((a, r) => a.Room.GameClick(true, 1, (e, img) => r($"{e}|{img}")), "{'imageID':42}", "ok|42", "notReady|0"),
        ["Room.GameClickV2"] = ((a, r) => a.Room.GameClickV2(1, 2, (e, h, i, p, img) => r($"{e}|{h}|{i}|{p.x}:{p.width}:{string.Join("/", p.path ?? [])}|{img}")),
            "{'hit':true,'idx':3,'polygon':{'x':5,'width':9,'path':[1,2.5]},'imageID':8}", "ok|True|3|5:9:1/2.5|8", "notReady|False|0|0:0:|0"),
        ["Room.GameReady"] = ((a, r) => a.Room.GameReady(e => r(e)), "{}", "ok", "notReady"),

        ["Leaderboard.Get"] = ((a, r) => a.Leaderboard.Get("b", 0, 0, false, false, 0, (e, id, l, s, t, p, st, en) => r($"{e}|{id}|{string.Join(",", l.Select(x => x.place + ":" + x.score))}|{s.id}:{s.place}|{t}|{p}|{st}|{en}")),
            "{'boardID':'b','list':[{'id':1,'place':1,'score':12},{'id':2,'place':2,'score':1.5}],'self':{'id':7,'place':40},'timeLeft':3.5,'period':2,'startTS':10,'endTS':20}",
            "ok|b|1:12,2:1.5|7:40|3.5|2|10|20", "notReady||0:0|0|0|0|0".Replace("||0:0", "|||0:0")),
        ["Leaderboard.GetByScore"] = ((a, r) => a.Leaderboard.GetByScore("b", 0, 1, 0, 0, false, false, 0, (e, id, l, s, t, p, st, en) => r($"{e}|{id}|{l.Count}|{s.id}|{t}")),
            "{'boardID':'b','list':[{'id':1}],'self':'none','timeLeft':1}", "ok|b|1|0|1", "notReady||0|0|0"),
        ["Leaderboard.Place"] = ((a, r) => a.Leaderboard.Place("b", 0, false, (e, id, pl, p) => r($"{e}|{id}|{pl}|{p}")), "{'boardID':'b','place':3,'period':1}", "ok|b|3|1", "notReady||0|0"),
        ["Ack.Ack"] = ((a, r) => a.Ack.Ack(1, e => r(e)), "{}", "ok", "notReady"),

        ["Graph.Get"] = ((a, r) => a.Graph.Get((e, l) => r($"{e}|{string.Join(",", l.Select(g => g.id + ":" + g.state!.nodeID + ":" + g.state.errorCode))}")), "{'list':[{'id':1,'state':{'nodeID':4,'errorCode':'ok'}}]}", "ok|1:4:ok", "notReady|"),
        ["Graph.Change"] = ((a, r) => a.Graph.Change("n", 1, 0, (n, e) => r($"{n}|{e}")), "{'name':'n'}", "n|ok", "|notReady"),
        ["Graph.Set"] = ((a, r) => a.Graph.Set("n", 1, 0, (n, e) => r($"{n}|{e}")), "{'name':'m'}", "m|ok", "|notReady"),
        ["Graph.Choose"] = ((a, r) => a.Graph.Choose(1, 0, e => r(e)), "{}", "ok", "notReady"),
        ["Chat.Last"] = ((a, r) => a.Chat.Last((e, l) => r($"{e}|{string.Join(",", l.Select(m => m.line + ":" + m.ts + ":" + m.isSystem))}")), "{'list':[{'info':'i','line':'hello','ts':5,'isSystem':true}]}", "ok|hello:5:True", "notReady|"),
        ["Chat.Leave"] = ((a, r) => a.Chat.Leave(e => r(e)), "{}", "ok", "notReady"),
        ["Chat.Join"] = ((a, r) => a.Chat.Join(2, (e, m, c, mod) => r($"{e}|{m}|{c}|{mod}")), "{'muteTimeLeft':0,'channelID':2,'isModerator':true}", "ok|0|2|True", "notReady|0|0|False"),
        ["Chat.Say"] = ((a, r) => a.Chat.Say("x", (e, m) => r($"{e}|{m}")), "{'muteTimeLeft':30}", "ok|30", "notReady|0"),
        ["Chat.Mute"] = ((a, r) => a.Chat.Mute(1, 2, "r", e => r(e)), "{}", "ok", "notReady"),
        ["Clan.Login"] = ((a, r) => a.Clan.Login(e => r(e)), "{}", "ok", "notReady"),
        ["Clan.Last"] = ((a, r) => a.Clan.Last((e, l) => r($"{e}|{string.Join(",", l.Select(m => m.userID + ":" + m.line))}")), "{'list':[{'userID':3,'line':'yo'}]}", "ok|3:yo", "notReady|"),
        ["Clan.Say"] = ((a, r) => a.Clan.Say("x", e => r(e)), "{}", "ok", "notReady"),
        ["Clan.Get"] = ((a, r) => a.Clan.Get((e, d, i) => r($"{e}|{d.name}|{string.Join(",", i.Select(u => u.id))}")), "{'data':{'name':'Owls'},'info':['{\\'id\\':1}','{\\'id\\':2}']}", "ok|Owls|1,2", "notReady||"),
        ["Clan.Search"] = ((a, r) => a.Clan.Search([], (e, l) => r($"{e}|{string.Join(",", l.Select(c => c.id))}")), "{'results':['{\\'id\\':5}']}", "ok|5", "notReady|"),
        ["Clan.Info"] = ((a, r) => a.Clan.Info(5, (e, i, u) => r($"{e}|{i.id}|{u.Count}")), "{'info':'{\\'id\\':5}','userInfos':['{\\'id\\':1}']}", "ok|5|1", "(no call)"),
        ["Proxy.Get"] = ((a, r) => a.Proxy.Get(1, (e, d) => r($"{e}|{(d is null ? "null" : Convert.ToHexString(d))}")), "{}", "ok|null", "notReady|null"),
        ["Proxy.Set"] = ((a, r) => a.Proxy.Set(1, [1], e => r(e)), "{}", "ok", "notReady"),
    };

    /// <summary>
    /// Only the key travels as theory data, because the table's values hold delegates; a test looks
    /// its case up again by name. LocalBackendAnswerTests runs on the same names, so an entry added
    /// to Cases is also sent to the local backend there and must get a readable answer from it.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// Lets LocalBackendAnswerTests issue a case's request without seeing the rest of its tuple.
    /// The text rendered by the callback goes to report, and the result is whatever the module
    /// method returned. An unknown name throws from the dictionary lookup.
    /// </summary>
    internal static bool Call(string name, RecordingApi api, Action<string> report) => Cases[name].Call(api, report);

    /// <summary>
    /// Success path: the answer texts mix number forms on purpose, so conversion is tested along
    /// with lookup. For Action.ChampFinish, reward 5, points '7' as text and place 2.0 must come
    /// out as "ok|5|7|2".
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Answer_reaches_the_callback_as_typed_values(string name)
    {
        var (call, answer, expected, _) = Cases[name];
        var api = new RecordingApi();
        var seen = new List<string>();
        // The method must report true for a request it sent. The callback has no values yet at
        // this point, since the answer is only supplied by the next statement.
        Assert.True(call(api, seen.Add));
        // Null means that the handling raised no error. An exception while reading the data or
        // inside the rendering callback would otherwise surface only as returned text, so dropping
        // this assertion would hide the cause of a failure.
        Assert.Null(api.Last.Answer("ok", Obj(answer)));
        // Comparing with a one-element list checks the count as well as the text: a callback that
        // ran twice, or not at all, fails here.
        Assert.Equal([expected], seen);
    }

    /// <summary>
    /// Covers the path where the API cannot send. No answer is supplied, so anything in seen was
    /// delivered during the call itself, with "notReady" as the error code and defaults for the
    /// other values.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Not_ready_gives_the_defaults(string name)
    {
        var (call, _, _, defaults) = Cases[name];
        var api = RecordingApi.NotReady();
        var seen = new List<string>();
        // The return value is not checked here, only that the call does not throw. A callback that
        // received null in place of an empty list would fail at this point, because the renderers
        // use the lists without a null check.
        Assert.Null(Record.Exception(() => call(api, seen.Add)));
        // The marker "(no call)" stands in the defaults column when the callback must stay silent.
        // Clan.Info is the one entry that uses it; the other entries must report exactly once.
        if (defaults == "(no call)") Assert.Empty(seen);
        else Assert.Equal([defaults], seen);
    }

    /// <summary>
    /// A server refusal carries a code but no data object. The values must equal those of the
    /// not-ready path, so both theories share one defaults column and differ only in the code.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Error_answer_without_data_gives_the_defaults_with_its_code(string name)
    {
        var (call, _, _, defaults) = Cases[name];
        var api = new RecordingApi();
        var seen = new List<string>();
        call(api, seen.Add);
        // The data argument is null rather than an empty object, so the modules must cope with
        // having nothing to read from.
        api.Last.Answer("wrongState", null);
        // Swapping the code inside the text works wherever a method places it: "|notReady" of
        // Logic.IncVar becomes "|wrongState", and "0|notReady|||0..." of Room.Join becomes
        // "0|wrongState|||0...".
        if (defaults == "(no call)") Assert.Empty(seen);
        else Assert.Equal([defaults.Replace("notReady", "wrongState")], seen);
    }

    /// <summary>
    /// The callback is optional, but leaving it out must not skip the reading of the answer. The
    /// first half shows this through an error, the second through an answer that is accepted.
    /// </summary>
    [Fact]
    public void Method_without_a_callback_still_sends_and_reads_the_answer()
    {
        var api = new RecordingApi();
        Assert.True(api.Leaderboard.Get("b"));
        // Reading the list happens without a callback, so a malformed element still fails.
        Assert.NotNull(api.Last.Answer("ok", new TavrixObject { ["list"] = new List<object?> { 3 } }));
        Assert.True(api.Action.UserInfo());
        // Last now refers to the UserInfo request, not the earlier leaderboard one. The episode
        // has an id but no starsArray, which shows that a missing inner list is no error while
        // reading.
        Assert.Null(api.Last.Answer("ok", Obj("{'episodes':[{'id':1}]}")));
    }

    /// <summary>
    /// A map under a list key is not wrapped into a list of one. It counts as no list at all, and
    /// the callback still runs.
    /// </summary>
    [Fact]
    public void List_key_holding_a_single_object_gives_an_empty_list()
    {
        var api = new RecordingApi();
        // Starts at -1 so that the final 0 proves the callback ran; starting at 0 would let the
        // test pass without any call.
        var count = -1;
        api.Badge.Get((_, list) => count = list.Count);
        api.Last.Answer("ok", Obj("{'list':{'id':1}}"));
        Assert.Equal(0, count);
    }

    /// <summary>
    /// The cases are a number and a text where a player map is expected, and a number where an info
    /// text is expected. Unlike a value that is not a list, which gives an empty list, a bad
    /// element inside a list stops the whole answer.
    /// </summary>
    [Theory]
    [InlineData("{'players':[1]}")]
    [InlineData("{'infos':[1]}")]
    [InlineData("{'players':['x']}")]
    public void Wrong_list_element_aborts_without_a_callback(string answer)
    {
        var api = new RecordingApi();
        var called = false;
        api.Action.ChampGet((_, _, _, _, _, _) => called = true);
        // ChampGet is sent as "action.run", so that is the type named in the error. The text is
        // matched literally, including the spelling "invokation", and has to change together with
        // the message that produces it.
        Assert.Contains("action.run Callback invokation error", api.Last.Answer("ok", Obj(answer)));
        Assert.False(called);
    }

    /// <summary>
    /// Clan lists differ from the other lists: their elements are JSON documents held as text, such
    /// as '{"id":1}', which the module parses itself. An element that already arrives as a map is
    /// therefore rejected.
    /// </summary>
    [Fact]
    public void Clan_list_element_that_is_a_map_instead_of_json_text_aborts()
    {
        var api = new RecordingApi();
        var called = false;
        api.Clan.Get((_, _, _) => called = true);
        Assert.NotNull(api.Last.Answer("ok", Obj("{'info':[{'id':1}]}")));
        Assert.False(called);
    }

    /// <summary>
    /// Leave accepts a callback but does not invoke it, whether the request is answered or the API
    /// is not ready. Code that must run after leaving cannot rely on it.
    /// </summary>
    [Fact]
    public void Leave_never_calls_its_callback()
    {
        var api = new RecordingApi();
        var called = false;
        // The request is still sent and reported as true; only the callback stays unused.
        Assert.True(api.Room.Leave(() => called = true));
        api.Last.Answer("ok", new TavrixObject());
        Assert.False(called);
        // Even when not ready the method returns true, so its result does not tell whether a
        // request went out. The called flag is shared with the first half and must still be false.
        Assert.True(RecordingApi.NotReady().Room.Leave(() => called = true));
        Assert.False(called);
    }

    /// <summary>
    /// Callbacks may read members of these two arguments without a null check. The table's
    /// renderers depend on that when they use p.x and mb.state directly.
    /// </summary>
    [Fact]
    public void Polygon_and_moneybox_are_never_null()
    {
        var api = new RecordingApi();
        // Both locals start as null, so the assertions fail as well if the callback never runs.
        Polygon? polygon = null;
        api.Room.GameClickV2(1, 1, (_, _, _, p, _) => polygon = p);
        // The key is present but holds a text instead of a map, and this still yields an object
        // rather than an error.
        api.Last.Answer("ok", Obj("{'polygon':'x'}"));
        Assert.NotNull(polygon);
        MoneyboxInfo? moneybox = null;
        api.Action.UserInfo((_, _, _, _, _, _, _, m) => moneybox = m);
        // Here the moneybox key is missing altogether, the other way in which there is nothing to
        // build the object from.
        api.Last.Answer("ok", new TavrixObject());
        Assert.NotNull(moneybox);
    }
}
