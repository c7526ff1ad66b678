namespace Game.Competitive;

/// <summary>The battle royale screen's ladder: nine levels, flags at levels 1, 4 and 8, and the crown.</summary>
public static class BattleRoyaleLadder
{
    public const int Levels = 9;
    public static readonly int[] FlagLevels = [1, 4, 8];

    public enum Row
    {
        Ahead,
        Selected,
        Won,
    }

    public enum Flag
    {
        Hidden,
        Shown,
        /// <summary>Just reached by a won game: its animation shows it.</summary>
        Animate,
    }

    /// <summary>The level drawn: all nine once the crown is won (level 0 in state 2), else the levels won.</summary>
    public static int ShownLevel(int level, int state) => level == 0 && state == 2 ? Levels : level;

    public static Row RowState(int row, int shown) => row < shown ? Row.Won : row == shown ? Row.Selected : Row.Ahead;

    public static Flag FlagState(int flag, int shown, bool gameWon)
    {
        var level = FlagLevels[flag];
        if (level >= shown) return Flag.Hidden;
        return gameWon && shown == level + 1 ? Flag.Animate : Flag.Shown;
    }

    public static float CrownFill(int shown) => shown / (float)Levels;
}
