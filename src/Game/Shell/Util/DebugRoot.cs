namespace Game.Shell.Util;

/// <summary>
/// The process-wide developer switches. Plain fields, read at every use: nothing may cache them.
/// </summary>
public static class DebugRoot
{
    /// <summary>Development mode, copied from the configuration key "debug" at each configuration initialisation.</summary>
    public static bool debug;

    /// <summary>When set, the server session wipes every stored preference at each connection start. Nothing sets it.</summary>
    public static bool removePrefs;
}
