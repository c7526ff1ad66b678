using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tests.Shared;

/// <summary>
/// Points the user's data, cache and config folders of every test process (and the apps it starts) at
/// a temporary folder of its own, so no test reads or writes the real ~/.local/share or ~/.cache,
/// whatever host or default folder a test builds.
/// </summary>
internal static class UserFoldersGuard
{
    private const string HomeVariable = "WISPREVEL_TEST_HOME";

#pragma warning disable CA2255 // Must run before any test touches a folder.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Redirect()
    {
        // A runner that already chose the folder (a parent test process) keeps it.
        if (Environment.GetEnvironmentVariable(HomeVariable) is { Length: > 0 }) return;
        var root = Path.Combine(Path.GetTempPath(), "wr-test-home-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable(HomeVariable, root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "share"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}
