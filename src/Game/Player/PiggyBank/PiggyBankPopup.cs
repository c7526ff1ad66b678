/*
 * Runs the piggy bank popup and its help popup, each as a logic class paired with a view whose
 * static Build makes the controls in code. The popup's Init hands the view its skin at once, then
 * starts OnPiggyBankOpen, which after two frames reads the moneybox, fills in the numbers and
 * listens for balance changes until Hide. The views hold no game data: they take values through
 * their Set methods and show one skin by switching that skin's objects on and the others off.
 * Build leaves the pieces of all skins active in the same places, so Init has to follow it before
 * the view is shown.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Player.Shop;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Player.PiggyBank;

/// <summary>
/// The piggy bank: the coins in the box against its minimum and maximum capacity, the box's skin and
/// note, its state (a countdown in "game", a last-chance panel in "lastChance"), the player's balance
/// with a way into the shop, and the help popup. It reads the moneybox of the user info only.
/// </summary>
public sealed class PiggyBankPopup(IEconomyUserData userDataService, IPopupFactoryService popupFactoryService) : AddressablePopup<PiggyBankPopupView>
{
    /// <summary>
    /// The balance last announced, not the number on screen: it moves to the new value at once
    /// while the label is still counting, and the next count starts from it.
    /// </summary>
    private int _currency;
    /// <summary>
    /// Stays null until Init accepts a view, so code that uses it outside the opening goes through
    /// null checks.
    /// </summary>
    private PiggyBankPopupView? _view;
    /// <summary>
    /// True between adding and removing the currency listener, so Hide removes it once even when it
    /// is called again.
    /// </summary>
    private bool _listening;

    /// <summary>The downloadable template of the view, when the asset container names one; else the code-built view is used.</summary>
    public static Func<FastAssetReferenceGameObject?> AssetReference { get; set; } = () => null;

    public int Currency => _currency;

    public override FastAssetReferenceGameObject? GetAssetReference() => AssetReference();

    /// <summary>
    /// The first argument may be the lobby's canvas scaler, which PiggyBankService passes. With no
    /// arguments, or another type in that place, the scaler is null and the view leaves its
    /// position corrector uninitialised.
    /// </summary>
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        // Goes on only for a view of the right type that is also the one the base class now holds;
        // otherwise _view stays null and the opening steps never start.
        if (view is not PiggyBankPopupView own || PopupView != view)
            return;
        _view = own;
        // The skin is applied here, ahead of the delayed opening, so the view does not spend those
        // frames with all skins stacked on each other.
        _view.Init(this, args is { Length: > 0 } ? args[0] as CanvasScaler : null, userDataService.Moneybox.skinID);
        // Not awaited: Init returns while the numbers, texts and state panel are still to be
        // filled in.
        OnPiggyBankOpen().Forget();
    }

    public async Task OnPiggyBankOpen()
    {
        var host = EngineHost.Current!;
        // The popup can be destroyed during these two frames, which is why the view is checked
        // after the wait and not before it.
        await host.Tasks.DelayFrames(2);
        var view = _view;
        if (view == null || view.IsDestroyed)
            return;
        var box = userDataService.Moneybox;
        // Read once, so the bar, the marker, the full sign and the last-chance count all work from
        // the same number.
        var coins = box.coins;
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
        // Either capacity can come back as 0 when its variable is missing or not a number;
        // SetProgress and EnoughPosition both guard against dividing by it.
        var max = PiggyBankCapacity.Read(userDataService.GameVars, PiggyBankCapacity.MaxKey);
        var min = PiggyBankCapacity.Read(userDataService.GameVars, PiggyBankCapacity.MinKey);
        view.SetProgress(max, coins);
        view.SetText(view.MediumValue, min.ToString(CultureInfo.InvariantCulture));
        // Must be set before the listener is added, since the first update counts up or down from
        // this value.
        _currency = userDataService.Coins;
        view.SetText(view.CurrencyText, _currency.ToString(CultureInfo.InvariantCulture));
        EventDispatcher.AddListener<UpdateCurrencyEvent>(OnUpdateCurrency);
        _listening = true;
        view.CloseButton?.OnPointerDownEvent.Set(() =>
        {
            // Help is switched off before closing starts, so it cannot open over a popup that is
            // on its way out.
            SetInteractable(view.HelpButton, false);
            Hide();
        });
        view.CurrecnyButton?.OnPointerDownEvent.Set(() => ShowShopPopup().Forget());
        view.HelpButton?.OnPointerDownEvent.Set(() => ShowHelpPopup().Forget());
        // The marker shows only while the coins are below the minimum, so it needs the coins as
        // well as both capacities.
        view.SetEnoughPosition(max, min, coins);
        // The built view starts with this sign hidden, so only the reached case needs handling;
        // holding exactly the maximum counts as full.
        if (coins >= max)
            view.Full?.SetActive(true);
        var title = LocaleManager.GetString(string.Format(CultureInfo.InvariantCulture, "MONEYBOX_TITLE_{0}", box.skinID));
        view.SetText(view.NoteText, LocaleManager.FormatString("MONEYBOX_OPEN_NOTE", min, title));
        // A state other than these two matches no case and leaves the timer text, the bar and the
        // close button as they were.
        switch (box.state)
        {
            case "game":
                // Without a label there is nothing to bind, and then the popup does not close by
                // itself when the time runs out.
                if (view.TimerText != null)
                {
                    TimersController.BindTextFieldToTimer(TimerTags.PIGGY_BANK, view.TimerText, true, () =>
                    {
                        view.SetText(view.TimerText, "00:00");
                        Hide();
                    });
                }

                break;
            case "lastChance":
                view.SetText(view.TimerText, LocaleManager.GetString("MONEYBOX_LAST_CHANCE"));
                view.LastChance?.SetActive(true);
                // The minimum's marker is a child of the bar in the built view, so it disappears
                // together with it.
                view.MainProgressor?.Owner.SetActive(false);
                view.SetText(view.LastChanceCoinCount, string.Format(CultureInfo.InvariantCulture, "{0}", coins));
                // With the close button gone, the panel's own OK button, wired to HidePopup in the
                // view's Init, takes over the dismissal.
                view.CloseButton?.Owner.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Help is disabled before the shop is requested and enabled again after the delay, so quick
    /// presses cannot stack the help popup on the opening shop.
    /// </summary>
    public async Task ShowShopPopup()
    {
        SetInteractable(_view?.HelpButton, false);
        popupFactoryService.ShowPopup<ShopPopup>([]);
        await EngineHost.Current!.Tasks.Delay(500);
        SetInteractable(_view?.HelpButton, true);
    }

    /// <summary>
    /// Mirrors ShowShopPopup for the other two buttons: neither the shop nor closing can be
    /// triggered while the help is opening.
    /// </summary>
    public async Task ShowHelpPopup()
    {
        SetInteractable(_view?.CurrecnyButton, false);
        SetInteractable(_view?.CloseButton, false);
        popupFactoryService.ShowPopup<PiggyBankHelpPopup>([]);
        await EngineHost.Current!.Tasks.Delay(500);
        SetInteractable(_view?.CloseButton, true);
        SetInteractable(_view?.CurrecnyButton, true);
    }

    public void OnUpdateCurrency(UpdateCurrencyEvent e)
    {
        // The event carries text; anything that is not a whole number is dropped, leaving both the
        // label and the stored balance unchanged.
        if (!int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            return;
        // The old balance is passed before it is overwritten. With 500 stored and "650" arriving,
        // the label counts from 500 to 650, and a following "700" counts from 650.
        _view?.TweenCurrency(_currency, value);
        _currency = value;
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        // Hide can come before the delayed opening has subscribed, or more than once, for example
        // from the timer and then a button.
        if (_listening)
        {
            EventDispatcher.RemoveListener<UpdateCurrencyEvent>(OnUpdateCurrency);
            _listening = false;
        }

        base.Hide();
    }

    /// <summary>
    /// Accepts null because a view template may lack a button and _view itself may be unset.
    /// </summary>
    private static void SetInteractable(Button? button, bool value)
    {
        if (button != null)
            button.Interactable = value;
    }
}

/// <summary>The piggy bank's view. Every skin-indexed list takes a clamped index.</summary>
public sealed class PiggyBankPopupView : HideOnBackPressedPopupView
{
    /// <summary>
    /// Kept so that a newer count or the view's destruction can stop the running one.
    /// </summary>
    private Tween? _coinsTween;

    public override Type ServiceType => typeof(PiggyBankPopup);

    /// <summary>Plays the skin's animation (it gets the skin's controller).</summary>
    public Animator? MainAnimator { get; set; }
    public Slider? MainProgressor { get; set; }
    public Label? MediumValue { get; set; }
    public Label? NoteText { get; set; }
    public Label? TimerText { get; set; }
    public SceneObject? Full { get; set; }
    public Button? CloseButton { get; set; }
    public Button? HelpButton { get; set; }
    public Button? LastChanceDismiss { get; set; }
    public Button? CurrecnyButton { get; set; }
    public SceneObject? LastChance { get; set; }
    public Label? LastChanceCoinCount { get; set; }
    public Label? CurrencyText { get; set; }
    public RectTransform? EnoughRect { get; set; }
    /// <summary>
    /// Its width is the length along which the minimum's marker is placed.
    /// </summary>
    public RectTransform? ProgressRect { get; set; }
    public SceneObject? BagRoot { get; set; }
    public CurrencyPositionCorrector? _currencyPositionCorrector { get; set; }
    /// <summary>
    /// The length of this list sets the range of valid skins; the other skin lists are checked
    /// against their own lengths and may be shorter.
    /// </summary>
    public SceneObject?[] _bankBags { get; set; } = [];
    public SceneObject?[] _titles { get; set; } = [];
    /// <summary>
    /// The outer index is the skin, the inner list holds that skin's ornaments.
    /// </summary>
    public List<List<SceneObject>> _decorations { get; set; } = [];
    public Image? _progressFrameImage { get; set; }
    public Image? _progressFillImage { get; set; }
    public Image? _overlayImage { get; set; }
    public Sprite?[] _progressFrameSprites { get; set; } = [];
    public Sprite?[] _progressFillSprites { get; set; } = [];
    public Sprite?[] _overlaySprites { get; set; } = [];
    public Color[] _overlayImageColors { get; set; } = [];
    public AnimatorController?[] _animatorControllers { get; set; } = [];

    /// <summary>The skin shown, after clamping.</summary>
    public int Skin { get; private set; }

    /// <summary>
    /// Creates the full set of pieces for every skin and assigns them to the properties; SetSkin
    /// later picks which set is seen.
    /// </summary>
    public static PiggyBankPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<PiggyBankPopupView>(parent, "PiggyBankPopup", "PIGGY_TITLE", new Vector2(940, 1240), out var panel);
        var root = view.Owner;
        view.CloseButton = UiFactory.CloseButton(panel);
        view.HelpButton = UiFactory.Button(panel, "HelpButton", "?", new Vector2(96, 96), new Vector2(-390, 520), ButtonKind.Secondary);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(250, 520), out var widget);
        view.CurrecnyButton = widget.AddComponent<Button>();
        view._currencyPositionCorrector = widget.AddComponent<CurrencyPositionCorrector>();
        var art = PiggyBankArt.Of(panel.Host);
        // The skin's glow, behind the bag.
        var overlay = panel.CreateUiChild("Overlay");
        overlay.Rect().Place(ScreenFrame.Centre, new Vector2(0, 230), new Vector2(460, 460));
        view._overlayImage = overlay.AddComponent<Image>();
        // The glow is larger than the bag and purely decorative, so it must not catch presses.
        view._overlayImage.RaycastTarget = false;
        view._overlaySprites = art.Overlays;
        view._overlayImageColors = PiggyBankArt.OverlayColors;
        var bagRoot = panel.CreateUiChild("BagRoot");
        bagRoot.Rect().Place(ScreenFrame.Centre, new Vector2(0, 230), new Vector2(360, 360));
        view.BagRoot = bagRoot;
        // The colour table decides how many skins are built; the bags, titles, ornaments and
        // controllers all follow it and share one index.
        var skins = PiggyBankArt.SkinColors.Length;
        var bags = new SceneObject?[skins];
        var titles = new SceneObject?[skins];
        var decorations = new List<List<SceneObject>>();
        var controllers = new AnimatorController?[skins];
        IconKind[] sparkles = [IconKind.Heart, IconKind.Coin, IconKind.Star];
        for (var i = 0; i < bags.Length; i++)
        {
            var bag = UiFactory.RoundedImage(panel, "Bag" + i, PiggyBankArt.SkinColors[i], 150, new Vector2(320, 280), new Vector2(0, 230));
            UiFactory.Icon(bag.Owner, IconKind.Coin, 110, new Vector2(0, 10));
            bags[i] = bag.Owner;
            // Text keys count from 1 while skins count from 0, so skin 0 uses PIGGY_SKIN_1.
            titles[i] = UiFactory.Localize(UiFactory.Text(panel, "Title" + i, "", TextStyles.Heading, Palette.Text, new Vector2(600, 60), new Vector2(0, 40)), "PIGGY_SKIN_" + (i + 1)).Owner;
            // Two small pictures of the skin's kind beside the bag.
            var marks = new List<SceneObject>();
            foreach (var side in new[] { -1, 1 })
            {
                // The left mark sits at (-230, 340) and the right one at (230, 260). The kinds
                // repeat after three skins, so skin 3 would get the heart again.
                var mark = UiFactory.Icon(panel, sparkles[i % sparkles.Length], 70, new Vector2(side * 230, 300 - side * 40));
                mark.Owner.Name = "Decoration" + i;
                marks.Add(mark.Owner);
            }
            decorations.Add(marks);
            controllers[i] = PiggyBankArt.Idle(i, bag.Owner);
        }

        view._bankBags = bags;
        view._titles = titles;
        view._decorations = decorations;
        view._animatorControllers = controllers;
        view.MainAnimator = root.AddComponent<Animator>();
        var bar = UiFactory.ProgressBar(panel, "Progress", new Vector2(720, 60), new Vector2(0, -60));
        view.MainProgressor = bar;
        view.ProgressRect = bar.Owner.Rect();
        view._progressFrameImage = bar.Owner.GetComponent<Image>();
        // The bar's owner has to carry an Image; the null-forgiving mark checks nothing at run
        // time, and a missing one would throw here.
        view._progressFrameImage!.Color = Color.White;
        view._progressFrameSprites = art.Frames;
        // Found by child name; if no such child exists the image stays null and SetSprite skips
        // it.
        view._progressFillImage = bar.Owner.FindChild("Fill")?.GetComponent<Image>();
        view._progressFillSprites = art.Fills;
        // Parented to the bar so that its position is an offset from the bar's centre, as
        // EnoughPosition computes it.
        var marker = UiFactory.RoundedImage(bar.Owner, "Enough", Palette.Danger, 4, new Vector2(8, 84));
        view.EnoughRect = marker.RectTransform;
        view.MediumValue = UiFactory.Text(panel, "MediumValue", "", TextStyles.Small with { Bold = true }, Palette.Text, new Vector2(200, 40), new Vector2(0, -120));
        view.Full = UiFactory.Localize(UiFactory.Text(panel, "Full", "", TextStyles.Heading, Palette.Danger, new Vector2(300, 60), new Vector2(0, -180)), "PIGGY_FULL").Owner;
        view.Full.SetActive(false);
        view.NoteText = ScreenFrame.Body(panel, "NoteText", "", new Vector2(820, 160), new Vector2(0, -290), TextStyles.Small);
        view.TimerText = UiFactory.Text(panel, "TimerText", "", TextStyles.Heading, Palette.Text, new Vector2(600, 60), new Vector2(0, -430));
        var last = UiFactory.RoundedImage(panel, "LastChance", Palette.DarkPanel, Metrics.SmallRadius, new Vector2(820, 260), new Vector2(0, -140));
        // The panel takes presses itself, so they do not reach controls it covers.
        last.RaycastTarget = true;
        view.LastChance = last.Owner;
        UiFactory.Icon(last.Owner, IconKind.Coin, 80, new Vector2(-120, 50));
        view.LastChanceCoinCount = UiFactory.LightText(last.Owner, "LastChanceCoinCount", "", TextStyles.Title, new Vector2(260, 80), new Vector2(40, 50));
        view.LastChanceDismiss = UiFactory.LocalizedButton(last.Owner, "LastChanceDismiss", "BUTTON_OK", new Vector2(240, 90), new Vector2(0, -70), ButtonKind.Secondary);
        last.Owner.SetActive(false);
        return view;
    }

    /// <summary>
    /// Wires both dismiss buttons before the popup's delayed opening, which later gives the close
    /// button its own handler.
    /// </summary>
    public void Init(IPopupService popup, CanvasScaler? mainViewCanvasScaler, int skinInd)
    {
        _popup = popup;
        CloseButton?.OnPointerDownEvent.Set(HidePopup);
        LastChanceDismiss?.OnPointerDownEvent.Set(HidePopup);
        if (mainViewCanvasScaler != null)
            _currencyPositionCorrector?.Init(mainViewCanvasScaler);
        SetSkin(skinInd);
    }

    public void SetSkin(int skinInd)
    {
        // A skin id the backend sends beyond the skins built here would index past them.
        var skin = PiggyBankCapacity.ClampSkin(skinInd, _bankBags.Length);
        Skin = skin;
        for (var i = 0; i < _bankBags.Length; i++)
            _bankBags[i]?.SetActive(i == skin);
        for (var i = 0; i < _titles.Length; i++)
            _titles[i]?.SetActive(i == skin);
        for (var i = 0; i < _decorations.Count; i++)
        {
            foreach (var o in _decorations[i])
                o.SetActive(i == skin);
        }

        // Skin 1 keeps its bag directly under the panel; the others move under the bag root. The
        // length check matters for an empty list, where ClampSkin still returns 0 and indexing
        // would fail.
        if (skin != 1 && skin < _bankBags.Length && _bankBags[skin] is { } bag && BagRoot != null)
        {
            // Moved under the bag root where it stands: re-parenting alone keeps the local placement.
            var at = bag.Rect().Position;
            bag.SetParent(BagRoot);
            bag.Rect().Position = at;
        }
        SetSprite(_progressFrameImage, _progressFrameSprites, skin);
        SetSprite(_progressFillImage, _progressFillSprites, skin);
        SetSprite(_overlayImage, _overlaySprites, skin);
        if (_overlayImage != null && skin < _overlayImageColors.Length)
            _overlayImage.Color = _overlayImageColors[skin];
        if (MainAnimator != null && skin < _animatorControllers.Length)
        {
            MainAnimator.Controller = _animatorControllers[skin];
            // A new controller starts from its own first state.
            if (MainAnimator.Controller?.DefaultState is { } first)
                MainAnimator.Play(first);
        }
    }

    /// <summary>
    /// Checks only the upper bound because ClampSkin never returns a negative index. A list too
    /// short for the skin leaves the image's present sprite.
    /// </summary>
    private static void SetSprite(Image? image, Sprite?[] sprites, int skin)
    {
        if (image != null && skin < sprites.Length)
            image.Sprite = sprites[skin];
    }

    public void SetProgress(int maxValue, int value)
    {
        if (MainProgressor == null)
            return;
        // The cast avoids integer division, which would give 0 for any partly filled box. 750 of
        // 1000 gives 0.75, 1200 of 1000 is held at 1, and a maximum of 0 gives an empty bar.
        var fraction = maxValue <= 0 ? 0 : Math.Clamp(value / (float)maxValue, 0, 1);
        if (MainProgressor is ProgressBar bar)
            bar.SetValue(fraction, animated: false);
        else
            MainProgressor.Value = fraction;
    }

    public void SetEnoughPosition(int maxValue, int enoughValue, int currentValue)
    {
        if (EnoughRect == null)
            return;
        // On the 720-wide bar, a maximum of 1000, a minimum of 300 and 100 coins give 720 * 300 /
        // 1000 - 360 = -144, left of the centre. Null means the minimum is reached.
        var x = PiggyBankCapacity.EnoughPosition(ProgressRect?.SizeDelta.X ?? 0, maxValue, enoughValue, currentValue);
        if (x == null)
        {
            EnoughRect.Owner.SetActive(false);
            return;
        }

        // Only the horizontal place changes; the height set by the layout is kept.
        EnoughRect.AnchoredPosition = new Vector2(x.Value, EnoughRect.AnchoredPosition.Y);
    }

    public void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }

    public void TweenCurrency(int currentValue, int targetValue)
    {
        // Two counts running together would both write the label, so the earlier one is stopped
        // first.
        _coinsTween?.Kill();
        var value = currentValue;
        // The captured local holds the running number, and each step writes it to the label. The
        // delay keeps the old text up for a second before the one-second count begins.
        _coinsTween = UiSystem.Of(Host).Tweens.To(() => value, v =>
        {
            value = v;
            SetText(CurrencyText, v.ToString(CultureInfo.InvariantCulture));
        }, targetValue, 1f).SetDelay(1f).SetTarget(this);
    }

    /// <summary>
    /// The count is stopped before the base teardown, since it would otherwise go on writing to the
    /// label of a destroyed view.
    /// </summary>
    protected override void OnDestroy()
    {
        _coinsTween?.Kill();
        base.OnDestroy();
    }
}

/// <summary>The piggy bank's help: how the box fills, in the box's skin. Opens over other popups.</summary>
public sealed class PiggyBankHelpPopup(IEconomyUserData userDataService) : AddressablePopup<PiggyBankHelpPopupView>, ITopLevelPopup
{
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        // Reads the skin afresh from the moneybox and not from the popup that opened it, so it
        // needs no arguments.
        if (view is PiggyBankHelpPopupView own && PopupView == view)
            own.Init(this, userDataService.Moneybox.skinID);
    }
}

/// <summary>The help's view: each skin's bag and box, only the shown skin's visible.</summary>
public sealed class PiggyBankHelpPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(PiggyBankHelpPopup);

    public Button? _closeBt { get; set; }
    public SceneObject?[] _imageSkins { get; set; } = [];
    public SceneObject?[] _boxSkins { get; set; } = [];

    /// <summary>
    /// Stacks all skins' bags on the left and boxes on the right; Init must run to leave one of
    /// each visible.
    /// </summary>
    public static PiggyBankHelpPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<PiggyBankHelpPopupView>(parent, "PiggyBankHelpPopup", "PIGGY_HELP_TITLE", new Vector2(860, 900), out var panel);
        view._closeBt = UiFactory.CloseButton(panel);
        var colors = PiggyBankArt.SkinColors;
        var images = new SceneObject?[colors.Length];
        var boxes = new SceneObject?[colors.Length];
        for (var i = 0; i < images.Length; i++)
        {
            images[i] = UiFactory.RoundedImage(panel, "Image" + i, colors[i], 100, new Vector2(200, 180), new Vector2(-220, 180)).Owner;
            boxes[i] = UiFactory.RoundedImage(panel, "Box" + i, Palette.Shift(colors[i], -0.2f), 40, new Vector2(200, 180), new Vector2(220, 180)).Owner;
        }

        view._imageSkins = images;
        view._boxSkins = boxes;
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 260), new Vector2(0, -150)), "PIGGY_HELP_TEXT");
        return view;
    }

    public void Init(IPopupService popup, int style)
    {
        _popup = popup;
        _closeBt?.OnPointerDownEvent.Set(HidePopup);
        // One index, limited by the bag pictures, drives both lists, so they have to stay in the
        // same skin order.
        var skin = PiggyBankCapacity.ClampSkin(style, _imageSkins.Length);
        for (var i = 0; i < _imageSkins.Length; i++)
            _imageSkins[i]?.SetActive(i == skin);
        for (var i = 0; i < _boxSkins.Length; i++)
            _boxSkins[i]?.SetActive(i == skin);
    }
}
