/*
 * Checks how a data folder gets its portal user number and keeps it. `ForDataFolder` is called
 * twice on a folder, the second time with newly opened preferences, to stand for a later run. The
 * cases are a new folder, one whose preferences hold an earlier login, and one whose stored number
 * is unusable.
 */
using Engine.Storage;

namespace App.Tests;

/// <summary>A data folder is one portal user: made on its first run, the same on every later one, the earlier login of an older folder kept.</summary>
public sealed class PortalUserFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-portal-user-" + Guid.NewGuid().ToString("N"));

    public PortalUserFileTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>
    /// Opens a new `Preferences` on each call, so nothing held in memory by an earlier one is
    /// shared.
    /// </summary>
    private static Preferences Prefs(string folder) => new(Path.Combine(folder, Preferences.DefaultFileName));

    [Fact]
    public void EachNewFolderMakesItsOwnUserAndKeepsIt()
    {
        var a = Folder("a");
        var b = Folder("b");
        var first = PortalUserFile.ForDataFolder(a, Prefs(a));
        var other = PortalUserFile.ForDataFolder(b, Prefs(b));
        Assert.NotEqual(first, other);
        Assert.InRange(first, PortalUserFile.FirstDrawn, PortalUserFile.LastDrawn);
        Assert.Equal(first, PortalUserFile.ForDataFolder(a, Prefs(a)));
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(a, PortalUserFile.FileName)).Trim());
    }

    /// <summary>
    /// The user is the key of the stored map, not its value: `{"7":2}` must give 7. Both preference
    /// names are recognised.
    /// </summary>
    [Theory]
    [InlineData("com.corvane.app.RizozaContextInfo", "{\"1\":1}", 1L)]
    [InlineData("com.corvane.app.DevRizozaContextInfo", "{\"7\":2}", 7L)]
    public void AFolderThatLoggedInBeforeKeepsItsPortalUser(string key, string map, long user)
    {
        var folder = Folder("old");
        var prefs = Prefs(folder);
        prefs.SetString(key, map);
        Assert.Equal(user, PortalUserFile.ForDataFolder(folder, prefs));
        Assert.Equal(user, PortalUserFile.ForDataFolder(folder, Prefs(folder)));
    }

    /// <summary>
    /// Being a number is not enough: 0 and -4 parse but are still replaced by a newly drawn user.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a number")]
    [InlineData("0")]
    [InlineData("-4")]
    public void AnUnreadableStoredUserIsMadeAgain(string stored)
    {
        var folder = Folder("broken");
        File.WriteAllText(Path.Combine(folder, PortalUserFile.FileName), stored);
        var user = PortalUserFile.ForDataFolder(folder, Prefs(folder));
        Assert.InRange(user, PortalUserFile.FirstDrawn, PortalUserFile.LastDrawn);
        // The replacement must have been stored, or this second call would draw another number.
        Assert.Equal(user, PortalUserFile.ForDataFolder(folder, Prefs(folder)));
    }
}
