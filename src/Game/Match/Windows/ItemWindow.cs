using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Match.Windows;

/// <summary>One row of a results list on the game's windows: a player, their scores and stars.</summary>
public sealed class ItemWindow : Component
{
    public string userID = "";
    public List<Image> playerBackground = new();
    public Image? avatar;
    public Label? nameText, hitText, hitFirstText, imageText, roundText, totalText, pointsText;

    /// <summary>The column names under the numbers.</summary>
    public List<SceneObject> captions = new();

    public void SetCaptionsShown(bool shown)
    {
        foreach (var caption in captions)
            if (caption.ActiveSelf != shown) caption.SetActive(shown);
    }

    /// <summary>One star picture per round; a star shows at full size.</summary>
    public List<Image> stars = new();

    /// <summary>Plays only on the first row, so one row's sound stands for all.</summary>
    public bool SoundMuted;

    /// <summary>Shown and still in the round: a faded-out loser's row keeps its place but is no longer counted.</summary>
    public bool IsShown => Owner.ActiveSelf && !IsOut;

    /// <summary>The row has left the round: faded out where it stood.</summary>
    public bool IsOut { get; private set; }

    public void Show()
    {
        IsOut = false;
        Owner.SetActive(true);
    }

    /// <summary>Leaves the round without leaving its place, so the rows around it stay where they are: faded out, or kept in sight as it is.</summary>
    public void LeaveRound(bool keepInSight)
    {
        IsOut = true;
        if (keepInSight) return;
        foreach (var graphic in Owner.GetComponentsInChildren<Graphic>()) graphic.FadeTo(0f, 0.3f);
    }

    public void Hide() => Owner.SetActive(false);

    public void SetStar(int index, bool shown)
    {
        if (index < stars.Count) stars[index].Owner.Rect().LocalScale = shown ? Vector2.One : Vector2.Zero;
    }

    public bool IsStarShown(int index) => index < stars.Count && stars[index].Owner.Rect().LocalScale == Vector2.One;

    /// <summary>The row's "Lose" state: it greys and slides out to the side.</summary>
    public void PlayLose()
    {
        var rt = Owner.Rect();
        foreach (var graphic in Owner.GetComponentsInChildren<Graphic>()) graphic.FadeTo(0.3f, 0.4f);
        rt.MoveTo(rt.AnchoredPosition + new Vector2(-60, 0), 0.4f);
    }

    /// <summary>The star's pop when the round's star flies in.</summary>
    public void AnimateStar(int index)
    {
        if (index >= stars.Count) return;
        var rt = stars[index].Owner.Rect();
        rt.LocalScale = Vector2.One;
        rt.PunchScale(new Vector2(0.6f, 0.6f), 0.6f, 6, 1f);
    }
}
