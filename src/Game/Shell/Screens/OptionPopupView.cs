using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Text;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Shell.Screens;

/// <summary>The settings screen's view: the two tabs, the switches, the language toggles, the name field and the avatar strip.</summary>
public sealed class OptionPopupView : HideOnBackPressedPopupView
{
    /// <summary>The languages in the order of the language indicators: those every text key has.</summary>
    public static readonly string[] LanguageOrder = Game.Shell.Startup.GameLocale.Languages;

    /// <summary>How long a press on the bug button must last.</summary>
    public const float LongPressSeconds = 0.8f;

    /// <summary>The language boxes' captions, in the order of <see cref="LanguageOrder"/>.</summary>
    public static readonly string[] LanguageCaptions = ["EN", "RU", "DE", "ES", "FR"];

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

    /// <summary>Every text key of the settings screen.</summary>
    public static readonly string[] OptionKeys =
    [
        SettingsTitleKey, SettingsTabKey, ProfileTabKey, MusicKey, SoundKey, NotificationsKey, VibrationKey, LanguageKey, SupportKey,
        SendLogKey, LogHintKey, PrivacyKey, TermsKey, SignInKey, NameKey, SaveKey, AvatarKey,
    ];

    public enum Tab
    {
        Settings,
        Profile,
        Social,
    }

    private OptionPopup? _optionPopup;
    private int _avatarID;
    private double _bugPressStart = -1;

    public override Type ServiceType => typeof(OptionPopup);

    public event Action<int>? OnUserAvatarChanged;
    public event Action<string, bool>? OnUserNameChanged;

    public SceneObject? tabs { get; set; }
    public SceneObject? settingsTab { get; set; }

    /// <summary>Holds the in-game profile and the social profile; shown on the profile side.</summary>
    public SceneObject? profilePage { get; set; }
    public SceneObject? profileTab { get; set; }
    public SceneObject? fbTab { get; set; }
    public Toggle? settingsTabToggle { get; set; }
    public Toggle? profileTabToggle { get; set; }
    public InputField? userName { get; set; }
    public Label? userNameFB { get; set; }
    public Label? userNameRizoza { get; set; }
    public Label? userID { get; set; }
    public Label? appVer { get; set; }

    /// <summary>A line under the buttons that says how a press went: the log sent, or where to go without a browser.</summary>
    public Label? noticeText { get; set; }

    /// <summary>Shows the notice of a text key, with an address put in for "%ADDRESS%"; it follows a later language change.</summary>
    public void ShowNotice(string key, string? address = null)
    {
        // An upload can end after the window went.
        if (noticeText is not { IsDestroyed: false }) return;
        var localized = noticeText.Owner.GetComponent<LocalizableText>() ?? noticeText.Owner.AddComponent<LocalizableText>();
        localized.TextComponent = noticeText;
        localized.Value = key;
        localized.Replace(OptionPopup.AddressToken, address ?? "", update: false);
        noticeText.Owner.SetActive(true);
        localized.UpdateValue();
    }
    public SceneObject? saveButton { get; set; }
    public Toggle?[] avatarToggles { get; set; } = [];
    public ScrollView? avatarsScrollRect { get; set; }
    public Toggle? musicToggle { get; set; }
    public Toggle? soundToggle { get; set; }
    public Toggle? notifyToggle { get; set; }
    public Toggle? vibrationToggle { get; set; }

    /// <summary>The language toggles in <see cref="LanguageOrder"/>.</summary>
    public Toggle?[] languageToggles { get; set; } = [];
    public Button? closeBt { get; set; }
    public Button? bugBt { get; set; }
    public Button? feedbackBt { get; set; }
    public Button? policyBtn { get; set; }
    public Button? termsBtn { get; set; }
    public SceneObject? fbSignInButton { get; set; }

    /// <summary>The social photo's image and the indicator shown while it loads.</summary>
    public Image? avatarFB { get; set; }
    public SceneObject? preloader { get; set; }

    /// <summary>The social photo once loaded.</summary>
    public Sprite? avatar { get; set; }

