/*
 * Pairs three popup services with the views they drive: a portal login prompt, an account choice
 * and a coming-soon notice. A view's static `Build` creates its nodes and leaves the buttons
 * without handlers. The service's `Open` later receives that view and calls its `Init`, which
 * stores the service in `_popup` and connects the buttons. Clicks then run either a method of the
 * service or the view's inherited `HidePopup`, and `ServiceType` links the view back to its
 * service class.
 */
using System.Numerics;
using Backend.Client;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Shell.Popups;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell.Screens;

/// <summary>The portal's login prompt; it stays until the portal reports a login.</summary>
public sealed class RizozaLoginPopup : BasePopup<RizozaLoginPopupView>
{
    /// <summary>Opens the portal's login page (the portal SDK's call; tests replace it).</summary>
    public static Func<bool> OpenLoginPage { get; set; } = Backend.Client.Platform.RizozaSdk.OpenApkLoginPageInBrowser;

    /// <summary>
    /// Counts clicks, not successes: it rises before `OpenLoginPage` runs, and that call's bool
    /// result is not used.
    /// </summary>
    public int BrowserOpens { get; private set; }

    protected override void Open(RizozaLoginPopupView view, object[]? args) => view.Init(this, OnBrowserOpenClick);

    public void OnBrowserOpenClick()
    {
        BrowserOpens++;
        OpenLoginPage();
    }

    public void OnLoggedIn() => Hide();
}

/// <summary>
/// Derives from `PopupView` directly, so it has no back-key handling, and its one button opens the
/// page without hiding the prompt.
/// </summary>
public sealed class RizozaLoginPopupView : PopupView
{
    public override Type ServiceType => typeof(RizozaLoginPopup);

    public const string TitleKey = "RIZOZA_LOGIN_TITLE";
    public const string TextKey = "RIZOZA_LOGIN_TEXT";
    public const string ButtonKey = "RIZOZA_LOGIN_BUTTON";

    public Button? _openBrowserLoginBt { get; set; }

    /// <summary>Builds the prompt under <paramref name="parent"/>: the text and the button that opens the portal's login page.</summary>
    public static RizozaLoginPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "RizozaLoginPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 640));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), TitleKey);
        var view = root.AddComponent<RizozaLoginPopupView>();
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 200), new Vector2(0, 90)), TextKey);
        view._openBrowserLoginBt = UiFactory.LocalizedButton(panel, "OpenBrowserLogin", ButtonKey, new Vector2(560, 120), new Vector2(0, -170), ButtonKind.Primary);
        return view;
    }

    public void Init(IPopupService popup, Action? onOpenBrowserClick)
    {
        // `HidePopup` depends on this field: when set, hiding goes through the service; when null,
        // the view hides its own `Popup` widget instead.
        _popup = popup;
        // The wrapper lets a null callback through: the click then does nothing.
        _openBrowserLoginBt?.OnPointerDownEvent.Set(() => onOpenBrowserClick?.Invoke());
    }
}

/// <summary>The choice after a social login that belongs to another account: load that account or stay.</summary>
public sealed class SelectAccountPopup(ITavrixContextHolder tavrix) : BasePopup<SelectAccountPopupView>, ITopLevelPopup
{
    /// <summary>
    /// The social binding to load, replaced at each `Open`; null when the third argument is absent
    /// or of another type.
    /// </summary>
    private AuthBinding? _binding;

    /// <summary>
    /// Arguments by position: user name, level, binding. Missing or non-string texts become "", so
    /// a level must come as the string "12"; a boxed int 12 would show as empty.
    /// </summary>
    protected override void Open(SelectAccountPopupView view, object[]? args)
    {
        _binding = args is { Length: > 2 } ? args[2] as AuthBinding : null;
        view.Init(this, args is { Length: > 0 } ? args[0] as string ?? "" : "", args is { Length: > 1 } ? args[1] as string ?? "" : "");
    }

