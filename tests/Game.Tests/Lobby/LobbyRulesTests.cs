/*
 * Checks the lobby's decisions as functions from plain values to a result: chests, review
 * requests, endless steps and stars, the key holder, experience, the royale button and the start
 * of a game. LobbyRules and FeatureService keep no state here, so whatever must be remembered is
 * passed in, like the level stored at the last review. Many cases sit on both sides of a limit, so
 * moving a limit breaks a named case. A second class covers the choice of the endless map
 * fragment.
 */
using Game.Lobby;

namespace Game.Tests.Lobby;

public sealed class LobbyRulesTests
{
    /// <summary>
    /// The chest changes at 15 and 25 prior stars: 16 - 2 = 14 gives chest 0, 17 - 2 = 15 gives 1,
    /// 27 - 2 = 25 gives 2. The level index counts from 0, so 14 and 29 are last cups and take
    /// chest 2 even with few stars, while 15 opens the next episode.
    /// </summary>
    [Theory]
    // Prior episode stars (episode total less this win's) pick the chest; an episode's last cup takes the last chest.
    [InlineData(3, 16, 2, 0)]
    [InlineData(3, 17, 2, 1)]
    [InlineData(3, 26, 2, 1)]
    [InlineData(3, 27, 2, 2)]
    [InlineData(14, 3, 3, 2)]
    [InlineData(29, 4, 1, 2)]
    [InlineData(15, 3, 3, 0)]
    public void TheStarsOfAWinFlyToTheChestOfThePriorStars(int levelIndex, int episodeStars, int stars, int chest) =>
        Assert.Equal(chest, LobbyRules.ChestIndex(levelIndex, episodeStars, stars));

    [Fact]
    public void TheReviewIsAskedAtNineThenEveryFiveLevels()
    {
        var stored = "";
        var asked = new List<int>();
        foreach (var level in new[] { 9, 13, 14, 15, 18, 19 })
        {
            var (store, ask) = LobbyRules.Review(level, stored);
            // The stored level moves on just when the rule says so. After 9 is stored, 13 is four
            // levels on and silent, 14 is five on and asks, and 19 follows from 14.
            if (store) stored = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (ask) asked.Add(level);
        }
        Assert.Equal([9, 14, 19], asked);
    }

    [Theory]
    // A first win after an update at level 12: stored, not asked; the next request comes at 17.
    [InlineData(12, "", true, false)]
    [InlineData(16, "12", false, false)]
    [InlineData(17, "12", true, true)]
    [InlineData(8, "", false, false)]
    [InlineData(9, "", true, true)]
    public void TheReviewRule(int level, string stored, bool store, bool ask) =>
        Assert.Equal((store, ask), LobbyRules.Review(level, stored));

    /// <summary>
    /// A level 70 past the count is still step 0, 80 past is step 1 and 200 past is step 3. An
    /// endless level of 0 gives step 0, not a negative one.
    /// </summary>
    [Theory]
    [InlineData(300, 270, 0)]
    [InlineData(340, 270, 0)]
    [InlineData(350, 270, 1)]
    [InlineData(0, 270, 0)]
    [InlineData(470, 270, 3)]
    public void TheEndlessStepFollowsTheEndlessLevel(int infinite, int count, int step) =>
        Assert.Equal(step, LobbyRules.EndlessStep(infinite, count));

    /// <summary>
    /// The list holds the levels won with fewer stars, here 281. The player's current endless
    /// level, 290, is not won yet and shows none.
    /// </summary>
    [Theory]
    [InlineData(280, 290, 3)]
    [InlineData(281, 290, 2)]
    [InlineData(290, 290, 0)]
    [InlineData(295, 290, 0)]
    public void EndlessCupsShowThreeStarsTwoWhenWonWithFewerAndNoneAheadOfThePlayer(int level, int infinite, int stars) =>
        Assert.Equal(stars, LobbyRules.EndlessStars(level, infinite, [281]));

