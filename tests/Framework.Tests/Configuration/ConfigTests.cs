/*
 * Tests the config store from start to late updates, and the typed reads beneath it. Each
 * ConfigTests case writes a saved or built-in JSON file into temporary folders, creates the store
 * on an engine host with a scripted provider, and runs frames until the store reports itself
 * initialized. File work finishes on other threads, so tests wait with RunUntil for loading and
 * with WaitSaved before they look at the disk. ConfigTypedReadTests needs no host and calls
 * DictionaryUtility directly.
 */
using Engine;
using Framework.Configuration;

namespace Framework.Tests.Configuration;

[Collection(ConfigHostCollection.Name)]
public sealed class ConfigTests : IDisposable
{
    // Waits for work certain to run; only a hang meets it, however busy the machine.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private readonly ConfigFolders _folders = new();
    private readonly ListLogger _logger = new();
    private readonly EngineHost _host = new(new EngineHostOptions());

    public void Dispose()
    {
        _host.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// Returns as soon as the constructor has run, possibly before the local file is loaded. Files
    /// must therefore be written before this call, and callers wait with RunUntil afterwards.
    /// </summary>
    private TestConfig Create(ScriptedProvider provider, TimeSpan? timeout = null)
    {
        TestConfig? config = null;
        _host.Run(() =>
        {
            config = new TestConfig(provider, timeout ?? TimeSpan.FromSeconds(4), _folders.CreateFile(_logger), _host, _logger);
            return Task.CompletedTask;
        });
        return config!;
    }

    /// <summary>
    /// Polls without running frames, so a save must be able to finish off the host's loop. The
    /// property is read anew at each poll.
    /// </summary>
    private static void WaitSaved(Config config) => Assert.True(SpinWait.SpinUntil(() => config.File.WhenSaved.IsCompleted, HangGuard));

    private void RunUntil(Func<bool> condition) => _host.RunUntilReal(condition);

    [Fact]
    public void The_saved_file_wins_whole_and_the_fetch_result_is_merged_and_saved()
    {
        File.WriteAllText(_folders.SavedPath, "{\"a\":1,\"debug\":true}");
        File.WriteAllText(_folders.BuiltinPath, "{\"a\":2,\"onlyBuiltin\":3}");
        var provider = new ScriptedProvider { AutoAnswer = true, Remote = new() { ["b"] = "remote" } };
        var config = Create(provider);
        RunUntil(() => config.Initialized);

        Assert.True(config.Fetched);
        Assert.Equal(1, config.GetConfigValue("a", 0));
        // The built-in file has this key, but a usable saved file replaces it as a whole and the
        // two are not merged.
        Assert.Equal(-1, config.GetConfigValue("onlyBuiltin", -1));
        Assert.Equal("remote", config.GetConfigValue("b", ""));
        Assert.True(config.DevMode);
        WaitSaved(config);
        // The fetched key is now in the saved file, so the next start would find it there.
        var saved = File.ReadAllText(_folders.SavedPath);
        Assert.Contains("\"b\":\"remote\"", saved);
    }

    /// <summary>
    /// An empty object, an empty file and no file at all (null writes none) count as nothing saved,
    /// not as damage, so no parse error may be logged. The failed fetch still lets the store
    /// initialize, with Fetched left false.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_or_missing_saved_file_falls_back_to_the_built_in_file(string? saved)
    {
        if (saved != null) File.WriteAllText(_folders.SavedPath, saved);
        File.WriteAllText(_folders.BuiltinPath, "{\"abGameLevels\":2,\"tavrixDev\":\"true\"}");
        var provider = new ScriptedProvider { AutoAnswer = false };
        var config = Create(provider);
        RunUntil(() => config.Initialized);

        Assert.False(config.Fetched);
        Assert.Equal(2, config.GetConfigValue("abGameLevels", 0));
        Assert.True(config.GetConfigValue("tavrixDev", false));
        Assert.DoesNotContain(_logger.Lines, l => l.Contains("Failed to parse"));
    }

    /// <summary>
    /// The second case is valid JSON but not an object, and is handled like broken text.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_saved_file_is_logged_and_the_built_in_file_is_used(string saved)
    {
        File.WriteAllText(_folders.SavedPath, saved);
        File.WriteAllText(_folders.BuiltinPath, "{\"k\":\"builtin\"}");
        var config = Create(new ScriptedProvider { AutoAnswer = false });
        RunUntil(() => config.Initialized);

        Assert.Equal("builtin", config.GetConfigValue("k", ""));
        Assert.Contains(_logger.Lines, l => l.StartsWith("[Config] Failed to parse: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither file exists and the fetch fails, yet initialization still has to complete.
    /// </summary>
    [Fact]
    public void A_missing_built_in_file_is_logged_and_the_store_starts_empty()
    {
        var config = Create(new ScriptedProvider { AutoAnswer = false });
        RunUntil(() => config.Initialized);
        Assert.Contains("[Config] Failed to load config from StreamingAssets", _logger.Lines);
        Assert.Empty(config.GetKeysByPrefix(""));
    }

    [Fact]
    public void A_silent_provider_initializes_after_the_time_out_and_a_late_answer_is_ignored()
    {
        File.WriteAllText(_folders.BuiltinPath, "{\"k\":\"local\"}");
        // AutoAnswer stays null, so the provider holds the callback until Answer is called.
        var provider = new ScriptedProvider();
        var config = Create(provider, TimeSpan.FromSeconds(4));
        var calls = 0;
        config.AddOnInitializedCallback(_ => calls++);
        RunUntil(() => config.LocalLoaded && provider.FetchCount == 1);

        // Without the timer the store waits for the provider without limit.
        _host.RunFrames(600);
        Assert.False(config.Initialized);

        var startedAt = _host.Time.RealtimeSinceStartup;
        // Forget lets Run return at once instead of waiting for the timer, so the loop below can
        // advance the frames that make it expire.
        _host.Run(() => { config.StartTimeoutTimer().Forget(); return Task.CompletedTask; });
        RunUntil(() => config.Initialized);
        Assert.InRange(_host.Time.RealtimeSinceStartup - startedAt, 4.0, 4.2);
        Assert.False(config.Fetched);
        Assert.Equal(1, calls);

        // The held callback is still invoked here. The store has already initialized by time-out,
        // so it must neither merge the value nor run its callbacks a second time.
        provider.Answer(true, new() { ["k"] = "late" });
        _host.RunFrames(30);
        Assert.Equal("local", config.GetConfigValue("k", ""));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Callbacks_run_once_in_order_and_at_once_after_initialization()
    {
        var provider = new ScriptedProvider();
        var config = Create(provider);
        var order = new List<string>();
        Action<Config> first = _ => order.Add("first");
        config.AddOnInitializedCallback(first);
        config.AddOnInitializedCallback(_ => order.Add("second"));
        // Adding the same delegate again moves it to the end: first, then first and second, then
        // second and first.
        config.AddOnInitializedCallback(first);
        Assert.False(config.GetDisabled());
        RunUntil(() => provider.FetchCount == 1);
        provider.Answer(true, new() { ["disabled"] = 1 });
        RunUntil(() => config.Initialized);

        Assert.Equal(new[] { "second", "first" }, order);
        Assert.True(config.GetDisabled());
        config.AddOnInitializedCallback(_ => order.Add("late"));
        // No frame is run in between, so the callback was invoked inside AddOnInitializedCallback.
        Assert.Equal("late", order[^1]);
    }

    [Fact]
    public void After_initialization_only_updatable_keys_change()
    {
        // The list of updatable keys is itself a config value, and it accepts both commas and
        // semicolons as separators.
        File.WriteAllText(_folders.BuiltinPath, "{\"a\":1,\"b\":1,\"c\":1,\"d\":1,\"updatable_values\":\"a, b;c\"}");
        var config = Create(new ScriptedProvider { AutoAnswer = false });
        RunUntil(() => config.Initialized);

        // Keys a and c are listed and change to 2. Key b is listed but missing from the update, so
        // it keeps 1, and d is not listed, so its new value is dropped.
        config.UpdateConfig(new Dictionary<string, object?> { ["a"] = 2, ["c"] = 2, ["d"] = 2 }, false);
        Assert.Equal(2, config.GetConfigValue("a", 0));
        Assert.Equal(1, config.GetConfigValue("b", 0));
        Assert.Equal(2, config.GetConfigValue("c", 0));
        Assert.Equal(1, config.GetConfigValue("d", 0));
        Assert.Contains(_logger.Lines, l => l == "[Config] Updated: a = 2");

        // Passing true bypasses the list, so the unlisted d changes as well.
        config.UpdateConfig(new Dictionary<string, object?> { ["d"] = 5 }, true);
        Assert.Equal(5, config.GetConfigValue("d", 0));
    }

    [Fact]
    public void Without_any_updatable_list_a_late_update_changes_and_saves_nothing()
    {
        File.WriteAllText(_folders.BuiltinPath, "{\"a\":1}");
        var config = Create(new ScriptedProvider { AutoAnswer = false });
        RunUntil(() => config.Initialized);
        WaitSaved(config);
        // Compared with the state before the update, so the test holds whether or not the start-up
        // itself wrote a file.
        var savedBefore = File.Exists(_folders.SavedPath);

        config.UpdateConfig(new Dictionary<string, object?> { ["a"] = 9 }, false);
        WaitSaved(config);
        Assert.Equal(1, config.GetConfigValue("a", 0));
        Assert.Equal(savedBefore, File.Exists(_folders.SavedPath));
    }

    /// <summary>
    /// The folders report version 1.4.2, so appconfig1.4.1.json is an older version's file and goes
    /// when the fetched config is saved. The additionalParams file of the same old version has
    /// another prefix and must survive.
    /// </summary>
    [Fact]
    public void Saving_removes_the_files_of_older_versions_only()
    {
        File.WriteAllText(Path.Combine(_folders.Persistent, "appconfig1.4.1.json"), "{\"old\":1}");
        File.WriteAllText(Path.Combine(_folders.Persistent, "additionalParams1.4.1.json"), "{}");
        File.WriteAllText(_folders.BuiltinPath, "{\"a\":1}");
        var config = Create(new ScriptedProvider { AutoAnswer = true, Remote = new() { ["a"] = 2 } });
        RunUntil(() => config.Initialized);
        WaitSaved(config);

        Assert.False(File.Exists(Path.Combine(_folders.Persistent, "appconfig1.4.1.json")));
        Assert.True(File.Exists(Path.Combine(_folders.Persistent, "additionalParams1.4.1.json")));
        Assert.True(File.Exists(_folders.SavedPath));
    }

    /// <summary>
    /// The null tavrixUdpHost is left out although its key is a forwarded one, and other is not
    /// forwarded at all. The nested compression object passes, and the order of the file is kept.
    /// </summary>
    [Fact]
    public void Only_forwarded_keys_with_values_reach_the_backend_settings()
    {
        File.WriteAllText(_folders.BuiltinPath, "{\"tavrixDev\":true,\"tavrixUdpHost\":null,\"compression\":{\"enabled\":true},\"other\":1}");
        var config = Create(new ScriptedProvider { AutoAnswer = false });
        RunUntil(() => config.Initialized);
        var forwarded = config.GetTavrixConfig();
        Assert.Equal(new[] { "tavrixDev", "compression" }, forwarded.Keys);
    }
}

/// <summary>
/// Uses no engine host, so it stays out of the collection that runs alone.
/// </summary>
public class ConfigTypedReadTests
{
    /// <summary>
    /// Columns are stored value, default, expected. In the readable rows the default is the
    /// opposite of the expected result, so falling back to it would fail the test. Any non-zero
    /// number is true (2.5), and spaces around a word are ignored; yes and the empty text give the
    /// default.
    /// </summary>
    public static TheoryData<object?, bool, bool> Booleans => new()
    {
        { 1L, false, true }, { "1", false, true }, { 2.5, false, true }, { "True", false, true },
        { " false ", true, false }, { 0L, true, false }, { "0", true, false }, { "yes", true, true }, { "", true, true },
    };

    [Theory]
    [MemberData(nameof(Booleans))]
    public void Booleans_come_from_numbers_and_texts(object? stored, bool defaultValue, bool expected)
    {
        var map = new Dictionary<string, object?> { ["k"] = stored };
        Assert.Equal(expected, DictionaryUtility.GetValue(map, "k", defaultValue));
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Unreadable text, a list
    /// and a stored null give the default -1, not 0.
    /// </summary>
    public static TheoryData<object?, int> Integers => new()
    {
        { 5L, 5 }, { "12", 12 }, { 2.5, 2 }, { 3.5, 4 }, { true, 1 }, { "abc", -1 }, { new List<object?>(), -1 }, { null, -1 },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void Integers_convert_with_the_invariant_rules(object? stored, int expected)
    {
        var map = new Dictionary<string, object?> { ["k"] = stored };
        Assert.Equal(expected, DictionaryUtility.GetValue(map, "k", -1));
    }
}
