using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Player.Offers;

/// <summary>One text slot of the offer popup: its label, its key, and whether another component fills it.</summary>
public sealed class ShowableObject
{
    public Label? Text { get; set; }
    public OfferKey Key { get; set; }
    public bool InitExternal { get; set; }
}

/// <summary>The special-offer popup: the old and new coin amounts, the benefit and the countdown of the offer.</summary>
public sealed class OfferPopup(IOfferService offerService) : PanelPopup<OfferPopupView>
{
    private OfferPopupView? _view;

    // The open sound comes once the texts and the countdown are set.
    protected override bool PlaysOpenSoundAtInit => false;

    protected override void Open(OfferPopupView view, object[]? args)
    {
        _view = view;
        var offer = offerService.GetCurrentOffer();
        foreach (var key in (ReadOnlySpan<OfferKey>)[OfferKey.CoinsOld, OfferKey.CoinsNew, OfferKey.Timer, OfferKey.Benefit])
        {
            if (offer?.TextOf(key) is { } text)
                _view.SetShowableObjectText(key, text);
        }

        // A running countdown is shared with the shop's offer box and a reopened popup.
        if (!TimersController.IsTimerExist(OfferService.OFFER_TIMER_TAG))
            TimersController.StartTimer(OfferService.OFFER_TIMER_TAG, Math.Max(0, offerService.GetTimeLeft()), OnTimeout);
        else
            TimersController.AddOnTimerEndAction(OfferService.OFFER_TIMER_TAG, OnTimeout);
        _view.BindTimerTextForTag(OfferService.OFFER_TIMER_TAG, null);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    private void OnTimeout()
    {
        if (_view == null || _view.IsDestroyed)
            return;
        Hide();
        EventDispatcher.Dispatch(new OfferInactiveEvent());
    }
}

/// <summary>The offer's view; the coin shop uses the same component for its offer box. Closes on the back key.</summary>
public sealed class OfferPopupView : PanelPopupView
{
    public const string OfferTitleKey = "OFFER_TITLE";

    public override Type ServiceType => typeof(OfferPopup);

    public Button? _closeButton { get; set; }

    public List<ShowableObject> ShowableObjects { get; set; } = [];

    protected override IEnumerable<Button?> CloseButtons => [_closeButton];

    /// <summary>The popup: the offer's box in a panel, with a buy button that stays off (coins are not sold in this build).</summary>
    public static OfferPopupView Build(SceneObject parent)
    {
        // The popup's own view sits on the root; the box's labels are its slots.
        var view = BuildPanel<OfferPopupView>(parent, "OfferPopup", OfferTitleKey, new Vector2(900, 640), out var panel);
        var (_, inner) = BuildBox(panel, new Vector2(0, -10), new Vector2(820, 420));
        view.ShowableObjects = inner.ShowableObjects;
        inner.Enabled = false;
        view._closeButton = UiFactory.CloseButton(panel);
        UiFactory.LocalizedButton(panel, "Buy", "OFFER_BUY", new Vector2(360, 110), new Vector2(0, -300), ButtonKind.Accent).Interactable = false;
        return view;
    }

    /// <summary>The offer's box (in the shop) or body (in its popup): old and new coins, the benefit and the countdown.</summary>
    public static (SceneObject Box, OfferPopupView View) BuildBox(SceneObject parent, Vector2 at, Vector2 size)
    {
        var box = UiFactory.RoundedImage(parent, "OfferBox", Palette.Accent.WithAlpha(0.25f), Metrics.SmallRadius, size, at);
        var o = box.Owner;
        var view = o.AddComponent<OfferPopupView>();
        var half = size / 2;
        UiFactory.Localize(UiFactory.Text(o, "OfferTitle", "", TextStyles.Heading, Palette.Text, new Vector2(size.X - 40, 56), new Vector2(0, half.Y - 40)), OfferTitleKey);
        UiFactory.Icon(o, IconKind.Chest, 120, new Vector2(-half.X + 110, -20));
        var old = UiFactory.Text(o, "CoinsOld", "", TextStyles.Body, Palette.TextMuted, new Vector2(200, 50), new Vector2(-80, 10));
        var strike = UiFactory.RoundedImage(old.Owner, "Strike", Palette.Danger, 3, new Vector2(110, 5));
        strike.RaycastTarget = false;
        var arrow = UiFactory.Icon(o, IconKind.Back, 56, new Vector2(40, 10));
        arrow.RectTransform.LocalRotation = 180f;
        var now = UiFactory.Text(o, "CoinsNew", "", TextStyles.Heading, Palette.GoldDark, new Vector2(220, 60), new Vector2(170, 10));
        var benefitBg = UiFactory.RoundedImage(o, "Benefit", Palette.Danger, 20, new Vector2(150, 56), new Vector2(half.X - 100, half.Y - 40));
        var benefit = UiFactory.LightText(benefitBg.Owner, "BenefitText", "", TextStyles.Body with { Bold = true }, new Vector2(150, 56));
        UiFactory.Icon(o, IconKind.Clock, 48, new Vector2(-20, -half.Y + 44));
        var timer = UiFactory.Text(o, "Timer", "--:--", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(220, 50), new Vector2(110, -half.Y + 44));
        view.ShowableObjects =
        [
            new ShowableObject { Text = old, Key = OfferKey.CoinsOld },
            new ShowableObject { Text = now, Key = OfferKey.CoinsNew },
            new ShowableObject { Text = benefit, Key = OfferKey.Benefit },
            new ShowableObject { Text = timer, Key = OfferKey.Timer },
        ];
        return (o, view);
    }

    public void SetShowableObjectText(OfferKey key, string text)
    {
        foreach (var item in ShowableObjects)
        {
            if (item.Key == key && !item.InitExternal && item.Text != null)
                item.Text.Text = text;
        }
    }

    public void BindTimerTextForTag(string tag, Action? callback)
    {
        var timer = ShowableObjects.Find(o => o.Key == OfferKey.Timer);
        if (timer?.Text != null)
            TimersController.BindTextFieldToTimer(tag, timer.Text, false, callback);
    }

    public void AddCloseButtonCallback(Action? callback)
    {
        if (_closeButton != null && callback != null)
            _closeButton.OnPointerDownEvent.AddListener(callback);
    }

    protected override void Update()
    {
        // The shop's offer box is no popup of its own: the back key belongs to the shop there.
        if (_popup != null)
            base.Update();
    }
}

/// <summary>The lobby's attention icon: lit while the offer has been announced.</summary>
public sealed class OfferAttentionView : Engine.Scenes.Component
{
    private Image? _image;

    protected override void Awake()
    {
        _image = Owner.GetComponent<Image>();
        if (_image != null)
            _image.Enabled = false;
    }

    protected override void OnEnable()
    {
        EventDispatcher.AddListener<OfferActiveEvent>(OnActive);
        EventDispatcher.AddListener<OfferInactiveEvent>(OnInactive);
    }

    protected override void OnDisable()
    {
        EventDispatcher.RemoveListener<OfferActiveEvent>(OnActive);
        EventDispatcher.RemoveListener<OfferInactiveEvent>(OnInactive);
    }

    private void OnActive(OfferActiveEvent e)
    {
        if (_image != null)
            _image.Enabled = true;
    }

    private void OnInactive(OfferInactiveEvent e)
    {
        if (_image != null)
            _image.Enabled = false;
    }
}
