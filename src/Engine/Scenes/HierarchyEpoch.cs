namespace Engine.Scenes;

/// <summary>
/// A counter that moves on whenever something derived from the object tree may have changed: a rect
/// transform's fields, an object's parent, active flag or end, the components an object has. What is worked
/// out from the tree (rectangles, world matrices, whether an object is active in the hierarchy) is kept
/// while it stays the same, so a frame that walks the whole tree works out each node once instead of once
/// per descendant. One counter for every host: a change on one only costs the others a fresh reckoning.
/// </summary>
internal static class HierarchyEpoch
{
    private static long s_value;

    public static long Current => Volatile.Read(ref s_value);

    public static void Advance() => Interlocked.Increment(ref s_value);
}