    /// <summary>
    /// The level won must be the current one and end an episode: 30 does, 29 does not, and 31
    /// against 30 fails. The stars must be above 0 but short of the chest's: 25 shows the key
    /// holder, 40 does not.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 25, true)]
    [InlineData(30, 30, 40, false)]
    [InlineData(30, 30, 0, false)]
    [InlineData(31, 30, 25, false)]
    [InlineData(29, 29, 25, false)]
    public void TheKeyHolderComesAfterWinningAnEpisodesLastLevelWithoutItsChestStars(int current, int played, int stars, bool shown) =>
        Assert.Equal(shown, LobbyRules.KeyHolderAfterWin(current, played, stars));

    /// <summary>
    /// The bar measures from the level's own threshold to the next: (175 - 100) / (250 - 100) =
    /// 0.5. Taking 100 points off leaves 75, below the threshold, and the share is held at 0
    /// instead of going negative.
    /// </summary>
    [Theory]
    // Thresholds 0, 100, 250: level 2 with 175 is half-way; the top level counts against the whole experience.
    [InlineData(2, 175, 0, 0.5f)]
    [InlineData(2, 175, 100, 0f)]
    [InlineData(3, 300, 0, 50f / 300f)]
    public void TheExperienceBar(int level, int exp, int pointsTakenOff, float share)
    {
        // Null means there is no such level; level 3 has no next threshold, so its share becomes
        // (300 - 250) / 300.
        int? Threshold(int l) => l switch { 1 => 0, 2 => 100, 3 => 250, _ => null };
        Assert.Equal(share, LobbyRules.ExperienceShare(level, exp, Threshold, pointsTakenOff), 3);
    }

    /// <summary>
    /// A wrong code or having left the lobby hides the button for a retry, even in state 1, which
    /// would otherwise set it up. State 2 sets it up until the reward is received, and state 5
    /// leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData("wrongState", true, 1, false, RoyaleButtonOutcome.RetryHidden)]
    [InlineData("ok", false, 1, false, RoyaleButtonOutcome.RetryHidden)]
    [InlineData("ok", true, 0, false, RoyaleButtonOutcome.Hidden)]
    [InlineData("ok", true, 2, true, RoyaleButtonOutcome.Hidden)]
    [InlineData("ok", true, 1, false, RoyaleButtonOutcome.SetUp)]
    [InlineData("ok", true, 2, false, RoyaleButtonOutcome.SetUp)]
    [InlineData("ok", true, 5, false, RoyaleButtonOutcome.Untouched)]
    public void TheRoyaleAnswerDecidesTheButton(string code, bool onLobby, int state, bool rewardReceived, RoyaleButtonOutcome outcome) =>
        Assert.Equal(outcome, FeatureService.Outcome(code, onLobby, state, rewardReceived));

    /// <summary>
    /// The unlock level itself counts: 7 of 7 shows the countdown and 6 shows nothing. In the
    /// reward stage the place decides, and -1, no place, hides the button just as place 4 does.
    /// </summary>
    [Theory]
    [InlineData(7, 7, "stage1", -1, RoyaleButtonLook.Countdown)]
    [InlineData(6, 7, "stage1", -1, RoyaleButtonLook.None)]
    [InlineData(9, 7, "reward", 2, RoyaleButtonLook.Prize)]
    [InlineData(9, 7, "reward", 4, RoyaleButtonLook.Hidden)]
    [InlineData(9, 7, "reward", -1, RoyaleButtonLook.Hidden)]
    public void TheRoyaleButtonsLook(int level, int unlock, string stage, int place, RoyaleButtonLook look) =>
        Assert.Equal(look, FeatureService.Look(level, unlock, stage, place));

    /// <summary>
    /// The levels go round in a cycle of 15: 136 to 150, then 136 again at hall of fame level 15.
    /// </summary>
    [Theory]
    [InlineData(0, 136)]
    [InlineData(14, 150)]
    [InlineData(15, 136)]
    public void TheEndGameLevelFollowsTheHallOfFameLevel(int fameHall, int level) =>
        Assert.Equal(level, LobbyRules.NextEndGameLevel(fameHall));

