using Backend.Data;
using LocalBackend.Accounts;
using LocalBackend.Boards;
using LocalBackend.Game;
using LocalBackend.Housing;
using LocalBackend.Messaging;
using LocalBackend.Rewards;
using Microsoft.Extensions.Logging;

namespace LocalBackend;

/// <summary>What the backend's messages are made of: a part left unset is left out.</summary>
public sealed class LocalBackendMessagesOptions
{
    /// <summary>The accounts; a new in-memory store when none.</summary>
    public IAccountStore? Store { get; init; }

    public PortalTokens? PortalTokens { get; init; }

    /// <summary>The game server the game API hands matchmaking and rooms to; none makes a default one on first use.</summary>
    public GameServer? Game { get; init; }

    /// <summary>Answers what the game API does not; none echoes it.</summary>
    public ILocalBackendMessageHandler? Fallback { get; init; }

    /// <summary>The competitions' boards; none serves no competitions.</summary>
    public CompetitionBoards? Boards { get; init; }

    public LocalUserStateSeed? Seed { get; init; }

    /// <summary>Serves the coins, lose time-outs and paid help.</summary>
    public bool Economy { get; init; }

    /// <summary>The Logic table the economy and the rewards move the players' trees through.</summary>
    public IReadOnlyList<TavrixTableLogicItem>? Logic { get; init; }

    /// <summary>The coins of each day of the task cycle; none serves no rewards.</summary>
    public IReadOnlyDictionary<int, (int Reward, int Reward2)>? DailyQuests { get; init; }

    /// <summary>The houses; none serves no housing.</summary>
    public HouseCatalog? Houses { get; init; }

    public LoginHandlerOptions? Login { get; init; }

    public ILogger? LoginLogger { get; init; }

    /// <summary>Wraps the route table behind the login (given the parts built so far and the table's handler); a test's own handler goes here.</summary>
    public Func<LocalBackendMessages, ILocalBackendMessageHandler, ILocalBackendMessageHandler>? Wrap { get; init; }

    public TimeProvider? Time { get; init; }
}

/// <summary>
/// The local backend's messages, composed once: the login gate (<see cref="Login"/>) in front of one route table
/// (<see cref="Routes"/>) that each feature fills from its own folder — housing, rewards, economy, user state,
/// boards, game API, in this order: the order of their first-message restores and of their layers around a
/// shared answer, outermost first. What no route answers goes to the fallback. The boards and the game server
/// read the user state; they are handed it here, once it exists.
/// </summary>
/// <remarks>
/// A new server message is one route in its feature's <c>*.Routes.cs</c> (<see cref="MessageRoutes.Answer(RouteKey, MessageHandler, bool)"/>),
/// a layer when it adds to another feature's answer (<see cref="MessageRoutes.Enrich"/>, <see cref="MessageRoutes.After"/>), and a row in
/// the table test. Its per-account record goes through <see cref="Messaging.AccountServerState"/>, its type registered in the storage's JSON context.
/// </remarks>
public sealed class LocalBackendMessages
{
    public LocalBackendMessages(LocalBackendMessagesOptions options)
    {
        Store = options.Store ?? new MemoryAccountStore();
        Game = options.Game;
        Time = options.Time;
        var api = new GameApiMessageHandler(options.Fallback, options.Game);
        if (options.Boards != null) Boards = new BoardsMessageHandler(null, options.Boards, options.Game);
        // The user state used on its own (a test's own handlers in front of it) hands the rest to the game's side.
        var gameSide = new MessageRoutes();
        if (Boards != null) gameSide.Add(Boards);
        State = new UserStateMessageHandler(new MessageRouter(gameSide.Add(api), api.Fallback), options.Seed, options.Time, Store);
        if (Boards != null) Boards.UserState = State;
        if (options.Game != null) options.Game.Accounts = new UserStatePlayerAccounts(State, Store);
        if (options.Economy) Economy = new EconomyMessageHandler(State, Store, options.Logic, options.Time);
        if (options.DailyQuests != null) Rewards = new RewardsMessageHandler(null, State, Store, options.Game, options.Logic, options.DailyQuests, options.Time);
        if (options.Houses != null) Housing = new HousingMessageHandler(null, State, Store, options.Houses, options.Game, options.Time);

        Routes = new MessageRoutes();
        foreach (var feature in new IMessageFeature?[] { Housing, Rewards, Economy, State, Boards, api })
            if (feature != null) Routes.Add(feature);
        ILocalBackendMessageHandler top = new MessageRouter(Routes, api.Fallback);
        if (options.Wrap != null) top = options.Wrap(this, top);
        Login = new LoginMessageHandler(Store, options.PortalTokens, top, options.Login, options.LoginLogger);
    }

    public IAccountStore Store { get; }

    public GameServer? Game { get; }

    /// <summary>The clock the handlers run on; none is the system's (the boards and the game server keep their own).</summary>
    public TimeProvider? Time { get; }

    /// <summary>Every message behind the login gate: route key → the feature that answers it, with the layers around it.</summary>
    public MessageRoutes Routes { get; }

    public BoardsMessageHandler? Boards { get; }

    public UserStateMessageHandler State { get; }

    public EconomyMessageHandler? Economy { get; }

    public RewardsMessageHandler? Rewards { get; }

    public HousingMessageHandler? Housing { get; }

    /// <summary>The entry: every transport's messages go here (through an envelope handler where acknowledgements are kept).</summary>
    public LoginMessageHandler Login { get; }
}
