/*
 * Tests what a host's Application object offers: opening links and mail, a lasting device id,
 * build information and the application folders. The UrlOpener option takes the place of the
 * system's opener and records each Uri, so the tests see what would be passed on without launching
 * anything. The device id and folder tests work under a TempFolder.
 */
using Engine.Storage;

namespace Engine.Tests;

public class ApplicationTests
{
    /// <summary>
    /// The scheme decides, whatever its case. A refused address must both return false and never
    /// reach the opener.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?q=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OpenUrlPassesOnlyHttpAndHttps(string url, bool opened)
    {
        var seen = new List<Uri>();
        using var host = new EngineHost(new EngineHostOptions { UrlOpener = u => { seen.Add(u); return true; } });
        Assert.Equal(opened, host.Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    /// <summary>
    /// The first subject holds &amp; and ?, which would start further mail fields such as cc if
    /// they were left unescaped. An address that brings its own query is refused instead of
    /// cleaned.
    /// </summary>
    [Theory]
    [InlineData("support@wisprevel.example", "Feedback. User ID 7&cc=evil@x.y?bcc=z", true)]
    [InlineData("support@wisprevel.example?cc=evil@x.y", "Hi", false)]
    [InlineData("javascript:alert(1)", "Hi", false)]
    [InlineData("", "Hi", false)]
    public void OpenMailEscapesTheSubjectAndTakesOnlyAPlainMailbox(string address, string subject, bool opened)
    {
        var seen = new List<Uri>();
        using var host = new EngineHost(new EngineHostOptions { UrlOpener = u => { seen.Add(u); return true; } });
        Assert.Equal(opened, host.Application.OpenMail(address, subject));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened) return;
        var uri = seen[0];
        Assert.Equal("mailto", uri.Scheme);
        Assert.Equal("?subject=" + Uri.EscapeDataString(subject), uri.Query);
        Assert.DoesNotContain("&", uri.Query, StringComparison.Ordinal);
        // Unescaping must give back the exact subject, so nothing is lost or escaped twice.
        Assert.Equal(subject, Uri.UnescapeDataString(uri.Query["?subject=".Length..]));
    }

    [Fact]
    public void DeviceIdIsAGuidKeptInPreferences()
    {
        using var dir = new TempFolder();
        var options = new EngineHostOptions { Folders = AppFolders.UnderRoot(dir.Path) };
        string first;
        // The first host is disposed before the second one starts on the same folders, so the id
        // has to come back from storage and not from memory.
        using (var host = new EngineHost(options))
        {
            first = host.Application.DeviceId;
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, host.Application.DeviceId);
        }

        using var again = new EngineHost(options);
        Assert.Equal(first, again.Application.DeviceId);
    }

    [Fact]
    public void InfoHasVersionIdentifierPlatformAndLanguage()
    {
        using var host = new EngineHost(new EngineHostOptions { Version = "1.2.3" });
        Assert.Equal("1.2.3", host.Application.Version);
        Assert.Equal("com.corvane.wisprevel", host.Application.Identifier);
        Assert.Contains(host.Application.Platform, new[] { "LinuxPlayer", "WindowsPlayer", "OSXPlayer" });
        Assert.False(string.IsNullOrEmpty(host.Application.SystemLanguage));
        host.Application.Quit();
        Assert.True(host.IsQuitRequested);
        // Once quitting is requested RunFrames does nothing, so the frame count stays at 0.
        host.RunFrames(5);
        Assert.Equal(0, host.Time.FrameCount);
    }

    [Fact]
    public void FoldersAreMadeOnFirstUse()
    {
        using var dir = new TempFolder();
        var folders = AppFolders.UnderRoot(dir.Path);
        // UnderRoot just works out paths. Reading a folder property is what creates the directory,
        // as the next two lines show.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "data")));
        Assert.True(Directory.Exists(folders.PersistentDataPath));
        Assert.True(Directory.Exists(folders.TemporaryCachePath));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Data"), AppFolders.ForApplication("x").PackageDataPath);
    }
}
