namespace Game.Match.Rooms;

/// <summary>
/// One player's scores and stars in the running game, kept from "game.score" pushes and stored as
/// JSON (field order is the stored order).
/// </summary>
public sealed class PlayerResultsModel
{
    public int hit;
    public int hitFirst;
    public int image;
    public int round;
    public int game;
    public int current;
    public int[] stars = [0, 0, 0];
    public int total;
    public int roundScore;
    public List<int>? roundStars;
    public int lastVal;
}
