using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;

namespace Game.Match.Windows;

/// <summary>
/// The round results screen. Its timeline stands in for the window's animation: it raises the named
/// events "RemoveLoser", "ResultsToBriefing" and "OnEndBriefing" in that order.
/// </summary>
public sealed class RoundResultsPopupView : PopupView
{
    public override Type ServiceType => typeof(RoundResultsPopup);

    public SceneObject? Tabs;
    public Slider? roundIndicator;
    public Label? levelIDText, diffsText, imagesAmountText, roundStartTimerText, roundNumberText;
    public List<ItemWindow> users = new();
    public List<SceneObject> difObjects = new();
    public List<SceneObject> stars = new();
    public SceneObject? round2, round3;
    public SceneObject? imagesAmountGameObject;
    public List<SceneObject> imageMarkerCopies = new();
    public SceneObject? countdownText;

    /// <summary>The named events of the window's animation.</summary>
    public event Action<string>? onGameEventListener;

    /// <summary>When each named event is raised, in seconds after opening.</summary>
    public List<(float Seconds, string Name)> Timeline { get; } = [(2.5f, "RemoveLoser"), (3.3f, "ResultsToBriefing"), (3.8f, "OnEndBriefing")];

    private float _elapsed;
    private int _next;

    public void RaiseGameEvent(string name) => onGameEventListener?.Invoke(name);

    public bool HasListener => onGameEventListener is not null;

    protected override void Update()
    {
        // Without the header (a two-player table) every row names its columns itself.
        var labelled = Tabs is not { ActiveSelf: true };
        foreach (var user in users) user.SetCaptionsShown(labelled);
        if (_popup is null || _next >= Timeline.Count) return;
        _elapsed += Host.Time.DeltaTime;
        while (_next < Timeline.Count && _elapsed >= Timeline[_next].Seconds) RaiseGameEvent(Timeline[_next++].Name);
    }
}
