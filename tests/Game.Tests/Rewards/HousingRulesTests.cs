/*
 * Pins down the arithmetic of the house as pure functions: slots and places, level bar, locations,
 * free bills, chest prizes and reported properties. No host, view or service is involved; inputs
 * go straight into HousingRules and the results are compared. The level tests share one small
 * table, while the chest tests build their own nodes and pass a seeded Random so that draws
 * repeat.
 */
using Game.Rewards.Housing;

namespace Game.Tests.Rewards;

public sealed class HousingRulesTests
{
    /// <summary>
    /// Points are running totals at which a level begins, not the cost of a level: level 3 starts
    /// at 60 and level 4 at 90. Levels 1 to 3 lie in location 1, 4 and 5 in location 2, and 6 is
    /// the top.
    /// </summary>
    private static readonly Dictionary<int, (int Points, int Location)> Levels = new()
    {
        [1] = (20, 1), [2] = (40, 1), [3] = (60, 1), [4] = (90, 2), [5] = (120, 2), [6] = (150, 3),
    };

    /// <summary>
    /// Ids start at 1 while slots and places start at 0: id 9 gives 8 / 3 = 2 and 8 mod 3 = 2.
    /// ObjectId must undo the split exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 1, 0)]
    [InlineData(9, 2, 2)]
    [InlineData(96, 31, 2)]
    public void AnObjectSitsInSlotNMinusOneDivThreeAtPlaceNMinusOneModThree(int id, int slot, int place)
    {
        Assert.Equal((slot, place), (HousingRules.SlotOf(id), HousingRules.PlaceOf(id)));
        Assert.Equal(id, HousingRules.ObjectId(slot, place));
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 0, false)]
    public void SlotKIsOpenBelowHouseLevelKPlusOne(int slot, int level, bool open) => Assert.Equal(open, HousingRules.IsSlotOpen(slot, level));

    [Fact]
    public void ALockedSlotNamesTheLevelAfterItsIndex() => Assert.Equal(4, HousingRules.OpeningLevel(3));

    /// <summary>
    /// Level 2 with 50 points gives (50 - 40) / (60 - 40) = 0.5. Zero points at level 1 lie below
    /// its start of 20 and are held at 0; level 6 has no next row and reads as full.
    /// </summary>
    [Theory]
    [InlineData(2, 50, 0.5f)]
    [InlineData(1, 0, 0f)]
    [InlineData(6, 170, 1f)]
    public void TheLevelBarFillsTowardTheNextLevelAndIsFullAtTheTop(int level, int points, float fill) =>
        Assert.Equal(fill, HousingRules.LevelProgress(Levels, level, points), 3);

    [Fact]
    public void TwoLevelsUpAreTwoHalfSecondFillsToFullAndAFinalHalfSecondFill()
    {
        // Each full fill carries the level it reaches, 4 and then 5; the closing partial fill
        // reaches none and carries 0.
        var steps = HousingRules.BarSteps(3, 5, 0.25f);
        Assert.Equal(
            [new HousingRules.BarStep(1f, 0.5f, true, 4), new HousingRules.BarStep(1f, 0.5f, true, 5), new HousingRules.BarStep(0.25f, 0.5f, false, 0)],
            steps);
    }

    [Fact]
    public void NoLevelChangeIsOneOneSecondTween() =>
        Assert.Equal([new HousingRules.BarStep(0.7f, 1f, false, 0)], HousingRules.BarSteps(4, 4, 0.7f));

    /// <summary>
    /// Row by row: 80 + 10 reaches 90, where level 4 lies in location 2; 70 + 10 falls short; 50 +
    /// 30 passes 60 but level 3 is still in location 1; level 6 has nothing after it.
    /// </summary>
    [Theory]
    [InlineData(3, 80, 10, true)]
    [InlineData(3, 70, 10, false)]
    [InlineData(2, 50, 30, false)]
    [InlineData(6, 170, 99, false)]
    public void APurchaseOpensANewLocationWhenItReachesTheNextLevelOfAnotherLocation(int level, int points, int gain, bool opens) =>
        Assert.Equal(opens, HousingRules.OpensNewLocation(Levels, level, points, gain));

    [Theory]
    [InlineData(3, true, "CCCTO")]
    [InlineData(3, false, "CCCOO")]
    [InlineData(0, true, "TOOOO")]
    [InlineData(4, true, "CCCCT")]
    public void TheBillsBeforeTheNextOneAreCompletedAndTheNextOneCountsDown(int prizeId, bool timeLeft, string expected)
    {
        // Folds the bills into one letter each, so a wrong state shows its position in the failure
        // text.
        var shown = string.Concat(HousingRules.BillStates(prizeId, timeLeft).Select(s => s switch
        {
            HousingRules.BillState.Completed => 'C',
            HousingRules.BillState.Counting => 'T',
            _ => 'O',
        }));
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// The number taken indexes the target list and is held at its end: 7 taken still reads 10. The
    /// count passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 5)]
    [InlineData(1, 2, 2, 10)]
    [InlineData(7, 4, 4, 10)]
    public void TheChestBarReadsTheTargetOfTheCurrentChestAndTheLastOnePastTheList(int taken, int count, int shownCount, int target) =>
        Assert.Equal((shownCount, target), HousingRules.ChestProgress([5, 10], taken, count));

    /// <summary>
    /// Location 4 has no row in the table and yields 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    [InlineData(4, 0)]
    public void TheLowestLevelOfALocationNamesItsLock(int location, int level) =>
        Assert.Equal(level, HousingRules.FirstLevelOf(Levels, location, new Game.Shell.Util.KvpHouseLevelItemKeyByAscendingComparer()));

    private static HousingRules.CollectionNode Node(int set, int item, int? value, int? max = 1) => new(set, item, value, max);

    [Fact]
    public void AChestOffersTheItemsOfTheFirstSetStillToTake()
    {
        // Item 1 is complete at 1 of 1, item 3 has no counter, and set 3 comes after a set that
        // still lacks something, which leaves item 2 of set 2.
        var nodes = new[] { Node(2, 1, 1), Node(2, 2, 0), Node(2, 3, null, null), Node(3, 1, 0) };
        Assert.Equal([(2, 2)], HousingRules.ChestPrizes(nodes, new Random(1)));
        Assert.Empty(HousingRules.ChestPrizes([], new Random(1)));
        Assert.Empty(HousingRules.ChestPrizes([Node(1, 1, 1), Node(1, 2, 3, 3)], new Random(1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AChestWithMoreThanTwoCandidatesOffersTwoDifferentOnes(int seed)
    {
        // All five are open, so the draw has a real choice; several seeds make it less likely that
        // a repeated pick slips through.
        var nodes = Enumerable.Range(1, 5).Select(i => Node(4, i, 0)).ToArray();
        var prizes = HousingRules.ChestPrizes(nodes, new Random(seed));
        Assert.Equal(2, prizes.Count);
        Assert.NotEqual(prizes[0], prizes[1]);
        Assert.All(prizes, p => Assert.Equal(4, p.Set));
    }

    [Theory]
    [InlineData("CollectionItem_3_5", 3, 5)]
    [InlineData("CollectionItem_12_1", 12, 1)]
    public void ACollectionNodeNameGivesItsSetAndItem(string name, int set, int item) =>
        Assert.Equal((set, item), (HousingRules.CollectionNode.Parse(name, 0, 1)!.Set, HousingRules.CollectionNode.Parse(name, 0, 1)!.Item));

    [Theory]
    [InlineData("CollectionItem")]
    [InlineData("CollectionItem_x_1")]
    [InlineData(null)]
    public void OtherNamesAreNoCollectionNodes(string? name) => Assert.Null(HousingRules.CollectionNode.Parse(name, 0, 1));

    /// <summary>
    /// The total is three objects per level row. With no rows the share is 0, so an empty table
    /// must not lead to a division by zero. The properties are compared in sequence, so their order
    /// counts too.
    /// </summary>
    [Theory]
    // 7 of 30 objects is 23.3 %; 3 of 24 is exactly 12.5 %, which rounds to the even 12; 9 of 24 is 37.5 %, up to 38.
    [InlineData(7, 10, 23)]
    [InlineData(3, 8, 12)]
    [InlineData(9, 8, 38)]
    [InlineData(4, 0, 0)]
    public void TheHouseIsReportedWithItsShareOfObjectsOwned(int owned, int levelRows, int progress) =>
        Assert.Equal([("houseCurrentLocation", 2), ("houseLevel", 5), ("houseMoney", 140), ("housePoints", 61), ("houseProgress", progress)],
            HousingRules.UserProperties(2, 5, 140, 61, owned, levelRows));
}
