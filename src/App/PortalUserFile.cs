using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Storage;

namespace App;

/// <summary>
/// The publisher-portal user of a data folder. The desktop has no portal sign-in, so each data folder
/// stands for one portal user: made up on the folder's first run and kept in it, so two copies on two
/// folders are two players (one user in two copies is refused by the backend as already online).
/// </summary>
internal static class PortalUserFile
{
    public const string FileName = "portal_user";

    /// <summary>New users are drawn from here: short enough for a readable default nickname, wide enough not to meet.</summary>
    internal const long FirstDrawn = 1_000_000;
    internal const long LastDrawn = 9_999_999;

    private static readonly string[] s_contextKeys =
    [
        Game.Player.Data.Prefs.PREFIX + "RizozaContextInfo",
        Game.Player.Data.Prefs.PREFIX + "DevRizozaContextInfo",
    ];

    /// <summary>
    /// The folder's user: the stored one; else, for a folder that already logged in before users were
    /// kept here, the user it logged in as (its account stays its own); else a new one, stored.
    /// </summary>
    public static long ForDataFolder(string dataPath, Preferences? preferences)
    {
        var path = Path.Combine(dataPath, FileName);
        if (Read(path) is { } stored) return stored;
        var user = EarlierUser(preferences) ?? RandomNumberGenerator.GetInt32((int)FirstDrawn, (int)LastDrawn + 1);
        Write(path, user);
        return user;
    }

    private static long? Read(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Write(string path, long user)
    {
        // Written whole under a temporary name and moved, so a crash never leaves half a number.
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, user.ToString(CultureInfo.InvariantCulture) + "\n");
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Then this run plays as that user and the next run draws again; say so rather than fail start-up.
            Engine.Logging.EngineLog.LogError("[App] The portal user could not be kept in the data folder: " + e.Message);
        }
    }

    /// <summary>The first portal user the folder's preferences map to a backend context, none when they map none.</summary>
    private static long? EarlierUser(Preferences? preferences)
    {
        if (preferences == null) return null;
        foreach (var key in s_contextKeys)
        {
            var text = preferences.GetString(key, "");
            if (text.Length == 0) continue;
            try
            {
                using var document = JsonDocument.Parse(text);
                if (document.RootElement.ValueKind != JsonValueKind.Object) continue;
                foreach (var pair in document.RootElement.EnumerateObject())
                    if (long.TryParse(pair.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0) return id;
            }
            catch (JsonException)
            {
                // An unreadable map names nobody; the context map itself logs and sets it aside.
            }
        }
        return null;
    }
}
