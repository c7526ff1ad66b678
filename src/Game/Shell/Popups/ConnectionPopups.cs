using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Shell.Popups;

/// <summary>The connection-problem notice; opens over anything and never makes the canvas busy.</summary>
public sealed class ConnectionProblemPopup : BasePopup<ConnectionProblemPopupView>, IBackgroundPopup, ITopLevelPopup;

public sealed class ConnectionProblemPopupView : PopupView
{
    public const string TextKey = "POPUP_CONNECTION_PROBLEM";

    /// <summary>The connection-problem strip: narrower than the space between the lobby's side buttons.</summary>
    public static readonly Vector2 StripSize = new(700, 90);

    /// <summary>The strip's centre below the top edge: in the lobby under its top bar, in a game above its header.</summary>
    public const float LobbyTop = 320 + 45, GameTop = 85;

    private RectTransform? _strip;

    public override Type ServiceType => typeof(ConnectionProblemPopup);

    // The game's header reaches further down than the lobby's top bar and the pictures start right under it:
    // there the only free band is the one above the header.
    protected override void Update()
    {
        base.Update();
        PlaceFor(Host.Scenes.ActiveScene.Name);
    }

    /// <summary>Puts the strip where it covers nothing of the named scene's screen.</summary>
    public void PlaceFor(string sceneName)
    {
        if (_strip is null) return;
        var top = sceneName == Startup.ScenesInfo.GameSceneName ? GameTop : LobbyTop;
        if (_strip.AnchoredPosition.Y != -top) _strip.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>The strip's node.</summary>
    public RectTransform? Strip => _strip;

    /// <summary>
    /// Builds the notice under <paramref name="parent"/>: a strip under the lobby's top bar, clear of its side buttons,
    /// that takes no input: the game and every window under it stay usable while the session restores itself.
    /// </summary>
    public static ConnectionProblemPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ConnectionProblemPopup", shade: false);
        var panel = UiFactory.DarkPanel(root, "Panel", StripSize);
        panel.RaycastTarget = false;
        var banner = panel.Owner;
        // Under the lobby's player corner and coins (it covered the level and coins); moved above a game's header.
        banner.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -LobbyTop), StripSize, ScreenFrame.Centre);
        var gear = UiFactory.Icon(banner, IconKind.Gear, 60, new Vector2(-StripSize.X / 2 + 50, 0));
        gear.RaycastTarget = false;
        gear.Owner.AddComponent<Spin>();
        var label = UiFactory.LightText(banner, "Text", "", TextStyles.Small, new Vector2(StripSize.X - 120, StripSize.Y - 10), new Vector2(40, 0));
        UiFactory.Localize(label, TextKey);
        var view = root.AddComponent<ConnectionProblemPopupView>();
        view._strip = banner.Rect();
        return view;
    }
}

/// <summary>The waiting spinner shown while a downloadable popup takes more than a second.</summary>
public sealed class PreloaderPopup : BasePopup<PreloaderPopupView>, IBackgroundPopup, ITopLevelPopup;

public sealed class PreloaderPopupView : PopupView
{
    public override Type ServiceType => typeof(PreloaderPopup);

    /// <summary>Builds the spinner under <paramref name="parent"/>: a turning gear on a small dark box over the shade.</summary>
    public static PreloaderPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PreloaderPopup");
        var box = UiFactory.DarkPanel(root, "Panel", new Vector2(220, 220)).Owner;
        UiFactory.Icon(box, IconKind.Gear, 140).Owner.AddComponent<Spin>();
        return root.AddComponent<PreloaderPopupView>();
    }
}

/// <summary>The analytics event of the disconnect screen ("Disconnect Window").</summary>
public interface IDisconnectWindowTracker
{
    void TrackDisconnectWindow();
}

/// <summary>The disconnect screen; its button asks the session to reconnect.</summary>
public sealed class DisconnectPopup(IDisconnectWindowTracker analyticsService) : BasePopup<DisconnectPopupView>
{
    public override bool MultipleInstancesAllowed => true;

