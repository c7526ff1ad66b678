/*
 * Gathers the identity, version, platform, folders and system description of the running
 * application into one read-only object. The parameterless constructor calls FactsSource for the
 * application's facts and the extractor for the system's, then passes both to the other
 * constructor, which copies them. Unless FactsSource is replaced, the facts come from the current
 * engine host, or from the operating system and the assembly when no host exists.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Backend.Client;

/// <summary>Facts about the running application as the engine reports them.</summary>
public sealed record ApplicationFacts(
    string ApplicationIdentifier,
    string ApplicationVersion,
    string RuntimePlatform,
    string DeviceIdentifier,
    string PersistentDataPath,
    string StreamingAssetsPath);

public readonly record struct SystemInformation(string DeviceManufacturer, string OperatingSystemFamily, string OperatingSystemVersion);

public interface ISystemInformationExtractor
{
    SystemInformation GetSystemInfo();
}

public static class SystemInformationExtractor
{
    /// <summary>
    /// Builds a new extractor on each read; it holds no state, so instances are interchangeable.
    /// </summary>
    public static ISystemInformationExtractor Instance => new DefaultSystemInfoExtractor();
}

/// <summary>Device model, operating-system family and operating-system text.</summary>
public sealed class DefaultSystemInfoExtractor : ISystemInformationExtractor
{
    /// <summary>
    /// The DeviceManufacturer slot carries the processor architecture and logical processor count,
    /// for example "X64 8-core". The invariant culture keeps the number's format the same on every
    /// machine.
    /// </summary>
    public SystemInformation GetSystemInfo() => new(
        RuntimeInformation.OSArchitecture + " " + Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-core",
        EngineApplicationInfo.GetOperatingSystemFamily(),
        RuntimeInformation.OSDescription);
}

/// <summary>Application and device facts, read once at construction.</summary>
public sealed class EngineApplicationInfo : IApplicationInfo
{
    /// <summary>Where the facts come from; the app points this at the engine at start.</summary>
    public static Func<ApplicationFacts> FactsSource { get; set; } = DefaultFacts;

    /// <summary>
    /// FactsSource is called on each construction, so replacing it, or starting the engine, changes
    /// only instances built afterwards.
    /// </summary>
    public EngineApplicationInfo()
        : this(FactsSource(), SystemInformationExtractor.Instance.GetSystemInfo())
    {
    }

    public EngineApplicationInfo(ApplicationFacts facts, SystemInformation system)
    {
        ApplicationIdentifier = facts.ApplicationIdentifier;
        ApplicationVersion = facts.ApplicationVersion;
        // The one fact that is altered on the way in: "LinuxPlayer" is stored as
        // "LinuxPlayerRizoza". GetRuntimePlatformName returns the name without the suffix.
        ApplicationPlatform = facts.RuntimePlatform + GetPlatformSuffix();
        DeviceIdentifier = facts.DeviceIdentifier;
        PersistentDataPath = facts.PersistentDataPath;
        StreamingAssetsPath = facts.StreamingAssetsPath;
        DeviceManufacturer = system.DeviceManufacturer;
        OperatingSystemFamily = system.OperatingSystemFamily;
        OperatingSystemVersion = system.OperatingSystemVersion;
    }

    public string ApplicationIdentifier { get; }
    public string ApplicationVersion { get; }
    public string ApplicationPlatform { get; }
    public string DeviceIdentifier { get; }
    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; }
    public string DeviceManufacturer { get; }
    public string OperatingSystemFamily { get; }
    public string OperatingSystemVersion { get; }

    /// <summary>The store suffix of this build's platform name.</summary>
    public static string GetPlatformSuffix() => "Rizoza";

    /// <summary>The runtime platform's name as the engine reports it ("LinuxPlayer").</summary>
    public static string GetRuntimePlatformName() =>
        Engine.EngineHost.Current?.Application.Platform ?? (OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer");

    public static string GetOperatingSystemFamily() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : OperatingSystem.IsLinux() ? "Linux" : "Other";

    private static ApplicationFacts DefaultFacts()
    {
        // The host is read once into a local, so all six facts come from the same host.
        var host = Engine.EngineHost.Current;
        if (host != null)
        {
            return new ApplicationFacts(
                host.Application.Identifier,
                host.Application.Version,
                host.Application.Platform,
                host.Application.DeviceId,
                host.Folders.PersistentDataPath,
                host.Folders.PackageDataPath);
        }
        // The Create option makes the base folder if it is missing; without it GetFolderPath would
        // return an empty string and the path would turn relative. The "WispRevel" folder itself
        // is only named here, not created.
        var persistent = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "WispRevel");
        // Hashing machine and user name gives 64 lowercase hex digits that repeat on every run
        // without being stored. Renaming the machine or the user gives a different identifier.
        var device = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)));
        return new ApplicationFacts(
            "com.corvane.wisprevel",
            typeof(EngineApplicationInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            GetRuntimePlatformName(),
            device,
            persistent,
            Path.Combine(AppContext.BaseDirectory, TavrixBuildSettings.DataFolderName));
    }
}
