using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Windows;

/// <summary>The won and lost windows' shared look: avatar, name, level, stars, round points, bonus, total and two buttons.</summary>
public class GameResultPopupView : PopupView
{
    public Image? avatar;
    public Label? extraLocalizableText, extraPointsText, userNameText, levelText, totalText;

    /// <summary>The total's caption, moved with the total under the rows shown.</summary>
    public Label? totalCaptionText;
    public List<ItemWindow> items = new();
    public List<Engine.Scenes.SceneObject> stars = new();
    public Button? playBt, closeBt;

    public const string RoundCaptionKey = "GAME_RESULT_ROUND";
    public const string PlayKey = "GAME_RESULT_PLAY";
    public const string CloseKey = "GAME_RESULT_CLOSE";
    public const string TotalKey = "RESULTS_TOTAL";

    /// <summary>Builds a won or lost window under <paramref name="parent"/>, titled by <paramref name="titleKey"/>.</summary>
    protected static T Build<T>(SceneObject parent, string name, string titleKey) where T : GameResultPopupView, new()
    {
        var root = ScreenFrame.Root(parent, name);
        var panel = UiFactory.Panel(root, "Panel", new Vector2(900, 1100));
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), titleKey);
        var view = root.AddComponent<T>();
        view.avatar = UiFactory.Avatar(panel, 0, 200, new Vector2(0, 340));
        view.userNameText = UiFactory.Text(panel, "Name", "", TextStyles.Heading, Palette.Text, new Vector2(700, 60), new Vector2(0, 200));
        // The level number with its caption beside it.
        var levelCaption = UiFactory.Localize(UiFactory.Text(panel, "LevelCaption", "", TextStyles.Body, Palette.TextMuted, new Vector2(300, 50), new Vector2(-110, 140)), RoundResultsPopupView.LevelCaptionKey);
        levelCaption.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Right;
        view.levelText = UiFactory.Text(panel, "Level", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(200, 50), new Vector2(150, 140));
        view.levelText.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Left;
        for (var i = 0; i < 3; i++)
        {
            // A dim slot under each star, so the stars not won still show how many there were to win.
            UiFactory.Icon(panel, IconKind.Star, 90, new Vector2(-120 + i * 120, 60)).Color = new Color(0, 0, 0, 0.18f);
            var star = UiFactory.Icon(panel, IconKind.Star, 90, new Vector2(-120 + i * 120, 60)).Owner;
            star.SetActive(false);
            view.stars.Add(star);
            var row = panel.CreateUiChild("Round" + i.ToString(CultureInfo.InvariantCulture));
            row.Rect().Place(ScreenFrame.Centre, new Vector2(0, -40 - i * 70), new Vector2(700, 60));
            var item = row.AddComponent<ItemWindow>();
            var caption = UiFactory.Localize(UiFactory.Text(row, "Caption", "", TextStyles.Body, Palette.Text, new Vector2(300, 60), new Vector2(-200, 0)), RoundCaptionKey);
            caption.Owner.GetComponent<Framework.LocalizableText>()!.Replace("{0}", (i + 1).ToString(CultureInfo.InvariantCulture), true);
            item.pointsText = UiFactory.Text(row, "Points", "0", TextStyles.Number, Palette.Text, new Vector2(200, 60), new Vector2(220, 0));
            row.SetActive(false);
            view.items.Add(item);
        }

        view.extraLocalizableText = UiFactory.Text(panel, "BonusCaption", "", TextStyles.Body, Palette.Text, new Vector2(300, 60), new Vector2(-200, -250));
        view.extraPointsText = UiFactory.Text(panel, "Bonus", "0", TextStyles.Number, Palette.Text, new Vector2(200, 60), new Vector2(220, -250));
        // The total is points (the rounds and the bonus), not coins: the game's coins reach the balance from the backend.
        view.totalCaptionText = UiFactory.Localize(UiFactory.Text(panel, "TotalCaption", "", TextStyles.Heading, Palette.Text, new Vector2(300, 70), new Vector2(-200, -330)), TotalKey);
        view.totalText = UiFactory.Text(panel, "Total", "0", TextStyles.Title, Palette.GoldDark, new Vector2(300, 70), new Vector2(170, -330));
        view.playBt = UiFactory.LocalizedButton(panel, "PlayButton", PlayKey, new Vector2(380, Metrics.ButtonHeight), new Vector2(-200, -460));
        view.closeBt = UiFactory.LocalizedButton(panel, "CloseButton", CloseKey, new Vector2(380, Metrics.ButtonHeight), new Vector2(200, -460), ButtonKind.Secondary);
        return view;
    }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        playBt?.OnClick.Set(OnClickPlay);
        closeBt?.OnClick.Set(OnClickClose);
    }

    public void OnClickPlay()
    {
        EventDispatcher.Dispatch(new IsPlayEvent(true));
        HidePopup();
    }

    public void OnClickClose()
    {
        EventDispatcher.Dispatch(new IsPlayEvent(false));
        HidePopup();
    }
}

