/*
 * Builds the battle royale screen's object tree in code and keeps references to the parts that
 * change later. Build hangs everything under one root and fills the component's properties, but
 * binds no button and draws no progress, so its caller must set handlers, rows, flags and crown
 * before the screen is shown. The flag, burst and bottom flag arrays share one index, while rows
 * are indexed from zero for level one. Once built, the component acts by itself only in Update,
 * where the back key presses the close button.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>One ladder row: filled once won, selected while it is the level to play.</summary>
public sealed class BattleRoyaleLevel
{
    /// <summary>
    /// Fill and Selected are separate overlays of the same size on one step, so a row's look is
    /// changed by switching objects on and off, not by recolouring.
    /// </summary>
    public SceneObject? Fill { get; set; }
    public SceneObject? Selected { get; set; }
    public Label? Text { get; set; }
}

/// <summary>The battle royale screen: ladder, flags, crown, board, countdown and its buttons.</summary>
public sealed class BattleRoyaleViewManager : Component
{
    public Button? RulesButton { get; set; }
    public Button? OptionsButton { get; set; }
    /// <summary>
    /// Works on press and release: the service opens the prize preview on pointer down and decides
    /// on pointer up whether it closes.
    /// </summary>
    public Button? PrizeButton { get; set; }
    public Button? BattleButton { get; set; }
    public Button? CloseButton { get; set; }
    public BattleRoyaleLeaderboardManager? BattleRoyaleLeaderboardManager { get; set; }
    public BattleRoyaleLevel[] Levels { get; set; } = [];
    public Label? CountdownText { get; set; }
    /// <summary>One burst per flag, played when the flag is reached; parallel to <see cref="LevelsFlagsImages"/>.</summary>
    public ParticleSystem?[] FlagsParticleSystems { get; set; } = [];
    public SceneObject?[] LevelsFlagsImages { get; set; } = [];
    public SceneObject?[] BottomFlagsGameObjects { get; set; } = [];
    public Image? CrownImage { get; set; }

    /// <summary>
    /// Holds the last value asked for, not a reading of the animators; it starts true, so a first
    /// call with true does nothing.
    /// </summary>
    private bool _animatorsEnabled = true;

    /// <summary>Switches every animator under the screen, inactive ones too; nothing when already so.</summary>
    public void SwitchViewAnimators(bool enabled)
    {
        if (enabled == _animatorsEnabled) return;
        _animatorsEnabled = enabled;
        Switch(Owner, enabled);

        static void Switch(SceneObject node, bool on)
        {
            // Walks the children by hand, so nodes switched off at the moment are reached as well.
            foreach (var animator in node.GetComponents<Engine.Animation.Animator>()) animator.Enabled = on;
            foreach (var child in node.Children) Switch(child, on);
        }
    }

    /// <summary>The battle royale screen: the ladder of nine levels with three flags, the crown, the board and the buttons.</summary>
    public static BattleRoyaleViewManager Build(SceneObject parent)
    {
        var root = parent.CreateUiChild("BattleRoyaleView");
        root.Rect().Stretch();
        UiFactory.Backdrop(root);
        var view = root.AddComponent<BattleRoyaleViewManager>();
        view.CloseButton = UiFactory.BackButton(root);
        view.OptionsButton = UiFactory.IconButton(root, "Options", IconKind.Gear, 110, new Vector2(440, 860));
        UiFactory.Localize(UiFactory.LightText(root, "Title", "", TextStyles.Display with { Size = 68 }, new Vector2(900, 110), new Vector2(0, 850)), "ROYALE_TITLE");
        // Two crowns lie on the same spot: this dim one stays whole as the background, and the one
        // made next is cut by its FillAmount, so progress appears as the crown filling up
        // vertically.
        var crownBack = UiFactory.Icon(root, IconKind.Crown, 260, new Vector2(-250, 640));
        crownBack.Color = Palette.DarkPanel.WithAlpha(0.55f);
        var crown = UiFactory.Icon(root, IconKind.Crown, 260, new Vector2(-250, 640));
        crown.Type = ImageType.Filled;
        crown.FillMethod = FillMethod.Vertical;
        view.CrownImage = crown;
        var timer = UiFactory.DarkPanel(root, "Countdown", new Vector2(420, 90), new Vector2(220, 640));
        UiFactory.Icon(timer.Owner, IconKind.Clock, 60, new Vector2(-160, 0));
        view.CountdownText = UiFactory.LightText(timer.Owner, "CountdownText", "", TextStyles.Number, new Vector2(320, 80), new Vector2(30, 0));

        var ladder = UiFactory.Panel(root, "Ladder", new Vector2(420, 1000), new Vector2(-300, -40));
        // The row count follows BattleRoyaleLadder.Levels, but the flag and burst arrays hold
        // exactly three. A fourth entry in FlagLevels would need these sizes, and the three bottom
        // flags below, changed too.
        var levels = new BattleRoyaleLevel[BattleRoyaleLadder.Levels];
        var flags = new SceneObject?[3];
        var bursts = new ParticleSystem?[3];
        for (var i = 0; i < levels.Length; i++)
        {
            // Rows climb from the bottom: row 0 sits at -420 and row 8 at -420 + 8 * 105 = 420,
            // which centres nine rows on the panel. With a row height of 88 the gap between two
            // rows is 17.
            var y = -420 + i * 105f;
            var step = UiFactory.RoundedImage(ladder, "Level" + (i + 1), Palette.PanelInner, 24, new Vector2(300, 88), new Vector2(0, y));
            var fill = UiFactory.RoundedImage(step.Owner, "Fill", Palette.Primary, 24, new Vector2(300, 88));
            var selected = UiFactory.RoundedImage(step.Owner, "Selected", Palette.Accent, 24, new Vector2(300, 88));
            var text = UiFactory.Text(step.Owner, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextStyles.Heading, Palette.Text, new Vector2(200, 80));
            levels[i] = new BattleRoyaleLevel { Fill = fill.Owner, Selected = selected.Owner, Text = text };
            // FlagLevels holds level numbers counted from one, hence i + 1. IndexOf gives -1 for a
            // level without a flag, and the row is then finished.
            var flagIndex = Array.IndexOf(BattleRoyaleLadder.FlagLevels, i + 1);
            if (flagIndex < 0) continue;
            flags[flagIndex] = UiFactory.Icon(ladder, IconKind.Key, 70, new Vector2(170, y)).Owner;
            // The burst is a sibling of the flag at the same place, not its child, so the flag's
            // growth from scale zero does not shrink the stars.
            var burst = ladder.CreateUiChild("FlagParticles" + (flagIndex + 1));
            burst.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(170, y), new Vector2(10, 10));
            bursts[flagIndex] = FlagBurst(burst);
        }
        view.Levels = levels;
        view.LevelsFlagsImages = flags;
        view.FlagsParticleSystems = bursts;
        var bottom = new SceneObject?[3];
        for (var k = 0; k < 3; k++)
        {
            // The faded icon is not kept in any array and stays visible as the empty slot; only
            // the icon made on top of it is switched when its flag is won. The slots stand at x =
            // -160, 0 and 160.
            UiFactory.Icon(root, IconKind.Key, 90, new Vector2(-160 + k * 160, -700)).Color = Palette.Neutral.WithAlpha(0.4f);
            bottom[k] = UiFactory.Icon(root, IconKind.Key, 90, new Vector2(-160 + k * 160, -700)).Owner;
        }
        view.BottomFlagsGameObjects = bottom;

        var board = UiFactory.Panel(root, "Board", new Vector2(560, 1000), new Vector2(230, -40));
        UiFactory.Localize(UiFactory.Text(board, "BoardTitle", "", TextStyles.Heading, Palette.Text, new Vector2(400, 60), new Vector2(0, 440)), "ROYALE_SEASON");
        var royaleBoard = BoardListView.Build<BattleRoyaleLeaderboardManager, LeaderboardItem>(board, "List", 9, new Vector2(500, 88), 350, withCoins: false);
        ((LeaderboardItem)royaleBoard.ListItemPrototype!).isBattleRoyalItem = true;
        // Must follow the list's Build call, which is expected to have made the prototype row this
        // points to.
        royaleBoard.LeaderboardItem = royaleBoard.ListItemPrototype!.Owner;
        view.BattleRoyaleLeaderboardManager = royaleBoard;
        view.RulesButton = UiFactory.LocalizedButton(root, "Rules", "ROYALE_RULES_BUTTON", new Vector2(240, 100), new Vector2(-380, -840), ButtonKind.Secondary);
        view.PrizeButton = UiFactory.LocalizedButton(root, "Prize", "ROYALE_PRIZE_BUTTON", new Vector2(240, 100), new Vector2(380, -840), ButtonKind.Accent);
        view.BattleButton = UiFactory.LocalizedButton(root, "Battle", "ROYALE_BATTLE_BUTTON", new Vector2(420, 130), new Vector2(0, -840));
        return view;
    }

    // Gold stars thrown out around a flag just won.
    private static ParticleSystem FlagBurst(SceneObject node)
    {
        // These times also decide how long a redraw is held back: the service's flag animation
        // waits until this system has stopped playing or has no live particles. Longer lifetimes
        // therefore delay the crown popup as well.
        var particles = node.AddComponent<ParticleSystem>();
        particles.Duration = 0.3f;
        particles.StartLifetime = 0.8f;
        particles.StartSpeed = 380;
        particles.StartSize = 34;
        particles.StartColor = Palette.Gold;
        particles.Sprite = StyleSprites.Of(node.Host).Icon(IconKind.Star);
        particles.Bursts.Add(new ParticleSystem.Burst(0, 18));
        return particles;
    }

    /// <summary>
    /// Goes through the button's own event, so the back key runs whatever handler is bound at that
    /// time, and does nothing when there is no close button.
    /// </summary>
    protected override void Update()
    {
        // The back key closes the screen as its close button does.
        if (Owner.ActiveInHierarchy && UiSystem.Of(Host).Events.BackPressedThisFrame) CloseButton?.OnPointerDownEvent.Invoke();
    }
}