    /// <summary>Shows the loaded social photo and hides the loading indicator.</summary>
    public void ShowSocialPhoto(Sprite photo)
    {
        avatar = photo;
        preloader?.SetActive(false);
        if (avatarFB != null) avatarFB.Sprite = photo;
    }
    public BugReporter? bugReporter { get; set; }

    public int avatarID
    {
        get => _avatarID;
        set
        {
            _avatarID = value;
            OnTab2Toggle();
        }
    }

    public Tab CurrentTab { get; private set; }

    public void Init(OptionPopup popup)
    {
        _popup = popup;
        _optionPopup = popup;
        if (userName != null)
        {
            userName.CharacterLimit = 0;
            userName.OnValueChanged.Set(OnNameTextChanged);
            userName.OnEndEdit.Set(OnNameEditEnded);
        }

        closeBt?.OnPointerDownEvent.Set(HidePopup);
        bugBt?.OnPointerDownEvent.Set(() => _bugPressStart = Host.Time.UnscaledTime);
        bugBt?.OnPointerUpEvent.Set(() => _bugPressStart = -1);
        for (var i = 0; i < languageToggles.Length && i < LanguageOrder.Length; i++)
        {
            var code = LanguageOrder[i];
            languageToggles[i]?.OnValueChanged.Set(on =>
            {
                if (on)
                    SetLanguage(code);
            });
        }

        BindSwitch(musicToggle, Prefs.MUSIC_ON, on => AudioManager.Instance?.SwitchMusicVolume(on));
        BindSwitch(soundToggle, Prefs.SOUND_EFFECTS_ON, on => AudioManager.Instance?.SwitchSoundEffectsVolume(on));
        BindSwitch(notifyToggle, Prefs.NOTIFY_TOGGLE, null);
        BindSwitch(vibrationToggle, Prefs.VIBRATION_ON, null);
        settingsTabToggle?.OnValueChanged.Set(on =>
        {
            if (on)
                ShowTab(Tab.Settings);
        });
        profileTabToggle?.OnValueChanged.Set(on =>
        {
            if (on)
                ShowTab(profileTab is { ActiveSelf: true } || fbTab == null ? Tab.Profile : Tab.Social);
        });
        OnTab1Toggle();
        foreach (var toggle in avatarToggles)
            toggle?.OnValueChanged.AddListener(_ => OnValueAvatarChange());
        ShowTab(Tab.Settings);
    }

    public void ShowTab(Tab tab)
    {
        CurrentTab = tab;
        settingsTab?.SetActive(tab == Tab.Settings);
        var profileSide = tab != Tab.Settings;
        profilePage?.SetActive(profileSide);
        settingsTabToggle?.SetIsOnWithoutNotify(tab == Tab.Settings);
        profileTabToggle?.SetIsOnWithoutNotify(profileSide);
    }

    public void SetName(string name)
    {
        userName?.SetTextWithoutNotify(name);
        SetLabel(userNameRizoza, name);
    }

    public void SetLabel(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }

    /// <summary>The mail composer to the support mailbox; the subject is escaped inside the address.</summary>
    public void FeedBackButton()
    {
        var subject = "Feedback for Wisp Revel. User " + (userID?.Text ?? "") + ". Version " + Host.Application.Version;
        if (!Host.Application.OpenMail(OptionPopup.SupportMail, subject))
            ShowNotice(OptionPopup.NoMailKey, OptionPopup.SupportMail);
    }

    public void FacebookButton()
    {
        EventDispatcher.Dispatch(new Game.Shell.Util.FacebookInitEvent());
        AnalyticsLocation.Set("MapSocialNetworkLoginWindow");
    }

    /// <summary>Makes the language current, refreshes every localised label and stores it; a code the game has no texts for changes nothing.</summary>
    public static bool SetLanguage(string locale)
    {
        if (!LanguageOrder.Contains(locale) || !LocalizationManager.Languages.Contains(locale))
            return false;
        LocalizationManager.CurrentLanguage = locale;
        LocalizableText.UpdateAll();
        var prefs = EngineHost.Current?.Preferences;
        if (prefs != null)
        {
            prefs.SetString(Prefs.LOCALE, locale);
            prefs.Save();
        }

        return true;
    }

