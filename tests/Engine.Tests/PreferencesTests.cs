/*
 * Checks a typed key-value store kept in a JSON file: round trips, deletion, replacement of the
 * file, damaged or unreadable files, file mode and the host's save at quit. Changes show in memory
 * at once but reach the disk only on a save, so tests open a second Preferences on the same path
 * to see what was really written. Each test has its own TempFolder, and log checks filter by its
 * path because LogCapture also receives other tests' lines.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests;

public class PreferencesTests
{
    /// <summary>
    /// The first item picks the typed accessor in Set and Get, so it must match the boxed type of
    /// the second.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 42 },
        { "int", int.MinValue },
        { "float", 0.1f },
        { "float", -3.5e-12f },
        { "float", float.NaN },
        { "float", float.PositiveInfinity },
        { "string", "" },
        { "string", "ünïcødé \"quoted\" \n line\u0001 😀" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesRoundTripThroughTheFile(string kind, object value)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "p.json");
        var prefs = new Preferences(path);
        Set(prefs, kind, "com.corvane.app.Key", value);
        Assert.Equal(value, Get(prefs, kind, "com.corvane.app.Key")); // visible at once
        Assert.True(prefs.Save());

        var again = new Preferences(path);
        Assert.True(again.HasKey("com.corvane.app.Key"));
        // The values are compared as boxed objects, through Equals, so NaN counts as equal to NaN
        // here, which the == operator would deny.
        Assert.Equal(value, Get(again, kind, "com.corvane.app.Key"));
    }

    [Fact]
    public void DefaultsTypesAndDeletion()
    {
        using var dir = new TempFolder();
        var prefs = new Preferences(Path.Combine(dir.Path, "p.json"));
        Assert.Equal(7, prefs.GetInt("missing", 7));
        Assert.Equal("d", prefs.GetString("missing", "d"));
        prefs.SetString("s", "text");
        Assert.Equal(5, prefs.GetInt("s", 5)); // another type reads as the default
        prefs.SetInt("s", 3); // and a set replaces the type
        Assert.Equal(3, prefs.GetInt("s"));
        // A key holds one value of one type, so SetInt dropped the text and the string read falls
        // back to its default.
        Assert.Equal("", prefs.GetString("s"));
        prefs.SetFloat("f", 1.5f);
        prefs.DeleteKey("s");
        Assert.False(prefs.HasKey("s"));
        Assert.True(prefs.HasKey("f"));
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("f"));
        prefs.Save();
        // Opened again from disk to show that the deletion was saved and not just applied in
        // memory.
        Assert.False(new Preferences(prefs.FilePath).HasKey("f"));
    }

    [Fact]
    public void CrashBetweenWriteAndRenameLeavesTheOldFileIntact()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "p.json");
        var prefs = new Preferences(path);
        prefs.SetString("k", "old");
        prefs.Save();
        var before = File.ReadAllBytes(path);

        prefs.SetString("k", "new");
        // The hook runs once the temporary file is written but before it replaces the real one, so
        // throwing here stands for a crash between the two. Save lets the exception through.
        prefs.BeforeReplace = () => throw new InvalidOperationException("power cut");
        Assert.Throws<InvalidOperationException>(() => prefs.Save());

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("old", new Preferences(path).GetString("k"));

        // The next save goes through and replaces the leftover temporary file.
        prefs.BeforeReplace = null;
        Assert.True(prefs.Save());
        Assert.Equal("new", new Preferences(path).GetString("k"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Besides text that isn't JSON, the cases cover a wrong root type, missing values, an unknown
    /// type name, a value of the wrong type and a number beyond the int range (99999999999 against
    /// 2147483647).
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "",
        "{",
        "[]",
        "{\"version\":1}",
        "{\"version\":1,\"values\":{\"k\":{\"bogus\":1}}}",
        "{\"version\":1,\"values\":{\"k\":{\"int\":\"x\"}}}",
        "{\"version\":1,\"values\":{\"k\":{\"int\":99999999999}}}",
        "\u0000\u0001garbage",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void CorruptFileGivesAnEmptyStoreAndOneErrorLine(string content)
    {
        using var dir = new TempFolder();
        // Must be listening before the store is opened, or the error raised by reading the file
        // could be missed.
        using var capture = new LogCapture();
        var path = Path.Combine(dir.Path, "p.json");
        File.WriteAllText(path, content);
        var prefs = new Preferences(path);

        Assert.False(prefs.HasKey("k"));
        Assert.Equal(0, prefs.GetInt("k"));
        // Checked after two reads, so it also shows that the damage is reported once and not on
        // each access.
        var error = Assert.Single(capture.Containing(path), l => l.Type == LogType.Error);
        Assert.Contains("[Preferences]", error.Message, StringComparison.Ordinal);
        // The damaged text is kept beside the original, which is what allows the later save to
        // replace the file without losing anything.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        prefs.SetInt("k", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new Preferences(path).GetInt("k"));
    }

    [Fact]
    public void OneBadEntryCostsOnlyThatEntry()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = Path.Combine(dir.Path, "p.json");
        // The entries a, auth and f are valid, with NaN stored as a string because JSON has no
        // number for it. The entry bad has text for an int, and odd is an array instead of an
        // object.
        var content = "{\"version\":1,\"values\":{\"a\":{\"int\":7},\"bad\":{\"int\":\"x\"},\"auth\":{\"string\":\"token\"},\"odd\":[1],\"f\":{\"float\":\"NaN\"}}}";
        File.WriteAllText(path, content);
        var prefs = new Preferences(path);

        Assert.Equal(7, prefs.GetInt("a"));
        Assert.Equal("token", prefs.GetString("auth"));
        Assert.True(float.IsNaN(prefs.GetFloat("f")));
        Assert.False(prefs.HasKey("bad"));
        Assert.False(prefs.HasKey("odd"));
        // Both bad keys share one line.
        var error = Assert.Single(capture.Containing(path), l => l.Type == LogType.Error);
        Assert.Contains("'bad'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'odd'", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("'auth'", error.Message, StringComparison.Ordinal);
        // The log may name damaged keys but must not show stored values, which can be secrets.
        Assert.DoesNotContain("token", error.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        prefs.SetInt("n", 1);
        Assert.True(prefs.Save());
        var again = new Preferences(path);
        // Saving after a partial load must write the surviving entries back together with the new
        // one.
        Assert.Equal(7, again.GetInt("a"));
        Assert.Equal("token", again.GetString("auth"));
        Assert.Equal(1, again.GetInt("n"));
    }

    /// <summary>
    /// The permission case is left out on Windows, which has no Unix file modes, and for root, who
    /// can read a file whatever its mode.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => OperatingSystem.IsWindows() || Environment.UserName == "root"
        ? new() { "folder", "no copy" }
        : new() { "folder", "no copy", "no permission" };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AFileThatCannotBeReadIsNeverOverwritten(string how)
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = Path.Combine(dir.Path, "p.json");
        const string content = "{\"version\":1,\"values\":{\"k\":{\"int\":\"damaged\"}}}";
        switch (how)
        {
            case "folder":
                // A folder at the file's own path exists but can't be read as a file.
                Directory.CreateDirectory(path);
                break;
            case "no copy":
                File.WriteAllText(path, content);
                // A folder in the place of the backup makes the copy fail, so the damaged file is
                // the only copy of its data and has to stay.
                Directory.CreateDirectory(path + ".corrupt");
                break;
            default:
                File.WriteAllText(path, content);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }

        var prefs = new Preferences(path);
        prefs.SetString("auth", "new");
        // Saving is refused again on the second try, and the new value stays readable in memory
        // with the store still dirty.
        Assert.False(prefs.Save());
        Assert.False(prefs.Save());
        Assert.True(prefs.IsDirty);
        Assert.Equal("new", prefs.GetString("auth"));
        if (how == "folder")
        {
            Assert.True(Directory.Exists(path));
        }
        else
        {
            // Gives the owner access again so that the test itself can read the file; in the "no
            // copy" case this does no harm.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(content, File.ReadAllText(path));
        }

        // Two refused saves yield a single "not saved" line, so repeated saves don't flood the
        // log.
        Assert.Single(capture.Containing(path), l => l.Type == LogType.Error && l.Message.Contains("not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void FileIsReadableByItsOwnerOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "p.json");
        File.WriteAllText(path, "{\"version\":1,\"values\":{}}");
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100); // 0644 from an older build
        var prefs = new Preferences(path);
        prefs.SetString("secret", "x");
        prefs.Save();
        // The existing file let group and others read it; saving has to narrow that to the owner
        // instead of carrying the old mode over.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void HostSavesChangedPreferencesAtQuit()
    {
        using var dir = new TempFolder();
        // Leaving this block disposes the host, and that alone must write the change, since Save
        // isn't called.
        using (var host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(dir.Path) }))
        {
            host.RunFrame();
            host.Preferences.SetInt("n", 9);
        }

        Assert.Equal(9, new Preferences(Path.Combine(dir.Path, "data", Preferences.DefaultFileName)).GetInt("n"));
    }

    [Fact]
    public void UnwritableFolderFailsTheSaveWithoutThrowing()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "");
        var prefs = new Preferences(Path.Combine(blocker, "p.json")); // a file where the folder should be
        prefs.SetInt("k", 1);
        // An ordinary I/O failure comes back as false with one logged error, and the store stays
        // dirty so that a later save can try again.
        Assert.False(prefs.Save());
        Assert.True(prefs.IsDirty);
        Assert.Single(capture.Containing(blocker), l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Unboxing needs the exact type: a kind of "int" with a boxed float would throw
    /// InvalidCastException.
    /// </summary>
    private static void Set(Preferences p, string kind, string key, object value)
    {
        switch (kind)
        {
            case "int":
                p.SetInt(key, (int)value);
                break;
            case "float":
                p.SetFloat(key, (float)value);
                break;
            default:
                p.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// The defaults differ from the tested values, so a lost key can't pass as a successful read.
    /// The arms have no common type and each is boxed as object on its own, which keeps an int from
    /// being widened to float.
    /// </summary>
    private static object Get(Preferences p, string kind, string key) => kind switch
    {
        "int" => p.GetInt(key, -1),
        "float" => p.GetFloat(key, -1),
        _ => p.GetString(key, "default"),
    };
}
