using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Competitive;

/// <summary>The lobby's weekly tournament panel: the week's board on the recycling list, its countdown, last week's winners and the buttons.</summary>
public sealed class WeeklyTournamentView : BoardListView
{
    public Button? ButtonPreviousLeaders { get; set; }
    public Button? ButtonTournament { get; set; }
    /// <summary>Jumps between the top of the list and the own row.</summary>
    public Toggle? Switcher { get; set; }

    /// <summary>The switch's caption, shown and hidden with it.</summary>
    public Label? SwitcherCaption { get; set; }
    public Image?[] topUsersAvatars { get; set; } = [];
    public Label? daysLeftText { get; set; }
    public Label? hoursLeftText { get; set; }
    public Label? minutesLeftText { get; set; }
    public Label? secondsLeftText { get; set; }
    /// <summary>The row template object.</summary>
    public SceneObject? leaderboardItem { get; set; }
    public SceneObject? restrictPanel { get; set; }

    /// <summary>True while a popup is open over the lobby; the board's service sets it.</summary>
    public Func<bool>? IsPopupOpen { get; set; }

    private bool _popupWasOpen;

    protected override void Update()
    {
        // The popups over the board take the back key first: a popup that closed on this very press (before this
        // update ran) still counts, so one press never closes both.
        var popupOpen = IsPopupOpen?.Invoke() == true;
        if (UiSystem.Of(Host).Events.BackPressedThisFrame && !popupOpen && !_popupWasOpen) Close();
        _popupWasOpen = popupOpen;
    }

    /// <summary>Puts the board away (its close button, the back key, a window opened from the lobby over it).</summary>
    public void Close() => Owner.SetActive(false);

    /// <summary>The lobby's weekly tournament panel: countdown, last week's winners, the list and its buttons.</summary>
    public static WeeklyTournamentView Build(SceneObject parent, Vector2 at)
    {
        var panel = UiFactory.Panel(parent, "WeeklyTournament", new Vector2(980, 1180), at);
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), "WEEKLY_TITLE");
        var view = panel.AddComponent<WeeklyTournamentView>();
        var clock = UiFactory.DarkPanel(panel, "Countdown", new Vector2(620, 90), new Vector2(-120, 470));
        UiFactory.Icon(clock.Owner, IconKind.Clock, 64, new Vector2(-260, 0));
        Label Unit(string n, float x, string captionKey)
        {
            var value = UiFactory.LightText(clock.Owner, n, "0", TextStyles.Number, new Vector2(80, 60), new Vector2(x, 6));
            UiFactory.Localize(UiFactory.LightText(clock.Owner, n + "Caption", "", TextStyles.Small with { Size = 22 }, new Vector2(40, 30), new Vector2(x + 50, -4)), captionKey);
            return value;
        }
        view.daysLeftText = Unit("Days", -170, "DAYS");
        view.hoursLeftText = Unit("Hours", -50, "HOURS");
        view.minutesLeftText = Unit("Minutes", 70, "MINUTES");
        view.secondsLeftText = Unit("Seconds", 190, "SECONDS");
        view.ButtonTournament = UiFactory.Button(panel, "RulesButton", "?", new Vector2(96, 96), new Vector2(390, 470), ButtonKind.Secondary);
        var winners = new Image?[3];
        var leaders = UiFactory.RoundedImage(panel, "PreviousLeaders", Palette.PanelInner, 24, new Vector2(900, 150), new Vector2(0, 340));
        leaders.RaycastTarget = true;
        view.ButtonPreviousLeaders = leaders.Owner.AddComponent<Button>();
        UiFactory.Localize(UiFactory.Text(leaders.Owner, "Caption", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(420, 60), new Vector2(-200, 0)), "WEEKLY_LAST_WINNERS");
        for (var i = 0; i < 3; i++)
        {
            winners[i] = UiFactory.Avatar(leaders.Owner, i, 110, new Vector2(90 + i * 130, 0));
            UiFactory.Icon(leaders.Owner, IconKind.Crown, 44, new Vector2(90 + i * 130, 56));
        }
        view.topUsersAvatars = winners;
        BoardListView.Build<WeeklyTournamentView, LeaderboardItem>(panel, "List", 7, new Vector2(900, 92), 200, withCoins: true, list: view);
        view.leaderboardItem = view.ListItemPrototype?.Owner;
        view.Switcher = ScreenFrame.Switch(panel, "Switcher", "", new Vector2(-360, -520), out var myPlace);
        view.SwitcherCaption = UiFactory.Localize(myPlace, "WEEKLY_MY_PLACE");
        var restrict = panel.CreateUiChild("RestrictPanel");
        restrict.Rect().Stretch();
        restrict.AddComponent<Image>().Color = Color.Clear;
        view.restrictPanel = restrict;
        restrict.SetActive(false);
        return view;
    }
}
