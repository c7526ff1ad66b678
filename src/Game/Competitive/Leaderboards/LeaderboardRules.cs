using System.Globalization;

namespace Game.Competitive;

/// <summary>The leaderboards' small rules: windows, prizes by place, score texts, filler rows.</summary>
public static class LeaderboardRules
{
    public const int MAX_PLAYER_IN_LEADERBOARD = 100;
    public const int MAX_FAKE_PLAYERS_IN_LEADERBOARD = 3;

    /// <summary>The first place of a window request around a place: place − 50 from 151, 101 for 101 to 150, 0 (no window) up to 100.</summary>
    public static int GetMinPlace(int place) => place switch
    {
        >= 151 => place - 50,
        >= 101 => 101,
        _ => 0,
    };

    /// <summary>
    /// The window start for the own place: after a climb (a place better than the one before) a window starts
    /// 20 rows above it, so the rows just passed are in it; 0 means no window.
    /// </summary>
    public static int WindowStart(int place, int previousPlace)
    {
        var start = GetMinPlace(place);
        if (place < previousPlace && start != 0 && start != 101) start = place - 20;
        return start;
    }

    /// <summary>The weekly prize of a place in coins, as decimal text.</summary>
    public static string GetCoins(int place) => (place switch
    {
        1 => 1000,
        2 => 750,
        3 => 500,
        >= 4 and <= 10 => 250,
        >= 11 and <= 100 => 50,
        _ => 0,
    }).ToString(CultureInfo.InvariantCulture);

    /// <summary>A score in thousands, rounded half to even: 2500 → "2k", 3500 → "4k", 499 → "0k".</summary>
    public static string Thousands(int score) =>
        string.Format(CultureInfo.InvariantCulture, "{0}k", MathF.Round(score / 1000f, MidpointRounding.ToEven));

    /// <summary>A row's score text: in thousands for rows of kind 4, else the plain number.</summary>
    public static string ScoreText(int score, int lbType) => lbType == 4 ? Thousands(score) : score.ToString(CultureInfo.InvariantCulture);

    /// <summary>A place text: "-" for a player without a place.</summary>
    public static string PlaceText(int place) => place == 0 ? "-" : place.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Tops up a battle royale board shorter than 100 rows with up to three filler rows named "User" and a number
    /// from 1000 to 9999. A filler scores 1 or 2 but never more than the row above it, so the board stays ranked by
    /// score (a filler's 1 would stand below a player's 0). The filler avatar comes from a generator seeded with its
    /// number and the day of the month, so it holds for the day.
    /// </summary>
    public static void AddFillers(List<LeaderboardObjectModel> rows, Random random, int dayOfMonth, int avatarCount)
    {
        var n = rows.Count;
        if (n >= MAX_PLAYER_IN_LEADERBOARD) return;
        var count = Math.Min(MAX_FAKE_PLAYERS_IN_LEADERBOARD, MAX_PLAYER_IN_LEADERBOARD - n);
        var ceiling = n > 0 ? rows[n - 1].score : int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var avatar = new Random(i + dayOfMonth).Next(1, Math.Max(2, avatarCount));
            var score = Math.Min(random.Next(1, 3), ceiling);
            ceiling = score;
            rows.Add(new LeaderboardObjectModel
            {
                place = n + i + 1,
                score = score,
                id = i + 1,
                deserializedInfo = new LeaderboardInfoModel
                {
                    id = i,
                    name = string.Format(CultureInfo.InvariantCulture, "User{0}", random.Next(1000, 10000)),
                    avatarID = avatar,
                    avatarURL = "",
                },
            });
        }
    }

    public static int ToInt(object? value) => value switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        short s => s,
        ushort s => s,
        byte b => b,
        sbyte b => b,
        uint u => (int)Math.Min(u, int.MaxValue),
        ulong u => (int)Math.Min(u, int.MaxValue),
        double d when !double.IsNaN(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        float f when !float.IsNaN(f) => (int)Math.Clamp(f, int.MinValue, int.MaxValue),
        string t when int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        bool b => b ? 1 : 0,
        _ => 0,
    };

    public static double ToDouble(object? value) => value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        short s => s,
        ushort s => s,
        byte b => b,
        sbyte b => b,
        uint u => u,
        ulong u => u,
        string t when double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => 0,
    };
}
