using Framework.Container;
using Game.Api;
using Game.Competitive;
using Game.Lobby;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using LocalBackend.Boards;

namespace App.Tests;

/// <summary>
/// A battle royale game played from the lobby in this process against the local backend, its
/// competitions on a clock in the middle of a season: the lobby's return opens the battle royale screen
/// and the curtains, with no "Connection lost".
/// </summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class RoyaleReturnTests
{

    /// <summary>A Wednesday noon: the season's play stage (its last day is the prize stage).</summary>
    private sealed class MidSeason : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    }

    private static T Get<T>(RoadHarness road) where T : class => (T)road.Container.Resolve(typeof(T))!;

    [Fact]
    public async Task AFinishedRoyaleGameReturnsToTheLobbyWithTheBattleRoyaleScreenOpen()
    {
        RoadHarness? harness = null;
        var boards = new CompetitionBoards(new BoardsOptions(), new MidSeason());
        await using var road = harness = new RoadHarness(inner => new BoardsMessageHandler(inner, boards, harness!.Game), withGame: true);
        await road.StartBackend();
        road.Begin();
        road.ToLobby();
        Assert.Equal(BoardsMessageHandler.PlayStage, Get<UserDataService>(road).UserInfo?.royaleStage);

        // As the battle royale screen's Play asks for it.
        Assert.True(road.Until(() =>
        {
            if (road.Host.Time.FrameCount % 30 == 0) Framework.EventDispatcher.Dispatch(new ManualNextGameEvent(1, GameMode.Royale));
            return road.ActiveScene == ScenesInfo.GameSceneName;
        }, 60), "no royale game");
        var room = Get<RoomService>(road);
        var states = Get<RoomStatesService>(road);
        var context = Get<ITavrixContextHolder>(road).Context;
        var diffs = Get<ITableService>(road).GetBattleRoyaleGameLevel(room.LevelID).diffAmount;
        // One find at a time at a person's pace: a flood of taps queues the room's own requests behind it.
        var finds = new PacedFinds(diffs);
        Assert.True(road.Until(() =>
        {
            if (room.IsGameReady && room.RoomData is { } data && !data.state.Contains("end", StringComparison.Ordinal)) finds.Step(context.Api.Room, data);
            return states.IsGameFinished;
        }, 180), "the royale game did not end");
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.MainSceneName, 90), "no return to the lobby");

        var lobby = Get<LobbyService>(road);
        Assert.True(road.Until(() => lobby.ReturnSeconds > 0 || road.Popups.IsPopupVisible<DisconnectPopup>(), 60), "the curtains stayed closed");
        Assert.False(road.Popups.IsPopupVisible<DisconnectPopup>(), "\"Connection lost\" after the royale game");
        var holder = Assert.Single(road.Host.Scenes.FindComponents<BattleRoyaleView>());
        Assert.True(holder.BattleRoyaleViewManager is { IsDestroyed: false } screen && screen.Owner.ActiveInHierarchy, "the battle royale screen is not open");
    }
}
