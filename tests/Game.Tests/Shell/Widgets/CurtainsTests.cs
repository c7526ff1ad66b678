/*
 * Tests the service that moves the curtains and shows a picture loading bar, and the controller
 * that disposes registered objects when the application ends. Curtain tests set a state through
 * the service, send loading events through EventDispatcher and step the host's clock to see when
 * the bar appears. The bar depends on order: closing starts listening, a request made while the
 * curtains still move starts a two-second wait, and opening or a cancel event ends it.
 * DisposablesController is static, so both classes reset it before and after a test.
 */
using Engine.UI;
using Framework;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

[Collection(ShellWidgetsCollection.Name)]
public sealed class CurtainsTests : IDisposable
{
    private readonly WidgetsHost _env = new();
    private readonly CurtainsService _service = new();
    private CurtainsView _view = null!;

    public CurtainsTests()
    {
        DisposablesController.ResetDomain();
        _env.OnMain(() =>
        {
            var root = _env.Host.Scenes.CreateObject("Curtains");
            // The root stays inactive while its parts are made and assigned, so the view first
            // becomes active with its references in place.
            root.SetActive(false);
            _view = root.AddComponent<CurtainsView>();
            var progressor = root.CreateChild("Progressor").AddComponent<ProgressBar>();
            progressor.MinValue = 0;
            // The range 0 to 3 covers the curtain values used below, among them 2 for closed.
            progressor.MaxValue = 3;
            _view.CurtainsProgressor = progressor;
            _view.GameImagesLoadingSlider = root.CreateChild("Loading").AddComponent<Slider>();
            _view.Panel = root.CreateChild("Panel");
            root.SetActive(true);
            _view.SetGameImagesLoadingSliderActiveState(false);
            _service.Construct(_view);
        });
    }

    public void Dispose()
    {
        // The service goes first, while the host and view still exist. The static controller is
        // reset last, after the host's own clean-up.
        _service.Dispose();
        _env.Dispose();
        DisposablesController.ResetDomain();
    }

    private void Main(Action action) => _env.OnMain(action);

    [Fact]
    public void ViewStartsAtTheLowestValueWithABarOfRangeOne()
    {
        Assert.Equal(0f, _service.GetCurtainsState());
        // Progress events carry fractions, so the slider must run to 1.
        Assert.Equal(1f, _view.GameImagesLoadingSlider!.MaxValue);
        // The view moves itself to the survivors scene, so a scene change does not remove it.
        Assert.True(_view.Owner.Scene == _env.Host.Scenes.Survivors);
    }

    [Fact]
    public void ClosingStartsListeningAtOnceWhileTheCurtainsStillMove()
    {
        // With false the curtains move over time instead of jumping. The value is still below 2
        // straight after the call and exactly 2 a second later, while listening is on from the
        // start.
        Main(() => _service.SetCurtainsState(CurtainsStates.Closed, false));
        Assert.True(_service.IsListeningToImagesLoading);
        Assert.True(_service.GetCurtainsState() < 2f);
        _env.Seconds(1);
        Assert.Equal(2f, _service.GetCurtainsState());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void AnyOtherValueStopsListening(float value)
    {
        // Closing first turns listening on, so the next step really tests that another value turns
        // it off. Setting the same value again must not turn it back on.
        Main(() => _service.SetCurtainsState(CurtainsStates.Closed, true));
        Main(() => _service.SetCurtainsState(value, true));
        Assert.False(_service.IsListeningToImagesLoading);
        Assert.Equal(value, _service.GetCurtainsState());
        Main(() => _service.SetCurtainsState(value, true));
        Assert.False(_service.IsListeningToImagesLoading);
    }

    [Fact]
    public void PanelIsShownAndHiddenAsAWhole()
    {
        Main(() => _service.SetPanelActiveState(false));
        Assert.False(_view.Panel!.ActiveSelf);
        Main(() => _service.SetPanelActiveState(true));
        Assert.True(_view.Panel.ActiveSelf);
    }

    [Fact]
    public void AWaitForPicturesWhileTheCurtainsCloseShowsTheBarTwoSecondsLater()
    {
        // The request comes while the curtains still move towards closed: more than 0.1 away from 2.
        Main(() => _service.SetCurtainsState(CurtainsStates.Closed, false));
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(true)));
        // The checks at 1.8 and 2.2 seconds bracket the two-second wait.
        _env.Seconds(1.8);
        Assert.False(_view.IsLoadingBarShown);
        _env.Seconds(0.4);
        Assert.True(_view.IsLoadingBarShown);
        Main(() => EventDispatcher.Dispatch(new SetGameImagesLoadingProgressEvent(0.25f)));
        Assert.Equal(0.25f, _view.GameImagesLoadingSlider!.Value);
        // Hiding has no wait: the bar is gone as soon as the event is handled.
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(false)));
        Assert.False(_view.IsLoadingBarShown);
    }

    [Fact]
    public void ARequestWithTheCurtainsAlreadyClosedSwitchesTheBarOff()
    {
        // With true the curtains are at 2 at once, so the request finds them within 0.1 of closed.
        // It then ends listening instead of starting the wait, and even three seconds later no bar
        // shows.
        Main(() => _service.SetCurtainsState(CurtainsStates.Closed, true));
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(true)));
        Assert.False(_service.IsListeningToImagesLoading);
        _env.Seconds(3);
        Assert.False(_view.IsLoadingBarShown);
    }

    [Fact]
    public void PicturesArrivingOrCurtainsOpeningWithinTwoSecondsNeverShowTheBar()
    {
        Main(() => _service.SetCurtainsState(CurtainsStates.Closed, false));
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(true)));
        _env.Seconds(1);
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(false)));
        // Runs well past the two-second mark, where a wait that was not cancelled would have shown
        // the bar.
        _env.Seconds(3);
        Assert.False(_view.IsLoadingBarShown);

        // Goes back to the start so that closing moves the curtains again. From the closed
        // position the next request would be refused and the wait never begin.
        Main(() => _service.SetCurtainsState(CurtainsStates.Start, true));
        Main(() => _service.SetCurtainsState(CurtainsStates.Closed, false));
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(true)));
        _env.Seconds(1);
        Main(() => _service.SetCurtainsState(CurtainsStates.Opened, false));
        _env.Seconds(3);
        Assert.False(_view.IsLoadingBarShown);
        // The curtains are open and nothing is listening, so this request has no effect.
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(true)));
        _env.Seconds(3);
        Assert.False(_view.IsLoadingBarShown);
    }

    [Fact]
    public void OpeningTheCurtainsHidesAShowingBar()
    {
        Main(() => _service.SetCurtainsState(CurtainsStates.Closed, false));
        Main(() => EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(true)));
        _env.Seconds(2.2);
        Assert.True(_view.IsLoadingBarShown);
        Main(() => _service.SetCurtainsState(CurtainsStates.Opened, false));
        // No time is stepped after the call: the bar goes when opening starts, not when the
        // curtains have finished moving.
        Assert.False(_view.IsLoadingBarShown);
    }
}

