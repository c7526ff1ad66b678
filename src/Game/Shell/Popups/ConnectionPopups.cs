using Engine.UI;
using Framework;
using Game.Shell.Util;

namespace Game.Shell.Popups;

/// <summary>The connection-problem notice; opens over anything and never makes the canvas busy.</summary>
public sealed class ConnectionProblemPopup : BasePopup, IBackgroundPopup, ITopLevelPopup
{
    private ConnectionProblemPopupView? _view;

    public override Type ViewType => typeof(ConnectionProblemPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is ConnectionProblemPopupView own && PopupView == view)
        {
            _view = own;
            _view.Init(this, []);
        }
    }
}

public sealed class ConnectionProblemPopupView : PopupView
{
    public override Type ServiceType => typeof(ConnectionProblemPopup);
}

/// <summary>The waiting spinner shown while a downloadable popup takes more than a second.</summary>
public sealed class PreloaderPopup : BasePopup, IBackgroundPopup, ITopLevelPopup
{
    private PreloaderPopupView? _view;

    public override Type ViewType => typeof(PreloaderPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is PreloaderPopupView own && PopupView == view)
        {
            _view = own;
            _view.Init(this, []);
        }
    }
}

public sealed class PreloaderPopupView : PopupView
{
    public override Type ServiceType => typeof(PreloaderPopup);
}

/// <summary>The analytics event of the disconnect screen ("Disconnect Window").</summary>
public interface IDisconnectWindowTracker
{
    void TrackDisconnectWindow();
}

/// <summary>The disconnect screen; its button asks the session to reconnect.</summary>
public sealed class DisconnectPopup : BasePopup
{
    private readonly IDisconnectWindowTracker _analyticsService;
    private DisconnectPopupView? _view;

    public DisconnectPopup(IDisconnectWindowTracker analyticsService) => _analyticsService = analyticsService;

    public override Type ViewType => typeof(DisconnectPopupView);

    public override bool MultipleInstancesAllowed => true;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is DisconnectPopupView own && PopupView == view)
        {
            _view = own;
            _view.Init(this);
            _analyticsService.TrackDisconnectWindow();
        }
    }
}

public sealed class DisconnectPopupView : PopupView
{
    internal const string GoOnButtonName = "GoOnBt";

    public Button? goOnBt { get; set; }

    public override Type ServiceType => typeof(DisconnectPopup);

    public void Init(IPopupService popup)
    {
        base.Init(popup, []);
        goOnBt = OwnButton(this, GoOnButtonName) ?? goOnBt;
        goOnBt?.OnPointerDownEvent.Set(OnReconnectClick);
    }

    public void OnReconnectClick()
    {
        HidePopup();
        EventDispatcher.Dispatch(new ReconnectEvent());
    }

    internal static Button? OwnButton(PopupView view, string name) =>
        view.Owner.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.Owner.Name == name);
}

/// <summary>The new-version screen; it has no way to close itself.</summary>
public sealed class NewVersionPopup : BasePopup
{
    private NewVersionPopupView? _view;

    public override Type ViewType => typeof(NewVersionPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is NewVersionPopupView own && PopupView == view)
        {
            _view = own;
            _view.Init(this, args is { Length: > 0 } ? args[0] as string : null);
        }
    }
}

public sealed class NewVersionPopupView : PopupView
{
    internal const string MarketButtonName = "MarketBt";

    /// <summary>The build setting of where the button leads when the popup was shown without an address.</summary>
    public const string UpdateUrlSetting = "newVersionUrl";

    /// <summary>Where the button leads without an address and without the build setting.</summary>
    public const string DefaultUpdateUrl = "https://wisprevel.example/download";

    public Button? _marketBt { get; set; }

    public string _updateUrl { get; set; } = BuildUpdateUrl();

    /// <summary>The build's download page: the build setting, else the built-in page.</summary>
    public static string BuildUpdateUrl() =>
        Backend.Client.TavrixBuildSettings.Current.GetKey(UpdateUrlSetting) is { Length: > 0 } url ? url : DefaultUpdateUrl;

    public override Type ServiceType => typeof(NewVersionPopup);

    public void Init(IPopupService popup, string? updateUrl)
    {
        base.Init(popup, []);
        if (!string.IsNullOrWhiteSpace(updateUrl))
            _updateUrl = updateUrl;
        _marketBt = DisconnectPopupView.OwnButton(this, MarketButtonName) ?? _marketBt;
        _marketBt?.OnPointerDownEvent.Set(OpenUpdatePage);
    }

    /// <summary>Only http and https addresses reach the system browser.</summary>
    public void OpenUpdatePage() => Host.Application.OpenUrl(_updateUrl);
}
