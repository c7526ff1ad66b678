/*
 * Checks how the answer to Vars.GetAll, a list of key and val entries under "data", is stored in
 * typed properties and passed to the callback. Entries are applied in order as they are read, and
 * the callback runs only after the whole list was handled. Properties keep their values between
 * answers on the same API object, so several tests answer more than once or look at what remains
 * after a failure. Most tests go through the private GetAll helper, which requests, answers and
 * returns both the API and the rendered callback text.
 */
using System.Reflection;
using Backend.Client;
using Game.Api;
using static Game.Tests.Api.Json;

namespace Game.Tests.Api;

public class GameVariablesTests
{
    /// <summary>
    /// Uses a new API per call, so no values carry over between tests. Each callback adds one text,
    /// such as "ok|winnerChestWins=3", with values written as JSON so that the number 3 and the
    /// text "3" stay distinguishable.
    /// </summary>
    private static (RecordingApi Api, List<string> Seen) GetAll(string answer, string errorCode = "ok")
    {
        var api = new RecordingApi();
        var seen = new List<string>();
        api.Vars.GetAll((e, list) => seen.Add($"{e}|{string.Join(",", list.Select(v => v.key + "=" + TavrixObject.ConvertToJSONString(v.val)))}"));
        api.Last.Answer(errorCode, Obj(answer));
        return (api, seen);
    }

    /// <summary>
    /// The counts pin the set of variables: 60 int, 4 float and 10 integer lists make 74, and the
    /// two left over are the structured royalBattleReward properties. Adding a variable means
    /// changing its key, its property and these numbers together.
    /// </summary>
    [Fact]
    public void Seventy_six_known_keys_map_to_properties_of_their_type()
    {
        Assert.Equal(76, TavrixApiModuleVars.KnownKeys.Count);
        // DeclaredOnly keeps inherited properties out of the count.
        var properties = typeof(TavrixApiModuleVars).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Assert.Equal(76, properties.Length);
        Assert.Equal(60, properties.Count(p => p.PropertyType == typeof(int)));
        Assert.Equal(4, properties.Count(p => p.PropertyType == typeof(float)));
        Assert.Equal(10, properties.Count(p => p.PropertyType == typeof(List<int>)));
        // Removes the dot only; the letter after it is raised in the loop. "game.matchTime"
        // becomes "gamematchTime" here and "gameMatchTime" below.
        var names = TavrixApiModuleVars.KnownKeys.Select(k => k.Replace("bot.", "bot").Replace("game.", "game")).ToList();
        for (var i = 0; i < names.Count; i++)
        {
            // The original key is looked at again because the dot is gone from names: a key that
            // merely begins with "game" must keep its spelling.
            var expected = names[i].StartsWith("game", StringComparison.Ordinal) && TavrixApiModuleVars.KnownKeys.ElementAt(i).StartsWith("game.", StringComparison.Ordinal)
                ? "game" + char.ToUpperInvariant(names[i][4]) + names[i][5..]
                : names[i].StartsWith("bot", StringComparison.Ordinal) ? "bot" + char.ToUpperInvariant(names[i][3]) + names[i][4..] : names[i];
            // Compares by position, so the properties must be declared in the order of KnownKeys,
            // not just carry the right names.
            Assert.Equal(expected, properties[i].Name);
        }
    }

    [Fact]
    public void Initial_values_are_zero_and_null()
    {
        var vars = new RecordingApi().Vars;
        Assert.Equal(0, vars.houseEnabled);
        Assert.Equal(0f, vars.mysticChestKeyChance);
        Assert.Null(vars.tipPrices1);
        Assert.Null(vars.royalBattleRewardGold);
    }

    /// <summary>
    /// Halves round to the even neighbour: 90.5 gives 90, 2.5 gives 2, but 3.5 gives 4. Text is
    /// parsed with surrounding spaces ignored, true counts as 1 and null as 0.
    /// </summary>
    [Theory]
    [InlineData("game.matchTime", "90.5", 90)]
    [InlineData("game.matchTime", "2.5", 2)]
    [InlineData("game.matchTime", "3.5", 4)]
    [InlineData("game.matchTime", "' 42 '", 42)]
    [InlineData("game.matchTime", "true", 1)]
    [InlineData("game.matchTime", "null", 0)]
    [InlineData("bot.maxTime", "7", 7)]
    public void Integer_variables_convert(string key, string json, int expected)
    {
        var (api, _) = GetAll($"{{'data':[{{'key':'{key}','val':{json}}}]}}");
        // Chooses between two properties only; a case with another key would need its own branch.
        var property = key == "bot.maxTime" ? api.Vars.botMaxTime : api.Vars.gameMatchTime;
        Assert.Equal(expected, property);
    }

    [Fact]
    public void Float_variable_takes_an_integer()
    {
        var (api, _) = GetAll("{'data':[{'key':'champTourBotPlayMaxK','val':2},{'key':'game.collectionChance','val':'0.25'}]}");
        Assert.Equal(2f, api.Vars.champTourBotPlayMaxK);
        Assert.Equal(0.25f, api.Vars.gameCollectionChance);
    }

