using Engine;
using Engine.Logging;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Player.Offers;

/// <summary>
/// Rotates the special offers: one is active for a configured time, rests for a cooldown, then the next
/// becomes current. Players who have paid rotate among offers 5 to 9 at random, the others cycle 1 to 4.
/// The offer's number and start live in the attributes "offerID" and "offerTS", so the rotation survives
/// restarts. The popup opens when the lobby loads, at most once per configured interval.
/// </summary>
public sealed class OfferService : IOfferService, IDisposable
{
    public const string MAIN_SCENE_NAME = "MainScene";
    public const string OFFER_TIMER_TAG = "offerTimer";

    /// <summary>Offer time counts from here in the device's local time, with no time-zone conversion.</summary>
    public static readonly DateTime OfferEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private readonly IEconomyUserData _userData;
    private readonly AppConfig _appConfig;
    private readonly IPopupFactoryService _popupFactory;
    private readonly Func<DateTime> _localNow;
    private readonly Random _random;
    private bool _cooldown;
    private int _payments;
    private int _offerNumber;
    private int _offerStart;
    private int _lastShown;
    private int _currentLevel;
    private OfferDataHolder? _offers;

    public OfferService(IEconomyUserData userData, AppConfig appConfig, IPopupFactoryService popupFactory)
        : this(userData, appConfig, popupFactory, null, null, startInit: true)
    {
    }

    /// <param name="localNow">The device's local date and time; null reads the clock.</param>
    internal OfferService(IEconomyUserData userData, AppConfig appConfig, IPopupFactoryService popupFactory, Func<DateTime>? localNow, Random? random, bool startInit)
    {
        _userData = userData;
        _appConfig = appConfig;
        _popupFactory = popupFactory;
        _localNow = localNow ?? (() => DateTime.Now);
        _random = random ?? Random.Shared;
        if (startInit && EngineHost.Current is { } host)
            InitAsync(host).Forget();
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
    }

    public bool IsOfferActive { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Whole seconds from 2000-01-01 00:00:00 to the local date and time.</summary>
    public int Now => ToOfferSeconds(_localNow());

    public static int ToOfferSeconds(DateTime local) => (int)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - OfferEpoch).TotalSeconds;

    public async Task InitAsync(EngineHost host)
    {
        await host.Tasks.WaitUntil(() => _userData.IsAttributesReceived);
        Init();
    }

    /// <summary>The start once the attributes are there.</summary>
    public void Init()
    {
        _offers = new OfferDataHolder();
        RefreshCopies();
        if (IsOfferAvailable())
            CheckOfferOnActive();
        IsInitialized = true;
        EngineLog.Log("[OfferService] Success init");
    }

    public bool IsOfferAvailable() => _appConfig.GetSpecialOffers() > 0 && _currentLevel >= _appConfig.GetSpecialOffersLevel();

    public bool IsCooldown() => _cooldown;

    public int GetTimeLeft() => _appConfig.GetSpecialOfferDuration() + _offerStart - Now;

    public OfferData? GetCurrentOffer() =>
        _offerNumber < 1 || _offers == null || _offerNumber > _offers.OffersData.Count ? null : _offers.OffersData[_offerNumber - 1];

    /// <summary>The current offer's number, 0 for none.</summary>
    public int OfferNumber => _offerNumber;

    public void CheckOfferOnActive()
    {
        if (_offerNumber == 0)
        {
            ChangeOffer();
            return;
        }

        var elapsed = Now - _offerStart;
        var duration = _appConfig.GetSpecialOfferDuration();
        if (elapsed < duration)
        {
            IsOfferActive = true;
            return;
        }

        IsOfferActive = false;
        _cooldown = true;
        if (elapsed < duration + _appConfig.GetSpecialOfferCooldown())
            return;
        _cooldown = false;
        ChangeOffer();
    }

    public void Dispose() => EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);

    private void ChangeOffer()
    {
        IsOfferActive = true;
        _cooldown = false;
        _offerStart = Now;
        var next = _payments <= 0
            ? (_offerNumber + 1 >= 5 ? 1 : _offerNumber + 1)
            : _random.Next(5, 10);
        _offerNumber = next;
        _userData.OfferID = next;
        _userData.OfferTS = _offerStart;
    }

    private void RefreshCopies()
    {
        _currentLevel = _userData.GameLevelID;
        _payments = _userData.NumPayments;
        _offerNumber = _userData.OfferID;
        _offerStart = _userData.OfferTS;
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (!IsInitialized || e.Scene != ScenesInfo.MainSceneIndex)
            return;
        RefreshCopies();
        if (!IsOfferAvailable())
            return;
        CheckOfferOnActive();
        if (IsOfferActive && Now - _lastShown >= _appConfig.GetSpecialOfferShowInterval())
            ShowOffer();
    }

    private void ShowOffer()
    {
        _lastShown = Now;
        _popupFactory.ShowPopup<OfferPopup>();
        EventDispatcher.Dispatch(new OfferActiveEvent());
        var offer = GetCurrentOffer();
        EconomyAnalytics.Current?.TrackSpecialOfferOpen(offer?.OfferID ?? "", "");
    }
}
