using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Game.Player.Shop;

/// <summary>
/// One day of the daily-bonus row and its two looks: "DailyBonusOpen" (today's prize pops open and, at
/// the end, sends the game event "DailyBonusAnimationEnd") and "DailyBonusOpened" (a day already reached).
/// </summary>
public sealed class DailyBonusSlot : Component
{
    public const string OpenState = "DailyBonusOpen";
    public const string OpenedState = "DailyBonusOpened";
    public const string AnimationEndEvent = "DailyBonusAnimationEnd";
    public const float OpenSeconds = 0.6f;

    public SceneObject? TimerGO { get; set; }
    public Label? TimerText { get; set; }
    public ParticleSystem? CoinsParticles { get; set; }
    public Button? TakeButton { get; set; }

    /// <summary>The slot's face, tinted by its state.</summary>
    public Image? Face { get; set; }

    public Color ReadyColor { get; set; } = Color.White;
    public Color OpenedColor { get; set; } = Color.White;

    /// <summary>The states played so far, in order (the last is the current look).</summary>
    public List<string> PlayedStates { get; } = [];

    public void Play(string state)
    {
        PlayedStates.Add(state);
        var rect = Owner.Rect();
        var tweens = UiSystem.Of(Host).Tweens;
        switch (state)
        {
            case OpenState:
                if (Face != null)
                    Face.Color = ReadyColor;
                rect.LocalScale = new Vector2(0.8f);
                tweens.To(() => rect.LocalScale, s => rect.LocalScale = s, Vector2.One, OpenSeconds)
                    .SetEase(Ease.OutBack).SetTarget(rect)
                    .OnComplete(() => UiSystem.Of(Host).SendGameEvent(AnimationEndEvent));
                break;
            case OpenedState:
                if (Face != null)
                    Face.Color = OpenedColor;
                rect.LocalScale = Vector2.One;
                break;
        }
    }

    public void SetTrigger(string trigger)
    {
        if (trigger != ShopPopupView.TakePrizeTrigger)
            return;
        var rect = Owner.Rect();
        UiSystem.Of(Host).Tweens.Punch(() => rect.LocalScale, s => rect.LocalScale = s, new Vector2(0.15f), 0.4f).SetTarget(rect);
    }
}
