using Game.Api;

namespace Game.Player.Data;

/// <summary>
/// What the economy's services and screens read of the player's data and ask of it. The player data
/// service implements it; tests and tools give their own.
/// </summary>
public interface IEconomyUserData
{
    /// <summary>The attributes have arrived at least once since the login.</summary>
    bool IsAttributesReceived { get; }

    /// <summary>The backend user id.</summary>
    long UserId { get; }

    /// <summary>The balance of record: the backend's read-only attribute "coins".</summary>
    int Coins { get; }

    int Vip { get; }

    int NumPayments { get; }

    int GameLevelID { get; }

    /// <summary>The player's level (attribute "level").</summary>
    int Level { get; }

    /// <summary>The player's experience (attribute "exp").</summary>
    int Exp { get; }

    /// <summary>Attribute "offerID": 0 none, else 1 to 9; writing it sets the attribute on the backend.</summary>
    int OfferID { get; set; }

    /// <summary>Attribute "offerTS": the current offer's start in offer seconds.</summary>
    int OfferTS { get; set; }

    int AvatarID { get; }

    /// <summary>Attribute "lastLoginTS" (Unix seconds).</summary>
    int LastLoginTS { get; }

    /// <summary>Coins that skipping the lose timeout costs.</summary>
    int TimeoutPayPrice { get; }

    /// <summary>Seconds left of the lose timeout; counted down by the data service.</summary>
    int LoseTimeout { get; }

    /// <summary>The current hint price (<c>HintPrices[HintPriceIndex]</c>).</summary>
    int CurrentHintPrice { get; }

    /// <summary>The two winner-chest replay prices.</summary>
    IReadOnlyList<int> WinnerChestReplayPrice { get; }

    /// <summary>Attribute "winnerChest".</summary>
    int WinnerChest { get; }

    /// <summary>The name of the user info.</summary>
    string UserName { get; }

    /// <summary>The social profile's medium photo address, or null without a social profile.</summary>
    string? SocialPhotoUrl { get; }

    /// <summary>The social profile's first name, or null.</summary>
    string? SocialFirstName { get; }

    /// <summary>Set when "user.level" arrived and the lobby has not shown it yet.</summary>
    bool IsLevelUp { get; set; }

    /// <summary>The last "user.level" push: the new level and its coins.</summary>
    (int Level, int Coins) LevelUpData { get; }

    /// <summary>The keys gathered in the current map episode; 0 without the player's info.</summary>
    int CurrentEpisodeKeys { get; }

    /// <summary>The coin reward of a player level in the player-levels table; 0 without a row.</summary>
    int LevelReward(int level);

    /// <summary>The moneybox of the last "user.info"; never null.</summary>
    MoneyboxInfo Moneybox { get; }

    /// <summary>The game variables ("vars.getAll").</summary>
    IReadOnlyList<GameVariable> GameVars { get; }

    /// <summary>Sets the attribute "avatarID" on the backend.</summary>
    void SetUserAvatar(int avatarId);

    /// <summary>Sends "user.setName" with the (already cleaned) name.</summary>
    void SetUserName(string name);

    /// <summary>Marks the perfection notice shown (preference and attribute).</summary>
    void SetPerfectionUnlockShown();

    /// <summary>
    /// Pays the lose timeout: sends "game.payTimeout" when the coins suffice, else reports the shortfall
    /// with <c>NotEnoughMoneyEvent</c>.
    /// </summary>
    void PayTimeout();
}
