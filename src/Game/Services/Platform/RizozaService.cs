using Backend.Client.Platform;
using Engine;
using Engine.Logging;
using Game.Shell.Popups;

namespace Game.Services.Platform;

/// <summary>
/// The publisher-portal binding: at creation it starts the portal's newer-build check and the portal
/// login; one frame later it offers the portal's login screen when the user is not logged in. The
/// desktop stand-in logs the configured portal user in and has no newer build to offer.
/// </summary>
public class RizozaService
{
    private readonly IPopupFactoryService _popupFactoryService;

    public RizozaService(IPopupFactoryService popupFactoryService)
    {
        _popupFactoryService = popupFactoryService;
        CheckNewVersion();
        Login();
    }

    /// <summary>The portal user of this device; the app sets it from its options before start-up.</summary>
    public static long PortalUserId { get; set; } = 1;

    /// <summary>Replaces the portal's newer-build check: (HTTP status, version number, URL), or none when there is no answer.</summary>
    public static Func<(long Status, int Version, string? Url)?> NewerBuildCheck { get; set; } = () => null;

    public bool IsLoggedIn { get; private set; }

    public bool InNewVersionChecked { get; private set; }

    private void Login()
    {
        RizozaSdk.LogIn(PortalUserId);
        IsLoggedIn = RizozaSdk.CurrentUserId != 0;
        EngineLog.Log("[RizozaService] Portal user " + (IsLoggedIn ? "logged in" : "not logged in"));
    }

    private void CheckNewVersion()
    {
        try
        {
            if (NewerBuildCheck() is { } answer && answer.Status is >= 200 and <= 299 && answer.Version > BuildNumber())
                _popupFactoryService.ShowPopup<NewVersionPopup>(answer.Url ?? "");
        }
        finally
        {
            InNewVersionChecked = true;
        }
    }

    /// <summary>The last dot-separated part of the app version.</summary>
    private static int BuildNumber()
    {
        var version = EngineHost.Current?.Application.Version ?? "";
        var last = version.Split('.').LastOrDefault() ?? "";
        return int.TryParse(last, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
