using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine.Logging;

namespace Engine;

/// <summary>Facts about the running application, and quitting and opening web pages.</summary>
public sealed class ApplicationInfo
{
    /// <summary>Preference key of the device id.</summary>
    public const string DeviceIdKey = "Engine.DeviceId";

    private readonly EngineHost _host;
    private readonly Func<Uri, bool> _openUrl;

    internal ApplicationInfo(EngineHost host, EngineHostOptions options)
    {
        _host = host;
        Identifier = options.ApplicationIdentifier;
        ProductName = options.ProductName;
        Version = options.Version ?? EntryVersion();
        _openUrl = options.UrlOpener ?? OpenWithSystem;
    }

    /// <summary>
    /// Keeps the display from dimming or sleeping while set (a game in progress is watched, not touched);
    /// the window backend holds the system's screen saver off.
    /// </summary>
    public bool ScreenNeverSleeps { get; set; }

    /// <summary>Version text, e.g. "0.1.0" (the entry assembly's informational version without build metadata).</summary>
    public string Version { get; }

    /// <summary>Application identifier, e.g. "com.corvane.wisprevel".</summary>
    public string Identifier { get; }

    public string ProductName { get; }

    /// <summary>Runtime platform word: "LinuxPlayer", "WindowsPlayer" or "OSXPlayer".</summary>
    public string Platform { get; } =
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>A GUID made on first use and kept in the preferences (32 lower-case hex digits).</summary>
    public string DeviceId
    {
        get
        {
            var prefs = _host.Preferences;
            var id = prefs.GetString(DeviceIdKey);
            if (Guid.TryParseExact(id, "N", out _))
            {
                return id;
            }

            id = Guid.NewGuid().ToString("N");
            prefs.SetString(DeviceIdKey, id);
            prefs.Save();
            return id;
        }
    }

    /// <summary>The system's UI language in English, e.g. "English", "French" ("Unknown" when it has none).</summary>
    public string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture && !Equals(culture.Parent, culture))
            {
                culture = culture.Parent;
            }

            return culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.EnglishName) ? "Unknown" : culture.EnglishName;
        }
    }

    /// <summary>Two-letter code of the system's UI language, e.g. "en"; "iv" for none.</summary>
    public string SystemLanguageCode => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>Ends the application after the current frame.</summary>
    public void Quit() => _host.Quit();

    /// <summary>
    /// Opens an absolute http or https address with the system's browser. Any other scheme (file, javascript,
    /// custom handlers) is refused with a warning line, so outside text can never launch a program. False when refused or failed.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            EngineLog.LogWarning($"[Application] OpenUrl refused: only http and https addresses are opened ('{url}')");
            return false;
        }

        try
        {
            return _openUrl(uri);
        }
        catch (Exception ex)
        {
            EngineLog.LogWarning($"[Application] OpenUrl failed for '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Opens the system's mail composer addressed to <paramref name="address"/> with the subject. The address
    /// must be a plain mailbox; the subject is escaped, so no text of it can add headers or recipients.
    /// </summary>
    public bool OpenMail(string address, string subject)
    {
        if (!IsPlainMailbox(address))
        {
            EngineLog.LogWarning($"[Application] OpenMail refused: '{address}' is not a plain mail address");
            return false;
        }

        var uri = new Uri("mailto:" + address + "?subject=" + Uri.EscapeDataString(subject ?? ""));
        try
        {
            return _openUrl(uri);
        }
        catch (Exception ex)
        {
            EngineLog.LogWarning($"[Application] OpenMail failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>One "@", letters, digits and ".-_+" only.</summary>
    public static bool IsPlainMailbox(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 254) return false;
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        foreach (var c in address)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '-' or '_' or '+')) return false;
        return true;
    }

    private static bool OpenWithSystem(Uri uri)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            // Passed as one argument, never through a shell.
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
        }

        using var process = Process.Start(info);
        return process != null;
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? info[..plus] : info;
        }

        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
