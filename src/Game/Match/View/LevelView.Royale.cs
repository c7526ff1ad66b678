/*
 * Builds the battle royale block in one pass and stores its parts in fields that the rest of
 * LevelView declares. It takes the same place at the bottom of the screen as the classic players'
 * panel.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>The battle royale block of the game scene: the own and the enemy team box above the shared slot rows.</summary>
public sealed partial class LevelView
{
    public static readonly Color OwnTeamColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color EnemyTeamColor = new(0f, 0f, 1f, 1f);

    private void BuildRoyaleTeams(SceneObject root)
    {
        var block = root.CreateUiChild("BattleRoyaleUsers");
        block.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1000, 4 * User.PanelHeight));
        battleRoyaleUsers = block;
        // The order matters to readers of the list: index 0 is the player's own team and index 1
        // the enemy.
        battleRoyaleGameTeams.Add(BattleRoyaleGameTeam.Build(block, "OwnTeam", -255, Palette.Secondary, OwnTeamColor));
        battleRoyaleGameTeams.Add(BattleRoyaleGameTeam.Build(block, "EnemyTeam", 255, Palette.Wood, EnemyTeamColor));
        var versus = UiFactory.Localize(UiFactory.LightText(block, "Versus", "", TextStyles.Heading, new Vector2(120, 80), new Vector2(0, 140)), "VERSUS");
        versus.Color = Palette.Gold;
        battleRoyaleDiffSlots = BattleRoyaleDiffSlots.Build(block, OwnTeamColor);
        block.SetActive(false);
    }
}
