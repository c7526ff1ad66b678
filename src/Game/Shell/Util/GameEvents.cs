using System.Numerics;
using Backend.Client;
using Engine.UI;
using Framework;

namespace Game.Shell.Util;

// The shell's shared events on the EventDispatcher: one small value per occurrence, copied on send.
// ServerResponseEvent lives beside ServerService.

public enum GameMode
{
    Classic = 0,
    Royale = 1,
}

/// <summary>The coin payment that failed for lack of coins.</summary>
public enum NotEnoughMoneyType
{
    PayTimeout = 0,
    WinnerChestReplay = 1,
    PayMiss = 2,
    PayHint = 3,
}

/// <summary>A scene became the active scene (build index: 1 intermediate, 2 main, 3 game).</summary>
public readonly record struct SceneLoadedEvent(int Scene) : IEvent;

public readonly record struct SceneUnloadedEvent(int Scene) : IEvent;

public readonly record struct ApplicationPauseEvent(bool Pause) : IEvent;

public readonly record struct ApplicationFocusEvent(bool Focus) : IEvent;

/// <summary>A localised loading-stage text for the preloader.</summary>
public readonly record struct LoadStageChangedEvent(string LoadingStageText) : IEvent;

public readonly record struct LoginEvent(int UserId) : IEvent;

/// <summary>A drag that started on a map level cup, passed on to the map camera.</summary>
public readonly record struct LevelCupDragEvent(PointerEventData EventData) : IEvent;

public readonly record struct EpisodeGateDragEvent(PointerEventData EventData) : IEvent;

public readonly record struct ChangedCameraPositionEvent(Vector3 Position) : IEvent;

/// <summary>Difference <see cref="Index"/> was found; its outline mark shows in <see cref="Color"/>.</summary>
public readonly record struct MarkFoundEvent(int Index, Color Color) : IEvent;

/// <summary>A tap on picture <see cref="ImageID"/>, to be judged.</summary>
public readonly record struct MarkClickEvent(Vector2 Pos, int ImageID) : IEvent;

/// <summary>The map's level cups were rearranged; their stars are set again.</summary>
public readonly record struct SetGameLevelsStarsEvent(List<Game.Lobby.Level> Levels) : IEvent;

/// <summary>A leaderboard row asks to be filled.</summary>
public readonly record struct InitLeaderboardItemEvent(Game.Competitive.LeaderboardObjectModel LeaderboardObjectModel, Game.Competitive.LeaderboardItem LeaderboardItem, int LbType) : IEvent;

/// <summary>A champion tournament row asks to be filled.</summary>
public readonly record struct InitChampionLeaderboardItemEvent(Game.Competitive.ChampionPlayerDataModel LeaderboardObjectModel, Game.Competitive.ChampionLeaderboardItem LeaderboardItem, int LbType) : IEvent;

/// <summary>A lobby map piece failed after its retries; the player is offered the disconnect screen.</summary>
public readonly record struct MapLoadFailedEvent(int MapId) : IEvent;

public readonly record struct SetMisclicCountEvent(int Count) : IEvent;

public readonly record struct GameFinishEvent(TavrixObject? Data) : IEvent;

public readonly record struct RoyaleGameFinishEvent(TavrixObject? Data, string ErrorCode) : IEvent;

public readonly record struct GameRoundResponseEvent(TavrixObject? Data, string ErrorCode) : IEvent;

public readonly record struct RoyaleRoundResponseEvent(TavrixObject? Data, string ErrorCode) : IEvent;

/// <summary>The next picture of the game; <see cref="Value"/> marks a replay after a rejoin.</summary>
public readonly record struct ImageChangeEvent(TavrixObject? Data, bool Value) : IEvent;

public readonly record struct TutorialRoomWrongStateEvent(int LevelId, GameMode CurrentGameMode) : IEvent;

/// <summary>The player leaves the running game: "ExitWindow", "PenaltyWindow" or "RoundResults".</summary>
public readonly record struct GameLeaveEvent(string Reason) : IEvent;

public readonly record struct ManualNextGameEvent(int LevelId, GameMode GameMode) : IEvent;

public readonly record struct NextGameEvent(int LevelId, GameMode GameMode) : IEvent;

/// <summary>A game start is (true) or is no longer (false) under way.</summary>
public readonly record struct IsPlayEvent(bool Value) : IEvent;

public readonly record struct IsRaceEvent(bool Value) : IEvent;

public readonly record struct NotEnoughMoneyEvent(NotEnoughMoneyType Type, int CoinsCount) : IEvent;

/// <summary>One step of a coin-counter animation; the lobby shows <see cref="Coins"/>.</summary>
public readonly record struct CoinsChangeAnimEvent(int Coins) : IEvent;

public readonly record struct UpdateCurrencyEvent(string Value) : IEvent;

public readonly record struct LogicVarIncRequestEvent(string Name) : IEvent;

public readonly record struct AttrSetEvent(string AttrName, object? Val) : IEvent;

public readonly record struct SetOptionUserNameEvent(string Name, bool FromView) : IEvent;

