using System.Text.Json.Serialization;
using Engine.UI;

namespace Game.Match.Rooms;

/// <summary>One player of the room as the backend sends it, plus the avatar picture the client loads.</summary>
public sealed class UserModel
{
    private Sprite? _avatar;

    /// <summary>Set once: a second picture is ignored.</summary>
    [JsonIgnore]
    public Sprite? avatar
    {
        get => _avatar;
        set => _avatar ??= value;
    }

    public bool isBot;
    public bool isDead;
    public bool isFriend;
    public string name = "";
    public int timeRound;
    public int score;
    public int scoreHit;
    public int scoreHitFirst;
    public int scoreImage;
    public int scoreRound;
    public List<int>? roundStars;
    public int stars;
    public int episodeID;
    public List<PolygonModel>? foundPolys;
    public List<int>? foundPolyIdx;
    public List<PolygonModel>? hintPolys;
    public List<int>? hintPolyIdx;
    public int lastImageID;
    public int hitsTotal;
    public int payments;
    public int missesTotal;
    public int hitsRound;
    public int paymentsRound;
    public int missesRound;
    public string id = "";
    public string facebook = "";
    public int players;
    public string avatarURL = "";
    public int levelID;
    public int? avatarID;
    public List<bool>? hits;
    public int misses;
    public int maxMisses;
    public int titleCollection;
}

/// <summary>A difference outline as the room messages carry it.</summary>
public sealed class PolygonModel
{
    public float x;
    public float y;
    public float width;
    public float height;
    public int length;
    public List<float>? path;
}
