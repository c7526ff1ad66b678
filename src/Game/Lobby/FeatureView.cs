using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Lobby;

/// <summary>The lobby's feature buttons: the column the battle royale button is created in, and the collections button with its lock.</summary>
public class FeatureView : Component
{
    public static readonly Vector2 RoyaleButtonSize = new(170, 200);

    public SceneObject? ButtonsPanel { get; set; }
    public Button? CollectionsBt { get; set; }
    public SceneObject? CollectionsButtonLocker { get; set; }
    public SceneObject? CollectionsButtonOpen { get; set; }
    public SceneObject? CollectionsPreloader { get; set; }
    public Label? CollectionUnlockLevelText { get; set; }

    /// <summary>The column of feature buttons on the lobby screen's left edge.</summary>
    public static FeatureView Build(SceneObject screen)
    {
        var panel = screen.CreateUiChild("FeatureButtons");
        panel.Rect().Place(new Vector2(0, 0.5f), new Vector2(40, 160), new Vector2(RoyaleButtonSize.X, 900), new Vector2(0, 0.5f));
        var view = panel.AddComponent<FeatureView>();
        view.ButtonsPanel = panel;
        return view;
    }

    /// <summary>The battle royale button: a crown over a countdown plate, with a prize mark for the first three places.</summary>
    public static BattleRoyaleButton CreateRoyaleButton(SceneObject panel)
    {
        var root = panel.CreateUiChild("BattleRoyaleButton");
        root.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -RoyaleButtonSize.Y / 2), RoyaleButtonSize);
        var face = UiFactory.RoundedImage(root, "Face", Palette.DarkPanel, 40, RoyaleButtonSize);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = face;
        UiFactory.Icon(root, IconKind.Crown, 110, new Vector2(0, 30));
        var timer = UiFactory.LightText(root, "Timer", "", TextStyles.Small with { Bold = true, Size = 28 }, new Vector2(160, 44), new Vector2(0, -62));
        var reward = UiFactory.Icon(root, IconKind.Chest, 70, new Vector2(0, -60));
        reward.Owner.SetActive(false);
        var component = root.AddComponent<BattleRoyaleButton>();
        component.BattleRoyaleTimerText = timer;
        component.RewardObject = reward.Owner;
        component.Button = button;
        return component;
    }
}