    public void OnTab1Toggle()
    {
        RefreshLanguages().Forget();
        var notify = EconomyPrefs.GetString(Prefs.NOTIFY_TOGGLE);
        if (notify.Length > 0)
            notifyToggle?.SetIsOnWithoutNotify(notify == "1");
        musicToggle?.SetIsOnWithoutNotify(EconomyPrefs.GetString(Prefs.MUSIC_ON) == "1");
        soundToggle?.SetIsOnWithoutNotify(EconomyPrefs.GetString(Prefs.SOUND_EFFECTS_ON) == "1");
        vibrationToggle?.SetIsOnWithoutNotify(EconomyPrefs.GetString(Prefs.VIBRATION_ON) == "1");
        if (avatar != null)
            ShowSocialPhoto(avatar);
    }

    public async Task RefreshLanguages()
    {
        await Host.Tasks.DelayFrames(5);
        if (IsDestroyed)
            return;
        var index = Array.IndexOf(LanguageOrder, EconomyPrefs.GetString(Prefs.LOCALE));
        if (index >= 0 && index < languageToggles.Length)
            languageToggles[index]?.SetIsOnWithoutNotify(true);
        foreach (var toggle in languageToggles)
            toggle?.Owner.SetActive(true);
    }

    public void OnValueAvatarChange()
    {
        for (var i = 0; i < avatarToggles.Length; i++)
        {
            if (avatarToggles[i] is { IsOn: true } && i + 1 != _avatarID)
            {
                avatarID = i + 1;
                break;
            }
        }

        saveButton?.SetActive(false);
        OnUserAvatarChanged?.Invoke(_avatarID);
    }

    public void OnTab2Toggle()
    {
        for (var i = 0; i < avatarToggles.Length; i++)
        {
            var selected = i + 1 == _avatarID;
            avatarToggles[i]?.SetIsOnWithoutNotify(selected);
            if (selected && avatarsScrollRect != null)
                avatarsScrollRect.NormalizedPosition = new Vector2(Math.Clamp((i + 1) / (float)avatarToggles.Length, 0, 1), 0);
        }

        saveButton?.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        if (_bugPressStart >= 0 && Host.Time.UnscaledTime - _bugPressStart >= LongPressSeconds)
        {
            _bugPressStart = -1;
            ShowNotice(OptionPopup.LogSendingKey);
            bugReporter?.BugButton();
        }
    }

    protected override void OnDestroy()
    {
        OnUserAvatarChanged = null;
        OnUserNameChanged = null;
        base.OnDestroy();
    }

    private void OnNameTextChanged(string text)
    {
        // Counted in UTF-16 units, as the name rules count.
        if (text.Length > NameVerifier.MaxLength)
            userName?.SetTextWithoutNotify(text[..NameVerifier.MaxLength]);
    }

    private void OnNameEditEnded(string text)
    {
        saveButton?.SetActive(false);
        OnUserNameChanged?.Invoke(text, true);
    }

    private static void BindSwitch(Toggle? toggle, string key, Action<bool>? apply) =>
        toggle?.OnValueChanged.Set(on =>
        {
            EconomyPrefs.SetString(key, on ? "1" : "0");
            apply?.Invoke(on);
        });

    internal OptionPopup? Popup => _optionPopup;

    /// <summary>Builds the screen under <paramref name="parent"/>: the settings and profile tabs, the switches, languages, name and avatars.</summary>
    public static OptionPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "OptionPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(1000, 1400));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), SettingsTitleKey);
        var view = root.AddComponent<OptionPopupView>();
        view.closeBt = UiFactory.CloseButton(panel);
        var tabs = panel.CreateUiChild("Tabs");
        tabs.Rect().Stretch();
        view.tabs = tabs;
        view.settingsTabToggle = TabToggle(tabs, "SettingsTab", SettingsTabKey, new Vector2(-220, 555));
        view.profileTabToggle = TabToggle(tabs, "ProfileTabToggle", ProfileTabKey, new Vector2(220, 555));
        var tabGroup = new ToggleGroup();
        tabGroup.Add(view.settingsTabToggle);
        tabGroup.Add(view.profileTabToggle);

