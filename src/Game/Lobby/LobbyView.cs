using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework.Container;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Lobby;

/// <summary>
/// The lobby screen over the map: the player's corner (avatar, level, experience bar), the top bar's
/// buttons, the Play button, the particles of the win animations and the development-mode label. Its scene's
/// container registers it for the lobby's services.
/// </summary>
public class LobbyView : Component, IRegistrable
{
    public static readonly Vector2 PlaySize = new(420, 150);
    public const float ExperienceTweenSeconds = 1f;
    public const string PlayKey = "LOBBY_PLAY";
    public const string WeeklyKey = "LOBBY_WEEKLY";
    public const string CollectionsKey = "LOBBY_COLLECTIONS";

    /// <summary>The desktop store's binding and achievements reset buttons; this build's layout has neither.</summary>
    public Button? SteamBindingResetButton { get; set; }
    public Button? SteamAchievementsResetButton { get; set; }

    public Button? PlayButton { get; set; }
    public Button? ButtonOptions { get; set; }
    public Button? ButtonUserInfo { get; set; }
    public Button? ButtonVIPSubscription { get; set; }
    public Button? HallOfFameSign { get; set; }
    public Button? UserBt { get; set; }
    public Canvas? MapParentCanvas { get; set; }
    public RectTransform? LevelMedalsForceField { get; set; }
    public RectTransform? ChampionTournamentMagnet { get; set; }
    public LevelCupParticlesView? LevelCupParticles { get; set; }
    public Label? UserNameText { get; set; }
    public Image? LevelAvatar { get; set; }
    public Image? CornerAvatar { get; set; }

    /// <summary>The VIP frame of the corner avatar.</summary>
    public Game.Player.Vip.VIPAvatarView? VipAvatarView { get; set; }
    public Slider? LevelSlider { get; set; }
    public Label? LevelText { get; set; }
    public Label? UserLevelText { get; set; }
    public RectTransform? PopupCanvas { get; set; }
    public RectTransform? Screen { get; set; }
    public CanvasScaler? MainViewCanvasScaler { get; set; }
    public SceneObject? VIPSubscription { get; set; }
    public SceneObject? DevModeText { get; set; }
    public Game.Competitive.WeeklyTournamentView? WeeklyTournament { get; set; }
    public Button? WeeklyTournamentButton { get; set; }
    public Game.Competitive.ChampionTournamentView? ChampionTournament { get; set; }
    public Game.Competitive.BattleRoyaleView? BattleRoyale { get; set; }
    public Game.Rewards.Chests.ChestView? Chest { get; set; }
    public Game.Rewards.Tasks.DailyTasksView? DailyTasks { get; set; }
    public Game.Rewards.Housing.HousingView? Housing { get; set; }

    /// <summary>Play presses reach the lobby.</summary>
    public bool IsPlayOn => PlayButton?.Interactable ?? false;

    /// <summary>Switches the Play button's presses on or off.</summary>
    public void PlayButtonState(bool on)
    {
        if (PlayButton != null) PlayButton.Interactable = on;
    }

    public void SetDevModeTextActive() => DevModeText?.SetActive(true);

    public void SetSteamBindingButtonState(bool state) => SteamBindingResetButton?.Owner.SetActive(state);

    public void SetSteamAchievementsButtonState(bool state) => SteamAchievementsResetButton?.Owner.SetActive(state);

    public void SetLevel(int level)
    {
        var text = Math.Max(1, level).ToString(CultureInfo.InvariantCulture);
        if (LevelText != null) LevelText.Text = text;
        if (UserLevelText != null) UserLevelText.Text = text;
    }

    public void SetExperience(float value) => LevelSlider?.SetValueWithoutNotify(Math.Clamp(value, 0f, 1f));

    /// <summary>A one-second fill of the experience bar, for a sequence to join.</summary>
    public Tween SetExperienceTweened(float value)
    {
        var bar = LevelSlider;
        var runner = UiSystem.Of(Host).Tweens;
        if (bar == null) return runner.DelayedCall(ExperienceTweenSeconds, () => { });
        return runner.To(() => bar.Value, v => bar.SetValueWithoutNotify(v), Math.Clamp(value, 0f, 1f), ExperienceTweenSeconds);
    }

    /// <summary>
    /// Puts the weekly board over every button and tile of the lobby screen (the feature column is built after this
    /// view); the battle royale screen has a canvas of its own over all of it.
    /// </summary>
    public void RaiseOverlays() => WeeklyTournament?.Owner.SetAsLastSibling();

