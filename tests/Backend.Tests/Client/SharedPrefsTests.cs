/*
 * Exercises the client preference store: the builders that turn a context id into a storage key,
 * and the wrapper that encrypts the auth key before it reaches the backing store. The wrapper runs
 * over an in-memory store, so a test can compare the raw stored value with the value read back.
 * The encryption key lives in a file under a temp folder named per test instance; xUnit builds a
 * new instance for each case and disposes it afterwards, so no key carries over. A restart is
 * simulated by building a second wrapper over the same store and path.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public sealed class SharedPrefsTests : IDisposable
{
    /// <summary>
    /// Naming the folder does not create it, so Dispose checks that it exists: the key builder
    /// tests leave nothing on disk.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefstest-" + Guid.NewGuid().ToString("N"));

    private string KeyFile => Path.Combine(_folder, ProtectedSharedPrefs.KeyFileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// A non-zero id sits between the prefix and the name with no separator, so context 3 gives
    /// "3WebSocketUrlIndex", while context 0 adds no digit.
    /// </summary>
    [Theory]
    [InlineData(0, "com.corvane.tavrix.WebSocketUrlIndex")]
    [InlineData(3, "com.corvane.tavrix.3WebSocketUrlIndex")]
    public void Keys_carry_the_context_id_after_the_prefix_except_for_context_0(int context, string expected)
    {
        Assert.Equal(expected, TavrixPrefs.GetWebSocketUrlIndex(context));
    }

    [Fact]
    public void Key_builders_append_their_names()
    {
        Assert.Equal("com.corvane.tavrix.12AuthKey", TavrixPrefs.GetAuthKey(12));
        Assert.Equal("com.corvane.tavrix.AuthUID", TavrixPrefs.GetAuthUID(0));
        // The stored name differs from the method name, so the literal is pinned here; a changed
        // key would orphan values already saved under it.
        Assert.Equal("com.corvane.tavrix.AuthBinded_", TavrixPrefs.GetAuthBindDone(0));
        Assert.Equal("com.corvane.tavrix.LoginUserID", TavrixPrefs.GetLoginUserID(0));
        Assert.Equal("com.corvane.tavrix.2UdpUrlIndex", TavrixPrefs.GetUdpUrlIndex(2));
        Assert.Equal("com.corvane.tavrix.HttpUrlIndex", TavrixPrefs.GetHttpUrlIndex(0));
    }

    [Fact]
    public void A_missing_string_with_a_null_default_reads_as_null_and_values_read_back_without_save()
    {
        var prefs = new ProtectedSharedPrefs(new MemorySharedPrefs(), KeyFile);
        // The null default lets a caller tell a missing string from a stored empty one, which
        // reads back as "" below.
        Assert.Null(prefs.GetString(TavrixPrefs.GetAuthUID(0), null));
        prefs.SetString(TavrixPrefs.GetAuthUID(0), "");
        Assert.Equal("", prefs.GetString(TavrixPrefs.GetAuthUID(0), null));
        prefs.SetInt("k", 7);
        Assert.Equal(7, prefs.GetInt("k", 0));
        Assert.Equal(1, prefs.GetInt("other", 1));
    }

    [Fact]
    public void The_auth_key_is_encrypted_at_rest_and_the_key_file_is_owner_only()
    {
        var store = new MemorySharedPrefs();
        var prefs = new ProtectedSharedPrefs(store, KeyFile);
        var key = TavrixPrefs.GetAuthKey(0);
        prefs.SetString(key, "pa55word-xyz");
        prefs.SetString(TavrixPrefs.GetAuthUID(0), "login-1");

        // Looking past the wrapper at the raw store shows that encryption depends on the key: the
        // auth key is hidden, the auth UID stays plain.
        Assert.DoesNotContain("pa55word-xyz", (string)store.Values[key]);
        Assert.Equal("login-1", store.Values[TavrixPrefs.GetAuthUID(0)]);
        Assert.Equal("pa55word-xyz", prefs.GetString(key, null));
        // A new process with the same key file still reads it.
        Assert.Equal("pa55word-xyz", new ProtectedSharedPrefs(store, KeyFile).GetString(key, null));
        // Unix file modes are not supported on Windows, where the call would throw. Elsewhere the
        // mode must be exactly owner read and write, 0600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
    }

    [Fact]
    public void A_plain_value_of_an_older_build_is_read_and_migrated()
    {
        var store = new MemorySharedPrefs();
        var key = TavrixPrefs.GetAuthKey(5);
        store.SetString(key, "old-plain-secret");
        var prefs = new ProtectedSharedPrefs(store, KeyFile);

        Assert.Equal("old-plain-secret", prefs.GetString(key, null));
        // The read itself rewrote the entry in encrypted form, marked by this prefix, so the next
        // read takes the decrypting path instead of the plain one.
        Assert.StartsWith("tvx1:", (string)store.Values[key]);
        Assert.Equal("old-plain-secret", prefs.GetString(key, null));
    }

    [Fact]
    public void A_value_that_cannot_be_decrypted_reads_as_the_default()
    {
        var store = new MemorySharedPrefs();
        var key = TavrixPrefs.GetAuthKey(0);
        new ProtectedSharedPrefs(store, KeyFile).SetString(key, "secret");
        // Without the old key the stored text can no longer be decrypted. The read must fall back
        // to the default and warn once, not throw.
        File.Delete(KeyFile);
        var warnings = new List<string>();
        var prefs = new ProtectedSharedPrefs(store, KeyFile, warnings.Add);
        Assert.Null(prefs.GetString(key, null));
        Assert.Single(warnings);
    }

    [Fact]
    public void A_damaged_key_file_is_replaced_and_new_credentials_stay_protected()
    {
        var store = new MemorySharedPrefs();
        var key = TavrixPrefs.GetAuthKey(0);
        new ProtectedSharedPrefs(store, KeyFile).SetString(key, "old");
        // The store still holds a value encrypted under the lost key, so the first read yields the
        // default; the later write must work under a replacement key.
        File.WriteAllText(KeyFile, "garbage!");
        var warnings = new List<string>();
        var prefs = new ProtectedSharedPrefs(store, KeyFile, warnings.Add);
        Assert.Null(prefs.GetString(key, null));
        prefs.SetString(key, "new-secret");
        Assert.Equal("new-secret", prefs.GetString(key, null));
        Assert.DoesNotContain("new-secret", (string)store.Values[key]);
        Assert.NotEmpty(warnings);
    }

    [Fact]
    public void A_key_file_out_of_reach_is_a_clear_error_and_is_left_as_it_is()
    {
        var store = new MemorySharedPrefs();
        var key = TavrixPrefs.GetAuthKey(0);
        // A directory at this path cannot be opened as a file, which puts the key out of reach
        // without touching permissions.
        Directory.CreateDirectory(KeyFile);
        var prefs = new ProtectedSharedPrefs(store, KeyFile);
        var error = Assert.Throws<IOException>(() => prefs.SetString(key, "secret"));
        Assert.Contains(KeyFile, error.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(KeyFile));
        // The failed write must leave no entry behind, so the secret is not stored in plain text
        // as a fallback.
        Assert.False(store.Values.ContainsKey(key));
    }

    [Fact]
    public void The_facade_returns_the_same_store_every_time()
    {
        Assert.Same(SharedPrefs.Instance, SharedPrefs.Instance);
    }
}