        var settings = tabs.CreateUiChild("SettingsPage");
        settings.Rect().Stretch();
        view.settingsTab = settings;
        view.musicToggle = LocalizedSwitch(settings, "Music", MusicKey, new Vector2(-380, 430));
        view.soundToggle = LocalizedSwitch(settings, "Sound", SoundKey, new Vector2(80, 430));
        view.notifyToggle = LocalizedSwitch(settings, "Notify", NotificationsKey, new Vector2(-380, 300));
        view.vibrationToggle = LocalizedSwitch(settings, "Vibration", VibrationKey, new Vector2(80, 300));
        UiFactory.Localize(UiFactory.Text(settings, "LanguageTitle", "", TextStyles.Heading, Palette.Text, new Vector2(800, 60), new Vector2(0, 170)), LanguageKey);
        var languages = new Toggle?[LanguageCaptions.Length];
        var group = new ToggleGroup();
        for (var i = 0; i < languages.Length; i++)
        {
            var box = UiFactory.RoundedImage(settings, "Lang" + LanguageCaptions[i], Palette.PanelInner, Metrics.SmallRadius, new Vector2(150, 90),
                new Vector2((i - (languages.Length - 1) / 2f) * 166, 80));
            box.RaycastTarget = true;
            var on = UiFactory.RoundedImage(box.Owner, "On", Palette.Secondary, Metrics.SmallRadius - 4, new Vector2(142, 82));
            var toggle = box.Owner.AddComponent<Toggle>();
            toggle.Graphic = on.Owner;
            toggle.SetIsOnWithoutNotify(false);
            group.Add(toggle);
            UiFactory.Text(box.Owner, "Caption", LanguageCaptions[i], TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(150, 90));
            languages[i] = toggle;
        }

        view.languageToggles = languages;
        view.feedbackBt = UiFactory.LocalizedButton(settings, "FeedbackButton", SupportKey, new Vector2(400, 110), new Vector2(-215, -90), ButtonKind.Secondary);
        view.bugBt = UiFactory.LocalizedButton(settings, "BugButton", SendLogKey, new Vector2(400, 110), new Vector2(215, -90), ButtonKind.Secondary);
        view.bugReporter = view.bugBt.Owner.AddComponent<BugReporter>();
        UiFactory.Localize(UiFactory.Text(settings, "BugHint", "", TextStyles.Small, Palette.TextMuted, new Vector2(400, 40), new Vector2(215, -170)), LogHintKey);
        view.policyBtn = UiFactory.LocalizedButton(settings, "PolicyButton", PrivacyKey, new Vector2(400, 100), new Vector2(-215, -260), ButtonKind.Secondary);
        view.termsBtn = UiFactory.LocalizedButton(settings, "TermsButton", TermsKey, new Vector2(400, 100), new Vector2(215, -260), ButtonKind.Secondary);
        view.fbSignInButton = UiFactory.LocalizedButton(settings, "SocialSignIn", SignInKey, new Vector2(400, 100), new Vector2(0, -390), ButtonKind.Secondary).Owner;
        view.noticeText = UiFactory.Text(settings, "Notice", "", TextStyles.Small, Palette.Text, new Vector2(860, 100), new Vector2(0, -510));
        view.noticeText.Owner.SetActive(false);

