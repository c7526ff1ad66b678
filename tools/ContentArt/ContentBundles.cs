using ContentArt.Map;
using ContentArt.Rewards;

namespace ContentArt;

/// <summary>Every generated bundle file the local backend serves, and the version of the drawings.</summary>
public static class ContentBundles
{
    /// <summary>Bumped with every change to a drawing, so caches made by older code are not served.</summary>
    public const int Version = 2;

    private static readonly Lazy<ContentBundle> s_shared = new(() => ContentBundle.Create(All()));

    /// <summary>The full set, made once per process (about 14 MB) however many stores serve it.</summary>
    public static ContentBundle Shared => s_shared.Value;

    public static IEnumerable<BundleFile> All() => MapBundle.Files().Concat(RewardsBundle.Files()).Concat(HousingBundle.Files());
}
