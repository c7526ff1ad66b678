using Engine.Storage;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Rewards.Collectables;

/// <summary>One planned item: which variable (and sprite) hides behind which difference of a picture pair.</summary>
public sealed class CollectablesModel
{
    public enum CollectableType
    {
        DailyTask = 0,
        Collection = 1,
        MysticKey = 2,
    }

    /// <summary>Name of the item's logic variable and of its sprite; none for a key.</summary>
    public string? SpriteName { get; set; }

    /// <summary>Index of the difference within its picture pair.</summary>
    public int Place { get; set; }

    // The stored key begins with the Cyrillic Es (U+0421): plans written by earlier builds carry it.
    [JsonPropertyName("\u0421ollectablesType")]
    public CollectableType CollectablesType { get; set; }
}

/// <summary>The plan of one round: entry i holds the items of picture pair i (the room's image index i + 1).</summary>
public sealed class CollectablesListModel
{
    public List<List<CollectablesModel>> collectablesList { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        // The stored form keeps its non-ASCII key unescaped, as the other builds write it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = Game.Shell.Util.GameJson.Default,
    };

    /// <summary>The stored text: {"collectablesList":[[{"SpriteName":…,"Place":…,"СollectablesType":…}]]}.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Options.For<CollectablesListModel>());

    /// <summary>The plan of a stored text; none when the text is empty or not a plan.</summary>
    public static CollectablesListModel? FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            var plan = JsonSerializer.Deserialize(text, Options.For<CollectablesListModel>());
            if (plan == null)
                return null;
            plan.collectablesList ??= new();
            for (var i = 0; i < plan.collectablesList.Count; i++)
                plan.collectablesList[i] ??= new();
            return plan;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The item at <paramref name="place"/> of pair <paramref name="pair"/>, or none.</summary>
    public CollectablesModel? At(int pair, int place) =>
        pair >= 0 && pair < collectablesList.Count ? collectablesList[pair].Find(m => m.Place == place) : null;
}
