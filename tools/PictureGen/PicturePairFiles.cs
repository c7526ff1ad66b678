using System.Text;

namespace PictureGen;

/// <summary>
/// Where pairs go on disk: the content network's layout ("{d}/{id}_data.json", "{d}/{id}_0.jpg",
/// "{d}/{id}_1.jpg", "version.json") and the client cache's layout that the package ships
/// ("CachedImages/{d}_{id}_{index}", "CachedImageDiffsData/{d}_{id}", "CachedImagesVersion/Version.txt").
/// Every file is written to a temporary name first and moved into place, so a reader never sees half a file.
/// </summary>
public static class PicturePairFiles
{
    public const string DataSuffix = "_data.json";
    public const string VersionFileName = "version.json";

    public static string VersionJson => "{\"version\":" + PicturePairGenerator.Version + "}";

    public static string ContentPath(string root, int differences, int id, string suffix) =>
        Path.Combine(root, differences.ToString(System.Globalization.CultureInfo.InvariantCulture), id.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix);

    public static void WriteContent(string root, PicturePair pair)
    {
        WriteAtomic(ContentPath(root, pair.Differences, pair.Id, "_0.jpg"), pair.Image0);
        WriteAtomic(ContentPath(root, pair.Differences, pair.Id, "_1.jpg"), pair.Image1);
        // Last, so a present JSON file means a complete pair.
        WriteAtomic(ContentPath(root, pair.Differences, pair.Id, DataSuffix), Encoding.ASCII.GetBytes(pair.DataJson()));
    }

    public static void WriteContentVersion(string root) => WriteAtomic(Path.Combine(root, VersionFileName), Encoding.ASCII.GetBytes(VersionJson));

    public static void WritePackage(string root, PicturePair pair)
    {
        var name = FormattableString.Invariant($"{pair.Differences}_{pair.Id}");
        WriteAtomic(Path.Combine(root, "CachedImages", name + "_0"), pair.Image0);
        WriteAtomic(Path.Combine(root, "CachedImages", name + "_1"), pair.Image1);
        WriteAtomic(Path.Combine(root, "CachedImageDiffsData", name), Encoding.ASCII.GetBytes(pair.DataJson()));
    }

    public static void WritePackageVersion(string root) =>
        WriteAtomic(Path.Combine(root, "CachedImagesVersion", "Version.txt"), Encoding.ASCII.GetBytes(VersionJson));

    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
