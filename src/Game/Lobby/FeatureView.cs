using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Lobby;

/// <summary>
/// The lobby's feature buttons: the column the battle royale button is created in, the collections button with its
/// lock and the mystic and winner chests. Its scene's container registers it for the lobby's services.
/// </summary>
public class FeatureView : Component, IRegistrable
{
    public static readonly Vector2 RoyaleButtonSize = new(170, 200);
    /// <summary>Where the buttons stand: the battle royale's in the top row beside the VIP crown; the others in the bottom row, beside the housing button and under the episode chests.</summary>
    public static readonly (Vector2 Anchor, Vector2 At) RoyaleAt = (new Vector2(0, 1), new Vector2(165, -205));
    public static readonly (Vector2 Anchor, Vector2 At) CollectionsAt = (new Vector2(0, 0), new Vector2(350, 420));
    public static readonly (Vector2 Anchor, Vector2 At) MysticChestAt = (new Vector2(0, 0), new Vector2(40, 30));
    public static readonly (Vector2 Anchor, Vector2 At) WinnerChestAt = (new Vector2(1, 0), new Vector2(-40, 200));
    /// <summary>The chest progressors' top value: 1 counting, 2 full, 3 cooling down.</summary>
    public const int ChestStates = 3;

    public SceneObject? ButtonsPanel { get; set; }
    public Button? CollectionsBt { get; set; }
    public SceneObject? CollectionsButtonLocker { get; set; }
    public SceneObject? CollectionsButtonOpen { get; set; }
    public SceneObject? CollectionsPreloader { get; set; }
    public Label? CollectionUnlockLevelText { get; set; }
    /// <summary>Touch area of the locked daily tasks button.</summary>
    public Button? Collider { get; set; }
    /// <summary>Touch area of the locked collections button.</summary>
    public Button? LockCollider { get; set; }
    public Button? MysticChestBt { get; set; }
    public ProgressBar? MysticChestProgressor { get; set; }
    public Label? MysticChestText { get; set; }
    public Label? MysticChestTimerText { get; set; }
    public SceneObject? MysticChestRewardGameObject { get; set; }
    /// <summary>While set the mystic chest button does nothing.</summary>
    public bool IsMysticChestButtonLocked { get; set; } = true;
    public Button? WinnerChestBt { get; set; }
    public ProgressBar? WinnerChestProgressor { get; set; }
    public Label? WinnerChestText { get; set; }
    public Label? WinnerChestTimerText { get; set; }
    public SceneObject? WinnerChestRewardGameObject { get; set; }
    /// <summary>While set the winner chest button does nothing.</summary>
    public bool IsWinnerChestButtonLocked { get; set; } = true;

    /// <summary>The column of feature buttons on the lobby screen's left edge.</summary>
    public static FeatureView Build(SceneObject screen)
    {
        // Over the whole screen, drawing nothing: its buttons stand in the lobby's top and bottom rows, clear of the
        // map's cups, which keep to the band between.
        var panel = screen.CreateUiChild("FeatureButtons");
        panel.Rect().Stretch();
        var view = panel.AddComponent<FeatureView>();
        view.ButtonsPanel = panel;
        // The battle royale button is created when its event runs; the housing button (built elsewhere) stands
        // between the collections button and the screen's left edge.
        BuildCollections(view, panel, CollectionsAt);
        BuildMysticChest(view, panel, MysticChestAt);
        BuildWinnerChest(view, panel, WinnerChestAt);
        return view;
    }

    /// <summary>A touch area over a lock plate built elsewhere (the daily tasks'), so a tap on it can say when the feature opens.</summary>
    public static Button? LockedArea(SceneObject? locker)
    {
        if (locker is null) return null;
        var area = locker.AddComponent<Button>();
        area.TargetGraphic = locker.GetComponent<Image>();
        if (area.TargetGraphic != null)
            area.TargetGraphic.RaycastTarget = true;
        return area;
    }

