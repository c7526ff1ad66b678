using Game.Api;

namespace Game.Match.Pictures;

/// <summary>The picture loader: downloads and caches the pairs of a level and makes one the current pair.</summary>
public interface IImagesDataLoader : IDisposable
{
    CurrentImagePairDataModel? CurrentImagePair { get; }

    VersionModel VersionModel { get; }

    void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds);

    void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds);

    int GetNextImageId(int currentImageId, int diffCount, bool isHardImage);

    void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType);

    IReadOnlyList<string>? BalanceUrls { get; }

    int BalanceURLIndex { get; }
}
