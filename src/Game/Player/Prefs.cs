namespace Game.Player;

/// <summary>The game's stored preference keys; the developer flag moves every key to its "Dev" variant.</summary>
public static class Prefs
{
    public const string Prefix = "com.corvane.app.";

    public static bool DevMode { get; set; }

    public static string Key(string name) => Prefix + (DevMode ? "Dev" : "") + name;

    /// <summary>Publisher-portal user to backend context id; read and written by the context holder only.</summary>
    public static string RIZOZA_CONTEXT_INFO => Key("RizozaContextInfo");
}