    /// <summary>
    /// Where two checks would stop a game, the expected value shows which comes first: a time-out
    /// of 1 while reconnecting gives LoseTimeout. A royale game skips the time-out and the stars
    /// animation, yet a filled queue or a reconnect still holds it back.
    /// </summary>
    [Theory]
    // level, tutorial, connected, playing, queue empty, stars animation, royale, lose time-out, reconnecting, endgame done
    [InlineData(5, 4, true, false, true, false, false, 0, false, false, LobbyRules.ManualStart.StartAfterCamera)]
    [InlineData(5, 4, true, false, true, false, false, 0, false, true, LobbyRules.ManualStart.StartAtOnce)]
    [InlineData(3, 4, true, false, true, false, true, 0, false, false, LobbyRules.ManualStart.StartAtOnce)]
    [InlineData(0, 4, true, false, true, false, false, 0, false, false, LobbyRules.ManualStart.Refused)]
    [InlineData(5, 3, true, false, true, false, false, 0, false, false, LobbyRules.ManualStart.Refused)]
    [InlineData(5, 4, false, false, true, false, false, 0, false, false, LobbyRules.ManualStart.Refused)]
    [InlineData(5, 4, true, true, true, false, false, 0, false, false, LobbyRules.ManualStart.Busy)]
    [InlineData(5, 4, true, false, false, false, true, 0, false, false, LobbyRules.ManualStart.Busy)]
    [InlineData(5, 4, true, false, true, true, false, 0, false, false, LobbyRules.ManualStart.StarsPlaying)]
    // A royale game does not wait for the win animation and ignores the lose time-out.
    [InlineData(3, 4, true, false, true, true, true, 1, false, false, LobbyRules.ManualStart.StartAtOnce)]
    [InlineData(5, 4, true, false, true, false, false, 1, true, false, LobbyRules.ManualStart.LoseTimeout)]
    [InlineData(5, 4, true, false, true, false, false, 0, true, false, LobbyRules.ManualStart.Reconnecting)]
    [InlineData(3, 4, true, false, true, false, true, 0, true, false, LobbyRules.ManualStart.Reconnecting)]
    public void A_player_started_game_passes_its_checks_in_order(int level, int tutorial, bool connected, bool playing, bool queueEmpty, bool stars,
        bool royale, int loseTimeout, bool reconnecting, bool endgameDone, LobbyRules.ManualStart expected) =>
        Assert.Equal(expected, LobbyRules.ManualStartStep(level, tutorial, connected, playing, queueEmpty, stars,
            royale ? Game.Shell.Util.GameMode.Royale : Game.Shell.Util.GameMode.Classic, loseTimeout, reconnecting, endgameDone));
}

public sealed class EndlessMapTests
{
    /// <summary>
    /// A step is 165 wide and the map's 18 pieces come first, so 165 * 21 + 30 lies 30 into the
    /// step three past them. The fragment moves near either end of a step, here at 30 and at 120.
    /// </summary>
    [Theory]
    [InlineData(165 * (18 + 3) + 30, 0, 3)]
    [InlineData(165 * (18 + 4) + 120, 1, 6)]
    public void TheFreeFragmentShowsTheEpisodeOfTheCamerasStep(float x, int fragment, int episode) =>
        Assert.Equal((fragment, episode), EndlessMapService.Move(x, 18));

    /// <summary>
    /// Null means no move: 80 is about half of a 165 step, and step 10 still lies within the 18
    /// pieces.
    /// </summary>
    [Theory]
    [InlineData(165 * (18 + 3) + 80)]
    [InlineData(165 * 10)]
    public void TheMiddleOfAStepOrTheTablesMapMovesNothing(float x) => Assert.Null(EndlessMapService.Move(x, 18));
}
