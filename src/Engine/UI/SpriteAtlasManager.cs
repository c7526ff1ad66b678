namespace Engine.UI;

/// <summary>
/// The late binding of sprite atlases that are not shipped with the application: the first use of a
/// sprite from such an atlas asks for the atlas by name, and a listener answers through the callback.
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised for each request: the atlas name and the callback that takes the atlas.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Asks for an atlas; false when nothing listens.</summary>
    public static bool Request(string name, Action<SpriteAtlas> callback)
    {
        var handlers = AtlasRequested;
        if (handlers == null) return false;
        handlers(name, callback);
        return true;
    }
}
