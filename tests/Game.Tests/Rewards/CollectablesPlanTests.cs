/*
 * Checks how collectables are spread over picture pairs, how the plan is stored as text, and how
 * finds are credited. The planning tests hand Build a draw function: Script makes placement
 * repeatable, while real random draws serve where the result must hold for whatever comes up. The
 * crediting tests read a plan from JSON, set the stored progress in Variables, point at a find
 * with Select and then call Credit, which reports to the nested recorder.
 */
using Game.Rewards.Collectables;
using Type = Game.Rewards.Collectables.CollectablesModel.CollectableType;

namespace Game.Tests.Rewards;

public sealed class CollectablesPlanTests
{
    /// <summary>Scripted draws first, then always the lowest index.</summary>
    private static Func<int, int, int> Script(params int[] values)
    {
        var queue = new Queue<int>(values);
        // The upper bound is exclusive, as with Random.Next, and a scripted value outside the
        // range is pulled to its nearest end. While scripted values remain, hi must exceed lo, or
        // Math.Clamp throws.
        return (lo, hi) => queue.Count > 0 ? Math.Clamp(queue.Dequeue(), lo, hi - 1) : lo;
    }

    /// <summary>
    /// Turns the models into tuples, which compare by value, so a whole plan can be checked against
    /// a literal.
    /// </summary>
    private static List<List<(string? Name, int Place, Type Type)>> Shape(CollectablesListModel plan) =>
        plan.collectablesList.Select(e => e.Select(m => (m.SpriteName, m.Place, m.CollectablesType)).ToList()).ToList();

    /// <summary>
    /// A pair takes at most two task items, so the four placed units fill two pairs. A gets two of
    /// the three it needs, and B and C share the second pair. With the lowest index drawn each
    /// time, places are 0 and then 1.
    /// </summary>
    [Fact]
    public void The_worked_example_fills_two_pairs_with_two_task_items_and_leaves_the_third_empty()
    {
        var plan = CollectablesPlan.Build(new CollectablesPlanInput
        {
            PairCount = 3,
            DiffCount = 5,
            TaskItems = [new("A", 0, 3), new("B", 0, 1), new("C", 0, 2)],
            MissingKeys = 0,
        }, Script(), out var any);

        Assert.True(any);
        Assert.Equal(
            [
                [("A", 0, Type.DailyTask), ("A", 1, Type.DailyTask)],
                [("B", 0, Type.DailyTask), ("C", 1, Type.DailyTask)],
                [],
            ], Shape(plan));
    }

    /// <summary>
    /// Each kind is offered more than its cap, five units or more with ten places, so the cap alone
    /// limits the count.
    /// </summary>
    [Theory]
    [InlineData("tasks", 2)]
    [InlineData("collections", 3)]
    [InlineData("keys", 1)]
    public void One_picture_pair_caps_each_kind(string kind, int expected)
    {
        var plan = CollectablesPlan.Build(new CollectablesPlanInput
        {
            PairCount = 1,
            DiffCount = 10,
            TaskItems = kind == "tasks" ? [new("TaskItemIcon1", 0, 5), new("TaskItemIcon2", 0, 5)] : null,
            CollectionItems = kind == "collections" ? [new("CollectionItem_1_1", 0, 5), new("CollectionItem_1_2", 0, 5)] : [],
            MissingKeys = kind == "keys" ? 5 : null,
        }, Random.Shared.Next, out _);

        Assert.Equal(expected, plan.collectablesList[0].Count);
        // The plan can hold more lists than there are pairs, and the extra ones must be empty.
        Assert.All(plan.collectablesList.Skip(1), e => Assert.Empty(e));
    }