public readonly record struct LeaderboardRewardEvent(TavrixObject? Data) : IEvent;

public readonly record struct LeaderboardInitedEvent(bool ChangePos, Action? Callback) : IEvent;

public readonly record struct GetPrevLeaderboardEvent(int Place, int Limit) : IEvent;

/// <summary>True scrolls the weekly panel to the player's own place, false to the top.</summary>
public readonly record struct SwitcherEvent(bool State) : IEvent;

public readonly record struct RefreshScrollViewEvent(bool Reset) : IEvent;

public readonly record struct ShowBattleRoyaleViewEvent(string Attr) : IEvent;

public readonly record struct ShowHousingViewEvent(string Attr) : IEvent;

public readonly record struct SwitchGameImagesLoadingBarEvent(bool Value) : IEvent;

public readonly record struct SetGameImagesLoadingProgressEvent(float Value) : IEvent;

/// <summary>Give up the current match: the server session disconnects and starts again.</summary>
public readonly record struct GameResetEvent : IEvent;

/// <summary>The connection was dropped for a full reconnect.</summary>
public readonly record struct DisconnectEvent : IEvent;

public readonly record struct AttemptsToReconnectEvent : IEvent;

public readonly record struct ReconnectEvent : IEvent;

/// <summary>A "user.login" reply arrived; the player's data are loaded again.</summary>
public readonly record struct ReloginEvent : IEvent;

public readonly record struct SendLogEvent : IEvent;

/// <summary>The log upload a <see cref="SendLogEvent"/> started has ended; <paramref name="Sent"/> when the reporter took it.</summary>
public readonly record struct LogSentEvent(bool Sent) : IEvent;

/// <summary>A downloadable asset failed; the bundles switch to their fallback path.</summary>
public readonly record struct OnAddressableLoadFailed : IEvent;

/// <summary>The result: all user attributes arrived ("attr.getAll" answered), sent by the player data service; <see cref="GetAllAttrsEvent"/> is the request.</summary>
public readonly record struct GetAllAttributesEvent : IEvent;

/// <summary>The request: asks the player data service for all user attributes again; <see cref="GetAllAttributesEvent"/> tells when they arrived.</summary>
public readonly record struct GetAllAttrsEvent : IEvent;

public readonly record struct GetLogicEvent : IEvent;

public readonly record struct GetBadgesEvent : IEvent;

public readonly record struct EventProcessTavrixMessage : IEvent;

public readonly record struct IncVarEvent : IEvent;

public readonly record struct RoyaleRewardEvent : IEvent;

public readonly record struct UsernameUpdatedEvent : IEvent;

public readonly record struct PrevTopPlaceReceivedEvent : IEvent;

public readonly record struct GetLBRewardEvent : IEvent;

public readonly record struct PopupQueueCompleteEvent : IEvent;

public readonly record struct PopupHiddenEvent : IEvent;

public readonly record struct GamePayTimeoutEvent : IEvent;

/// <summary>Paying to skip the lose timeout succeeded.</summary>
public readonly record struct GamePayNoTimeoutEvent : IEvent;

public readonly record struct GamePayMissEvent : IEvent;

/// <summary>The request: the winner chest's replay button asks the player data service to pay for a replay; <see cref="EventWinnerChestReplay"/> is the result.</summary>
public readonly record struct WinnerChestReplayEvent : IEvent;

/// <summary>The result: the backend accepted the coins for a winner-chest replay; <see cref="WinnerChestReplayEvent"/> is the request.</summary>
public readonly record struct EventWinnerChestReplay : IEvent;

public readonly record struct ClassicGameWonEvent : IEvent;

public readonly record struct LobbyGameLeaveEvent : IEvent;

public readonly record struct RoomJoinWrongStateEvent : IEvent;

public readonly record struct HintRequestEvent : IEvent;

public readonly record struct TutorialHintArrowEvent : IEvent;

public readonly record struct WinStarEvent : IEvent;

public readonly record struct ChestCloseEvent : IEvent;

public readonly record struct KeyHolderCloseEvent : IEvent;

public readonly record struct CheckEpisodeChestEvent : IEvent;

public readonly record struct UpdateGateStatesEvent : IEvent;

public readonly record struct MoveViewCameraEvent : IEvent;

public readonly record struct UdpateLevelsInfinityMapEvent : IEvent;

public readonly record struct HideHousingViewEvent : IEvent;

/// <summary>A special offer became active: the offer button's attention icon shows.</summary>
public readonly record struct OfferActiveEvent : IEvent;

/// <summary>The special offer ran out: the attention icon hides.</summary>
public readonly record struct OfferInactiveEvent : IEvent;

public readonly record struct FacebookInitEvent : IEvent;

public readonly record struct CheckAllFeaturesEvent : IEvent;

public readonly record struct GameReadyEvent : IEvent;

public readonly record struct DebugLoseEvent : IEvent;

public readonly record struct ShutterResetEvent : IEvent;

public readonly record struct DebugImageCompleteEvent : IEvent;
