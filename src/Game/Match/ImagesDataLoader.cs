namespace Game.Match;

/// <summary>Downloads and caches the picture pairs of a game.</summary>
public interface IImagesDataLoader
{
}

public class ImagesDataLoader : IImagesDataLoader
{
}
