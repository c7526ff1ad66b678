using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Shell.Popups;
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
    public override Type ServiceType => typeof(WinGamePopup);

    public void Dispose()
    {
        playBt?.OnClick.RemoveAllListeners();
        closeBt?.OnClick.RemoveAllListeners();
    }
}

public sealed class LoseGamePopupView : GameResultPopupView
{
    public override Type ServiceType => typeof(LoseGamePopup);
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

/// <summary>Shown in the lobby after a won classic game; Play or Close tells the lobby whether to play on.</summary>
public sealed class WinGamePopup(RoomService roomService, IMatchProfile profile, IMatchBackend tavrix, IMatchAnalytics? analytics = null, IMatchScenes? scenes = null)
    : GameResultPopup(roomService, profile, tavrix, analytics, scenes)
{
    public override Type ViewType => typeof(WinGamePopupView);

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
    : GameResultPopup(roomService, profile, tavrix, analytics, scenes)
{
    public override Type ViewType => typeof(LoseGamePopupView);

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
public sealed class LoseWarningPopup : BasePopup, IBackgroundPopup
{
    public override Type ViewType => typeof(LoseWarningPopupView);
}

public sealed class LoseWarningPopupView : PopupView
{
    public override Type ServiceType => typeof(LoseWarningPopup);
}
