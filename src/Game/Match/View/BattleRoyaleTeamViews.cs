using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>One team box of a battle royale game: two avatars and the team's score.</summary>
public sealed class BattleRoyaleGameTeam : Component
{
    public List<Image> Avatars = new();
    public Label? ScoreText;
    private int _score;

    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            if (ScoreText is not null) ScoreText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A team box in the battle royale block: plate, the team's trim, two avatars and the score.</summary>
    public static BattleRoyaleGameTeam Build(SceneObject block, string name, float x, Color plate, Color trim)
    {
        var node = block.CreateUiChild(name);
        node.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(x, 140), new Vector2(480, 200));
        UiFactory.Rounded(node, plate, Metrics.SmallRadius).RaycastTarget = false;
        UiFactory.RoundedImage(node, "Trim", trim, 6, new Vector2(460, 12), new Vector2(0, 86)).RaycastTarget = false;
        var team = node.AddComponent<BattleRoyaleGameTeam>();
        team.Avatars.Add(UiFactory.Avatar(node, 0, 110, new Vector2(-160, -10)));
        team.Avatars.Add(UiFactory.Avatar(node, 1, 110, new Vector2(-40, -10)));
        team.ScoreText = UiFactory.LightText(node, "Score", "0", TextStyles.Display, new Vector2(200, 110), new Vector2(130, -10));
        return team;
    }
}

/// <summary>The shared slot rows of a battle royale game; a found slot takes the finding team's fill.</summary>
public sealed class BattleRoyaleDiffSlots : Component
{
    public Sprite? PlayersTeamFillSprite, EnemyTeamFillSprite;

    /// <summary>Colours the fills are drawn in (the fill pictures are plain shapes).</summary>
    public Color PlayersTeamFillColor = Color.White, EnemyTeamFillColor = Color.White;

    public SceneObject? SlotsParent;

    /// <summary>Builds one row of slots under the given parent.</summary>
    public Func<SceneObject, SlotsListPrefab>? SlotsListPrefab;

    public List<SlotsListPrefab> slotsList = new();

    /// <summary>A row's slots as plain lists; the rows are <see cref="SlotsListPrefab"/> components, so nothing builds this.</summary>
    public sealed class SlotsList
    {
        public List<SceneObject> Slots = new();
        public List<Image> Silhouettes = new();
        public List<Image> FoundedItems = new();
    }

    /// <summary>The shared slots' panel under the team boxes; its rows are added per picture.</summary>
    public static BattleRoyaleDiffSlots Build(SceneObject block, Color ownFill)
    {
        var panel = UiFactory.DarkPanel(block, "DiffSlots", new Vector2(1000, 200), new Vector2(0, -110)).Owner;
        var slots = panel.AddComponent<BattleRoyaleDiffSlots>();
        var rows = panel.CreateUiChild("Rows");
        rows.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 180));
        slots.SlotsParent = rows;
        slots.SlotsListPrefab = global::Game.Match.SlotsListPrefab.BuildTeamRow;
        slots.PlayersTeamFillSprite = StyleSprites.Of(block.Host).Circle;
        slots.EnemyTeamFillSprite = StyleSprites.Of(block.Host).Circle;
        slots.PlayersTeamFillColor = ownFill;
        slots.EnemyTeamFillColor = new Color(0.25f, 0.45f, 1f, 1f);
        return slots;
    }
}