public sealed class WinGamePopupView : GameResultPopupView, IDisposable
{
    public const string WonTitleKey = "GAME_WON_TITLE";

    public override Type ServiceType => typeof(WinGamePopup);

    public static WinGamePopupView Build(SceneObject parent) => Build<WinGamePopupView>(parent, "WinGamePopup", WonTitleKey);

    public void Dispose()
    {
        playBt?.OnClick.RemoveAllListeners();
        closeBt?.OnClick.RemoveAllListeners();
    }
}

public sealed class LoseGamePopupView : GameResultPopupView
{
    public const string LostTitleKey = "GAME_LOST_TITLE";

    public override Type ServiceType => typeof(LoseGamePopup);

    public static LoseGamePopupView Build(SceneObject parent) => Build<LoseGamePopupView>(parent, "LoseGamePopup", LostTitleKey);
}

/// <summary>Fills the won or lost window from the finished game's results.</summary>
public abstract class GameResultPopup(RoomService roomService, IMatchProfile profile, IMatchBackend tavrix, IMatchAnalytics? analytics, IMatchScenes? scenes)
    : BasePopup
{
    public const string TextureNullError = "UpdateAvatar - texture is null";

    public const string DEFAULT_SCORE_VALUE = "0";
    public const string BonusKey = "RESULTS_BONUS";

    protected GameResultPopupView? _view;

    /// <summary>The window's name in the show and hide reports.</summary>
    protected abstract string ReportName { get; }

    protected void ReportShown()
    {
        if (analytics?.IsAdditionalEventsAvailable() == true) analytics.TrackShowWinWindowPopup(ReportName, "SHOW POPUP");
    }

    public override void Hide()
    {
        var shown = PopupView is not null;
        base.Hide();
        if (shown && analytics?.IsAdditionalEventsAvailable() == true) analytics.TrackHideWinWindowPopup(ReportName, "HIDE POPUP");
    }

    /// <summary>The social login's photo replaces the avatar when it arrives while the lobby is still on screen.</summary>
    private void LoadSocialPhoto(Image avatar, string? url, EngineHost host)
    {
        ImagesLoader.LoadImage(url, sprite =>
        {
            if (sprite is null)
            {
                EngineLog.LogError(TextureNullError);
                return;
            }

            if (avatar.Owner.IsDestroyed || scenes?.IsOnMainScene() == false) return;
            avatar.Sprite = sprite;
            avatar.Color = Color.White;
        }, "", roomService.TempAvatar?.Invoke()).Forget();
    }

    /// <summary>The total shown: the game bonus and the round points.</summary>
    public int Total { get; private set; }

    /// <summary>
    /// The round rows, the bonus and the total as one block, centred between the stars and the buttons: a one-round
    /// game left a gap of two rows above the bonus. A bonus of nothing is left out.
    /// </summary>
    public static void Arrange(GameResultPopupView view, int shownRounds, bool withBonus)
    {
        // The block runs from 30 above the first row's centre to 35 below the total's; the room is 10 .. -390.
        var height = 65 + shownRounds * RowStep + (withBonus ? TotalStep : 0);
        var first = -190 + height / 2f - 30;
        for (var i = 0; i < view.items.Count; i++) Move(view.items[i].Owner, first - i * RowStep);
        var y = first - shownRounds * RowStep;
        foreach (var label in new[] { view.extraLocalizableText, view.extraPointsText })
        {
            if (label is null) continue;
            label.Owner.SetActive(withBonus);
            Move(label.Owner, y);
        }

        if (withBonus) y -= TotalStep;
        foreach (var label in new[] { view.totalCaptionText, view.totalText })
            if (label is not null) Move(label.Owner, y);
    }

    private const float RowStep = 70, TotalStep = 80;

    private static void Move(Engine.Scenes.SceneObject node, float y)
    {
        var rect = node.Rect();
        rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, y);
    }

    protected void Fill(GameResultPopupView view)
    {
        _view = view;
        var host = roomService.Host;
        if (profile.HasSocialProfile)
        {
            if (view.avatar is { } photo) LoadSocialPhoto(photo, profile.SocialPhotoUrl, host);
        }
        else if (profile.AvatarID > 0 && view.avatar is not null)
        {
            view.avatar.Sprite = StyleSprites.Of(host).Avatar(Math.Clamp(profile.AvatarID - 1, 0, Avatars.Count - 1));
            view.avatar.Color = Color.White;
        }

        if (view.levelText is not null) view.levelText.Text = host.Preferences.GetInt(PrefKeys.VISUAL_LEVEL, roomService.LevelID).ToString(CultureInfo.InvariantCulture);
        if (view.userNameText is not null) view.userNameText.Text = NameVerifier.ValidateName(profile.UserName, tavrix.UserID.ToString(CultureInfo.InvariantCulture));
        if (view.extraLocalizableText is not null) UiFactory.Localize(view.extraLocalizableText, BonusKey);
        var rounds = roomService.RoomData.rounds;
        var scores = roomService.ScoreRoundList ?? [];
        Total = 0;
        if (roomService.PlayerResults is { } results && results.TryGetValue(tavrix.UserID, out var own))
        {
            for (var j = 0; j < own.stars.Length && j < view.stars.Count; j++)
                if (own.stars[j] == 1) view.stars[j].SetActive(true);
            var sum = 0;
            for (var i = 0; i < rounds && i < view.items.Count; i++)
            {
                var points = i < scores.Count ? scores[i] : 0;
                view.items[i].Show();
                if (view.items[i].pointsText is { } label) label.Text = points.ToString(CultureInfo.InvariantCulture);
                sum += points;
            }

            Total = own.game + sum;
            if (view.extraPointsText is not null) view.extraPointsText.Text = own.game.ToString(CultureInfo.InvariantCulture);
            if (view.totalText is not null) view.totalText.Text = Total.ToString(CultureInfo.InvariantCulture);
            Arrange(view, Math.Min(rounds, view.items.Count), own.game != 0);
        }
        else
        {
            if (view.extraPointsText is not null) view.extraPointsText.Text = DEFAULT_SCORE_VALUE;
            if (view.totalText is not null) view.totalText.Text = DEFAULT_SCORE_VALUE;
            for (var i = 0; i < rounds && i < view.items.Count; i++)
            {
                view.items[i].Show();
                if (view.items[i].pointsText is { } label) label.Text = DEFAULT_SCORE_VALUE;
            }
        }
    }
}

