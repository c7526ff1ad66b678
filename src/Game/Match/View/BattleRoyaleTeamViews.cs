using System.Globalization;
using Engine.Scenes;
using Engine.UI;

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
}