    /// <summary>The collections button: an open face with a spinner while its assets download, under a lock plate with the unlock level.</summary>
    private static void BuildCollections(FeatureView view, SceneObject panel, (Vector2 Anchor, Vector2 At) place)
    {
        var root = Face(panel, "CollectionsButton", place, out var button);
        view.CollectionsBt = button;
        var open = root.CreateUiChild("Open");
        open.Rect().Stretch();
        UiFactory.Icon(open, IconKind.Trophy, 100, new Vector2(0, 30));
        UiFactory.Localize(UiFactory.LightText(open, "Caption", "", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(165, 44), new Vector2(0, -62)), LobbyView.CollectionsKey);
        view.CollectionsButtonOpen = open;
        open.SetActive(false);
        var preloader = UiFactory.Icon(root, IconKind.Clock, 56, new Vector2(55, 70));
        preloader.Owner.Name = "Preloader";
        view.CollectionsPreloader = preloader.Owner;
        preloader.Owner.SetActive(false);

        // Locked until the collections check opens it; a tap on the plate shows when it opens.
        // Opaque: the caption under it would show through and run into the unlock level.
        var locker = UiFactory.RoundedImage(root, "Locker", Palette.Neutral, 40, RoyaleButtonSize);
        locker.RaycastTarget = true;
        view.LockCollider = locker.Owner.AddComponent<Button>();
        view.LockCollider.TargetGraphic = locker;
        UiFactory.Icon(locker.Owner, IconKind.Lock, 64, new Vector2(0, 46));
        view.CollectionUnlockLevelText = UiFactory.LightText(locker.Owner, "UnlockLevel", "", UnlockCaption.Style, UnlockCaption.Size, UnlockCaption.At);
        view.CollectionsButtonLocker = locker.Owner;
    }

    private static void BuildMysticChest(FeatureView view, SceneObject panel, (Vector2 Anchor, Vector2 At) place)
    {
        var root = Face(panel, "MysticChestButton", place, out var button);
        view.MysticChestBt = button;
        view.MysticChestProgressor = Chest(root, Palette.Primary, out var count, out var timer, out var ready);
        view.MysticChestText = count;
        view.MysticChestTimerText = timer;
        view.MysticChestRewardGameObject = ready;
        // The mystic chest check shows it when the chest is switched on for this player.
        root.SetActive(false);
    }

    private static void BuildWinnerChest(FeatureView view, SceneObject panel, (Vector2 Anchor, Vector2 At) place)
    {
        var root = Face(panel, "WinnerChestButton", place, out var button);
        view.WinnerChestBt = button;
        view.WinnerChestProgressor = Chest(root, Palette.Gold, out var count, out var timer, out var ready);
        view.WinnerChestText = count;
        view.WinnerChestTimerText = timer;
        view.WinnerChestRewardGameObject = ready;
        root.SetActive(false);
    }

    private static SceneObject Face(SceneObject panel, string name, (Vector2 Anchor, Vector2 At) place, out Button button)
    {
        var root = panel.CreateUiChild(name);
        root.Rect().Place(place.Anchor, place.At, RoyaleButtonSize);
        var face = UiFactory.RoundedImage(root, "Face", Palette.DarkPanel, 40, RoyaleButtonSize);
        // The face takes the pointer: a plain rounded image lets it through to the map below.
        face.RaycastTarget = true;
        button = root.AddComponent<Button>();
        button.TargetGraphic = face;
        return root;
    }

    /// <summary>A chest with its counter, a bar for its state (1 counting, 2 full, 3 cooling down), a countdown and a ready mark.</summary>
    private static ProgressBar Chest(SceneObject root, Color tint, out Label count, out Label timer, out SceneObject ready)
    {
        var icon = UiFactory.Icon(root, IconKind.Chest, 96, new Vector2(0, 36));
        icon.Color = tint;
        count = UiFactory.LightText(root, "Count", "0", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(80, 40), new Vector2(45, 0));
        var bar = UiFactory.ProgressBar(root, "Progressor", new Vector2(140, 22), new Vector2(0, -40));
        bar.MinValue = 0;
        bar.MaxValue = ChestStates;
        timer = UiFactory.LightText(root, "Timer", "", TextStyles.Small with { Bold = true, Size = 24 }, new Vector2(160, 40), new Vector2(0, -74));
        timer.Owner.SetActive(false);
        var mark = UiFactory.Icon(root, IconKind.Star, 56, new Vector2(55, 70));
        mark.Owner.Name = "Ready";
        ready = mark.Owner;
        ready.SetActive(false);
        return bar;
    }

    /// <summary>The battle royale button: a crown over a countdown plate, with a prize mark for the first three places.</summary>
    public static BattleRoyaleButton CreateRoyaleButton(SceneObject panel)
    {
        var root = panel.CreateUiChild("BattleRoyaleButton");
        root.Rect().Place(RoyaleAt.Anchor, RoyaleAt.At, RoyaleButtonSize);
        var face = UiFactory.RoundedImage(root, "Face", Palette.DarkPanel, 40, RoyaleButtonSize);
        face.RaycastTarget = true;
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