        var profilePage = tabs.CreateUiChild("ProfilePage");
        profilePage.Rect().Stretch();
        view.profilePage = profilePage;
        var profile = profilePage.CreateUiChild("ProfileTab");
        profile.Rect().Stretch();
        view.profileTab = profile;
        UiFactory.Localize(UiFactory.Text(profile, "NameTitle", "", TextStyles.Heading, Palette.Text, new Vector2(800, 60), new Vector2(0, 450)), NameKey);
        var field = UiFactory.RoundedImage(profile, "UserName", Color.White, Metrics.SmallRadius, new Vector2(760, 100), new Vector2(0, 350));
        field.RaycastTarget = true;
        var fieldText = UiFactory.Text(field.Owner, "Text", "", TextStyles.Body, Palette.Text, new Vector2(720, 100));
        fieldText.HorizontalAlign = HorizontalAlign.Left;
        var input = field.Owner.AddComponent<InputField>();
        input.TextLabel = fieldText;
        view.userName = input;
        view.saveButton = UiFactory.LocalizedButton(profile, "SaveButton", SaveKey, new Vector2(200, 80), new Vector2(300, 240), ButtonKind.Primary).Owner;
        view.saveButton.SetActive(false);
        view.userNameRizoza = UiFactory.Text(profile, "UserNameRizoza", "", TextStyles.Small, Palette.TextMuted, new Vector2(760, 40), new Vector2(0, 270));
        UiFactory.Localize(UiFactory.Text(profile, "AvatarTitle", "", TextStyles.Heading, Palette.Text, new Vector2(800, 60), new Vector2(0, 170)), AvatarKey);
        // Every avatar in sight at once: a four-by-four grid under the title, nothing cut at the edges.
        const float cellStep = 165;
        const int columns = 4;
        var rows = (Avatars.Count + columns - 1) / columns;
        var grid = UiFactory.DarkPanel(profile, "Avatars", new Vector2(columns * cellStep + 30, rows * cellStep + 30), new Vector2(0, 135 - (rows * cellStep + 30) / 2));
        grid.RaycastTarget = true;
        var avatars = new Toggle?[Avatars.Count];
        for (var i = 0; i < avatars.Length; i++)
        {
            var cell = grid.Owner.CreateUiChild("Avatar" + (i + 1));
            cell.Rect().Place(ScreenFrame.Centre, new Vector2((i % columns - (columns - 1) / 2f) * cellStep, ((rows - 1) / 2f - i / columns) * cellStep), new Vector2(160, 160));
            var ring = UiFactory.Rounded(cell, Palette.Gold, 80);
            ring.RaycastTarget = true;
            var on = cell.CreateUiChild("On");
            on.Rect().Stretch();
            UiFactory.Rounded(on, Palette.Primary, 80);
            UiFactory.Avatar(cell, i, 140);
            var toggle = cell.AddComponent<Toggle>();
            toggle.Graphic = on;
            toggle.SetIsOnWithoutNotify(false);
            avatars[i] = toggle;
        }

        view.avatarToggles = avatars;
        var social = profilePage.CreateUiChild("SocialTab");
        social.Rect().Stretch();
        view.fbTab = social;
        view.avatarFB = UiFactory.Avatar(social, 0, 220, new Vector2(0, 330));
        view.preloader = UiFactory.Icon(social, IconKind.Clock, 90, new Vector2(0, 330)).Owner;
        view.userNameFB = UiFactory.Text(social, "UserNameFB", "", TextStyles.Heading, Palette.Text, new Vector2(760, 60), new Vector2(0, 170));
        social.SetActive(false);
        profilePage.SetActive(false);

        view.userID = UiFactory.Text(panel, "UserID", "", TextStyles.Small, Palette.TextMuted, new Vector2(440, 40), new Vector2(-220, -640));
        view.appVer = UiFactory.Text(panel, "AppVer", "", TextStyles.Small, Palette.TextMuted, new Vector2(440, 40), new Vector2(220, -640));
        return view;
    }

    private static Toggle LocalizedSwitch(SceneObject parent, string name, string key, Vector2 at)
    {
        var toggle = ScreenFrame.Switch(parent, name, "", at, out var caption);
        UiFactory.Localize(caption, key);
        return toggle;
    }

    private static Toggle TabToggle(SceneObject parent, string name, string key, Vector2 at)
    {
        var box = UiFactory.RoundedImage(parent, name, Palette.PanelInner, Metrics.SmallRadius, new Vector2(400, 96), at);
        box.RaycastTarget = true;
        var on = UiFactory.RoundedImage(box.Owner, "On", Palette.Secondary, Metrics.SmallRadius - 4, new Vector2(392, 88));
        var toggle = box.Owner.AddComponent<Toggle>();
        toggle.Graphic = on.Owner;
        UiFactory.Localize(UiFactory.Text(box.Owner, "Caption", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(380, 90)), key);
        return toggle;
    }
}
