using System.Collections;
using Engine.Scenes;
using Framework;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Collections;

/// <summary>
/// The collections' rows on the game's recycling list. The collections window draws its rows with its own list,
/// so nothing binds this one.
/// </summary>
public sealed class CollectionsFastList : FastListController
{
    /// <summary>The row template; its copies share its name.</summary>
    public SceneObject? CollectionItem { get; set; }

    /// <summary>Binds the rows and scrolls so that row <paramref name="index"/> is in the middle; an empty list clears the old rows.</summary>
    public void Init(IList dataList, int index, float animationTime)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        if (dataList.Count == 0 && ListScrollRect?.Content is { } content && CollectionItem != null)
        {
            foreach (var child in content.Owner.Children.ToList())
            {
                if (child.Name.Contains(CollectionItem.Name, StringComparison.Ordinal))
                    child.SetActive(false);
                else if (child.ActiveSelf && child.GetComponent<CollectionSet>() != null)
                    child.Destroy();
            }
        }

        InitDataList(dataList, false);
        ScrollToIndex(index, animationTime, null, true);
    }

    protected override void OnEnable() => EventDispatcher.AddListener<RefreshScrollViewEvent>(OnRefreshScrollValue);

    protected override void OnDisable() => EventDispatcher.RemoveListener<RefreshScrollViewEvent>(OnRefreshScrollValue);

    private void OnRefreshScrollValue(RefreshScrollViewEvent e) => RefreshScrollValue(e.Reset);
}