    [Fact]
    public void Lists_and_structured_values_are_replaced_by_new_ones()
    {
        // Four shapes in one answer: list elements convert one by one, a plain 5 for a list gives
        // an empty list, null for a structured value gives an object with zeros, and a map fills
        // its fields.
        var (api, _) = GetAll("{'data':[{'key':'tipPrices1','val':[10,'20',30.0]},{'key':'tipPrices2','val':5},{'key':'royalBattleRewardGold','val':null},{'key':'royalBattleRewardCollectionItems','val':{'crown':4,'place1':3}}]}");
        Assert.Equal([10, 20, 30], api.Vars.tipPrices1!);
        Assert.Empty(api.Vars.tipPrices2!);
        Assert.Equal(0, api.Vars.royalBattleRewardGold!.crown);
        Assert.Equal(4, api.Vars.royalBattleRewardCollectionItems!.crown);
        Assert.Equal(3, api.Vars.royalBattleRewardCollectionItems.place1);
    }

    [Fact]
    public void Missing_key_keeps_its_value_and_repeated_key_takes_the_later_one()
    {
        var api = new RecordingApi();
        api.Vars.GetAll();
        // The duplicate ends at 0 because the second entry overwrites the first.
        api.Last.Answer("ok", Obj("{'data':[{'key':'houseEnabled','val':1},{'key':'houseEnabled','val':0},{'key':'storiesEnabled','val':1}]}"));
        Assert.Equal(0, api.Vars.houseEnabled);
        api.Vars.GetAll();
        api.Last.Answer("ok", Obj("{'data':[{'key':'houseEnabled','val':1}]}"));
        api.Vars.GetAll();
        api.Last.Answer("ok", Obj("{'data':[{'key':'fameHallEnabled','val':1}]}"));
        Assert.Equal(1, api.Vars.houseEnabled);
        Assert.Equal(1, api.Vars.storiesEnabled);
        Assert.Equal(1, api.Vars.fameHallEnabled);
    }

    [Fact]
    public void Callback_gets_every_entry_including_unknown_keys()
    {
        // The null entry is passed on as well, as an entry with an empty key and a null value,
        // hence the trailing "=null".
        var (api, seen) = GetAll("{'data':[{'key':'champTourUnlockLevel','val':12},{'key':'newThing','val':'x'},null]}");
        Assert.Equal(["ok|champTourUnlockLevel=12,newThing=\"x\",=null"], seen);
        Assert.Equal(12, api.Vars.champTourUnlockLevel);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{'data':5}")]
    [InlineData("{'data':[]}")]
    [InlineData("{'data':{'key':'houseEnabled','val':1}}")]
    public void Answer_without_a_list_changes_nothing(string answer)
    {
        var (api, seen) = GetAll(answer, "wrongState");
        Assert.Equal(["wrongState|"], seen);
        Assert.Equal(0, api.Vars.houseEnabled);
    }

    /// <summary>
    /// The error code does not block the update; only the data decides whether variables change.
    /// </summary>
    [Fact]
    public void Error_code_answer_with_a_list_still_updates()
    {
        var (api, seen) = GetAll("{'data':[{'key':'winnerChestWins','val':3}]}", "wrongState");
        Assert.Equal(["wrongState|winnerChestWins=3"], seen);
        Assert.Equal(3, api.Vars.winnerChestWins);
    }

    [Fact]
    public void Not_ready_delivers_an_empty_list()
    {
        var api = RecordingApi.NotReady();
        var seen = new List<string>();
        api.Vars.GetAll((e, list) => seen.Add($"{e}|{list.Count}"));
        Assert.Equal(["notReady|0"], seen);
    }

    /// <summary>
    /// The bad entries are unparsable text, a list for an int, a number beyond the int range, a
    /// number for a structured value, and an entry that is no map.
    /// </summary>
    [Theory]
    [InlineData("{'key':'houseEnabled','val':'many'}")]
    [InlineData("{'key':'houseEnabled','val':[1]}")]
    [InlineData("{'key':'houseEnabled','val':1e12}")]
    [InlineData("{'key':'royalBattleRewardGold','val':3}")]
    [InlineData("7")]
    public void Bad_entry_ends_the_handling_there_without_a_callback(string bad)
    {
        var api = new RecordingApi();
        var called = false;
        api.Vars.GetAll((_, _) => called = true);
        var error = api.Last.Answer("ok", Obj($"{{'data':[{{'key':'winnerChestWins','val':3}},{bad},{{'key':'storiesEnabled','val':1}}]}}"));
        Assert.NotNull(error);
        Assert.False(called);
        // There is no rollback: the entry before the bad one stays applied, while the one after it
        // is never reached.
        Assert.Equal(3, api.Vars.winnerChestWins);
        Assert.Equal(0, api.Vars.storiesEnabled);
    }

    [Fact]
    public void List_being_filled_keeps_what_converted_before_a_bad_element()
    {
        var api = new RecordingApi();
        // Apply is called directly so that the exception itself can be examined; through
        // Last.Answer it would come back as an error value.
        var error = Record.Exception(() => api.Vars.Apply(Obj("{'data':[{'key':'housePrizeRewards','val':[1,2,'x',4]}]}")));
        Assert.IsType<FormatException>(error);
        Assert.Equal([1, 2], api.Vars.housePrizeRewards!);
    }

    [Fact]
    public void GetAll_without_a_callback_still_updates()
    {
        var api = new RecordingApi();
        Assert.True(api.Vars.GetAll());
        api.Last.Answer("ok", Obj("{'data':[{'key':'moneyboxMaxCapacity','val':500}]}"));
        Assert.Equal(500, api.Vars.moneyboxMaxCapacity);
    }
}
