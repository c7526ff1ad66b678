namespace Engine.Scenes;

/// <summary>
/// A counter that moves on whenever something a node's placement is derived from may have changed: a rect
/// transform's fields, an object's parent, the components an object has. Placements worked out from the
/// tree (rectangles, world matrices) are kept while it stays the same, so a frame that walks the whole UI
/// works out each node once instead of once per descendant. One counter for every host: a change on one
/// only costs the others a fresh reckoning.
/// </summary>
internal static class PlacementEpoch
{
    private static long s_value;

    public static long Current => Volatile.Read(ref s_value);

    public static void Advance() => Interlocked.Increment(ref s_value);
}
