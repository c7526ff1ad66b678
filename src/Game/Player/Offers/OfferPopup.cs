using Engine.UI;
using Framework;
using Game.Shell.Popups;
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
public sealed class OfferPopup(IOfferService offerService) : BasePopup
{
    private OfferPopupView? _view;

    public override Type ViewType => typeof(OfferPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not OfferPopupView offerView || PopupView != view)
            return;
        _view = offerView;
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
        _view.AddCloseButtonCallback(Hide);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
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
public sealed class OfferPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(OfferPopup);

    public Button? _closeButton { get; set; }

    public List<ShowableObject> ShowableObjects { get; set; } = [];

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

    protected override void OnDestroy()
    {
        _closeButton?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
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
