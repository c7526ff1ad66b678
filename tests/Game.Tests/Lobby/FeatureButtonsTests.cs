/*
 * Checks the lobby's feature buttons at two levels. The theories call the static rules of
 * FeatureService and UnlockCaption with plain values, while the last two tests build a FeatureView
 * on a canvas of the engine host and look at its first state and its presses. The host is made
 * anew for each test case and disposed after it, so no button state carries over.
 */
using Engine;
using Engine.UI;
using Game.Api;
using Game.Lobby;

namespace Game.Tests.Lobby;

public sealed class FeatureButtonsTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The unlock level itself is enough: with unlock 8, level 8 opens and level 7 does not.
    /// Without a begun collection even level 20 leaves the button untouched.
    /// </summary>
    [Theory]
    // Before the tutorial's end the lock shows whatever the level; afterwards the level opens a begun collection.
    [InlineData(3, true, 20, 8, CollectionsButtonLook.Locked)]
    [InlineData(4, true, 8, 8, CollectionsButtonLook.OpenLoading)]
    [InlineData(4, true, 7, 8, CollectionsButtonLook.Untouched)]
    [InlineData(4, false, 20, 8, CollectionsButtonLook.Untouched)]
    public void TheCollectionsButtonsLook(int tutorial, bool hasCollection, int level, int unlock, CollectionsButtonLook look) =>
        Assert.Equal(look, FeatureService.CollectionsLook(tutorial, hasCollection, level, unlock));

    /// <summary>
    /// The space before the number turns into a no-break space, so a line break cannot part the
    /// number from its word. A template that starts with %LEVEL% has no such space, and the one
    /// after the number stays ordinary.
    /// </summary>
    [Theory]
    [InlineData("Opens at level %LEVEL%", 5, "Opens at level\u00A05")]
    [InlineData("Откроется на уровне %LEVEL%", 10, "Откроется на уровне\u00A010")]
    [InlineData("%LEVEL%. Stufe", 8, "8. Stufe")]
    public void ALockCaptionKeepsItsLevelWithTheWordBefore(string template, int level, string caption) =>
        Assert.Equal(caption, Game.Shell.Widgets.UnlockCaption.Format(template, level));

    /// <summary>
    /// A CollectionItem badge at level 0 does not count as begun, but level 1 does, as does a badge
    /// with another id or none. Nodes decide on their own: two of them are enough beside a level 0
    /// badge.
    /// </summary>
    [Theory]
    [InlineData("CollectionItem_1", 0, 0, false)]
    [InlineData("CollectionItem_1", 1, 0, true)]
    [InlineData("Medal_3", 0, 0, true)]
    [InlineData(null, 0, 0, true)]
    [InlineData("CollectionItem_1", 0, 2, true)]
    public void ACollectionIsBegunByABadgeOrANode(string? stringId, int level, int nodes, bool begun) =>
        Assert.Equal(begun, FeatureService.HasCollection([new UserBadge { stringID = stringId, level = level }], nodes));

    /// <summary>
    /// For a General node the count is held against the target: 2 of 3 is gathering, 3 of 3 and 5
    /// of 3 are full. A Countdown node gives 3 whatever the count, here 0. No node at all gives 0,
    /// like another chest's node.
    /// </summary>
    [Theory]
    // 1 gathering, 2 full, 3 counting down; a node of another stage leaves the bar alone.
    [InlineData("MysticChest", "MysticChest General", 2, 3, 1)]
    [InlineData("MysticChest", "MysticChest General", 3, 3, 2)]
    [InlineData("MysticChest", "MysticChest Countdown", 0, 3, 3)]
    [InlineData("WinnerChest", "WinnerChest General", 5, 3, 2)]
    [InlineData("WinnerChest", "MysticChest General", 5, 3, 0)]
    [InlineData("WinnerChest", null, 5, 3, 0)]
    public void TheChestsStateValue(string chest, string? node, int count, int target, int value) =>
        Assert.Equal(value, FeatureService.ChestProgress(chest, node, count, target));

    [Fact]
    public void TheLobbyColumnStartsWithTheCollectionsLockedAndTheChestsInert()
    {
        var canvas = UiSystem.Of(_host).CreateCanvas("LobbyCanvas", 0, new System.Numerics.Vector2(1080, 1920)).Owner;
        var view = FeatureView.Build(canvas);

        Assert.True(view.CollectionsButtonLocker!.ActiveSelf);
        Assert.False(view.CollectionsButtonOpen!.ActiveSelf);
        Assert.False(view.CollectionsPreloader!.ActiveSelf);
        Assert.NotNull(view.LockCollider);
        Assert.True(view.IsMysticChestButtonLocked);
        Assert.True(view.IsWinnerChestButtonLocked);
        Assert.False(view.MysticChestRewardGameObject!.ActiveSelf);
        Assert.False(view.WinnerChestRewardGameObject!.ActiveSelf);
    }

    [Theory]
    [InlineData("collections")]
    [InlineData("mystic")]
    [InlineData("winner")]
    [InlineData("royale")]
    public void AFeatureButtonTakesAPressOnItsFace(string which)
    {
        var ui = UiSystem.Of(_host);
        var canvas = ui.CreateCanvas("LobbyCanvas", 0, new System.Numerics.Vector2(1080, 1920)).Owner;
        var view = FeatureView.Build(canvas);
        // Build leaves the collections button locked with its open part inactive, so the test
        // swaps the two before it can press there.
        view.CollectionsButtonLocker!.SetActive(false);
        view.CollectionsButtonOpen!.SetActive(true);
        var button = which switch
        {
            "collections" => view.CollectionsBt!,
            "mystic" => view.MysticChestBt!,
            "winner" => view.WinnerChestBt!,
            _ => FeatureView.CreateRoyaleButton(view.ButtonsPanel!).Button!,
        };
        button.Owner.SetActive(true);
        var presses = 0;
        button.OnPointerDownEvent.AddListener(() => presses++);
        _host.RunFrame();
        var centre = button.Owner.GetComponent<RectTransform>()!.WorldBounds.Center;
        ui.Input.Press(centre);
        _host.RunFrame();
        // Press and release get a frame each. The listener hangs on pointer down, so the release
        // must not add a second press.
        ui.Input.Release(centre);
        _host.RunFrame();
        Assert.Equal(1, presses);
    }
}
