/*
 * Turns a key count and a target into a small progress bar with a "count/target" text. Init reads
 * both figures from the popup arguments and passes them to OnMysticChestCore, which settles the
 * count kept in Value and hands it to the view's Show. Build creates the bar and label that Show
 * writes to.
 */
using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Chests;

/// <summary>The in-game toast of a found key: the keys toward the mystic chest's target.</summary>
public sealed class MysticChestCorePopup : RewardPopup<MysticChestCorePopupView>, IBackgroundPopup
{
    public int Value { get; private set; }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        view.Init(this, args);
        // Missing arguments count as 0, and a target of 0 leaves the bar empty.
        OnMysticChestCore(args is { Length: > 0 } ? RewardArgs.Int(args[0]) : 0, args is { Length: > 1 } ? RewardArgs.Int(args[1]) : 0);
    }

    public void OnMysticChestCore(int value, int maxValue)
    {
        // A count that doesn't exceed the held one still adds a key: holding 3, an incoming 3
        // gives 4, while an incoming 5 gives 5. On a fresh popup an incoming 0 gives 1.
        Value = Value >= value ? Value + 1 : value;
        (PopupView as MysticChestCorePopupView)?.Show(Value, maxValue);
    }
}

public sealed class MysticChestCorePopupView : PopupView
{
    public override Type ServiceType => typeof(MysticChestCorePopup);

    public ProgressBar? CounterProgressor { get; set; }
    public Label? Counter { get; set; }

    public static MysticChestCorePopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "MysticChestCorePopup", shade: false);
        var pill = UiFactory.DarkPanel(root, "Toast", new System.Numerics.Vector2(520, 150));
        pill.Owner.Rect().Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -260), new System.Numerics.Vector2(520, 150));
        var view = root.AddComponent<MysticChestCorePopupView>();
        var key = UiFactory.Icon(pill.Owner, IconKind.Key, 110, new System.Numerics.Vector2(-180, 0));
        RewardArt.Apply(key, "MysticChestKey");
        view.CounterProgressor = UiFactory.ProgressBar(pill.Owner, "Progress", new System.Numerics.Vector2(300, 44), new System.Numerics.Vector2(60, -20));
        view.Counter = UiFactory.LightText(pill.Owner, "Counter", "", TextStyles.Small with { Bold = true }, new System.Numerics.Vector2(300, 40), new System.Numerics.Vector2(60, 34));
        return view;
    }

    public void Show(int value, int maxValue)
    {
        // The float cast keeps the fraction, and a target of 0 or less skips the division. At 7 of
        // 5 the bar stops at full while the text reads "7/5".
        CounterProgressor?.SetValue(maxValue <= 0 ? 0 : Math.Clamp(value / (float)maxValue, 0, 1), animated: true);
        if (Counter != null) Counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, maxValue);
    }
}
