using Backend.Client;
using Framework;
using Framework.Container;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace App.Tests;

/// <summary>The server session, the player data and the intermediate scene's choices, once the road has arrived.</summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class ShellSessionTests
{
    private static async Task<RoadHarness> Arrived()
    {
        var road = new RoadHarness();
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName), "the road did not reach the game scene");
        return road;
    }

    [Fact]
    public async Task OnlyMessagesWithABodyAreRepublishedAndALoginWithAnErrorStillCountsAsLoggedIn()
    {
        await using var road = await Arrived();
        var server = (ServerService)road.Container.Resolve<IServerService>();
        var seen = new List<string>();
        var relogins = 0;
        void OnResponse(ServerResponseEvent e) => seen.Add(e.MessageType);
        void OnRelogin(ReloginEvent _) => relogins++;
        EventDispatcher.AddListener<ServerResponseEvent>(OnResponse);
        EventDispatcher.AddListener<ReloginEvent>(OnRelogin);
        try
        {
            server.OnMessageReceived("probe.empty", "ok", null, 0);
            server.OnMessageReceived("probe.full", "ok", new TavrixObject(), 0);
            Assert.Equal(["probe.full"], seen);

            server.IsReconnect = true;
            server.OnConnectionFailed(true);
            Assert.False(server.LoggedIn);
            server.OnMessageReceived("user.login", "wrongState", new TavrixObject { ["isInRoom"] = true }, 0);
            Assert.True(server.LoggedIn);
            Assert.False(server.IsReconnect);
            Assert.True(server.IsInRoomOnLogin);
            Assert.True(relogins >= 1);
        }
        finally
        {
            EventDispatcher.RemoveListener<ServerResponseEvent>(OnResponse);
            EventDispatcher.RemoveListener<ReloginEvent>(OnRelogin);
        }
    }

    [Theory]
    [InlineData(true, 0, 1, "game")]
    [InlineData(false, 4, 1, "lobby")]
    [InlineData(false, 3, 1, "first game")]
    public async Task TheIntermediateSceneChoosesBetweenTheRunningGameTheLobbyAndTheFirstGame(bool inRoom, int tutorial, int gameLevel, string choice)
    {
        await using var road = await Arrived();
        var intermediate = road.Container.Resolve<IntermediateSceneService>();
        var user = road.Container.Resolve<UserDataService>();
        user.GameLevelID = gameLevel;
        road.Host.Preferences.SetInt(Prefs.TUTORIAL, tutorial);
        intermediate.GoToNextScene(inRoom);
        Assert.Equal(choice, intermediate.LastChoice);
    }

    [Fact]
    public async Task ThePlayersNameNeverReachesTheUploadedLogAndAnEpisodeIdOfZeroIsTheFirstEpisode()
    {
        await using var road = await Arrived();
        var user = road.Container.Resolve<UserDataService>();
        var name = user.UserInfo!.name!;
        Assert.False(string.IsNullOrEmpty(name));
        Assert.DoesNotContain(name, LogMasking.Apply("renamed " + name), StringComparison.Ordinal);

        user.EpisodeID = 0;
        user.UserInfo = null;
        Assert.Equal(0, user.GetEpisode());
        user.CheckCurrentEpisodeLevelsCompletion();
        Assert.True(user.IsAllAvailableLevelsCompleted);
    }

    [Fact]
    public async Task TheConfigurationsDeveloperSwitchTurnsDeveloperModeOnAndShowsTheVersion()
    {
        await using var road = new RoadHarness(config: c => c.SetData(new Dictionary<string, object?> { ["debug"] = true }));
        try
        {
            await road.StartBackend();
            road.Begin();
            Assert.True(road.Until(() => road.Start != null && road.Container.Resolve<AppConfig>().Initialized), "the configuration never initialised");
            road.Frames(2);
            Assert.True(DebugRoot.debug);
            var overlay = Assert.Single(road.Host.Scenes.FindComponents<ExtraInfoOverlayManager>());
            Assert.Equal(road.Host.Application.Version, overlay._versionText!.Text);
            Assert.True(overlay._versionText.Owner.ActiveInHierarchy);
        }
        finally
        {
            DebugRoot.debug = false;
        }
    }
}
