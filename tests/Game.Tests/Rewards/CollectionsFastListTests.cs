/*
 * Builds a scroll area with a template, a copy of it, a shown row and an unrelated child, then
 * initialises the list with no entries. Template and copy must be hidden, the row destroyed and
 * the unrelated child left alone.
 */
using Engine;
using Engine.UI;
using Game.Rewards.Collections;

namespace Game.Tests.Rewards;

public sealed class CollectionsFastListTests
{
    [Fact]
    public void AnEmptyListHidesTheTemplatesCopiesAndDropsTheShownRows()
    {
        using var host = new EngineHost();
        var area = UiSystem.Of(host).CreateCanvas("Collections", 0, new System.Numerics.Vector2(1080, 1920)).Owner.CreateUiChild("List");
        var content = area.CreateUiChild("Content");
        var scroll = area.AddComponent<ScrollView>();
        scroll.Content = content.Rect();
        var template = content.CreateUiChild("CollectionItem");
        // Carries no CollectionSet, unlike the row below, so it is expected to be hidden and not
        // destroyed.
        var copy = content.CreateUiChild("CollectionItem(Clone)");
        var shownRow = content.CreateUiChild("Row");
        shownRow.AddComponent<CollectionSet>();
        var other = content.CreateUiChild("Header");
        var list = area.AddComponent<CollectionsFastList>();
        list.ListScrollRect = scroll;
        list.CollectionItem = template;

        list.Init(Array.Empty<object>(), 0, 0f);
        // One frame runs before the checks, so work the list leaves to the frame is done by then.
        host.RunFrames(1);

        Assert.False(template.ActiveSelf);
        Assert.False(copy.ActiveSelf);
        Assert.True(shownRow.IsDestroyed);
        Assert.True(other.ActiveSelf && !other.IsDestroyed);
    }
}