[Collection(ShellWidgetsCollection.Name)]
public sealed class DisposablesControllerTests : IDisposable
{
    private readonly WidgetsHost _env = new();

    /// <summary>
    /// The controller is static, so objects registered by an earlier test would otherwise change
    /// the counts here.
    /// </summary>
    public DisposablesControllerTests() => DisposablesController.ResetDomain();

    public void Dispose()
    {
        _env.Dispose();
        DisposablesController.ResetDomain();
    }

    private sealed class Probe(List<string> log, string name, bool fail = false) : DisposableClass
    {
        public int Disposed { get; private set; }

        public override void Dispose()
        {
            Disposed++;
            // The name is logged before the throw, so a failing probe still shows its place in the
            // order.
            log.Add(name);
            if (fail)
                throw new InvalidOperationException(name);
        }
    }

    [Fact]
    public void InitializeTwiceRegistersOnce()
    {
        var log = new List<string>();
        _env.OnMain(() =>
        {
            var probe = new Probe(log, "a");
            probe.Initialize();
            // The second call must not register again, or the controller would hold the probe
            // twice and dispose it twice.
            probe.Initialize();
            Assert.True(probe.IsInitialized);
            Assert.Equal(1, DisposablesController.Instance!.Count);
        });
    }

    [Fact]
    public void TaggingTwiceDisposesTheFirstAndUnknownTagsDoNothing()
    {
        var log = new List<string>();
        _env.OnMain(() =>
        {
            var controller = DisposablesController.Instance!;
            var first = new Probe(log, "first");
            var second = new Probe(log, "second");
            controller.DisposeByTag("never");
            Assert.Same(first, controller.TagDisposable(first, "t"));
            // A tag holds one object. Giving it to another disposes the previous holder at once,
            // which is why "first" is logged before any DisposeByTag("t").
            controller.TagDisposable(second, "t");
            Assert.Equal(["first"], log);
            controller.DisposeByTag("t");
            // The tag was removed by the call before, so this does nothing and "second" is logged
            // once.
            controller.DisposeByTag("t");
            Assert.Equal(["first", "second"], log);
            Assert.Equal(0, controller.TaggedCount);
        });
    }

    [Fact]
    public void DisposeAllGoesInOrderListThenTagsEvenWhenOneThrows()
    {
        var log = new List<string>();
        _env.OnMain(() =>
        {
            new Probe(log, "one").Initialize();
            // The exception from this probe must neither stop the ones after it nor leave
            // DisposeAll, since the count check that follows has to run.
            new Probe(log, "two", fail: true).Initialize();
            new Probe(log, "three").Initialize();
            DisposablesController.Instance!.TagDisposable(new Probe(log, "tagged"), "x");
            DisposablesController.Instance.DisposeAll();
            Assert.Equal(0, DisposablesController.Instance.Count);
        });
        // Registered objects go in the order they were added, and tagged ones follow.
        Assert.Equal(["one", "two", "three", "tagged"], log);
    }

    [Fact]
    public void ApplicationEndDisposesEverythingAndOneInstanceSurvivesSceneChanges()
    {
        var log = new List<string>();
        _env.OnMain(() =>
        {
            new Probe(log, "one").Initialize();
            Assert.Same(DisposablesController.Instance, DisposablesController.Instance);
            Assert.Equal(_env.Host.Scenes.Survivors, DisposablesController.Instance!.Owner.Scene);
            Assert.Equal(typeof(DisposablesController).FullName, DisposablesController.Instance.Name);
        });
        // Shutdown disposes what is registered and clears Instance. It runs outside OnMain, and
        // the log is read before the fixture's own clean-up so that the disposal can come just
        // from here.
        _env.Host.Shutdown();
        Assert.Equal(["one"], log);
        Assert.Null(DisposablesController.Instance);
    }
}
