/*
 * Checks the generated bundle catalog against the keys and labels the game code uses. Asked reads
 * the references out of a container through reflection after BundleKeys has filled it, and the one
 * test looks each of them up in the shared catalog. It then checks the keys that no container
 * property carries, and the label groups the reward features search by sprite name. No bundle is
 * loaded; only catalog entries are compared.
 */
using System.Reflection;
using ContentArt;
using Engine.Assets;
using Game.Shell.Assets;

namespace Game.Tests.Shell.Assets;

public sealed class BundleKeysTests
{
    private static AssetCatalog Generated => ContentBundles.Shared.Catalog;

    /// <summary>Every key and label the authored container asks for, with the kind it loads them as.</summary>
    private static List<(string Key, Type Reference)> Asked(AddressablesContainer c)
    {
        var asked = new List<(string, Type)>();
        // The interface getters hand out the same references again.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var p in typeof(AddressablesContainer).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (p.GetIndexParameters().Length > 0) continue;
            var value = p.GetValue(c);
            // A single value is wrapped as a one-element list so that arrays and plain properties
            // share the loop below. An unset property becomes a list holding null, which the first
            // case drops.
            IEnumerable<object?> refs = value is Array a ? a.Cast<object?>() : [value];
            foreach (var r in refs)
                switch (r)
                {
                    case null: break;
                    // The guard both tests and records: Add returns false for an instance met
                    // before. It has to stand before the typed cases, or a reference exposed by
                    // two properties would be counted twice.
                    case var _ when !seen.Add(r): break;
                    case FastAssetReferenceGameObject g when g.IsExist: asked.Add((g.AssetGUID!, typeof(FastAssetReferenceGameObject))); break;
                    case FastAssetReferenceSprite s when s.IsExist: asked.Add((s.AssetGUID!, typeof(FastAssetReferenceSprite))); break;
                    case FastAssetLabelReference l when !string.IsNullOrEmpty(l.Label): asked.Add((l.Label!, typeof(FastAssetLabelReference))); break;
                }
        }
        return asked;
    }

    [Fact]
    public void TheGeneratedCatalogHoldsEveryAssetTheAuthoredContainerAsksForAsTheRightKind()
    {
        var container = new AddressablesContainer();
        BundleKeys.AssignMap(container);
        BundleKeys.AssignRewards(container);
        var asked = Asked(container);
        // The exact count catches a reference left unassigned, which Asked would otherwise skip
        // silently, leaving the loop below with nothing to check for it.
        Assert.Equal(BundleKeys.Episodes * 2 + 2 + 5, asked.Count);
        var catalog = Generated;
        foreach (var (key, reference) in asked)
        {
            // A label names a group, not one entry, so it is resolved to a list and only has to be
            // non-empty. The kind check below applies to single keys.
            if (reference == typeof(FastAssetLabelReference))
            {
                Assert.NotEmpty(catalog.Resolve(key));
                continue;
            }
            Assert.True(catalog.TryGet(key, out var entry), $"the catalog lacks '{key}'");
            Assert.Equal(reference == typeof(FastAssetReferenceGameObject) ? AssetKind.Template : AssetKind.Sprite, entry.Kind);
        }
        Assert.True(catalog.TryGet(BundleKeys.MapLayout, out _));
        Assert.True(catalog.TryGet(BundleKeys.Marker, out _));
        Assert.True(catalog.TryGet(BundleKeys.MarkerShadow, out _));
        Assert.NotEmpty(catalog.Resolve(BundleKeys.MapLabel));
        Assert.True(catalog.TryGet(BundleKeys.HousingLayout, out _));
        // The names the reward features look sprites up by.
        foreach (var (label, key, count) in new[]
                 {
                     (BundleKeys.TaskItemsLabel, BundleKeys.TaskItemIcon(90), 90),
                     (BundleKeys.CollectionItemsLabel, BundleKeys.CollectionItem(37, 5), 185),
                     (BundleKeys.CollectionFramesLabel, "CollectionFrame_37", 37),
                     (BundleKeys.CollectionLabelsLabel, "CollectionLabel_37", 37),
                     (BundleKeys.HousingItemsLabel, BundleKeys.HouseObject(96), 96),
                     (BundleKeys.ChestsLabel, BundleKeys.Chest("Winner", open: true), 9),
                 })
        {
            Assert.Equal(count, catalog.Resolve(label).Count);
            Assert.Contains(catalog.Resolve(label), e => e.Key == key && e.Kind == AssetKind.Sprite);
        }
    }
}