    /// <summary>
    /// Runs in three steps, each started from the previous one's callback: fetch the device id,
    /// connect the social binding to it, then drop the local login and announce a reset. Without a
    /// context it returns at once, and no path here hides the popup.
    /// </summary>
    public void OnLoadClick()
    {
        if (!tavrix.TryGetContext(out var context))
            return;
        var auth = context!.Auth;
        var device = auth.GetBinding<DeviceIdBinding>(true);
        // With no device binding or no fetcher the callback never runs, so nothing further
        // happens.
        device?.Fetcher?.Fetch(false, _ =>
        {
            // A null binding, or one of another type, ends the load here with the stored login
            // untouched.
            if (_binding is not FacebookBinding social)
                return;
            social.Connect(device, (_, code) =>
            {
                // A code other than "ok" leaves the saved keys and bindings as they were, and the
                // popup stays open.
                if (code != "ok")
                {
                    EngineLog.LogError("ResetAuth failed");
                    return;
                }

                var prefs = EngineHost.Current?.Preferences;
                // The keys are built from the context's id. With no current host the deletions are
                // skipped, but the steps below still run.
                prefs?.DeleteKey(TavrixPrefs.GetAuthUID(context.Id));
                prefs?.DeleteKey(TavrixPrefs.GetAuthKey(context.Id));
                auth.ClearAllBindings();
                auth.AutomaticallyBindCollisions = true;
                // Dispatched last, so its handlers start with the bindings cleared and the
                // collision flag already on.
                EventDispatcher.Dispatch(new GameResetEvent());
            });
        });
    }

    public void OnCancelClick()
    {
        EngineLog.Log("[SelectAccountWindow]: OnCancelClick");
        // Staying rebinds the current context's bindings; without a context the popup still
        // closes.
        if (tavrix.TryGetContext(out var context))
            context!.Auth.BindAll();
        Hide();
    }
}

public sealed class SelectAccountPopupView : PopupView
{
    public override Type ServiceType => typeof(SelectAccountPopup);

    public Label? text { get; set; }
    public Button? okBt { get; set; }
    public Button? cancelBt { get; set; }

    /// <summary>Builds the choice under <paramref name="parent"/>: the account's text, load and stay.</summary>
    public static SelectAccountPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<SelectAccountPopupView>(parent, "SelectAccountPopup", "SELECT_ACCOUNT_TITLE", new Vector2(900, 700), out var panel);
        view.text = ScreenFrame.Body(panel, "Text", "", new Vector2(800, 260), new Vector2(0, 100));
        view.okBt = UiFactory.LocalizedButton(panel, "OkButton", "SELECT_ACCOUNT_LOAD", new Vector2(340, 110), new Vector2(-190, -200), ButtonKind.Primary);
        view.cancelBt = UiFactory.LocalizedButton(panel, "CancelButton", "SELECT_ACCOUNT_STAY", new Vector2(340, 110), new Vector2(190, -200), ButtonKind.Neutral);
        return view;
    }

    public void Init(SelectAccountPopup popup, string userName, string level)
    {
        _popup = popup;
        EngineLog.Log("[SelectAccountWindow]: Init | userName = " + userName + " | level = " + level);
        if (text != null)
        {
            // With user name "Fox" and level "12", a template "%USERNAME% (%LEVEL%)" becomes "Fox
            // (12)". A placeholder missing from the localized text simply drops that value.
            text.Text = LocaleManager.GetString("SELECT_ACCOUNT_WINDOW_TEXT")
                .Replace("%USERNAME%", userName, StringComparison.Ordinal)
                .Replace("%LEVEL%", level, StringComparison.Ordinal);
        }

        okBt?.OnPointerDownEvent.Set(popup.OnLoadClick);
        cancelBt?.OnPointerDownEvent.Set(popup.OnCancelClick);
    }
}

/// <summary>A notice that a feature is coming soon.</summary>
public sealed class ComingSoonPopup : BasePopup<ComingSoonPopupView>
{
    protected override void Open(ComingSoonPopupView view, object[]? args) => view.Init(this);
}

/// <summary>
/// The back key and the OK button both end in `HidePopup`, which hides through the service and then
/// raises `OnHide`.
/// </summary>
public sealed class ComingSoonPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ComingSoonPopup);

    private static readonly NoticeShape s_shape = new(new Vector2(820, 600), 160, new Vector2(0, 100), new Vector2(700, 80), new Vector2(0, -40), new Vector2(300, 110), new Vector2(0, -180));

    public Button? goOnBt { get; set; }

    /// <summary>Builds the notice under <paramref name="parent"/>: a gear, the text and the OK button that closes it.</summary>
    public static ComingSoonPopupView Build(SceneObject parent)
    {
        var view = NoticeLayout.Build<ComingSoonPopupView>(parent, "ComingSoonPopup", "COMING_SOON_TITLE", IconKind.Gear, "COMING_SOON_TEXT", "BUTTON_OK", s_shape, "GoOnButton", out _, out var goOn);
        view.goOnBt = goOn;
        return view;
    }

    public void Init(IPopupService popup)
    {
        _popup = popup;
        goOnBt?.OnPointerDownEvent.Set(HidePopup);
    }
}
