/*
 * Lets the match, the economy and the player info consumer read one service through three
 * interfaces. Most members are explicit, so they are reachable only through the interface, and
 * names such as UserId can have a different type in each. Nothing is cached here: each read goes
 * to the current context, user info or attributes, and falls back to 0, an empty value or null
 * while these are absent.
 */
using Game.Api;
using Game.Match.Environment;
using Game.Services.Platform;

namespace Game.Player.Data;

// What the match and the economy services read of the player data service, through their own narrow views.
public sealed partial class UserDataService : IMatchUserData, IEconomyUserData, IPlayerInfoSource
{
    /// <summary>
    /// Reads 0 before the attributes exist; a write made then is dropped.
    /// </summary>
    public int OfferTS { get => Attributes?.offerTS.GetValue() ?? 0; set => Attributes?.offerTS.SetValue(value); }

    /// <summary>The backend's count of the player's payments; the special offers choose their rotation by it.</summary>
    public int NumPayments => Attributes?.numPayments.GetValue() ?? 0;

    /// <summary>The price of the next paid hint of the current picture.</summary>
    public int CurrentHintPrice => HintPrices.Length == 0 ? 0 : HintPrices[Math.Clamp(HintPriceIndex, 0, HintPrices.Length - 1)];

    /// <summary>
    /// Counts outside 5 to 10 give 0.
    /// </summary>
    public int GetFakeImageID(int diffCount) => diffCount switch
    {
        5 => FakeImageID5,
        6 => FakeImageID6,
        7 => FakeImageID7,
        8 => FakeImageID8,
        9 => FakeImageID9,
        10 => FakeImageID10,
        _ => 0,
    };

    string IMatchUserData.Facebook => Facebook ?? "";

    IReadOnlyList<GameVariable>? IMatchUserData.GameVars => GameVars?.data;

    void IMatchUserData.GetAllAttrs() => GetAllAttrs();

    void IMatchUserData.GetUserInfo() => GetUserInfo();

    long IEconomyUserData.UserId => _holder.TryGetContext(out var context) ? context!.Auth.UserID : 0;

    int IEconomyUserData.AvatarID => AvatarID;

    int IEconomyUserData.LoseTimeout => UserInfo?.loseTimeout ?? 0;

    IReadOnlyList<int> IEconomyUserData.WinnerChestReplayPrice => WinnerChestReplayPrices;

    string IEconomyUserData.UserName => UserInfo?.name ?? "";

    string? IEconomyUserData.SocialPhotoUrl => FacebookProfile?.PhotoSmallURL;

    string? IEconomyUserData.SocialFirstName => FacebookProfile?.FirstName;

    (int Level, int Coins) IEconomyUserData.LevelUpData => LevelUpData is { } data ? (data.level, data.coins) : (0, 0);

    /// <summary>
    /// The episode index is checked against the list: with three episodes, index 3 or -1 gives 0
    /// keys.
    /// </summary>
    int IEconomyUserData.CurrentEpisodeKeys =>
        UserInfo?.episodes is { } episodes && GetEpisode() is var episode && episode >= 0 && episode < episodes.Count ? episodes[episode].keys : 0;

    /// <summary>
    /// Gives 0 both without a context and for a level that has no table row.
    /// </summary>
    int IEconomyUserData.LevelReward(int level) =>
        _holder.TryGetContext(out var context) && context!.Tables.PlayerLevels.TryGetValue(level, out var row) ? row.reward : 0;

    /// <summary>
    /// The fallback is a new object on each read, so changes made to it are lost.
    /// </summary>
    MoneyboxInfo IEconomyUserData.Moneybox => UserInfo?.moneyboxInfo ?? new MoneyboxInfo();

    IReadOnlyList<GameVariable> IEconomyUserData.GameVars => GameVars?.data ?? [];

    void IEconomyUserData.PayTimeout() => GamePayTimeout();

    int IPlayerInfoSource.UserId => _holder.TryGetContext(out var context) ? context!.Auth.UserID : 0;

    int IPlayerInfoSource.LoseTimeout => UserInfo?.loseTimeout ?? 0;

    string IPlayerInfoSource.Facebook { get => Facebook ?? ""; set => Facebook = value; }

    /// <summary>
    /// Parses the text into the profile; an empty value clears it.
    /// </summary>
    string IPlayerInfoSource.FacebookProfileData { set => FacebookProfileData = value; }

    int IPlayerInfoSource.AvatarID { set => AvatarID = value; }

    void IPlayerInfoSource.SetAttribute(string name, object? value) => SetAttr(name, value);

    bool IPlayerInfoSource.Connected => _holder.TryGetContext(out var context) && context!.Communicator.Connected;
}
