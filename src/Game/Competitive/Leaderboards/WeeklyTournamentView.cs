using Engine.Scenes;
using Engine.UI;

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
}
