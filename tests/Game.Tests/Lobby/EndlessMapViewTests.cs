/*
 * Drives the endless map from camera moves, scene loads and user info answers, with the views
 * built on a real map strip. EndlessMapView holds two reusable fragments, and EndlessMapService
 * places them past the last map piece and fills them with levels. The service is used in order:
 * Construct with the map, then either Attach with a holder or a scene load that finds the holder
 * itself. Its IsInitialized flag is static, so a test that sets it must also clear it.
 */
using System.Numerics;
using Engine.UI;
using Framework;
using Game.Lobby;
using Game.Lobby.Map;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Lobby;

/// <summary>The endless map's fragment views on the lobby's own map strip.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class EndlessMapViewTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Its_fragments_stand_past_the_last_piece_and_the_free_one_follows_the_camera_with_its_episodes_cups()
    {
        MapView map = null!;
        EndlessMapView holder = null!;
        var service = new EndlessMapService();
        _ui.Env.OnMain(() =>
        {
            map = MapView.Build(_ui.Canvas.Owner);
            holder = map.CameraTransform!.Owner.GetComponent<EndlessMapView>()!;
            service.Construct(map);
            service.Attach(holder);
        });
        // Fragment positions are measured from the last map piece: 1000 to the right, then 5375
        // for each place, so the two fragments start at 6375 and 11750.
        var last = map.MapParents[^1].Rect().LocalPosition;
        Assert.Equal(2, holder._mapFragmentViews.Count);
        for (var i = 0; i < 2; i++)
            Assert.Equal(last + new Vector2(1000 + 5375 * (i + 1), 0), holder._mapFragmentViews[i].Owner.Rect().LocalPosition);

        // Three steps past the map's pieces, near a step's start: fragment 0 shows episode 3.
        _ui.Env.OnMain(() => EventDispatcher.Dispatch(new ChangedCameraPositionEvent(new Vector3(165 * (map.MapParents.Count + 3) + 30, 0, 0))));
        service.Dispose();
        var moved = holder._mapFragmentViews[0];
        // Fragment 0 has jumped from the first place to the third, 1000 + 5375 * 3 = 17125, over
        // fragment 1 in the second. With 15 levels to an episode, episode 3 holds levels 45 to 59.
        Assert.Equal(last + new Vector2(1000 + 5375 * 3, 0), moved.Owner.Rect().LocalPosition);
        Assert.Equal(Enumerable.Range(45, 15), moved._levels.Select(l => l.levelID));
        Assert.Equal("45", moved._levels[0].LevelNumText!.Text);
        Assert.False(EndlessMapService.IsInitialized);
    }

    /// <summary>
    /// Puts the lowest value in one cup of the last episode: for 18 and 2, episode 18 gets 3, 3, 2,
    /// 3 and the others threes throughout.
    /// </summary>
    private static List<Game.Api.Episode> Episodes(int count, int lowest) =>
        Enumerable.Range(1, count).Select(i => new Game.Api.Episode { id = i, starsArray = [3, 3, i == count ? lowest : 3, 3] }).ToList();

    [Theory]
    [InlineData(18, 3, true)] // three stars on every level of every map episode
    [InlineData(18, 2, false)] // one level of the last episode with two
    [InlineData(17, 3, false)] // fewer episodes than the map has
    public void At_the_intermediate_scene_it_asks_for_the_user_info_until_it_is_ok_and_sets_up_in_endgame_mode(int episodes, int lowest, bool endgame)
    {
        MapView map = null!;
        EndlessMapView holder = null!;
        _ui.Env.OnMain(() =>
        {
            map = MapView.Build(_ui.Canvas.Owner);
            holder = map.CameraTransform!.Owner.GetComponent<EndlessMapView>()!;
        });
        // Two refusals and then the ok. A fourth request would throw on the empty queue, so the
        // service must stop asking at the ok.
        var answers = new Queue<string>(["serviceOffline", "notLoggedIn", "ok"]);
        var asked = 0;
        var waits = new List<TimeSpan>();
        var service = new EndlessMapService
        {
            FindViews = () => [holder],
            UserInfoRequest = callback =>
            {
                asked++;
                callback(answers.Dequeue(), "Wisp", 100, 5, 0, Episodes(episodes, lowest), "", new Game.Api.MoneyboxInfo());
                return true;
            },
            RetryWait = (delay, _) =>
            {
                // Notes the delay and returns a finished task, so the retries run through without
                // real waiting and are over before the asserts.
                waits.Add(delay);
                return Task.CompletedTask;
            },
        };
        service.Construct(map);
        try
        {
            // Another scene asks nothing.
            service.OnSceneLoaded(new SceneLoadedEvent(2));
            Assert.Equal(0, asked);

            _ui.Env.OnMain(() => service.OnSceneLoaded(new SceneLoadedEvent(1)));
            Assert.Equal(3, asked);
            // Two waits for three requests: one after each refusal, none after the ok.
            Assert.Equal([EndlessMapService.UserInfoRetryDelay, EndlessMapService.UserInfoRetryDelay], waits);
            Assert.Equal("Wisp", service.UserInfo!.name);
            Assert.Equal(episodes, service.UserInfo.episodes.Count);
            Assert.Equal(endgame, service.IsEndgameMode());
            Assert.Equal(endgame, EndlessMapService.IsInitialized);
            Assert.Equal(endgame ? 2 : 0, holder._mapFragmentViews.Count);
        }
        finally
        {
            service.Dispose();
            // The flag outlives the service, and a true left by the endgame case would reach later
            // tests that expect false.
            EndlessMapService.IsInitialized = false;
        }
    }

    [Fact]
    public void Setting_it_up_without_exactly_one_holder_in_the_scene_is_an_error()
    {
        foreach (var (count, message) in new[] { (0, "can't be found"), (2, "multiple") })
        {
            // The views in the list are null on purpose: Init has to judge the count before it
            // touches a view, or a NullReferenceException would come instead of the expected
            // error.
            var service = new EndlessMapService { FindViews = () => Enumerable.Repeat<EndlessMapView>(null!, count).ToList() };
            var error = Assert.Throws<InvalidOperationException>(service.Init);
            Assert.Contains(message, error.Message);
        }
        Assert.False(EndlessMapService.IsInitialized);
    }
}