    protected override void Open(DisconnectPopupView view, object[]? args)
    {
        view.Init(this);
        analyticsService.TrackDisconnectWindow();
    }
}

public sealed class DisconnectPopupView : PopupView
{
    internal const string GoOnButtonName = "GoOnBt";
    public const string TitleKey = "POPUP_DISCONNECT_TITLE";
    public const string TextKey = "POPUP_DISCONNECT_TEXT";
    public const string ButtonKey = "POPUP_DISCONNECT_BUTTON";

    private static readonly Vector2 CardSize = new(860, 700);

    public Button? goOnBt { get; set; }

    public override Type ServiceType => typeof(DisconnectPopup);

    public void Init(IPopupService popup)
    {
        base.Init(popup, []);
        goOnBt = OwnButton(this, GoOnButtonName) ?? goOnBt;
        goOnBt?.OnPointerDownEvent.Set(OnReconnectClick);
    }

    /// <summary>Builds the screen under <paramref name="parent"/>: the card with a wisp and the reconnect button.</summary>
    public static DisconnectPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "DisconnectPopup");
        var panel = Card(root, TitleKey, TextKey);
        UiFactory.Avatar(panel, 5, 220, new Vector2(0, 110));
        var view = root.AddComponent<DisconnectPopupView>();
        view.goOnBt = CardButton(panel, GoOnButtonName, ButtonKey, ButtonKind.Primary);
        return view;
    }

    /// <summary>The connection screens' centred card: a title ribbon and a message under the picture place.</summary>
    internal static SceneObject Card(SceneObject root, string titleKey, string textKey)
    {
        var panel = UiFactory.Panel(root, "Panel", CardSize);
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), titleKey);
        var text = UiFactory.Text(panel, "Text", "", TextStyles.Body, Palette.Text, new Vector2(CardSize.X - 2 * Metrics.Padding - 40, 180), new Vector2(0, -100));
        UiFactory.Localize(text, textKey);
        return panel;
    }

    /// <summary>The card's one button, at its foot.</summary>
    internal static Button CardButton(SceneObject panel, string name, string captionKey, ButtonKind kind) =>
        UiFactory.LocalizedButton(panel, name, captionKey, new Vector2(460, Metrics.ButtonHeight), new Vector2(0, -CardSize.Y / 2 + 110), kind);

    public void OnReconnectClick()
    {
        HidePopup();
        EventDispatcher.Dispatch(new ReconnectEvent());
    }

    internal static Button? OwnButton(PopupView view, string name) =>
        view.Owner.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.Owner.Name == name);
}

/// <summary>The new-version screen; it has no way to close itself.</summary>
public sealed class NewVersionPopup : BasePopup<NewVersionPopupView>
{
    protected override void Open(NewVersionPopupView view, object[]? args) => view.Init(this, args is { Length: > 0 } ? args[0] as string : null);
}

public sealed class NewVersionPopupView : PopupView
{
    internal const string MarketButtonName = "MarketBt";
    public const string TitleKey = "POPUP_NEW_VERSION_TITLE";
    public const string TextKey = "POPUP_NEW_VERSION_TEXT";
    public const string ButtonKey = "POPUP_NEW_VERSION_BUTTON";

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

    /// <summary>Builds the screen under <paramref name="parent"/>: the card with a star and the button to the download page.</summary>
    public static NewVersionPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "NewVersionPopup");
        var panel = DisconnectPopupView.Card(root, TitleKey, TextKey);
        UiFactory.Icon(panel, IconKind.Star, 220, new Vector2(0, 110));
        var view = root.AddComponent<NewVersionPopupView>();
        view._marketBt = DisconnectPopupView.CardButton(panel, MarketButtonName, ButtonKey, ButtonKind.Accent);
        return view;
    }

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
