using Backend.Client;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// Everything the table loader takes from the platform and the backend client: logging,
/// analytics, folders, the package's read-only data files, HTTP, reachability, the tables base
/// URLs and the versioning mode.
/// </summary>
public interface ITablesEnvironment
{
    ILogger GetLogger(string category);

    TimeProvider TimeProvider { get; }

    /// <summary>The writable persistent data folder; empty when unknown.</summary>
    string PersistentDataPath { get; }

    bool IsInternetAvailable { get; }

    TablesConfig.VersionsResolution Versioning { get; }

    IHttpClient CreateHttpClient();

    /// <summary>A base URL ending in "/", or null when none is configured.</summary>
    string? GetTablesPath(bool next);

    /// <summary>A read-only data file of the package by relative path; null when missing or unreadable.</summary>
    Task<byte[]?> ReadPackageFileAsync(string relativePath, CancellationToken cancellationToken);

    void TrackEvent(string name, IReadOnlyDictionary<string, object?>? properties);

    void TrackError(string name, Exception? exception, IReadOnlyDictionary<string, object?>? properties);
}
