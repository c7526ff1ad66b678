using System.Globalization;

namespace LocalBackend.Boards;

/// <summary>
/// The bots that fill the boards, so a fresh install sees a living competition. Each has a fixed id,
/// name and avatar; its score in a period grows with the time gone in the period, from a seed of the
/// period and the bot, plus what it earns in games against the players.
/// </summary>
public static class BoardRoster
{
    /// <summary>Far above the account ids, so a bot's row never looks like a player's.</summary>
    public const int FirstBotId = 1_900_000_000;

    private static readonly string[] s_names =
    [
        "Mira", "Tobias", "Lena", "Oskar", "Ivy", "Rafael", "Nora", "Felix", "Alina", "Bruno", "Clara", "Dmitri", "Elsa", "Gustav",
        "Hanna", "Igor", "Jasmin", "Kai", "Lotte", "Marek", "Nadia", "Otto", "Paula", "Quentin", "Rosa", "Sven", "Tilda", "Uwe",
        "Vera", "Wanda", "Xaver", "Yara", "Zeno", "Ada", "Boris", "Cleo", "Dario", "Emil", "Frida", "Greta",
    ];

    public static int Count => s_names.Length;

    public static int IdOf(int index) => FirstBotId + index;

    public static bool IsBot(int entityId) => entityId >= FirstBotId && entityId < FirstBotId + Count;

    public static string NameOf(int index) => s_names[index % s_names.Length];

    public static int AvatarOf(int index) => 1 + index * 7 % 20;

    /// <summary>The bot a room's bot seat stands for, the same for the whole room.</summary>
    public static int IndexForSeat(int roomId, int seatId) => (int)(Mix((uint)roomId * 31u + (uint)seatId) % (uint)Count);

    /// <summary>A bot's seeded score in a period: its full value for the period times the share of the period gone.</summary>
    public static int SeededScore(string board, long period, int index, int max, double share) =>
        (int)Math.Floor(Mix(Hash(board) ^ (uint)period * 2654435761u ^ (uint)index * 40503u) % (uint)(max + 1) * Math.Clamp(share, 0, 1));

    /// <summary>The row info the client reads: {"name", "id", "avatarURL", "avatarID"} as JSON text.</summary>
    public static string Info(int id, string name, int avatarId) =>
        "{\"name\":" + System.Text.Json.JsonSerializer.Serialize(name, LocalBackend.Storage.LocalBackendJson.Default.String) + ",\"id\":" + id.ToString(CultureInfo.InvariantCulture) +
        ",\"avatarURL\":\"\",\"avatarID\":" + avatarId.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>A social-profile JSON text of a bot for the champion tournament's infos.</summary>
    public static string Profile(int index) =>
        "{\"id\":\"" + IdOf(index).ToString(CultureInfo.InvariantCulture) + "\",\"networktype\":\"__\",\"first_name\":\"" + NameOf(index) + "\",\"last_name\":\"\"}";

    private static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return h;
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }
}
