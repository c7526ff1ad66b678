/*
 * Checks the arithmetic that maps level numbers to the map's cups, table rows and stars, and the
 * parser of the map layout. Levels count from 1 while window starts and episode indexes count from
 * 0, so the tests shift by one between them.
 */
using Game.Api;
using Game.Lobby;
using Game.Lobby.Map;

namespace Game.Tests.Lobby;

public sealed class LobbyMapLevelsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(30, 1)]
    [InlineData(40, 16)]
    [InlineData(241, 226)]
    [InlineData(255, 226)]
    [InlineData(256, 241)]
    [InlineData(400, 241)]
    public void ThePoolShowsTheWindowOfThePlayedLevel(int played, int firstShown)
    {
        // Level 40 is in episode index 39 / 15 = 2, and the window starts one episode earlier, at
        // 15, so cup 16 is first. The start stops at 240, so level 400 shows the same window as
        // 256.
        var start = LobbyMapLevels.WindowStart((played - 1) / LobbyMapLevels.EpisodeLevelAmount);
        Assert.Equal(firstShown, start + 1);
        Assert.Equal(LobbyMapLevels.CameraEpisode(start), (firstShown - 1) / 15 + 1);
    }

    /// <summary>
    /// Levels up to the table's count keep their own row, 270 included; 271 goes back to row 256.
    /// </summary>
    [Theory]
    [InlineData(12, 270, 12)]
    [InlineData(270, 270, 270)]
    [InlineData(271, 270, 256)]
    [InlineData(285, 270, 255)]
    public void CupsPastTheTableShowTheLastEpisodesRows(int level, int count, int row) =>
        Assert.Equal(row, LobbyMapLevels.TableRow(level, count));

    [Fact]
    public void StarsComeFromTheOpenedEpisodesOnly()
    {
        var episodes = new List<Episode> { new() { starsArray = [3, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] } };
        Assert.Equal(2, LobbyMapLevels.Stars(episodes, 2));
        Assert.Equal(0, LobbyMapLevels.Stars(episodes, 4));
        // Level 16 belongs to a second episode that the list lacks, which gives 0, as a null list
        // does.
        Assert.Equal(0, LobbyMapLevels.Stars(episodes, 16));
        Assert.Equal(0, LobbyMapLevels.Stars(null, 1));
    }

    [Fact]
    public void TheLayoutGivesEverySlotAndGatePlaceAndABrokenOneIsAFormatError()
    {
        var layout = MapLayout.Parse("""
            {"pieceWidth":3240,"pieceHeight":1920,"levelsPerEpisode":15,
             "episodes":[{"episode":1,"left":0,"cups":[{"level":1,"x":200,"y":-40}],"gate":{"x":3000,"y":10}}],
             "endless":[{"level":271,"x":60000,"y":5}]}
            """);
        Assert.Equal(new System.Numerics.Vector2(200, -40), layout.Slots[1]);
        Assert.Equal(new System.Numerics.Vector2(60000, 5), layout.Slots[271]);
        Assert.Equal(new System.Numerics.Vector2(3000, 10), Assert.Single(layout.Gates));
        Assert.Throws<FormatException>(() => MapLayout.Parse("{\"pieceWidth\":"));
        // Complete JSON with an empty episode list is refused too, with the same exception type as
        // the truncated text.
        Assert.Throws<FormatException>(() => MapLayout.Parse("{\"pieceWidth\":3240,\"pieceHeight\":1920,\"episodes\":[]}"));
    }
}
