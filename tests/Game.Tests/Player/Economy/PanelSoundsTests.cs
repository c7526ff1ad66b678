/*
 * Runs popups through the real popup factory on an engine host with a recording audio backend,
 * then presses their buttons. The constructor wires host, canvas, audio clips, container and offer
 * service in an order that matters, because the offer service and the factory depend on each
 * other. Tests open a popup with Show, press through OnMain, let frames run so that closing can
 * finish, and compare played clip names and dispatched events in order. Pressing again on a
 * destroyed view shows that its handlers have been released.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Storage;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.Shop;
using Game.Player.Timeout;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Player.Economy;

/// <summary>
/// The shop, the offer popup and the lose-timeout clock as a player hears and presses them: which sounds play,
/// in which order, what each button does, and that a gone view's buttons do nothing.
/// </summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class PanelSoundsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-panel-sounds-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingAudio _audio = new();
    private readonly EngineHost _host;
    private readonly Canvas _canvas;
    /// <summary>
    /// Level 20 is above the level offers need, so the constructor's Init yields a current offer.
    /// </summary>
    private readonly FakeUserData _data = new() { GameLevelID = 20, Level = 20 };
    private readonly OfferService _offers;
    private readonly PopupFactoryService _factory;
    /// <summary>
    /// The three listeners below append here, so the list keeps the order in which different kinds
    /// of events arrived.
    /// </summary>
    private readonly List<string> _events = [];

    public PanelSoundsTests()
    {
        EconomyPrefs.EnsureKeys();
        // Timers are static; clearing them here and in Dispose keeps one test's offer timer from
        // being found by another.
        TimersController.Clear();
        _host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root), Audio = _audio });
        var ui = UiSystem.Of(_host);
        ui.ScreenSize = new Vector2(1280, 720);
        _canvas = ui.CreateCanvas("Main");
        _host.RunFrame();
        OnMain(() =>
        {
            var manager = _host.Scenes.CreateObject("Audio").AddComponent<AudioManager>();
            // Each slot gets a clip named after the enum value with the same index, so the names
            // in Played match SoundNames.
            for (var i = 0; i < AudioManager.ClipCount; i++)
                manager.AudioClips[i] = _audio.Named(_host, ((SoundNames)i).ToString());
            manager.SwitchSoundEffectsVolume(true);
        });

        var config = TestConfig.With(_host, new() { ["specialOffers"] = 1, ["abVIPSubscription"] = 1 });
        // Breaks a cycle: the offer service needs a popup factory, and the factory needs the
        // container that holds the offer service. The proxy is handed out first and gets its real
        // target once the factory exists.
        var proxy = new LateBoundPopupFactory();
        var builder = new DIService();
        builder.RegisterInstance<IEconomyUserData>(_data);
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        builder.RegisterInstance(config);
        builder.RegisterInstance(new ShopItemValuesDatabaseService(config));
        // The clock stands still, so the offer cannot run out while frames pass. Automatic start
        // is off because the proxy has no factory behind it yet.
        _offers = new OfferService(_data, config, proxy, () => new DateTime(2026, 6, 1, 12, 0, 0), new Random(7), startInit: false);
        builder.RegisterInstance<IOfferService>(_offers);
        builder.RegisterInstance<IDailyBonusLogic>(new FakeDailyBonus());
        PlayerRegistration.RegisterPopups(builder, () => _canvas.Owner);
        Game.Shell.ShellRegistration.RegisterPopups(builder, () => _canvas.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = _host;
        _factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = _factory;
        // Has to follow the assignment of proxy.Inner, so that a popup request from the service
        // finds a factory.
        OnMain(_offers.Init);
        // Drops whatever sounded during setup; the tests compare the complete list from here on.
        // The listeners are added after Init for the same reason.
        _audio.Played.Clear();
        EventDispatcher.AddListener<GamePayTimeoutEvent>(OnPay);
        EventDispatcher.AddListener<IsPlayEvent>(OnIsPlay);
        EventDispatcher.AddListener<OfferInactiveEvent>(OnOfferInactive);
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<GamePayTimeoutEvent>(OnPay);
        EventDispatcher.RemoveListener<IsPlayEvent>(OnIsPlay);
        EventDispatcher.RemoveListener<OfferInactiveEvent>(OnOfferInactive);
        _factory.Dispose();
        _offers.Dispose();
        TimersController.Clear();
        _host.Dispose();
        // A temporary folder that is still in use or already gone raises an IOException, which
        // should not turn a passed test into a failure.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private void OnPay(GamePayTimeoutEvent e) => _events.Add("pay");

    private void OnIsPlay(IsPlayEvent e) => _events.Add("isPlay " + e.Value);

    private void OnOfferInactive(OfferInactiveEvent e) => _events.Add("offer over");

    /// <summary>
    /// Queues the action for the engine's main thread and runs the host until it has finished, so
    /// its effects are visible on return. The wait is bounded, and the assertion fails the test if
    /// the action never completed.
    /// </summary>
    private void OnMain(Action action)
    {
        var done = false;
        _host.MainThread.Post(() =>
        {
            action();
            done = true;
        });
        _host.RunUntil(() => done, 10);
        Assert.True(done);
    }

    /// <summary>
    /// Runs 30 frames after the request so the view can be built and opened. The popup returned may
    /// already be closed again, as with a clock that has no time left.
    /// </summary>
    private T Show<T>() where T : class, IPopupService
    {
        T? popup = null;
        OnMain(() => popup = _factory.ShowPopup<T>());
        _host.RunFrames(30);
        return popup!;
    }

    /// <summary>
    /// Invokes the event itself without any hit test, which is why a button of a destroyed view can
    /// still be pressed and its leftover handlers detected.
    /// </summary>
    private static void Press(Button? button) => button!.OnPointerDownEvent.Invoke();

    [Fact]
    public void TheShopArrivesWithItsOwnSoundClosesWithThePanelsAndAGoneShopsButtonsDoNothing()
    {
        var shop = Show<ShopPopup>();
        var view = shop.View!;
        Assert.Equal(["Shop_arrive"], _audio.Played);

        OnMain(() => Press(view._closeButton));
        _host.RunFrames(60);
        Assert.False(_factory.IsPopupOpened<ShopPopup>());
        Assert.True(view.IsDestroyed);
        Assert.Equal(["Shop_arrive", "Panel_close"], _audio.Played);
        // The view is destroyed but the reference is still held. A handler left attached would add
        // a sound or open the VIP popup, and the checks below would catch it.
        OnMain(() =>
        {
            Press(view._closeButton);
            Press(view._vipButton);
            foreach (var slot in view.dailyBonuses)
                Press(slot!.TakeButton);
        });
        _host.RunFrames(30);
        Assert.Equal(["Shop_arrive", "Panel_close"], _audio.Played);
        Assert.False(_factory.IsPopupOpened<Game.Player.Vip.VIPPopup>());
    }

    [Fact]
    public void TheOfferPopupShowsTheCurrentOfferOpensWithItsSoundAndItsCloseButtonHidesIt()
    {
        var offer = _offers.GetCurrentOffer();
        Assert.NotNull(offer);
        var popup = Show<OfferPopup>();
        var view = (OfferPopupView)popup.PopupView!;
        foreach (var key in (OfferKey[])[OfferKey.CoinsOld, OfferKey.CoinsNew, OfferKey.Benefit])
            Assert.Equal(offer.TextOf(key), view.ShowableObjects.Single(o => o.Key == key).Text!.Text);
        // The countdown timer exists while the popup is open.
        Assert.True(TimersController.IsTimerExist(OfferService.OFFER_TIMER_TAG));
        Assert.Equal(["Panel_open"], _audio.Played);

        OnMain(() => Press(view._closeButton));
        _host.RunFrames(60);
        Assert.False(_factory.IsPopupOpened<OfferPopup>());
        Assert.True(view.IsDestroyed);
        Assert.Equal(["Panel_open", "Panel_close"], _audio.Played);
        // The gone view's button is let go.
        OnMain(() => Press(view._closeButton));
        Assert.Equal(["Panel_open", "Panel_close"], _audio.Played);
        // Closing the popup does not end the offer, so no "offer over" was recorded.
        Assert.Empty(_events);
    }

    [Fact]
    public void AnOfferPopupHiddenBeforeItsViewArrivesDestroysItUnheardOfOpening()
    {
        OnMain(() =>
        {
            var view = OfferPopupView.Build(_canvas.Owner);
            var popup = new OfferPopup(_offers);
            // Hiding comes before Init on purpose: the popup has no view yet, so it must remember
            // the request and destroy the view when Init delivers it.
            popup.TryHide();
            popup.Init(view, view.Owner.GetComponent<Popup>()!, null);
            Assert.Null(popup.PopupView);
        });
        _host.RunFrames(30);
        Assert.DoesNotContain("Panel_open", _audio.Played);
        Assert.Empty(_host.Scenes.FindComponents<OfferPopupView>());
    }

    /// <summary>
    /// Both buttons end with "isPlay False"; paying first sends the payment event, and that order
    /// is part of the check.
    /// </summary>
    [Theory]
    [InlineData("close", new[] { "isPlay False" })]
    [InlineData("pay", new[] { "pay", "isPlay False" })]
    public void TheClockOpensWithThePanelAndTimeoutSoundsAndEachButtonClosesItWithItsOwnEvents(string button, string[] events)
    {
        // Must be set before Show, since a clock with 0 seconds left closes itself.
        _data.LoseTimeout = 75;
        var clock = Show<ClockPopup>();
        var view = (ClockPopupView)clock.PopupView!;
        Assert.Equal(["Panel_open", "Timeout"], _audio.Played);

        OnMain(() => Press(button == "close" ? view._closeButton : view._payButton));
        _host.RunFrames(60);
        Assert.False(_factory.IsPopupOpened<ClockPopup>());
        Assert.True(view.IsDestroyed);
        Assert.Equal(["Panel_open", "Timeout", "Panel_close"], _audio.Played);
        Assert.Equal(events, _events);
        // The gone view's buttons are let go.
        OnMain(() =>
        {
            Press(view._closeButton);
            Press(view._payButton);
        });
        Assert.Equal(events, _events);
    }

    [Fact]
    public void AClockWithNoTimeoutLeftClosesWithoutASound()
    {
        _data.LoseTimeout = 0;
        Show<ClockPopup>();
        Assert.False(_factory.IsPopupOpened<ClockPopup>());
        // Not even the closing sound may play, although the popup was requested and closed.
        Assert.Empty(_audio.Played);
    }

    /// <summary>Plays nothing, as the silent device, and lists the names of the clips it was asked to play.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        private readonly SilentAudioBackend _silent = new();
        /// <summary>
        /// A clip's name travels in two steps: from the byte array to the loaded data in Load, then
        /// from that data to Played in Play. Both maps compare by identity, so clips with equal
        /// bytes keep separate names.
        /// </summary>
        private readonly Dictionary<byte[], string> _loading = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<IAudioData, string> _names = new(ReferenceEqualityComparer.Instance);

        public List<string> Played { get; } = [];

        /// <summary>A one-second clip under <paramref name="name"/>.</summary>
        public AudioClip? Named(EngineHost host, string name)
        {
            var wav = AudioManagerTests.Wav(1);
            // Must be stored before LoadClip, because Load looks the name up by this same array.
            _loading[wav] = name;
            return host.Audio.LoadClip(name, wav, ".wav");
        }

        public IAudioData? Load(byte[] data, string fileExtension, bool streamed)
        {
            var loaded = _silent.Load(data, fileExtension, streamed);
            // Remove takes the entry out as it reads it, so the array is not held after loading.
            // Data that did not come through Named gets no name.
            if (loaded != null && _loading.Remove(data, out var name))
                _names[loaded] = name;
            return loaded;
        }

        public IAudioVoice Play(IAudioData data, float volume, bool loop)
        {
            // A clip without a known name is listed as "?", so an unexpected sound still shows up
            // in the comparison.
            Played.Add(_names.GetValueOrDefault(data, "?"));
            return _silent.Play(data, volume, loop);
        }

        public void Update(double unscaledTime) => _silent.Update(unscaledTime);

        public void Shutdown() => _silent.Shutdown();
    }
}
