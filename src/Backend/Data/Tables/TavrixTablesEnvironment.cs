using Backend.Client;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// The table environment of the backend client: logging, analytics (the tracker of context 0),
/// the persistent folder, HTTP and reachability from <see cref="TavrixServices"/>; base URLs and the
/// versioning mode from <see cref="TablesConfig"/>; built-in copies through <see cref="StreamingAssetsReader"/>.
/// Services are looked up when used, so the locator may be initialised after construction.
/// </summary>
public sealed class TavrixTablesEnvironment : ITablesEnvironment
{
    public static TavrixTablesEnvironment Instance { get; } = new();

    public TimeProvider TimeProvider => TimeProvider.System;

    public string PersistentDataPath => TavrixServices.ApplicationInfo.PersistentDataPath ?? "";

    public bool IsInternetAvailable => TavrixServices.InternetReachabilityProvider.IsInternetAvailable;

    public TablesConfig.VersionsResolution Versioning => TablesConfig.Versioning;

    public ILogger GetLogger(string category) => TavrixServices.LogService.GetLogger(category);

    public IHttpClient CreateHttpClient() => TavrixServices.HttpClientFactory.CreateHttpClient();

    public string? GetTablesPath(bool next) => TablesConfig.GetTablesPath(next);

    public Task<byte[]?> ReadPackageFileAsync(string relativePath, CancellationToken cancellationToken) =>
        StreamingAssetsReader.ReadBytesAsync(relativePath, cancellationToken);

    public void TrackEvent(string name, IReadOnlyDictionary<string, object?>? properties) =>
        TavrixServices.Analytics.GetTracker(0).TrackEvent(name, properties == null ? null : new Dictionary<string, object?>(properties));

    public void TrackError(string name, Exception? exception, IReadOnlyDictionary<string, object?>? properties) =>
        TavrixServices.Analytics.GetTracker(0).TrackError(name, exception, properties == null ? null : new Dictionary<string, object?>(properties));
}