/// <summary>A result window of one view type.</summary>
public abstract class GameResultPopup<TView>(RoomService roomService, IMatchProfile profile, IMatchBackend tavrix, IMatchAnalytics? analytics, IMatchScenes? scenes)
    : GameResultPopup(roomService, profile, tavrix, analytics, scenes) where TView : GameResultPopupView
{
    public sealed override Type ViewType => typeof(TView);
}

/// <summary>Shown in the lobby after a won classic game; Play or Close tells the lobby whether to play on.</summary>
public sealed class WinGamePopup(RoomService roomService, IMatchProfile profile, IMatchBackend tavrix, IMatchAnalytics? analytics = null, IMatchScenes? scenes = null)
    : GameResultPopup<WinGamePopupView>(roomService, profile, tavrix, analytics, scenes)
{
    protected override string ReportName => "WinPopup";

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not WinGamePopupView win) return;
        AudioManager.Instance?.FadeMusicVolume(0.1f, 5f);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Win_screen, 1f);
        Fill(win);
        ReportShown();
    }
}

/// <summary>The lost window: filled, reported and hidden in the same step.</summary>
public sealed class LoseGamePopup(RoomService roomService, IMatchProfile profile, IMatchBackend tavrix, IMatchAnalytics? analytics = null, IMatchScenes? scenes = null)
    : GameResultPopup<LoseGamePopupView>(roomService, profile, tavrix, analytics, scenes)
{
    protected override string ReportName => "LosePopup";

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not LoseGamePopupView lose) return;
        Fill(lose);
        ReportShown();
        Hide();
    }
}

/// <summary>A background window without content: an opponent is ahead.</summary>
public sealed class LoseWarningPopup : BasePopup<LoseWarningPopupView>, IBackgroundPopup;

public sealed class LoseWarningPopupView : PopupView
{
    public const string LoseWarningKey = "LOSE_WARNING_TEXT";

    /// <summary>The strip's centre below the screen's centre: clear of the pictures and of the players' panels.</summary>
    public const float BannerY = -280;

    public override Type ServiceType => typeof(LoseWarningPopup);

    /// <summary>Builds the warning under <paramref name="parent"/>: a clock and its text on a strip that takes no taps.</summary>
    public static LoseWarningPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "LoseWarningPopup", shade: false);
        var banner = UiFactory.DarkPanel(root, "Banner", new Vector2(760, 110)).Owner;
        // In the band between the pictures (down to 165 below the centre) and the players' panels (from about 400 below).
        banner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, BannerY), new Vector2(760, 110));
        UiFactory.Icon(banner, IconKind.Clock, 70, new Vector2(-310, 0));
        UiFactory.Localize(UiFactory.LightText(banner, "Text", "", TextStyles.Body, new Vector2(600, 90), new Vector2(40, 0)), LoseWarningKey);
        root.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return root.AddComponent<LoseWarningPopupView>();
    }
}
