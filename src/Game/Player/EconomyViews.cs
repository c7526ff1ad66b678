using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Text;
using Game.Player.Offers;
using Game.Player.PiggyBank;
using Game.Player.Shop;
using Game.Player.Timeout;
using Game.Player.Vip;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Player;

/// <summary>
/// Builds the economy's views in code, in the game's shared style, on the 1080×1920 reference canvas.
/// Each call makes a fresh view under <paramref name="parent"/> (the popup canvas), hidden until its popup shows it.
/// </summary>
public static class EconomyViews
{
    public static readonly int[] DailyPrizes = [50, 100, 150, 200, 250, 300, 500];

    /// <summary>The height the shop's offer box takes with its gap: what the panel gives up while no offer runs.</summary>
    public const float ShopOfferRoom = 240;

    public const string ShopTitleKey = "SHOP_TITLE";
    public const string MissingCoinsKey = "SHOP_MISSING_COINS";
    public const string DailyBonusKey = "SHOP_DAILY_BONUS";
    public const string DayKey = "SHOP_DAY";
    public const string TakeKey = "BUTTON_TAKE";
    public const string TapToCollectKey = "SHOP_TAP_TO_COLLECT";
    public const string OfferTitleKey = "OFFER_TITLE";

    public static ShopPopupView Shop(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ShopPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(1010, 1760));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), ShopTitleKey);
        var view = root.AddComponent<ShopPopupView>();
        view._closeButton = UiFactory.CloseButton(panel);
        // The counter, the VIP entry, the missing coins and the offer above; the packs and the daily bonus below. Without
        // an offer the two close up and the panel shrinks, so no band stays empty.
        var top = panel.CreateUiChild("Top");
        top.Rect().Stretch();
        var body = panel.CreateUiChild("Body");
        body.Rect().Stretch();
        view.Layout = new ShopPopupView.ShopLayout(panel.Rect(), top.Rect(), body.Rect(), ShopOfferRoom);

        view.currencyText = ScreenFrame.CoinCounter(top, "Currency", new Vector2(220, 740), out var widget);
        view.currency = widget;
        view._currencyPositionCorrector = widget.AddComponent<CurrencyPositionCorrector>();

        var vip = UiFactory.LocalizedButton(top, "VipButton", "VIP_TITLE", new Vector2(200, 88), new Vector2(-300, 740), ButtonKind.Accent);
        view._vipButton = vip;
        var active = UiFactory.Icon(vip.Owner, IconKind.Crown, 56, new Vector2(-64, 8));
        view.vipActiveState = active.Owner;
        var inactive = UiFactory.Icon(vip.Owner, IconKind.Lock, 50, new Vector2(-64, 8));
        view.vipInactiveState = inactive.Owner;
        view.vipActiveState.SetActive(false);

        var need = top.CreateUiChild("NeedMoney");
        need.Rect().Place(ScreenFrame.Centre, new Vector2(0, 620), new Vector2(900, 110));
        UiFactory.Rounded(need, Palette.Danger.WithAlpha(0.18f), Metrics.SmallRadius);
        UiFactory.Icon(need, IconKind.Coin, 64, new Vector2(-390, 0));
        UiFactory.Localize(UiFactory.Text(need, "NeedMoneyCaption", "", TextStyles.Small with { Bold = true }, Palette.Text, new Vector2(300, 50), new Vector2(-180, 22)), MissingCoinsKey);
        view.needMoneyText = UiFactory.Text(need, "NeedMoneyText", "", TextStyles.Heading, Palette.Danger, new Vector2(200, 60), new Vector2(-180, -24));
        view.needMoneyReasonText = UiFactory.Text(need, "NeedMoneyReasonText", "", TextStyles.Small, Palette.Text, new Vector2(520, 100), new Vector2(170, 0));
        view.needMoneyRectTransform = need.Rect();
        need.Rect().LocalScale = Vector2.Zero;

        var (offerBox, offerView) = OfferBox(top, new Vector2(0, 440), new Vector2(920, 230), withClose: false);
        view.OfferBox = offerBox;
        view._offerView = offerView;

        var baseTexts = new Label?[6];
        var percentTexts = new Label?[5];
        var grantedTexts = new Label?[6];
        for (var i = 0; i < 6; i++)
        {
            var col = i % 3;
            var row = i / 3;
            var card = UiFactory.RoundedImage(body, "Pack" + (i + 1), Palette.PanelInner, Metrics.SmallRadius, new Vector2(290, 300),
                new Vector2((col - 1) * 305, 150 - row * 320));
            card.RaycastTarget = true;
            var c = card.Owner;
            UiFactory.Icon(c, i < 2 ? IconKind.Coin : IconKind.Chest, i < 2 ? 96 : 110, new Vector2(0, 62));
            grantedTexts[i] = UiFactory.Text(c, "Granted", "", TextStyles.Heading, Palette.GoldDark, new Vector2(270, 60), new Vector2(0, -40));
            baseTexts[i] = UiFactory.Text(c, "Base", "", TextStyles.Small, Palette.TextMuted, new Vector2(270, 40), new Vector2(0, -94));
            if (i > 0)
            {
                var ribbon = UiFactory.RoundedImage(c, "Bonus", Palette.Danger, 18, new Vector2(120, 46), new Vector2(-82, 124));
                percentTexts[i - 1] = UiFactory.LightText(ribbon.Owner, "BonusText", "", TextStyles.Small with { Bold = true }, new Vector2(120, 46));
            }
        }

        view.coinsItemText = baseTexts;
        view.coinsItemPercantageText = percentTexts;
        view.coinsMultipliedItemText = grantedTexts;

        UiFactory.Localize(UiFactory.Text(body, "DailyTitle", "", TextStyles.Heading, Palette.Text, new Vector2(900, 60), new Vector2(0, -360)), DailyBonusKey);
        var slots = new DailyBonusSlot?[7];
        var got = new SceneObject?[7];
        var prizes = new SceneObject?[7];
        var days = new SceneObject?[7];
        var prizeTexts = new Label?[7];
        for (var i = 0; i < 7; i++)
        {
            var x = (i - 3) * 134f;
            var face = UiFactory.RoundedImage(body, "Day" + (i + 1), Palette.Secondary, Metrics.SmallRadius, new Vector2(124, 230), new Vector2(x, -535));
            var s = face.Owner;
            var slot = s.AddComponent<DailyBonusSlot>();
            slot.Face = face;
            slot.ReadyColor = Palette.Accent;
            slot.OpenedColor = Palette.Neutral;
            days[i] = UiFactory.LocalizeWith(UiFactory.LightText(s, "DayText", "", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(120, 40), new Vector2(0, 88)),
                DayKey, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Owner;
            var prize = s.CreateUiChild("Prize");
            prize.Rect().Place(ScreenFrame.Centre, new Vector2(0, 20), new Vector2(120, 100));
            UiFactory.Icon(prize, IconKind.Coin, 64, new Vector2(0, 14));
            prizes[i] = prize;
            prizeTexts[i] = UiFactory.LightText(s, "PrizeText", DailyPrizes[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                TextStyles.Small with { Bold = true }, new Vector2(120, 40), new Vector2(0, -40));
            var check = UiFactory.Icon(s, IconKind.Star, 70, new Vector2(0, 26));
            got[i] = check.Owner;
            check.Owner.SetActive(false);
            var take = UiFactory.LocalizeCaption(UiFactory.Button(s, "Take", "", new Vector2(112, 54), new Vector2(0, -90), ButtonKind.Primary), TakeKey);
            slot.TakeButton = take;
            take.Owner.SetActive(false);
            var timer = UiFactory.DarkPanel(s, "Timer", new Vector2(150, 48), new Vector2(0, -140));
            slot.TimerGO = timer.Owner;
            slot.TimerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Small with { Size = 24 }, new Vector2(150, 48));
            timer.Owner.SetActive(false);
            var fx = s.CreateUiChild("CoinsParticles");
            fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, 20), new Vector2(10, 10));
            var particles = CoinParticles(fx, widget.Rect());
            slot.CoinsParticles = particles;
            slots[i] = slot;
        }

        view.dailyBonuses = slots;
        view.gotIcons = got;
        view.Prizes = prizes;
        view.DayTexts = days;
        view.PrizesText = prizeTexts;

        var hint = body.CreateUiChild("HintMessage");
        hint.Rect().Place(ScreenFrame.Centre, new Vector2(0, -740), new Vector2(700, 80));
        view.hintMessage = hint.AddComponent<CanvasGroup>();
        UiFactory.Rounded(hint, Palette.DarkPanel, Metrics.SmallRadius);
        UiFactory.Localize(UiFactory.LightText(hint, "HintText", "", TextStyles.Body, new Vector2(680, 80)), TapToCollectKey);
        return view;
    }

    /// <summary>The offer's box (in the shop) or body (in its popup): old and new coins, the benefit and the countdown.</summary>
    public static (SceneObject Box, OfferPopupView View) OfferBox(SceneObject parent, Vector2 at, Vector2 size, bool withClose)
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
        var clock = UiFactory.Icon(o, IconKind.Clock, 48, new Vector2(-20, -half.Y + 44));
        var timer = UiFactory.Text(o, "Timer", "--:--", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(220, 50), new Vector2(110, -half.Y + 44));
        _ = clock;
        view.ShowableObjects =
        [
            new ShowableObject { Text = old, Key = OfferKey.CoinsOld },
            new ShowableObject { Text = now, Key = OfferKey.CoinsNew },
            new ShowableObject { Text = benefit, Key = OfferKey.Benefit },
            new ShowableObject { Text = timer, Key = OfferKey.Timer },
        ];
        if (withClose)
            view._closeButton = UiFactory.CloseButton(o);
        return (o, view);
    }

    public static OfferPopupView Offer(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "OfferPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "OFFER_TITLE", new Vector2(900, 640));
        var (box, inner) = OfferBox(panel, new Vector2(0, -10), new Vector2(820, 420), withClose: false);
        _ = box;
        // The popup's own view sits on the root; the box's labels are its slots.
        var view = root.AddComponent<OfferPopupView>();
        view.ShowableObjects = inner.ShowableObjects;
        inner.Enabled = false;
        view._closeButton = UiFactory.CloseButton(panel);
        UiFactory.LocalizedButton(panel, "Buy", "OFFER_BUY", new Vector2(360, 110), new Vector2(0, -300), ButtonKind.Accent).Interactable = false;
        return view;
    }

    public static ClockPopupView Clock(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ClockPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "CLOCK_TITLE", new Vector2(860, 900));
        var view = root.AddComponent<ClockPopupView>();
        view._closeButton = UiFactory.CloseButton(panel);
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 60), new Vector2(0, 280)), "CLOCK_TEXT");
        UiFactory.Icon(panel, IconKind.Clock, 170, new Vector2(0, 120));
        view._timerText = UiFactory.Text(panel, "Timer", "00:00", TextStyles.Display, Palette.Text, new Vector2(500, 120), new Vector2(0, -50));
        var pay = UiFactory.LocalizedButton(panel, "PayButton", "CLOCK_PLAY_NOW", new Vector2(440, 130), new Vector2(0, -220), ButtonKind.Primary);
        view._payButton = pay;
        var price = UiFactory.DarkPanel(pay.Owner, "Price", new Vector2(170, 64), new Vector2(0, -90));
        UiFactory.Icon(price.Owner, IconKind.Coin, 50, new Vector2(-50, 0));
        view._priceText = UiFactory.LightText(price.Owner, "PriceText", "", TextStyles.Number, new Vector2(110, 60), new Vector2(28, 0));
        view._vipButton = UiFactory.LocalizedButton(panel, "VipButton", "CLOCK_VIP", new Vector2(440, 100), new Vector2(0, -380), ButtonKind.Accent);
        return view;
    }

    public static VIPPopupView Vip(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "VIPPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "VIP_TITLE", new Vector2(880, 1000));
        var view = root.AddComponent<VIPPopupView>();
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

    public static readonly Color[] PiggySkinColors = Game.Player.PiggyBank.PiggyBankArt.SkinColors;

    public static PiggyBankPopupView PiggyBank(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PiggyBankPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "PIGGY_TITLE", new Vector2(940, 1240));
        var view = root.AddComponent<PiggyBankPopupView>();
        view.CloseButton = UiFactory.CloseButton(panel);
        view.HelpButton = UiFactory.Button(panel, "HelpButton", "?", new Vector2(96, 96), new Vector2(-390, 520), ButtonKind.Secondary);
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(250, 520), out var widget);
        view.CurrecnyButton = widget.AddComponent<Button>();
        view._currencyPositionCorrector = widget.AddComponent<CurrencyPositionCorrector>();
        var art = Game.Player.PiggyBank.PiggyBankArt.Of(panel.Host);
        // The skin's glow, behind the bag.
        var overlay = panel.CreateUiChild("Overlay");
        overlay.Rect().Place(ScreenFrame.Centre, new Vector2(0, 230), new Vector2(460, 460));
        view._overlayImage = overlay.AddComponent<Image>();
        view._overlayImage.RaycastTarget = false;
        view._overlaySprites = art.Overlays;
        view._overlayImageColors = Game.Player.PiggyBank.PiggyBankArt.OverlayColors;
        var bagRoot = panel.CreateUiChild("BagRoot");
        bagRoot.Rect().Place(ScreenFrame.Centre, new Vector2(0, 230), new Vector2(360, 360));
        view.BagRoot = bagRoot;
        var skins = PiggySkinColors.Length;
        var bags = new SceneObject?[skins];
        var titles = new SceneObject?[skins];
        var decorations = new List<List<SceneObject>>();
        var controllers = new Engine.Animation.AnimatorController?[skins];
        IconKind[] sparkles = [IconKind.Heart, IconKind.Coin, IconKind.Star];
        for (var i = 0; i < bags.Length; i++)
        {
            var bag = UiFactory.RoundedImage(panel, "Bag" + i, PiggySkinColors[i], 150, new Vector2(320, 280), new Vector2(0, 230));
            UiFactory.Icon(bag.Owner, IconKind.Coin, 110, new Vector2(0, 10));
            bags[i] = bag.Owner;
            titles[i] = UiFactory.Localize(UiFactory.Text(panel, "Title" + i, "", TextStyles.Heading, Palette.Text, new Vector2(600, 60), new Vector2(0, 40)), "PIGGY_SKIN_" + (i + 1)).Owner;
            // Two small pictures of the skin's kind beside the bag.
            var marks = new List<SceneObject>();
            foreach (var side in new[] { -1, 1 })
            {
                var mark = UiFactory.Icon(panel, sparkles[i % sparkles.Length], 70, new Vector2(side * 230, 300 - side * 40));
                mark.Owner.Name = "Decoration" + i;
                marks.Add(mark.Owner);
            }
            decorations.Add(marks);
            controllers[i] = Game.Player.PiggyBank.PiggyBankArt.Idle(i, bag.Owner);
        }

        view._bankBags = bags;
        view._titles = titles;
        view._decorations = decorations;
        view._animatorControllers = controllers;
        view.MainAnimator = root.AddComponent<Engine.Animation.Animator>();
        var bar = UiFactory.ProgressBar(panel, "Progress", new Vector2(720, 60), new Vector2(0, -60));
        view.MainProgressor = bar;
        view.ProgressRect = bar.Owner.Rect();
        view._progressFrameImage = bar.Owner.GetComponent<Image>();
        view._progressFrameImage!.Color = Color.White;
        view._progressFrameSprites = art.Frames;
        view._progressFillImage = bar.Owner.FindChild("Fill")?.GetComponent<Image>();
        view._progressFillSprites = art.Fills;
        var marker = UiFactory.RoundedImage(bar.Owner, "Enough", Palette.Danger, 4, new Vector2(8, 84));
        view.EnoughRect = marker.RectTransform;
        view.MediumValue = UiFactory.Text(panel, "MediumValue", "", TextStyles.Small with { Bold = true }, Palette.Text, new Vector2(200, 40), new Vector2(0, -120));
        view.Full = UiFactory.Localize(UiFactory.Text(panel, "Full", "", TextStyles.Heading, Palette.Danger, new Vector2(300, 60), new Vector2(0, -180)), "PIGGY_FULL").Owner;
        view.Full.SetActive(false);
        view.NoteText = ScreenFrame.Body(panel, "NoteText", "", new Vector2(820, 160), new Vector2(0, -290), TextStyles.Small);
        view.TimerText = UiFactory.Text(panel, "TimerText", "", TextStyles.Heading, Palette.Text, new Vector2(600, 60), new Vector2(0, -430));
        var last = UiFactory.RoundedImage(panel, "LastChance", Palette.DarkPanel, Metrics.SmallRadius, new Vector2(820, 260), new Vector2(0, -140));
        last.RaycastTarget = true;
        view.LastChance = last.Owner;
        UiFactory.Icon(last.Owner, IconKind.Coin, 80, new Vector2(-120, 50));
        view.LastChanceCoinCount = UiFactory.LightText(last.Owner, "LastChanceCoinCount", "", TextStyles.Title, new Vector2(260, 80), new Vector2(40, 50));
        view.LastChanceDismiss = UiFactory.LocalizedButton(last.Owner, "LastChanceDismiss", "BUTTON_OK", new Vector2(240, 90), new Vector2(0, -70), ButtonKind.Secondary);
        last.Owner.SetActive(false);
        return view;
    }

    public static PiggyBankHelpPopupView PiggyBankHelp(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PiggyBankHelpPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "PIGGY_HELP_TITLE", new Vector2(860, 900));
        var view = root.AddComponent<PiggyBankHelpPopupView>();
        view._closeBt = UiFactory.CloseButton(panel);
        var images = new SceneObject?[PiggySkinColors.Length];
        var boxes = new SceneObject?[PiggySkinColors.Length];
        for (var i = 0; i < images.Length; i++)
        {
            images[i] = UiFactory.RoundedImage(panel, "Image" + i, PiggySkinColors[i], 100, new Vector2(200, 180), new Vector2(-220, 180)).Owner;
            boxes[i] = UiFactory.RoundedImage(panel, "Box" + i, Palette.Shift(PiggySkinColors[i], -0.2f), 40, new Vector2(200, 180), new Vector2(220, 180)).Owner;
        }

        view._imageSkins = images;
        view._boxSkins = boxes;
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 260), new Vector2(0, -150)), "PIGGY_HELP_TEXT");
        return view;
    }

    /// <summary>Coin particles that fly to <paramref name="target"/>; each arrival fires the trigger component.</summary>
    public static ParticleSystem CoinParticles(SceneObject node, RectTransform target)
    {
        var particles = node.AddComponent<ParticleSystem>();
        particles.Duration = 2.5f;
        particles.StartLifetime = 2.5f;
        particles.StartSpeed = 420;
        particles.StartSize = 30;
        particles.StartColor = Palette.Gold;
        particles.Sprite = StyleSprites.Of(node.Host).Icon(IconKind.Coin);
        particles.AttractTarget = target;
        particles.AttractStrength = 30;
        particles.FadeOut = false;
        var trigger = node.AddComponent<ParticlesTriggerEvent>();
        trigger.Particles = particles;
        particles.ParticleReachedTarget += _ => trigger.OnParticleTrigger(1);
        return particles;
    }
}
