using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;

namespace Game.Match.Briefing;

/// <summary>The briefing screen's parts; every part is optional so a partial screen still works.</summary>
public sealed class RoundBriefingPopupView : PopupView
{
    public override Type ServiceType => typeof(RoundBriefingPopup);

    /// <summary>Stands in for the body's animation: true once the player list has moved in ("UserStatsMoveDown").</summary>
    public bool UserStatsShown { get; set; }

    public Sprite? tempAvatar;
    public Label? levelIDText;
    public Label? diffsText;
    public Label? roundStartTimerText;
    public Label? imagesAmountText;
    public SceneObject? imagesAmountGameObject;
    public SceneObject? countdownText;
    public SceneObject? tabs;
    public List<SceneObject> stars = new();
    public List<BriefingUserRow> users = new();
    public List<SceneObject> difObjects = new();
    public SceneObject? round2;
    public SceneObject? round3;

    /// <summary>Copies of the picture marker made by the briefing.</summary>
    public List<SceneObject> imageMarkerCopies = new();

    /// <summary>Picture markers added beside the first, with or without scene objects.</summary>
    public int imageMarkerCopyCount;
}

/// <summary>One player row of the briefing.</summary>
public sealed class BriefingUserRow
{
    public SceneObject? Root;
    public Label? Name;
    public Image? Avatar;
    public List<Image> PlayerBackground = new();

    /// <summary>The avatar's loading indicator, 0 to 1.</summary>
    public float AvatarProgress;

    public bool IsShown => Root?.ActiveSelf ?? Shown;

    /// <summary>Whether the row is shown, for rows without a scene object.</summary>
    public bool Shown;

    public void Show()
    {
        Shown = true;
        Root?.SetActive(true);
    }
}