    /// <summary>The screen in the lobby canvas, over the map.</summary>
    public static LobbyView Build(SceneObject canvas)
    {
        var screen = canvas.CreateUiChild("LobbyView");
        screen.Rect().Stretch();
        var view = screen.AddComponent<LobbyView>();
        view.Screen = screen.Rect();
        view.MainViewCanvasScaler = canvas.GetComponent<CanvasScaler>();
        view.MapParentCanvas = canvas.GetComponent<Canvas>();

        // The player's corner: avatar, level star and experience bar.
        var corner = UiFactory.DarkPanel(screen, "PlayerCorner", new Vector2(470, 150)).Owner;
        corner.Rect().Place(new Vector2(0, 1), new Vector2(30, -40), new Vector2(470, 150), new Vector2(0, 1));
        var avatarHolder = corner.CreateUiChild("AvatarButton");
        avatarHolder.Rect().Place(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(124, 124));
        view.CornerAvatar = UiFactory.Avatar(avatarHolder, 0, 124);
        view.VipAvatarView = Game.Player.Vip.VIPAvatarView.Build(avatarHolder);
        var avatarHit = avatarHolder.AddComponent<Image>();
        avatarHit.Color = Color.White.WithAlpha(0f);
        view.UserBt = avatarHolder.AddComponent<Button>();
        view.UserBt.TargetGraphic = avatarHit;
        view.UserNameText = UiFactory.LightText(corner, "UserName", "", TextStyles.Small with { Bold = true }, new Vector2(300, 44), new Vector2(70, 38));
        var star = UiFactory.Icon(corner, IconKind.Star, 84, new Vector2(-40, -28));
        view.LevelText = UiFactory.LightText(star.Owner, "Level", "1", TextStyles.Small with { Bold = true, Size = 30 }, new Vector2(84, 84));
        var bar = UiFactory.ShowingSlider(corner, "LevelSlider", new Vector2(240, 36), new Vector2(110, -28));
        view.LevelSlider = bar;
        bar.Owner.GetComponent<Image>()!.RaycastTarget = true;
        view.ButtonUserInfo = bar.Owner.AddComponent<Button>();
        view.LevelAvatar = view.CornerAvatar;
        view.UserLevelText = view.LevelText;

        view.ButtonOptions = UiFactory.IconButton(screen, "ButtonOptions", IconKind.Gear, 120);
        view.ButtonOptions.Owner.Rect().Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120), new Vector2(1, 1));
        view.HallOfFameSign = UiFactory.IconButton(screen, "HallOfFameSign", IconKind.Trophy, 110);
        // Under the daily tasks button, in the top row's band that the map's cups keep clear of.
        view.HallOfFameSign.Owner.Rect().Place(new Vector2(1, 1), new Vector2(-70, -420), new Vector2(110), new Vector2(1, 1));
        view.HallOfFameSign.Owner.SetActive(false);
        view.ButtonVIPSubscription = UiFactory.IconButton(screen, "ButtonVIPSubscription", IconKind.Crown, 110);
        view.ButtonVIPSubscription.Owner.Rect().Place(new Vector2(0, 1), new Vector2(40, -220), new Vector2(110), new Vector2(0, 1));
        view.VIPSubscription = view.ButtonVIPSubscription.Owner;

        var play = UiFactory.LocalizeCaption(UiFactory.Button(screen, "PlayButton", "", PlaySize), PlayKey);
        play.Owner.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 200), PlaySize);
        view.PlayButton = play;

        var dev = UiFactory.LightText(screen, "DevModeText", "DEV", TextStyles.Small with { Bold = true }, new Vector2(200, 50));
        dev.Owner.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(200, 50));
        view.DevModeText = dev.Owner;
        dev.Owner.SetActive(false);

        view.LevelCupParticles = LevelCupParticlesView.Build(screen);
        var field = screen.CreateUiChild("LevelMedalsForceField");
        field.Rect().Place(new Vector2(0, 1), new Vector2(215, -140), new Vector2(10, 10));
        view.LevelMedalsForceField = field.Rect();
        var magnet = screen.CreateUiChild("ChampionTournamentMagnet");
        magnet.Rect().Place(new Vector2(1, 1), new Vector2(-100, -180), new Vector2(10, 10));
        view.ChampionTournamentMagnet = magnet.Rect();

        // Low on the left, with the feature column above it: the map's first cups stay in sight at the start.
        view.Housing = Game.Rewards.Housing.HousingView.Build(screen, new System.Numerics.Vector2(130, -580));
        BuildWidgets(view, screen);
        return view;
    }

    /// <summary>
    /// The right column (champion widget, daily tasks, the tournament button), the episode chests above Play and
    /// the weekly board, which opens over the map from its button so the map stays in sight.
    /// </summary>
    private static void BuildWidgets(LobbyView view, SceneObject screen)
    {
        // The lobby's widgets keep to a top row under the player's corner and a bottom row about Play: the map's
        // cups keep to the band between them, so no widget covers a cup however the map is scrolled.
        var champion = Game.Competitive.ChampionTournamentView.Build(screen, new Vector2(-90, -205), new Vector2(0.5f, 1));
        champion.ChampionTournament = champion.Owner;
        // The champion check shows it once the tournament is open for this player.
        champion.Owner.SetActive(false);
        view.ChampionTournament = champion;

        view.DailyTasks = Game.Rewards.Tasks.DailyTasksView.Build(screen, new Vector2(1, 1), new Vector2(-40, -205));
        view.WeeklyTournamentButton = UiFactory.IconButton(screen, "WeeklyTournamentButton", IconKind.Trophy, 150);
        view.WeeklyTournamentButton.Owner.Rect().Place(new Vector2(1, 1), new Vector2(-290, -210), new Vector2(150));
        var caption = UiFactory.DarkPanel(view.WeeklyTournamentButton.Owner, "Caption", new Vector2(190, 48), new Vector2(0, -88));
        UiFactory.Localize(UiFactory.LightText(caption.Owner, "Text", "", TextStyles.Small with { Bold = true, Size = 28 }, new Vector2(190, 48)), WeeklyKey);
        view.Chest = Game.Rewards.Chests.ChestView.Build(screen, new Vector2(1, 0), new Vector2(-205, 420));

        var weekly = Game.Competitive.WeeklyTournamentView.Build(screen, new Vector2(0, -40));
        weekly.Owner.Rect().LocalScale = new Vector2(0.9f);
        UiFactory.CloseButton(weekly.Owner).OnClick.AddListener(weekly.Close);
        weekly.Owner.SetActive(false);
        view.WeeklyTournament = weekly;
        view.WeeklyTournamentButton.OnClick.AddListener(() => weekly.Owner.SetActive(!weekly.Owner.ActiveSelf));

        view.BattleRoyale = Game.Competitive.BattleRoyaleView.Build(screen);
    }
}