    /// <summary>
    /// The script fixes both the places and the removals; its last three numbers are the indices
    /// removed.
    /// </summary>
    [Fact]
    public void A_pair_with_six_items_keeps_three_of_them()
    {
        // Tasks at 0 and 1, the collection item's three units at 3, 4 and 5, the key at 2; then three removals.
        var plan = CollectablesPlan.Build(new CollectablesPlanInput
        {
            PairCount = 1,
            DiffCount = 6,
            TaskItems = [new("T", 0, 2)],
            CollectionItems = [new("CollectionItem_1_1", 0, 3)],
            MissingKeys = 1,
        }, Script(0, 0, 0, 0, 0, 0, 3, 3, 3, 0, 0, 0, 2, 0, 5, 0, 1), out _);

        // Index 5 takes away K2, index 0 takes T0, and index 1 of the remaining T1 C3 C4 C5 takes
        // C3. That leaves T1, C4 and C5.
        var pair = plan.collectablesList[0];
        Assert.Equal(3, pair.Count);
        Assert.Equal(3, pair.Select(m => m.Place).Distinct().Count());
        // Removed at indices 5, 0 and 1 of the insertion order T0 T1 C3 C4 C5 K2.
        Assert.Equal([1, 4, 5], pair.Select(m => m.Place));
    }

    /// <summary>
    /// With the lowest draw both items land on place 0. The collection item is at 1 of 2, so one
    /// unit is missing and a single entry remains.
    /// </summary>
    [Fact]
    public void A_collection_item_at_a_task_items_place_replaces_it()
    {
        var plan = CollectablesPlan.Build(new CollectablesPlanInput
        {
            PairCount = 1,
            DiffCount = 3,
            TaskItems = [new("TaskItemIcon1", 0, 1)],
            CollectionItems = [new("CollectionItem_2_4", 1, 2)],
        }, Script(), out _);

        var item = Assert.Single(plan.collectablesList[0]);
        Assert.Equal(("CollectionItem_2_4", 0, Type.Collection), (item.SpriteName, item.Place, item.CollectablesType));
    }

    /// <summary>
    /// Fixes the stored format, so a change here would also affect plans already saved.
    /// </summary>
    [Fact]
    public void The_stored_text_is_the_plan_with_its_cyrillic_key()
    {
        var plan = CollectablesPlan.Build(new CollectablesPlanInput
        {
            PairCount = 1,
            DiffCount = 6,
            TaskItems = [new("TaskItemIcon4", 0, 1)],
            MissingKeys = 1,
        }, Script(2, 0, 0, 0, 0, 0, 5, 0), out _);

        // The type's key starts with the Cyrillic letter U+0421, written as an escape because a
        // Latin C looks the same and would not match. A key item has no sprite name and is stored
        // with null. The trailing empty list is part of the format for a single pair.
        const string expected = "{\"collectablesList\":[[{\"SpriteName\":\"TaskItemIcon4\",\"Place\":2,\"\u0421ollectablesType\":0},{\"SpriteName\":null,\"Place\":5,\"\u0421ollectablesType\":2}],[]]}";
        Assert.Equal(expected, plan.ToJson());
        Assert.Equal(expected, CollectablesListModel.FromJson(expected)!.ToJson());
    }

    /// <summary>
    /// Bad text must not throw: no plan and a plan with an empty list are both accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"collectablesList\":null}")]
    public void A_corrupt_stored_plan_reads_as_no_plan_or_an_empty_one(string text)
    {
        var plan = CollectablesListModel.FromJson(text);
        Assert.True(plan == null || plan.collectablesList.Count == 0);
    }

