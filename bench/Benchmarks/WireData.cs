/*
 * Builds the fixed test messages for the encoding and parsing benchmarks. Build picks a message by
 * name and creates it anew with the same content, so separate benchmark classes work on equal
 * data. ToDictionary and ToPlain call each other to turn the nested result into ordinary
 * collections for the libraries under comparison.
 */
using Backend.Client;

namespace Benchmarks;

/// <summary>The three message shapes the wire benchmarks run on, as ours and as plain dictionaries.</summary>
public static class WireData
{
    /// <summary>
    /// These names must stay constants, because the benchmark classes use them as attribute
    /// arguments.
    /// </summary>
    public const string Envelope = "envelope";
    public const string Answer1K = "answer1k";
    public const string RoomJoin = "roomJoin";

    public static TavrixObject Build(string name) => name switch
    {
        Envelope => new TavrixObject
        {
            ["t"] = "room.event",
            ["id"] = 1042,
            ["data"] = new TavrixObject { ["index"] = 3, ["actionID"] = "game.click" },
        },
        Answer1K => BuildAnswer(),
        RoomJoin => BuildRoomJoin(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static TavrixObject BuildAnswer()
    {
        var attributes = new TavrixObject();
        for (var i = 0; i < 24; i++)
        {
            // Cycles through four value types, six attributes of each: 4 gives the int 4000, 5
            // gives "value-5", 7 gives the float 1.75. The bools alternate, true for 2 and false
            // for 6. The arms have no common type, so each value is boxed as its own type.
            attributes["attr" + i] = (i % 4) switch
            {
                0 => i * 1000,
                1 => "value-" + i,
                2 => i % 8 == 2,
                _ => i * 0.25f,
            };
        }

        var tasks = new List<object?>();
        for (var i = 0; i < 6; i++)
        {
            tasks.Add(new TavrixObject { ["id"] = 100 + i, ["progress"] = i * 3, ["goal"] = 20, ["done"] = i > 3 });
        }

        // The serverTime value is beyond the range of an int, which brings a 64-bit integer into
        // the message.
        return new TavrixObject
        {
            ["t"] = "attr.getAll",
            ["id"] = 77,
            ["errorCode"] = "ok",
            ["data"] = new TavrixObject
            {
                ["uid"] = 123456789,
                ["serverTime"] = 1766721600000L,
                ["attrs"] = attributes,
                ["tasks"] = tasks,
                ["tags"] = new List<object?> { "vip", "royale", "daily" },
            },
        };
    }

    private static TavrixObject BuildRoomJoin()
    {
        var users = new List<object?>();
        for (var i = 0; i < 10; i++)
        {
            users.Add(new TavrixObject
            {
                ["uid"] = 5_000_000 + i,
                ["name"] = "Player " + i,
                ["level"] = 10 + i,
                ["score"] = i * 150,
                ["avatar"] = "https://cdn.example.net/avatars/" + i + ".png",
                ["isBot"] = i % 3 == 0,
                ["team"] = i % 2,
                ["rating"] = 1500.5f + i,
            });
        }

        return new TavrixObject
        {
            ["t"] = "room.join",
            ["id"] = 9,
            ["errorCode"] = "ok",
            ["data"] = new TavrixObject
            {
                ["roomId"] = 880011,
                ["mode"] = 1,
                ["state"] = "waiting",
                ["pictureIds"] = new List<object?> { 11, 42, 97, 130, 256 },
                ["users"] = users,
            },
        };
    }

    /// <summary>The same content as plain dictionaries and lists, the shape a general library takes.</summary>
    public static Dictionary<string, object?> ToDictionary(TavrixObject map)
    {
        var result = new Dictionary<string, object?>(map.Count);
        foreach (var (key, value) in map)
        {
            result[key] = ToPlain(value);
        }

        return result;
    }

    /// <summary>
    /// Maps and lists are rebuilt at every depth, so the result shares no collection with the
    /// source. Other values, null included, pass through as they are: a list holding an int and a
    /// map becomes a new list with the same int and a new dictionary.
    /// </summary>
    private static object? ToPlain(object? value) => value switch
    {
        TavrixObject map => ToDictionary(map),
        List<object?> list => list.Select(ToPlain).ToList(),
        _ => value,
    };
}
