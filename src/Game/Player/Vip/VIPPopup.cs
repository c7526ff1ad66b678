using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Player.Vip;

/// <summary>The VIP screen: the active-VIP decoration while the attribute "vip" is not 0, and the two policy pages.</summary>
public sealed class VIPPopup(IEconomyUserData userDataService) : BasePopup<VIPPopupView>
{
    /// <summary>The maker's web site that holds "/privacy.html" and "/tac.html" (a build setting).</summary>
    public static string SiteAddress { get; set; } = "https://wisprevel.example";

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not VIPPopupView vipView || PopupView != view)
            return;
        vipView.Init(this);
        vipView.UpdateSubscriptionState(userDataService.Vip);
    }
}

/// <summary>The VIP screen's view. It does not close on the back key.</summary>
public sealed class VIPPopupView : PopupView, IDisposable
{
    public override Type ServiceType => typeof(VIPPopup);

    public SceneObject? _activeEffect { get; set; }
    public Button? _privacyBt { get; set; }
    public Button? _tacBt { get; set; }
    public Button? _closeBt { get; set; }

    public static VIPPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<VIPPopupView>(parent, "VIPPopup", "VIP_TITLE", new Vector2(880, 1000), out var panel);
        view._closeBt = UiFactory.CloseButton(panel);
        var glow = UiFactory.RoundedImage(panel, "ActiveEffect", Palette.Gold.WithAlpha(0.35f), 120, new Vector2(300, 300), new Vector2(0, 220));
        view._activeEffect = glow.Owner;
        glow.Owner.SetActive(false);
        UiFactory.Icon(panel, IconKind.Crown, 220, new Vector2(0, 220));
        UiFactory.Localize(ScreenFrame.Body(panel, "Perks", "", new Vector2(780, 200), new Vector2(0, -40)), "VIP_PERKS");
        view._privacyBt = UiFactory.LocalizedButton(panel, "PrivacyButton", "SETTINGS_PRIVACY", new Vector2(340, 96), new Vector2(-190, -360), ButtonKind.Secondary);
        view._tacBt = UiFactory.LocalizedButton(panel, "TermsButton", "SETTINGS_TERMS", new Vector2(340, 96), new Vector2(190, -360), ButtonKind.Secondary);
        return view;
    }

    public void Init(IPopupService popup)
    {
        _popup = popup;
        _privacyBt?.OnPointerDownEvent.Set(() => Host.Application.OpenUrl(VIPPopup.SiteAddress.TrimEnd('/') + "/privacy.html"));
        _tacBt?.OnPointerDownEvent.Set(() => Host.Application.OpenUrl(VIPPopup.SiteAddress.TrimEnd('/') + "/tac.html"));
        _closeBt?.OnPointerDownEvent.Set(HidePopup);
    }

    public void UpdateSubscriptionState(int vip) => _activeEffect?.SetActive(vip != 0);

    public void Dispose()
    {
        _privacyBt?.OnPointerDownEvent.RemoveAllListeners();
        _tacBt?.OnPointerDownEvent.RemoveAllListeners();
        _closeBt?.OnPointerDownEvent.RemoveAllListeners();
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }
}

/// <summary>The VIP frame on the lobby's avatar: shown while "vip" is above 0 when the lobby got its view; not refreshed after.</summary>
public sealed class VIPAvatarView : Component
{
    private IEconomyUserData? _userDataService;

    public SceneObject? _avatar { get; set; }

    /// <summary>The frame over the avatar in the holder: a gold ring, hidden until a VIP player's lobby shows it.</summary>
    public static VIPAvatarView Build(SceneObject avatarHolder)
    {
        var frame = avatarHolder.CreateUiChild("VipFrame");
        frame.Rect().Stretch();
        var ring = frame.AddComponent<Image>();
        ring.Sprite = StyleSprites.Of(frame.Host).GoldRing;
        ring.RaycastTarget = false;
        var view = avatarHolder.AddComponent<VIPAvatarView>();
        view._avatar = frame;
        frame.SetActive(false);
        return view;
    }

    public void Init(IEconomyUserData userDataService)
    {
        _userDataService = userDataService;
        _avatar?.SetActive(_userDataService.Vip > 0);
    }
}
