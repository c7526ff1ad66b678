using Game.Api;

namespace Game.Player.Data;

/// <summary>The player data as the economy's services and screens read it.</summary>
public sealed partial class UserDataService : IEconomyUserData
{
    public long UserId => Context?.Auth.UserID ?? 0;

    /// <summary>This backend keeps no payment count among the attributes: no payment is taken as none made.</summary>
    public int NumPayments => 0;

    public int OfferTS { get => Attributes?.offerTS.GetValue() ?? 0; set => Attributes?.offerTS.SetValue(value); }

    /// <summary>Seconds left of the lose timeout of the last "user.info", counted down by the lose timer.</summary>
    public int LoseTimeout => Math.Max(0, UserInfo?.loseTimeout ?? 0);

    public int CurrentHintPrice => HintPrices.Length == 0 ? 0 : HintPrices[Math.Clamp(HintPriceIndex, 0, HintPrices.Length - 1)];

    public string UserName => UserInfo?.name ?? "";

    public string? SocialPhotoUrl => FacebookProfile?.PhotoMediumURL;

    public string? SocialFirstName => FacebookProfile?.FirstName;

    IReadOnlyList<int> IEconomyUserData.WinnerChestReplayPrice => WinnerChestReplayPrices;

    (int Level, int Coins) IEconomyUserData.LevelUpData => LevelUpData is { } data ? (data.level, data.coins) : default;

    MoneyboxInfo IEconomyUserData.Moneybox => UserInfo?.moneyboxInfo ?? new MoneyboxInfo();

    IReadOnlyList<GameVariable> IEconomyUserData.GameVars => GameVars?.data ?? [];

    public void PayTimeout() => GamePayTimeout();

    /// <summary>The backend's fake-mode picture counter of a difference count (5 to 10); 0 for any other count.</summary>
    public int GetFakeImageID(int diffCount) => Attributes is not { } a ? 0 : diffCount switch
    {
        5 => a.fakeImageID5.GetValue(),
        6 => a.fakeImageID6.GetValue(),
        7 => a.fakeImageID7.GetValue(),
        8 => a.fakeImageID8.GetValue(),
        9 => a.fakeImageID9.GetValue(),
        10 => a.fakeImageID10.GetValue(),
        _ => 0,
    };
}