    [Fact]
    public void A_find_is_credited_once_and_a_replayed_find_not_at_all()
    {
        var finds = new CollectableFinds
        {
            Plan = CollectablesListModel.FromJson("{\"collectablesList\":[[{\"SpriteName\":\"TaskItemIcon1\",\"Place\":0,\"\u0421ollectablesType\":0},{\"SpriteName\":null,\"Place\":1,\"\u0421ollectablesType\":2},{\"SpriteName\":\"TaskItemIcon2\",\"Place\":2,\"\u0421ollectablesType\":0}]]}"),
        };
        finds.Variables["TaskItemIcon1"] = new("TaskItemIcon1", 0, 1);
        finds.Variables["TaskItemIcon2"] = new("TaskItemIcon2", 0, 1);
        // Holds no keys at the start, against a goal of 3, so the key find has room to count.
        var credit = new Credit { MysticChestKeyGoal = 3 };

        finds.Select(0, 0);
        Assert.True(finds.Credit(credit));
        // The same selection again: the find has been used up, so nothing more is sent.
        Assert.False(finds.Credit(credit));
        finds.Select(0, 1);
        Assert.True(finds.Credit(credit));
        // Replayed after a reconnection: shown, not sent.
        finds.Select(0, 2);
        // Marks the find just selected, so it has to come after Select.
        finds.MarkReplayed();
        Assert.False(finds.Credit(credit));

        Assert.Equal(["TaskItemIcon1"], credit.Sent);
        // A key raises the counter directly and does not appear among the sent names.
        Assert.Equal(1, credit.MysticChestKey);
    }

    /// <summary>
    /// Covers progress below, at and beyond the maximum. Only 0 of 1 and 2 of 3 have room, and one
    /// find fills either of them.
    /// </summary>
    [Theory]
    [InlineData("TaskItemIcon4", 0, 1, 0, true)]
    [InlineData("TaskItemIcon4", 1, 1, 0, false)]
    [InlineData("TaskItemIcon4", 3, 2, 0, false)]
    [InlineData("CollectionItem_2_3", 2, 3, 1, true)]
    [InlineData("CollectionItem_2_3", 3, 3, 1, false)]
    public void An_item_or_task_already_full_is_not_credited_again(string name, int value, int maxValue, int type, bool credited)
    {
        var finds = new CollectableFinds
        {
            Plan = CollectablesListModel.FromJson("{\"collectablesList\":[[{\"SpriteName\":\"" + name + "\",\"Place\":0,\"\u0421ollectablesType\":" + type + "},{\"SpriteName\":\"" + name + "\",\"Place\":1,\"\u0421ollectablesType\":" + type + "}]]}"),
        };
        finds.Variables[name] = new(name, value, maxValue);
        var credit = new Credit { MysticChestKeyGoal = 3 };
        finds.Select(0, 0);
        Assert.Equal(credited, finds.Credit(credit));
        // A second find of the same item in the round: the first one filled it.
        finds.Select(0, 1);
        // False for every case listed, as one credit reaches the maximum. The stored value is not
        // refreshed between the two finds, so the finds must keep count of the first by
        // themselves.
        Assert.Equal(credited && value + 1 < maxValue, finds.Credit(credit));
        Assert.Equal(credited ? new[] { name } : Array.Empty<string>(), credit.Sent);
    }

    /// <summary>
    /// Two keys of three become three; with three held the find is refused and the number stays at
    /// three, never four.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_key_is_credited_only_while_the_chest_lacks_keys(int held, bool credited)
    {
        var finds = new CollectableFinds
        {
            Plan = CollectablesListModel.FromJson("{\"collectablesList\":[[{\"SpriteName\":null,\"Place\":0,\"\u0421ollectablesType\":2}]]}"),
        };
        var credit = new Credit { MysticChestKey = held, MysticChestKeyGoal = 3 };
        finds.Select(0, 0);
        Assert.Equal(credited, finds.Credit(credit));
        Assert.Equal(Math.Min(held + 1, 3), credit.MysticChestKey);
    }

    /// <summary>
    /// Records what is credited. The key count can be written by the code under test, while the
    /// goal is fixed when the object is created.
    /// </summary>
    private sealed class Credit : ICollectablesCredit
    {
        public List<string> Sent { get; } = new();
        public int MysticChestKey { get; set; }
        public int MysticChestKeyGoal { get; init; }
        public void IncVar(string name) => Sent.Add(name);
    }
}
