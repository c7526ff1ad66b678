/*
 * Assembles popups as node trees and hands back the view component that will drive them. Each
 * public method begins with ScreenFrame.Root, adds its view to that root, hangs widgets on a panel
 * and stores in the view's fields those that must be reached later. No click or change handlers
 * are attached here, so behaviour is left to the views. Visible wording mostly goes in as an empty
 * string and is then bound to a text key through UiFactory.Localize. The private helpers at the
 * end pair those two steps for switches, buttons and tabs. Offsets count from the parent's centre
 * with y upward, and later siblings are laid over earlier ones.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Text;
using Game.Player;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Shell.Screens;

/// <summary>Builds the app-level screens' views in code on the 1080×1920 reference canvas, one fresh view per call.</summary>
public static class ScreenViews
{
    /// <summary>The language boxes' captions, in the order of <see cref="OptionPopupView.LanguageOrder"/>.</summary>
    public static readonly string[] LanguageCaptions = ["EN", "RU", "DE", "ES", "FR"];

    /// <summary>
    /// These values are looked up as text keys, not shown as they stand. A key added for the
    /// settings screen must also be entered by hand in OptionKeys below, since nothing derives that
    /// list from the constants.
    /// </summary>
    public const string SettingsTitleKey = "SETTINGS_TITLE";
    public const string SettingsTabKey = "SETTINGS_TAB";
    public const string ProfileTabKey = "PROFILE_TAB";
    public const string MusicKey = "SETTINGS_MUSIC";
    public const string SoundKey = "SETTINGS_SOUND";
    public const string NotificationsKey = "SETTINGS_NOTIFICATIONS";
    public const string VibrationKey = "SETTINGS_VIBRATION";
    public const string LanguageKey = "SETTINGS_LANGUAGE";
    public const string SupportKey = "SETTINGS_SUPPORT";
    public const string SendLogKey = "SETTINGS_SEND_LOG";
    public const string LogHintKey = "SETTINGS_LOG_HINT";
    public const string PrivacyKey = "SETTINGS_PRIVACY";
    public const string TermsKey = "SETTINGS_TERMS";
    public const string SignInKey = "SETTINGS_SIGN_IN";
    public const string NameKey = "PROFILE_NAME";
    public const string SaveKey = "PROFILE_SAVE";
    public const string AvatarKey = "PROFILE_AVATAR";

    /// <summary>
    /// Used by RizozaLogin alone and therefore kept out of OptionKeys.
    /// </summary>
    public const string RizozaLoginTitleKey = "RIZOZA_LOGIN_TITLE";
    public const string RizozaLoginTextKey = "RIZOZA_LOGIN_TEXT";
    public const string RizozaLoginButtonKey = "RIZOZA_LOGIN_BUTTON";

    /// <summary>Every text key of the settings screen.</summary>
    public static readonly string[] OptionKeys =
    [
        SettingsTitleKey, SettingsTabKey, ProfileTabKey, MusicKey, SoundKey, NotificationsKey, VibrationKey, LanguageKey, SupportKey,
        SendLogKey, LogHintKey, PrivacyKey, TermsKey, SignInKey, NameKey, SaveKey, AvatarKey,
    ];

    /// <summary>
    /// Builds both tab pages up front and lets active flags decide what shows. As returned,
    /// SettingsPage is active, while ProfilePage, the social block, the save button and the notice
    /// are inactive.
    /// </summary>
    public static OptionPopupView Option(SceneObject parent)
    {
        // The name is also stored as Popup.PopupName, so changing it alters more than the node's
        // label.
        var root = ScreenFrame.Root(parent, "OptionPopup");
        // The empty title makes Panel skip its own ribbon; the next statement adds one and binds
        // it to the key. A non-empty title here would leave two ribbons on the panel.
        var panel = ScreenFrame.Panel(root, "", new Vector2(1000, 1400));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), SettingsTitleKey);
        // The view's fields are filled one by one after this call, so the component cannot count
        // on them at the moment it is added.
        var view = root.AddComponent<OptionPopupView>();
        view.closeBt = UiFactory.CloseButton(panel);
        var tabs = panel.CreateUiChild("Tabs");
        tabs.Rect().Stretch();
        view.tabs = tabs;
        // Each tab is 400 wide, so centres at -220 and 220 span -420 to -20 and 20 to 420, leaving
        // a gap of 40.
        view.settingsTabToggle = TabToggle(tabs, "SettingsTab", SettingsTabKey, new Vector2(-220, 555));
        view.profileTabToggle = TabToggle(tabs, "ProfileTabToggle", ProfileTabKey, new Vector2(220, 555));
        var tabGroup = new ToggleGroup();
        tabGroup.Add(view.settingsTabToggle);
        tabGroup.Add(view.profileTabToggle);

        var settings = tabs.CreateUiChild("SettingsPage");
        settings.Rect().Stretch();
        view.settingsTab = settings;
        // A switch takes more room than its track: the caption is centred 220 to the right and is
        // 280 wide. From x = -380 it runs from -300 to -20, just clear of the second column, whose
        // track starts at 80 - 65 = 15.
        view.musicToggle = LocalizedSwitch(settings, "Music", MusicKey, new Vector2(-380, 430));
        view.soundToggle = LocalizedSwitch(settings, "Sound", SoundKey, new Vector2(80, 430));
        view.notifyToggle = LocalizedSwitch(settings, "Notify", NotificationsKey, new Vector2(-380, 300));
        view.vibrationToggle = LocalizedSwitch(settings, "Vibration", VibrationKey, new Vector2(80, 300));
        UiFactory.Localize(UiFactory.Text(settings, "LanguageTitle", "", TextStyles.Heading, Palette.Text, new Vector2(800, 60), new Vector2(0, 170)), LanguageKey);
        // Sized from LanguageCaptions, so index i means the same language in the captions, the
        // boxes and view.languageToggles. Reordering the captions alone would make a box select a
        // different language from the one it shows.
        var languages = new Toggle?[LanguageCaptions.Length];
        var group = new ToggleGroup();
        for (var i = 0; i < languages.Length; i++)
        {
            // Subtracting half of the last index centres the row for any number of boxes. With
            // five, the factors -2 to 2 give x = -332, -166, 0, 166 and 332; the step of 166
            // leaves 16 between boxes 150 wide.
            var box = UiFactory.RoundedImage(settings, "Lang" + LanguageCaptions[i], Palette.PanelInner, Metrics.SmallRadius, new Vector2(150, 90),
                new Vector2((i - (languages.Length - 1) / 2f) * 166, 80));
            box.RaycastTarget = true;
            // The overlay is 8 smaller each way, so a rim of 4 stays visible around it, and its
            // radius shrinks by the same 4 to keep the corners parallel.
            var on = UiFactory.RoundedImage(box.Owner, "On", Palette.Secondary, Metrics.SmallRadius - 4, new Vector2(142, 82));
            var toggle = box.Owner.AddComponent<Toggle>();
            toggle.Graphic = on.Owner;
            // No language is chosen by this builder; the box is put in the off state without
            // raising a change.
            toggle.SetIsOnWithoutNotify(false);
            group.Add(toggle);
            UiFactory.Text(box.Owner, "Caption", LanguageCaptions[i], TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(150, 90));
            languages[i] = toggle;
        }

        view.languageToggles = languages;
        view.feedbackBt = LocalizedButton(settings, "FeedbackButton", SupportKey, new Vector2(400, 110), new Vector2(-215, -90), ButtonKind.Secondary);
        view.bugBt = LocalizedButton(settings, "BugButton", SendLogKey, new Vector2(400, 110), new Vector2(215, -90), ButtonKind.Neutral);
        // The reporter sits on the button's own node, so it shares that node's active state and
        // lifetime.
        view.bugReporter = view.bugBt.Owner.AddComponent<BugReporter>();
        UiFactory.Localize(UiFactory.Text(settings, "BugHint", "", TextStyles.Small, Palette.TextMuted, new Vector2(400, 40), new Vector2(215, -170)), LogHintKey);
        view.policyBtn = LocalizedButton(settings, "PolicyButton", PrivacyKey, new Vector2(400, 100), new Vector2(-215, -260), ButtonKind.Secondary);
        view.termsBtn = LocalizedButton(settings, "TermsButton", TermsKey, new Vector2(400, 100), new Vector2(215, -260), ButtonKind.Secondary);
        // The node is kept rather than the Button, so the whole control can be shown or hidden;
        // saveButton below is stored the same way.
        view.fbSignInButton = LocalizedButton(settings, "SocialSignIn", SignInKey, new Vector2(400, 100), new Vector2(0, -390), ButtonKind.Secondary).Owner;
        view.noticeText = UiFactory.Text(settings, "Notice", "", TextStyles.Small, Palette.Text, new Vector2(860, 100), new Vector2(0, -510));
        view.noticeText.Owner.SetActive(false);

        // ProfilePage wraps two alternatives, ProfileTab and SocialTab. Switching the page off
        // hides both without touching their own flags, so the choice between them survives a
        // change of tab.
        var profilePage = tabs.CreateUiChild("ProfilePage");
        profilePage.Rect().Stretch();
        view.profilePage = profilePage;
        var profile = profilePage.CreateUiChild("ProfileTab");
        profile.Rect().Stretch();
        view.profileTab = profile;
        UiFactory.Localize(UiFactory.Text(profile, "NameTitle", "", TextStyles.Heading, Palette.Text, new Vector2(800, 60), new Vector2(0, 450)), NameKey);
        var field = UiFactory.RoundedImage(profile, "UserName", Color.White, Metrics.SmallRadius, new Vector2(760, 100), new Vector2(0, 350));
        field.RaycastTarget = true;
        // At 720 inside a field 760 wide, the left-aligned text keeps a margin of 20 on either
        // side.
        var fieldText = UiFactory.Text(field.Owner, "Text", "", TextStyles.Body, Palette.Text, new Vector2(720, 100));
        fieldText.HorizontalAlign = HorizontalAlign.Left;
        var input = field.Owner.AddComponent<InputField>();
        input.TextLabel = fieldText;
        view.userName = input;
        view.saveButton = LocalizedButton(profile, "SaveButton", SaveKey, new Vector2(200, 80), new Vector2(300, 240), ButtonKind.Primary).Owner;
        view.saveButton.SetActive(false);
        view.userNameRizoza = UiFactory.Text(profile, "UserNameRizoza", "", TextStyles.Small, Palette.TextMuted, new Vector2(760, 40), new Vector2(0, 270));
        UiFactory.Localize(UiFactory.Text(profile, "AvatarTitle", "", TextStyles.Heading, Palette.Text, new Vector2(800, 60), new Vector2(0, 170)), AvatarKey);
        // Every avatar in sight at once: a four-by-four grid under the title, nothing cut at the edges.
        const float cellStep = 165;
        const int columns = 4;
        // Integer division rounded up, so a partly filled last row still counts: 16 avatars give
        // 19 / 4 = 4 rows, 17 give 20 / 4 = 5.
        var rows = (Avatars.Count + columns - 1) / columns;
        // Subtracting half the height pins the top edge at y = 135, just under the title, and lets
        // the grid grow downwards. Four rows are 690 high and end at -555; five would be 855 high
        // and end at -720, past the panel's lower edge at -700.
        var grid = UiFactory.DarkPanel(profile, "Avatars", new Vector2(columns * cellStep + 30, rows * cellStep + 30), new Vector2(0, 135 - (rows * cellStep + 30) / 2));
        grid.RaycastTarget = true;
        var avatars = new Toggle?[Avatars.Count];
        for (var i = 0; i < avatars.Length; i++)
        {
            var cell = grid.Owner.CreateUiChild("Avatar" + (i + 1));
            // The remainder picks the column and the whole quotient the row, filled from the top
            // left. With four rows, i = 5 is column 1, row 1: x = (1 - 1.5) * 165 = -82.5 and y =
            // (1.5 - 1) * 165 = 82.5.
            cell.Rect().Place(ScreenFrame.Centre, new Vector2((i % columns - (columns - 1) / 2f) * cellStep, ((rows - 1) / 2f - i / columns) * cellStep), new Vector2(160, 160));
            // A radius of 80 on a cell of 160 makes a circle. The avatar added last is 140 across,
            // so a ring 10 wide remains: gold, or the "On" colour when that layer covers it.
            var ring = UiFactory.Rounded(cell, Palette.Gold, 80);
            ring.RaycastTarget = true;
            var on = cell.CreateUiChild("On");
            on.Rect().Stretch();
            UiFactory.Rounded(on, Palette.Primary, 80);
            UiFactory.Avatar(cell, i, 140);
            var toggle = cell.AddComponent<Toggle>();
            toggle.Graphic = on;
            toggle.SetIsOnWithoutNotify(false);
            // Unlike the tabs and languages, these toggles join no ToggleGroup here, so this
            // method does not make the choice exclusive.
            avatars[i] = toggle;
        }

        view.avatarToggles = avatars;
        var social = profilePage.CreateUiChild("SocialTab");
        social.Rect().Stretch();
        view.fbTab = social;
        view.avatarFB = UiFactory.Avatar(social, 0, 220, new Vector2(0, 330));
        // Shares the centre of avatarFB and comes after it, so the clock lies over the picture
        // while both are active.
        view.preloader = UiFactory.Icon(social, IconKind.Clock, 90, new Vector2(0, 330)).Owner;
        view.userNameFB = UiFactory.Text(social, "UserNameFB", "", TextStyles.Heading, Palette.Text, new Vector2(760, 60), new Vector2(0, 170));
        social.SetActive(false);
        profilePage.SetActive(false);

        // Attached to the panel rather than to a page, so the user ID and version stay in sight on
        // both tabs.
        view.userID = UiFactory.Text(panel, "UserID", "", TextStyles.Small, Palette.TextMuted, new Vector2(440, 40), new Vector2(-220, -640));
        view.appVer = UiFactory.Text(panel, "AppVer", "", TextStyles.Small, Palette.TextMuted, new Vector2(440, 40), new Vector2(220, -640));
        return view;
    }

    /// <summary>
    /// The coin pill hangs on the root, not the panel, because its place is that of the lobby's
    /// pill near the top of the screen. The same widget carries the position corrector and is the
    /// rectangle handed to the coin particles.
    /// </summary>
    public static LevelUpPopupView LevelUp(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "LevelUpPopup");
        var view = root.AddComponent<LevelUpPopupView>();
        // Over the lobby's own pill, which the reward is counted into (beside it, it covered the gear).
        view.CurrencyText = ScreenFrame.CoinCounter(root, "Currency", ScreenFrame.LobbyCoinsAt, out var widget);
        view._currencyPositionCorrector = widget.AddComponent<CurrencyPositionCorrector>();
        var panel = ScreenFrame.LocalizedPanel(root, "LEVELUP_TITLE", new Vector2(860, 900));
        UiFactory.Icon(panel, IconKind.Star, 300, new Vector2(0, 170));
        // Created after the star and almost on its centre, so the number reads on top of it.
        view.LevelText = UiFactory.Text(panel, "LevelText", "", TextStyles.Display, Palette.Text, new Vector2(300, 120), new Vector2(0, 160));
        UiFactory.Localize(UiFactory.Text(panel, "RewardCaption", "", TextStyles.Heading, Palette.TextMuted, new Vector2(600, 60), new Vector2(0, -40)), "LEVELUP_REWARD");
        UiFactory.Icon(panel, IconKind.Coin, 90, new Vector2(-90, -130));
        view.RewardText = UiFactory.Text(panel, "RewardText", "", TextStyles.Title, Palette.GoldDark, new Vector2(240, 90), new Vector2(60, -130));
        var take = UiFactory.LocalizedButton(panel, "TakeButton", "BUTTON_TAKE", new Vector2(380, 130), new Vector2(0, -300), ButtonKind.Primary);
        view.TakeButton = take;
        var fx = panel.CreateUiChild("CoinsParticles");
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, -130), new Vector2(10, 10));
        // Build has to come before the lookup below: fx is a bare new node, and its
        // ParticlesTriggerEvent is expected to be there only once Build has run.
        view._coinsParticles = Game.Player.Currency.CoinParticles.Build(fx, widget.Rect());
        view._coinsParticlesTriggerEvent = fx.GetComponent<ParticlesTriggerEvent>();
        return view;
    }

    /// <summary>
    /// The one screen here without a shade or title ribbon: a dark panel set off-centre, covering x
    /// from -500 to 60 and y from 470 to 770.
    /// </summary>
    public static ExpoPopupView Expo(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ExpoPopup", shade: false);
        var panel = UiFactory.DarkPanel(root, "Panel", new Vector2(560, 300), new Vector2(-220, 620));
        var view = root.AddComponent<ExpoPopupView>();
        // DarkPanel returns a component, whereas ScreenFrame.Panel returns the node itself, so the
        // lines need its Owner as their parent.
        var p = panel.Owner;
        view.line1Text = UiFactory.LightText(p, "Line1", "", TextStyles.Body with { Bold = true }, new Vector2(520, 60), new Vector2(0, 96));
        view.line2Text = UiFactory.LightText(p, "Line2", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, 32));
        view.line3Text = UiFactory.LightText(p, "Line3", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, -30));
        view.line4Text = UiFactory.LightText(p, "Line4", "", TextStyles.Small, new Vector2(520, 50), new Vector2(0, -92));
        return view;
    }

    public static PerfectionPopupView Perfection(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "PerfectionPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "PERFECTION_TITLE", new Vector2(860, 760));
        var view = root.AddComponent<PerfectionPopupView>();
        UiFactory.Icon(panel, IconKind.Trophy, 220, new Vector2(0, 150));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 200), new Vector2(0, -80)), "PERFECTION_TEXT");
        view._closeBt = UiFactory.LocalizedButton(panel, "CloseButton", "BUTTON_OK", new Vector2(300, 110), new Vector2(0, -270), ButtonKind.Primary);
        return view;
    }

    public static RizozaLoginPopupView RizozaLogin(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "RizozaLoginPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(860, 640));
        // The ribbon is added here because the empty title above made Panel leave it out.
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), RizozaLoginTitleKey);
        var view = root.AddComponent<RizozaLoginPopupView>();
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 200), new Vector2(0, 90)), RizozaLoginTextKey);
        view._openBrowserLoginBt = LocalizedButton(panel, "OpenBrowserLogin", RizozaLoginButtonKey, new Vector2(560, 120), new Vector2(0, -170), ButtonKind.Primary);
        return view;
    }

    public static SelectAccountPopupView SelectAccount(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "SelectAccountPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "SELECT_ACCOUNT_TITLE", new Vector2(900, 700));
        var view = root.AddComponent<SelectAccountPopupView>();
        // Left empty and bound to no key, unlike the two buttons, so the view has to supply this
        // wording itself.
        view.text = ScreenFrame.Body(panel, "Text", "", new Vector2(800, 260), new Vector2(0, 100));
        view.okBt = UiFactory.LocalizedButton(panel, "OkButton", "SELECT_ACCOUNT_LOAD", new Vector2(340, 110), new Vector2(-190, -200), ButtonKind.Primary);
        view.cancelBt = UiFactory.LocalizedButton(panel, "CancelButton", "SELECT_ACCOUNT_STAY", new Vector2(340, 110), new Vector2(190, -200), ButtonKind.Neutral);
        return view;
    }

    public static ComingSoonPopupView ComingSoon(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ComingSoonPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "COMING_SOON_TITLE", new Vector2(820, 600));
        var view = root.AddComponent<ComingSoonPopupView>();
        UiFactory.Icon(panel, IconKind.Gear, 160, new Vector2(0, 100));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(700, 80), new Vector2(0, -40)), "COMING_SOON_TEXT");
        view.goOnBt = UiFactory.LocalizedButton(panel, "GoOnButton", "BUTTON_OK", new Vector2(300, 110), new Vector2(0, -180), ButtonKind.Primary);
        return view;
    }

    private static Toggle LocalizedSwitch(SceneObject parent, string name, string key, Vector2 at)
    {
        // The caption starts empty because Localize supplies its text; only the toggle is
        // returned, so callers get no handle on the label.
        var toggle = ScreenFrame.Switch(parent, name, "", at, out var caption);
        UiFactory.Localize(caption, key);
        return toggle;
    }

    private static Button LocalizedButton(SceneObject parent, string name, string key, Vector2 size, Vector2 at, ButtonKind kind)
    {
        var button = UiFactory.Button(parent, name, "", size, at, kind);
        // Relies on UiFactory.Button creating a Label even for an empty caption; the
        // null-forgiving mark only silences the compiler, so without one a null would be passed
        // on.
        UiFactory.Localize(button.Owner.GetComponentInChildren<Label>()!, key);
        return button;
    }

    private static Toggle TabToggle(SceneObject parent, string name, string key, Vector2 at)
    {
        var box = UiFactory.RoundedImage(parent, name, Palette.PanelInner, Metrics.SmallRadius, new Vector2(400, 96), at);
        box.RaycastTarget = true;
        var on = UiFactory.RoundedImage(box.Owner, "On", Palette.Secondary, Metrics.SmallRadius - 4, new Vector2(392, 88));
        var toggle = box.Owner.AddComponent<Toggle>();
        toggle.Graphic = on.Owner;
        // Added after the "On" layer so that the caption stays readable when the tab is selected.
        UiFactory.Localize(UiFactory.Text(box.Owner, "Caption", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(380, 90)), key);
        return toggle;
    }
}
