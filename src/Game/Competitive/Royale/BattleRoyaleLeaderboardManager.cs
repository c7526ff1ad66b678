using Engine.Scenes;

namespace Game.Competitive;

/// <summary>
/// The battle royale screen's season board. An empty board hides the rows but keeps them: they are the
/// list's recycled row objects and the next board shows in them.
/// </summary>
public sealed class BattleRoyaleLeaderboardManager : BoardListView
{
    /// <summary>The row template object.</summary>
    public SceneObject? LeaderboardItem { get; set; }
}
