using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Shell.Screens;

/// <summary>The settings screen's view: the two tabs, the switches, the language toggles, the name field and the avatar strip.</summary>
public sealed class OptionPopupView : HideOnBackPressedPopupView
{
    /// <summary>The languages in the order of the language indicators: those every text key has.</summary>
    public static readonly string[] LanguageOrder = Game.Shell.Startup.GameLocale.Languages;

    /// <summary>How long a press on the bug button must last.</summary>
    public const float LongPressSeconds = 0.8f;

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

    public void ShowNotice(string text)
    {
        if (noticeText is null) return;
        noticeText.Text = text;
        noticeText.Owner.SetActive(true);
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
            ShowNotice(LocaleManager.GetString(OptionPopup.LogSendingKey));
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
}
