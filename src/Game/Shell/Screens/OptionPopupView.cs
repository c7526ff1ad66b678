/*
 * Builds the settings popup's scene tree and runs its widgets. Build creates the pages and leaves
 * the controls in the view's properties. Init, which needs those properties filled, attaches the
 * handlers, loads the stored switch states and opens the settings page. From then on a switch or
 * language press is written to the preferences right here, while a name or avatar choice is raised
 * as an event that OptionPopup stores. Code that merely displays a state sets toggles and the name
 * field without notifying, so showing a value does not save it again. Avatar ids start at 1 and
 * sit at index id - 1 in the avatar arrays.
 */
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
    public static readonly string[] LanguageCaptions = ["EN", "RU", "DE", "ES", "FR", "IT", "PT"];

    /// <summary>
    /// A key added to this group also has to be entered in OptionKeys by hand, since that array
    /// does not pick up constants by itself.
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

    /// <summary>Every text key of the settings screen.</summary>
    public static readonly string[] OptionKeys =
    [
        SettingsTitleKey, SettingsTabKey, ProfileTabKey, MusicKey, SoundKey, NotificationsKey, VibrationKey, LanguageKey, SupportKey,
        SendLogKey, LogHintKey, PrivacyKey, TermsKey, SignInKey, NameKey, SaveKey, AvatarKey,
    ];

    /// <summary>
    /// Profile and Social share one page and one tab button; they differ in which content object
    /// inside that page is active. Settings comes first, so CurrentTab reads as Settings even
    /// before ShowTab has run.
    /// </summary>
    public enum Tab
    {
        Settings,
        Profile,
        Social,
    }

    /// <summary>
    /// Null until Init has run.
    /// </summary>
    private OptionPopup? _optionPopup;
    /// <summary>
    /// Counted from 1. At 0 no avatar matches, so the strip shows none as chosen.
    /// </summary>
    private int _avatarID;
    /// <summary>
    /// The unscaled time at which the press on the bug button began; any negative value means that
    /// no press is being timed.
    /// </summary>
    private double _bugPressStart = -1;

    public override Type ServiceType => typeof(OptionPopup);

    /// <summary>
    /// Carries the 1-based avatar id. OptionPopup subscribes after Init has returned, so nothing
    /// raised during Init reaches it.
    /// </summary>
    public event Action<int>? OnUserAvatarChanged;
    /// <summary>
    /// The flag tells whether the name was typed here. With true, OptionPopup validates and stores
    /// it, then hands the accepted name back through SetName.
    /// </summary>
    public event Action<string, bool>? OnUserNameChanged;

    public SceneObject? tabs { get; set; }
    public SceneObject? settingsTab { get; set; }

    /// <summary>Holds the in-game profile and the social profile; shown on the profile side.</summary>
    public SceneObject? profilePage { get; set; }
    /// <summary>
    /// OptionPopup activates either this or fbTab, depending on whether the player has a social
    /// photo address. The profile tab's handler reads that active state to decide which Tab value
    /// to show.
    /// </summary>
    public SceneObject? profileTab { get; set; }
    public SceneObject? fbTab { get; set; }
    public Toggle? settingsTabToggle { get; set; }
    public Toggle? profileTabToggle { get; set; }

    /// <summary>The tabs' indicators, full under the shown tab.</summary>
    public ProgressBar? settingsTabProgressor { get; set; }
    public ProgressBar? profileTabProgressor { get; set; }

    /// <summary>The social profile shares the profile side's tab, and so its indicator.</summary>
    public ProgressBar? fbTabProgressor => profileTabProgressor;
    public InputField? userName { get; set; }
    public Label? userNameFB { get; set; }
    /// <summary>
    /// Repeats the player's name below the input field; SetName writes both, so they stay equal.
    /// </summary>
    public Label? userNameRizoza { get; set; }
    public Label? userID { get; set; }
    public Label? appVer { get; set; }

    /// <summary>A line under the buttons that says how a press went: the log sent, or where to go without a browser.</summary>
    public Label? noticeText { get; set; }

    /// <summary>
    /// The label is built inactive, so it takes up the screen only from the first notice on. A
    /// later notice replaces the text, and with no label the call does nothing.
    /// </summary>
    public void ShowNotice(string text)
    {
        if (noticeText is null) return;
        noticeText.Text = text;
        noticeText.Owner.SetActive(true);
    }
    public SceneObject? saveButton { get; set; }
    /// <summary>
    /// Index i belongs to avatar id i + 1; progressors follows the same order.
    /// </summary>
    public Toggle?[] avatarToggles { get; set; } = [];

    /// <summary>One indicator per avatar, in avatar order: full under the chosen one.</summary>
    public ProgressBar?[] progressors { get; set; } = [];

    /// <summary>The horizontal strip of the avatars.</summary>
    public ScrollView? avatarsScrollRect { get; set; }
    public Toggle? musicToggle { get; set; }
    public Toggle? soundToggle { get; set; }
    public Toggle? notifyToggle { get; set; }
    public Toggle? vibrationToggle { get; set; }

    /// <summary>The switches' knobs: 0 at the off end, 1 at the on end.</summary>
    public ProgressBar? musicProgressor { get; set; }
    public ProgressBar? soundProgressor { get; set; }
    public ProgressBar? notifyProgressor { get; set; }
    public ProgressBar? vibrationProgressor { get; set; }

    /// <summary>The language toggles in <see cref="LanguageOrder"/>.</summary>
    public Toggle?[] languageToggles { get; set; } = [];

    /// <summary>The language toggles' indicators in <see cref="LanguageOrder"/>: full under the chosen language.</summary>
    public ProgressBar?[] langProgressors { get; set; } = [];

    /// <summary>
    /// These look a toggle up by its exact locale code, not by its caption: Portuguese is found as
    /// pt-BR although its box says PT. A code missing from LanguageOrder gives null.
    /// </summary>
    public Toggle? enToggle => LanguageToggle("en");
    public Toggle? ruToggle => LanguageToggle("ru");
    public Toggle? deToggle => LanguageToggle("de");
    public Toggle? esToggle => LanguageToggle("es");
    public Toggle? frToggle => LanguageToggle("fr");
    public Toggle? itToggle => LanguageToggle("it");
    public Toggle? ptToggle => LanguageToggle("pt-BR");

    private Toggle? LanguageToggle(string code)
    {
        // IndexOf gives -1 for an unknown code. The length check covers the time before Build has
        // filled the array, when it is still empty.
        var i = Array.IndexOf(LanguageOrder, code);
        return i >= 0 && i < languageToggles.Length ? languageToggles[i] : null;
    }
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
        // Kept so that OnTab1Toggle can put the photo back when it redraws the screen.
        avatar = photo;
        preloader?.SetActive(false);
        if (avatarFB != null) avatarFB.Sprite = photo;
    }
    public BugReporter? bugReporter { get; set; }

    /// <summary>
    /// Setting the id redraws the strip but raises no event, which lets OptionPopup pass in the
    /// stored avatar without having it saved again. A player's own choice goes through
    /// OnValueAvatarChange, which does raise it.
    /// </summary>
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

    /// <summary>
    /// Called by OptionPopup before it fills in the name, the id and the avatar. Handlers are
    /// attached first, then the stored values are shown without notifying, so opening the screen
    /// does not write them back.
    /// </summary>
    public void Init(OptionPopup popup)
    {
        _popup = popup;
        _optionPopup = popup;
        if (userName != null)
        {
            // The length is kept by OnNameTextChanged instead, which cuts the text to
            // NameVerifier.MaxLength.
            userName.CharacterLimit = 0;
            userName.OnValueChanged.Set(OnNameTextChanged);
            userName.OnEndEdit.Set(OnNameEditEnded);
        }

        closeBt?.OnPointerDownEvent.Set(HidePopup);
        // Pressing only notes the time; Update decides when the press has lasted long enough.
        // Letting go earlier resets the mark, and so cancels the report.
        bugBt?.OnPointerDownEvent.Set(() => _bugPressStart = Host.Time.UnscaledTime);
        bugBt?.OnPointerUpEvent.Set(() => _bugPressStart = -1);
        // Stops at the shorter of the two arrays, so a toggle without a language code stays
        // without a handler.
        for (var i = 0; i < languageToggles.Length && i < LanguageOrder.Length; i++)
        {
            // Both values are copied into locals of the loop body because the handler runs much
            // later. Had it captured i, each toggle would see the value i had when the loop ended.
            var code = LanguageOrder[i];
            var progressor = i < langProgressors.Length ? langProgressors[i] : null;
            languageToggles[i]?.OnValueChanged.Set(on =>
            {
                // Turning off also comes through here, to empty the bar of the language being
                // left; only turning on changes the language.
                progressor?.SetValue(on ? 1 : 0);
                if (on)
                    SetLanguage(code);
            });
        }

        // Music and sound act on the audio at once as well as being stored. The notification and
        // vibration switches have nothing to apply and are only stored.
        BindSwitch(musicToggle, musicProgressor, Prefs.MUSIC_ON, on => AudioManager.Instance?.SwitchMusicVolume(on));
        BindSwitch(soundToggle, soundProgressor, Prefs.SOUND_EFFECTS_ON, on => AudioManager.Instance?.SwitchSoundEffectsVolume(on));
        BindSwitch(notifyToggle, notifyProgressor, Prefs.NOTIFY_TOGGLE, null);
        BindSwitch(vibrationToggle, vibrationProgressor, Prefs.VIBRATION_ON, null);
        // Only the tab being turned on acts. ShowTab then sets both tab toggles without notifying,
        // so the two handlers do not call each other.
        settingsTabToggle?.OnValueChanged.Set(on =>
        {
            if (on)
                ShowTab(Tab.Settings);
        });
        profileTabToggle?.OnValueChanged.Set(on =>
        {
            // Profile is chosen when its content is active or when there is no social content at
            // all; otherwise the player has a social profile to show.
            if (on)
                ShowTab(profileTab is { ActiveSelf: true } || fbTab == null ? Tab.Profile : Tab.Social);
        });
        OnTab1Toggle();
        // The handler drops the toggle's new value and looks at the whole strip instead, since it
        // has to find which avatar is now chosen.
        foreach (var toggle in avatarToggles)
            toggle?.OnValueChanged.AddListener(_ => OnValueAvatarChange());
        // Sets a known starting page. OptionPopup may switch to the profile side afterwards, when
        // its first argument contains "user".
        ShowTab(Tab.Settings);
    }

    /// <summary>Shows the tab; its indicator fills (at once when <paramref name="animated"/> is false), the other's empties.</summary>
    public void ShowTab(Tab tab, bool animated = true)
    {
        // Profile and Social have the same effect on the page and the indicators here. Which of
        // the two contents is seen inside the page depends on the active states OptionPopup has
        // set.
        CurrentTab = tab;
        settingsTab?.SetActive(tab == Tab.Settings);
        var profileSide = tab != Tab.Settings;
        profilePage?.SetActive(profileSide);
        settingsTabToggle?.SetIsOnWithoutNotify(tab == Tab.Settings);
        profileTabToggle?.SetIsOnWithoutNotify(profileSide);
        settingsTabProgressor?.SetValue(profileSide ? 0 : 1, animated);
        profileTabProgressor?.SetValue(profileSide ? 1 : 0, animated);
    }

    /// <summary>
    /// Shows a name without reporting it as an edit. After the player's own edit this brings back
    /// the validated name, which may differ from what was typed.
    /// </summary>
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
        // The label's text already begins with "ID", so for user 42 and version 1.5 the subject
        // reads "Feedback for Wisp Revel. User ID 42. Version 1.5".
        var subject = "Feedback for Wisp Revel. User " + (userID?.Text ?? "") + ". Version " + Host.Application.Version;
        // When no mail composer opens, the notice names the address instead, put in place of the
        // token in the localised text. A translation without the token would show no address.
        if (!Host.Application.OpenMail(OptionPopup.SupportMail, subject))
            ShowNotice(LocaleManager.GetString(OptionPopup.NoMailKey).Replace("%ADDRESS%", OptionPopup.SupportMail, StringComparison.Ordinal));
    }

    public void FacebookButton()
    {
        EventDispatcher.Dispatch(new Game.Shell.Util.FacebookInitEvent());
        AnalyticsLocation.Set("MapSocialNetworkLoginWindow");
    }

    /// <summary>Makes the language current, refreshes every localised label and stores it; a code the game has no texts for changes nothing.</summary>
    public static bool SetLanguage(string locale)
    {
        // The code must be known to both lists: the toggles' order and the languages that have
        // texts loaded.
        if (!LanguageOrder.Contains(locale) || !LocalizationManager.Languages.Contains(locale))
            return false;
        // This has to come before UpdateAll, which would otherwise refresh the labels in the
        // previous language.
        LocalizationManager.CurrentLanguage = locale;
        LocalizableText.UpdateAll();
        // Without a running host the language still changes and the method returns true, but the
        // choice is not stored.
        var prefs = EngineHost.Current?.Preferences;
        if (prefs != null)
        {
            prefs.SetString(Prefs.LOCALE, locale);
            prefs.Save();
        }

        return true;
    }

    /// <summary>
    /// Brings the settings page in line with the stored preferences, without animation or
    /// notification. Init calls it once; switching tabs does not.
    /// </summary>
    public void OnTab1Toggle()
    {
        RefreshLanguages().Forget();
        // An empty text means no choice is stored, and the switch is then left as it stands.
        var notify = EconomyPrefs.GetString(Prefs.NOTIFY_TOGGLE);
        if (notify.Length > 0)
        {
            // The stored text is "1" or "0"; anything else reads as off.
            notifyProgressor?.SetValue(int.TryParse(notify, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0, animated: false);
            notifyToggle?.SetIsOnWithoutNotify(notify == "1");
        }

        // For these three, unlike the notification switch, a missing value shows as off, because
        // anything but "1" does.
        ShowSwitch(musicToggle, musicProgressor, EconomyPrefs.GetString(Prefs.MUSIC_ON) == "1");
        ShowSwitch(soundToggle, soundProgressor, EconomyPrefs.GetString(Prefs.SOUND_EFFECTS_ON) == "1");
        ShowSwitch(vibrationToggle, vibrationProgressor, EconomyPrefs.GetString(Prefs.VIBRATION_ON) == "1");
        if (avatar != null)
            ShowSocialPhoto(avatar);
    }

    /// <summary>
    /// Marks the stored language after a short delay. Callers do not wait for it, so runs may
    /// overlap; each reads the stored locale after its own delay, so a late one still shows the
    /// current choice.
    /// </summary>
    public async Task RefreshLanguages()
    {
        await Host.Tasks.DelayFrames(5);
        // The popup may have been closed during the delay, and its widgets must not be touched
        // after that.
        if (IsDestroyed)
            return;
        var index = Array.IndexOf(LanguageOrder, EconomyPrefs.GetString(Prefs.LOCALE));
        // With an unknown or missing locale no toggle is marked and the bars stay as they are, but
        // the toggles below are still made visible.
        if (index >= 0 && index < languageToggles.Length)
        {
            for (var i = 0; i < langProgressors.Length; i++)
                langProgressors[i]?.SetValue(i == index ? 1 : 0, animated: false);
            languageToggles[index]?.SetIsOnWithoutNotify(true);
        }

        foreach (var toggle in languageToggles)
            toggle?.Owner.SetActive(true);
    }

    /// <summary>
    /// Finds the newly chosen avatar as the first toggle that is on and is not the current one.
    /// With avatar 3 current and 5 pressed, index 2 is skipped because 2 + 1 is the current id, and
    /// index 4 gives id 5; setting avatarID then turns the others off.
    /// </summary>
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
        // Raised even when the loop found no new avatar, in which case it carries the unchanged
        // id.
        OnUserAvatarChanged?.Invoke(_avatarID);
    }

    /// <summary>
    /// Redraws the strip from _avatarID: toggles, bars and scroll position. The toggles are set
    /// without notifying, as OnValueAvatarChange would otherwise be entered again from its own
    /// assignment to avatarID.
    /// </summary>
    public void OnTab2Toggle()
    {
        RefreshLanguages().Forget();
        // The longer array sets the range and each access checks its own length, so the two may
        // differ in size.
        var count = Math.Max(progressors.Length, avatarToggles.Length);
        for (var i = 0; i < count; i++)
        {
            var selected = i + 1 == _avatarID;
            if (i < avatarToggles.Length)
                avatarToggles[i]?.SetIsOnWithoutNotify(selected);
            var progressor = i < progressors.Length ? progressors[i] : null;
            if (selected)
            {
                // The chosen bar grows with an animation while the others are emptied at once.
                progressor?.SetValue(1);
                // Scrolls in proportion to the avatar's place: of 10 avatars the first gives 0.1,
                // the fifth 0.5 and the last 1. The cast to float matters, as integer division
                // would give 0 for all but the last.
                if (avatarsScrollRect != null)
                    avatarsScrollRect.NormalizedPosition = new Vector2(Math.Clamp((i + 1) / (float)count, 0, 1), 0);
            }
            else
            {
                progressor?.SetValue(0, animated: false);
            }
        }

        saveButton?.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        // Fires while the button is still held: a press begun at 10.0 reports on the first frame
        // at or after 10.8. Unscaled time keeps the count going when the game's time is slowed or
        // stopped.
        if (_bugPressStart >= 0 && Host.Time.UnscaledTime - _bugPressStart >= LongPressSeconds)
        {
            // Cleared before the report goes out, so that one long press sends one log however
            // long it is held.
            _bugPressStart = -1;
            // Shown before the upload is requested; the other way round, this text could cover a
            // result that arrives during the request.
            ShowNotice(LocaleManager.GetString(OptionPopup.LogSendingKey));
            bugReporter?.BugButton();
        }
    }

    /// <summary>
    /// OptionPopup does not unsubscribe from these events in its Hide, so the links to it are
    /// dropped here.
    /// </summary>
    protected override void OnDestroy()
    {
        OnUserAvatarChanged = null;
        OnUserNameChanged = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Cuts the text as it is typed or pasted. Writing it back without notifying keeps this handler
    /// from calling itself.
    /// </summary>
    private void OnNameTextChanged(string text)
    {
        // Counted in UTF-16 units, as the name rules count.
        if (text.Length > NameVerifier.MaxLength)
            userName?.SetTextWithoutNotify(text[..NameVerifier.MaxLength]);
    }

    /// <summary>
    /// Passes the raw text on, even when it is empty; checking it is OptionPopup's part. Storing
    /// happens here, at the end of the edit, with no further press needed.
    /// </summary>
    private void OnNameEditEnded(string text)
    {
        saveButton?.SetActive(false);
        OnUserNameChanged?.Invoke(text, true);
    }

    /// <summary>
    /// Ties a switch to its preference key: each change moves the knob, stores "1" or "0" and then
    /// applies the setting where there is something to apply. ShowSwitch reads the same two texts
    /// back.
    /// </summary>
    private static void BindSwitch(Toggle? toggle, ProgressBar? knob, string key, Action<bool>? apply) =>
        toggle?.OnValueChanged.Set(on =>
        {
            knob?.SetValue(on ? 1 : 0);
            EconomyPrefs.SetString(key, on ? "1" : "0");
            apply?.Invoke(on);
        });

    /// <summary>
    /// The display half of BindSwitch. As it does not notify, opening the screen neither rewrites
    /// the preference nor touches the audio volume.
    /// </summary>
    private static void ShowSwitch(Toggle? toggle, ProgressBar? knob, bool on)
    {
        knob?.SetValue(on ? 1 : 0, animated: false);
        toggle?.SetIsOnWithoutNotify(on);
    }

    internal OptionPopup? Popup => _optionPopup;

    /// <summary>Builds the screen under <paramref name="parent"/>: the settings and profile tabs, the switches, languages, name and avatars.</summary>
    public static OptionPopupView Build(SceneObject parent)
    {
        // Creates the tree and fills the view's properties, but attaches no handlers; that is left
        // to Init. Positions are offsets from the parent's middle with y pointing up, save for the
        // avatar cells, which count from the strip's left edge.
        var root = ScreenFrame.Root(parent, "OptionPopup");
        var panel = ScreenFrame.Panel(root, "", new Vector2(1000, 1400));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), SettingsTitleKey);
        var view = root.AddComponent<OptionPopupView>();
        view.closeBt = UiFactory.CloseButton(panel);
        var tabs = panel.CreateUiChild("Tabs");
        tabs.Rect().Stretch();
        view.tabs = tabs;
        view.settingsTabToggle = TabToggle(tabs, "SettingsTab", SettingsTabKey, new Vector2(-220, 555), out var settingsProgressor);
        view.profileTabToggle = TabToggle(tabs, "ProfileTabToggle", ProfileTabKey, new Vector2(220, 555), out var profileProgressor);
        view.settingsTabProgressor = settingsProgressor;
        view.profileTabProgressor = profileProgressor;
        // Links the two tab toggles so that choosing one releases the other.
        var tabGroup = new ToggleGroup();
        tabGroup.Add(view.settingsTabToggle);
        tabGroup.Add(view.profileTabToggle);

        var settings = tabs.CreateUiChild("SettingsPage");
        settings.Rect().Stretch();
        view.settingsTab = settings;
        view.musicToggle = LocalizedSwitch(settings, "Music", MusicKey, new Vector2(-380, 430), out var musicKnob);
        view.soundToggle = LocalizedSwitch(settings, "Sound", SoundKey, new Vector2(80, 430), out var soundKnob);
        view.notifyToggle = LocalizedSwitch(settings, "Notify", NotificationsKey, new Vector2(-380, 300), out var notifyKnob);
        view.vibrationToggle = LocalizedSwitch(settings, "Vibration", VibrationKey, new Vector2(80, 300), out var vibrationKnob);
        view.musicProgressor = musicKnob;
        view.soundProgressor = soundKnob;
        view.notifyProgressor = notifyKnob;
        view.vibrationProgressor = vibrationKnob;
        UiFactory.Localize(UiFactory.Text(settings, "LanguageTitle", "", TextStyles.Heading, Palette.Text, new Vector2(800, 60), new Vector2(0, 170)), LanguageKey);
        // Sized by the captions, while Init pairs the same indices with LanguageOrder. A new
        // language therefore needs its caption at the same position as its code.
        var languages = new Toggle?[LanguageCaptions.Length];
        var languageBars = new ProgressBar?[LanguageCaptions.Length];
        var group = new ToggleGroup();
        // Seven boxes in one row inside the panel's 1000 units.
        const float langStep = 128;
        for (var i = 0; i < languages.Length; i++)
        {
            // Centres the row: with seven boxes i - 3 runs from -3 to 3, so the centres lie from
            // -384 to 384. With half a box of 58 added, the row ends at 442, inside the panel's
            // half width of 500.
            var box = UiFactory.RoundedImage(settings, "Lang" + LanguageCaptions[i], Palette.PanelInner, Metrics.SmallRadius, new Vector2(116, 90),
                new Vector2((i - (languages.Length - 1) / 2f) * langStep, 80));
            box.RaycastTarget = true;
            // Four units smaller on each side than the box, with the corner radius reduced by the
            // same four, so an even rim stays visible around the chosen language.
            var on = UiFactory.RoundedImage(box.Owner, "On", Palette.Secondary, Metrics.SmallRadius - 4, new Vector2(108, 82));
            var toggle = box.Owner.AddComponent<Toggle>();
            toggle.Graphic = on.Owner;
            toggle.SetIsOnWithoutNotify(false);
            group.Add(toggle);
            UiFactory.Text(box.Owner, "Caption", LanguageCaptions[i], TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(116, 80), new Vector2(0, 5));
            languages[i] = toggle;
            languageBars[i] = Underline(box.Owner, "Progressor", 84, -31);
        }

        view.languageToggles = languages;
        view.langProgressors = languageBars;
        view.feedbackBt = UiFactory.LocalizedButton(settings, "FeedbackButton", SupportKey, new Vector2(400, 110), new Vector2(-215, -90), ButtonKind.Secondary);
        view.bugBt = UiFactory.LocalizedButton(settings, "BugButton", SendLogKey, new Vector2(400, 110), new Vector2(215, -90), ButtonKind.Neutral);
        view.bugReporter = view.bugBt.Owner.AddComponent<BugReporter>();
        UiFactory.Localize(UiFactory.Text(settings, "BugHint", "", TextStyles.Small, Palette.TextMuted, new Vector2(400, 40), new Vector2(215, -170)), LogHintKey);
        view.policyBtn = UiFactory.LocalizedButton(settings, "PolicyButton", PrivacyKey, new Vector2(400, 100), new Vector2(-215, -260), ButtonKind.Secondary);
        view.termsBtn = UiFactory.LocalizedButton(settings, "TermsButton", TermsKey, new Vector2(400, 100), new Vector2(215, -260), ButtonKind.Secondary);
        // OptionPopup hides this button each time it sets up the screen.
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
        // A strip of two rows that scrolls sideways; the cells at its edges show there is more.
        const float cellStep = 165;
        const float rowStep = 185;
        const int stripRows = 2;
        // Rounds up, so an odd last avatar still gets a column: 7 avatars need (7 + 1) / 2 = 4
        // columns, and so do 8.
        var columns = (Avatars.Count + stripRows - 1) / stripRows;
        var stripSize = new Vector2(860, stripRows * rowStep + 20);
        // Keeps the strip's top edge at 135 whatever its height. Two rows make it 2 * 185 + 20 =
        // 390 high, so the centre lies at -60; more rows would extend it downwards.
        var strip = UiFactory.DarkPanel(profile, "Avatars", stripSize, new Vector2(0, 135 - stripSize.Y / 2));
        strip.RaycastTarget = true;
        // Clips the cells that reach beyond the strip; without it they would be drawn over the
        // rest of the panel.
        strip.Owner.AddComponent<RectMask>();
        var content = strip.Owner.CreateUiChild("Content");
        var contentRect = content.Rect();
        // Anchored at the left middle, so the first column starts at the strip's left edge and the
        // content extends to the right.
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0, 0.5f);
        // The extra 30 is a margin of 15 at each end; the cells' x positions below start with the
        // same 15.
        contentRect.SizeDelta = new Vector2(columns * cellStep + 30, stripSize.Y);
        contentRect.AnchoredPosition = Vector2.Zero;
        var scroll = strip.Owner.AddComponent<ScrollView>();
        scroll.Content = contentRect;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        view.avatarsScrollRect = scroll;
        var avatars = new Toggle?[Avatars.Count];
        var avatarBars = new ProgressBar?[Avatars.Count];
        for (var i = 0; i < avatars.Length; i++)
        {
            // The name counts from 1 like the avatar ids. The first cell lands at (97.5, 98.5),
            // the second right below it at (97.5, -86.5) and the third at the top of the next
            // column, at x 262.5.
            var cell = content.CreateUiChild("Avatar" + (i + 1));
            // Column-first, so the avatars run in order from left to right.
            cell.Rect().Place(new Vector2(0, 0.5f), new Vector2(15 + cellStep / 2 + i / stripRows * cellStep, ((stripRows - 1) / 2f - i % stripRows) * rowStep + 6), new Vector2(160, 160));
            // A radius of 80 is half the cell's 160, which makes the ring a circle.
            var ring = UiFactory.Rounded(cell, Palette.Gold, 80);
            ring.RaycastTarget = true;
            var on = cell.CreateUiChild("On");
            on.Rect().Stretch();
            UiFactory.Rounded(on, Palette.Primary, 80);
            // The picture index counts from 0, while the id stored for this cell is i + 1.
            UiFactory.Avatar(cell, i, 140);
            var toggle = cell.AddComponent<Toggle>();
            toggle.Graphic = on;
            toggle.SetIsOnWithoutNotify(false);
            avatars[i] = toggle;
            // The cell's lower edge is at -80, so the line lies just beneath the ring.
            avatarBars[i] = Underline(cell, "Progressor", 100, -88);
        }

        view.progressors = avatarBars;
        view.avatarToggles = avatars;
        var social = profilePage.CreateUiChild("SocialTab");
        social.Rect().Stretch();
        view.fbTab = social;
        // Picture 0 fills the place until ShowSocialPhoto replaces it; the loading clock is built
        // at the same spot, on top of it.
        view.avatarFB = UiFactory.Avatar(social, 0, 220, new Vector2(0, 330));
        view.preloader = UiFactory.Icon(social, IconKind.Clock, 90, new Vector2(0, 330)).Owner;
        view.userNameFB = UiFactory.Text(social, "UserNameFB", "", TextStyles.Heading, Palette.Text, new Vector2(760, 60), new Vector2(0, 170));
        // The profile content stays active and the social one starts hidden, so the profile tab
        // leads to Profile until OptionPopup decides otherwise.
        social.SetActive(false);
        profilePage.SetActive(false);

        // The id and version are children of the panel rather than of a page, so they stay visible
        // on both tabs.
        view.userID = UiFactory.Text(panel, "UserID", "", TextStyles.Small, Palette.TextMuted, new Vector2(440, 40), new Vector2(-220, -640));
        view.appVer = UiFactory.Text(panel, "AppVer", "", TextStyles.Small, Palette.TextMuted, new Vector2(440, 40), new Vector2(220, -640));
        return view;
    }

    /// <summary>A switch whose knob is a progress indicator: it slides to the on end as the value goes to 1.</summary>
    private static Toggle LocalizedSwitch(SceneObject parent, string name, string key, Vector2 at, out ProgressBar knob)
    {
        var size = new Vector2(130, 70);
        var track = UiFactory.RoundedImage(parent, name, Palette.Neutral, size.Y / 2, size, at);
        track.RaycastTarget = true;
        var on = UiFactory.RoundedImage(track.Owner, "On", Palette.Primary, size.Y / 2, size);
        var toggle = track.Owner.AddComponent<Toggle>();
        toggle.Graphic = on.Owner;
        // The knob's centre travels between the track's two round ends.
        var travel = track.Owner.CreateUiChild("Progressor");
        // The width of 60 lets the knob's centre run from -30 to 30. With the knob's radius of 27
        // it reaches 57 of the track's half width of 65, leaving 8 units, the same gap as above
        // and below it.
        travel.Rect().Place(ScreenFrame.Centre, Vector2.Zero, new Vector2(60, 54));
        var handle = UiFactory.RoundedImage(travel, "Knob", Color.White, 27, new Vector2(54, 54));
        knob = travel.AddComponent<ProgressBar>();
        knob.Handle = handle.Owner.Rect();
        knob.AnimationSeconds = 0.15f;
        // Lets the knob slide even while the game's time is stopped.
        knob.IgnoreTimeScale = true;
        // Placed beside the track, not inside it: the centre is 220 to the right and half the
        // width is 140, so the text begins at 80, 15 units past the track's end.
        var caption = UiFactory.Text(parent, name + "Caption", "", TextStyles.Body, Palette.Text, new Vector2(280, 70), at + new Vector2(220, 0));
        caption.HorizontalAlign = HorizontalAlign.Left;
        UiFactory.Localize(caption, key);
        return toggle;
    }

    /// <summary>
    /// The tab button and its indicator are returned separately because ShowTab sets them
    /// separately: the toggle silently, the bar with or without animation.
    /// </summary>
    private static Toggle TabToggle(SceneObject parent, string name, string key, Vector2 at, out ProgressBar progressor)
    {
        var box = UiFactory.RoundedImage(parent, name, Palette.PanelInner, Metrics.SmallRadius, new Vector2(400, 96), at);
        box.RaycastTarget = true;
        var on = UiFactory.RoundedImage(box.Owner, "On", Palette.Secondary, Metrics.SmallRadius - 4, new Vector2(392, 88));
        var toggle = box.Owner.AddComponent<Toggle>();
        toggle.Graphic = on.Owner;
        UiFactory.Localize(UiFactory.Text(box.Owner, "Caption", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(380, 80), new Vector2(0, 4)), key);
        progressor = Underline(box.Owner, "Progressor", 300, -38);
        return toggle;
    }

    /// <summary>A thin golden line under a toggle that grows from the left while the toggle is chosen; empty, it is not drawn.</summary>
    private static ProgressBar Underline(SceneObject parent, string name, float width, float y)
    {
        var fill = UiFactory.RoundedImage(parent, name, Color.White, 3, new Vector2(width, 6), new Vector2(0, y));
        var bar = fill.Owner.AddComponent<ProgressBar>();
        bar.Fill = fill;
        bar.AnimationSeconds = 0.2f;
        bar.IgnoreTimeScale = true;
        // Starts empty at once, so no line is seen shrinking when the screen appears.
        bar.SetValue(0, animated: false);
        return bar;
    }
}
