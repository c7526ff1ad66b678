/*
 * Builds the names under which a picture pair is cached on disk and requested from the network,
 * and tests whether a pair is fully cached. A pair is three files, one difference list and two
 * pictures, tied together only by the difference count and picture id in their names.
 * ImagesDataLoader uses the presence test to choose between showing a pair at once and waiting for
 * the download loop.
 */
using System.Globalization;

namespace Game.Match.Pictures;

/// <summary>Cache folder names and file paths of the picture pairs.</summary>
public static class ImagesDataLoaderInfo
{
    public const int PreloadImagesCount = 4;
    public const string ImagesFolderName = "CachedImages";
    public const string ImageDiffsDataFolderName = "CachedImageDiffsData";
    public const string ImagesVersionFolderName = "CachedImagesVersion";
    public const string VersionFileName = "Version.txt";

    /// <summary>
    /// The difference count precedes the id in the name, the reverse of the parameter order: id 12
    /// with 5 differences and index 0 gives "{source}/5_12_0", without an extension.
    /// </summary>
    public static string GetImageFilePath(string source, int imageId, int diffCount, int imageIndex) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}_{3}", source, diffCount, imageId, imageIndex);

    public static string GetImageDiffsDataFilePath(string source, int imageId, int diffCount) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}", source, diffCount, imageId);

    public static string GetImagesVersionFilePath(string source) => source + "/" + VersionFileName;

    /// <summary>
    /// All three files must be present, so a partly stored pair counts as missing; contents are not
    /// checked.
    /// </summary>
    public static bool IsImagesDataExist(string imageDiffsDataSource, string imagesSource, int imageId, int diffCount) =>
        File.Exists(GetImageDiffsDataFilePath(imageDiffsDataSource, imageId, diffCount)) &&
        File.Exists(GetImageFilePath(imagesSource, imageId, diffCount, 0)) &&
        File.Exists(GetImageFilePath(imagesSource, imageId, diffCount, 1));

    /// <summary>The content-network address of one file: "{base}{diff}/{id}{suffix}", or the version record.</summary>
    public static string GetUrl(string baseUrl, DataType type, int diffCount, int imageId) => type switch
    {
        DataType.Version => baseUrl + "version.json",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}{3}", baseUrl, diffCount, imageId, Suffix(type)),
    };

    /// <summary>
    /// Picture suffixes carry the same 0 and 1 as the cache index; Version falls to the empty
    /// default, as GetUrl handles it earlier.
    /// </summary>
    public static string Suffix(DataType type) => type switch
    {
        DataType.ImageData => "_data.json",
        DataType.Image0 => "_0.jpg",
        DataType.Image1 => "_1.jpg",
        _ => "",
    };
}
