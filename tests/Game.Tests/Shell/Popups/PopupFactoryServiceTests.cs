/*
 * Drives a PopupFactoryService on a UI host with small popup and view pairs, one for each opening
 * rule: plain, top-level, queue-locked, background and downloaded. The constructor builds
 * templates under an inactive root, registers them in a container and records three events in
 * _events. Tests then show popups on the main thread and step frames or seconds before reading the
 * outcome. Timers, event listeners and the SlowPopup members are static, so the constructor resets
 * what a test could inherit and Dispose removes what it added.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Shell.Popups;

/// <summary>
/// Ties a view to its popup type through ServiceType and counts Init calls, so a test can tell that
/// one opening initialises its view once.
/// </summary>
public class TestView<TPopup> : HideOnBackPressedPopupView
{
    public int Inits;

    public override Type ServiceType => typeof(TPopup);

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        Inits++;
    }
}

public sealed class PlainView : TestView<PlainPopup>;
public sealed class OtherView : TestView<OtherPopup>;
public sealed class TopView : TestView<TopPopup>;
public sealed class LockedView : TestView<LockedPopup>;
public sealed class BackView : TestView<BackPopup>;
public sealed class SlowView : TestView<SlowPopup>;

/// <summary>
/// Carries no marker interface, so the factory refuses it while another ordinary popup is open. It
/// is left unsealed because UnregisteredPopup derives from it.
/// </summary>
public class PlainPopup : BasePopup
{
    public override Type ViewType => typeof(PlainView);
}

public sealed class OtherPopup : BasePopup
{
    public override Type ViewType => typeof(OtherView);
}

/// <summary>
/// The ITopLevelPopup marker lets it open while a plain popup is already showing.
/// </summary>
public sealed class TopPopup : BasePopup, ITopLevelPopup
{
    public override Type ViewType => typeof(TopView);
}

/// <summary>
/// The ILockedByQueuePopup marker keeps it closed while the queue has entries, even when nothing is
/// on the canvas.
/// </summary>
public sealed class LockedPopup : BasePopup, ILockedByQueuePopup
{
    public override Type ViewType => typeof(LockedView);
}

/// <summary>
/// The IBackgroundPopup marker means that it does not occupy the canvas, so a plain popup can still
/// open after it.
/// </summary>
public sealed class BackPopup : BasePopup, IBackgroundPopup
{
    public override Type ViewType => typeof(BackView);
}

/// <summary>
/// Counts ReleaseAsset calls and does not pass them to the base class, so a test can check when and
/// how often the asset is let go.
/// </summary>
public sealed class CountingReference() : FastAssetReferenceGameObject("slow-view")
{
    public int Released;

    public override void ReleaseAsset() => Released++;
}

/// <summary>A downloadable popup whose download the test finishes by hand.</summary>
public sealed class SlowPopup : AddressablePopup
{
    /// <summary>
    /// Replaced before each test, because a completed TaskCompletionSource cannot be reopened and
    /// the next slow popup would find its download already done.
    /// </summary>
    public static TaskCompletionSource Gate = new();
    /// <summary>
    /// One instance serves all slow popups, so its count has to be set back to zero before each
    /// test.
    /// </summary>
    public static readonly CountingReference Reference = new();
    /// <summary>
    /// Set by the test constructor, since the view must be made on the current host's canvas.
    /// InstantiateViewAsync needs it to be set by the time the gate opens.
    /// </summary>
    public static Func<SceneObject>? MakeView;

    public override Type ViewType => typeof(SlowView);

    public override FastAssetReferenceGameObject GetAssetReference() => Reference;

    /// <summary>
    /// The gate is the only loading task, so the popup stays opened but invisible until a test
    /// completes it.
    /// </summary>
    public override Task[] GetLoadingTasks() => [Gate.Task];

    public override Task<object?> InstantiateViewAsync(FastAssetReferenceGameObject reference) => Task.FromResult<object?>(MakeView!());
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters because they share
/// static timers, listeners and SlowPopup members.
/// </summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class PopupFactoryServiceTests : IDisposable
{
    private readonly UiHost _ui = new();
    /// <summary>
    /// The flag starts false to hold the queue back in the lobby; the queue tests set it and
    /// IsDailyRewardRequested to true when they want queued popups to open.
    /// </summary>
    private readonly GameStateService _state = new() { IsFinishWindowOpened = false };
    private readonly PopupFactoryService _factory;
    private readonly List<string> _events = [];
    /// <summary>
    /// Static, so its events add up over the tests of this class. A test has to compare with the
    /// count it read at its start, not with zero.
    /// </summary>
    private static readonly RecordingDisconnectTracker Analytics = new();

    private sealed class RecordingDisconnectTracker : IDisconnectWindowTracker
    {
        public List<string> Events { get; } = [];

        public void TrackDisconnectWindow() => Events.Add("Disconnect Window");
    }
    private readonly SceneObject _templates;

    public PopupFactoryServiceTests()
    {
        TimersController.Clear();
        SlowPopup.Gate = new TaskCompletionSource();
        SlowPopup.Reference.Released = 0;
        var host = _ui.Env.Host;
        _templates = host.Scenes.CreateObject("Templates");
        // With the root inactive, the templates below it stay inactive too, and only their copies
        // on the canvas come to life.
        _templates.SetActive(false);
        var builder = new DIService();
        // Transient, so each ShowPopup call gets a new popup object. Showing TopPopup twice and
        // comparing the two objects depends on this.
        builder.RegisterTransient<PlainPopup>();
        builder.RegisterTransient<OtherPopup>();
        builder.RegisterTransient<TopPopup>();
        builder.RegisterTransient<LockedPopup>();
        builder.RegisterTransient<BackPopup>();
        builder.RegisterTransient<SlowPopup>();
        builder.RegisterComponentInTemplateCopy(Template<PlainView>("Plain"), _ui.Canvas.Owner);
        builder.RegisterComponentInTemplateCopy(Template<OtherView>("Other"), _ui.Canvas.Owner);
        builder.RegisterComponentInTemplateCopy(Template<TopView>("Top"), _ui.Canvas.Owner);
        builder.RegisterComponentInTemplateCopy(Template<LockedView>("Locked"), _ui.Canvas.Owner);
        builder.RegisterComponentInTemplateCopy(Template<BackView>("Back"), _ui.Canvas.Owner);
        Game.Shell.ShellRegistration.RegisterPopups(builder, () => _ui.Canvas.Owner);
        builder.RegisterInstance<IDisconnectWindowTracker>(Analytics);
        var container = builder.GenerateContainer(false);
        container.Host = host;
        _factory = new PopupFactoryService(container, _state, null);
        // SlowPopup has no template in the container, so its view is put together here, as if it
        // came from the downloaded asset.
        SlowPopup.MakeView = () =>
        {
            var o = _ui.Canvas.Owner.CreateUiChild("SlowCopy");
            o.AddComponent<Popup>().PopupName = "Slow";
            o.AddComponent<SlowView>();
            return o;
        };
        EventDispatcher.AddListener<PopupHiddenEvent>(OnHidden);
        EventDispatcher.AddListener<PopupQueueCompleteEvent>(OnQueueComplete);
        EventDispatcher.AddListener<ReconnectEvent>(OnReconnect);
    }

    public void Dispose()
    {
        // The dispatcher is static: without these removals it would go on calling this finished
        // instance during later tests.
        EventDispatcher.RemoveListener<PopupHiddenEvent>(OnHidden);
        EventDispatcher.RemoveListener<PopupQueueCompleteEvent>(OnQueueComplete);
        EventDispatcher.RemoveListener<ReconnectEvent>(OnReconnect);
        _factory.Dispose();
        TimersController.Clear();
        _ui.Dispose();
    }

    private void OnHidden(PopupHiddenEvent _) => _events.Add("hidden");

    private void OnQueueComplete(PopupQueueCompleteEvent _) => _events.Add("complete");

    private void OnReconnect(ReconnectEvent _) => _events.Add("reconnect");

    /// <summary>
    /// Makes a 400 by 300 card under the inactive root, with a Popup and the wanted view on it, and
    /// returns the view for the container to copy.
    /// </summary>
    private T Template<T>(string name) where T : PopupView, new()
    {
        var o = _templates.CreateUiChild(name);
        o.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        o.AddComponent<Popup>().PopupName = name;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Runs ShowPopup on the main thread and returns its result, so OnMain must have finished the
    /// action when it returns. A null result means the popup could not be resolved, while a refused
    /// popup comes back as an object whose IsVisible is false.
    /// </summary>
    private T? Show<T>(params object[] args) where T : class, IPopupService
    {
        T? popup = null;
        _ui.Env.OnMain(() => popup = _factory.ShowPopup<T>(args));
        return popup;
    }

    private void Main(Action action) => _ui.Env.OnMain(action);

    [Fact]
    public void APopupOpensWithAFreshCopyOfItsTemplateAndHidesThroughItsView()
    {
        var popup = Show<PlainPopup>()!;
        _ui.Frames(30);
        Assert.True(popup.IsVisible);
        Assert.True(_factory.IsPopupVisible<PlainPopup>());
        var view = Assert.IsType<PlainView>(popup.PopupView);
        Assert.Equal(1, view.Inits);
        Assert.NotSame(_templates, view.Owner.Parent);

        Main(() => view.HidePopup());
        _ui.Frames(30);
        Assert.False(_factory.IsPopupOpened<PlainPopup>());
        Assert.True(view.Owner.IsDestroyed);
        Assert.Equal(1, _events.Count(e => e == "hidden"));
    }

    [Fact]
    public void APlainPopupIsRefusedOverAnotherButATopLevelOneOpens()
    {
        Show<PlainPopup>();
        // A refused popup is still returned, but it is neither visible nor entered among the
        // opened ones.
        var refused = Show<OtherPopup>()!;
        Assert.False(refused.IsVisible);
        Assert.False(_factory.IsPopupOpened<OtherPopup>());

        var top = Show<TopPopup>()!;
        Assert.True(top.IsVisible);
    }

    [Fact]
    public void ShowingAnOpenTypeAgainHidesTheOlderOneAndReplacesItsEntry()
    {
        var first = Show<TopPopup>()!;
        var firstView = first.PopupView!;
        var second = Show<TopPopup>()!;
        // The older popup is already invisible when the second call returns, while its view object
        // is given some frames to be destroyed. The entry is looked up by type, so it must now
        // hold the newer object.
        Assert.False(first.IsVisible);
        Assert.True(_factory.TryGetPopup<TopPopup>(out var entry));
        Assert.Same(second, entry);
        _ui.Frames(30);
        Assert.True(firstView.Owner.IsDestroyed);
        Assert.True(second.IsVisible);
    }

    [Fact]
    public void BackgroundConnectionAndDisconnectPopupsLeaveTheCanvasEmpty()
    {
        Show<BackPopup>();
        Show<ConnectionProblemPopup>();
        Show<DisconnectPopup>();
        Assert.True(_factory.IsPopupCanvasEmpty());
        // Three popups are open, yet only one is counted without the flag and the canvas still
        // passes as empty. That is why the PlainPopup below may open, and it then occupies the
        // canvas.
        Assert.Equal(1, _factory.GetActivePopupCount(false));
        Assert.Equal(3, _factory.GetActivePopupCount(true));
        Assert.True(Show<PlainPopup>()!.IsVisible);
        Assert.False(_factory.IsPopupCanvasEmpty());
    }

    [Fact]
    public void QueuedPopupsOpenOneAtATimeOnceTheLobbyAllowsIt()
    {
        var shown = new List<string>();
        Main(() =>
        {
            _factory.AddPopupToQueue<PlainPopup>(p => shown.Add("plain"));
            _factory.AddPopupToQueue<OtherPopup>(p => shown.Add("other"));
            _factory.AddPopupToQueue<PlainPopup>(p => shown.Add("again"));
        });
        // Three calls leave two entries: PlainPopup is already queued when it is added again, so
        // the "again" callback never runs.
        Assert.Equal(2, _factory.PopupQueue.Count);

        // A locked popup waits for the queue even on an empty canvas.
        var locked = Show<LockedPopup>()!;
        Assert.False(locked.IsVisible);

        _ui.Frames(5);
        Assert.Empty(shown);
        _state.IsDailyRewardRequested = true;
        _state.IsFinishWindowOpened = true;
        _ui.Frames(5);
        Assert.Equal(["plain"], shown);
        Assert.True(_factory.IsPopupInQueue<OtherPopup>());

        // The next entry opens only after the popup before it has been hidden, so the test closes
        // PlainPopup to let OtherPopup through.
        Main(() => { _factory.TryGetPopup<PlainPopup>(out var p); p!.Hide(); });
        _ui.Frames(5);
        Assert.Equal(["plain", "other"], shown);
        Assert.True(_factory.IsQueueEmpty());

        Main(() => { _factory.TryGetPopup<OtherPopup>(out var p); p!.Hide(); });
        _ui.Frames(5);
        // Completion is reported once for the whole run, not once for each queued popup.
        Assert.Equal(1, _events.Count(e => e == "complete"));
    }

    /// <summary>
    /// Starts the load on the main thread and steps at most 20 frames until the scene is active.
    /// The closing assertion makes a load that never finishes fail here and not in a later check.
    /// </summary>
    private void Load(int scene)
    {
        Main(() => _ui.Env.Host.Scenes.LoadSceneAsync(scene));
        for (var i = 0; i < 20 && _ui.Env.Host.Scenes.ActiveScene.BuildIndex != scene; i++)
            _ui.Frames(1);
        Assert.Equal(scene, _ui.Env.Host.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQueuedPopupWaitsThroughARunningGameAndOpensBackInTheLobby(bool playing)
    {
        // The canvas and the template root must outlive the scene change, or the load would
        // destroy them and leave nothing to copy or to show it on.
        _ui.Canvas.Owner.SurviveSceneChanges();
        _templates.SurviveSceneChanges();
        Load(ScenesInfo.GameSceneIndex);
        // Both lobby flags are set below, so it is the game scene alone that holds the queue back,
        // whether IsPlay is true or false.
        _state.IsPlay = playing;
        _state.IsDailyRewardRequested = true;
        _state.IsFinishWindowOpened = true;
        var shown = 0;
        Main(() => _factory.AddPopupToQueue<PlainPopup>(_ => shown++));
        _ui.Frames(10);
        Assert.Equal(0, shown);
        Assert.True(_factory.IsPopupInQueue<PlainPopup>());

        Load(ScenesInfo.MainSceneIndex);
        _ui.Frames(5);
        Assert.Equal(1, shown);
        Assert.True(_factory.IsPopupVisible<PlainPopup>());
    }

    [Fact]
    public void ALockedPopupWaitsForASingleQueuedPopupAndOpensOnceTheQueueIsDone()
    {
        Main(() => _factory.AddPopupToQueue<PlainPopup>(null));
        Assert.Single(_factory.PopupQueue);
        // One queued entry is enough to hold the locked popup back. The test asks for a new one
        // after the queue has drained.
        Assert.False(Show<LockedPopup>()!.IsVisible);

        _state.IsDailyRewardRequested = true;
        _state.IsFinishWindowOpened = true;
        _ui.Frames(5);
        Main(() => { _factory.TryGetPopup<PlainPopup>(out var p); p!.Hide(); });
        _ui.Frames(5);
        Assert.True(_factory.IsQueueEmpty());
        Assert.True(Show<LockedPopup>()!.IsVisible);
    }

    [Fact]
    public void WhilePlayingQueuedPopupsShowOverOthers()
    {
        // With IsPlay set, the queued popup opens within three frames although
        // IsFinishWindowOpened is false and PlainPopup is still open.
        _state.IsPlay = true;
        Show<PlainPopup>();
        var shown = 0;
        Main(() => _factory.AddPopupToQueue<OtherPopup>(_ => shown++));
        _ui.Frames(3);
        Assert.Equal(1, shown);
        Assert.True(_factory.IsPopupVisible<OtherPopup>());
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.5, true)]
    public void TheSpinnerShowsOnlyAfterASecondOfDownload(double seconds, bool spinner)
    {
        var popup = Show<SlowPopup>()!;
        // A downloading popup counts as opened from the moment it is requested, before it has a
        // view to show.
        Assert.True(_factory.IsPopupOpened<SlowPopup>());
        Assert.False(popup.IsVisible);
        _ui.Env.Seconds(seconds);
        Assert.Equal(spinner, _factory.IsPopupVisible<PreloaderPopup>());

        Main(() => SlowPopup.Gate.SetResult());
        _ui.Frames(30);
        Assert.True(popup.IsVisible);
        Assert.False(_factory.IsPopupVisible<PreloaderPopup>());
        // The timer is looked up by this exact text. If the factory named it differently, the
        // check would pass without proving anything.
        Assert.False(TimersController.IsTimerExist("[PopupFactoryService]: Wait for SlowPopup Download"));
        // Two more seconds would let a leftover timer fire, so this catches a spinner that opens
        // after the download has ended.
        _ui.Env.Seconds(2);
        Assert.False(_factory.IsPopupOpened<PreloaderPopup>());
    }

    [Fact]
    public void ADownloadedPopupReleasesItsAssetOnlyAfterItsObjectIsGone()
    {
        var popup = Show<SlowPopup>()!;
        Main(() => SlowPopup.Gate.SetResult());
        _ui.Frames(30);
        var view = popup.PopupView!;
        Main(() => popup.Hide());
        // The view object still exists right after Hide and may be using the asset, so the count
        // must stay 0 until the object is destroyed and then become exactly 1.
        Assert.Equal(0, SlowPopup.Reference.Released);
        _ui.Frames(30);
        Assert.True(view.Owner.IsDestroyed);
        Assert.Equal(1, SlowPopup.Reference.Released);
        Assert.False(_factory.IsPopupOpened<SlowPopup>());
    }

    [Fact]
    public void EscapeClosesEveryOpenBackKeyView()
    {
        var plain = Show<PlainPopup>()!;
        var top = Show<TopPopup>()!;
        _ui.Frames(30);
        // One key press closes both views, the plain one beneath the top-level one included, and
        // each sends its own hidden event.
        _ui.Ui.Input.PressKey(UiKey.Escape);
        _ui.Frames(2);
        Assert.False(plain.IsVisible);
        Assert.False(top.IsVisible);
        Assert.True(_factory.IsPopupCanvasEmpty());
        Assert.Equal(2, _events.Count(e => e == "hidden"));
    }

    [Fact]
    public void APopupHiddenBeforeItsViewArrivesIsDestroyedAndLeavesTheTable()
    {
        var popup = Show<SlowPopup>()!;
        // The popup is hidden while it has no view. When the gate opens afterwards, the late view
        // must not appear and the entry must not stay behind.
        Main(() => popup.TryHide());
        Main(() => SlowPopup.Gate.SetResult());
        _ui.Frames(10);
        Assert.False(popup.IsVisible);
        Assert.False(_factory.IsPopupOpened<SlowPopup>());
        Assert.True(_factory.IsPopupCanvasEmpty());
    }

    [Fact]
    public void ASceneLoadForgetsTheOpenedPopupsWithoutHidingThem()
    {
        var popup = Show<PlainPopup>()!;
        // The event is dispatched without loading a scene, so the popup's object survives and only
        // the factory's record of it changes.
        Main(() => EventDispatcher.Dispatch(new SceneLoadedEvent(1)));
        Assert.False(_factory.IsPopupOpened<PlainPopup>());
        Assert.True(popup.IsVisible);
    }

    [Fact]
    public void HideInstantlyClosesTheConnectionNoticeAndLeavesTheTable()
    {
        var popup = Show<ConnectionProblemPopup>()!;
        _ui.Frames(30);
        var view = popup.PopupView!;
        Main(() => popup.HideInstantly());
        // The view reference and the table entry are gone as soon as the call returns, while the
        // object itself is destroyed in later frames.
        Assert.Null(popup.PopupView);
        Assert.False(_factory.IsPopupOpened<ConnectionProblemPopup>());
        _ui.Frames(30);
        Assert.True(view.Owner.IsDestroyed);
        // The second call finds no view and must have no effect, so the hidden event is still
        // counted once.
        Main(() => popup.HideInstantly());
        Assert.Equal(1, _events.Count(e => e == "hidden"));
    }

    [Fact]
    public void AnOpenedTypeIsNotQueued()
    {
        Show<PlainPopup>();
        Main(() => _factory.AddPopupToQueue<PlainPopup>(null));
        Assert.True(_factory.IsQueueEmpty());
    }

    [Fact]
    public void AnUnregisteredPopupIsNotShown()
    {
        // The container has no registration for this type, and ShowPopup answers that with null
        // instead of an exception.
        Assert.Null(Show<UnregisteredPopup>());
    }

    [Fact]
    public void TheDisconnectButtonHidesThePopupBeforeAskingToReconnect()
    {
        var before = Analytics.Events.Count(e => e == "Disconnect Window");
        var popup = Show<DisconnectPopup>()!;
        _ui.Frames(30);
        Assert.Equal(before + 1, Analytics.Events.Count(e => e == "Disconnect Window"));
        var view = Assert.IsType<DisconnectPopupView>(popup.PopupView);
        Assert.NotNull(view.goOnBt);
        // The copy's own button (inside the copy's card), not the template's.
        Assert.Same(view.Owner, view.goOnBt!.Owner.Parent?.Parent);
        Main(() => view.goOnBt.OnPointerDownEvent.Invoke());
        // No frame is stepped after the press, so both events come from within the button's own
        // handler, and the popup is already hidden when the reconnect is requested.
        Assert.Equal(["hidden", "reconnect"], _events);
        Assert.False(_factory.IsPopupOpened<DisconnectPopup>());
    }

    [Fact]
    public void TheDisconnectPopupIsRefusedOverABusyCanvas()
    {
        // PlainPopup occupies the canvas: the disconnect popup gives way to it, while the
        // connection notice opens regardless.
        Show<PlainPopup>();
        Assert.False(Show<DisconnectPopup>()!.IsVisible);
        Assert.True(Show<ConnectionProblemPopup>()!.IsVisible);
    }

    [Theory]
    [InlineData("https://example.org/get", "https://example.org/get")]
    [InlineData(null, NewVersionPopupView.DefaultUpdateUrl)]
    public void TheNewVersionPopupKeepsItsUpdateAddress(string? url, string expected)
    {
        // For the null row Show is called with no arguments, so args is an empty array and not an
        // array holding null. That is the case in which the default address applies.
        var popup = url == null ? Show<NewVersionPopup>()! : Show<NewVersionPopup>(url)!;
        var view = Assert.IsType<NewVersionPopupView>(popup.PopupView);
        Assert.Equal(expected, view._updateUrl);
    }
}

/// <summary>
/// Inherits PlainView as its view type but is a separate type to the container, where PlainPopup's
/// registration does not cover it.
/// </summary>
public sealed class UnregisteredPopup : PlainPopup;
