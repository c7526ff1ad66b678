/*
 * Checks the start values of the game state, the Unix epoch, and a stopwatch that sums frame time
 * while scene 3 is loaded. The stopwatch tests drive an engine host by hand: an event is posted to
 * the main thread, and RunFrame delivers it and then runs the loop's step, so a load already
 * counts in the frame that carries it.
 */
using Engine;
using Framework;
using Game.Player.Data;
using Game.Shell.Util;

namespace Game.Tests.Player;

public sealed class SessionStateTests
{
    [Fact]
    public void NewGameStateHasItsStartValues()
    {
        var state = new GameStateService();
        var trueAtStart = new[]
        {
            nameof(GameStateService.IsFinishWindowOpened), nameof(GameStateService.IsFirstTimeStart),
            nameof(GameStateService.IsFirstTimeMainSceneLoaded), nameof(GameStateService.MainSceneReady),
        };
        var properties = typeof(GameStateService).GetProperties();
        // The count makes a new property fail here until its start value has been considered; a
        // bool missing from the list above must start as false.
        Assert.Equal(27, properties.Length);
        foreach (var property in properties)
        {
            var value = property.GetValue(state);
            object expected = value switch
            {
                bool => trueAtStart.Contains(property.Name),
                int => 0,
                float => 0f,
                _ => throw new InvalidOperationException(property.Name),
            };
            Assert.True(Equals(expected, value), property.Name);
        }
    }

    [Fact]
    public void UnixEpochPlusZeroIsTheUtcEpoch()
    {
        var epoch = new UnixEpochService().UnixEpoch;
        // Kind is checked on its own because DateTime equality compares ticks and ignores it.
        Assert.Equal(DateTimeKind.Utc, epoch.Kind);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(0).UtcDateTime, epoch.AddSeconds(0));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).UtcDateTime, epoch.AddSeconds(1_700_000_000));
    }
}

/// <summary>The stopwatch hears scene events on the shared bus; these tests run alone.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class GameStopwatchTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly GameStopwatchService _stopwatch;

    public GameStopwatchTests() => _stopwatch = new GameStopwatchService(_host);

    public void Dispose()
    {
        _stopwatch.Dispose();
        _host.Dispose();
    }

    private void Frame(IEvent? e = null)
    {
        if (e != null) _host.MainThread.Post(() => EventDispatcher.Dispatch(e));
        _host.RunFrame();
    }

    private float Step => _host.Time.UnscaledDeltaTime;

    [Fact]
    public void CountsWhileTheGameSceneIsLoadedAndDropsToZeroAtTheStepAfterUnload()
    {
        Frame();
        Frame(new SceneLoadedEvent(3));
        for (var i = 0; i < 9; i++) Frame();
        // The load frame and the nine after it give ten steps; the frame before the load adds
        // nothing.
        Assert.Equal(10 * Step, _stopwatch.GameStopwatch, 4);

        _host.MainThread.Post(() =>
        {
            EventDispatcher.Dispatch(new SceneUnloadedEvent(3));
            // Kept until the loop's next step.
            Assert.Equal(10 * Step, _stopwatch.GameStopwatch, 4);
        });
        _host.RunFrame();
        Assert.Equal(0f, _stopwatch.GameStopwatch);
        Frame();
        Assert.Equal(0f, _stopwatch.GameStopwatch);
    }

    [Fact]
    public void OtherScenesDoNotStartIt()
    {
        Frame(new SceneLoadedEvent(2));
        Frame();
        Frame(new SceneUnloadedEvent(2));
        Assert.Equal(0f, _stopwatch.GameStopwatch);
    }

    [Fact]
    public void ReloadingTheGameSceneBeforeTheNextStepCountsOnceFromZero()
    {
        Frame(new SceneLoadedEvent(3));
        Frame();
        // Both events go out in one post, so no loop step falls between them.
        _host.MainThread.Post(() =>
        {
            EventDispatcher.Dispatch(new SceneUnloadedEvent(3));
            EventDispatcher.Dispatch(new SceneLoadedEvent(3));
        });
        _host.RunFrame();
        Frame();
        Frame();
        // The reload frame and the two after it make 3 steps. Keeping the two from before the
        // unload would give 5, and a second loop running beside the first would give more.
        Assert.Equal(3 * Step, _stopwatch.GameStopwatch, 4);
    }
}
