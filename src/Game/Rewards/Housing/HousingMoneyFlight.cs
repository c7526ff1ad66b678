/*
 * Sends each bill along its own curve by handing one tween per bill to the UI system, so Play
 * returns at once and the flight runs on afterwards. Both end points are first converted into the
 * local space of a stretched root. That root goes back to the caller and is not destroyed here.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Rewards.Housing;

/// <summary>The house money won in a game: a handful of green bills arcing from the level's cup into the housing button.</summary>
public static class HousingMoneyFlight
{
    public const int Bills = 7;

    public static SceneObject Play(SceneObject parent, Vector2 fromWorld, Vector2 toWorld)
    {
        var root = parent.CreateUiChild("HousingMoneyParticles");
        root.Rect().Stretch();
        var rect = root.Rect();
        var from = rect.InverseTransformPoint(fromWorld);
        var to = rect.InverseTransformPoint(toWorld);
        var tweens = UiSystem.Of(parent.Host).Tweens;
        for (var i = 0; i < Bills; i++)
        {
            var bill = UiFactory.RoundedImage(root, "Bill" + i, Palette.Primary, 8, new Vector2(70, 42));
            UiFactory.RoundedImage(bill.Owner, "Mark", Palette.Shift(Palette.Primary, -0.3f), 10, new Vector2(22, 22));
            var billRect = bill.RectTransform;
            var start = rect.Rect.Center;
            billRect.AnchoredPosition = from - start;
            billRect.LocalRotation = -20 + 7 * i;
            var target = to - start;
            // Bends the curve: sideways from -140 for bill 0 to 100 for bill 6, and 160, 180 or
            // 200 upwards in turn.
            var lift = new Vector2((i - Bills / 2f) * 40, 160 + 20 * (i % 3));
            // Bill 6 waits 0.48 and, after its 1.2 flight, lands at 1.68.
            var delay = 0.08f * i;
            var a = billRect.AnchoredPosition;
            tweens.Add(new ValueTween<float>(0f, t =>
            {
                // The tween can outlive its bill when the root is destroyed mid-flight.
                if (billRect.IsDestroyed) return;
                // A quadratic arc: up and out first, then into the button.
                var mid = (a + target) / 2 + lift;
                var u = 1 - t;
                billRect.AnchoredPosition = u * u * a + 2 * u * t * mid + t * t * target;
                billRect.LocalScale = new Vector2(1.1f - 0.5f * t);
            }, 1f, 1.2f, Lerps.Float).SetDelay(delay).SetEase(Ease.InOutQuad).SetTarget(billRect));
        }

        return root;
    }
}
